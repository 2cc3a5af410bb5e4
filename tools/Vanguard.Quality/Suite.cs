/*
 * Runs three long checks of the game, for endurance, for kills in the middle of saving and for
 * failing disks, and gives each one's result as a report that passes when it holds no fault. The
 * endurance and disk checks play in this process through BotGame, which ties store, logs, host and
 * bot together; the kill check starts the game as a child process and follows it through its log.
 * Each check opens the data folder afresh through SaveProbe once the game has let go of it, so the
 * verdict rests on what reached the disk.
 */
using System.Diagnostics;
using System.Text;
using Vanguard.Engine.Core;
using Vanguard.Engine.Hosting;
using Vanguard.Engine.Platform;
using Vanguard.Engine.Storage;
using Vanguard.Game;
using Vanguard.Game.Autoplay;
using Vanguard.Game.Persistence;
using Vanguard.Game.Services;

namespace Vanguard.Quality;

/// The outcome of one check: the figures it measured and every fault it found.
public sealed class SuiteReport(string name)
{
    public string Name { get; } = name;
    public List<string> Faults { get; } = new();
    public List<string> Figures { get; } = new();
    /// <summary>
    /// Worked out on each read, so a fault added late still turns the result to FAIL.
    /// </summary>
    public bool Passed => Faults.Count == 0;

    /// <summary>
    /// Keeps the first 50 faults and drops the rest, so a fault that returns after every battle
    /// cannot swamp the report. The result stays FAIL either way.
    /// </summary>
    public void Fault(string text) { if (Faults.Count < 50) Faults.Add(text); }

    public override string ToString()
    {
        var b = new StringBuilder($"{Name}: {(Passed ? "PASS" : "FAIL")}\n");
        foreach (var f in Figures) b.Append("  ").AppendLine(f);
        foreach (var f in Faults) b.Append("  fault: ").AppendLine(f);
        return b.ToString();
    }
}

/// One headless game with the bot on a data folder, as `--headless --autoplay` runs it.
public sealed class BotGame : IDisposable
{
    /// <summary>
    /// Builds in order of need: the folder before the store and log inside it, both before the host
    /// that is given them, and the game started before the bot is attached to its world. The
    /// property initialisers have already run, so Warnings and Log are ready for use here.
    /// </summary>
    public BotGame(string dataDir, int seed, IKeyValueStore? store = null, TimeProvider? clock = null, bool guest = false)
    {
        DataDir = dataDir;
        Directory.CreateDirectory(dataDir);
        // A store passed in is used as it is and is disposed with this game; only a store opened
        // here reports into Warnings.
        Store = store ?? SaveProbe.OpenStore(dataDir, Warnings);
        // The debug log goes to the folder's log.txt as the game's does, so its cap is played against too.
        FileLog = new FileLog(Path.Combine(dataDir, "log.txt"));
        Host = new HeadlessHost(new WorldOptions { Seed = seed, Log = new TeeLog(Log, FileLog), Store = Store, RethrowErrors = true, Clock = clock });
        GameBoot.Start(Host.World, new GameSettings { DataDir = dataDir, CloudDir = CloudDir, Seed = seed, Autoplay = true, Guest = guest });
        Bot = AutoplayBot.Attach(Host.World, Host.Input);
    }

    public string DataDir { get; }
    /// <summary>
    /// Lies inside the data folder, so one path is enough to find both the local store and the
    /// cloud record again after the game is gone.
    /// </summary>
    public string CloudDir => Path.Combine(DataDir, "cloud");
    public List<string> Warnings { get; } = new();
    // Short, so the harness's own log does not count as the game's memory.
    public MemoryLog Log { get; } = new() { Capacity = 100 };
    public FileLog FileLog { get; }
    public IKeyValueStore Store { get; }
    public HeadlessHost Host { get; }
    public AutoplayBot Bot { get; }

