using Vanguard.Engine.Storage;

namespace Vanguard.Game.Persistence;

/// Names of conflict copies: set-aside names of the saved game's file, "{file}.conflict-{UTC stamp}[-n]-{device}",
/// so they sort by when they were set aside, say which device's save they hold, and share the cap
/// rule of every file the game sets aside.
public static class ConflictCopies
{
    public const string KIND = "conflict";
    public const string MARK = "." + KIND + "-";

    /// The name of a copy; number 2 and up for further copies from one device in the same second.
    public static string FileName(string savedFile, DateTime utc, string device, int number = 1)
        => SetAsideFiles.Name(savedFile, KIND, utc.ToUniversalTime(), number, SafeDevice(device));

    /// The next free name for a copy in a folder of this computer.
    public static string FreePath(string savedPath, DateTime utc, string device)
        => SetAsideFiles.FreeName(savedPath, KIND, utc.ToUniversalTime(), SafeDevice(device));

    /// The moment (UTC, to the second) and device a copy's name carries; false for any other name.
    public static bool TryParse(string fileName, string savedFile, out DateTime utc, out string device)
    {
        utc = default;
        device = "";
        if (!SetAsideFiles.TryParse(fileName, KIND, tagged: true, out var name) || name.Original != savedFile) return false;
        utc = DateTime.SpecifyKind(name.Stamp, DateTimeKind.Utc);
        device = name.Tag!;
        return true;
    }

    /// Letters and digits only, at most 32: a device id never steers where a copy goes.
    public static string SafeDevice(string? device)
    {
        var kept = new string((device ?? "").Where(char.IsAsciiLetterOrDigit).Take(SetAsideFiles.MAX_TAG).ToArray());
        return kept.Length > 0 ? kept : "unknown";
    }

    /// Every copy among these names, newest first.
    public static IReadOnlyList<string> NewestFirst(IEnumerable<string> fileNames, string savedFile) => BeyondCap(fileNames, savedFile, 0);

    /// The copies beyond the newest ones kept: the ones to remove.
    public static IReadOnlyList<string> BeyondCap(IEnumerable<string> fileNames, string savedFile, int keep)
        => SetAsideFiles.BeyondKeep(fileNames, n => n == savedFile, KIND, keep, tagged: true);
}
