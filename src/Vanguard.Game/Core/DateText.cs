using System.Globalization;

namespace Vanguard.Game.Core;

/// Dates in stored texts: local time, one exact pattern. The pattern spells out every field and
/// separator, so the invariant conventions read and write it as en-US's do, with or without ICU.
public static class DateText
{
    public const string DATE_TIME_FORMAT = "dd.MM.yyyy HH:mm:ss";

    private static readonly CultureInfo Culture = CultureInfo.InvariantCulture;

    public static string Format(DateTime date) => date.ToString(DATE_TIME_FORMAT, Culture);

    /// The date of a text, or the unset (earliest) date when it does not read.
    public static DateTime Parse(string? text)
    {
        if (text is not null && DateTime.TryParseExact(text, DATE_TIME_FORMAT, Culture, DateTimeStyles.AssumeLocal, out var date))
            return DateTime.SpecifyKind(date, DateTimeKind.Local);
        return DateTime.MinValue;
    }
}
