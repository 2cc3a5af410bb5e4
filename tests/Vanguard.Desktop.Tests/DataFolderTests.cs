/*
 * Runs the built game as a child process on prepared data folders and checks which it uses, which
 * it refuses and what it leaves untouched. Tests that expect no change build the folder, take
 * FileSnapshot.Of, run the game, then compare a second snapshot with AssertSame and look at the
 * exit code and message. The first snapshot must come after the last set-up step and before the
 * run, or the test's own edits would count as the game's.
 */
using Microsoft.Data.Sqlite;

namespace Vanguard.Desktop.Tests;

/// The game on data folders that hold things it did not make: it touches only its own files.
public class DataFolderTests
{
    private static string NewFolder(string what) => Directory.CreateTempSubdirectory($"cv-{what}-").FullName;

    /// <summary>
    /// The seed and level are fixed so that runs start alike, and the frame count ends them without
    /// a player. A run that hangs comes back with exit code -1 instead of an exception, so a
    /// caller's exit code check fails and shows the output.
    /// </summary>
    private static async Task<GameProcess.Outcome> Play(string data, int frames = 600) =>
        await GameProcess.Run(["--headless", "--autoplay", "--level", "1", "--frames", frames.ToString(), "--data-dir", data, "--seed", "3"]);

    // Another program's SQLite file: a table of its own, the old journal.
    private static void ForeignDatabase(string path)
    {
        // Without pooling the file is closed together with the connection, so nothing in this
        // process still holds it when the test changes its mode, hashes it or starts the game on
        // it.
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "CREATE TABLE notes (text TEXT); INSERT INTO notes VALUES ('mine');";
        command.ExecuteNonQuery();
    }

    [SkippableFact]
    public async Task Links_where_game_files_should_be_are_moved_aside_and_never_written_through()
    {
        Skip.If(OperatingSystem.IsWindows(), "symbolic links to files need privileges there");
        var data = NewFolder("links");
        // A short first run makes the folder the game's own. A folder it did not make is refused
        // outright, and the links would then never be dealt with.
        var made = await Play(data, frames: 30);
        Assert.True(made.ExitCode == 0, made.Output);
        var outside = NewFolder("outside");
        string[] linked = ["lock", "log.txt", "prefs.db", "prefs.db-wal"];
        foreach (var name in linked)
        {
            var theirs = Path.Combine(outside, name + ".theirs");
            // The database has to be a real one: SQLite would refuse a text file, but through a
            // link to this one it could write tables or switch the journal, and the snapshot would
            // show it.
            if (name == "prefs.db") ForeignDatabase(theirs);
            else File.WriteAllText(theirs, $"another program's {name}\n");
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(theirs, FileSnapshot.SHARED_MODE);
            // File.Delete does nothing when the file is missing, so it does not matter whether the
            // first run left a prefs.db-wal behind. The name must be free before the link can take
            // it.
            File.Delete(Path.Combine(data, name));
            File.CreateSymbolicLink(Path.Combine(data, name), theirs);
        }
        // A dangling link would make a file out there.
        File.Delete(Path.Combine(data, "analytics.jsonl"));
        File.CreateSymbolicLink(Path.Combine(data, "analytics.jsonl"), Path.Combine(outside, "new-file"));
        // The game's folders too: a battle's replay and the cloud save would be written into someone's folder.
        string[] linkedFolders = ["replays", "cloud"];
        foreach (var name in linkedFolders)
        {
            var theirs = Directory.CreateDirectory(Path.Combine(outside, name + ".theirs")).FullName;
            File.WriteAllText(Path.Combine(theirs, "holiday.txt"), "another program's notes\n");
            // The folder is removed with its contents, if the first run made it, because a link
            // cannot be created over an existing name.
            if (Directory.Exists(Path.Combine(data, name))) Directory.Delete(Path.Combine(data, name), recursive: true);
            Directory.CreateSymbolicLink(Path.Combine(data, name), theirs);
        }
        // Covers everything the links lead to. A file made through the dangling link would be a
        // new key and be reported as "new-file: (none) -> file ...".
        var before = FileSnapshot.Of(outside);

        var run = await Play(data);

        Assert.True(run.ExitCode == 0, run.Output);
        FileSnapshot.AssertSame(before, FileSnapshot.Of(outside));
        var log = File.ReadAllText(Path.Combine(data, "log.txt"));
        // Seven names in all: four linked files, the dangling link and two folders. Each needs its
        // own log entry with the full path, and one entry moved aside.
        foreach (var name in linked.Append("analytics.jsonl").Concat(linkedFolders))
        {
            Assert.Contains($"{Path.Combine(data, name)}\" was a symbolic link", log);
            // LinkTarget is null for a real file or folder and for a missing one, so this holds
            // whether or not the game has made its own entry there again.
            Assert.Null(new FileInfo(Path.Combine(data, name)).LinkTarget);
            // Looks for files and folders alike, since a link that leads to a folder is listed as
            // a folder and GetFiles would miss it.
            Assert.Single(Directory.GetFileSystemEntries(data, name + ".link-*"));
        }
        Assert.Contains("closed at", File.ReadAllText(Path.Combine(data, "lock")));
    }

