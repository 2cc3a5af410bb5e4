using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Vanguard.Engine.Storage;

/// <summary>
/// The forgiving way to open the store file: whatever the disk holds, the game gets a working store.
/// A damaged file is never deleted, only moved aside next to the fresh one.
/// </summary>
internal static class StoreOpener
{
    // Primary SQLite result codes.
    private const int SQLITE_BUSY = 5;
    private const int SQLITE_LOCKED = 6;
    private const int SQLITE_NOMEM = 7;
    private const int SQLITE_IOERR = 10;
    private const int SQLITE_FULL = 13;

    public static IKeyValueStore Open(string path, Action<string> log)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(log);
        string fullPath;
        try
        {
            fullPath = Path.GetFullPath(path);
            ProbeFolder(Path.GetDirectoryName(fullPath)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return InMemory(log, $"cannot write to the folder of {path}: {e.Message}");
        }

        try
        {
            return new SqliteKeyValueStore(fullPath, log);
        }
        catch (SqliteException e) when (IsTransient(e))
        {
            // The file may be fine (another copy of the game holds it, the disk is full): leave it where it is.
            return InMemory(log, $"cannot open {fullPath}: {e.Message}");
        }
        catch (Exception e) when (e is SqliteException or DamagedStoreException)
        {
            return MoveAsideAndStartFresh(fullPath, e.Message, log);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return InMemory(log, $"cannot open {fullPath}: {e.Message}");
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
            return InMemory(log, $"{path} is damaged ({reason}) and cannot be moved aside: {e.Message}");
        }
        log($"Preferences: {path} is damaged ({reason}); moved it to {movedTo} and started a fresh store.");
        try
        {
            return new SqliteKeyValueStore(path, log);
        }
        catch (Exception e) when (e is SqliteException or DamagedStoreException or IOException or UnauthorizedAccessException)
        {
            return InMemory(log, $"cannot create a fresh {path}: {e.Message}");
        }
    }

    /// <summary>
    /// Renames the file to "{name}.damaged-yyyyMMdd-HHmmss" and its WAL and shared-memory files to the same
    /// name plus "-wal" and "-shm", so SQLite still reads the moved file together with its log.
    /// Returns the new path of the file.
    /// </summary>
    internal static string MoveAside(string path, DateTime now)
    {
        var stamp = now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var target = $"{path}.damaged-{stamp}";
        for (var n = 2; Exists(target) || Exists(target + "-wal") || Exists(target + "-shm"); n++)
        {
            target = $"{path}.damaged-{stamp}-{n}";
        }
        if (Directory.Exists(path))
        {
            Directory.Move(path, target);
        }
        else
        {
            File.Move(path, target);
        }
        foreach (var suffix in (string[])["-wal", "-shm"])
        {
            if (File.Exists(path + suffix))
            {
                File.Move(path + suffix, target + suffix);
            }
        }
        return target;
    }

    private static bool Exists(string path) => File.Exists(path) || Directory.Exists(path);

    /// Throws when no file can be created in the folder.
    private static void ProbeFolder(string folder)
    {
        Directory.CreateDirectory(folder);
        var probe = Path.Combine(folder, $".prefs-probe-{Environment.ProcessId}");
        using (new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
        {
        }
    }

    private static bool IsTransient(SqliteException e) =>
        (e.SqliteErrorCode & 0xFF) is SQLITE_BUSY or SQLITE_LOCKED or SQLITE_NOMEM or SQLITE_IOERR or SQLITE_FULL;

    private static MemoryKeyValueStore InMemory(Action<string> log, string reason)
    {
        log($"Preferences: {reason}. Progress is kept in memory only and will not be saved this session.");
        return new MemoryKeyValueStore();
    }
}
