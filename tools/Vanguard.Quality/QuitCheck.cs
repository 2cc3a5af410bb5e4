using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Vanguard.Engine.Core;
using Vanguard.Engine.Hosting;
using Vanguard.Engine.Platform;
using Vanguard.Game;
using Vanguard.Game.Army;

namespace Vanguard.Quality;

/// <summary>
/// The game closed while gold is on its way: as a gift is taken, while its coins fly, at a level's end.
/// The child is the real game (headless, the bot playing); it is closed with SIGTERM (a logout, a
/// service manager) or SIGKILL (power lost) at a random moment after the chosen event. The gold the next
/// start finds is never less than what was credited before the close: with SIGTERM everything credited,
/// with SIGKILL everything credited up to the last save the store had reported durable.
/// </summary>
public static partial class QuitCheck
{
    public enum Moment { GiftTaken, CoinsFlying, LevelEnd }

    private sealed record Close(Moment Moment, bool Terminate);

    public static SuiteReport Run(int closes, string gameDll, int seed = 1)
    {
        var report = new SuiteReport($"quit ({closes} closes)");
        var random = new Random(seed);
        var clock = Stopwatch.StartNew();
        // Level ends go on in one campaign; gifts come early in a campaign, so each gift close starts a fresh one.
        var campaign = Suite.TempFolder("quit-campaign");
        var hit = new Dictionary<string, int>();
        int terminated = 0, killed = 0, missed = 0;
        int lowest = int.MaxValue;
        for (int k = 0; k < closes; k++)
        {
            var close = new Close((Moment)(k % 3), random.Next(2) == 0);
            var dataDir = close.Moment == Moment.LevelEnd ? campaign : Suite.TempFolder("quit-gift");
            var logPath = Path.Combine(dataDir, "log.txt");
            // Gifts come seconds into a fresh campaign, so those children play at the game's own pace and a
            // close can fall inside a coin flight; level ends come from a child playing flat out.
            using var child = StartChild(gameDll, dataDir, seed + k, paced: close.Moment != Moment.LevelEnd);
            var tail = new LogTail(logPath, child.Id);
            bool reached = tail.WaitFor(child, line => IsTrigger(line, close.Moment), out int triggerAt);
            if (!reached)
            {
                missed++;
                report.Figures.Add($"close {k}: the game went quiet or stopped before {Describe(close.Moment)}");
            }
            else
            {
                // A random moment after the event: a few more lines of the child's own progress.
                // A random moment after the event, told by the child's own lines (no sleeps): a few more lines
                // of a flat-out child; for coins, once the gift's save is on the disk or its cloud write is
                // done, either of which comes well inside the 1.85-s flight of a paced child.
                if (close.Moment == Moment.LevelEnd)
                {
                    int more = random.Next(4);
                    if (more > 0) tail.WaitFor(child, _ => tail.LinesSeen >= triggerAt + 1 + more, out _);
                }
                else if (close.Moment == Moment.CoinsFlying)
                {
                    bool cloud = random.Next(2) == 0;
                    tail.WaitFor(child, l => cloud ? l.Contains(" Info: saved to the cloud: played ", StringComparison.Ordinal) : DurableLine().IsMatch(l), out _);
                }
            }
            if (close.Terminate) { Signal(child, 15); terminated++; }
            else { try { child.Kill(entireProcessTree: true); } catch (InvalidOperationException) { } killed++; }
            child.WaitForExit();

            var lines = ChildSaves.OwnLines(logPath, child.Id);
            var saves = ChildSaves.Read(logPath, child.Id);
            string moment = Classify(lines, close.Moment);
            hit[moment] = hit.GetValueOrDefault(moment) + 1;
            try
            {
                var restart = Restart(dataDir, seed + k);
                if (!restart.GoldCheckHolds) report.Fault($"close {k} ({moment}): the gold check fails after the restart");
                lowest = Math.Min(lowest, restart.Gold);
                CheckGold(report, k, close, moment, lines, saves, restart.Gold);
            }
            catch (Exception e) { report.Fault($"close {k} ({moment}): the restart failed: {e.Message}"); }
            if (dataDir != campaign) TryDelete(dataDir);
        }
        TryDelete(campaign);
        report.Figures.Add($"{closes} closes: {terminated} with SIGTERM, {killed} with SIGKILL; " + string.Join(", ", hit.OrderBy(h => h.Key).Select(h => $"{h.Value} {h.Key}")));
        if (missed > 0) report.Figures.Add($"{missed} closes came before the event they waited for (counted by where they fell)");
        report.Figures.Add($"wall time {clock.Elapsed.TotalSeconds:0} s");
        return report;
    }

