using Raylib_cs;
using Vanguard.Engine.Platform;
using Vanguard.Engine.Ui;
using RL = Raylib_cs.Raylib;

namespace Vanguard.Engine.Raylib.Ui;

/// A regular and a bold system font rasterised at a few sizes for every character of the glyph set,
/// with their advances. Needs no window, so the text measurer also serves checks that run without one;
/// the text drawer packs these glyphs into its atlas.
public sealed unsafe class FontFaces : TextMetrics, IDisposable
{
    internal static readonly int[] SIZES = [14, 18, 24, 32, 44, 60];
    internal const int PADDING = 2;

    private readonly Font[,] _fonts = new Font[2, SIZES.Length];
    private readonly GlyphAdvances[,] _advances = new GlyphAdvances[2, SIZES.Length];
    private GlyphInfo* _glyphs;
    private int _glyphCount;

    private FontFaces() { }

    internal GlyphInfo* Glyphs => _glyphs;
    /// Every glyph packed into one picture, with each glyph's place in it (<see cref="PackAtlas"/>).
    internal Raylib_cs.Image AtlasImage;
    internal Rectangle* AtlasRecs;

    /// Packs the atlas picture; needs no window, so it can run beside the window's opening, which then
    /// only uploads it.
    internal void PackAtlas()
    {
        if (AtlasRecs != null) return;
        Rectangle* recs;
        AtlasImage = RL.GenImageFontAtlas(_glyphs, &recs, _glyphCount, 40, PADDING, 1);
        AtlasRecs = recs;
    }
    internal int GlyphCount => _glyphCount;
    internal int PerFont => GlyphSet.Codepoints.Length;
    public string Regular { get; private set; } = "";
    public string Bold { get; private set; } = "";

    /// The system's fonts, or null (with a warning) when none can be found or read.
    public static FontFaces? LoadSystemFonts(ILog log)
    {
        var (regular, bold) = FontFiles.Find();
        if (regular is null)
        {
            log.Warning("no system font found; using the built-in font");
            return null;
        }
        return Load(regular, bold ?? regular, log);
    }

    public static FontFaces? Load(string regular, string bold, ILog log)
    {
        byte[][] files;
        try
        {
            files = [File.ReadAllBytes(regular), File.ReadAllBytes(bold)];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"font {regular} cannot be read ({e.Message}); using the built-in font");
            return null;
        }
        var faces = new FontFaces { Regular = regular, Bold = bold };
        var codepoints = GlyphSet.Codepoints;
        int perFont = codepoints.Length, total = perFont * 2 * SIZES.Length;
        faces._glyphs = (GlyphInfo*)RL.MemAlloc((uint)(total * sizeof(GlyphInfo)));
        fixed (int* cp = codepoints)
            for (int f = 0; f < 2; f++)
                for (int i = 0; i < SIZES.Length; i++)
                {
                    GlyphInfo* one;
                    fixed (byte* data = files[f]) one = RL.LoadFontData(data, files[f].Length, SIZES[i], cp, perFont, FontType.Default);
                    if (one == null)
                    {
                        log.Warning($"font {(f == 0 ? regular : bold)} did not load; using the built-in font");
                        faces.Dispose();
                        return null;
                    }
                    Buffer.MemoryCopy(one, faces._glyphs + faces._glyphCount, perFont * sizeof(GlyphInfo), perFont * sizeof(GlyphInfo));
                    RL.MemFree(one); // the glyph images now belong to the shared array
                    faces._glyphCount += perFont;
                }
        for (int f = 0; f < 2; f++)
            for (int i = 0; i < SIZES.Length; i++)
            {
                var font = new Font
                {
                    BaseSize = SIZES[i],
                    GlyphCount = perFont,
                    GlyphPadding = PADDING,
                    Glyphs = faces._glyphs + (f * SIZES.Length + i) * perFont,
                };
                faces._fonts[f, i] = font;
                faces._advances[f, i] = GlyphAdvances.Of(font);
            }
        return faces;
    }

    /// Gives every size the packed atlas: its texture and the glyphs' places in it.
    internal void AttachAtlas(Texture2D atlas, Rectangle* recs)
    {
        for (int f = 0; f < 2; f++)
            for (int i = 0; i < SIZES.Length; i++)
            {
                ref var font = ref _fonts[f, i];
                font.Texture = atlas;
                font.Recs = recs + (f * SIZES.Length + i) * PerFont;
            }
    }

    /// The rasterised size to draw from at this pixel size (the nearest larger one), and its scale.
    internal (Font Font, GlyphAdvances Advances, float Scale) Pick(bool bold, float size)
    {
        int face = bold ? 1 : 0;
        int bucket = SIZES.Length - 1;
        for (int i = 0; i < SIZES.Length; i++)
            if (SIZES[i] >= size * 0.95f) { bucket = i; break; }
        var font = _fonts[face, bucket];
        return (font, _advances[face, bucket], size / font.BaseSize);
    }

    public override float Advance(char ch, float pixelSize, bool bold)
    {
        var (_, advances, scale) = Pick(bold, pixelSize);
        return advances.Of(ch) * scale;
    }

    public void Dispose()
    {
        if (AtlasRecs != null)
        {
            RL.UnloadImage(AtlasImage);
            RL.MemFree(AtlasRecs);
            AtlasImage = default;
            AtlasRecs = null;
        }
        if (_glyphs == null) return;
        RL.UnloadFontData(_glyphs, _glyphCount);
        _glyphs = null;
        _glyphCount = 0;
    }
}

/// Advances of one font at its base size: a table for the first characters, a map for the rest.
internal sealed class GlyphAdvances
{
    private const int TABLE = 0x500;
    private readonly float[] _table = new float[TABLE];
    private readonly Dictionary<int, float> _beyond = new();
    private float _unknown;

    /// Characters the font lacks advance like '?', which raylib draws in their place.
    public static unsafe GlyphAdvances Of(Font font)
    {
        var a = new GlyphAdvances();
        for (int g = 0; g < font.GlyphCount; g++)
            if (font.Glyphs[g].Value == '?') a._unknown = Width(font, g);
        Array.Fill(a._table, a._unknown);
        for (int g = 0; g < font.GlyphCount; g++)
        {
            int value = font.Glyphs[g].Value;
            if (value >= 0 && value < TABLE) a._table[value] = Width(font, g);
            else if (value >= TABLE) a._beyond[value] = Width(font, g);
        }
        // No-break spaces have no picture, and raylib then gives them no advance: they are spaces.
        if (a._table[0xA0] <= 0) a._table[0xA0] = a._table[' '];
        if (a._beyond.TryGetValue(0x202F, out var narrow) && narrow <= 0) a._beyond[0x202F] = a._table[' '] * 0.6f;
        return a;
    }

    private static unsafe float Width(Font font, int index)
    {
        float advance = font.Glyphs[index].AdvanceX;
        if (advance > 0) return advance;
        // Without an atlas yet there are no glyph rectangles; the image width stands in for them.
        return font.Recs != null ? font.Recs[index].Width : font.Glyphs[index].Image.Width;
    }

    public float Of(char ch)
    {
        if (ch < ' ') return ch == '\t' ? _table[' '] * 4 : 0;
        if (ch < TABLE) return _table[ch];
        return _beyond.TryGetValue(ch, out var a) ? a : _unknown;
    }
}
