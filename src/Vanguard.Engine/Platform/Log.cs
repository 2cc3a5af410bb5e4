using Vanguard.Engine.Storage;

namespace Vanguard.Engine.Platform;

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

/// <summary>
/// Appends lines with their time to a file; a failing disk never reaches the caller. The file is capped
/// (one older file kept beside it, see <see cref="CappedFile"/>), and a line repeated back to back is
/// written once, followed by how many more times it came when the next different line arrives.
/// </summary>
public sealed class FileLog : ILog, IDisposable
{
    private static readonly System.Text.Encoding Utf8 = new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: false);

    private readonly Lock _gate = new();
    private readonly CappedFile _file;
    private bool _failed;
    private LogLevel _lastLevel;
    private string? _lastMessage;
    private int _repeats;

    private readonly Action<string> _problems;

    /// <param name="problems">Where the log says what stops it (never the log itself): the terminal's
    /// error output when not given.</param>
    public FileLog(string path, long cap = CappedFile.DEFAULT_CAP, Action<string>? problems = null)
    {
        _problems = problems ?? Console.Error.WriteLine;
        _file = new CappedFile(path, cap, _problems);
        try
        {
            _file.Append([]);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _failed = true;
            _problems($"the log file cannot be opened: {e.Message}");
        }
    }

    public string Path => _file.Path;

    public void Write(LogLevel level, string message)
    {
        lock (_gate)
        {
            if (_failed) return;
            if (level == _lastLevel && message == _lastMessage)
            {
                _repeats++;
                return;
            }
            WriteRepeats();
            _lastLevel = level;
            _lastMessage = message;
            WriteLine(level, message);
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (!_failed) WriteRepeats();
            _file.Dispose();
            _failed = true;
        }
    }

    private void WriteRepeats()
    {
        if (_repeats == 0) return;
        int count = _repeats;
        _repeats = 0;
        WriteLine(_lastLevel, $"(the line above came {count} more time{(count == 1 ? "" : "s")})");
    }

    private void WriteLine(LogLevel level, string message)
    {
        try { _file.Append(Utf8.GetBytes($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {level}: {message}{Environment.NewLine}")); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _failed = true;
            _problems($"the log file {DataFiles.Quote(Path)} cannot be written ({e.Message}); the log stops here");
        }
    }
}

/// Sends each line to several logs.
/// Adds what the game is in the middle of to its error lines (the replay of the running battle), so a
/// bug report's log says how to see the battle again.
public sealed class ContextLog(ILog inner) : ILog
{
    [ThreadStatic] private static bool _asking;

    public Func<string?>? ErrorContext { get; set; }

    public void Write(LogLevel level, string message)
    {
        if (level == LogLevel.Error && ErrorContext is { } context && !_asking)
        {
            _asking = true;
            try
            {
                if (context() is { Length: > 0 } what) message = $"{message} [{what}]";
            }
            catch (Exception e) { message = $"{message} [{e.GetType().Name} while naming the replay]"; }
            finally { _asking = false; }
        }
        inner.Write(level, message);
    }
}

public sealed class TeeLog(params ILog[] logs) : ILog
{
    public void Write(LogLevel level, string message)
    {
        foreach (var l in logs) l.Write(level, message);
    }
}
