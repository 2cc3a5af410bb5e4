using System.Buffers.Binary;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Vanguard.Engine.Platform;
using Vanguard.Engine.Storage;

namespace Vanguard.Game.Persistence;

/// The saved-games service kept in a folder: one file per saved game holding its played time,
/// description and data, with a checksum. Files are written to a temporary file and renamed, so a
/// crash leaves the previous version or the new one. Disk work runs on one background worker, in
/// the order it was asked for; completions come back on the main thread in a later frame.
public sealed class FolderSavedGames : ISavedGamesService
{
    public const string EXTENSION = ".save";
    private const int MAX_NAME_LENGTH = 64;
    private const int MAX_DESCRIPTION_BYTES = 64 * 1024;
    private const int MAX_DATA_BYTES = 16 * 1024 * 1024;
    private const int MAX_FILE_BYTES = 8 + 8 + 4 + MAX_DESCRIPTION_BYTES + 4 + MAX_DATA_BYTES + 32;
    private static readonly byte[] Magic = "CVSAVE01"u8.ToArray();
    // What the game's own temporary files start with; no other program names a file so.
    private const string TEMPORARY_PREFIX = ".crystal-vanguard-tmp-";
    private const string DAMAGED = "damaged";
    private const string UNREADABLE = "unreadable";
    private const string RESOLVED = "resolved";

    private readonly string? _folder;
    private readonly bool _guest;
    private readonly ILog _log;
    private readonly SavedGamesWorker _worker;
    private bool _signedIn;
    private bool _disposed;
    // Set aside files from earlier runs are capped at the first open; later opens prune after a move.
    private bool _prunedOnce;
    private readonly HashSet<string> _warned = new();

    public FolderSavedGames(string? folder, bool guest, ILog log)
    {
        _folder = string.IsNullOrWhiteSpace(folder) ? null : Path.GetFullPath(folder);
        _guest = guest;
        _log = log;
        _worker = new SavedGamesWorker(e => _log.Error($"saved games: {e}"));
    }

    public string? Folder => _folder;

    public string Where => _folder ?? "";

    public void SignIn(Action<bool> done)
    {
        var folder = _folder;
        _worker.Run(post =>
        {
            bool ok = !_guest && folder is not null && TryPrepareFolder(folder, out var reason, post);
            post(() =>
            {
                _signedIn = ok;
                done(ok);
            });
        });
    }

    public void Open(string name, Action<SavedGameStatus, SavedGameHandle?> done) => Open(name, static _ => null, done);

    public void Open(string name, Func<byte[], string?> whyUnreadable, Action<SavedGameStatus, SavedGameHandle?> done)
    {
        if (!_signedIn || _folder is null) throw new InvalidOperationException("not signed in to the saved-games service");
        var path = PathOf(name);
        var folder = _folder;
        _worker.Run(post =>
        {
            try
            {
                var handle = OpenResolved(folder, name, path, whyUnreadable, post);
                post(() => done(SavedGameStatus.Success, handle));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                post(() =>
                {
                    WarnOnce($"saved game '{name}' cannot be opened: {e.Message}");
                    done(SavedGameStatus.InternalError, null);
                });
            }
        });
    }

    public void Read(SavedGameHandle handle, Action<SavedGameStatus, byte[]> done)
    {
        var data = handle.Data;
        _worker.Run(post => post(() => done(SavedGameStatus.Success, data)));
    }

    public void Commit(SavedGameHandle handle, TimeSpan totalTimePlayed, string description, byte[] data, Action<SavedGameStatus> done)
    {
        if (!_signedIn) throw new InvalidOperationException("not signed in to the saved-games service");
        var path = PathOf(handle.Name);
        _worker.Run(post =>
        {
            try
            {
                WriteReplacing(path, Encode(totalTimePlayed, description, data));
                post(() => done(SavedGameStatus.Success));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                post(() =>
                {
                    _log.Warning($"saved game '{handle.Name}' cannot be written: {e.Message}");
                    done(SavedGameStatus.InternalError);
                });
            }
        });
    }

