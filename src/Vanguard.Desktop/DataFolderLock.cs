using System.Globalization;
using System.Text;
using Vanguard.Engine.Storage;

namespace Vanguard.Desktop;

/// <summary>
/// One copy of the game per data folder: the file "lock" in the folder is held locked for the whole run
/// (the system drops the lock when the process ends, however it ends). The file also says whether the last
/// run closed cleanly: "running" while a copy plays, "closed" after a clean end. The lock is only ever taken
/// on a regular file opened without following a link: a link there is moved aside first, and anything else
/// there (a folder, a pipe, a device) keeps every copy off the folder, since none could lock it.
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

    /// <summary>
    /// Acquired: this copy holds the folder. HeldByAnotherCopy: another copy runs on it. CannotLock: the
    /// lock cannot be taken although the folder may be writable, so no copy may play there. ReadOnly: the
    /// folder cannot be written at all (the lock cannot even be made): a copy may play from what the folder
    /// holds, writing nothing.
    /// </summary>
    public enum Outcome { Acquired, HeldByAnotherCopy, CannotLock, ReadOnly }

    /// What the lock file said before this run took it: null for a first run, otherwise its last state.
    public string? Previous { get; }

    /// Log lines about what had to be done to take the lock (a link moved aside).
    public List<string> Notes { get; } = [];

    /// True when the last run on this folder did not close cleanly (it was killed or crashed).
    public bool LastRunEndedAbnormally => Previous is not null && Previous.StartsWith(RUNNING, StringComparison.Ordinal);

    /// Takes the folder's lock; the reason says why it was not taken.
    public static Outcome TryAcquire(string dataDir, out DataFolderLock? folderLock, out string? reason)
    {
        folderLock = null;
        reason = null;
        var path = Path.Combine(dataDir, FILE_NAME);
        var notes = new List<string>();
        FileStream? file = null;
        try
        {
            if (DataFiles.KindOf(path, out var what) == DataFileKind.Link)
            {
                var aside = SetAsideFiles.MoveAside(path, "link", DateTime.Now);
                notes.Add($"{DataFiles.Quote(path)} was a {what}; moved the link to {DataFiles.Quote(aside)} and never wrote through it");
            }
            if (OperatingSystem.IsWindows())
            {
                try { file = DataFiles.OpenExclusive(path); }
                catch (IOException) when (DataFiles.KindOf(path) == DataFileKind.Regular && IsHeldOnWindows(path))
                {
                    reason = $"another copy of the game holds {DataFiles.Quote(path)}";
                    return Outcome.HeldByAnotherCopy;
                }
            }
            else
            {
                // Unbuffered: a full disk fails the write at once, never a later close.
                file = DataFiles.OpenOrCreate(path, bufferSize: 0);
                if (!DataFiles.TryLock(file))
                {
                    // Whatever this handle holds goes with it now, not when a process being started
                    // meanwhile (by this one) lets its copy of the handle go.
                    DataFiles.Unlock(file);
                    file.Dispose();
                    reason = $"another copy of the game holds {DataFiles.Quote(path)}";
                    return Outcome.HeldByAnotherCopy;
                }
            }
            string? previous = ReadState(file);
            folderLock = new DataFolderLock(file, previous);
            folderLock.Notes.AddRange(notes);
            folderLock.Write($"{RUNNING} since {Stamp()}, process {Environment.ProcessId}");
            return Outcome.Acquired;
        }
        catch (UnauthorizedAccessException e)
        {
            file?.Dispose();
            reason = e.Message;
            return Outcome.ReadOnly;
        }
        catch (IOException e)
        {
            file?.Dispose();
            reason = e.Message;
            return Outcome.CannotLock;
        }
    }

    /// Marks a clean end: the next start finds "closed".
    public void MarkClosed() => Write($"{CLOSED} at {Stamp()}");

    public void Dispose()
    {
        try
        {
            DataFiles.Unlock(_file);
            _file.Dispose();
        }
        catch (IOException) { } // the system drops the lock with the handle all the same
    }

    // A sharing violation, not a read-only file: the same open for reading alone also fails.
    private static bool IsHeldOnWindows(string path)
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
