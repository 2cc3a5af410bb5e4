using System.Buffers.Binary;
using System.Collections.Concurrent;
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

    private readonly string? _folder;
    private readonly bool _guest;
    private readonly ILog _log;
    private readonly Lock _gate = new();
    private readonly ConcurrentQueue<(long Frame, Action Completion)> _completions = new();
    private Task _tail = Task.CompletedTask;
    private long _frame;
    private bool _signedIn;
    private bool _disposed;

    public FolderSavedGames(string? folder, bool guest, ILog log)
    {
        _folder = string.IsNullOrWhiteSpace(folder) ? null : Path.GetFullPath(folder);
        _guest = guest;
        _log = log;
    }

    public string? Folder => _folder;

    public void SignIn(Action<bool> done)
    {
        var folder = _folder;
        Run(post =>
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
        Run(post =>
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
                    _log.Warning($"saved game '{name}' cannot be opened: {e.Message}");
                    done(SavedGameStatus.InternalError, null);
                });
            }
        });
    }

    public void Read(SavedGameHandle handle, Action<SavedGameStatus, byte[]> done)
    {
        var data = handle.Data;
        Run(post => post(() => done(SavedGameStatus.Success, data)));
    }

    public void Commit(SavedGameHandle handle, TimeSpan totalTimePlayed, string description, byte[] data, Action<SavedGameStatus> done)
    {
        if (!_signedIn) throw new InvalidOperationException("not signed in to the saved-games service");
        var path = PathOf(handle.Name);
        Run(post =>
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
        Run(post =>
        {
            try { File.Delete(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                post(() => _log.Warning($"saved game '{handle.Name}' cannot be deleted: {e.Message}"));
            }
        });
    }

    public void DeliverCompletions(long frame)
    {
        _frame = frame;
        while (_completions.TryPeek(out var next) && next.Frame < frame)
        {
            _completions.TryDequeue(out _);
            next.Completion();
        }
    }

    /// Waits until every request made so far has finished its disk work.
    public void WaitForPendingWork()
    {
        Task tail;
        lock (_gate) tail = _tail;
        tail.Wait();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // A write under way finishes, so quitting never leaves the folder behind the last commit.
        Task tail;
        lock (_gate) tail = _tail;
        if (!tail.Wait(TimeSpan.FromSeconds(10))) _log.Warning("saved games: the last write did not finish before quitting");
    }

    // ---- the worker --------------------------------------------------------------------------

    private void Run(Action<Action<Action>> work)
    {
        long frame = _frame;
        void Post(Action completion) => _completions.Enqueue((frame, completion));
        lock (_gate)
        {
            _tail = _tail.ContinueWith(_ =>
            {
                try { work(Post); }
                catch (Exception e) { Post(() => _log.Error($"saved games: {e}")); }
            }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        }
    }

    private bool TryPrepareFolder(string folder, out string reason, Action<Action> post)
    {
        try
        {
            DataFiles.CreateFolder(folder);
            var probe = Path.Combine(folder, $".probe-{Environment.ProcessId}");
            using (new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            reason = "";
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            reason = e.Message;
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
        var path = Path.GetFullPath(Path.Combine(_folder!, name + EXTENSION));
        if (!string.Equals(Path.GetDirectoryName(path), _folder, StringComparison.Ordinal))
            throw new ArgumentException($"saved game name '{name}' is not allowed");
        return path;
    }

    /// Picks the version with the longest played time among the file and any copies a sync tool
    /// left beside it; the winner becomes the file and the others are kept aside, never deleted.
    private SavedGameHandle OpenResolved(string folder, string name, string path, Func<byte[], string?> whyUnreadable, Action<Action> post)
    {
        RemoveStaleTemporaryFiles(folder, name);
        var versions = new List<(string File, TimeSpan Played, string Description, byte[] Data)>();
        var setAside = new List<string>();
        foreach (var file in Directory.EnumerateFiles(folder, name + "*" + EXTENSION))
        {
            if (file != path && !IsConflictCopy(Path.GetFileName(file), name)) continue;
            // Only a regular file of a plausible size is read: a named pipe would block the read, a link
            // to a device would never end it.
            byte[]? bytes = null;
            string problem = "its checksum does not match";
            try { bytes = DataFiles.ReadAllBytes(file, MAX_FILE_BYTES); }
            catch (IOException e) { problem = e.Message; }
            if (bytes is not null && TryDecode(bytes, out var played, out var description, out var data))
            {
                // A version the game cannot read would win on played time and push the good one aside.
                if (data.Length > 0 && whyUnreadable(data) is { } unreadable)
                {
                    var aside = MoveAside(file, "unreadable");
                    setAside.Add($"{file} (moved to {aside}): {unreadable}");
                    post(() => _log.Warning($"saved game file {file} does not read ({unreadable}); moved it to {aside}"));
                    continue;
                }
                versions.Add((file, played, description, data));
            }
            else
            {
                var aside = MoveAside(file, "damaged");
                var why = problem;
                post(() => _log.Warning($"saved game file {file} is damaged ({why}); moved it to {aside}"));
            }
        }
        if (versions.Count == 0) return new SavedGameHandle(name, TimeSpan.Zero, "", [], setAside);

        // The file itself wins a tie.
        var best = versions.OrderByDescending(v => v.Played).ThenBy(v => v.File == path ? 0 : 1).First();
        foreach (var v in versions)
        {
            if (v.File == best.File || v.File == path) continue;
            var aside = MoveAside(v.File, "resolved");
            post(() => _log.Info($"saved game conflict: kept the longest played version, moved {v.File} to {aside}"));
        }
        if (best.File != path)
        {
            if (File.Exists(path))
            {
                var aside = MoveAside(path, "resolved");
                post(() => _log.Info($"saved game conflict: kept the longest played version, moved {path} to {aside}"));
            }
            File.Move(best.File, path);
        }
        return new SavedGameHandle(name, best.Played, best.Description, best.Data, setAside);
    }

    // A write killed halfway leaves its temporary file; one untouched for a while belongs to no live writer.
    private static void RemoveStaleTemporaryFiles(string folder, string name)
    {
        var cutoff = DateTime.UtcNow - TimeSpan.FromMinutes(5);
        foreach (var temp in Directory.EnumerateFiles(folder, name + EXTENSION + ".*.tmp"))
        {
            try
            {
                if (File.GetLastWriteTimeUtc(temp) < cutoff) File.Delete(temp);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    private static bool IsConflictCopy(string fileName, string name)
        => fileName.Length > name.Length + EXTENSION.Length && fileName.StartsWith(name, StringComparison.Ordinal)
           && fileName[name.Length] is ' ' or '.' or '(' or '_' && fileName.EndsWith(EXTENSION, StringComparison.Ordinal);

    // The move is synced into the folder before anyone is told of it.
    private static string MoveAside(string file, string why)
    {
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var target = $"{file}.{why}-{stamp}";
        for (int n = 2; File.Exists(target) || IsLink(target); n++) target = $"{file}.{why}-{stamp}-{n}";
        File.Move(file, target);
        DataFiles.SyncFolder(Path.GetDirectoryName(file)!);
        return target;
    }

    private static bool IsLink(string path) => new FileInfo(path).LinkTarget is not null;

    /// Writes a temporary file (private to the user, synced), renames it over the saved game, then syncs
    /// the folder: only then is the rename itself durable, and only then is the write reported done.
    private static void WriteReplacing(string path, byte[] bytes)
    {
        var temp = $"{path}.{Guid.NewGuid():N}.tmp";
        try
        {
            using (var stream = DataFiles.CreateNew(temp))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            if (!DataFiles.SyncFolder(Path.GetDirectoryName(path)!))
                throw new IOException($"the folder of {path} could not be synced after the write");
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
        if (!hash.SequenceEqual(span[body..])) return false;
        int at = Magic.Length;
        long ticks = BinaryPrimitives.ReadInt64LittleEndian(span[at..]); at += 8;
        int textLength = BinaryPrimitives.ReadInt32LittleEndian(span[at..]); at += 4;
        if (ticks < 0 || textLength < 0 || textLength > MAX_DESCRIPTION_BYTES || at + textLength + 4 > body) return false;
        var text = Encoding.UTF8.GetString(span.Slice(at, textLength)); at += textLength;
        int dataLength = BinaryPrimitives.ReadInt32LittleEndian(span[at..]); at += 4;
        if (dataLength < 0 || dataLength > MAX_DATA_BYTES || at + dataLength != body) return false;
        played = TimeSpan.FromTicks(ticks);
        description = text;
        data = span.Slice(at, dataLength).ToArray();
        return true;
    }
}