    /// Runs until the bot has finished this many battles in all; false when it got stuck.
    public bool RunBattles(int total, int maxFramesPerBattle = 60 * 60 * 15)
    {
        // The total counts from the bot's start, not from this call: with 3 battles finished, a
        // total of 5 plays two more and a total of 3 returns true at once.
        while (Bot.BattlesFinished < total)
        {
            int before = Bot.BattlesFinished;
            // The frame budget starts anew for each battle. With the default of 54,000 the game
            // runs in steps of 60, and the step that brings the count to 54,060 gives up.
            int frames = 0;
            while (Bot.BattlesFinished == before)
            {
                Host.RunFrames(60);
                frames += 60;
                if (frames > maxFramesPerBattle) return false;
            }
        }
        return true;
    }

    public void Dispose()
    {
        // The host goes first because it was given the store and the log; closing either before it
        // would leave a live game with nothing to write to.
        Host.Dispose();
        Store.Dispose();
        FileLog.Dispose();
    }
}

public static class Suite
{
    // ---- soak -------------------------------------------------------------------------------

    public static SuiteReport Soak(int battles, string? dataDir = null, int seed = 1)
    {
        var report = new SuiteReport($"soak ({battles} battles)");
        dataDir ??= TempFolder("soak");
        var clock = Stopwatch.StartNew();
        // Both stay 0 when the run breaks off early, and the growth sum below treats a zero
        // baseline as no growth.
        long memoryAt10 = 0, memoryAtEnd = 0;
        try
        {
            using (var game = new BotGame(dataDir, seed))
            {
                for (int b = 1; b <= battles; b++)
                {
                    // A stuck bot ends the loop, since each later battle would only use up its
                    // frame budget as well. The checks after the loop still run.
                    if (!game.RunBattles(b)) { report.Fault($"battle {b} did not end ({game.Bot.Activity})"); break; }
                    game.Host.RunFrames(30);
                    // Reads through the game's own open store, so this tests the values as the
                    // game holds them now. The reopening after the loop tests what was left in the
                    // folder.
                    var state = SaveProbe.Read(game.Store);
                    if (!state.GoldCheckHolds) report.Fault($"after battle {b} the gold check fails (gold {state.Gold})");
                    // Only an exception counts as a fault here: a folder with no cloud record yet
                    // gives null and passes.
                    try { SaveProbe.ReadCloud(game.CloudDir); }
                    catch (Exception e) { report.Fault($"after battle {b} the cloud record does not read: {e.Message}"); }
                    // The baseline comes after battle 10, or after the last battle of a shorter
                    // run: a soak of 4 takes it after battle 4.
                    if (b == Math.Min(10, battles)) memoryAt10 = Memory();
                    if (b % 100 == 0 || b == 10) report.Figures.Add($"after battle {b}: {Probe.Describe(game.Host.World)}, memory {Memory() / 1024} KiB");
                }
                // Measured while the game is still alive, as the baseline was. After the using
                // block the game's memory could be collected, and the two figures would no longer
                // compare.
                memoryAtEnd = Memory();
                report.Figures.Add($"battles won {game.Bot.BattlesWon}, lost {game.Bot.BattlesLost}, swaps {game.Bot.Swaps}, presses {game.Bot.ButtonPresses}, furthest open level {game.Store.GetInt(CacheManager.AVAILABLE_LEVEL_INDEX_KEY)}");
            }
            var warnings = new List<string>();
            // The game is disposed by now, so this fresh connection sees what a next start would
            // find, and the warnings are those of opening it.
            var reopened = SaveProbe.ReadStoreFolder(dataDir, warnings);
            if (!reopened.GoldCheckHolds) report.Fault("the reopened store fails the gold check");
            foreach (var w in warnings) report.Fault("reopening the store: " + w);
        }
        catch (Exception e) { report.Fault("exception: " + e); }
        // A share of the baseline: 40,000 KiB growing to 43,000 KiB gives 0.075, printed as +7.5%.
        // A zero baseline would divide by zero, so it gives 0.
        double growth = memoryAt10 == 0 ? 0 : (memoryAtEnd - memoryAt10) / (double)memoryAt10;
        report.Figures.Add($"managed memory after 10 battles {memoryAt10 / 1024} KiB, after the run {memoryAtEnd / 1024} KiB ({growth:+0.0%;-0.0%})");
        foreach (var name in new[] { "log.txt", AnalyticsService.FILE_NAME })
        {
            // Each capped file has an older sibling with a suffix, and both are held to the cap
            // separately. A missing file measures 0 and passes.
            var path = Path.Combine(dataDir, name);
            long now = FileLength(path), older = FileLength(path + CappedFile.OLDER_SUFFIX);
            report.Figures.Add($"{name}: {now / 1024} KiB, {name}{CappedFile.OLDER_SUFFIX}: {older / 1024} KiB (cap {CappedFile.DEFAULT_CAP / 1024} KiB each)");
            if (now > CappedFile.DEFAULT_CAP || older > CappedFile.DEFAULT_CAP) report.Fault($"{name} is over its cap");
        }
        report.Figures.Add($"wall time {clock.Elapsed.TotalSeconds:0.0} s");
        // Growth is a leak; the heap may shrink as the first battles' warm-up buffers go.
        if (battles >= 20 && growth > 0.05) report.Fault($"managed memory grew {growth:+0.0%;-0.0%} after the first 10 battles (more than 5%)");
        return report;
    }