    /// <summary>
    /// Each text is both the name of the case and the key of the switch below. The empty lock file
    /// is reached through the default branch, so a new text without a branch of its own would only
    /// repeat that case.
    /// </summary>
    public static TheoryData<string> ForeignFolders => new() { "someone's lock, log and database", "someone's notes", "an empty file named lock" };

    [Theory]
    [MemberData(nameof(ForeignFolders))]
    public async Task A_folder_the_game_did_not_make_is_refused_naming_it_and_left_as_it_is(string held)
    {
        var data = NewFolder("foreign");
        switch (held)
        {
            // The names are those the game uses itself, so a matching name must not be enough to
            // take the folder for its own; the contents differ.
            case "someone's lock, log and database":
                File.WriteAllText(Path.Combine(data, "lock"), "held by my backup script\n");
                File.WriteAllText(Path.Combine(data, "log.txt"), "my diary\n");
                ForeignDatabase(Path.Combine(data, "prefs.db"));
                break;
            case "someone's notes":
                File.WriteAllText(Path.Combine(data, "notes.txt"), "shopping\n");
                Directory.CreateDirectory(Path.Combine(data, "photos"));
                break;
            default:
                File.WriteAllText(Path.Combine(data, "lock"), "");
                break;
        }
        if (!OperatingSystem.IsWindows())
            foreach (var file in Directory.GetFiles(data)) File.SetUnixFileMode(file, FileSnapshot.SHARED_MODE);
        var before = FileSnapshot.Of(data);

        var run = await Play(data);

        Assert.True(run.ExitCode == ExitCodes.FAILED, $"exit {run.ExitCode}: {run.Output}");
        Assert.Contains(data, run.Output);
        Assert.Contains("not made by Crystal Vanguard", run.Output);
        FileSnapshot.AssertSame(before, FileSnapshot.Of(data));
    }

    [Fact]
    public async Task An_empty_folder_and_a_folder_an_older_build_made_are_used_and_marked()
    {
        var empty = NewFolder("empty");
        var older = NewFolder("older");
        // Stands for a folder with no marker file but with a lock, a log and a store in the game's
        // own form. The lock text says the last run closed, which is why the log must not complain
        // of an unclean end later on.
        File.WriteAllText(Path.Combine(older, "lock"), "closed at 2026-12-20 18:00:00\n");
        File.WriteAllText(Path.Combine(older, "log.txt"), "2026-12-20 17:59:59.000 Info: closed\n");
        // The store is disposed at the end of this statement, before the game opens the same
        // database in its own process.
        using (var store = new Vanguard.Engine.Storage.SqliteKeyValueStore(Path.Combine(older, "prefs.db"), _ => { }))
            store.SetInt("Stars", 77);

        foreach (var data in (string[])[empty, older])
        {
            var run = await Play(data, frames: 30);
            Assert.True(run.ExitCode == 0, run.Output);
            Assert.StartsWith("Crystal Vanguard", File.ReadAllText(Path.Combine(data, DataFolderCheck.MARKER_FILE)));
        }
        Assert.DoesNotContain("did not close cleanly", File.ReadAllText(Path.Combine(older, "log.txt")));
        using var kept = Vanguard.Engine.Storage.SqliteKeyValueStore.Open(Path.Combine(older, "prefs.db"), _ => { });
        // The value written before the run is still there, so the folder was taken over as it was
        // and not started afresh.
        Assert.Equal(77, kept.GetInt("Stars"));
    }

