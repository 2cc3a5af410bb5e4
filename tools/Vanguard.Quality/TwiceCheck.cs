using System.Diagnostics;
using Vanguard.Game.Persistence;

namespace Vanguard.Quality;

/// <summary>
/// Two copies of the game on one data folder: the first plays (headless, then in a window under Xvfb),
/// a second starts beside it, headless and in a window. The second must refuse within 5 s (exit 3, a clear
/// message, its own log file) and touch nothing; the first plays on, and after it stops the folder holds
/// its last save and a log of its own lines only.
/// </summary>
public static class TwiceCheck
{
    private static readonly TimeSpan Refusal = TimeSpan.FromSeconds(5);

    public static SuiteReport Run(string gameDll, int seed = 1)
    {
        var report = new SuiteReport("two copies on one folder");
        bool windows = GameChild.HasXvfb();
        foreach (var firstInWindow in windows ? new[] { false, true } : [false])
            Round(report, gameDll, seed, firstInWindow, windows);
        if (!windows) report.Figures.Add("windows: skipped (no xvfb-run)");
        return report;
    }

    private static void Round(SuiteReport report, string gameDll, int seed, bool firstInWindow, bool windows)
    {
        string round = firstInWindow ? "first in a window" : "first headless";
        var dataDir = Suite.TempFolder("twice");
        var log = Path.Combine(dataDir, "log.txt");
        string[] play = firstInWindow
            ? ["--autoplay", "--frames", "1000000", "--data-dir", dataDir, "--seed", seed.ToString()]
            : ["--headless", "--autoplay", "--frames", "100000000", "--data-dir", dataDir, "--seed", seed.ToString()];
        using var first = GameChild.Start(gameDll, play, underXvfb: firstInWindow);
        int? firstId = null;
        // The first copy's own process: the lock file names it (under xvfb-run the child is the script).
        if (!WaitFor(dataDir, () => (firstId = LockHolder(dataDir)) is not null && Finished(log, firstId.Value) >= 2, TimeSpan.FromMinutes(2)))
        {
            report.Fault($"{round}: the first copy did not get to its second finished save ({first.Output.Trim()})");
            return;
        }
        long before = Finished(log, firstId!.Value);

        var seconds = new List<(string How, bool Window)> { ("headless", false) };
        if (windows) seconds.Add(("in a window", true));
        foreach (var (how, window) in seconds)
        {
            var shot = Path.Combine(Path.GetTempPath(), $"cv-twice-{Guid.NewGuid():N}.png");
            string[] args = window
                ? ["--data-dir", dataDir, "--screenshot", shot, "--frames", "120"]
                : ["--headless", "--autoplay", "--frames", "600", "--data-dir", dataDir];
            var clock = Stopwatch.StartNew();
            using var second = GameChild.Start(gameDll, args, underXvfb: window);
            int? code = second.WaitForExit(window ? TimeSpan.FromMinutes(2) : Refusal + TimeSpan.FromSeconds(5));
            var took = clock.Elapsed;
            // xvfb-run may fail to clean up its own folder when two run at once, and then exits with its own code.
            if (window && code != 3 && second.Output.Contains("xvfb-run: error: problem while cleaning up", StringComparison.Ordinal)) code = 3;
            if (code != 3) report.Fault($"{round}, second {how}: exit {code?.ToString() ?? "none (still running)"}, expected 3: {Tail(second.Output)}");
            if (!second.Output.Contains("already running", StringComparison.Ordinal)) report.Fault($"{round}, second {how}: it did not say the folder is in use");
            if (!window && took > Refusal) report.Fault($"{round}, second {how}: refused after {took.TotalSeconds:0.0} s");
            if (window && !File.Exists(shot)) report.Fault($"{round}, second {how}: no picture of its loading screen");
            report.Figures.Add($"{round}, second {how}: exit {code}, {took.TotalSeconds:0.0} s" + (window && File.Exists(shot) ? $", loading screen shown ({new FileInfo(shot).Length / 1024} KiB PNG)" : ""));
            if (File.Exists(shot)) File.Delete(shot);
        }

        // The first copy plays on: two more saves finish after the refusals.
        if (!WaitFor(dataDir, () => Finished(log, firstId.Value) >= before + 2, TimeSpan.FromMinutes(2)))
            report.Fault($"{round}: the first copy stopped saving after the second copy's start");
        if (first.HasExited) report.Fault($"{round}: the first copy ended");
        GameChild.Terminate(firstId.Value);
        if (first.WaitForExit(TimeSpan.FromSeconds(30)) is null) report.Fault($"{round}: the first copy did not stop on SIGTERM");

        // Nothing lost, nothing mixed in.
        var saves = ChildSaves.Read(log, firstId.Value);
        var text = File.ReadAllText(log);
        int starts = text.Split('\n').Count(l => l.Contains("starting (process", StringComparison.Ordinal));
        if (starts != 1) report.Fault($"{round}: log.txt holds {starts} start lines; the second copy wrote to it");
        var refused = Path.Combine(dataDir, "log.second-copy.txt");
        if (!File.Exists(refused) || !File.ReadAllText(refused).Contains("already running", StringComparison.Ordinal))
            report.Fault($"{round}: log.second-copy.txt does not hold the refusal");
        var warnings = new List<string>();
        using (var store = SaveProbe.OpenStore(dataDir, warnings))
        {
            var state = SaveProbe.Read(store);
            ulong fingerprint = SaveReports.Fingerprint(store);
            // A stop on SIGTERM flushes: the store holds the last save it started, or (in a window, where
            // the stop is abrupt) one from the last finished on.
            if (!saves.FromFinished().Any(s => s.Fingerprint == fingerprint))
                report.Fault($"{round}: the store holds level {state.AvailableLevel}, stars {state.Stars}, gold {state.Gold}: not the first copy's last finished save {saves.FinishedInStore} or a later one");
            if (!state.GoldCheckHolds) report.Fault($"{round}: the gold check fails");
            report.Figures.Add($"{round}: the first copy finished {saves.FinishedInStore?.Number} saves (level {state.AvailableLevel}, stars {state.Stars}); the store holds its last");
        }
        foreach (var w in warnings) report.Fault($"{round}: reopening the store: {w}");
        try { SaveProbe.ReadCloud(Path.Combine(dataDir, "cloud")); }
        catch (Exception e) { report.Fault($"{round}: the cloud record does not read: {e.Message}"); }
    }