    private static long Memory()
    {
        // The first pass finds objects with finalizers, the wait lets those run, and the second
        // pass frees what they held. Without this, garbage not yet collected would look like
        // growth.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(true);
    }

    // ---- crash safety -----------------------------------------------------------------------

    /// <summary>
    /// The game as a child process, killed at random moments while it plays and saves. The child logs each
    /// save it starts and each one that finished (its store commit durable, its cloud write completed);
    /// after each kill the store must hold the last finished save or one started after it, and the cloud
    /// record must be no older than the last cloud write that completed.
    /// </summary>
    public static SuiteReport Crash(int kills, string gameDll, int seed = 1)
    {
        var report = new SuiteReport($"crash safety ({kills} kills)");
        var dataDir = TempFolder("crash");
        var logPath = Path.Combine(dataDir, "log.txt");
        var cloudDir = Path.Combine(dataDir, "cloud");
        var random = new Random(seed);
        // The store's gold check is worked out in SaveProbe.Read; the cloud record's is worked out
        // below with this same mask.
        int mask = SaveSettings.Default.GoldMask;

        // What the store may hold: the last finished save and the saves started after it. Before any
        // save, an empty store.
        var mayHold = new List<(ulong Fingerprint, string What)> { (SaveReports.Fingerprint(new MemoryKeyValueStore()), "the empty store") };
        string lastFinished = "none yet";
        var cloudFinished = TimeSpan.Zero;
        string lastCloudFinished = "none yet";
        var last = new SavedState(0, -1, -1, true);
        int storeFinished = 0, cloudWrites = 0, restartsWithCloud = 0, atFinished = 0, beyondFinished = 0;
        var clock = Stopwatch.StartNew();
        for (int k = 0; k < kills; k++)
        {
            var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            // The data folder stays the same for all the runs, so each child goes on from what the
            // last kill left, while the seed moves by one per run.
            foreach (var a in new[] { gameDll, "--headless", "--autoplay", "--frames", "100000000", "--data-dir", dataDir, "--seed", (seed + k).ToString() })
                info.ArgumentList.Add(a);
            // Taken before the child starts, so lines left in the log by earlier runs do not count
            // as this child's progress.
            long logSize = FileLength(logPath);
            using var child = Process.Start(info)!;
            // The output is read and thrown away: a redirected pipe that nobody empties fills up
            // and would block the child.
            child.OutputDataReceived += (_, _) => { };
            child.ErrorDataReceived += (_, _) => { };
            child.BeginOutputReadLine();
            child.BeginErrorReadLine();
            // A random moment in the child's own progress: its log has grown by a random amount.
            if (!WaitForLogGrowth(logPath, logSize, 256 + random.Next(24 * 1024), child))
                report.Fault($"kill {k}: the game stopped or went quiet before it was killed");
            try { child.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            // Kill only asks for the end. The log and store are read once the process is really
            // gone, so nothing changes under the check.
            child.WaitForExit();

            // What the child said it saved, up to the kill.
            var saves = ChildSaves.Read(logPath, child.Id);
            if (saves.UnknownFinished is { } unknown) report.Fault($"kill {k}: the log reports save #{unknown} finished but never started");
            if (saves.FinishedInStore is { } finished)
            {
                storeFinished++;
                lastFinished = $"{finished} of run {k}";
                // A finished save rules out every older state, so the list starts again. Suppose
                // the last restart found state A: a run that finishes #3 and has started #4 leaves
                // #3 and #4, while a run that starts #1 but finishes none leaves A and #1.
                mayHold.Clear();
            }
            foreach (var s in saves.FromFinished()) mayHold.Add((s.Fingerprint, $"{s} of run {k}"));
            if (saves.FinishedInCloud is { } played)
            {
                cloudWrites++;
                // Played time stands for the age of a cloud record, so it must not fall from one
                // run to the next. Equal times pass.
                if (played < cloudFinished) report.Fault($"kill {k}: run {k} wrote the cloud record at played {played:c}, behind the earlier {lastCloudFinished}");
                cloudFinished = played;
                lastCloudFinished = $"played {played:c} in run {k}";
            }

            var warnings = new List<string>();
            try
            {
                SavedState now;
                ulong fingerprint;
                string savedAt;
                // Closed again before the next child starts, so the two do not hold the store at
                // once.
                using (var store = SaveProbe.OpenStore(dataDir, warnings))
                {
                    now = SaveProbe.Read(store);
                    fingerprint = SaveReports.Fingerprint(store);
                    savedAt = store.GetString(CacheManager.LOCKER_LAST_DT_KEY, "never");
                }
                foreach (var w in warnings) report.Fault($"kill {k}: the store does not reopen cleanly: {w}");
                if (!now.GoldCheckHolds) report.Fault($"kill {k}: gold check fails");
                // The place in the list carries meaning: 0 is counted as the newest state known
                // durable, anything later as a save not yet reported finished, and -1 as a state
                // nobody expected. The order in which entries are added must therefore be kept.
                int at = mayHold.FindIndex(x => x.Fingerprint == fingerprint);
                if (at < 0)
                {
                    report.Fault($"kill {k}: the store holds level {now.AvailableLevel}, stars {now.Stars}, gold {now.Gold}, at {savedAt} (fingerprint {fingerprint:x16}): " +
                                 $"not the last finished save {lastFinished} nor one started after it ({mayHold.Count} expected: {string.Join(", ", mayHold.Take(3).Select(x => x.What))})");
                }
                else if (at == 0) atFinished++;
                else beyondFinished++;
                // The folder now holds exactly this state; the next run starts from it.
                string what = at < 0 ? $"the store found after kill {k}" : mayHold[at].What;
                // What was found becomes the only expected state, even after a fault, so one bad
                // kill is not reported again at every kill that follows.
                mayHold.Clear();
                mayHold.Add((fingerprint, what));
                last = now;

                var cloud = SaveProbe.ReadCloud(cloudDir, out var cloudPlayed);
                if (cloud is null)
                {
                    // No record is a fault only once some run has reported a finished cloud write;
                    // before that an empty folder is normal.
                    if (cloudFinished > TimeSpan.Zero) report.Fault($"kill {k}: the cloud folder holds no record, but a cloud write finished ({lastCloudFinished})");
                }
                else
                {
                    restartsWithCloud++;
                    // A newer record than the last reported one passes, because a write may
                    // complete just before the kill cuts off its log line.
                    if (cloudPlayed < cloudFinished)
                        report.Fault($"kill {k}: the cloud record was played {cloudPlayed:c} (level {cloud.AvailableLevelIndex}, stars {cloud.Stars}), older than the last finished cloud write ({lastCloudFinished})");
                    // Gold of -1 is let through without a check, as SaveProbe.Read does for the
                    // store.
                    if (cloud.Gold != -1 && cloud.XorValue != (cloud.Gold ^ mask)) report.Fault($"kill {k}: the cloud record fails the gold check (gold {cloud.Gold})");
                }
            }
            catch (Exception e) { report.Fault($"kill {k}: {e.Message}"); }
        }
        // A child that never got as far as one finished save would leave the check with nothing to hold it to.
        if (kills > 0 && (storeFinished == 0 || cloudWrites == 0))
            report.Fault($"no run reported a finished save (store in {storeFinished} runs, cloud in {cloudWrites}): the log lines the check reads are missing");
        report.Figures.Add($"after {kills} kills: furthest open level {last.AvailableLevel}, stars {last.Stars}; cloud record read at {restartsWithCloud} restarts; wall time {clock.Elapsed.TotalSeconds:0} s");
        report.Figures.Add($"finished saves reported before the kill: store in {storeFinished} runs, cloud in {cloudWrites}; after the kill the store held the newest state known durable {atFinished} times, a save not yet reported finished {beyondFinished} times");
        return report;
    }

    /// <summary>
    /// Asking FileInfo for the length of a missing file throws, so a file not yet made counts as 0.
    /// </summary>
    private static long FileLength(string path) => File.Exists(path) ? new FileInfo(path).Length : 0;

    // Wakes on each change of the log (no fixed sleep); gives up after a minute of silence. A log that
    // reached its cap starts again small: what it holds then counts as growth too.
    private static bool WaitForLogGrowth(string log, long from, long bytes, Process child)
    {
        using var watcher = new FileSystemWatcher(Path.GetDirectoryName(log)!, Path.GetFileName(log)) { NotifyFilter = NotifyFilters.Size | NotifyFilters.LastWrite };
        var quiet = Stopwatch.StartNew();
        // Growth is summed step by step rather than taken as the size now less the size at the
        // start, which would go wrong when the log starts again small.
        long seen = from, grown = 0;
        while (grown < bytes)
        {
            // Looked at only while growth is still short, so a child that wrote enough and then
            // stopped still counts as reached.
            if (child.HasExited) return false;
            // Returns after 100 ms even without an event, so a missed change is still picked up by
            // the length read below.
            watcher.WaitForChanged(WatcherChangeTypes.Changed, 100);
            long now = FileLength(log);
            if (now == seen)
            {
                if (quiet.Elapsed > TimeSpan.FromMinutes(1)) return false;
                continue;
            }
            // From 1,000 to 1,300 bytes adds 300; a fall from 1,300 to 40 means a new start and
            // adds the 40 now there.
            grown += now > seen ? now - seen : now;
            seen = now;
            quiet.Restart();
        }
        return true;
    }

    // ---- disk faults ------------------------------------------------------------------------

    /// The data folder on a small file system that is then made read-only, or filled up: the game
    /// keeps playing and says so, and the earlier save is still there afterwards.
    public static SuiteReport Disk(int seed = 1)
    {
        var report = new SuiteReport("disk faults");
        foreach (var fault in new[] { "read-only", "full" })
        {
            var mount = TempFolder("disk-" + fault);
            // Where mounting is not possible the case is noted as a figure, not a fault, so the
            // report can still pass without root.
            if (!Run("mount", $"-t tmpfs -o size=4m tmpfs {mount}"))
            {
                report.Figures.Add($"{fault}: skipped (cannot mount a small file system here; needs root)");
                continue;
            }
            try
            {
                var dataDir = Path.Combine(mount, "data");
                SavedState before;
                using (var game = new BotGame(dataDir, seed))
                {
                    game.RunBattles(1);
                    game.Host.RunFrames(60);
                    // The store is flushed and the cloud folder's pending work waited for before
                    // the state is noted, so the fault strikes a save that is already written.
                    game.Store.Flush();
                    (GoogleServices.Instance?.Service as FolderSavedGames)?.WaitForPendingWork();
                    before = SaveProbe.Read(game.Store);
                }
                // Read-only: the folder comes back read-only at the next start (a locked-down or
                // full medium); full: the disk fills while the game runs.
                if (fault == "read-only" && !Run("mount", $"-o remount,ro {mount}")) report.Fault("read-only: cannot remount read-only");
                // A second game on the same folder, with another seed. The read-only case meets
                // the fault on opening; the full case opens normally and meets it 60 frames later.
                using (var game = new BotGame(dataDir, seed + 1))
                {
                    game.Host.RunFrames(60);
                    if (fault == "full") Fill(mount);
                    int said = 0;
                    try
                    {
                        // The target is relative to this new bot's own count, so it asks for one
                        // whole battle played under the fault.
                        if (!game.RunBattles(game.Bot.BattlesFinished + 1)) report.Fault($"{fault}: the game stopped playing");
                        // Forces a write while the disk is failing, and the frames after it give
                        // the game time to report the failure before the messages are counted.
                        game.Store.Flush();
                        game.Host.RunFrames(120);
                    }
                    catch (Exception e) { report.Fault($"{fault}: the game stopped: {e.Message}"); }
                    // Joins two sources: what the store reported when it was opened here, and the
                    // warning and error lines still in the short memory log.
                    var told = game.Warnings.Concat(game.Log.Lines.Where(l => l.StartsWith("Warning") || l.StartsWith("Error"))).ToList();
                    said = told.Count;
                    if (said == 0) report.Fault($"{fault}: the game did not say the disk fails");
                    report.Figures.Add($"{fault}: played on for {game.Bot.BattlesFinished} battle(s), {said} warnings; first: {told.FirstOrDefault()}");
                }
                // The fault is lifted before the folder is read, and the filler removed, so that
                // the check tests the save and not the broken disk.
                Run("mount", $"-o remount,rw {mount}");
                var filler = Path.Combine(mount, "filler");
                if (File.Exists(filler)) File.Delete(filler);
                var after = SaveProbe.ReadStoreFolder(dataDir, new List<string>());
                // More progress than before is fine, since the game may have saved again; only a
                // fall in level or stars is a loss. Gold is left out of the comparison because it
                // can be spent, but its check must hold.
                if (after.AvailableLevel < before.AvailableLevel || after.Stars < before.Stars || !after.GoldCheckHolds)
                    report.Fault($"{fault}: the earlier save is not intact: before {before}, after {after}");
                try { SaveProbe.ReadCloud(Path.Combine(dataDir, "cloud")); }
                catch (Exception e) { report.Fault($"{fault}: the cloud record does not read: {e.Message}"); }
            }
            catch (Exception e) { report.Fault($"{fault}: {e}"); }
            finally { Run("umount", $"-l {mount}"); }
        }
        return report;
    }

    private static void Fill(string folder)
    {
        try
        {
            // Writes 64 KiB blocks until the disk refuses one; the IOException is the normal way
            // out of the endless loop.
            using var f = File.OpenWrite(Path.Combine(folder, "filler"));
            var block = new byte[64 * 1024];
            while (true) f.Write(block);
        }
        catch (IOException) { }
    }

    private static bool Run(string file, string args)
    {
        // False covers both a command that ran and failed and one that could not be started, such
        // as mount on a system without it.
        try
        {
            using var p = Process.Start(new ProcessStartInfo(file, args) { RedirectStandardError = true, RedirectStandardOutput = true })!;
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }

    public static string TempFolder(string what)
    {
        // The GUID keeps runs side by side out of each other's folders. The folder is created at
        // once, and deleting it is left to the caller.
        var dir = Path.Combine(Path.GetTempPath(), $"cv-quality-{what}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        return dir;
    }
}