    [SkippableTheory]
    [InlineData("folder")]
    [InlineData("named pipe")]
    public async Task A_lock_that_cannot_be_taken_refuses_the_folder_as_a_copy_in_use_does_and_writes_nothing(string odd)
    {
        // Only the named pipe case is skipped on Windows; the folder case runs on each system.
        Skip.If(OperatingSystem.IsWindows() && odd == "named pipe", "a named pipe among a folder's files is Unix's");
        var data = NewFolder("nolock");
        var made = await Play(data, frames: 30);
        Assert.True(made.ExitCode == 0, made.Output);
        var lockPath = Path.Combine(data, DataFolderLock.FILE_NAME);
        File.Delete(lockPath);
        // Both cases leave something at the lock path that is not a regular file. The wait for
        // mkfifo makes sure the pipe exists before the snapshot is taken.
        if (odd == "folder") Directory.CreateDirectory(lockPath);
        else using (var p = System.Diagnostics.Process.Start("mkfifo", lockPath)) p.WaitForExit();
        var before = FileSnapshot.Of(data);

        var run = await Play(data);

        Assert.True(run.ExitCode == ExitCodes.FOLDER_IN_USE, $"exit {run.ExitCode}: {run.Output}");
        Assert.Contains("cannot lock the data folder", run.Output);
        var after = FileSnapshot.Of(data);
        // The log of the refusal is the one file allowed to appear. Remove does nothing if the key
        // is absent, so its presence is not required here.
        after.Remove(Program.REFUSED_LOG_FILE);
        FileSnapshot.AssertSame(before, after);
    }
}

/// Data folders the game cannot name or use as given: refused with a message that says what is wrong.
public class DataFolderPathTests
{
    public static TheoryData<string, string> Refused => new()
    {
        { "bytes that are not UTF-8", "not UTF-8" },
        { "a loop of links", "loop of symbolic links" },
        { "a folder under a loop of links", "loop of symbolic links" },
        { "a store path too long to open", "too long" },
    };

    [SkippableTheory]
    [MemberData(nameof(Refused))]
    public async Task A_data_folder_that_cannot_be_used_as_given_is_refused_saying_why_and_nothing_is_made(string what, string said)
    {
        Skip.If(OperatingSystem.IsWindows(), "byte names and links are Unix's here");
        var root = Directory.CreateTempSubdirectory("cv-path-").FullName;
        string data;
        switch (what)
        {
            case "bytes that are not UTF-8":
                data = root + "/saves-\\xff"; // expanded by printf below, so the game gets the raw byte
                break;
            case "a store path too long to open":
                // Each turn adds a separator and 100 letters, 101 characters in all, until the
                // path has at least 520. From a root of 20 characters that takes five turns: 121,
                // 222, 323, 424, 525.
                data = root;
                while (data.Length < 520) data = Path.Combine(data, new string('d', 100));
                Directory.CreateDirectory(data);
                // A folder an older build made, with progress in it.
                File.WriteAllText(Path.Combine(data, "lock"), "closed at 2026-12-20 18:00:00\n");
                // The store is made under a short path and then moved, because it could not be
                // opened at the long one. The braces close it before the move.
                var short_ = Path.Combine(root, "made.db");
                using (var store = new Vanguard.Engine.Storage.SqliteKeyValueStore(short_, _ => { })) store.SetInt("Stars", 77);
                File.Move(short_, Path.Combine(data, "prefs.db"));
                break;
            default:
                // Two links that point at each other. The first can be made before its target
                // exists, as a link only stores the path.
                File.CreateSymbolicLink(Path.Combine(root, "a"), Path.Combine(root, "b"));
                File.CreateSymbolicLink(Path.Combine(root, "b"), Path.Combine(root, "a"));
                data = what == "a loop of links" ? Path.Combine(root, "a") : Path.Combine(root, "a", "saves");
                break;
        }
        var before = FileSnapshot.Of(root);

        // With bash -c the argument after the script becomes $0, here the game's Dll. The exec
        // puts the game in the shell's place, so its exit code is the one that comes back. The
        // path goes through printf as a format, so a backslash or percent sign in it would be
        // expanded.
        var run = await GameProcess.Run(["-c", $"exec dotnet \"$0\" --headless --frames 10 --data-dir \"$(printf '{data}')\"", GameProcess.Dll], shell: true);

        Assert.True(run.ExitCode == ExitCodes.FAILED, $"exit {run.ExitCode}: {run.Output}");
        Assert.Contains(said, run.Output);
        Assert.DoesNotContain("already exists", run.Output);
        FileSnapshot.AssertSame(before, FileSnapshot.Of(root));
    }

