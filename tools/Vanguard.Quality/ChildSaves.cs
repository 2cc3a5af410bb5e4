using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Vanguard.Quality;

/// One save as the game logged it when it wrote the store's keys.
public readonly record struct StartedSave(long Number, int Level, int Stars, int Gold, string SavedAt, ulong Fingerprint)
{
    public override string ToString() => $"#{Number} (level {Level}, stars {Stars}, gold {Gold}, at {SavedAt})";
}

/// <summary>
/// What one run of the game logged about its saves: every save it started, the latest one its store's
/// writer reported durable, and the played time of the latest cloud write that completed.
/// </summary>
public sealed partial class ChildSaves
{
    public List<StartedSave> Started { get; } = new();
    /// The latest save reported durable in the store, or null.
    public StartedSave? FinishedInStore { get; private set; }
    /// The number the store reported durable when no started save has it (the log does not add up).
    public long? UnknownFinished { get; private set; }
    /// The played time of the latest cloud write that completed, or null.
    public TimeSpan? FinishedInCloud { get; private set; }

    /// <summary>
    /// Reads one run's lines: those after its own start line ("starting (process N)"), in the log and the
    /// older file it may have moved to when it reached its cap. A last line cut off by the kill is left out.
    /// </summary>
    public static ChildSaves Read(string logPath, int processId)
    {
        var saves = new ChildSaves();
        foreach (var line in OwnLines(logPath, processId)) saves.Take(line);
        return saves;
    }

    /// One run's complete lines after its start line, from the log and the older file it may have moved to.
    public static List<string> OwnLines(string logPath, int processId)
    {
        var text = ReadShared(logPath + ".1") + ReadShared(logPath);
        int end = text.LastIndexOf('\n');
        if (end < 0) return [];
        var lines = text[..end].Split('\n');
        var own = $" starting (process {processId});";
        int first = Array.FindLastIndex(lines, l => l.Contains(own, StringComparison.Ordinal));
        if (first < 0) return [];
        return lines.Skip(first + 1).Select(static l => l.TrimEnd('\r')).ToList();
    }

    private static string ReadShared(string path)
    {
        if (!File.Exists(path)) return "";
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(file, Encoding.UTF8);
        return reader.ReadToEnd();
    }

    private void Take(string line)
    {
        if (Saving().Match(line) is { Success: true } m)
        {
            Started.Add(new StartedSave(long.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture),
                int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture),
                int.Parse(m.Groups[4].Value, CultureInfo.InvariantCulture), m.Groups[5].Value,
                ulong.Parse(m.Groups[6].Value, NumberStyles.HexNumber, CultureInfo.InvariantCulture)));
        }
        else if (SavedInStore().Match(line) is { Success: true } s)
        {
            long number = long.Parse(s.Groups[1].Value, CultureInfo.InvariantCulture);
            var save = Started.FindLast(x => x.Number == number);
            if (save.Number == number) FinishedInStore = save;
            else UnknownFinished = number;
        }
        else if (SavedInCloud().Match(line) is { Success: true } c)
        {
            FinishedInCloud = TimeSpan.ParseExact(c.Groups[1].Value, "c", CultureInfo.InvariantCulture);
        }
    }

    /// The saves from the one reported durable on: one of them is what the store may hold now.
    public IEnumerable<StartedSave> FromFinished()
        => FinishedInStore is { } f ? Started.Where(s => s.Number >= f.Number) : Started;

    [GeneratedRegex(@" Info: saving #(\d+): level (-?\d+), stars (-?\d+), gold (-?\d+), at (.+), fingerprint ([0-9a-f]{16})$")]
    private static partial Regex Saving();

    [GeneratedRegex(@" Info: saved #(\d+) in the store$")]
    private static partial Regex SavedInStore();

    [GeneratedRegex(@" Info: saved to the cloud: played (\S+)$")]
    private static partial Regex SavedInCloud();
}
