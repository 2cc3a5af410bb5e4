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

    /// Reads the log from the given offset; a last line cut off by the kill is left out.
    public static ChildSaves Read(string logPath, long from)
    {
        var saves = new ChildSaves();
        if (!File.Exists(logPath)) return saves;
        string text;
        using (var file = new FileStream(logPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete))
        {
            file.Seek(Math.Min(from, file.Length), SeekOrigin.Begin);
            using var reader = new StreamReader(file, Encoding.UTF8);
            text = reader.ReadToEnd();
        }
        int end = text.LastIndexOf('\n');
        if (end < 0) return saves;
        foreach (var line in text.AsSpan(0, end).EnumerateLines())
            saves.Take(line.ToString());
        return saves;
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