    private static string Tail(string output)
    {
        var lines = output.Split('\n').Where(l => !l.StartsWith("ALSA lib", StringComparison.Ordinal)).ToArray();
        return string.Join(" | ", lines.TakeLast(6)).Trim();
    }

    private static long Finished(string log, int processId) => ChildSaves.Read(log, processId).FinishedInStore?.Number ?? 0;

    private static int? LockHolder(string dataDir)
    {
        // The holder's lock keeps the file from being read: ask the log for the process instead.
        var log = Path.Combine(dataDir, "log.txt");
        if (!File.Exists(log)) return null;
        using var file = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(file);
        var text = reader.ReadToEnd();
        var marker = "starting (process ";
        int at = text.LastIndexOf(marker, StringComparison.Ordinal);
        if (at < 0) return null;
        int end = text.IndexOf(')', at);
        return end > at && int.TryParse(text.AsSpan(at + marker.Length, end - at - marker.Length), out int id) ? id : null;
    }

    // Wakes on each change in the folder (no fixed sleep).
    internal static bool WaitFor(string folder, Func<bool> condition, TimeSpan limit)
    {
        using var watcher = new FileSystemWatcher(folder) { NotifyFilter = NotifyFilters.Size | NotifyFilters.LastWrite | NotifyFilters.FileName };
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > limit) return false;
            watcher.WaitForChanged(WatcherChangeTypes.All, 200);
        }
        return true;
    }
}
