using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Vanguard.Engine.Core;
using Vanguard.Engine.Hosting;
using Vanguard.Engine.Input;
using Vanguard.Engine.Platform;
using Vanguard.Engine.Rendering;
using Vanguard.Engine.Raylib.Rendering;
using Vanguard.Engine.Raylib.Ui;
using RL = Raylib_cs.Raylib;

namespace Vanguard.Engine.Raylib;

public sealed class WindowOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool Fullscreen { get; init; }
    public string Title { get; init; } = "";
    /// Waits for the display between frames; off for benchmarks.
    public bool VSync { get; init; } = true;
    /// Smooth (multisampled) edges; null: on, unless the renderer rasterises in software.
    public bool? Antialias { get; init; }
    /// The renderer the last run met (<see cref="RaylibBackend.Renderer"/>), so the window opens with
    /// the right edges at once; without it a software renderer costs one reopening of the window.
    public string? ExpectedRenderer { get; init; }
    /// Opens no visible window: for drawing pictures off screen.
    public bool Hidden { get; init; }
    /// The typeface to draw text with; none (or one that cannot be used) draws in raylib's built-in font.
    public FontFiles? Fonts { get; init; }
    /// The share of the window's resolution the scene is drawn at (1 to 0.5); null: chosen each
    /// second from the frames on a software renderer without smooth edges, 1 everywhere else.
    public float? SceneScale { get; init; }
}

/// The game's window: drawing, input and the frame's presentation, all through raylib.
public sealed unsafe class RaylibBackend : IHostBackend
{
    private readonly ILog _log;
    private readonly WindowOptions _options;
    private SceneRenderer _scene = null!;
    private PortraitAtlas _portraits = null!;
    private UiRenderer _ui = null!;
    private World? _attached;
    private IReadOnlyList<(int Size, byte[] Rgba)>? _icons;
    private readonly KeyMap _keys = new();
    private readonly Touch[] _touches = new Touch[10];
    private readonly Vector2[] _lastTouch = new Vector2[10];
    private readonly int[] _lastTouchId = new int[10];
    private int _lastTouchCount;
    private bool _closed;
    private string? _screenshotPath;
    private long _screenshotFrame;
    private long _presented;
    private SceneTarget _sceneTarget = new();
    private SceneResolution _resolution = new(1f);
    private long _lastRender;

    public RaylibBackend(WindowOptions options, ILog log)
    {
        _log = log;
        _options = options;
        RaylibLibrary.Register();
        EnsureDisplay();
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        // Rasterising the fonts needs no window: it runs while the system opens one.
        var fonts = Task.Run(() =>
        {
            var faces = LoadFonts(options, log);
            faces?.PackAtlas();
            return faces;
        });
        Open(options.Antialias ?? WillSmoothEdges(options.ExpectedRenderer), options.Width, options.Height, fonts);
        if (options.Fullscreen) ToggleFullscreen();
        // Multisampling is chosen before the window exists; the renderer is known only after. A renderer
        // never met before is taken for a software one, where opening a window again costs most.
        if (options.Antialias is null && Antialiased == SoftwareRenderer) SetAntialias(!SoftwareRenderer);
        ChooseResolution();
        log.Info($"window {RL.GetScreenWidth()}x{RL.GetScreenHeight()} (render {RL.GetRenderWidth()}x{RL.GetRenderHeight()}), renderer {Renderer}{(SoftwareRenderer ? " (software)" : "")}, {(Antialiased ? "smooth edges" : "no multisampling")}, {DescribeResolution()}");
    }

    // Multisampled edges are the window's own: a scene drawn into a picture of its own would lose them.
    private void ChooseResolution()
    {
        _resolution = _options.SceneScale is { } fixedScale ? new SceneResolution(fixedScale)
            : SoftwareRenderer && !Antialiased ? new SceneResolution()
            : new SceneResolution(1f);
        _lastRender = 0;
    }

    private string DescribeResolution() => _resolution.Fixed is { } f
        ? $"scene at {f * 100:0}% of the resolution"
        : "scene resolution chosen from the frames (100% to 50%)";

    /// The share of the window's resolution the scene is drawn at now.
    public float SceneScale => _resolution.Scale;

