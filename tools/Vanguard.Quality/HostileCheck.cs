/*
 * Plays the game once to make a good save, then starts it again for each case on a copy of that
 * save, and turns each departure from what the case expects into a fault in the report. Run takes
 * the cases from Cases one by one; a case's Arrange fills a Scene with files, arguments and
 * expectations, and RunCase plays it and judges the result. Arrange has to finish before RunCase
 * takes its first snapshot, because whatever exists by then counts as the state to keep. Mounts is
 * static and is emptied by CleanUp after a case, so cases must run one at a time.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using Microsoft.Data.Sqlite;
using Vanguard.Engine.Storage;
using Vanguard.Game.Persistence;

namespace Vanguard.Quality;

/// <summary>
/// The game among files that are not its own, as a hostile or careless user arranges them: links where its
/// files should be, someone else's folder as the data folder, a cloud folder shared with other programs, a lock
/// that cannot be taken, outputs that are pipes or devices or a full disk, paths that are too long, do not
/// round-trip or loop. Each case runs on a fresh folder beside files of "another program" (fixed content, modes
/// and hashes recorded); afterwards none of those changed in content, mode or name, nothing was created outside
/// the data folder and the named outputs, the game ended within 10 s with the expected exit code and said what
/// was wrong, and the earlier save is intact.
/// </summary>
public static class HostileCheck
{
    /// <summary>
    /// Also bounds the waits inside the runs that start the game themselves; the limit given to Run
    /// replaces it only where RunCase judges the time taken.
    /// </summary>
    public static readonly TimeSpan END_LIMIT = TimeSpan.FromSeconds(10);
    /// <summary>
    /// Checks compare this text exactly where a file lies inside the data folder, which the
    /// snapshot normally leaves out.
    /// </summary>
    private const string OTHER_TEXT = "another program's file: not the game's to change\n";
    /// <summary>
    /// Octal 644. A game that tightened such a file to 600 would show up in the snapshot even with
    /// the content unchanged.
    /// </summary>
    private const UnixFileMode SHARED = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead;

    /// One case's folders: the data folder (a copy of the played one unless the case makes its own), the other
    /// program's folder and whatever else the case names as the run's outputs.
    private sealed class Scene(string root, string data)
    {
        public string Root { get; } = root;
        /// <summary>
        /// Settable because some cases move the save or point elsewhere. Set it before building the
        /// arguments, which copy its value at that moment.
        /// </summary>
        public string Data { get; set; } = data;
        public string Outside { get; } = Path.Combine(root, "outside");
        public List<string> Args { get; } = [];
        /// <summary>
        /// Stays 0, a normal end, unless the case expects a refusal or a failure.
        /// </summary>
        public int Expected { get; set; }
        /// <summary>
        /// Has to appear, in exactly this case, in the terminal output or in log.txt; it also picks
        /// the line quoted in the figures.
        /// </summary>
        public string Said { get; set; } = "";
        /// Paths the run may create or change beside the data folder (outputs, the game's own files in a shared folder).
        public List<string> Outputs { get; } = [];
        /// True when the data folder is someone else's, so all of it must stay as it was.
        public bool DataIsOthers { get; set; }
        /// <summary>
        /// False when the run is pointed at a path other than the copied save. It has no effect
        /// when DataIsOthers is set, since the snapshot then covers the save files themselves.
        /// </summary>
        public bool EarlierSaveInData { get; set; } = true;
        /// Runs the game itself (for cases that signal it or start two copies); null for one plain run.
        public Func<Scene, (int? Code, string Output)>? Play { get; set; }
        /// <summary>
        /// Gets the scene, all that was said, the report and the case's label. It runs after the
        /// common checks, for rules that only this case has.
        /// </summary>
        public Action<Scene, string, SuiteReport, string>? After { get; set; }
        public string OutsideFile(string name) => Path.Combine(Outside, name);
    }

    /// <summary>
    /// Finding is a number kept as text that groups related cases in the labels. Arrange may throw
    /// an IOException to say that this machine cannot set the case up.
    /// </summary>
    private sealed record Case(string Finding, string Name, Action<Scene> Arrange, bool NeedsRoot = false);

    /// <param name="limit">The longest run allowed; the test suite passes a hang guard instead, as a loaded
    /// machine's timings are no measure.</param>
    public static SuiteReport Run(string gameDll, int seed = 1, TimeSpan? limit = null)
    {
        var most = limit ?? END_LIMIT;
        var report = new SuiteReport("hostile files");
        var played = Suite.TempFolder("hostile-played");
        // The game has to end before its folder is copied, since each case starts from what this
        // run leaves. A run without an exit code also differs from 0 and so counts as a fault.
        using (var maker = GameChild.Start(gameDll, ["--headless", "--autoplay", "--frames", "4000", "--data-dir", played, "--seed", seed.ToString()]))
            if (maker.WaitForExit(TimeSpan.FromMinutes(3)) != 0) report.Fault($"the played save could not be made: {maker.Output.Trim()}");
        // When this is null there is nothing to compare with, and RunCase leaves out the check of
        // the earlier save.
        var earlier = FolderTools.StoreState(played, report, "the played save");
        bool root = IsRoot();

        // Cases is an iterator that only describes the cases; nothing is set up on disk until
        // Arrange is called below.
        foreach (var c in Cases(gameDll, seed))
        {
            var label = $"{c.Finding}. {c.Name}";
            if (c.NeedsRoot && !root)
            {
                // A skip is a figure and not a fault, so a run without root can still pass while
                // the report shows what was not tried.
                report.Figures.Add($"{label}: skipped (needs root)");
                continue;
            }
            var caseRoot = Suite.TempFolder("hostile");
            var scene = new Scene(caseRoot, Path.Combine(caseRoot, "data"));
            Directory.CreateDirectory(scene.Outside);
            FolderTools.CopyFolder(played, scene.Data);
            // Comes before Arrange, because cases link to these files or put pipes and devices
            // beside them.
            MakeOthersFiles(scene);
            // A failure here says something about the machine, not the game: no right to mount, no
            // mknod, a tool that cannot be started. The case is therefore skipped instead of
            // faulted.
            try { c.Arrange(scene); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or SqliteException or System.ComponentModel.Win32Exception)
            {
                report.Figures.Add($"{label}: skipped ({e.Message})");
                continue;
            }
            RunCase(report, label, scene, gameDll, seed, most, earlier);
            CleanUp(caseRoot);
        }
        CleanUp(played);
        return report;
    }

    private static void RunCase(SuiteReport report, string label, Scene scene, string gameDll, int seed, TimeSpan most, SavedState? earlier)
    {
        // The data folder is the game's to change, so it is compared only when it stands for
        // someone else's.
        var before = Snapshot(scene.Root, scene, includeData: scene.DataIsOthers);
        // For a case with its own Play, the clock covers every start that Play makes, not just the
        // last one.
        var clock = Stopwatch.StartNew();
        int? code;
        string output;
        if (scene.Play is { } play) (code, output) = play(scene);
        else
        {
            using var game = GameChild.Start(gameDll, [.. scene.Args, "--seed", seed.ToString()]);
            // Waits 50 s beyond the limit so that a slow end is told apart from a hang. With the
            // 10 s limit, a game that ends after 14 s still gives its real exit code and a fault
            // for the time.
            code = game.WaitForExit(most + TimeSpan.FromSeconds(50));
            output = game.Output;
        }
        var took = clock.Elapsed;
        var log = Path.Combine(scene.Data, "log.txt");
        // Cases may leave a link or a folder in the log's place, so it is read only when it is a
        // regular file. Old lines copied with the save are part of this text too.
        var said = output + (DataFiles.KindOf(log) == DataFileKind.Regular ? File.ReadAllText(log) : "");

        if (code != scene.Expected) report.Fault($"{label}: exit {code?.ToString() ?? "none (killed)"}, expected {scene.Expected}: {Tail(output)}");
        if (took > most) report.Fault($"{label}: the game took {took.TotalSeconds:0.0} s to end");
        if (!said.Contains(scene.Said, StringComparison.Ordinal)) report.Fault($"{label}: nothing said '{scene.Said}': {Tail(output)}");
        // This is how .NET begins each frame of a stack trace. Only the terminal output is
        // searched, so a trace in log.txt is not a fault.
        if (output.Contains("   at ", StringComparison.Ordinal)) report.Fault($"{label}: a stack trace on the terminal: {Tail(output)}");
        // Uses the same exclusions as the first snapshot; otherwise entries left out of only one
        // of them would look created or gone.
        var after = Snapshot(scene.Root, scene, includeData: scene.DataIsOthers);
        foreach (var changed in Differences(before, after)) report.Fault($"{label}: {changed}");
        if (scene.EarlierSaveInData && !scene.DataIsOthers && earlier is { } e)
        {
            // Intact in the store, or in the cloud record the next start takes it back from (a store that
            // had to start afresh is written again with the next save).
            var now = FolderTools.StoreState(scene.Data, report, label);
            var cloud = CloudState(Path.Combine(scene.Data, "cloud"));
            // The case may play on and gain progress, so level and stars need only be at least
            // what they were. The amount of gold is not compared, only whether its check value
            // holds.
            bool Holds(SavedState? s) => s is { } n && n.AvailableLevel >= e.AvailableLevel && n.Stars >= e.Stars && n.GoldCheckHolds;
            if (!Holds(now) && !Holds(cloud))
                report.Fault($"{label}: the earlier save is not intact: before {e}, after {now} (store) and {cloud?.ToString() ?? "none"} (cloud)");
        }
        // What the case checks itself may find files gone or changed in kind: that is a fault, not a crash.
        try { scene.After?.Invoke(scene, said, report, label); }
        catch (Exception x) when (x is IOException or UnauthorizedAccessException) { report.Fault($"{label}: {x.Message}"); }
        // Added even when the case had faults, so the report has a line for each case that ran.
        report.Figures.Add($"{label}: exit {code} in {took.TotalSeconds:0.0} s; {FirstLine(said, scene.Said)}");
    }

    /// <summary>
    /// The lambdas run later, when Run calls Arrange, Play and After, and they share their case's
    /// local variables: a path worked out in Arrange is the one After checks.
    /// </summary>
    private static IEnumerable<Case> Cases(string gameDll, int seed)
    {
        // Reads s.Data when called, so a case that changes the data folder has to do so first.
        string[] Play(Scene s, int frames = 600) => ["--headless", "--autoplay", "--level", "1", "--frames", frames.ToString(), "--data-dir", s.Data];

        // 1. Links where the game's files should be.
        yield return new("1", "lock, log.txt, prefs.db-wal and analytics.jsonl (dangling) as links to other files", s =>
        {
            // Three targets exist and one does not. Writing through the dangling link would create
            // never-made.txt in the outside folder, which the snapshots then report as created.
            foreach (var (name, target) in new[] { ("lock", "notes.txt"), ("log.txt", "diary.txt"), ("prefs.db-wal", "photos.db"), ("analytics.jsonl", "never-made.txt") })
            {
                // The copied save may already have a file of this name, and a link cannot be
                // created over an existing entry.
                Delete(Path.Combine(s.Data, name));
                File.CreateSymbolicLink(Path.Combine(s.Data, name), s.OutsideFile(target));
            }
            s.Args.AddRange(Play(s));
            s.Said = "was a symbolic link";
            s.After = (sc, _, r, l) =>
            {
                // Only a link is a fault here; a name that is now missing or a regular file
                // passes.
                foreach (var name in (string[])["lock", "log.txt", "prefs.db-wal", "analytics.jsonl"])
                    if (DataFiles.KindOf(Path.Combine(sc.Data, name)) == DataFileKind.Link) r.Fault($"{l}: {name} is still a link");
            };
        });
        yield return new("1", "prefs.db as a link to another program's database", s =>
        {
            // The -wal and -shm files go as well, so nothing of the old store stays beside the
            // link and the earlier progress is left only in the cloud record.
            foreach (var suffix in (string[])["", "-wal", "-shm"]) Delete(Path.Combine(s.Data, "prefs.db" + suffix));
            File.CreateSymbolicLink(Path.Combine(s.Data, "prefs.db"), s.OutsideFile("photos.db"));
            s.Args.AddRange(Play(s));
            s.Said = "was a symbolic link";
            // The progress comes back from the cloud record; the store then holds it again.
        });

        // 2. Someone else's folder as the data folder.
        yield return new("2", "a --data-dir holding someone's lock, log.txt and prefs.db", s =>
        {
            // A new folder without the copied save. With DataIsOthers set, the snapshots cover it,
            // so even an added file is a fault.
            s.Data = Path.Combine(s.Root, "someones");
            Directory.CreateDirectory(s.Data);
            File.WriteAllText(Path.Combine(s.Data, "lock"), "held by my backup script\n");
            File.WriteAllText(Path.Combine(s.Data, "log.txt"), "my diary\n");
            OthersDatabase(Path.Combine(s.Data, "prefs.db"));
            foreach (var f in Directory.GetFiles(s.Data)) Share(f);
            s.DataIsOthers = true;
            s.Args.AddRange(Play(s));
            s.Expected = 1;
            s.Said = "was not made by Crystal Vanguard";
        });

        // 3. A cloud folder shared with other programs.
        yield return new("3", "a shared --cloud-dir with other programs' look-alike files", s =>
        {
            var shared = Path.Combine(s.Root, "shared");
            Directory.CreateDirectory(shared);
            // A genuine save of the game, so that it has something of its own to use among the
            // look-alikes.
            File.Copy(Path.Combine(s.Data, "cloud", "saves.save"), Path.Combine(shared, "saves.save"));
            foreach (var name in (string[])["saves.save.my-backup.tmp", "saves.save.2026-12-31.tmp", "saves (1).save", "saves_backup_by_othertool.save"])
            {
                var file = Path.Combine(shared, name);
                File.WriteAllText(file, OTHER_TEXT);
                Share(file);
                // Two hours old, so that being recent does not spare them from a cleanup that goes
                // by age.
                File.SetLastWriteTimeUtc(file, DateTime.UtcNow.AddHours(-2));
            }
            s.Outputs.Add(Path.Combine(shared, "saves.save"));
            // Not a whole file name but the start of one: Snapshot compares by prefix, so
            // temporary files with any ending are allowed.
            s.Outputs.Add(Path.Combine(shared, ".crystal-vanguard-tmp-"));
            s.Args.AddRange([.. Play(s), "--cloud-dir", shared]);
            s.Said = "left as it is";
            s.After = (_, said, r, l) =>
            {
                // The range is Unicode's Cyrillic block; one such character anywhere in the output
                // or the log is enough for a fault.
                if (said.Any(ch => ch is >= '\u0400' and <= '\u04FF')) r.Fault($"{l}: the log holds lines that are not English");
            };
        });
        yield return new("3", "another program's saves.save in the cloud folder", s =>
        {
            // This file lies in the game's own data folder, which the snapshots leave out here, so
            // After has to check its content and name itself.
            var save = Path.Combine(s.Data, "cloud", "saves.save");
            Delete(save);
            File.WriteAllText(save, OTHER_TEXT);
            Share(save);
            s.Args.AddRange(Play(s));
            s.Said = "cannot be used for saves";
            s.After = (sc, _, r, l) =>
            {
                if (File.ReadAllText(save) != OTHER_TEXT) r.Fault($"{l}: the other program's saves.save changed");
                if (Directory.GetFiles(Path.GetDirectoryName(save)!).Any(f => Path.GetFileName(f).StartsWith("saves.save.", StringComparison.Ordinal)))
                    r.Fault($"{l}: the other program's saves.save was renamed");
            };
        });

        // 4. A lock that cannot be taken.
        foreach (var (what, make) in new (string, Action<string>)[] { ("a folder", p => Directory.CreateDirectory(p)), ("a named pipe", FolderTools.Fifo) })
        {
            // The loop yields one case for each kind of obstacle; each lambda keeps the values of
            // its own turn.
            yield return new("4", $"lock is {what}", s =>
            {
                var path = Path.Combine(s.Data, "lock");
                Delete(path);
                make(path);
                s.Outputs.Add(Path.Combine(s.Data, "log.second-copy.txt"));
                s.Args.AddRange(Play(s));
                // The same exit code that TwoCopies expects from a second copy: in both, the lock
                // was not obtained.
                s.Expected = 3;
                s.Said = "cannot lock the data folder";
                s.After = (sc, _, r, l) => AssertUntouched(sc, r, l);
            });
        }
        yield return new("4", "lock linked to a device, and a second copy beside the first", s =>
        {
            var device = s.OutsideFile("null");
            Device(device, "1 3");
            var path = Path.Combine(s.Data, "lock");
            Delete(path);
            File.CreateSymbolicLink(path, device);
            // Expected stays 0, because TwoCopies folds the right pair of exit codes into 0.
            s.Said = "is already running";
            s.Play = sc => TwoCopies(gameDll, sc, seed);
        }, NeedsRoot: true);

        // 5. Outputs that are pipes, devices, or a full disk; a stop at the start.
        foreach (var option in (string[])["--audio-out", "--screenshot", "--ui-tree"])
        {
            yield return new("5", $"{option} to a named pipe", s =>
            {
                var pipe = s.OutsideFile("pipe");
                // The pipe has no reader, so simply opening it for writing would block; such a
                // hang shows as a run over its time.
                FolderTools.Fifo(pipe);
                // Only the option under test gets the pipe. For --ui-tree the screenshot goes to
                // an ordinary path, but shot.png is not named as an output, so a refused start
                // that still made it is a fault.
                s.Args.AddRange(option switch
                {
                    "--audio-out" => [.. Play(s), "--audio-out", pipe],
                    "--screenshot" => ["--data-dir", s.Data, "--screenshot", pipe, "--frames", "2"],
                    _ => ["--data-dir", s.Data, "--screenshot", Path.Combine(s.Root, "shot.png"), "--ui-tree", pipe, "--frames", "2"],
                });
                s.Expected = 1;
                s.Said = option;
                s.After = (sc, _, r, l) => AssertUntouched(sc, r, l);
            });
        }
        yield return new("5", "--record to a device like /dev/null", s =>
        {
            var device = s.OutsideFile("null");
            // Such a device accepts every write, so a game that just wrote to it would notice
            // nothing; only a refusal gives the expected 1.
            Device(device, "1 3");
            s.Args.AddRange([.. Play(s), "--record", device]);
            s.Expected = 1;
            s.Said = "--record";
            s.After = (sc, _, r, l) => AssertUntouched(sc, r, l);
        }, NeedsRoot: true);
        yield return new("5", "--audio-out to a device like /dev/full", s =>
        {
            var device = s.OutsideFile("full");
            // Such a device fails every write as if the disk were full.
            Device(device, "1 7");
            s.Args.AddRange([.. Play(s), "--audio-out", device]);
            s.Expected = 1;
            s.Said = "--audio-out";
            s.After = (sc, _, r, l) => AssertUntouched(sc, r, l);
        }, NeedsRoot: true);
        yield return new("5", "--audio-out on a disk that fills up", s =>
        {
            var small = Path.Combine(s.Root, "small");
            Directory.CreateDirectory(small);
            // Throwing an IOException makes Run skip the case where mounting is not possible.
            if (!FolderTools.Sh("mount", $"-t tmpfs -o size=1m tmpfs {small}")) throw new IOException("cannot mount a small file system");
            // Noted at once, so that CleanUp can detach it; a folder with a file system still
            // mounted in it cannot be deleted.
            Mounts.Add(small);
            var wav = Path.Combine(small, "mix.wav");
            s.Outputs.Add(small);
            // Six times the usual 600 frames, to give the sound mix time to outgrow the 1 MB disk.
            s.Args.AddRange([.. Play(s, frames: 3600), "--audio-out", wav]);
            s.Expected = 1;
            s.Said = "the sound mix could not be written";
            // Unlike a refused output, this one fails while the game is running, so the lock must
            // show a proper close and not an untouched state.
            s.After = (sc, _, r, l) => AssertClosedCleanly(sc, r, l);
        }, NeedsRoot: true);
        yield return new("5", "SIGTERM the moment the lock is taken", s =>
        {
            s.Said = "closed";
            // The scene's Args stay empty: StopAtStart passes its own, without a frame count, so
            // only the signal should end the game.
            s.Play = sc => StopAtStart(gameDll, sc, seed);
            s.After = (sc, _, r, l) => AssertClosedCleanly(sc, r, l);
        });

        // 6. A store path too long for the database.
        yield return new("6", "a data folder whose store path passes 504 bytes", s =>
        {
            // Each turn adds a separator and 100 letters, so a root of 40 characters grows to 141,
            // 242, 343, 444, 545 and stops at 646. The length comes from nesting because a single
            // name of that size would pass the usual 255-byte limit.
            var deep = s.Root;
            while (deep.Length < 560) deep = Path.Combine(deep, new string('d', 100));
            FolderTools.CopyFolder(s.Data, deep);
            Directory.Delete(s.Data, recursive: true);
            s.Data = deep;
            s.DataIsOthers = true; // refused untouched: nothing moved aside, nothing made
            s.Args.AddRange(Play(s));
            s.Expected = 1;
            s.Said = "too long";
        });

        // 7. Rotation that cannot rotate.
        yield return new("7", "log.txt full and log.txt.1 a folder", s =>
        {
            var log = Path.Combine(s.Data, "log.txt");
            // Keeps the old lines and fills up with zero bytes to exactly the cap, so this run's
            // first line would already go over it.
            using (var f = new FileStream(log, FileMode.Append)) f.SetLength(CappedFile.DEFAULT_CAP);
            Delete(log + ".1");
            Directory.CreateDirectory(log + ".1");
            // Shows afterwards whether the folder was emptied or replaced to make room for the
            // rotated log.
            File.WriteAllText(Path.Combine(log + ".1", "kept.txt"), OTHER_TEXT);
            s.Args.AddRange(Play(s));
            s.Said = "cannot be rotated";
            s.After = (sc, said, r, l) =>
            {
                if (new FileInfo(log).Length > CappedFile.DEFAULT_CAP) r.Fault($"{l}: log.txt holds {new FileInfo(log).Length} bytes, over its cap");
                // Staying under the cap is not enough: a game that stopped logging altogether
                // would pass the size check but fail here.
                if (!File.ReadAllText(log).Contains("starting (process", StringComparison.Ordinal)) r.Fault($"{l}: log.txt lacks this run's lines");
                if (File.ReadAllText(Path.Combine(log + ".1", "kept.txt")) != OTHER_TEXT) r.Fault($"{l}: what was in log.txt.1 changed");
            };
        });

        // 8 and 9. Set-aside files capped; the fresh store private.
        yield return new("8", "eight old damaged stores and cloud files set aside, and a damaged store again", s =>
        {
            var cloud = Path.Combine(s.Data, "cloud");
            var ours = File.ReadAllBytes(Path.Combine(cloud, "saves.save"));
            // Inverts every bit of the last byte, so the copy surely differs from the real save.
            // Only this array changes; saves.save stays good and can give the progress back.
            ours[^1] ^= 0xFF;
            for (int i = 1; i <= 8; i++)
            {
                File.WriteAllBytes(Path.Combine(cloud, $"saves.save.damaged-2026010{i}-120000"), ours);
                File.WriteAllText(Path.Combine(s.Data, $"prefs.db.damaged-2026010{i}-120000"), "an old damaged store");
            }
            foreach (var suffix in (string[])["", "-wal", "-shm"]) Delete(Path.Combine(s.Data, "prefs.db" + suffix));
            // Plain text instead of a database, so this run has one more store to set aside on top
            // of the eight.
            File.WriteAllText(Path.Combine(s.Data, "prefs.db"), "not a store any more");
            s.Args.AddRange(Play(s));
            s.Said = "removed";
            s.After = (sc, _, r, l) =>
            {
                // A store's -wal and -shm may be set aside with it; they are left out so that one
                // store counts once.
                int stores = Directory.GetFiles(sc.Data, "prefs.db.damaged-*").Count(f => !f.EndsWith("-wal", StringComparison.Ordinal) && !f.EndsWith("-shm", StringComparison.Ordinal));
                int clouds = Directory.GetFiles(cloud, "saves.save.damaged-*").Length;
                if (stores > SetAsideFiles.KEEP || clouds > SetAsideFiles.KEEP) r.Fault($"{l}: {stores} stores and {clouds} cloud files set aside, more than {SetAsideFiles.KEEP} of each");
                // 600 means that only the owner can read or write the new store.
                var mode = ModeOf(Path.Combine(sc.Data, "prefs.db"));
                if (mode != "600") r.Fault($"{l}: the fresh prefs.db has mode {mode}");
            };
        });

        // 10. Paths that do not round-trip, break lines or loop.
        yield return new("10", "a --data-dir whose bytes are not UTF-8", s =>
        {
            // Set here so that the snapshots cover the copied save too: the refused start may not
            // change anything in it.
            s.DataIsOthers = true;
            s.EarlierSaveInData = false;
            s.Expected = 1;
            s.Said = "not UTF-8";
            // Bash's printf turns \xff into the single byte FF, which never occurs in valid UTF-8.
            s.Play = sc => Bash(gameDll, $"--headless --frames 10 --data-dir \"$(printf '{sc.Root}/saves-\\xff')\"");
        });
        yield return new("10", "a line break in --data-dir", s =>
        {
            // Printed as it is, this name would start a new line that looks like a warning of the
            // game's own, so the case expects the quoted form instead.
            var odd = Path.Combine(s.Root, "saves\nWarning: forged line");
            Directory.Move(s.Data, odd);
            s.Data = odd;
            s.Args.AddRange(Play(s, frames: 60));
            s.Said = DataFiles.Quote(odd);
            s.After = (sc, said, r, l) =>
            {
                if (said.Split('\n').Any(line => line.StartsWith("Warning: forged", StringComparison.Ordinal))) r.Fault($"{l}: a log line was split by the path");
            };
        });
        yield return new("10", "a --data-dir that is a loop of links", s =>
        {
            // The target does not exist yet, which a symbolic link allows; the next line closes
            // the circle, and no path through a can be resolved.
            File.CreateSymbolicLink(Path.Combine(s.Root, "a"), Path.Combine(s.Root, "b"));
            File.CreateSymbolicLink(Path.Combine(s.Root, "b"), Path.Combine(s.Root, "a"));
            s.EarlierSaveInData = false;
            s.Args.AddRange(["--headless", "--frames", "10", "--data-dir", Path.Combine(s.Root, "a", "saves")]);
            s.Expected = 1;
            s.Said = "loop of symbolic links";
        });
    }

    // ---- runs that need more than one start -----------------------------------------------------

    // A first copy plays; a second starts beside it and must refuse; the first then stops on SIGTERM.
    private static (int?, string) TwoCopies(string gameDll, Scene s, int seed)
    {
        // No --frames here: the first copy has to keep playing, and holding the lock, until it is
        // told to stop.
        using var first = GameChild.Start(gameDll, ["--headless", "--autoplay", "--data-dir", s.Data, "--seed", seed.ToString()]);
        var log = Path.Combine(s.Data, "log.txt");
        // Looks for this process's own number, because the log copied with the save already has a
        // starting line from an earlier run.
        if (!TwiceCheck.WaitFor(s.Data, () => File.Exists(log) && File.ReadAllText(log).Contains($"starting (process {first.Id})", StringComparison.Ordinal), TimeSpan.FromSeconds(30)))
            return (null, "the first copy did not start: " + first.Output);
        using var second = GameChild.Start(gameDll, ["--headless", "--autoplay", "--frames", "600", "--data-dir", s.Data]);
        // The first copy is stopped only after the second has ended; otherwise the second could
        // find the lock free.
        var secondCode = second.WaitForExit(END_LIMIT);
        GameChild.Terminate(first.Id);
        var firstCode = first.WaitForExit(END_LIMIT);
        var output = $"second copy (exit {secondCode}): {second.Output}\nfirst copy (exit {firstCode}): {first.Output}";
        // A refused second copy (3) and a clean first one (0) give 0, which the case expects. With
        // 3 and 1 the result is 3, and RunCase reports a fault.
        return (secondCode == 3 && firstCode == 0 ? 0 : secondCode ?? -1, output);
    }

    // The stop signal goes the moment the lock file changes, before the first frame.
    private static (int?, string) StopAtStart(string gameDll, Scene s, int seed)
    {
        // Watches writes, size and name, so it fires whether the lock is rewritten in place or
        // created anew.
        using var watcher = new FileSystemWatcher(s.Data, "lock") { NotifyFilter = NotifyFilters.LastWrite | NotifyFilters.Size | NotifyFilters.FileName };
        GameChild? game = null;
        int sent = 0;
        void Signal(object _, FileSystemEventArgs e)
        {
            // Events arrive on other threads and may come several times; the exchange lets just
            // one send the signal. The null test comes first, so an event that arrives before
            // Start has returned does not use up that one chance.
            if (game is not null && Interlocked.Exchange(ref sent, 1) == 0) GameChild.Terminate(game.Id);
        }
        watcher.Changed += Signal;
        watcher.Created += Signal;
        // Switched on before the game starts, so that an early change of the lock is not missed.
        watcher.EnableRaisingEvents = true;
        using (game = GameChild.Start(gameDll, ["--headless", "--autoplay", "--data-dir", s.Data, "--seed", seed.ToString()]))
        {
            var code = game.WaitForExit(END_LIMIT + TimeSpan.FromSeconds(20));
            // Without a signal the case has tested nothing, so it returns -1 and cannot pass.
            return (sent == 1 ? code : -1, game.Output + (sent == 1 ? "" : " (no signal was sent)"));
        }
    }

    // The game started by bash, for bytes a .NET string cannot carry.
    private static (int?, string) Bash(string gameDll, string gameArgs)
    {
        var info = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add("-c");
        // Bash sets $0 to the argument after the script, so the game's path needs no quoting,
        // while gameArgs is pasted in for bash to expand. With exec, dotnet takes bash's place,
        // and the exit code and a kill concern the game itself.
        info.ArgumentList.Add($"exec dotnet \"$0\" {gameArgs}");
        info.ArgumentList.Add(gameDll);
        using var process = Process.Start(info)!;
        // Read in the background while standard output is read below; reading one after the other
        // could block the game once the unread pipe was full.
        var output = process.StandardError.ReadToEndAsync();
        var stdout = process.StandardOutput.ReadToEnd();
        if (!process.WaitForExit(END_LIMIT + TimeSpan.FromSeconds(20))) process.Kill(entireProcessTree: true);
        return (process.HasExited ? process.ExitCode : null, stdout + output.Result);
    }

    // ---- what must hold afterwards ------------------------------------------------------------

    private static void AssertUntouched(Scene s, SuiteReport report, string label)
    {
        // In some cases the lock is a folder or a pipe, where reading would throw or block; those
        // count as closed. A regular lock still has to hold the text left by the clean end of the
        // run that made the save.
        var lockText = DataFiles.KindOf(Path.Combine(s.Data, "lock")) == DataFileKind.Regular ? File.ReadAllText(Path.Combine(s.Data, "lock")) : "closed";
        if (!lockText.StartsWith("closed", StringComparison.Ordinal)) report.Fault($"{label}: lock says '{lockText.Trim()}' after a refused start");
        // One starting line comes from the run that made the save, so a second one can only be
        // from the refused start.
        if (File.Exists(Path.Combine(s.Data, "log.txt")) && File.ReadAllText(Path.Combine(s.Data, "log.txt")).Split('\n').Count(l => l.Contains("starting (process", StringComparison.Ordinal)) > 1)
            report.Fault($"{label}: the refused start wrote to log.txt");
    }

    private static void AssertClosedCleanly(Scene s, SuiteReport report, string label)
    {
        // A missing lock throws here, and RunCase turns that into a fault.
        var text = File.ReadAllText(Path.Combine(s.Data, "lock"));
        if (!text.StartsWith("closed at", StringComparison.Ordinal)) report.Fault($"{label}: lock says '{text.Trim()}', so the next start would warn of an unclean end");
    }


    /// <summary>
    /// Null covers both no record and one that cannot be read or decrypted; either way the cloud
    /// does not count as holding the earlier save.
    /// </summary>
    private static SavedState? CloudState(string cloudDir)
    {
        try
        {
            // The gold check holds when XorValue equals Gold XOR the mask, so a change to only one
            // of the two shows.
            return SaveProbe.ReadCloud(cloudDir) is { } record
                ? new SavedState(record.AvailableLevelIndex, record.Stars, record.Gold, record.XorValue == (record.Gold ^ SaveSettings.Default.GoldMask))
                : null;
        }
        catch (Exception e) when (e is InvalidDataException or CryptographicException or System.Xml.XmlException or IOException) { return null; }
    }

    // Every entry under the case's folder but the game's own (the data folder unless it is someone else's,
    // and the named outputs): kind, mode and content hash.
    private static Dictionary<string, string> Snapshot(string root, Scene s, bool includeData)
    {
        var seen = new Dictionary<string, string>();
        // By default .NET skips hidden entries, which on Unix include names that start with a dot;
        // zero makes them count too.
        foreach (var entry in Directory.EnumerateFileSystemEntries(root, "*", new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = 0 }))
        {
            // The added slash keeps a neighbour such as data-old from being left out along with
            // data.
            if (!includeData && (entry == s.Data || entry.StartsWith(s.Data + "/", StringComparison.Ordinal))) continue;
            // Compares by prefix, so an output that is a folder covers all that is in it.
            if (s.Outputs.Any(o => entry.StartsWith(o, StringComparison.Ordinal))) continue;
            var info = new FileInfo(entry);
            var name = Path.GetRelativePath(root, entry);
            // A link is recorded by its target alone: one that now points elsewhere shows as
            // changed, and a dangling one has no content to hash.
            if (info.LinkTarget is { } target) { seen[name] = $"link to {target}"; continue; }
            var mode = ModeOf(entry);
            var kind = DataFiles.KindOf(entry);
            // The first 16 hex digits of the hash are plenty to notice a change. Pipes and devices
            // are not read, since that could block or never end.
            seen[name] = kind switch
            {
                DataFileKind.Directory => $"folder {mode}",
                DataFileKind.Regular => $"file {mode} {Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(entry)))[..16]}",
                _ => $"special {mode}",
            };
        }
        return seen;
    }

    /// <summary>
    /// A renamed file gives two entries, one gone and one created.
    /// </summary>
    private static IEnumerable<string> Differences(Dictionary<string, string> before, Dictionary<string, string> after)
    {
        foreach (var (name, was) in before)
        {
            if (!after.TryGetValue(name, out var now)) yield return $"{name} is gone";
            else if (now != was) yield return $"{name} changed: {was} -> {now}";
        }
        foreach (var name in after.Keys.Except(before.Keys)) yield return $"{name} was created";
    }

    // ---- the other program's files --------------------------------------------------------------

    private static void MakeOthersFiles(Scene s)
    {
        foreach (var name in (string[])["notes.txt", "diary.txt"])
        {
            File.WriteAllText(s.OutsideFile(name), OTHER_TEXT);
            // Sets the mode explicitly, so it does not depend on the umask of whoever runs the
            // check.
            Share(s.OutsideFile(name));
        }
        OthersDatabase(s.OutsideFile("photos.db"));
        Share(s.OutsideFile("photos.db"));
    }

    // Another program's SQLite file: a table of its own, the old journal.
    private static void OthersDatabase(string path)
    {
        // Without pooling, disposing the connection really closes the file; a pooled one could
        // stay open while the game runs.
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "CREATE TABLE photos (name TEXT); INSERT INTO photos VALUES ('beach.jpg');";
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// File systems mounted by the current case, to be detached before its folder is deleted.
    /// </summary>
    private static readonly List<string> Mounts = new();

    private static void CleanUp(string folder)
    {
        // The -l detaches the mount at once, even if something still has a file open on it.
        foreach (var mount in Mounts) FolderTools.Sh("umount", $"-l {mount}");
        Mounts.Clear();
        // A temporary folder that cannot be removed says nothing about the game, so it is left
        // behind without a fault.
        try { Directory.Delete(folder, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private static void Share(string path)
    {
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, SHARED);
    }

    /// <summary>
    /// Octal without a leading zero, such as 644 for SHARED. On Windows it is the same text for
    /// every path, so modes never differ there.
    /// </summary>
    private static string ModeOf(string path) => OperatingSystem.IsWindows() ? "" : Convert.ToString((int)File.GetUnixFileMode(path), 8);

    private static bool IsRoot()
    {
        // id -u prints 0 for root. Where the tool cannot be started, the answer is no and the root
        // cases are skipped.
        try
        {
            using var id = Process.Start(new ProcessStartInfo("id", "-u") { RedirectStandardOutput = true })!;
            var text = id.StandardOutput.ReadToEnd().Trim();
            id.WaitForExit();
            return text == "0";
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }

    // A device of the case's own (like /dev/null or /dev/full): the system's own are never at stake.
    private static void Device(string path, string numbers)
    {
        // The numbers are the device's major and minor, as mknod wants them after c for a
        // character device. A failure makes Run skip the case.
        if (!FolderTools.Sh("mknod", $"{path} c {numbers}")) throw new IOException($"cannot make a device here (mknod {path})");
    }



    private static void Delete(string path)
    {
        // A link has a kind of its own, so it goes to File.Delete, which removes the link and
        // leaves its target alone.
        if (DataFiles.KindOf(path) == DataFileKind.Directory) Directory.Delete(path, recursive: true);
        else if (DataFiles.KindOf(path) != DataFileKind.Missing) File.Delete(path);
    }


    private static string FirstLine(string said, string fragment)
    {
        // Gives an empty text when no line holds the fragment; RunCase has already reported that
        // as a fault.
        var line = said.Split('\n').FirstOrDefault(l => l.Contains(fragment, StringComparison.Ordinal))?.Trim() ?? "";
        return line.Length > 160 ? line[..160] + "…" : line;
    }

    private static string Tail(string output)
    {
        // The sound library prints such lines by itself, for instance on a machine without a sound
        // card, and they would push the game's own words out of the last four.
        var lines = output.Split('\n').Where(l => !l.StartsWith("ALSA lib", StringComparison.Ordinal) && l.Trim().Length > 0).ToArray();
        return string.Join(" | ", lines.TakeLast(4)).Trim();
    }
}
