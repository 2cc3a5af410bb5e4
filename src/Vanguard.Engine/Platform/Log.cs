namespace Vanguard.Engine;

public enum LogLevel { Info, Warning, Error }

/// The debug log. Never shown to the player.
public interface ILog
{
    void Write(LogLevel level, string message);
}

public static class LogExtensions
{
    public static void Info(this ILog log, string message) => log.Write(LogLevel.Info, message);
    public static void Warning(this ILog log, string message) => log.Write(LogLevel.Warning, message);
    public static void Error(this ILog log, string message) => log.Write(LogLevel.Error, message);
}

/// Keeps the last lines in memory; tests read them.
public sealed class MemoryLog : ILog
{
    private readonly Lock _gate = new();
    private readonly Queue<string> _lines = new();
    public int Capacity { get; init; } = 2000;

    public void Write(LogLevel level, string message)
    {
        lock (_gate)
        {
            _lines.Enqueue($"{level}: {message}");
            while (_lines.Count > Capacity) _lines.Dequeue();
        }
    }

    public IReadOnlyList<string> Lines
    {
        get { lock (_gate) return _lines.ToArray(); }
    }

    public bool Contains(string fragment)
    {
        lock (_gate)
            foreach (var l in _lines)
                if (l.Contains(fragment, StringComparison.Ordinal)) return true;
        return false;
    }
}

/// Appends lines with their time to a file; a failing disk never reaches the caller.
public sealed class FileLog : ILog, IDisposable
{
    private readonly Lock _gate = new();
    private StreamWriter? _writer;

    public FileLog(string path)
    {
        try
        {
            _writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"log file '{path}' cannot be opened: {e.Message}");
        }
    }

    public void Write(LogLevel level, string message)
    {
        lock (_gate)
        {
            if (_writer is null) return;
            try { _writer.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {level}: {message}"); }
            catch (IOException) { _writer = null; }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _writer?.Dispose();
            _writer = null;
        }
    }
}

/// Sends each line to several logs.
public sealed class TeeLog(params ILog[] logs) : ILog
{
    public void Write(LogLevel level, string message)
    {
        foreach (var l in logs) l.Write(level, message);
    }
}
