using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Vanguard.Desktop.Showcase;
using Vanguard.Engine;
using Vanguard.Engine.Raylib;

namespace Vanguard.Bench.Window;

/// Frame times of the renderer: the showcase's densest view beside a window that only clears,
/// in one run and one window, with the managed bytes a steady frame allocates.
public static class Program
{
    private const int WARMUP = 120;

    public static int Main(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : 600;
        var log = new MemoryLog();
        using var window = new RaylibBackend(new WindowOptions { Title = "Renderer bench", Width = 1280, Height = 720, VSync = false, Antialias = !args.Contains("--no-msaa") }, log);
        Raylib.SetTargetFPS(0);
        int shots = Array.IndexOf(args, "shots");
        if (shots >= 0 && shots + 1 < args.Length) return Shots.Run(window, args[shots + 1], log);
        var world = new World(new WorldOptions { Seed = 1, Log = log, ScreenSize = window.ScreenSize });
        world.Draw = window.Render;
        window.Attach(world);
        ShowcaseScene.Register(world);
        world.Scenes.LoadSceneNow(ShowcaseScene.NAME);

        var showcase = new double[frames];
        var stepPart = new double[frames];
        long allocated = 0;
        for (int i = 0; i < WARMUP + frames; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            world.Screen.Size = window.ScreenSize;
            world.Step(1f / 60f, window);
            long tm = Stopwatch.GetTimestamp();
            window.Present();
            long t1 = Stopwatch.GetTimestamp();
            if (i >= WARMUP)
            {
                stepPart[i - WARMUP] = Stopwatch.GetElapsedTime(t0, tm).TotalMilliseconds;
                showcase[i - WARMUP] = Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds;
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            }
        }
        Console.WriteLine($"handing to the driver per frame: scene {window.SceneSubmitMs / (WARMUP + frames):0.00} ms ({window.DrawCalls} instanced draws, {window.DrawnVertices} vertices; walk {window.WalkMs / (WARMUP + frames):0.00} ms), interface {window.UiSubmitMs / (WARMUP + frames):0.00} ms");
        Console.WriteLine($"drawn per frame: {window.DrawnShapes} shapes, {window.DrawnParticles} particles, {window.DrawnWidgets} widgets, {window.DrawnTexts} texts");

        var bare = new double[frames];
        for (int i = 0; i < WARMUP + frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(40, 52, 70, 255));
            Raylib.EndDrawing();
            long t1 = Stopwatch.GetTimestamp();
            if (i >= WARMUP) bare[i - WARMUP] = Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds;
        }
        world.Dispose();

        Report("showcase, densest view", showcase);
        Report("  of which step and draw", stepPart);
        Report("bare window, clear only", bare);
        Console.WriteLine($"managed allocation per steady showcase frame: {allocated / (double)frames:0.#} bytes ({allocated} over {frames} frames)");
        return 0;
    }

    private static void Report(string what, double[] ms)
    {
        var sorted = ms.Order().ToArray();
        double median = sorted[sorted.Length / 2];
        double p99 = sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(sorted.Length * 0.99) - 1)];
        Console.WriteLine($"{what,-26} median {median,6:0.00} ms   p99 {p99,6:0.00} ms   mean {ms.Average(),6:0.00} ms   ({ms.Length} frames)");
    }
}
