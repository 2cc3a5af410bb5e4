using System.Globalization;
using System.Text;
using Vanguard.Engine.Storage;

namespace Vanguard.Desktop;

/// <summary>
/// One copy of the game per data folder: the file "lock" in the folder is held open exclusively for the
/// whole run (the system drops the lock when the process ends, however it ends). The file also says
/// whether the last run closed cleanly: "running" while a copy plays, "closed" after a clean end.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FILE_NAME = "lock";
    private const string RUNNING = "running";
    private const string CLOSED = "closed";

    private readonly FileStream _file;

    private DataFolderLock(FileStream file, string? previous)
    {
        _file = file;
        Previous = previous;
    }

    public enum Outcome { Acquired, HeldByAnotherCopy, Unavailable }

    /// What the lock file said before this run took it: null for a first run, otherwise its last state.
    public string? Previous { get; }

    /// True when the last run on this folder did not close cleanly (it was killed or crashed).
    public bool LastRunEndedAbnormally => Previous is not null && Previous.StartsWith(RUNNING, StringComparison.Ordinal);

    /// Takes the folder's lock. HeldByAnotherCopy: another copy of the game runs on it. Unavailable:
    /// the lock file cannot be made (a read-only folder), so no copy can write there either.
    public static Outcome TryAcquire(string dataDir, out DataFolderLock? folderLock, out string? reason)
    {
        folderLock = null;
        reason = null;
        var path = Path.Combine(dataDir, FILE_NAME);
        try
        {
            DataFiles.RequireRegularOrMissing(path);
            // Unbuffered: a full disk fails the write at once, never a later close.
            var options = new FileStreamOptions { Mode = FileMode.OpenOrCreate, Access = FileAccess.ReadWrite, Share = FileShare.None, BufferSize = 0 };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = DataFiles.PRIVATE_FILE;
            FileStream file;
            try { file = new FileStream(path, options); }
            catch (IOException) when (File.Exists(path) && IsHeld(path))
            {
                reason = $"another copy of the game holds {path}";
                return Outcome.HeldByAnotherCopy;
            }
            string? previous = ReadState(file);
            folderLock = new DataFolderLock(file, previous);
            folderLock.Write($"{RUNNING} since {Stamp()}, process {Environment.ProcessId}");
            return Outcome.Acquired;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            reason = e.Message;
            return Outcome.Unavailable;
        }
    }

    /// Marks a clean end: the next start finds "closed".
    public void MarkClosed() => Write($"{CLOSED} at {Stamp()}");

    public void Dispose()
    {
        try { _file.Dispose(); }
        catch (IOException) { } // the system drops the lock with the handle all the same
    }

    // A sharing violation, not a read-only file: the same open for reading alone also fails.
    private static bool IsHeld(string path)
    {
        try
        {
            using var probe = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            return false;
        }
        catch (UnauthorizedAccessException) { return false; }
        catch (IOException) { return true; }
    }

    private static string? ReadState(FileStream file)
    {
        if (file.Length == 0) return null;
        var bytes = new byte[Math.Min(file.Length, 256)];
        file.Position = 0;
        int read = file.ReadAtLeast(bytes, bytes.Length, throwOnEndOfStream: false);
        return Encoding.UTF8.GetString(bytes, 0, read).Trim();
    }

    private void Write(string state)
    {
        try
        {
            _file.SetLength(0);
            _file.Position = 0;
            _file.Write(Encoding.UTF8.GetBytes(state + "\n"));
            _file.Flush(flushToDisk: true);
        }
        catch (IOException) { } // the state is a courtesy; the lock itself is what counts
    }

    private static string Stamp() => DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
}
