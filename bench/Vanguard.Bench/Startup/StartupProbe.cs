/*
 * Times the game's start-up across fresh processes. Run sends the parent word to Parent and the
 * child word to Child; Parent starts this same program once per run with the child word. The two
 * share nothing but the child's standard output: a first word that names the event, then numbers
 * set apart by single spaces, so a line changed in Child must change in Parent's reading loop too.
 * Parent stamps the first two events with its own clock on arrival, collects the child's own
 * figures beside them, and prints the statistics after the last run.
 */
using System.Diagnostics;
using System.Globalization;
using Vanguard.Engine.Core;
using Vanguard.Engine.Hosting;
using Vanguard.Game;
using Vanguard.Game.Campaign;

namespace Vanguard.Bench.Startup;

/// Start-up time measured from outside: the parent starts a fresh process per run and times the
/// lines the child prints at its first frame and when the map is shown.
///   dotnet run -c Release --project bench/Vanguard.Bench -- startup [runs]
public static class StartupProbe
{
    /// <summary>
    /// Program matches the first argument against these two words, and Parent hands CHILD to the
    /// process it starts.
    /// </summary>
    public const string PARENT = "startup";
    public const string CHILD = "startup-child";

    public static int Run(string[] args)
    {
        if (args[0] == CHILD) return Child();
        // A missing or unreadable count gives 10 runs.
        int runs = args.Length > 1 && int.TryParse(args[1], CultureInfo.InvariantCulture, out var n) ? n : 10;
        return Parent(runs);
    }

    private static int Parent(int runs)
    {
        var self = Environment.ProcessPath!;
        var dll = typeof(StartupProbe).Assembly.Location;
        // Under the dotnet host the running executable is dotnet itself, so the child needs the
        // assembly's path as its first argument; a build with its own executable needs just the
        // child word.
        bool viaHost = Path.GetFileNameWithoutExtension(self) == "dotnet";
        var firstFrame = new List<double>();
        var mapShown = new List<double>();
        var inProcessMap = new List<double>();
        var restWork = new List<double>();
        string readyNote = "";
        int frames = 0;
        for (int i = 0; i < runs; i++)
        {
            var info = new ProcessStartInfo(self) { RedirectStandardOutput = true, UseShellExecute = false };
            if (viaHost) info.ArgumentList.Add(dll);
            info.ArgumentList.Add(CHILD);
            // Started before the process is created, so the times include process creation and the
            // runtime's own start.
            var clock = Stopwatch.StartNew();
            using var child = Process.Start(info)!;
            string? line;
            // ReadLine gives null once the child's output closes, so the loop lasts as long as the
            // child can still report.
            while ((line = child.StandardOutput.ReadLine()) is not null)
            {
                var parts = line.Split(' ');
                if (parts[0] == "first-frame") firstFrame.Add(clock.Elapsed.TotalMilliseconds);
                else if (parts[0] == "map-shown")
                {
                    mapShown.Add(clock.Elapsed.TotalMilliseconds);
                    inProcessMap.Add(double.Parse(parts[1], CultureInfo.InvariantCulture));
                    // Overwritten by each run, as is readyNote: the summary shows the last run's
                    // values.
                    frames = int.Parse(parts[2], CultureInfo.InvariantCulture);
                }
                else if (parts[0] == "map-ready")
                {
                    restWork.Add(double.Parse(parts[2], CultureInfo.InvariantCulture));
                    readyNote = parts[1] == "yes"
                        ? $"the loading screen closed at {parts[3]} s of game time"
                        : $"the loading screen was still up after {parts[3]} s of game time (a manager never raised its flag)";
                }
            }
            // The exit code can be read only after the process has ended, which may come a little
            // after its output closes.
            child.WaitForExit();
            // One failed child ends the whole measurement without statistics.
            if (child.ExitCode != 0) { Console.Error.WriteLine($"run {i}: child exited with {child.ExitCode}"); return 1; }
        }
        Console.WriteLine($"runs: {runs} (first run included)");
        Report("process start to first frame", firstFrame);
        Report("process start to map shown", mapShown);
        Report("boot call to map shown, in process", inProcessMap);
        Report("map shown to loading screen closed, work between the waits", restWork);
        Console.WriteLine(readyNote);
        // For example, 30 frames at 60 fps add 30 / 60 * 1000 = 500 ms.
        Console.WriteLine($"frames from boot to map shown: {frames} (at 60 fps they add {frames / 60.0 * 1000:0} ms of frame pacing)");
        // Fixed text, not measured here: it has to be edited by hand when those waits change.
        Console.WriteLine("fixed waits of the start-up on a desktop, added in real time: army load 3.1 s after the loading screen appears, closing sequence 3 s");
        return 0;
    }

    private static void Report(string what, List<double> ms)
    {
        // With an even count the median is the upper of the two middle values: of 10 runs, index
        // 5, the sixth smallest. The list must hold at least one value.
        var sorted = ms.Order().ToList();
        Console.WriteLine($"{what}: median {sorted[sorted.Count / 2]:0.0} ms, min {sorted[0]:0.0} ms, max {sorted[^1]:0.0} ms");
    }

    private static int Child()
    {
        // A new folder for each child, so no run starts with the saves of an earlier one.
        var data = Path.Combine(Path.GetTempPath(), "cv-startup-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        try
        {
            // Starts inside the running process, so this figure leaves out the process and runtime
            // start that the parent's clock includes.
            var clock = Stopwatch.StartNew();
            using var host = new HeadlessHost(new WorldOptions { Seed = 1 });
            GameBoot.Start(host.World, new GameSettings { DataDir = data, Seed = 1 });
            host.RunFrames(1);
            Console.WriteLine("first-frame");
            // The parent takes its time when the line arrives, so a line held in a buffer would be
            // timed late.
            Console.Out.Flush();
            // The 1 is the frame already run for the first report.
            int frames = 1 + host.RunUntil(() => host.World.Scenes.ActiveScene.Name == MapManager.MAP_SCENE
                && host.World.FindObjectOfType<UIMapPoint>() is not null, 600, "the map is shown");
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"map-shown {clock.Elapsed.TotalMilliseconds:0.00} {frames}"));
            Console.Out.Flush();
            // The rest of the start-up: the army's load and the closing sequence wait in game time, so
            // the headless clock runs them as fast as frames go; what remains is the work in between.
            var screen = UIStartLoadingPanel.Instance;
            var work = Stopwatch.StartNew();
            int more = 0;
            // Gives up after 60 * 30 = 1800 frames, so a loading screen that stays up cannot hang
            // the run.
            while (screen.Exists() && screen.IsActive() && more < 60 * 30)
            {
                host.RunFrames(1);
                more++;
            }
            // Running out of frames with the screen still active is reported as "no".
            bool closed = screen.Exists() && !screen.IsActive();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"map-ready {(closed ? "yes" : "no")} {work.Elapsed.TotalMilliseconds:0.00} {host.World.Time.TimeAsDouble:0.00}"));
            return 0;
        }
        finally
        {
            // A folder that cannot be removed because of an I/O error does not turn a finished run
            // into a failed one.
            try { Directory.Delete(data, true); }
            catch (IOException) { }
        }
    }
}