    private static string Describe(Moment moment) => moment switch
    {
        Moment.GiftTaken => "a gift was taken",
        Moment.CoinsFlying => "coins flew",
        _ => "a level ended",
    };

    // The game logs each gift of gold as it is taken (a promotion card, a map gift: their coins fly to
    // the gold counter) and each victory's gold.
    private static bool IsTrigger(string line, Moment moment) => moment switch
    {
        Moment.LevelEnd => line.Contains(" for victory in level ", StringComparison.Ordinal),
        _ => TakenLine().IsMatch(line),
    };

    /// Where the close fell, from the child's own lines: before the save of a gift or a victory was on the
    /// disk, while a gift's coins were still in the air, or after all of it.
    private static string Classify(List<string> lines, Moment aimed)
    {
        int lastGift = lines.FindLastIndex(l => IsTrigger(l, Moment.GiftTaken));
        int lastVictory = lines.FindLastIndex(l => IsTrigger(l, Moment.LevelEnd));
        if (lastGift >= 0 && lastGift > lastVictory && !SaveAfterIsDurable(lines, lastGift)) return "as a gift was taken, before its save was on the disk";
        // Bursts land in the order they were granted: fewer landings than gifts leaves coins in the air.
        if (lines.Count(l => l.Contains(" gold landed", StringComparison.Ordinal)) < lines.Count(l => IsTrigger(l, Moment.GiftTaken))) return "during a coin flight";
        if (lastVictory >= 0 && !SaveAfterIsDurable(lines, lastVictory)) return "at a level end, before its save was on the disk";
        return aimed == Moment.LevelEnd ? "after a level end" : "after a gift's coins landed";
    }

    private static bool SaveAfterIsDurable(List<string> lines, int from)
    {
        long save = -1;
        for (int i = from; i < lines.Count; i++)
        {
            if (save < 0 && SavingLine().Match(lines[i]) is { Success: true } started) save = long.Parse(started.Groups[1].Value);
            else if (save >= 0 && DurableLine().Match(lines[i]) is { Success: true } done && long.Parse(done.Groups[1].Value) >= save) return true;
        }
        return false;
    }

    [GeneratedRegex(@" Info: saving #(\d+):")]
    private static partial Regex SavingLine();

    [GeneratedRegex(@" Info: saved #(\d+) in the store$")]
    private static partial Regex DurableLine();

    /// The gold the restart must find at least. SIGTERM: the game finishes its frame and flushes, so the
    /// last save it started holds everything credited. SIGKILL: the last save reported durable, or one
    /// started after it.
    private static void CheckGold(SuiteReport report, int k, Close close, string moment, List<string> lines, ChildSaves saves, int gold)
    {
        CheckGiftsSavedWithTheirGold(report, k, lines);
        var lastGold = lines.LastOrDefault(l => GoldLine().IsMatch(l));
        int? credited = lastGold is null ? null : int.Parse(GoldLine().Match(lastGold).Groups[1].Value);
        if (close.Terminate)
        {
            if (!lines.Any(l => l.EndsWith(" Info: closed", StringComparison.Ordinal)))
                report.Fault($"close {k} ({moment}): SIGTERM did not close the game cleanly (no \"closed\" line)");
            if (saves.Started.Count == 0) return;
            var last = saves.Started[^1];
            if (gold < last.Gold)
                report.Fault($"close {k} ({moment}, SIGTERM): the restart found {gold} gold; credited before the close {credited?.ToString() ?? "none"}, last save {last}");
            return;
        }
        if (saves.FinishedInStore is not { } durable) return;
        var allowed = saves.FromFinished().Select(s => s.Gold).ToHashSet();
        if (gold < durable.Gold && !allowed.Contains(gold))
            report.Fault($"close {k} ({moment}, SIGKILL): the restart found {gold} gold, less than the durable save {durable} and than every save after it");
    }

    /// The save made as a gift is taken carries its gold: a gift saved as taken while its gold waits for
    /// the coins to land would be lost by a close in between.
    private static void CheckGiftsSavedWithTheirGold(SuiteReport report, int k, List<string> lines)
    {
        int current = -1;
        for (int i = 0; i < lines.Count; i++)
        {
            if (SavingGold().Match(lines[i]) is { Success: true } save) { current = int.Parse(save.Groups[1].Value); continue; }
            if (TakenLine().Match(lines[i]) is not { Success: true } taken || current < 0) continue;
            int gift = int.Parse(taken.Groups[2].Value);
            int next = lines.Skip(i + 1).Select(l => SavingGold().Match(l)).Where(m => m.Success).Select(m => int.Parse(m.Groups[1].Value)).DefaultIfEmpty(-1).First();
            if (next >= 0 && next < current + gift)
                report.Fault($"close {k}: {taken.Groups[1].Value} was taken (+{gift} gold) with {current} gold, but the save made then holds {next}");
        }
    }