    /// raylib crashes when it cannot reach a display server, so ask first.
    public static void EnsureDisplay()
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new InvalidOperationException("no display: start the game in an X11 or Wayland session (or run it under xvfb-run, or with --headless)");
    }

    /// Whether a window opened without an explicit choice gets smooth edges: on a graphics card the
    /// last run met, not on a software renderer, nor on one not met yet (a software renderer known
    /// only after opening would cost opening the window again; a graphics card reopens quickly).
    public static bool WillSmoothEdges(string? expectedRenderer) => !string.IsNullOrEmpty(expectedRenderer) && !GlRenderer.IsSoftware(expectedRenderer);

    private void Open(bool antialias, int width, int height, Task<FontFaces?>? fonts = null)
    {
        var flags = ConfigFlags.ResizableWindow;
        if (_options.VSync) flags |= ConfigFlags.VSyncHint;
        if (antialias) flags |= ConfigFlags.Msaa4xHint;
        if (_options.Hidden) flags |= ConfigFlags.HiddenWindow;
        RL.SetConfigFlags(flags);
        RL.InitWindow(Math.Max(320, width), Math.Max(240, height), _options.Title);
        if (!RL.IsWindowReady()) throw new InvalidOperationException("the window could not be opened (is there a display and OpenGL?)");
        RL.SetWindowMinSize(480, 320);
        // Escape belongs to the game (back, pause), not to raylib's quit.
        RL.SetExitKey(KeyboardKey.Null);
        MouseClickLatch.Install(RaylibLibrary.Handle, _log);
        Antialiased = antialias;
        Renderer = GlRenderer.CurrentName();
        SoftwareRenderer = GlRenderer.IsSoftware(Renderer);
        _scene = new SceneRenderer();
        _portraits = new PortraitAtlas(_scene, _log);
        _ui = new UiRenderer(new TextDrawer(fonts is null ? LoadFonts(_options, _log) : fonts.GetAwaiter().GetResult(), _log), _portraits);
    }

    private static FontFaces? LoadFonts(WindowOptions options, ILog log)
    {
        if (options.Fonts is null)
        {
            log.Info("no typeface given; text in the built-in font");
            return null;
        }
        return FontFaces.Load(options.Fonts, log);
    }

    // A display server with no client left may be resetting for a moment when the window comes back
    // (Xvfb does so by default): the display refuses the connection, so try again shortly.
    private void OpenAgain(bool antialias, int width, int height)
    {
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                Open(antialias, width, height);
                return;
            }
            catch (InvalidOperationException) when (attempt < REOPEN_ATTEMPTS)
            {
                _log.Warning($"the window did not open again (attempt {attempt} of {REOPEN_ATTEMPTS}); trying again");
                Thread.Sleep(REOPEN_PAUSE_MS);
            }
        }
    }

    private const int REOPEN_ATTEMPTS = 5;
    private const int REOPEN_PAUSE_MS = 100;

    /// The graphics driver's name for the renderer, "" when it does not say.
    public string Renderer { get; private set; } = "";
    /// The renderer rasterises on the processor (Mesa's llvmpipe and the like).
    public bool SoftwareRenderer { get; private set; }
    /// The window's edges are multisampled.
    public bool Antialiased { get; private set; }

    /// Turns smooth edges on or off. The window is opened again with the other setting (the system
    /// fixes multisampling when a window is made): same size, place and fullscreen, the drawing's
    /// resources made anew; the world and its play go on untouched.
    public void SetAntialias(bool on)
    {
        if (on == Antialiased) return;
        int width = RL.GetScreenWidth(), height = RL.GetScreenHeight();
        var position = RL.GetWindowPosition();
        bool fullscreen = RL.IsWindowState(ConfigFlags.BorderlessWindowMode);
        _ui.Dispose();
        _portraits.Dispose();
        _scene.Dispose();
        _sceneTarget.Dispose();
        _sceneTarget = new SceneTarget();
        RL.CloseWindow();
        OpenAgain(on, width, height);
        if (!fullscreen) RL.SetWindowPosition((int)position.X, (int)position.Y);
        else RL.ToggleBorderlessWindowed();
        if (_icons is not null) SetIcons(_icons);
        if (_attached is not null) Attach(_attached);
        ChooseResolution();
        _log.Info($"window opened again {(on ? "with smooth edges" : "without multisampling")}, {DescribeResolution()}");
    }

    /// Screen size in the units the mouse and the drawing use.
    public Vector2 ScreenSize => new(Math.Max(1, RL.GetScreenWidth()), Math.Max(1, RL.GetScreenHeight()));

    public bool ShouldClose => _closed || RL.WindowShouldClose();

    /// Milliseconds spent handing the scene and the interface to the graphics driver, summed over frames.
    public double SceneSubmitMs { get; private set; }
    public double UiSubmitMs { get; private set; }
    /// Managed bytes the drawing itself allocated, summed over frames (0 in steady play).
    public long RenderBytes { get; private set; }
    public int DrawCalls => _scene.DrawCalls;
    public int DrawnVertices => _scene.DrawnVertices;
    public int DrawnTriangles => _scene.DrawnTriangles;
    /// The last frame's scene draws, most vertices first (look, instances, vertices).
    public IEnumerable<(string Look, int Instances, int Vertices)> DescribeDraws() => _scene.DescribeDraws();
    public double WalkMs => _scene.WalkMs;
    public int DrawnShapes => _scene.DrawnShapes;
    public int DrawnParticles => _scene.DrawnParticles;
    public int DrawnWidgets => _ui.DrawnWidgets;
    public int DrawnTexts => _ui.DrawnTexts;

    /// Asks the window to close after the current frame.
    public void Close() => _closed = true;

    /// The fonts' character widths: the interface's layout and overflow check measure with these.
    public Vanguard.Engine.Ui.TextMetrics TextMetrics => _ui.Text;

    public void Attach(World world)
    {
        _attached = world;
        world.Ui.TextMetrics = _ui.Text;
        world.Input.Clipboard = new RaylibClipboard();
    }

    /// Saves the picture of the given frame (1 = the first presented) as a PNG.
    public void RequestScreenshot(string path, long frame)
    {
        _screenshotPath = Path.GetFullPath(path);
        _screenshotFrame = Math.Max(1, frame);
        ScreenshotWritten = false;
    }

    /// Frames presented since the window opened.
    public long PresentedFrames => _presented;

    /// Whether the requested screenshot was written.
    public bool ScreenshotWritten { get; private set; }

    /// Draws the world's scene and interface into a picture off screen, as the window would show
    /// them at that size: RGBA bytes, rows from the top.
    public byte[] RenderOffscreen(World world, int width, int height)
    {
        var target = RL.LoadRenderTexture(width, height);
        if (target.Id == 0) throw new InvalidOperationException($"no {width}x{height} picture could be drawn off screen");
        var image = default(Image);
        try
        {
            var size = new Vector2(width, height);
            _portraits.RenderPending();
            RL.BeginTextureMode(target);
            _scene.Draw(world, size, size);
            _ui.Draw(world, size);
            RL.EndTextureMode();
            image = RL.LoadImageFromTexture(target.Texture);
            RL.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            // Textures are stored bottom row first.
            RL.ImageFlipVertical(ref image);
            var pixels = new byte[width * height * 4];
            new ReadOnlySpan<byte>(image.Data, pixels.Length).CopyTo(pixels);
            return pixels;
        }
        finally
        {
            if (image.Data != null) RL.UnloadImage(image);
            RL.UnloadRenderTexture(target);
        }
    }

    /// Sets the pictures the system shows for the window (task bar, switcher), each square and
    /// RGBA with rows from the top; the system picks the sizes it needs.
    public void SetIcons(IReadOnlyList<(int Size, byte[] Rgba)> pictures)
    {
        if (pictures.Count == 0) return;
        _icons = pictures;
        var handles = new System.Runtime.InteropServices.GCHandle[pictures.Count];
        var images = new Image[pictures.Count];
        try
        {
            for (int i = 0; i < pictures.Count; i++)
            {
                var (size, rgba) = pictures[i];
                if (rgba.Length != size * size * 4) throw new ArgumentException($"icon {i} is not {size}x{size} RGBA");
                handles[i] = System.Runtime.InteropServices.GCHandle.Alloc(rgba, System.Runtime.InteropServices.GCHandleType.Pinned);
                images[i] = new Image { Data = (void*)handles[i].AddrOfPinnedObject(), Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            }
            // The system copies the pixels before this returns.
            fixed (Image* first = images) RL.SetWindowIcons(first, images.Length);
        }
        finally
        {
            foreach (var h in handles) if (h.IsAllocated) h.Free();
        }
    }

    public void ToggleFullscreen()
    {
        RL.ToggleBorderlessWindowed();
        _log.Info(RL.IsWindowState(ConfigFlags.BorderlessWindowMode) ? "fullscreen" : "windowed");
    }

    public void Poll(ref InputSnapshot s)
    {
        float h = RL.GetScreenHeight();
        var m = RL.GetMousePosition();
        s.MousePosition = new Vector2(m.X, h - m.Y);
        int buttons = 0;
        if (RL.IsMouseButtonDown(MouseButton.Left)) buttons |= 1;
        if (RL.IsMouseButtonDown(MouseButton.Right)) buttons |= 2;
        if (RL.IsMouseButtonDown(MouseButton.Middle)) buttons |= 4;
        // A press already let go shows as held for this frame and released the next.
        buttons |= MouseClickLatch.TakePresses();
        s.MouseButtons = buttons;
        s.Wheel = RL.GetMouseWheelMove();
        PollTouches(ref s, h);
        _keys.Poll(ref s);
        if (_keys.F11Pressed || _keys.AltEnterPressed) ToggleFullscreen();
    }

    private void PollTouches(ref InputSnapshot s, float h)
    {
        // raylib reports the mouse as touch 0 on desktops; only count real touch points.
        int count = Math.Min(RL.GetTouchPointCount(), _touches.Length);
        if (count == 1 && RL.IsMouseButtonDown(MouseButton.Left) && RL.GetTouchPosition(0) == RL.GetMousePosition()) count = 0;
        int written = 0;
        for (int i = 0; i < count; i++)
        {
            int id = RL.GetTouchPointId(i);
            var p = RL.GetTouchPosition(i);
            var pos = new Vector2(p.X, h - p.Y);
            var phase = TouchPhase.Began;
            var delta = Vector2.Zero;
            for (int k = 0; k < _lastTouchCount; k++)
            {
                if (_lastTouchId[k] != id) continue;
                delta = pos - _lastTouch[k];
                phase = delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
                break;
            }
            _touches[written++] = new Touch { FingerId = id, Position = pos, DeltaPosition = delta, Phase = phase };
        }
        // Fingers that went away end this frame.
        for (int k = 0; k < _lastTouchCount && written < _touches.Length; k++)
        {
            bool still = false;
            for (int i = 0; i < written; i++) still |= _touches[i].FingerId == _lastTouchId[k] && _touches[i].Phase != TouchPhase.Ended;
            if (!still) _touches[written++] = new Touch { FingerId = _lastTouchId[k], Position = _lastTouch[k], Phase = TouchPhase.Ended };
        }
        _lastTouchCount = 0;
        for (int i = 0; i < written; i++)
        {
            if (_touches[i].Phase == TouchPhase.Ended) continue;
            _lastTouchId[_lastTouchCount] = _touches[i].FingerId;
            _lastTouch[_lastTouchCount] = _touches[i].Position;
            _lastTouchCount++;
        }
        s.Touches = _touches;
        s.TouchCount = written;
    }

    public void Render(World world)
    {
        var size = ScreenSize;
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        ObserveFrame(t0);
        _portraits.RenderPending();
        float scale = _resolution.Scale;
        if (scale < 1f)
        {
            // The scene's picture at the drawn resolution, steps of detail picked for its pixels.
            int w = Math.Max(1, (int)MathF.Round(RL.GetRenderWidth() * scale)), h = Math.Max(1, (int)MathF.Round(RL.GetRenderHeight() * scale));
            _sceneTarget.Begin(w, h);
            _scene.Draw(world, size * scale, new Vector2(w, h));
            _sceneTarget.End();
            RL.BeginDrawing();
            _sceneTarget.Present(size);
        }
        else
        {
            RL.BeginDrawing();
            _scene.Draw(world, size, new Vector2(RL.GetRenderWidth(), RL.GetRenderHeight()));
        }
        long t1 = Stopwatch.GetTimestamp();
        _ui.Draw(world, size);
        long t2 = Stopwatch.GetTimestamp();
        SceneSubmitMs += Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds;
        UiSubmitMs += Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds;
        RenderBytes += GC.GetAllocatedBytesForCurrentThread() - bytes;
    }

    // A frame is from one drawing to the next: the world's step, the drawing and the presentation.
    private void ObserveFrame(long now)
    {
        if (_lastRender != 0 && _resolution.Observe(Stopwatch.GetElapsedTime(_lastRender, now).TotalSeconds))
            _log.Info($"scene drawn at {_resolution.Scale * 100:0}% of the resolution (frames took {_resolution.LastMeanSeconds * 1000:0.0} ms)");
        _lastRender = now;
    }

    public void Present()
    {
        _presented++;
        if (_screenshotPath is not null && _presented == _screenshotFrame) Capture(_screenshotPath);
        RL.EndDrawing();
    }

    // raylib's own screenshot call mangles absolute paths and reports success on failure:
    // read the back buffer ourselves, write it, and check the file is really there.
    private void Capture(string path)
    {
        // Draw what is still batched, or the picture misses the last widgets.
        Rlgl.DrawRenderBatchActive();
        var image = RL.LoadImageFromScreen();
        try
        {
            // Packed fast: raylib's own writer spends longer on a window's picture than the start on its first frame.
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) RL.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var rgba = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4);
            var png = PngFile.Encode(image.Width, image.Height, rgba, System.IO.Compression.CompressionLevel.Fastest);
            // A new file or a regular one emptied: a pipe or a link at the name stays what it is.
            using (var file = Vanguard.Engine.Storage.DataFiles.OpenOutput(path)) file.Write(png);
            ScreenshotWritten = File.Exists(path) && new FileInfo(path).Length > 0;
            if (ScreenshotWritten) _log.Info($"screenshot {Vanguard.Engine.Storage.DataFiles.Quote(path)} ({image.Width}x{image.Height})");
            else _log.Error($"screenshot {Vanguard.Engine.Storage.DataFiles.Quote(path)} could not be written");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"screenshot {Vanguard.Engine.Storage.DataFiles.Quote(path)} could not be written: {e.Message}");
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        _ui.Dispose();
        _portraits.Dispose();
        _scene.Dispose();
        _sceneTarget.Dispose();
        if (RL.IsWindowReady()) RL.CloseWindow();
    }
}
