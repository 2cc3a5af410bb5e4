using System.Globalization;

namespace Vanguard.Game.Lang;

/// One language the game speaks: its code (the name of its table) and its name in itself.
public sealed record LanguageInfo(string Code, string Name);

/// The languages the game ships, in the order the options list shows them.
public static class Languages
{
    public const string ENGLISH = "en";

    public static readonly IReadOnlyList<LanguageInfo> All =
    [
        new("en", "English"),
        new("de", "Deutsch"),
        new("es", "Español"),
        new("fr", "Français"),
        new("ru", "Русский"),
    ];

    public static LanguageInfo? Find(string? code)
    {
        if (string.IsNullOrWhiteSpace(code)) return null;
        foreach (var l in All)
            if (string.Equals(l.Code, code.Trim(), StringComparison.OrdinalIgnoreCase)) return l;
        return null;
    }

    public static int IndexOf(string code)
    {
        for (int i = 0; i < All.Count; i++)
            if (All[i].Code == code) return i;
        return -1;
    }

    /// The game's language for a system culture ("de-AT" speaks German), or null when it ships none.
    public static LanguageInfo? ForCulture(CultureInfo? culture)
    {
        for (var c = culture; c is not null && !string.IsNullOrEmpty(c.Name); c = c.Parent)
            if (Find(c.TwoLetterISOLanguageName) is { } found) return found;
        return null;
    }
}

public enum PluralCategory { One, Few, Many, Other }

/// Which form of a word goes with a whole number, per language (the common plural rules for integers).
public static class PluralRules
{
    private static readonly PluralCategory[] OneOther = [PluralCategory.One, PluralCategory.Other];
    private static readonly PluralCategory[] OneFewMany = [PluralCategory.One, PluralCategory.Few, PluralCategory.Many];

    /// The forms a plural text of this language must give.
    public static IReadOnlyList<PluralCategory> CategoriesOf(string code) => code == "ru" ? OneFewMany : OneOther;

    public static PluralCategory Select(string code, long n)
    {
        long a = Math.Abs(n);
        switch (code)
        {
            case "ru":
                long d = a % 10, h = a % 100;
                if (d == 1 && h != 11) return PluralCategory.One;
                if (d is >= 2 and <= 4 && h is not (>= 12 and <= 14)) return PluralCategory.Few;
                return PluralCategory.Many;
            case "fr":
                // French counts nothing and one alike: "0 étoile", "1 étoile", "2 étoiles".
                return a <= 1 ? PluralCategory.One : PluralCategory.Other;
            default:
                return a == 1 ? PluralCategory.One : PluralCategory.Other;
        }
    }

    public static string Name(PluralCategory c) => c switch
    {
        PluralCategory.One => "one",
        PluralCategory.Few => "few",
        PluralCategory.Many => "many",
        _ => "other",
    };
}
