/*
 * Holds a colour as four bytes and converts it to and from 0..1 floats and hex text. Float
 * channels pass through ToByte, which rounds and clamps, while Lerp and the product work on the
 * bytes and drop fractions.
 */
using System.Globalization;

namespace Vanguard.Engine.Rendering;

/// RGBA colour, 8 bits a channel.
public readonly record struct Color(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Color White = new(255, 255, 255);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(230, 60, 60);
    public static readonly Color Green = new(70, 200, 90);
    public static readonly Color Yellow = new(240, 210, 60);
    public static readonly Color Blue = new(70, 130, 230);
    public static readonly Color Gray = new(128, 128, 128);

    public static Color FromFloats(float r, float g, float b, float a = 1f)
        => new(ToByte(r), ToByte(g), ToByte(b), ToByte(a));

    /// <summary>
    /// Clamping the int before the cast keeps out-of-range input from wrapping: 1.2 gives 306, then
    /// 255.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public float Rf => R / 255f;
    public float Gf => G / 255f;
    public float Bf => B / 255f;
    public float Af => A / 255f;

    public Color WithAlpha(float a) => this with { A = ToByte(a) };

    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0, 1);
        // With t held to 0..1 each channel stays between its two ends; the cast truncates, so 0 to
        // 255 at 0.5 gives 127.
        return new Color((byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t), (byte)(a.A + (b.A - a.A) * t));
    }

    /// <summary>
    /// Dividing by 255 makes White neutral; 128 * 128 / 255 gives 64.
    /// </summary>
    public static Color operator *(Color a, Color b)
        => new((byte)(a.R * b.R / 255), (byte)(a.G * b.G / 255), (byte)(a.B * b.B / 255), (byte)(a.A * b.A / 255));

    /// Reads "#RRGGBB" or "#RRGGBBAA"; anything else fails.
    public static bool TryParseHtml(string? text, out Color color)
    {
        // Callers get White whenever parsing fails.
        color = White;
        if (text is null || text.Length is not (7 or 9) || text[0] != '#') return false;
        if (!uint.TryParse(text.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v)) return false;
        // Six digits leave alpha at 255; each cast keeps the low eight bits.
        color = text.Length == 7
            ? new Color((byte)(v >> 16), (byte)(v >> 8), (byte)v)
            : new Color((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    /// <summary>
    /// Alpha is not written, so reading the text back gives an opaque colour.
    /// </summary>
    public string ToHtml() => $"#{R:X2}{G:X2}{B:X2}";
}