    public void Delete(SavedGameHandle handle)
    {
        if (!_signedIn) throw new InvalidOperationException("not signed in to the saved-games service");
        var path = PathOf(handle.Name);
        _worker.Run(post =>
        {
            try
            {
                // Only a file of ours goes: whatever else took the name is another program's.
                if (DataFiles.KindOf(path) == DataFileKind.Missing) return;
                if (WhyNotOurs(path) is { } foreign) throw new IOException($"{DataFiles.Quote(path)} {foreign}; it is left as it is");
                File.Delete(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                post(() => _log.Warning($"saved game '{handle.Name}' cannot be deleted: {e.Message}"));
            }
        });
    }

    public void KeepConflictCopy(string name, string device, DateTime utc, TimeSpan played, string description, byte[] data, Action<SavedGameStatus> done)
    {
        if (!_signedIn || _folder is null) throw new InvalidOperationException("not signed in to the saved-games service");
        var path = PathOf(name);
        var folder = _folder;
        _worker.Run(post =>
        {
            try
            {
                var file = Path.GetFileName(path);
                WriteReplacing(ConflictCopies.FreePath(path, utc, device), Encode(played, description, data));
                // Only our own copies go: another program's file that merely has such a name stays.
                SetAsideFiles.Prune(folder, n => n == file, ConflictCopies.KIND, ISavedGamesService.CONFLICT_COPIES, static f => WhyNotOurs(f) is null, tagged: true);
                post(() => done(SavedGameStatus.Success));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                post(() =>
                {
                    _log.Warning($"a conflict copy of saved game '{name}' cannot be written: {e.Message}");
                    done(SavedGameStatus.InternalError);
                });
            }
        });
    }

    public void ListConflictCopies(string name, Action<SavedGameStatus, IReadOnlyList<ConflictCopy>> done)
    {
        if (!_signedIn || _folder is null) throw new InvalidOperationException("not signed in to the saved-games service");
        var path = PathOf(name);
        var folder = _folder;
        _worker.Run(post =>
        {
            var file = Path.GetFileName(path);
            var copies = new List<ConflictCopy>();
            try
            {
                var names = Directory.EnumerateFiles(folder, file + ConflictCopies.MARK + "*").Select(static f => Path.GetFileName(f));
                foreach (var copyName in ConflictCopies.NewestFirst(names, file))
                {
                    var candidate = Path.Combine(folder, copyName);
                    if (!ConflictCopies.TryParse(copyName, file, out var utc, out var device)) continue;
                    byte[]? bytes = null;
                    try { bytes = DataFiles.ReadAllBytes(candidate, MAX_FILE_BYTES); }
                    catch (IOException) { }
                    if (bytes is not null && TryDecode(bytes, out var played, out _, out var data)) copies.Add(new ConflictCopy(copyName, utc, device, played, data));
                }
                post(() => done(SavedGameStatus.Success, copies));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                post(() =>
                {
                    _log.Warning($"the conflict copies of saved game '{name}' cannot be listed: {e.Message}");
                    done(SavedGameStatus.InternalError, []);
                });
            }
        });
    }

    public void DeliverCompletions(long frame) => _worker.DeliverCompletions(frame);

    /// Waits until every request made so far has finished its disk work.
    public void WaitForPendingWork() => _worker.WaitForPendingWork();

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // A write under way finishes, so quitting never leaves the folder behind the last commit.
        if (!_worker.WaitForPendingWork(TimeSpan.FromSeconds(10))) _log.Warning("saved games: the last write did not finish before quitting");
    }

    // The same trouble comes back at every save: the log hears of it once a session.
    private void WarnOnce(string message)
    {
        if (_warned.Add(message)) _log.Warning(message);
    }

    // ---- the worker --------------------------------------------------------------------------


