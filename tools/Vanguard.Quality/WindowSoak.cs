using System.Diagnostics;
using Vanguard.Engine.Core;
using Vanguard.Engine.Input;
using Vanguard.Engine.Platform;
using Vanguard.Engine.Raylib;
using Vanguard.Engine.Raylib.Ui;
using Vanguard.Engine.Storage;
using Vanguard.Game;
using Vanguard.Game.Autoplay;
using Vanguard.Game.Board;

namespace Vanguard.Quality;

/// The bot plays battle after battle in a real window (the game's own renderer, fixed steps, at the
/// fastest battle speed, each window frame drawn): what the window keeps per battle (meshes, pictures, caches) shows as growth of the
/// process's resident memory or of the live managed heap. Both are read after a full collection at
/// the end of every battle; the run fails when either grew more than 5 % over the first battles' level.
public static class WindowSoak
{
    /// Memory is compared from this battle on: the first ones still build the run's lasting caches.
    public const int BASELINE_BATTLE = 5;
    public const double MAX_GROWTH = 0.05;

    public static SuiteReport Run(int battles, string? dataDir = null, int seed = 1)
    {
        var report = new SuiteReport($"window soak ({battles} battles)");
        dataDir ??= Suite.TempFolder("window-soak");
        Directory.CreateDirectory(dataDir);
        var clock = Stopwatch.StartNew();
        var warnings = new List<string>();
        long heapBase = 0, rssBase = 0, heapEnd = 0, rssEnd = 0, heapPeak = 0, rssPeak = 0;
        try
        {
            var log = new MemoryLog { Capacity = 100 };
            using var window = new RaylibBackend(new WindowOptions
            {
                Title = "Crystal Vanguard window soak", Width = 1280, Height = 720, VSync = false, Fonts = FontFiles.In(Path.Combine(Vanguard.Game.Content.ContentFiles.Default().Folder, "fonts")),
            }, log);
            using var store = SaveProbe.OpenStore(dataDir, warnings);
            var world = new World(new WorldOptions { Seed = seed, Log = log, Store = store, ScreenSize = window.ScreenSize });
            var input = new ScriptedInput();
            try
            {
                world.Draw = window.Render;
                window.Attach(world);
                world.Platform.SoftwareRenderer = window.SoftwareRenderer;
                var started = GameBoot.Start(world, new GameSettings { DataDir = dataDir, CloudDir = Path.Combine(dataDir, "cloud"), Seed = seed, Autoplay = true });
                if (started.ContentError is { } refused)
                {
                    report.Fault("the game's content was refused: " + refused);
                    return report;
                }
                var bot = AutoplayBot.Attach(world, input);
                // At the fastest battle speed a window frame steps three: what a battle leaves behind
                // does not depend on how many of its frames were drawn.
                BattleSpeedChoice.Of(world).Set(GridManager1.BATTLE_SPEEDS[^1]);
                report.Figures.Add($"renderer {window.Renderer}{(window.SoftwareRenderer ? " (software)" : "")}");
                for (int b = 1; b <= battles; b++)
                {
                    int frames = 0;
                    while (bot.BattlesFinished < b)
                    {
                        world.Screen.Size = window.ScreenSize;
                        world.Step(1f / 60f, input);
                        window.Present();
                        if (++frames > 60 * 60 * 15) break;
                    }
                    if (bot.BattlesFinished < b)
                    {
                        report.Fault($"battle {b} did not end ({bot.Activity})");
                        break;
                    }
                    var (heap, rss) = Memory();
                    if (b == BASELINE_BATTLE) (heapBase, rssBase) = (heap, rss);
                    if (b > BASELINE_BATTLE)
                    {
                        heapPeak = Math.Max(heapPeak, heap);
                        rssPeak = Math.Max(rssPeak, rss);
                    }
                    (heapEnd, rssEnd) = (heap, rss);
                    if (b <= BASELINE_BATTLE || b % 10 == 0 || b == battles)
                        report.Figures.Add($"after battle {b} ({frames} frames): live managed heap {heap / 1024} KiB, resident {rss / 1024} KiB, {Probe.Describe(world)}");
                }
                report.Figures.Add($"battles won {bot.BattlesWon}, lost {bot.BattlesLost}");
            }
            finally
            {
                world.Dispose();
            }
        }
        catch (Exception e) { report.Fault("exception: " + e); }
        foreach (var w in warnings) report.Fault("store: " + w);
        report.Figures.Add($"wall time {clock.Elapsed.TotalSeconds:0.0} s");
        if (battles > BASELINE_BATTLE && heapBase > 0)
        {
            Check(report, "live managed heap", heapBase, heapEnd, heapPeak);
            Check(report, "resident memory", rssBase, rssEnd, rssPeak);
        }
        return report;
    }

    private static void Check(SuiteReport report, string what, long baseline, long end, long peak)
    {
        double growth = (end - baseline) / (double)baseline, peakGrowth = (peak - baseline) / (double)baseline;
        report.Figures.Add($"{what}: {baseline / 1024} KiB after battle {BASELINE_BATTLE}, {end / 1024} KiB at the end ({growth:+0.0%;-0.0%}), highest {peak / 1024} KiB ({peakGrowth:+0.0%;-0.0%})");
        if (growth > MAX_GROWTH) report.Fault($"{what} grew {growth:+0.0%;-0.0%} after battle {BASELINE_BATTLE} (more than {MAX_GROWTH:0%})");
    }

    // After a full collection, so what is counted is what the game still holds.
    private static (long Heap, long Resident) Memory()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        long heap = GC.GetTotalMemory(true);
        using var self = Process.GetCurrentProcess();
        return (heap, self.WorkingSet64);
    }
}
