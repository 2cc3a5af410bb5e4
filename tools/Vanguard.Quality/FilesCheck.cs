using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Vanguard.Engine.Storage;

namespace Vanguard.Quality;

/// <summary>
/// Odd things in the data folder: the store locked by another program, named pipes and links to devices
/// where the game's files should be, huge files, a read-only folder. Each start must end (or reach the map)
/// within 5 s with a clear message, and the earlier save must be intact afterwards. Each start goes straight
/// into the first level with the bot playing, so the game saves and sends events.
/// </summary>
public static class FilesCheck
{
    public static readonly TimeSpan START_LIMIT = TimeSpan.FromSeconds(5);

    private sealed record Fault(string Name, string File, Func<string, IDisposable?> Apply, string Said);

    /// <param name="limit">The longest start allowed; the test suite passes a hang guard instead, as a loaded
    /// machine's timings are no measure.</param>
    public static SuiteReport Run(string gameDll, int seed = 1, TimeSpan? limit = null)
    {
        var most = limit ?? START_LIMIT;
        var report = new SuiteReport("odd files in the data folder");
        // A played save to start from, made by the game itself.
        var played = Suite.TempFolder("files-played");
        using (var maker = GameChild.Start(gameDll, ["--headless", "--autoplay", "--frames", "4000", "--data-dir", played, "--seed", seed.ToString()]))
            if (maker.WaitForExit(TimeSpan.FromMinutes(3)) != 0) report.Fault($"the played save could not be made: {maker.Output.Trim()}");
        var expected = FolderTools.StoreState(played, report, "the played save");

        Fault[] faults =
        [
            new("store locked by another program", "prefs.db", dir => Hold(dir, "PRAGMA locking_mode=EXCLUSIVE; BEGIN EXCLUSIVE; UPDATE prefs SET kind = kind;"), "locked"),
            new("store being written by another program", "prefs.db", dir => Hold(dir, "BEGIN IMMEDIATE; UPDATE prefs SET kind = kind;"), "locked"),
            new("named pipe as the store", "prefs.db", dir => Replace(dir, "prefs.db", FolderTools.Fifo), "named pipe"),
            new("named pipe as the store's log", "prefs.db-wal", dir => Replace(dir, "prefs.db-wal", FolderTools.Fifo), "named pipe"),
            new("named pipe as log.txt", "log.txt", dir => Replace(dir, "log.txt", FolderTools.Fifo), "named pipe"),
            new("named pipe as analytics.jsonl", "analytics.jsonl", dir => Replace(dir, "analytics.jsonl", FolderTools.Fifo), "analytics events cannot be written"),
            new("named pipe as the cloud save", "cloud/saves.save", dir => Replace(dir, "cloud/saves.save", FolderTools.Fifo), "named pipe"),
            new("cloud save linked to /dev/zero", "cloud/saves.save", dir => Replace(dir, "cloud/saves.save", p => File.CreateSymbolicLink(p, "/dev/zero")), "character device"),
            new("huge cloud save", "cloud/saves.save", dir => Replace(dir, "cloud/saves.save", p => Sparse(p, 4L << 30)), "bytes"),
            new("huge log", "log.txt", dir => Grow(dir, "log.txt", 4L << 30), "starting (process"),
            new("huge analytics", "analytics.jsonl", dir => Grow(dir, "analytics.jsonl", 4L << 30), "starting (process"),
            new("read-only folder", "", ReadOnly, "will not be kept"),
            new("full folder", "", dir => Full(dir, played), "will not be kept"),
        ];
        foreach (var fault in faults)
        {
            var dir = Suite.TempFolder("files");
            FolderTools.CopyFolder(played, dir, "lock");
            IDisposable? undo;
            try { undo = fault.Apply(dir); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.ComponentModel.Win32Exception or SqliteException)
            {
                report.Figures.Add($"{fault.Name}: skipped ({e.Message})");
                continue;
            }
            if (undo is Skipped skipped)
            {
                report.Figures.Add($"{fault.Name}: skipped ({skipped.Why})");
                continue;
            }
            var started = DateTime.Now;
            var clock = Stopwatch.StartNew();
            string output;
            int? code;
            int child;
            // A minute of play: the first battle ends and its victory is saved within it.
            using (var game = GameChild.Start(gameDll, ["--headless", "--autoplay", "--level", "1", "--frames", "3600", "--data-dir", dir, "--seed", seed.ToString()]))
            {
                child = game.Id;
                code = game.WaitForExit(TimeSpan.FromSeconds(60));
                output = game.Output;
            }
            var took = clock.Elapsed;
            undo?.Dispose();
            var log = File.Exists(Path.Combine(dir, "log.txt")) && DataFiles.KindOf(Path.Combine(dir, "log.txt")) == DataFileKind.Regular
                ? File.ReadAllText(Path.Combine(dir, "log.txt")) : "";
            var said = output + log;
            // The start is over once the army stands on the map (the log's own time stamp); without a log, the whole run counts.
            var start = ReadyAt(log, child) is { } ready ? ready - started : took;
            if (code != 0) report.Fault($"{fault.Name}: exit {code?.ToString() ?? "none within 60 s"}: {output.Trim()}");
            if (start > most) report.Fault($"{fault.Name}: the start took {start.TotalSeconds:0.0} s");
            if (!said.Contains(fault.Said, StringComparison.Ordinal)) report.Fault($"{fault.Name}: no message saying '{fault.Said}': {output.Trim()}");
            foreach (var capped in new[] { "log.txt", "analytics.jsonl" })
            {
                var path = Path.Combine(dir, capped);
                if (DataFiles.KindOf(path) == DataFileKind.Regular && new FileInfo(path).Length > CappedFile.DEFAULT_CAP)
                    report.Fault($"{fault.Name}: {capped} holds {new FileInfo(path).Length} bytes, over its cap");
            }
            var after = FolderTools.StoreState(dir, report, fault.Name);
            if (after is { } a && expected is { } e2 && (a.AvailableLevel < e2.AvailableLevel || a.Stars < e2.Stars || !a.GoldCheckHolds))
                report.Fault($"{fault.Name}: the earlier save is not intact: before {e2}, after {a}");
            report.Figures.Add($"{fault.Name}: on the map after {start.TotalSeconds:0.0} s (run {took.TotalSeconds:0.0} s), exit {code}; {FirstWarning(said, fault.Said)}");
        }
        foreach (var mount in Mounts) FolderTools.Sh("umount", $"-l {mount}");
        Mounts.Clear();
        return report;
    }

