using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Vanguard.Engine.Storage;

/// <summary>
/// The forgiving way to open the store file: whatever the disk holds, the game gets a working store.
/// A damaged file is never deleted, only moved aside next to the fresh one.
/// </summary>
internal static class StoreOpener
{
    /// <summary>
    /// The longest store path, in bytes, that the database library opens: it names the database and its
    /// "-wal" and "-shm" beside it in a fixed buffer of 512 bytes, after following the links in the path
    /// (measured: 504 opens, 505 does not).
    /// </summary>
    public const int MAX_PATH_BYTES = 504;

    // Primary SQLite result codes.
    private const int SQLITE_CORRUPT = 11;
    private const int SQLITE_FORMAT = 24;
    private const int SQLITE_NOTADB = 26;
    private const int SQLITE_BUSY = 5;
    private const int SQLITE_LOCKED = 6;
    private const int SQLITE_NOMEM = 7;
    private const int SQLITE_IOERR = 10;
    private const int SQLITE_FULL = 13;

    public static IKeyValueStore Open(string path, Action<string> log) => Open(path, log, WriteProblem);

    /// <param name="writeProblem">Why the store's file or folder cannot be written, or null (tests stand in
    /// for a read-only folder, which does not stop a root user).</param>
    internal static IKeyValueStore Open(string path, Action<string> log, Func<string, string?> writeProblem)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(log);
        string fullPath;
        try
        {
            fullPath = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return InMemory(log, $"{DataFiles.Quote(path)} cannot be used: {e.Message}");
        }

        // Too long for the library to open: not a damaged store, and nothing is made or moved there.
        if (WhyPathTooLong(fullPath) is { } tooLong)
            return File.Exists(fullPath) ? ReadOnly(fullPath, tooLong, log) : InMemory(log, tooLong);

        // SQLite would open a named pipe and wait on it for ever, or read a device without end, and it
        // follows a link at the database's name (it opens its -wal and -shm without following one): only
        // regular files (or none) at the store's three paths. The data folder's owner moves links aside.
        foreach (var file in (string[])[fullPath, fullPath + "-wal", fullPath + "-shm"])
        {
            var kind = DataFiles.KindOf(file, out var what);
            if (kind is DataFileKind.Other or DataFileKind.Link || (kind == DataFileKind.Directory && file != fullPath))
                return InMemory(log, $"{DataFiles.Quote(file)} is a {what}, not a file; it is left as it is");
        }

        var readOnlyReason = writeProblem(fullPath);
        if (readOnlyReason is not null)
        {
            return File.Exists(fullPath) ? ReadOnly(fullPath, readOnlyReason, log) : InMemory(log, readOnlyReason);
        }

