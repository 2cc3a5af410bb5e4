using System.Globalization;

namespace Vanguard.Game.Core;

/// Conventions of the stored texts: fields joined by "/", entries ended by ";", booleans "True" or
/// "False" read without regard to case, numbers in decimal.
public static class StoredText
{
    public const char FIELD_SEPARATOR = '/';
    public const char ENTRY_END = ';';

    public static string Bool(bool value) => value ? "True" : "False";

    public static bool TryReadBool(string? text, out bool value)
    {
        value = false;
        if (text is null) return false;
        if (string.Equals(text.Trim(), "True", StringComparison.OrdinalIgnoreCase)) { value = true; return true; }
        if (string.Equals(text.Trim(), "False", StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    public static string Int(int value) => value.ToString(CultureInfo.InvariantCulture);

    public static bool TryReadInt(string? text, out int value)
        => int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    /// The entries of a text, each without its ending ";"; empty entries are dropped.
    public static string[] Entries(string? text)
        => string.IsNullOrEmpty(text) ? [] : text.Split(ENTRY_END, StringSplitOptions.RemoveEmptyEntries);

    public static string[] Fields(string entry) => entry.Split(FIELD_SEPARATOR);
}
