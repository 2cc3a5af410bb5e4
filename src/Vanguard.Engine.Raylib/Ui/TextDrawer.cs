using System.Numerics;
using Raylib_cs;
using Vanguard.Engine.Ui;
using RColor = Raylib_cs.Color;
using RL = Raylib_cs.Raylib;

namespace Vanguard.Engine.Raylib.Ui;

/// Text in a system font, rasterised at a few sizes and drawn from the nearest larger one, so it stays
/// sharp at every canvas scale. Every size of both faces shares one texture, which also serves as the
/// shapes' white texture, so a whole interface goes to the driver in very few draws.
/// Layout (alignment, wrapping) is done here with cached glyph advances.
internal sealed unsafe class TextDrawer : IDisposable
{
    private static readonly int[] SIZES = [14, 18, 24, 32, 44, 60];
    private const int ADVANCE_TABLE = 0x500;
    private const int MAX_LINES = 64;
    private const int PADDING = 2;

    private readonly Font[,] _fonts = new Font[2, SIZES.Length];
    private readonly float[,][] _advances = new float[2, SIZES.Length][];
    private readonly bool _loaded;
    private readonly GlyphInfo* _glyphs;
    private readonly int _glyphCount;
    private readonly Rectangle* _recs;
    private readonly Texture2D _atlas;
    private Font _fallback;
    private float[]? _fallbackAdvances;

    private readonly int[] _lineStart = new int[MAX_LINES];
    private readonly int[] _lineEnd = new int[MAX_LINES];
    private readonly float[] _lineWidth = new float[MAX_LINES];