        try
        {
            MakePrivate(fullPath);
            return new SqliteKeyValueStore(fullPath, log);
        }
        catch (SqliteException e) when (IsTransient(e))
        {
            // The file may be fine (another program holds it, the disk is full): leave it where it is, and
            // play what it holds from a copy.
            return ReadOnly(fullPath, $"{DataFiles.Quote(fullPath)} cannot be opened for writing [{e.Message}]", log);
        }
        catch (Exception e) when (e is DamagedStoreException || e is SqliteException s && IsDamage(s))
        {
            return MoveAsideAndStartFresh(fullPath, e.Message, log);
        }
        catch (SqliteException e)
        {
            // It could not be opened, which says nothing about what it holds: played from a copy, kept as it is.
            var reason = $"{DataFiles.Quote(fullPath)} cannot be opened [{e.Message}]";
            return File.Exists(fullPath) ? ReadOnly(fullPath, reason, log) : InMemory(log, reason);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return InMemory(log, $"cannot open {DataFiles.Quote(fullPath)}: {e.Message}");
        }
    }

    /// <summary>
    /// The saved progress of a folder that cannot be written: read from a copy (SQLite cannot read a WAL
    /// database in place without writing beside it), then played in memory. Nothing of it reaches the disk.
    /// </summary>
    private static IKeyValueStore ReadOnly(string path, string reason, Action<string> log)
    {
        DirectoryInfo? copyFolder = null;
        try
        {
            copyFolder = Directory.CreateTempSubdirectory("cv-prefs-read-");
            var copy = Path.Combine(copyFolder.FullName, Path.GetFileName(path));
            foreach (var suffix in (string[])["", "-wal"])
            {
                if (File.Exists(path + suffix)) File.Copy(path + suffix, copy + suffix);
            }
            var notSaved = $"{reason}. The progress saved there is played in memory and will not be kept this session";
            var cache = new MemoryKeyValueStore { NotSavedReason = PlayerWords(reason) };
            using (PrefsDatabase.Open(copy, cache, log))
            {
            }
            log($"Preferences: {notSaved}.");
            return cache;
        }
        catch (Exception e) when (e is SqliteException or DamagedStoreException or IOException or UnauthorizedAccessException)
        {
            return InMemory(log, $"{reason}, and its saved progress cannot be read ({e.Message})");
        }
        finally
        {
            try
            {
                copyFolder?.Delete(recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
    }

    // The reason is the player's (it names the folder); the system's own words follow in brackets for the log.
    private static string? WriteProblem(string fullPath)
    {
        var folder = Path.GetDirectoryName(fullPath)!;
        try
        {
            ProbeFolder(folder);
            return File.Exists(fullPath) && !CanWrite(fullPath) ? $"the file {DataFiles.Quote(fullPath)} is read-only" : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"the folder {DataFiles.Quote(folder)} cannot be written [{e.Message}]";
        }
    }

    // Whether the file takes writes; only the permission is asked (a lock held elsewhere is SQLite's to meet).
    private static bool CanWrite(string path)
    {
        try
        {
            using var probe = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete);
            return true;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
        catch (IOException)
        {
            return true;
        }
    }

    // The store is the player's own: created 0600 (SQLite gives its -wal and -shm the same mode), and an
    // older file left world-readable is narrowed.
    private static void MakePrivate(string path)
    {
        if (!File.Exists(path))
        {
            using (DataFiles.CreateNew(path))
            {
            }
        }
        foreach (var suffix in (string[])["", "-wal", "-shm"])
        {
            if (File.Exists(path + suffix)) DataFiles.MakePrivate(path + suffix);
        }
    }

    private static IKeyValueStore MoveAsideAndStartFresh(string path, string reason, Action<string> log)
    {
        string movedTo;
        try
        {
            movedTo = MoveAside(path, DateTime.Now);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return InMemory(log, $"{DataFiles.Quote(path)} is damaged ({reason}) and cannot be moved aside: {e.Message}");
        }
        // The move was synced into the folder before it is reported.
        log($"Preferences: {DataFiles.Quote(path)} is damaged ({reason}); moved it to {DataFiles.Quote(movedTo)} and started a fresh store.");
        PruneSetAside(path, log);
        try
        {
            // Made private before the library makes it with the process's default mode.
            MakePrivate(path);
            return new SqliteKeyValueStore(path, log);
        }
        catch (Exception e) when (e is SqliteException or DamagedStoreException or IOException or UnauthorizedAccessException)
        {
            return InMemory(log, $"cannot create a fresh {DataFiles.Quote(path)}: {e.Message}");
        }
    }

    /// <summary>
    /// Renames the file to "{name}.damaged-yyyyMMdd-HHmmss" and its WAL and shared-memory files to the same
    /// name plus "-wal" and "-shm", so SQLite still reads the moved file together with its log; of the stores
    /// set aside so, the newest few are kept. Returns the new path of the file.
    /// </summary>
    internal static string MoveAside(string path, DateTime now) => SetAsideFiles.MoveAside(path, DAMAGED, now, Companions);

    // A store damaged at every start must not fill the disk with copies.
    private static void PruneSetAside(string path, Action<string> log)
    {
        var name = Path.GetFileName(path);
        var removed = SetAsideFiles.Prune(Path.GetDirectoryName(path)!, n => n == name, DAMAGED, SetAsideFiles.KEEP, isOwn: null, companions: Companions);
        if (removed.Count > 0)
            log($"Preferences: kept the newest {SetAsideFiles.KEEP} damaged stores set aside, removed {removed.Count} older files: {string.Join(", ", removed.Select(DataFiles.Quote))}");
    }

    private const string DAMAGED = "damaged";
    private static readonly string[] Companions = ["-wal", "-shm"];


    /// Throws when no file can be created in the folder.
    private static void ProbeFolder(string folder)
    {
        Directory.CreateDirectory(folder);
        var probe = Path.Combine(folder, $".prefs-probe-{Environment.ProcessId}");
        using (new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
        {
        }
    }

    /// Null when the library can open a store at the path (links in it followed, as the library does).
    public static string? WhyPathTooLong(string path)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full)!;
        var resolved = Path.Combine(DataFiles.RealPath(folder), Path.GetFileName(full));
        int bytes = System.Text.Encoding.UTF8.GetByteCount(resolved);
        return bytes <= MAX_PATH_BYTES ? null
            : $"the store's path {DataFiles.Quote(resolved)} is too long: {bytes} bytes, and the database opens at most {MAX_PATH_BYTES}";
    }

    private static bool IsDamage(SqliteException e) => (e.SqliteErrorCode & 0xFF) is SQLITE_CORRUPT or SQLITE_NOTADB or SQLITE_FORMAT;

    private static bool IsTransient(SqliteException e) =>
        (e.SqliteErrorCode & 0xFF) is SQLITE_BUSY or SQLITE_LOCKED or SQLITE_NOMEM or SQLITE_IOERR or SQLITE_FULL;

    private static MemoryKeyValueStore InMemory(Action<string> log, string reason)
    {
        log($"Preferences: {reason}. Progress is kept in memory only and will not be saved this session.");
        return new MemoryKeyValueStore { NotSavedReason = PlayerWords(reason) };
    }

    // The reason without the system's bracketed detail.
    private static string PlayerWords(string reason)
    {
        int detail = reason.IndexOf(" [", StringComparison.Ordinal);
        return detail < 0 ? reason : reason[..detail];
    }
}
