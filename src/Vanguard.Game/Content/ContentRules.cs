using System.Globalization;
using System.Text.Json;
using Vanguard.Engine.Rendering;

namespace Vanguard.Game.Content;

/// A rule on the values of one property of a content type, checked with the file's shape before it
/// is read. A rule on a list property applies to each value in it, except rules about the list itself.
[AttributeUsage(AttributeTargets.Property, AllowMultiple = true)]
public abstract class ContentRuleAttribute : Attribute
{
    /// What the value must be, as an error message says it after the kind ("a number ...").
    public abstract string Expected { get; }

    /// True when <see cref="Expected"/> names the whole value ("a colour ...") instead of adding to its kind.
    public virtual bool NamesTheValue => false;

    /// True for rules about a list or table as a whole (its number of entries).
    public virtual bool OnList => false;

    public abstract bool Holds(JsonElement value);

    protected static string Number(double v) => v.ToString("0.###", CultureInfo.InvariantCulture);
}

/// A number from Min to Max. The bounds keep what the game computes from the value in range and its
/// cost bounded, so a count like 2,000,000,000 is refused here instead of hanging a battle.
public sealed class RangeAttribute(double min, double max) : ContentRuleAttribute
{
    public double Min { get; } = min;
    public double Max { get; } = max;
    /// The minimum itself is refused ("above 0").
    public bool AboveMin { get; init; }
    /// The maximum itself is refused ("below 90").
    public bool BelowMax { get; init; }

    public override string Expected => !AboveMin && !BelowMax ? $"from {Number(Min)} to {Number(Max)}"
        : (AboveMin ? "above " : "at least ") + Number(Min) + (BelowMax ? " and below " : " and at most ") + Number(Max);

    public override bool Holds(JsonElement value)
    {
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetDouble(out var v)) return false;
        return (AboveMin ? v > Min : v >= Min) && (BelowMax ? v < Max : v <= Max);
    }
}

/// A list (or a table of named entries) with Min to Max entries.
public sealed class EntriesAttribute(int min, int max = int.MaxValue) : ContentRuleAttribute
{
    public int Min { get; } = min;
    public int Max { get; } = max;

    public override bool OnList => true;

    public override string Expected => Min == Max ? $"of {Min} {Entry(Min)}"
        : Max == int.MaxValue ? $"of at least {Min} {Entry(Min)}"
        : $"of {Min} to {Max} entries";

    public override bool Holds(JsonElement value)
    {
        int n = value.ValueKind switch
        {
            JsonValueKind.Array => value.GetArrayLength(),
            JsonValueKind.Object => value.EnumerateObject().Count(),
            _ => -1,
        };
        return n >= Min && n <= Max;
    }

    private static string Entry(int n) => n == 1 ? "entry" : "entries";
}

/// A colour written "#RRGGBB" (or "#RRGGBBAA").
public sealed class ColourAttribute : ContentRuleAttribute
{
    public override string Expected => "a colour \"#RRGGBB\"";
    public override bool NamesTheValue => true;
    public override bool Holds(JsonElement value) => value.ValueKind == JsonValueKind.String && Color.TryParseHtml(value.GetString(), out _);
}

/// A name that stored texts carry between "/" and ";" separators, and a resource path holds.
public sealed class PlainNameAttribute : ContentRuleAttribute
{
    public override string Expected => "a name without '/', ';' or '\\'";
    public override bool NamesTheValue => true;

    public override bool Holds(JsonElement value)
        => value.ValueKind == JsonValueKind.String && value.GetString() is { } s && !string.IsNullOrWhiteSpace(s) && s.IndexOfAny(['/', ';', '\\']) < 0;
}

/// Text with something in it.
public sealed class NotBlankAttribute : ContentRuleAttribute
{
    public override string Expected => "text that is not blank";
    public override bool NamesTheValue => true;
    public override bool Holds(JsonElement value) => value.ValueKind == JsonValueKind.String && !string.IsNullOrWhiteSpace(value.GetString());
}

/// Text from a fixed list (names the code switches on).
public sealed class OneOfAttribute(params string[] names) : ContentRuleAttribute
{
    public IReadOnlyList<string> Names { get; } = names;
    public override string Expected => "one of " + string.Join(", ", Names);
    public override bool NamesTheValue => true;
    public override bool Holds(JsonElement value) => value.ValueKind == JsonValueKind.String && Names.Contains(value.GetString());
}
