using System.Diagnostics;
using System.Numerics;
using Vanguard.Engine.Core;
using Vanguard.Engine.Input;

namespace Vanguard.Engine.Hosting;

/// A window (or none): input, screen size, drawing, and when to stop.
public interface IHostBackend : IInputSource, IDisposable
{
    bool ShouldClose { get; }
    Vector2 ScreenSize { get; }
    /// Draws the world's scene and interface (step 7 of the frame).
    void Render(World world);
    /// Presents the frame after the world stepped.
    void Present();
}

/// Runs a world with a fixed step and no window: tests, the bot and the benchmarks.
public sealed class HeadlessHost : IDisposable
{
    public const float DEFAULT_STEP = 1f / 60f;

    public HeadlessHost(WorldOptions? options = null, float step = DEFAULT_STEP)
    {
        options ??= new WorldOptions { RethrowErrors = true };
        World = new World(options);
        World.Platform.WaitsForBackgroundWork = true;
        Step = step;
    }

    public World World { get; }
    public float Step { get; set; }
    public ScriptedInput Input { get; } = new();

    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames; i++) World.Step(Step, Input);
    }

    /// Runs whole frames covering this much unscaled time.
    public void RunSeconds(float seconds) => RunFrames((int)MathF.Ceiling(seconds / Step - 1e-4f));

    /// Runs until the condition holds, at most maxFrames; fails naming what did not happen.
    public int RunUntil(Func<bool> condition, int maxFrames = 6000, string? what = null)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return i;
            World.Step(Step, Input);
        }
        if (condition()) return maxFrames;
        throw new TimeoutException($"did not happen within {maxFrames} frames: {what ?? "condition"}");
    }

    public void Dispose() => World.Dispose();
}

/// Runs a world in real time with a backend until the backend asks to close.
public sealed class GameHost : IDisposable
{
    private readonly IHostBackend _backend;

    public GameHost(World world, IHostBackend backend)
    {
        World = world;
        _backend = backend;
        World.Draw = backend.Render;
    }

    public World World { get; }

    /// Longest step the clock takes at once, so a stall does not teleport the battle.
    public float MaxStep { get; set; } = 0.1f;

    /// When set, every frame advances the game by this much, however long it took to draw: frame N
    /// is then the same picture on a fast GPU and on a loaded software renderer (screenshots).
    public float? FixedStep { get; set; }

    /// Stops after this many frames (screenshots, benchmarks); 0 runs until closed.
    public long FrameLimit { get; set; }

    public Action<GameHost>? AfterFrame { get; set; }

    private volatile bool _stopRequested;

    /// Ends the loop after the frame under way; safe from any thread (a signal handler).
    public void Stop() => _stopRequested = true;

    /// Game time goes in whole steps of this length however fast the window draws, so a battle in the
    /// window runs frame for frame as it does headless, and its replay plays it the same.
    public float Step { get; set; } = HeadlessHost.DEFAULT_STEP;

    public void Run()
    {
        var clock = Stopwatch.StartNew();
        double last = 0, owed = 0;
        long frames = 0;
        var draw = World.Draw;
        while (!_backend.ShouldClose && !_stopRequested)
        {
            double now = clock.Elapsed.TotalSeconds;
            owed += Math.Clamp(now - last, 0, MaxStep);
            last = now;
            float step = FixedStep ?? Step;
            int steps;
            if (FixedStep is not null || World.Held) steps = 1;
            else
            {
                steps = (int)(owed / step);
                owed -= steps * step;
                // A screen faster than the steps: nothing to draw anew yet.
                if (steps == 0)
                {
                    Thread.Sleep(1);
                    continue;
                }
                steps = steps * World.StepsPerDrawnFrame + World.TakeStepsAhead();
            }
            World.Screen.Size = _backend.ScreenSize;
            for (int i = 0; i < steps; i++)
            {
                World.Draw = i == steps - 1 ? draw : null;
                World.Step(step, _backend, repeatInput: i > 0);
            }
            World.Draw = draw;
            _backend.Present();
            frames++;
            AfterFrame?.Invoke(this);
            if (FrameLimit > 0 && frames >= FrameLimit) break;
        }
    }

    public void Dispose()
    {
        World.Dispose();
        _backend.Dispose();
    }
}
