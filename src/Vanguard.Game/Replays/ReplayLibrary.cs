using System.Globalization;
using Vanguard.Engine.Platform;
using Vanguard.Engine.Storage;

namespace Vanguard.Game.Replays;

/// One replay file in the folder: read, or refused with the reason.
public sealed record ReplayEntry(string Path, Replay? Replay, string? Problem)
{
    public string Name => System.IO.Path.GetFileName(Path);
    public bool Kept => Name.EndsWith(ReplayLibrary.KEPT_MARK + ReplayFile.EXTENSION, StringComparison.Ordinal);
}

/// The replays folder of the data folder: every battle's replay, the last KEEP_LAST kept plus those
/// the player marks to keep. Only the game's own regular files there are read, renamed or deleted.
public sealed class ReplayLibrary
{
    public const string FOLDER = "replays";
    public const int KEEP_LAST = 50;
    public const string KEPT_MARK = ".kept";

    private readonly ILog _log;

    public ReplayLibrary(string dataDir, ILog log)
    {
        Folder = System.IO.Path.Combine(dataDir, FOLDER);
        _log = log;
    }

    public string Folder { get; }

    /// Writes the replay under a new name of its date and level, then lets the oldest unkept go.
    public string? Save(Replay replay)
    {
        try
        {
            DataFiles.CreateFolder(Folder);
            var stem = $"{replay.RecordedAtUtc.ToLocalTime().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture)}-{ReplayNames.FileWord(replay)}";
            var path = System.IO.Path.Combine(Folder, stem + ReplayFile.EXTENSION);
            for (int n = 2; File.Exists(path) || DataFiles.KindOf(path) != DataFileKind.Missing; n++)
                path = System.IO.Path.Combine(Folder, $"{stem}-{n}{ReplayFile.EXTENSION}");
            WriteNew(path, ReplayFile.Write(replay));
            Prune();
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"replay not saved in {DataFiles.Quote(Folder)}: {e.Message}");
            return null;
        }
    }

    /// Writes a new file through a temporary one of the game's own, so a reader never sees half of it.
    public static void WriteNew(string path, byte[] bytes) => Write(path, bytes, replace: false);

    /// Writes the file a player named, replacing it only when it is a regular file: a link, pipe, device
    /// or folder there is refused, never deleted or written through.
    public static void WriteOver(string path, byte[] bytes)
    {
        var kind = DataFiles.KindOf(path, out var what);
        if (kind is not (DataFileKind.Missing or DataFileKind.Regular))
            throw new IOException($"{DataFiles.Quote(path)} is a {what}, not a regular file; it is left as it is");
        Write(path, bytes, replace: kind == DataFileKind.Regular);
    }

    private static void Write(string path, byte[] bytes, bool replace)
    {
        var folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!;
        var temporary = System.IO.Path.Combine(folder, $".crystal-vanguard-tmp-{Environment.ProcessId}-{Guid.NewGuid():N}{ReplayFile.EXTENSION}");
        try
        {
            using (var stream = DataFiles.CreateNew(temporary)) stream.Write(bytes);
            // A rename replaces the name itself, never what a link there would lead to.
            File.Move(temporary, path, overwrite: replace);
        }
        finally
        {
            if (File.Exists(temporary)) File.Delete(temporary);
        }
    }

    /// Every replay file, newest first. A file that is not the game's regular file is named in the log
    /// and left alone.
    public List<ReplayEntry> List()
    {
        var entries = new List<ReplayEntry>();
        if (DataFiles.KindOf(Folder) != DataFileKind.Directory) return entries;
        IEnumerable<string> files;
        try { files = Directory.EnumerateFiles(Folder, "*" + ReplayFile.EXTENSION).ToList(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"replays in {DataFiles.Quote(Folder)} cannot be listed: {e.Message}");
            return entries;
        }
        foreach (var path in files)
        {
            if (System.IO.Path.GetFileName(path).StartsWith('.')) continue;
            if (DataFiles.KindOf(path, out var what) != DataFileKind.Regular)
            {
                _log.Warning($"{DataFiles.Quote(path)} is {what}, not a replay; it is left alone");
                continue;
            }
            entries.Add(Read(path));
        }
        return entries.OrderByDescending(static e => e.Replay?.RecordedAtUtc ?? DateTime.MinValue).ThenByDescending(static e => e.Name, StringComparer.Ordinal).ToList();
    }

    /// A replay file from anywhere, read with every check; never throws.
    public static ReplayEntry Read(string path)
    {
        try { return new ReplayEntry(path, ReplayFile.Read(DataFiles.ReadAllBytes(path, ReplayFile.MAX_BYTES + 1)), null); }
        catch (ReplayFileException e) { return new ReplayEntry(path, null, e.Offset >= 0 ? $"{e.Message} (at byte {e.Offset})" : e.Message); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return new ReplayEntry(path, null, e.Message); }
    }

    /// Marks a replay to keep, or lets it go with the others; the entry as it is now.
    public ReplayEntry SetKept(ReplayEntry entry, bool kept)
    {
        if (entry.Kept == kept || !IsOurs(entry.Path)) return entry;
        var name = entry.Name[..^ReplayFile.EXTENSION.Length];
        var stem = kept ? name + KEPT_MARK : name[..^KEPT_MARK.Length];
        var target = System.IO.Path.Combine(Folder, stem + ReplayFile.EXTENSION);
        try
        {
            File.Move(entry.Path, target, overwrite: false);
            return entry with { Path = target };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"replay {DataFiles.Quote(entry.Path)} cannot be renamed: {e.Message}");
            return entry;
        }
    }

    public bool Delete(ReplayEntry entry)
    {
        if (!IsOurs(entry.Path)) return false;
        try
        {
            File.Delete(entry.Path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"replay {DataFiles.Quote(entry.Path)} cannot be deleted: {e.Message}");
            return false;
        }
    }

    // The newest KEEP_LAST that are not kept stay; older ones go.
    private void Prune()
    {
        // A file that does not read is never pruned: it may be someone's to look at.
        foreach (var old in List().Where(static e => e.Replay is not null && !e.Kept).Skip(KEEP_LAST)) Delete(old);
    }

    private bool IsOurs(string path)
        => string.Equals(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path)), System.IO.Path.GetFullPath(Folder), StringComparison.Ordinal)
           && path.EndsWith(ReplayFile.EXTENSION, StringComparison.Ordinal) && DataFiles.KindOf(path) == DataFileKind.Regular;
}
