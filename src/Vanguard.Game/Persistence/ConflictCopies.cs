using System.Globalization;

namespace Vanguard.Game.Persistence;

/// Names of conflict copies: "{saved game file}.conflict-{UTC to the millisecond}-{device}", so they
/// sort by when they were set aside and say which device's save they hold.
public static class ConflictCopies
{
    private const string UTC_FORMAT = "yyyyMMdd'T'HHmmssfff'Z'";
    public const string MARK = ".conflict-";

    public static string FileName(string savedFile, DateTime utc, string device)
        => savedFile + MARK + utc.ToUniversalTime().ToString(UTC_FORMAT, CultureInfo.InvariantCulture) + "-" + SafeDevice(device);

    /// The moment and device a copy's name carries; false for any other name.
    public static bool TryParse(string fileName, string savedFile, out DateTime utc, out string device)
    {
        utc = default;
        device = "";
        var prefix = savedFile + MARK;
        if (!fileName.StartsWith(prefix, StringComparison.Ordinal)) return false;
        var rest = fileName[prefix.Length..];
        int dash = rest.IndexOf('-');
        if (dash < 0 || !DateTime.TryParseExact(rest[..dash], UTC_FORMAT, CultureInfo.InvariantCulture,
                DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out utc)) return false;
        device = rest[(dash + 1)..];
        return device.Length > 0 && device == SafeDevice(device);
    }

    /// Letters and digits only, at most 32: a device id never steers where a copy goes.
    public static string SafeDevice(string? device)
    {
        var kept = new string((device ?? "").Where(char.IsAsciiLetterOrDigit).Take(32).ToArray());
        return kept.Length > 0 ? kept : "unknown";
    }

    /// The copies beyond the newest ones kept, oldest last: the ones to remove.
    public static IEnumerable<string> BeyondCap(IEnumerable<string> fileNames, string savedFile, int keep)
        => fileNames.Select(n => (Name: n, Ok: TryParse(n, savedFile, out var utc, out _), Utc: utc))
            .Where(static c => c.Ok).OrderByDescending(static c => c.Utc).ThenByDescending(static c => c.Name, StringComparer.Ordinal)
            .Skip(keep).Select(static c => c.Name);
}
