using System.Diagnostics;
using System.Numerics;
using Vanguard.Engine.Core;
using Vanguard.Engine.Hosting;
using Vanguard.Game;
using Vanguard.Game.Board;
using Vanguard.Game.Campaign;
using Vanguard.Game.Ui;

namespace Vanguard.Bench.Ui;

/// The first level as a player sees it, with everything this screen adds to a frame: the camera fit,
/// the bars and their tips, the waves, the pointer's hover ring and the keyboard's cursor, the stacked
/// health bars and the numbers over hits. `dotnet run -c Release --project bench/Vanguard.Bench --
/// battlescreen [frames]` prints a frame's median cost and the managed bytes of a frame in which no
/// object was made, at 1x, at 3x (three frames of the rules per step) and paused.
public static class BattleScreenBench
{
    public static void Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 600;
        Console.WriteLine($"Battle screen bench: {frames} host steps at 60 Hz on level 1, pointer over the board, cursor shown");
        Console.WriteLine($"{"speed",6} {"median ms",10} {"p99 ms",8} {"B/step",8} {"calm",5} {"B/calm",7}");
        // Paused: the rules stand, the screen's own work (hover ray, tips, cursor, bars) goes on.
        foreach (int speed in new[] { 1, 3, 0 }) Measure(speed, frames);
    }

    private static void Measure(int speed, int frames)
    {
        string dir = Path.Combine(Path.GetTempPath(), "cv-bench-screen-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            using var host = new HeadlessHost(new WorldOptions { Seed = 5, RethrowErrors = true });
            var world = host.World;
            GameBoot.Start(world, new GameSettings { DataDir = dir, Guest = true, Seed = 5, Level = 0 });
            host.RunUntil(() => GridManager1.Instance is { IsStarting: false, IsBattle: true } && UIStartLoadingPanel.Instance is { } l && !l.IsActive(), 6000, "the battle starts");
            var board = GridManager1.Instance!;
            // Two calls in, so units fight with their bars and numbers.
            for (int i = 0; i < 2; i++)
            {
                host.RunUntil(() => !board.Reseting, 600, "the board is idle");
                if (!board.HasStepsToReset(board.Cells, 1)) break;
                var step = board.StepsVariants[0];
                board.SetSelectedCell(step.MovingCrystal);
                step.PartnerCrystal.GetComponent<CellCrystal>()!.TryChangeCrystalls();
            }
            board.SetBattleSpeed(Math.Max(1, speed));
            if (speed == 0) CanvasManager.Instance!.PauseOnOff(false);
            // A pointer that has moved, resting over a crystal; then the cursor.
            var at = world.MainCamera!.WorldToScreenPoint(board.CellPosition(2, 2));
            host.Input.SetMouse(new Vector2(at.X - 4, at.Y), false);
            host.RunFrames(1);
            host.Input.SetMouse(new Vector2(at.X, at.Y), false);
            host.RunFrames(120);

            // BENCH_ALLOCATIONS=1: what the measured frames allocate, by type.
            using var sampler = Environment.GetEnvironmentVariable("BENCH_ALLOCATIONS") == "1" ? new Combat.AllocationSampler() : null;
            var times = new double[frames];
            int measured = 0;
            long total = 0, calmBytes = 0;
            int calm = 0;
            var clock = new Stopwatch();
            for (int f = 0; f < frames && !board.LevelEnd; f++)
            {
                int objects = world.BehaviourCount;
                long before = GC.GetAllocatedBytesForCurrentThread();
                clock.Restart();
                host.RunFrames(1);
                times[measured++] = clock.Elapsed.TotalMilliseconds;
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                total += bytes;
                if (world.BehaviourCount == objects)
                {
                    calm++;
                    calmBytes += bytes;
                }
            }
            Array.Sort(times, 0, measured);
            Console.WriteLine($"{(speed == 0 ? "paused" : speed + "x"),6} {times[measured / 2],10:F3} {times[(int)(measured * 0.99)],8:F3} {total / (double)measured,8:F0} {calm,5} {(calm > 0 ? calmBytes / (double)calm : 0),7:F1}");
            if (sampler is not null)
                foreach (var (type, count) in sampler.Types.OrderByDescending(t => t.Value).Take(10)) Console.WriteLine($"{count,6} {type}");
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); }
            catch (IOException) { }
        }
    }
}
