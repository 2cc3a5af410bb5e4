using System.Numerics;

namespace Vanguard.Engine.Ui;

/// How wide characters are at a pixel size: the window's fonts, or an estimate without a window.
public abstract class TextMetrics
{
    /// Horizontal advance of one character at this pixel size.
    public abstract float Advance(char ch, float pixelSize, bool bold);

    public virtual float LineHeight(float pixelSize) => pixelSize * 1.18f;
}

/// The estimate used without a window: every character a little over half as wide as it is tall.
public sealed class EstimatedTextMetrics : TextMetrics
{
    public static readonly EstimatedTextMetrics Instance = new();

    public override float Advance(char ch, float pixelSize, bool bold)
        => ch < ' ' ? (ch == '\t' ? pixelSize * 2.2f : 0) : pixelSize * (bold ? 0.6f : 0.55f);
}

/// One laid-out line: a range of the text and its width in pixels.
public struct TextLine
{
    public int Start, End;
    public float Width;
}

/// Breaks text into lines the way the renderer draws it, and finds the size at which a text fits its
/// box: the drawing and the overflow check share this one rule, so what the check passes is what the
/// player sees.
public static class TextLayout
{
    public const int MAX_LINES = 64;

    /// Lines of the text at this size, wrapped at spaces when a line would pass maxWidth.
    public static int Lines(string s, TextMetrics metrics, float size, bool bold, float maxWidth, Span<TextLine> lines)
    {
        int count = 0, i = 0;
        while (count < lines.Length)
        {
            int start = i, lastSpace = -1;
            float width = 0, widthAtSpace = 0;
            bool wrapped = false;
            while (i < s.Length && s[i] != '\n')
            {
                float w = metrics.Advance(s[i], size, bold);
                if (s[i] == ' ') { lastSpace = i; widthAtSpace = width; }
                if (width + w > maxWidth + 0.5f && lastSpace > start)
                {
                    lines[count++] = new TextLine { Start = start, End = lastSpace, Width = widthAtSpace };
                    i = lastSpace + 1;
                    wrapped = true;
                    break;
                }
                width += w;
                i++;
            }
            if (wrapped) continue;
            lines[count++] = new TextLine { Start = start, End = i, Width = width };
            if (i >= s.Length) break;
            i++; // past the line break
        }
        return count;
    }

    /// Width of the widest line and height of the lines' boxes (the last line counts its letters only,
    /// as a line box's lower part under a single line is empty space).
    public static Vector2 Measure(string s, TextMetrics metrics, float size, bool bold, float maxWidth, Span<TextLine> lines, out int count)
    {
        count = Lines(s, metrics, size, bold, maxWidth, lines);
        float widest = 0;
        for (int l = 0; l < count; l++) widest = MathF.Max(widest, lines[l].Width);
        return new Vector2(widest, metrics.LineHeight(size) * (count - 1) + size);
    }

    /// The largest size from the text's own down to its smallest allowed shrink at which it fits the
    /// box (wrapping when the widget wraps); false when even the smallest spills. Lines hold the layout
    /// at the returned size.
    public static bool Fit(string s, TextMetrics metrics, float size, float minSize, bool bold, bool wrap, float boxWidth, float boxHeight,
        Span<TextLine> lines, out float fitted, out int count)
    {
        fitted = size;
        while (true)
        {
            var need = Measure(s, metrics, fitted, bold, wrap ? boxWidth : float.MaxValue, lines, out count);
            if (need.X <= boxWidth + 0.5f && need.Y <= boxHeight + 0.5f && count < lines.Length) return true;
            if (fitted <= minSize) return false;
            // Steps of about 6% look smooth and need only a handful of tries down to the smallest size.
            fitted = MathF.Max(minSize, fitted * 0.94f);
        }
    }

    /// Fits a text widget into its box at this pixel size, remembering the answer until the text, the
    /// box, the size or the fonts change; lines hold the layout at the fitted size.
    public static bool FitWidget(Text text, TextMetrics metrics, float pixelSize, float boxWidth, float boxHeight, Span<TextLine> lines, out float fitted, out int count)
    {
        var content = text.Content;
        float wrapAt = text.WordWrap ? boxWidth : float.MaxValue;
        if (ReferenceEquals(text.FitContent, content) && ReferenceEquals(text.FitMetrics, metrics)
            && text.FitBoxWidth == boxWidth && text.FitBoxHeight == boxHeight && text.FitSize == pixelSize)
        {
            fitted = text.FitResult;
            count = Lines(content, metrics, fitted, text.Bold, wrapAt, lines);
            return text.FitOk;
        }
        float min = pixelSize * Math.Clamp(text.MinFontScale, 0.1f, 1f);
        bool ok = Fit(content, metrics, pixelSize, min, text.Bold, text.WordWrap, boxWidth, boxHeight, lines, out fitted, out count);
        text.FitContent = content;
        text.FitMetrics = metrics;
        text.FitBoxWidth = boxWidth;
        text.FitBoxHeight = boxHeight;
        text.FitSize = pixelSize;
        text.FitResult = fitted;
        text.FitOk = ok;
        return ok;
    }
}
