using Vanguard.Engine.Core;
using Vanguard.Engine.Hosting;
using Vanguard.Engine.Platform;
using Vanguard.Engine.Storage;
using Vanguard.Game;
using Vanguard.Game.Board;

namespace Vanguard.Bench.Startup;

/// How fast the whole game runs without a window: level 1 from the command line's start, the bot
/// playing it again and again, timed by the main thread's CPU clock (what one core gives, whatever
/// else the machine runs). The first battles run while the runtime still compiles the game's code at
/// full speed (in the background, a while after a method is first busy, later still on a loaded
/// machine): the bench plays on until a battle's mean frame is within 5 % of the one before, reports
/// the first battle and the count it took, then measures. Speed comes from battles timed as wholes
/// (one clock reading per battle); the median and 99th percentile from battles timed frame by frame,
/// played in turn with them, as reading the clock every frame costs a little of each frame.
///   dotnet run -c Release --project bench/Vanguard.Bench -- headless [battles] [least warm-up battles]
public static class HeadlessSpeed
{
    public const string NAME = "headless";
    private const double STEADY = 0.05;
    private const int MOST_WARM_UP = 80;

    public static int Run(string[] args)
    {
        int battles = args.Length > 1 && int.TryParse(args[1], out var n) ? n : 20;
        int leastWarmUp = args.Length > 2 && int.TryParse(args[2], out var w) ? w : 10;
        ThreadClock.Milliseconds();
        var data = Directory.CreateTempSubdirectory("vanguard-headless-");
        try
        {
            using var store = new MemoryKeyValueStore();
            using var host = new HeadlessHost(new WorldOptions { Seed = 9, Store = store, Log = new MemoryLog() });
            GameBoot.Start(host.World, new GameSettings { DataDir = data.FullName, Seed = 9, Level = 0, Autoplay = true });
            Vanguard.Game.Autoplay.AutoplayBot.Attach(host.World, host.Input);
            GridManager1? previous = null;

            // One battle: its frames, whether it was won, its CPU milliseconds (whole) or each frame's.
            (int Frames, bool Won, double Ms)? Play(List<double>? perFrame)
            {
                host.RunUntil(() => GridManager1.Instance is { IsBattle: true, IsGameOver: false, LevelEnd: false } now && now != previous, 60 * 60, "the battle starts");
                var board = GridManager1.Instance!;
                int frames = 0;
                double start = ThreadClock.Milliseconds();
                // Until the battle is decided, or ten minutes of game time.
                while (board.Exists() && !board.IsGameOver && !board.LevelEnd && frames < 60 * 600)
                {
                    if (perFrame is null) host.RunFrames(1);
                    else
                    {
                        double before = ThreadClock.Milliseconds();
                        host.RunFrames(1);
                        perFrame.Add(ThreadClock.Milliseconds() - before);
                    }
                    frames++;
                }
                double ms = ThreadClock.Milliseconds() - start;
                bool won = board.LevelEnd;
                previous = board;
                board.TryAgainRestart();
                // A restart straight after a win ends at once (nothing left to fight): not a battle.
                return frames >= 60 ? (frames, won, ms) : null;
            }

            var warm = new List<double>();
            int warmBattles = 0;
            double last = double.NaN;
            for (int tries = 0; warmBattles < MOST_WARM_UP && tries < MOST_WARM_UP * 4; tries++)
            {
                if (Play(null) is not { } b) continue;
                double mean = b.Ms / b.Frames;
                warm.Add(mean);
                warmBattles++;
                if (warmBattles >= leastWarmUp && !double.IsNaN(last) && Math.Abs(mean - last) <= STEADY * last) break;
                last = mean;
            }
            Console.WriteLine($"first battle: mean {warm[0] * 1000:0.0} us a frame ({1000 / warm[0] / 60:0}x real time); steady after {warmBattles} battles of warm-up (last {warm[^1] * 1000:0.0} us)");

            var frameTimes = new List<double>();
            double wholeMs = 0;
            int wholeFrames = 0, played = 0, won = 0;
            for (int tries = 0; played < battles && tries < battles * 4; tries++)
            {
                bool timedWhole = played % 2 == 0;
                if (Play(timedWhole ? null : frameTimes) is not { } b) continue;
                if (timedWhole)
                {
                    wholeMs += b.Ms;
                    wholeFrames += b.Frames;
                }
                if (b.Won) won++;
                played++;
                Console.WriteLine($"battle {played}: {b.Frames} frames, {(b.Won ? "won" : "lost")}, mean {b.Ms / b.Frames * 1000:0.0} us{(timedWhole ? "" : " (timed frame by frame)")}");
            }
            double steady = wholeMs / wholeFrames;
            var sorted = frameTimes.Order().ToArray();
            Console.WriteLine($"level 1, {played} battles ({won} won), {wholeFrames + frameTimes.Count} frames: mean {steady * 1000:0.0} us (battles timed whole), median {sorted[sorted.Length / 2] * 1000:0.0} us, p99 {sorted[(int)(sorted.Length * 0.99)] * 1000:0.0} us (frame by frame)");
            Console.WriteLine($"speed: {1000 / steady:0} frames/s on one core, {1000 / steady / 60:0}x real time (first battle {1000 / warm[0] / 60:0}x)");
            return 0;
        }
        finally
        {
            data.Delete(true);
        }
    }
}
