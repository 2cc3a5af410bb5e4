using System.Diagnostics;
using System.Globalization;

namespace Vanguard.Bench.Window;

/// Cold starts in a window, timed from outside: the game's first start (`--screenshot FILE --frames 1`
/// on a data folder of its own, new each time, as a new player starts it), its returning start (on one
/// data folder, as a returning player starts it) and the bare start of this harness, in turn, each a
/// fresh process; the time to the first frame on screen (the time of the game's log line for its
/// screenshot, the bare start's "frame") and to the process's exit, medians over the runs and ratios.
///   -- cold-start [RUNS] [--game PROGRAM]   (PROGRAM: a published CrystalVanguard; default the build's dll)
public static class ColdStart
{
    public static int Run(string[] args)
    {
        int runs = args.Skip(1).Select(a => int.TryParse(a, NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : 0).FirstOrDefault(n => n > 0, 10);
        int game = Array.IndexOf(args, "--game");
        string? program = game >= 0 && game + 1 < args.Length ? Path.GetFullPath(args[game + 1]) : null;
        // A published bench times a published game (--game): only the build's own needs the repository.
        var dll = program is null ? Path.Combine(RepositoryRoot(), "src", "Vanguard.Desktop", "bin", "Release", "net10.0", "CrystalVanguard.dll") : "";
        if (program is null && !File.Exists(dll)) throw new InvalidOperationException($"build the game first (dotnet build -c Release): {dll} is missing");
        var data = Directory.CreateTempSubdirectory("vanguard-cold-").FullName;
        var shot = Path.Combine(data, "first-frame.png");
        string[] gameArgs = ["--data-dir", data, "--screenshot", shot, "--frames", "1"];
        var self = Environment.ProcessPath!;
        var bench = typeof(ColdStart).Assembly.Location;
        try
        {
            var newFirst = new List<double>();
            var newExit = new List<double>();
            var gameFirst = new List<double>();
            var gameExit = new List<double>();
            var bareFirst = new List<double>();
            var bareExit = new List<double>();
            (double First, double Exit) Game(string[] arguments, string log) => program is not null ? Time(program, arguments, log) : Time("dotnet", [dll, .. arguments], log);
            // One start of each first: the data folder's first start and the disk cache are not what is measured.
            for (int i = -1; i < runs; i++)
            {
                var fresh = Path.Combine(data, $"new-{i + 1}");
                var n = Game(["--data-dir", fresh, "--screenshot", Path.Combine(data, "new-first-frame.png"), "--frames", "1"], Path.Combine(fresh, "log.txt"));
                var g = Game(gameArgs, Path.Combine(data, "log.txt"));
                var b = Time(self, Path.GetFileNameWithoutExtension(self) == "dotnet" ? [bench, "bare-start"] : ["bare-start"], null);
                Directory.Delete(fresh, true);
                if (i < 0) continue;
                newFirst.Add(n.First); newExit.Add(n.Exit);
                gameFirst.Add(g.First); gameExit.Add(g.Exit);
                bareFirst.Add(b.First); bareExit.Add(b.Exit);
            }
            Console.WriteLine($"cold start in a window, {runs} runs each, in turn ({(program ?? dll)})");
            Console.WriteLine($"{"",-40} {"first frame ms",15} {"exit ms",10}");
            Console.WriteLine($"{"game, first start (new data folder)",-40} {Median(newFirst),15:0} {Median(newExit),10:0}");
            Console.WriteLine($"{"game, returning start",-40} {Median(gameFirst),15:0} {Median(gameExit),10:0}");
            Console.WriteLine($"{"bare window, one font, one lit frame",-40} {Median(bareFirst),15:0} {Median(bareExit),10:0}");
            Console.WriteLine($"{"first start / returning, medians",-40} {Median(newFirst) / Median(gameFirst),15:0.00} {Median(newExit) / Median(gameExit),10:0.00}");
            Console.WriteLine($"{"returning / bare, medians",-40} {Median(gameFirst) / Median(bareFirst),15:0.00} {Median(gameExit) / Median(bareExit),10:0.00}");
            Console.WriteLine($"{"pair by pair (median of the ratios)",-40} {Median(newFirst.Zip(gameFirst, (a, b) => a / b).ToList()),15:0.00} {Median(gameFirst.Zip(bareFirst, (a, b) => a / b).ToList()),10:0.00}  (first/returning, returning/bare: first frame)");
            return 0;
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    /// Milliseconds to the first frame and to the exit. The first frame is the bare start's "frame"
    /// line, or, for the game, the time its log gives the screenshot it wrote.
    private static (double First, double Exit) Time(string program, IEnumerable<string> args, string? gameLog)
    {
        var info = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        var started = DateTime.Now;
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(info)!;
        double first = double.NaN;
        var errors = new System.Text.StringBuilder();
        process.ErrorDataReceived += (_, e) => { lock (errors) errors.AppendLine(e.Data); };
        process.BeginErrorReadLine();
        string? line;
        while ((line = process.StandardOutput.ReadLine()) is not null)
            if (double.IsNaN(first) && line == "frame") first = clock.Elapsed.TotalMilliseconds;
        process.WaitForExit();
        double exit = clock.Elapsed.TotalMilliseconds;
        if (process.ExitCode != 0) throw new InvalidOperationException($"{program} exited with {process.ExitCode}: {errors}");
        if (gameLog is not null)
        {
            var shot = File.ReadLines(gameLog).LastOrDefault(l => l.Contains("Info: screenshot ", StringComparison.Ordinal));
            if (shot is not null && DateTime.TryParseExact(shot[..23], "yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture, DateTimeStyles.None, out var at))
                first = (at - started).TotalMilliseconds;
        }
        if (double.IsNaN(first)) throw new InvalidOperationException($"{program} showed no first frame");
        return (first, exit);
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "CrystalVanguard.slnx"))) return dir.FullName;
        throw new InvalidOperationException("run the bench from its build inside the repository");
    }

    private static double Median(List<double> ms) => ms.Order().ElementAt(ms.Count / 2);
}