    private static DateTime? ReadyAt(string log, int processId)
    {
        int own = log.LastIndexOf($"starting (process {processId})", StringComparison.Ordinal);
        if (own < 0) return null;
        var line = log[own..].Split('\n').FirstOrDefault(l => l.Contains("status: Army is preparing for battles", StringComparison.Ordinal));
        return line is not null && line.Length > 23 && DateTime.TryParseExact(line[..23], "yyyy-MM-dd HH:mm:ss.fff",
            System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.AssumeLocal, out var at) ? at : null;
    }


    private static string FirstWarning(string said, string fragment)
    {
        var line = said.Split('\n').FirstOrDefault(l => l.Contains(fragment, StringComparison.Ordinal))?.Trim() ?? "";
        return line.Length > 200 ? line[..200] + "…" : line;
    }

    private sealed class Undo(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }

    private sealed class Skipped(string why) : IDisposable
    {
        public string Why { get; } = why;
        public void Dispose() { }
    }

    // Another program holding the store: a connection of this process, in a transaction until undone.
    private static IDisposable Hold(string dir, string sql)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(dir, "prefs.db"), Pooling = false }.ToString());
        connection.Open();
        using (var command = connection.CreateCommand())
        {
            command.CommandText = sql;
            command.ExecuteNonQuery();
        }
        return new Undo(connection.Dispose);
    }

    // The real file moves aside for the run and comes back after it.
    private static IDisposable Replace(string dir, string name, Action<string> make)
    {
        var path = Path.Combine(dir, name);
        var kept = path + ".kept-by-check";
        if (File.Exists(path)) File.Move(path, kept);
        make(path);
        return new Undo(() =>
        {
            if (File.Exists(path) || new FileInfo(path).LinkTarget is not null) File.Delete(path);
            foreach (var aside in Directory.GetFileSystemEntries(Path.GetDirectoryName(path)!, Path.GetFileName(path) + ".damaged-*")) File.Delete(aside);
            if (File.Exists(kept)) File.Move(kept, path, overwrite: true);
        });
    }

    private static IDisposable? Grow(string dir, string name, long bytes)
    {
        using (var f = new FileStream(Path.Combine(dir, name), FileMode.Append)) f.SetLength(bytes);
        return null;
    }

    private static void Sparse(string path, long bytes)
    {
        using var f = File.Create(path);
        f.SetLength(bytes);
    }


    // The folder on a small file system filled to the last byte. Needs root. The mount stays until the
    // earlier save has been read back; only the filler goes with the undo.
    private static IDisposable Full(string dir, string played)
    {
        if (!FolderTools.Sh("mount", $"-t tmpfs -o size=32m tmpfs {dir}")) return new Skipped("cannot mount a small file system here; needs root");
        Mounts.Add(dir);
        FolderTools.CopyFolder(played, dir, "lock");
        var filler = Path.Combine(dir, "filler");
        try
        {
            using var f = File.OpenWrite(filler);
            var block = new byte[64 * 1024];
            while (true) f.Write(block);
        }
        catch (IOException) { }
        return new Undo(() => File.Delete(filler));
    }

    private static readonly List<string> Mounts = new();

    // A read-only bind mount of the folder over itself: read-only even for root. Needs root.
    private static IDisposable ReadOnly(string dir)
    {
        if (!FolderTools.Sh("mount", $"--bind {dir} {dir}")) return new Skipped("cannot bind-mount here; needs root");
        if (!FolderTools.Sh("mount", $"-o remount,ro,bind {dir}"))
        {
            FolderTools.Sh("umount", dir);
            return new Skipped("cannot remount read-only");
        }
        return new Undo(() => FolderTools.Sh("umount", dir));
    }


}