    private bool TryPrepareFolder(string folder, out string reason, Action<Action> post)
    {
        try
        {
            DataFiles.CreateFolder(folder);
            var probe = Path.Combine(folder, $".probe-{Environment.ProcessId}");
            // Creating a file proves the folder is writable, which its existence alone does not.
            // The process id keeps two running games from sharing a probe, and closing the stream
            // deletes it.
            using (new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            reason = "";
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            reason = e.Message;
            // A lambda cannot capture an out parameter, hence the local copy.
            var message = reason;
            post(() => _log.Warning($"saved games folder {folder} cannot be used: {message}"));
            return false;
        }
    }

    /// Only plain names: a saved game never reaches outside its folder.
    private string PathOf(string name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > MAX_NAME_LENGTH || !name.All(static c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-'))
            throw new ArgumentException($"saved game name '{name}' is not allowed");
        // _folder is not null here: callers check _signedIn first, and that is true only when
        // SignIn had a folder.
        var path = Path.GetFullPath(Path.Combine(_folder!, name + EXTENSION));
        if (!string.Equals(Path.GetDirectoryName(path), _folder, StringComparison.Ordinal))
            throw new ArgumentException($"saved game name '{name}' is not allowed");
        return path;
    }

    /// Picks the version with the longest played time among the file and any copies a sync tool
    /// left beside it; the winner becomes the file and the others are kept aside, never deleted.
    /// Only files of ours are read, moved or deleted: the folder may be shared with other programs,
    /// and whatever of theirs has a saved game's name stays where it is. When that name itself is
    /// taken by another program's file, the folder cannot be used and the open fails saying so.
    private SavedGameHandle OpenResolved(string folder, string name, string path, Func<byte[], string?> whyUnreadable, Action<Action> post)
    {
        if (DataFiles.KindOf(path) != DataFileKind.Missing && WhyNotOurs(path) is { } foreign)
            throw new IOException($"the cloud folder {DataFiles.Quote(folder)} cannot be used for saves: {DataFiles.Quote(path)} {foreign}; " +
                                  "it is left as it is, and saves go to this folder again once it is moved away");
        RemoveStaleTemporaryFiles(folder, name, post);
        var versions = new List<(string File, TimeSpan Played, string Description, byte[] Data)>();
        var setAside = new List<string>();
        bool moved = false;
        foreach (var file in Directory.EnumerateFileSystemEntries(folder, name + "*" + EXTENSION))
        {
            if (file != path && !IsConflictCopy(Path.GetFileName(file), name)) continue;
            if (file != path && WhyNotOurs(file) is { } other)
            {
                var copy = file;
                post(() => WarnOnce($"saved games: {DataFiles.Quote(copy)} looks like a copy of the saved game '{name}' but {other}; it is left as it is"));
                continue;
            }
            // Ours by its first bytes: only a regular file of a plausible size is read (KindOf and the
            // size limit), and one that does not decode is our own damaged file.
            byte[]? bytes = null;
            string problem = "its checksum does not match";
            try { bytes = DataFiles.ReadAllBytes(file, MAX_FILE_BYTES); }
            catch (IOException e) { problem = e.Message; }
            if (bytes is not null && TryDecode(bytes, out var played, out var description, out var data))
            {
                // A version the game cannot read would win on played time and push the good one aside.
                if (data.Length > 0 && whyUnreadable(data) is { } unreadable)
                {
                    var aside = MoveAside(file, UNREADABLE);
                    moved = true;
                    setAside.Add($"{file} (moved to {aside}): {unreadable}");
                    post(() => _log.Warning($"saved game file {DataFiles.Quote(file)} does not read ({unreadable}); moved it to {DataFiles.Quote(aside)}"));
                    continue;
                }
                versions.Add((file, played, description, data));
            }
            else
            {
                var aside = MoveAside(file, DAMAGED);
                moved = true;
                var why = problem;
                post(() => _log.Warning($"saved game file {DataFiles.Quote(file)} is damaged ({why}); moved it to {DataFiles.Quote(aside)}"));
            }
        }
        if (versions.Count > 1) moved = true;
        var handle = versions.Count == 0 ? new SavedGameHandle(name, TimeSpan.Zero, "", [], setAside) : Resolve(name, path, versions, setAside, post);
        if (moved || !_prunedOnce) PruneSetAside(folder, name, post);
        _prunedOnce = true;
        return handle;
    }

    private SavedGameHandle Resolve(string name, string path, List<(string File, TimeSpan Played, string Description, byte[] Data)> versions,
        List<string> setAside, Action<Action> post)
    {
        // The file itself wins a tie.
        var best = versions.OrderByDescending(v => v.Played).ThenBy(v => v.File == path ? 0 : 1).First();
        foreach (var v in versions)
        {
            if (v.File == best.File || v.File == path) continue;
            var aside = MoveAside(v.File, RESOLVED);
            post(() => _log.Info($"saved game conflict: kept the longest played version, moved {DataFiles.Quote(v.File)} to {DataFiles.Quote(aside)}"));
        }
        if (best.File != path)
        {
            if (DataFiles.KindOf(path) != DataFileKind.Missing)
            {
                var aside = MoveAside(path, RESOLVED);
                post(() => _log.Info($"saved game conflict: kept the longest played version, moved {DataFiles.Quote(path)} to {DataFiles.Quote(aside)}"));
            }
            File.Move(best.File, path);
        }
        return new SavedGameHandle(name, best.Played, best.Description, best.Data, setAside);
    }

    // The newest few of each kind stay; older ones of ours go, named in the log.
    private void PruneSetAside(string folder, string name, Action<Action> post)
    {
        bool IsOriginal(string file) => file == name + EXTENSION || IsConflictCopy(file, name);
        foreach (var kind in (string[])[DAMAGED, UNREADABLE, RESOLVED])
        {
            var removed = SetAsideFiles.Prune(folder, IsOriginal, kind, SetAsideFiles.KEEP, static f => WhyNotOurs(f) is null);
            if (removed.Count == 0) continue;
            var list = string.Join(", ", removed.Select(DataFiles.Quote));
            post(() => _log.Info($"saved games: kept the newest {SetAsideFiles.KEEP} files set aside as {kind}, removed {removed.Count} older: {list}"));
        }
    }

    /// Why the entry is not a saved game of ours (null when it is one): anything but a regular file, and
    /// a regular file that does not start with our header, belongs to someone else.
    internal static string? WhyNotOurs(string file)
    {
        var kind = DataFiles.KindOf(file, out var what);
        if (kind != DataFileKind.Regular) return $"is a {what}, not a saved game of this game";
        try
        {
            var start = DataFiles.ReadStart(file, Magic.Length);
            if (start.AsSpan().SequenceEqual(Magic)) return null;
            long size = new FileInfo(file).Length;
            return $"({size} bytes) does not start as a saved game of this game does";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"cannot be read to tell whose it is ({e.Message})";
        }
    }

    /// The name of this process's temporary file for a saved game: the game's own prefix and the process id,
    /// so no other program's file is ever taken for one.
    internal static string TemporaryName(string savedGameFile, int processId, string unique) =>
        $"{TEMPORARY_PREFIX}{processId}-{unique}.{savedGameFile}.tmp";

    // A write killed halfway leaves its temporary file; one untouched for a while belongs to no live
    // writer. Only a file with exactly our temporary name that holds our header (or nothing at all) goes.
    private void RemoveStaleTemporaryFiles(string folder, string name, Action<Action> post)
    {
        var cutoff = DateTime.UtcNow - TimeSpan.FromMinutes(5);
        var form = TemporaryForm(name + EXTENSION);
        foreach (var temp in Directory.EnumerateFiles(folder, TEMPORARY_PREFIX + "*.tmp"))
        {
            try
            {
                if (!form.IsMatch(Path.GetFileName(temp)) || DataFiles.KindOf(temp) != DataFileKind.Regular) continue;
                if (File.GetLastWriteTimeUtc(temp) >= cutoff) continue;
                if (new FileInfo(temp).Length > 0 && WhyNotOurs(temp) is not null) continue;
                File.Delete(temp);
                post(() => _log.Info($"saved games: removed {DataFiles.Quote(temp)}, left by a write that did not finish"));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    private static System.Text.RegularExpressions.Regex TemporaryForm(string savedGameFile) =>
        new($@"^{System.Text.RegularExpressions.Regex.Escape(TEMPORARY_PREFIX)}\d+-[0-9a-f]{{32}}\.{System.Text.RegularExpressions.Regex.Escape(savedGameFile)}\.tmp$");

    /// <summary>
    /// Accepts "slot (1).save" for "slot" but not "slot10.save". The length test rules out
    /// "slot.save" itself, whose dot would otherwise match, and keeps the index in range.
    /// </summary>
    private static bool IsConflictCopy(string fileName, string name)
        => fileName.Length > name.Length + EXTENSION.Length && fileName.StartsWith(name, StringComparison.Ordinal)
           && fileName[name.Length] is ' ' or '.' or '(' or '_' && fileName.EndsWith(EXTENSION, StringComparison.Ordinal);

    // The move is synced into the folder before anyone is told of it.
    private static string MoveAside(string file, string why) => SetAsideFiles.MoveAside(file, why, DateTime.Now);

    /// Writes a temporary file (private to the user, synced), renames it over the saved game, then syncs
    /// the folder: only then is the rename itself durable, and only then is the write reported done.
    private static void WriteReplacing(string path, byte[] bytes)
    {
        var folder = Path.GetDirectoryName(path)!;
        var temp = Path.Combine(folder, TemporaryName(Path.GetFileName(path), Environment.ProcessId, Guid.NewGuid().ToString("N")));
        try
        {
            using (var stream = DataFiles.CreateNew(temp))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            // Another program's file that took the name since the open is not written over.
            if (DataFiles.KindOf(path) != DataFileKind.Missing && WhyNotOurs(path) is { } foreign)
                throw new IOException($"{DataFiles.Quote(path)} {foreign}; it is left as it is");
            File.Move(temp, path, overwrite: true);
            if (!DataFiles.SyncFolder(folder))
                throw new IOException($"the folder of {DataFiles.Quote(path)} could not be synced after the write");
        }
        catch
        {
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }

    // ---- file layout: magic, played ticks, description, data, SHA-256 of all before -------------

    internal static byte[] Encode(TimeSpan played, string description, byte[] data)
    {
        var text = Encoding.UTF8.GetBytes(description);
        // Lengths count UTF-8 bytes, not characters. With description "ab" and 3 data bytes this
        // is 8 + 8 + 4 + 2 + 4 + 3 = 29; the hash then fills bytes 29 to 60.
        int length = Magic.Length + 8 + 4 + text.Length + 4 + data.Length;
        var bytes = new byte[length + SHA256.HashSizeInBytes];
        var span = bytes.AsSpan();
        Magic.CopyTo(span);
        int at = Magic.Length;
        BinaryPrimitives.WriteInt64LittleEndian(span[at..], played.Ticks); at += 8;
        BinaryPrimitives.WriteInt32LittleEndian(span[at..], text.Length); at += 4;
        text.CopyTo(span[at..]); at += text.Length;
        BinaryPrimitives.WriteInt32LittleEndian(span[at..], data.Length); at += 4;
        data.CopyTo(span[at..]); at += data.Length;
        SHA256.HashData(span[..at], span[at..]);
        return bytes;
    }

    /// <summary>
    /// Returns false for anything malformed instead of throwing, and the out values stay empty
    /// unless the whole file passes.
    /// </summary>
    internal static bool TryDecode(byte[] bytes, out TimeSpan played, out string description, out byte[] data)
    {
        played = TimeSpan.Zero;
        description = "";
        data = [];
        var span = bytes.AsSpan();
        int minimum = Magic.Length + 8 + 4 + 4 + SHA256.HashSizeInBytes;
        if (bytes.Length < minimum || !span[..Magic.Length].SequenceEqual(Magic)) return false;
        int body = bytes.Length - SHA256.HashSizeInBytes;
        Span<byte> hash = stackalloc byte[SHA256.HashSizeInBytes];
        SHA256.HashData(span[..body], hash);
        // Checked before any length is used, so a truncated or altered file is refused before its
        // fields are parsed.
        if (!hash.SequenceEqual(span[body..])) return false;
        int at = Magic.Length;
        long ticks = BinaryPrimitives.ReadInt64LittleEndian(span[at..]); at += 8;
        int textLength = BinaryPrimitives.ReadInt32LittleEndian(span[at..]); at += 4;
        // The extra 4 leaves room for the data length read next. The cap on textLength is tested
        // first, so the sum cannot overflow.
        if (ticks < 0 || textLength < 0 || textLength > MAX_DESCRIPTION_BYTES || at + textLength + 4 > body) return false;
        var text = Encoding.UTF8.GetString(span.Slice(at, textLength)); at += textLength;
        int dataLength = BinaryPrimitives.ReadInt32LittleEndian(span[at..]); at += 4;
        // Must match exactly: the data has to end where the hash begins, with no bytes left over.
        if (dataLength < 0 || dataLength > MAX_DATA_BYTES || at + dataLength != body) return false;
        played = TimeSpan.FromTicks(ticks);
        description = text;
        data = span.Slice(at, dataLength).ToArray();
        return true;
    }
}
