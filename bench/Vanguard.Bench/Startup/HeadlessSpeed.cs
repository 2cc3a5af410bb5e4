using Vanguard.Engine.Core;
using Vanguard.Engine.Hosting;
using Vanguard.Engine.Platform;
using Vanguard.Engine.Storage;
using Vanguard.Game;
using Vanguard.Game.Board;

namespace Vanguard.Bench.Startup;

/// How fast the whole game runs without a window: level 1 from the command line's start, the bot
/// playing it again and again, every frame of its battles timed by the main thread's CPU clock (what
/// one core gives, whatever else the machine runs). Prints the median and mean frame and the speed
/// against real time at 60 Hz.
///   dotnet run -c Release --project bench/Vanguard.Bench -- headless [battles] [warm-up battles]
public static class HeadlessSpeed
{
    public const string NAME = "headless";

    public static int Run(string[] args)
    {
        int battles = args.Length > 1 && int.TryParse(args[1], out var n) ? n : 10;
        int warmUp = args.Length > 2 && int.TryParse(args[2], out var w) ? w : 15;
        ThreadClock.Milliseconds();
        var data = Directory.CreateTempSubdirectory("vanguard-headless-");
        try
        {
            using var store = new MemoryKeyValueStore();
            using var host = new HeadlessHost(new WorldOptions { Seed = 9, Store = store, Log = new MemoryLog() });
            GameBoot.Start(host.World, new GameSettings { DataDir = data.FullName, Seed = 9, Level = 0, Autoplay = true });
            Vanguard.Game.Autoplay.AutoplayBot.Attach(host.World, host.Input);
            var all = new List<double>();
            // The first battles run while the runtime still compiles the game's code at full speed
            // (it does so in the background, a tenth of a second after a method is first busy): they
            // are not counted. Each next one is level 1 again, through the end panel's "try again".
            var warm = new List<double>();
            GridManager1? previous = null;
            for (int b = 0, tries = 0; b < warmUp + battles && tries < (warmUp + battles) * 4; tries++)
            {
                host.RunUntil(() => GridManager1.Instance is { IsBattle: true, IsGameOver: false, LevelEnd: false } now && now != previous, 60 * 60, "the battle starts");
                var board = GridManager1.Instance!;
                var frames = new List<double>();
                // Until the battle is decided, or ten minutes of game time.
                while (board.Exists() && !board.IsGameOver && !board.LevelEnd && frames.Count < 60 * 600)
                {
                    double before = ThreadClock.Milliseconds();
                    host.RunFrames(1);
                    frames.Add(ThreadClock.Milliseconds() - before);
                }
                // A restart straight after a win ends at once (nothing left to fight): not a battle.
                if (frames.Count >= 60)
                {
                    if (b >= warmUp)
                    {
                        all.AddRange(frames);
                        Console.WriteLine($"battle {b - warmUp + 1}: {frames.Count} frames, {(board.LevelEnd ? "won" : "lost")}, median {Median(frames) * 1000:0.0} us, mean {frames.Average() * 1000:0.0} us");
                    }
                    else warm.AddRange(frames);
                    b++;
                }
                previous = board;
                board.TryAgainRestart();
            }
            Console.WriteLine($"warm-up, {warmUp} battles: mean {warm.Average() * 1000:0.0} us a frame ({1000 / warm.Average() / 60:0}x real time)");
            double mean = all.Average();
            Console.WriteLine($"level 1, {battles} battles, {all.Count} frames: median {Median(all) * 1000:0.0} us, mean {mean * 1000:0.0} us, p99 {all.Order().ElementAt((int)(all.Count * 0.99)) * 1000:0.0} us");
            Console.WriteLine($"speed: {1000 / mean:0} frames/s on one core, {1000 / mean / 60:0}x real time");
            return 0;
        }
        finally
        {
            data.Delete(true);
        }
    }

    private static double Median(List<double> ms) => ms.Order().ElementAt(ms.Count / 2);
}
