using System.Globalization;
using System.Text;
using System.Text.Json;
using Vanguard.Engine.Platform;
using Vanguard.Engine.Storage;

namespace Vanguard.Game.Services;

public enum DependencyStatus { Available, UnavailableMissing, UnavailableOther }

/// An error of the analytics service, with its code.
public sealed class AnalyticsException(int errorCode, string message) : Exception(message)
{
    public int ErrorCode { get; } = errorCode;
}

/// Our analytics service: each event becomes one JSON line with its time in analytics.jsonl, capped
/// like the log (the older events move to analytics.jsonl.1).
public sealed class AnalyticsService
{
    public const string FILE_NAME = "analytics.jsonl";
    public const string EVENT_TUTORIAL_COMPLETE = "tutorial_complete";

    // No byte-order mark: each line is a JSON document on its own.
    private static readonly Encoding Utf8 = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false);

    private readonly Lock _gate = new();
    private readonly Func<DateTime> _clock;

    public AnalyticsService(string folder, Func<DateTime>? clock = null)
    {
        Folder = folder;
        FilePath = Path.Combine(folder, FILE_NAME);
        _clock = clock ?? (static () => DateTime.UtcNow);
    }

    public string Folder { get; }
    /// The debug log, told once when events cannot be written (the diagnostic sink discards the errors).
    public ILog? Log { get; init; }
    private bool _failureLogged;

    /// The most the event file holds before it moves aside.
    public long Cap { get; init; } = CappedFile.DEFAULT_CAP;
    public string FilePath { get; }
    public bool IsInitialized { get; private set; }

    /// Checks, off the caller's thread, that the data folder can take the event file.
    public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Task.Run(() =>
    {
        try
        {
            DataFiles.CreateFolder(Folder);
            return DependencyStatus.Available;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return DependencyStatus.UnavailableMissing;
        }
    });

    /// Takes the default instance: the service is ready.
    public void Initialize() => IsInitialized = true;

    /// Appends one event line; an unwritable file raises <see cref="AnalyticsException"/>.
    public void LogEvent(string name)
    {
        var line = FormatLine(name, _clock());
        lock (_gate)
        {
            try { CappedFile.AppendOnce(FilePath, Utf8.GetBytes(line), Cap, RotationProblem); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                if (!_failureLogged) Log?.Warning($"analytics events cannot be written: {e.Message}");
                _failureLogged = true;
                throw new AnalyticsException(1, $"event '{name}' not written: {e.Message}");
            }
        }
    }

    // A file that cannot be rotated starts again from empty at every cap; the log hears of it once.
    private void RotationProblem(string problem)
    {
        if (_rotationLogged) return;
        _rotationLogged = true;
        Log?.Warning($"analytics events: {problem}");
    }

    private bool _rotationLogged;

    public static string FormatLine(string name, DateTime time)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("time", time.ToUniversalTime().ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture));
            json.WriteString("event", name);
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray()) + "\n";
    }

    /// The event names in a file, in order; unreadable lines are skipped.
    public static List<string> ReadEvents(string path)
    {
        var names = new List<string>();
        if (!File.Exists(path)) return names;
        foreach (var line in File.ReadAllLines(path))
        {
            try
            {
                using var doc = JsonDocument.Parse(line);
                if (doc.RootElement.TryGetProperty("event", out var e) && e.GetString() is { } n) names.Add(n);
            }
            catch (JsonException) { }
        }
        return names;
    }
}