    public TextDrawer(string? regular, string? bold, ILog log)
    {
        var cps = new List<int>();
        for (int c = 32; c < 127; c++) cps.Add(c);
        for (int c = 160; c < 256; c++) cps.Add(c);
        for (int c = 0x400; c < 0x460; c++) cps.Add(c);
        cps.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x2665, 0x2713, 0x2715]);
        var codepoints = cps.ToArray();
        if (regular is null)
        {
            log.Warning("no system font found; using the built-in font");
            return;
        }
        byte[][] files;
        try
        {
            files = [File.ReadAllBytes(regular), File.ReadAllBytes(bold ?? regular)];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"font {regular} cannot be read ({e.Message}); using the built-in font");
            return;
        }

        int perFont = codepoints.Length, total = perFont * 2 * SIZES.Length;
        _glyphs = (GlyphInfo*)RL.MemAlloc((uint)(total * sizeof(GlyphInfo)));
        _glyphCount = 0;
        fixed (int* cp = codepoints)
            for (int f = 0; f < 2; f++)
                for (int i = 0; i < SIZES.Length; i++)
                {
                    GlyphInfo* one;
                    fixed (byte* data = files[f]) one = RL.LoadFontData(data, files[f].Length, SIZES[i], cp, perFont, FontType.Default);
                    if (one == null)
                    {
                        log.Warning($"font {(f == 0 ? regular : bold)} did not load; using the built-in font");
                        RL.UnloadFontData(_glyphs, _glyphCount);
                        _glyphs = null;
                        return;
                    }
                    Buffer.MemoryCopy(one, _glyphs + _glyphCount, perFont * sizeof(GlyphInfo), perFont * sizeof(GlyphInfo));
                    RL.MemFree(one); // the glyph images now belong to the shared array
                    _glyphCount += perFont;
                }
        Rectangle* recs;
        var atlasImage = RL.GenImageFontAtlas(_glyphs, &recs, _glyphCount, 40, PADDING, 1);
        _recs = recs;
        _atlas = RL.LoadTextureFromImage(atlasImage);
        RL.SetTextureFilter(_atlas, TextureFilter.Bilinear);
        // The atlas keeps a small white square in its bottom right corner for plain shapes.
        if (HasWhiteCorner(atlasImage))
            RL.SetShapesTexture(_atlas, new Rectangle(atlasImage.Width - 2, atlasImage.Height - 2, 1, 1));
        RL.UnloadImage(atlasImage);
        for (int f = 0; f < 2; f++)
            for (int i = 0; i < SIZES.Length; i++)
            {
                int offset = (f * SIZES.Length + i) * perFont;
                var font = new Font
                {
                    BaseSize = SIZES[i],
                    GlyphCount = perFont,
                    GlyphPadding = PADDING,
                    Texture = _atlas,
                    Recs = _recs + offset,
                    Glyphs = _glyphs + offset,
                };
                _fonts[f, i] = font;
                _advances[f, i] = Table(font);
            }
        _loaded = true;
        log.Info($"font: {regular} (bold: {bold ?? regular}), atlas {_atlas.Width}x{_atlas.Height}");
    }

    private static bool HasWhiteCorner(Raylib_cs.Image image)
    {
        if (image.Format != PixelFormat.UncompressedGrayAlpha || image.Width < 3 || image.Height < 3) return false;
        var p = (byte*)image.Data + ((image.Height - 2) * image.Width + image.Width - 2) * 2;
        return p[0] == 255 && p[1] == 255;
    }

    public float LineHeight(float size) => size * 1.18f;

    /// Width and height in pixels of a text drawn at this pixel size (lines split at '\n').
    public Vector2 Measure(string text, float size, bool bold = false)
    {
        var (font, adv, scale) = Pick(bold, size);
        float best = 0, width = 0;
        int lines = 1;
        for (int i = 0; i < text.Length; i++)
        {
            char ch = text[i];
            if (ch == '\n') { best = MathF.Max(best, width); width = 0; lines++; continue; }
            width += Advance(font, adv, ch) * scale;
        }
        best = MathF.Max(best, width);
        return new Vector2(best, LineHeight(size) * lines);
    }

    /// Draws a text widget inside its rectangle (y-down screen rectangle).
    public void Draw(Text text, Rectangle rect, float pixelSize, RColor color)
    {
        var content = text.Content;
        if (string.IsNullOrEmpty(content) || pixelSize < 1 || color.A == 0) return;
        var (font, adv, scale) = Pick(text.Bold, pixelSize);
        int lines = Layout(content, font, adv, scale, text.WordWrap ? rect.Width : float.MaxValue);
        float lh = LineHeight(pixelSize);
        float total = lh * lines;
        int col = (int)text.Alignment % 3, row = (int)text.Alignment / 3;
        float y = row switch
        {
            0 => rect.Y,
            1 => rect.Y + (rect.Height - total) * 0.5f,
            _ => rect.Y + rect.Height - total,
        };
        var outline = new RColor((byte)20, (byte)16, (byte)28, (byte)(color.A * 0.85f));
        float o = MathF.Max(1f, pixelSize * 0.07f);
        for (int l = 0; l < lines; l++)
        {
            float x = col switch
            {
                0 => rect.X,
                1 => rect.X + (rect.Width - _lineWidth[l]) * 0.5f,
                _ => rect.X + rect.Width - _lineWidth[l],
            };
            // Text sits a touch low in its line box; lift it to look centred.
            var at = new Vector2(MathF.Round(x), MathF.Round(y + lh * l + (lh - pixelSize) * 0.35f));
            if (text.Outline)
            {
                // four diagonal copies read as an outline at interface sizes, at half the cost of eight
                for (int k = 0; k < 4; k++)
                {
                    float a = MathF.PI / 4 + k * MathF.PI / 2;
                    DrawLine(content, _lineStart[l], _lineEnd[l], font, adv, scale, pixelSize, at + new Vector2(MathF.Cos(a) * o, MathF.Sin(a) * o), outline);
                }
            }
            DrawLine(content, _lineStart[l], _lineEnd[l], font, adv, scale, pixelSize, at, color);
        }
    }

    /// A single line at a point (y-down, top left), for captions the renderer writes itself.
    public void DrawPlain(string content, Vector2 at, float pixelSize, RColor color, bool bold = false)
    {
        var (font, adv, scale) = Pick(bold, pixelSize);
        DrawLine(content, 0, content.Length, font, adv, scale, pixelSize, at, color);
    }

    private void DrawLine(string s, int start, int end, Font font, float[] adv, float scale, float size, Vector2 at, RColor color)
    {
        float x = at.X;
        for (int i = start; i < end; i++)
        {
            char ch = s[i];
            if (ch > ' ')
                RL.DrawTextCodepoint(font, char.IsSurrogate(ch) ? '?' : ch, new Vector2(x, at.Y), size, color);
            x += Advance(font, adv, ch) * scale;
        }
    }

    private int Layout(string s, Font font, float[] adv, float scale, float maxWidth)
    {
        int lines = 0, i = 0;
        while (lines < MAX_LINES)
        {
            int start = i, lastSpace = -1;
            float width = 0, widthAtSpace = 0;
            bool wrapped = false;
            while (i < s.Length && s[i] != '\n')
            {
                float w = Advance(font, adv, s[i]) * scale;
                if (s[i] == ' ') { lastSpace = i; widthAtSpace = width; }
                if (width + w > maxWidth + 0.5f && lastSpace > start)
                {
                    _lineStart[lines] = start; _lineEnd[lines] = lastSpace; _lineWidth[lines] = widthAtSpace;
                    lines++;
                    i = lastSpace + 1;
                    wrapped = true;
                    break;
                }
                width += w;
                i++;
            }
            if (wrapped) continue;
            _lineStart[lines] = start; _lineEnd[lines] = i; _lineWidth[lines] = width;
            lines++;
            if (i >= s.Length) break;
            i++; // past the line break
        }
        return lines;
    }

    private static float Advance(Font font, float[] table, char ch)
    {
        if (ch < ' ') return ch == '\t' ? table[' '] * 4 : 0;
        if (ch < table.Length) return table[ch];
        return GlyphAdvance(font, ch);
    }

    private static float GlyphAdvance(Font font, int cp)
    {
        int idx = RL.GetGlyphIndex(font, cp);
        float a = font.Glyphs[idx].AdvanceX;
        return a > 0 ? a : font.Recs[idx].Width;
    }

    private (Font Font, float[] Advances, float Scale) Pick(bool bold, float size)
    {
        if (!_loaded) return Fallback(size);
        int face = bold ? 1 : 0;
        int bucket = SIZES.Length - 1;
        for (int i = 0; i < SIZES.Length; i++)
            if (SIZES[i] >= size * 0.95f) { bucket = i; break; }
        var font = _fonts[face, bucket];
        return (font, _advances[face, bucket], size / font.BaseSize);
    }

    private (Font, float[], float) Fallback(float size)
    {
        if (_fallbackAdvances is null)
        {
            _fallback = RL.GetFontDefault();
            _fallbackAdvances = Table(_fallback);
        }
        // the built-in font is tiny and needs spacing to read
        return (_fallback, _fallbackAdvances, size / _fallback.BaseSize);
    }

    private static float[] Table(Font font)
    {
        var t = new float[ADVANCE_TABLE];
        for (int c = 0; c < ADVANCE_TABLE; c++) t[c] = GlyphAdvance(font, c);
        return t;
    }

    public void Dispose()
    {
        if (!_loaded) return;
        RL.SetShapesTexture(default, default);
        RL.UnloadTexture(_atlas);
        RL.UnloadFontData(_glyphs, _glyphCount);
        RL.MemFree(_recs);
    }
}