    [SkippableFact]
    public async Task A_line_break_in_the_folder_name_stays_inside_the_quoted_path_of_its_log_line()
    {
        Skip.If(OperatingSystem.IsWindows(), "a line break in a folder name is Unix's");
        // Written raw, the second half of this name would start a log line of its own that reads
        // like a warning.
        var data = Path.Combine(Directory.CreateTempSubdirectory("cv-path-").FullName, "saves\nWarning: forged");
        var run = await GameProcess.Run(["--headless", "--frames", "10", "--data-dir", data]);
        Assert.True(run.ExitCode == 0, run.Output);
        var lines = File.ReadAllLines(Path.Combine(data, "log.txt"));
        Assert.Contains(lines, l => l.EndsWith("data folder " + Vanguard.Engine.Storage.DataFiles.Quote(data), StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.StartsWith("Warning: forged", StringComparison.Ordinal));
    }
}

/// What a folder holds, entry by entry: kind, content and mode, to show that nothing changed.
public static class FileSnapshot
{
    /// The mode another program's shared files have.
    public const UnixFileMode SHARED_MODE = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead;

    /// <summary>
    /// Maps each path, relative to the folder, to a text such as "file 644 &lt;hash&gt;", "folder
    /// 755" or "link to &lt;target&gt;". Times are not included, so writing the same bytes again
    /// with the same mode counts as no change.
    /// </summary>
    public static Dictionary<string, string> Of(string folder)
    {
        var seen = new Dictionary<string, string>();
        foreach (var entry in Directory.EnumerateFileSystemEntries(folder, "*", SearchOption.AllDirectories))
        {
            var name = Path.GetRelativePath(folder, entry);
            var info = new FileInfo(entry);
            // Links are handled first because Directory.Exists and reading the bytes would follow
            // them and describe the target instead.
            if (info.LinkTarget is { } target)
            {
                seen[name] = $"link to {target}";
                continue;
            }
            var mode = OperatingSystem.IsWindows() ? "" : Convert.ToString((int)File.GetUnixFileMode(entry), 8);
            // Anything neither folder nor regular file is noted by its mode alone. Reading a named
            // pipe that has no writer would block the test.
            if (Directory.Exists(entry)) seen[name] = $"folder {mode}";
            else if (Vanguard.Engine.Storage.DataFiles.KindOf(entry) != Vanguard.Engine.Storage.DataFileKind.Regular) seen[name] = $"special {mode}";
            else seen[name] = $"file {mode} {Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(entry)))}";
        }
        return seen;
    }

    /// <summary>
    /// Goes over the keys of both snapshots, so entries added, removed and altered all count. A
    /// deleted file reads "lock: file 644 ... -&gt; (gone)", and the failure message lists every
    /// difference at once.
    /// </summary>
    public static void AssertSame(Dictionary<string, string> before, Dictionary<string, string> after)
    {
        var changed = before.Keys.Union(after.Keys)
            .Where(k => !before.TryGetValue(k, out var b) || !after.TryGetValue(k, out var a) || a != b)
            .Select(k => $"{k}: {(before.TryGetValue(k, out var b) ? b : "(none)")} -> {(after.TryGetValue(k, out var a) ? a : "(gone)")}")
            .ToList();
        Assert.True(changed.Count == 0, "changed: " + string.Join("; ", changed));
    }
}