    [GeneratedRegex(@" Info: saving #\d+: level -?\d+, stars -?\d+, gold (-?\d+),")]
    private static partial Regex SavingGold();

    [GeneratedRegex(@" Info: (.+) taken: \+(\d+) gold$")]
    private static partial Regex TakenLine();

    [GeneratedRegex(@" Info: gold [+-]\d+ for .+: -?\d+ -> (-?\d+)$")]
    private static partial Regex GoldLine();

    private static Process StartChild(string gameDll, string dataDir, int seed, bool paced)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { gameDll, "--headless", "--autoplay", "--data-dir", dataDir, "--seed", seed.ToString() })
            info.ArgumentList.Add(a);
        if (!paced)
        {
            info.ArgumentList.Add("--frames");
            info.ArgumentList.Add("100000000");
        }
        var child = Process.Start(info)!;
        child.OutputDataReceived += (_, _) => { };
        child.ErrorDataReceived += (_, _) => { };
        child.BeginOutputReadLine();
        child.BeginErrorReadLine();
        return child;
    }

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int SysKill(int pid, int signal);

    private static void Signal(Process child, int signal)
    {
        if (child.HasExited) return;
        if (!OperatingSystem.IsWindows() && SysKill(child.Id, signal) == 0) return;
        try { child.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
    }

    /// What the next start shows: the game started in this process on the folder until its army has
    /// loaded (the cloud record reconciled), its gold read, then closed.
    public static SavedState Restart(string dataDir, int seed)
    {
        var warnings = new List<string>();
        using var store = SaveProbe.OpenStore(dataDir, warnings);
        using (var host = new HeadlessHost(new WorldOptions { Seed = seed, Log = new MemoryLog { Capacity = 200 }, Store = store, RethrowErrors = true }))
        {
            GameBoot.Start(host.World, new GameSettings { DataDir = dataDir, CloudDir = Path.Combine(dataDir, "cloud"), Seed = seed });
            host.RunUntil(() => host.World.Services.Find<ArmyManager>() is { IsLoaded: true }, 60 * 30, "the restarted army loads");
            var army = host.World.Services.Find<ArmyManager>()!;
            int gold = army.Gold;
            host.RunFrames(2);
            var state = SaveProbe.Read(store);
            if (warnings.Count > 0) throw new InvalidDataException("the store does not reopen cleanly: " + warnings[0]);
            return state with { Gold = gold };
        }
    }

    private static void TryDelete(string dir)
    {
        try { Directory.Delete(dir, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    /// Follows a child's log as it grows, line by line; wakes on each change, no fixed sleep.
    private sealed class LogTail(string path, int processId)
    {
        private readonly string _start = $" starting (process {processId});";
        private long _offset;
        private string _partial = "";
        private bool _own;

        public int LinesSeen { get; private set; }

        /// True once a line of the child's own run matches; false when the child stopped, went quiet for a
        /// minute or never said it within three.
        public bool WaitFor(Process child, Func<string, bool> match, out int at)
        {
            at = -1;
            using var watcher = new FileSystemWatcher(Path.GetDirectoryName(path)!, Path.GetFileName(path)) { NotifyFilter = NotifyFilters.Size | NotifyFilters.LastWrite };
            var quiet = Stopwatch.StartNew();
            var waited = Stopwatch.StartNew();
            while (true)
            {
                foreach (var line in NewLines())
                {
                    quiet.Restart();
                    if (!_own)
                    {
                        _own = line.Contains(_start, StringComparison.Ordinal);
                        continue;
                    }
                    LinesSeen++;
                    if (match(line)) { at = LinesSeen - 1; return true; }
                }
                if (child.HasExited || quiet.Elapsed > TimeSpan.FromMinutes(1) || waited.Elapsed > TimeSpan.FromMinutes(3)) return false;
                watcher.WaitForChanged(WatcherChangeTypes.Changed, 100);
            }
        }

        private List<string> NewLines()
        {
            var lines = new List<string>();
            if (!File.Exists(path)) return lines;
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            // A log that reached its cap starts again from nothing.
            if (file.Length < _offset) { _offset = 0; _partial = ""; }
            file.Seek(_offset, SeekOrigin.Begin);
            using var reader = new StreamReader(file);
            var text = _partial + reader.ReadToEnd();
            _offset = file.Length;
            int end = text.LastIndexOf('\n');
            if (end < 0) { _partial = text; return lines; }
            _partial = text[(end + 1)..];
            foreach (var line in text[..end].Split('\n')) lines.Add(line.TrimEnd('\r'));
            return lines;
        }
    }
}
