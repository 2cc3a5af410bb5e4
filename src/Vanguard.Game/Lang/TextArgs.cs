using System.Runtime.CompilerServices;

namespace Vanguard.Game.Lang;

public enum TextArgKind : byte { None, Number, Decimal, Text, Key }

/// One value put into a text: a whole number, a decimal, a text taken as it is, or another text's key
/// (translated along with the text, so a rank's name inside a line follows the language too).
public readonly struct TextArg : IEquatable<TextArg>
{
    public readonly TextArgKind Kind;
    public readonly long Number;
    public readonly double Value;
    public readonly int Decimals;
    public readonly string? Text;

    private TextArg(TextArgKind kind, long number = 0, double value = 0, int decimals = 0, string? text = null)
    {
        Kind = kind;
        Number = number;
        Value = value;
        Decimals = decimals;
        Text = text;
    }

    public static implicit operator TextArg(int n) => new(TextArgKind.Number, n);
    public static implicit operator TextArg(long n) => new(TextArgKind.Number, n);
    public static implicit operator TextArg(string text) => new(TextArgKind.Text, text: text ?? "");

    public static TextArg Key(string key) => new(TextArgKind.Key, text: key);
    public static TextArg Decimal(double value, int decimals) => new(TextArgKind.Decimal, value: value, decimals: Math.Clamp(decimals, 0, 6));

    public bool Equals(TextArg o) => Kind == o.Kind && Number == o.Number && Value.Equals(o.Value) && Decimals == o.Decimals && string.Equals(Text, o.Text, StringComparison.Ordinal);
    public override bool Equals(object? obj) => obj is TextArg o && Equals(o);
    public override int GetHashCode() => HashCode.Combine(Kind, Number, Value, Text);
}

/// Up to four values for a text's {0} to {3}, held without boxing so a label that is set every frame
/// with the same numbers neither formats nor allocates.
[InlineArray(MAX)]
public struct TextArgBuffer
{
    public const int MAX = 4;
    private TextArg _first;
}

public struct TextArgs : IEquatable<TextArgs>
{
    private TextArgBuffer _items;

    public int Count { get; private set; }

    public TextArgs(TextArg a) { _items[0] = a; Count = 1; }
    public TextArgs(TextArg a, TextArg b) : this(a) { _items[1] = b; Count = 2; }
    public TextArgs(TextArg a, TextArg b, TextArg c) : this(a, b) { _items[2] = c; Count = 3; }
    public TextArgs(TextArg a, TextArg b, TextArg c, TextArg d) : this(a, b, c) { _items[3] = d; Count = 4; }

    public readonly TextArg this[int i] => i >= 0 && i < Count ? _items[i] : default;

    public static implicit operator TextArgs(TextArg a) => new(a);
    public static implicit operator TextArgs(int n) => new(n);
    public static implicit operator TextArgs(long n) => new(n);
    public static implicit operator TextArgs(string s) => new(s);

    public readonly bool Equals(TextArgs o)
    {
        if (Count != o.Count) return false;
        for (int i = 0; i < Count; i++)
            if (!_items[i].Equals(o._items[i])) return false;
        return true;
    }

    public override readonly bool Equals(object? obj) => obj is TextArgs o && Equals(o);
    public override readonly int GetHashCode() => HashCode.Combine(Count, this[0], this[1]);
}

/// A text by key with its values, for building labels that follow the language.
public readonly record struct TextKey(string Key, TextArgs Args);
