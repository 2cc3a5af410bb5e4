using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Vanguard.Desktop.Showcase;
using Vanguard.Engine.Core;
using Vanguard.Engine.Platform;
using Vanguard.Engine.Raylib;
using Vanguard.Engine.Raylib.Ui;

namespace Vanguard.Bench.Window;

/// Frame times of the renderer in one window and one run: a scene (the showcase's densest view, or
/// the dense real battle) beside a bare window that clears and fills the screen with one ground-coloured
/// quad, with the renderer's counts and the managed bytes a steady frame allocates.
///   -- [showcase|battle] [FRAMES] [--no-msaa] [--warm-up FRAMES] [--scale S] [--shot FILE]
///   -- shots DIR [--no-msaa]      fixed-step pictures to compare two builds
///   -- bare-start [FONT.ttf]      the floor of a cold start: window, one font, one lit frame, exit
///   -- cold-start [RUNS] [--game PROGRAM]   the game's cold start against the bare one
public static class Program
{
    private const int DEFAULT_WARMUP = 120;
    private const int BATTLE_WARMUP = 600;

    public static int Main(string[] args)
    {
        if (args is ["cold-start", ..]) return ColdStart.Run(args);
        if (args is ["bare-start", ..]) return BareStart.Run(args.Length > 1 ? args[1] : Path.Combine(GameFonts.Folder, "Lato-Regular.ttf"));
        // `--warm-up N`: the scene's frames before the measured ones (a battle's later looks are built by then).
        int warmAt = Array.IndexOf(args, "--warm-up");
        bool battle = args.Contains("battle");
        // The scene's resolution settles within a few seconds of frames: the battle's default warm-up covers them.
        int warmUp = warmAt >= 0 && warmAt + 1 < args.Length && int.TryParse(args[warmAt + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int w) ? w : battle ? BATTLE_WARMUP : DEFAULT_WARMUP;
        // `--scale S`: the scene drawn at a fixed share of the resolution (1 to 0.5) instead of one chosen from the frames.
        int scaleAt = Array.IndexOf(args, "--scale");
        float? sceneScale = scaleAt >= 0 && scaleAt + 1 < args.Length && float.TryParse(args[scaleAt + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out float sc) ? sc : null;
        int frames = args.Where((_, i) => (i != warmAt + 1 || warmAt < 0) && (i != scaleAt + 1 || scaleAt < 0))
            .Select(a => int.TryParse(a, NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : 0).FirstOrDefault(n => n > 0, 600);
        bool msaa = !args.Contains("--no-msaa");
        var log = new MemoryLog();
        using var window = new RaylibBackend(new WindowOptions { Title = "Renderer bench", Width = 1280, Height = 720, VSync = false, Antialias = msaa, Fonts = FontFiles.In(GameFonts.Folder), SceneScale = sceneScale }, log);
        Raylib.SetTargetFPS(0);
        int shots = Array.IndexOf(args, "shots");
        if (shots >= 0 && shots + 1 < args.Length) return Shots.Run(window, args[shots + 1], log);

        string name = battle ? "dense battle" : "showcase, densest view";
        Console.WriteLine($"{name} at {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, {(msaa ? "4x multisampling" : "no multisampling")}, {Rlgl.GetVersion()}");
        DenseBattle? dense = null;
        World world;
        if (battle)
        {
            dense = new DenseBattle(window, log);
            world = dense.World;
        }
        else
        {
            world = new World(new WorldOptions { Seed = 1, Log = log, ScreenSize = window.ScreenSize });
            world.Draw = window.Render;
            window.Attach(world);
            ShowcaseScene.Register(world);
            world.Scenes.LoadSceneNow(ShowcaseScene.NAME);
        }

        // `--shot FILE`: the last measured frame as a picture, to see what was measured.
        int shot = Array.IndexOf(args, "--shot");
        if (shot >= 0 && shot + 1 < args.Length) window.RequestScreenshot(args[shot + 1], window.PresentedFrames + warmUp + frames);
        // `BENCH_ALLOCATIONS=1`: the measured frames' allocations sampled by type.
        using var sampler = Environment.GetEnvironmentVariable("BENCH_ALLOCATIONS") == "1" ? new Vanguard.Bench.Combat.AllocationSampler() : null;
        var scene = new double[frames];
        var stepPart = new double[frames];
        long allocated = 0;
        double submitScene = 0, submitUi = 0, walk = 0;
        long renderBytes = 0;
        long vertices = 0, triangles = 0, draws = 0;
        var scales = new SortedDictionary<float, int>();
        var cpuStart = TimeSpan.Zero;
        for (int i = 0; i < warmUp + frames; i++)
        {
            if (i == warmUp) cpuStart = ProcessCpu();
            double s0 = window.SceneSubmitMs, u0 = window.UiSubmitMs, w0 = window.WalkMs;
            long r0 = window.RenderBytes;
            long before = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            world.Screen.Size = window.ScreenSize;
            world.Step(1f / 60f, window);
            long tm = Stopwatch.GetTimestamp();
            window.Present();
            long t1 = Stopwatch.GetTimestamp();
            long after = GC.GetAllocatedBytesForCurrentThread();
            if (i < warmUp) continue;
            stepPart[i - warmUp] = Stopwatch.GetElapsedTime(t0, tm).TotalMilliseconds;
            scene[i - warmUp] = Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds;
            allocated += after - before;
            submitScene += window.SceneSubmitMs - s0;
            submitUi += window.UiSubmitMs - u0;
            walk += window.WalkMs - w0;
            renderBytes += window.RenderBytes - r0;
            vertices += window.DrawnVertices;
            triangles += window.DrawnTriangles;
            draws += window.DrawCalls;
            scales[window.SceneScale] = scales.GetValueOrDefault(window.SceneScale) + 1;
        }
        double sceneCpu = (ProcessCpu() - cpuStart).TotalMilliseconds / frames;
        Console.WriteLine($"scene resolution over the measured frames: {string.Join(", ", scales.Reverse().Select(p => $"{p.Key * 100:0}% {p.Value}"))}");
        Console.WriteLine($"handed to the driver per frame: scene {submitScene / frames:0.00} ms (walk {walk / frames:0.00} ms), interface {submitUi / frames:0.00} ms");
        Console.WriteLine($"scene per frame: {draws / (double)frames:0.0} draw calls, {vertices / (double)frames:0} vertices, {triangles / (double)frames:0} triangles; last frame {window.DrawnShapes} shapes, {window.DrawnParticles} particles, {window.DrawnWidgets} widgets, {window.DrawnTexts} texts");
        if (sampler is not null)
            foreach (var (type, count) in sampler.Types.OrderByDescending(t => t.Value).Take(15)) Console.WriteLine($"{count,6} {type}");
        foreach (var (look, instances, lookVertices) in window.DescribeDraws().Take(args.Contains("--draws") ? 100 : 8))
            Console.WriteLine($"  {lookVertices,7} vertices  {instances,4} x {look}");
        if (dense is not null) dense.Dispose();
        else world.Dispose();

        var bareCpuStart = ProcessCpu();
        var bare = BareFrames(frames);
        double bareCpu = (ProcessCpu() - bareCpuStart).TotalMilliseconds / (frames + DEFAULT_WARMUP);
        Report(name, scene);
        Report("  of which step and draw", stepPart);
        Report("bare window, clear + quad", bare);
        Console.WriteLine($"ratio of medians: {Median(scene) / Median(bare):0.00}");
        // Processor time of every thread (the driver rasterises on several): what the frames cost the
        // machine, which other processes do not inflate as they do the frames' wall time.
        Console.WriteLine($"processor time per frame, all threads: {sceneCpu:0.00} ms against {bareCpu:0.00} ms bare (x{sceneCpu / bareCpu:0.00})");
        Console.WriteLine($"managed allocation per frame: {allocated / (double)frames:0.#} bytes ({allocated} over {frames} frames), of which drawing {renderBytes / (double)frames:0.#} bytes");
        return 0;
    }

    /// The floor of a frame in this window: clear, one full-screen quad of the ground's colour, swap.
    private static double[] BareFrames(int frames)
    {
        var bare = new double[frames];
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        for (int i = 0; i < DEFAULT_WARMUP + frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(40, 52, 70, 255));
            Raylib.DrawRectangle(0, 0, w, h, new Raylib_cs.Color(96, 148, 72, 255));
            Raylib.EndDrawing();
            long t1 = Stopwatch.GetTimestamp();
            if (i >= DEFAULT_WARMUP) bare[i - DEFAULT_WARMUP] = Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds;
        }
        return bare;
    }

    private static TimeSpan ProcessCpu()
    {
        using var self = Process.GetCurrentProcess();
        return self.TotalProcessorTime;
    }

    private static double Median(double[] ms) => ms.Order().ElementAt(ms.Length / 2);

    private static void Report(string what, double[] ms)
    {
        var sorted = ms.Order().ToArray();
        double median = sorted[sorted.Length / 2];
        double p99 = sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(sorted.Length * 0.99) - 1)];
        Console.WriteLine($"{what,-26} median {median,6:0.00} ms   p99 {p99,6:0.00} ms   mean {ms.Average(),6:0.00} ms   ({ms.Length} frames)");
    }
}

/// The game's own typeface, as the game draws with it.
internal static class GameFonts
{
    public static string Folder => Path.Combine(Vanguard.Game.Content.ContentFiles.Default().Folder, "fonts");
}
