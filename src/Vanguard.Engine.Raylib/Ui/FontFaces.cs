using Raylib_cs;
using Vanguard.Engine.Platform;
using Vanguard.Engine.Ui;
using RL = Raylib_cs.Raylib;

namespace Vanguard.Engine.Raylib.Ui;

/// The game's typeface rasterised for every character of the glyph set at a few sizes: a regular cut
/// for running text and a heavy one for bold text. Needs no window, so
/// the text measurer also serves checks that run without one; the text drawer packs these glyphs into
/// its atlas.
public sealed unsafe class FontFaces : TextMetrics, IDisposable
{
    internal static readonly int[] SIZES = [14, 18, 24, 32, 44, 60];
    internal const int PADDING = 2;

    private const int REGULAR = 0, BOLD = 1;
    private readonly Font[][] _fonts = [new Font[SIZES.Length], new Font[SIZES.Length]];
    private readonly GlyphAdvances[][] _advances = [new GlyphAdvances[SIZES.Length], new GlyphAdvances[SIZES.Length]];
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
    public FontFiles Files { get; private set; } = null!;

    /// The game's fonts, or null (with a warning naming the file and what is wrong) when one cannot
    /// be used: the backend's built-in font then draws every text.
    public static FontFaces? Load(FontFiles files, ILog log)
    {
        var paths = new[] { files.Regular, files.Bold };
        var data = new byte[paths.Length][];
        for (int f = 0; f < paths.Length; f++)
        {
            var problem = Read(paths[f], out data[f]);
            if (problem is not null)
            {
                log.Warning($"font {paths[f]} {problem}; using the built-in font");
                return null;
            }
        }
        var faces = new FontFaces { Files = files };
        var codepoints = GlyphSet.Codepoints;
        int perFont = codepoints.Length, total = perFont * SIZES.Length * 2;
        faces._glyphs = (GlyphInfo*)RL.MemAlloc((uint)(total * sizeof(GlyphInfo)));
        fixed (int* cp = codepoints)
            for (int f = 0; f < paths.Length; f++)
                foreach (int size in SIZES)
                {
                    GlyphInfo* one;
                    fixed (byte* bytes = data[f]) one = RL.LoadFontData(bytes, data[f].Length, size, cp, perFont, FontType.Default);
                    if (one == null)
                    {
                        log.Warning($"font {paths[f]} did not load; using the built-in font");
                        faces.Dispose();
                        return null;
                    }
                    Buffer.MemoryCopy(one, faces._glyphs + faces._glyphCount, perFont * sizeof(GlyphInfo), perFont * sizeof(GlyphInfo));
                    RL.MemFree(one); // the glyph images now belong to the shared array
                    faces._glyphCount += perFont;
                }
        int at = 0;
        for (int f = 0; f < paths.Length; f++)
        {
            for (int i = 0; i < SIZES.Length; i++, at += perFont)
            {
                var font = new Font { BaseSize = SIZES[i], GlyphCount = perFont, GlyphPadding = PADDING, Glyphs = faces._glyphs + at };
                faces._fonts[f][i] = font;
                faces._advances[f][i] = GlyphAdvances.Of(font);
            }
        }
        return faces;
    }

    /// Reads a font file and checks it holds every character of the glyph set; the reason when not.
    private static string? Read(string path, out byte[] data)
    {
        data = [];
        try
        {
            if (new FileInfo(path) is { Exists: true, Length: > MAX_FILE }) return $"holds more than {MAX_FILE / 1_000_000} MB, which no font of the game does";
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"cannot be read ({e.Message})";
        }
        var chars = FontFileCheck.Characters(data, out var problem);
        if (chars is null) return problem;
        var missing = GlyphSet.Codepoints.Where(c => c > ' ' && c != 0xA0 && c != 0x202F && !chars.Contains(c)).ToList();
        if (missing.Count > 0) return $"lacks {missing.Count} of the game's characters (first U+{missing[0]:X4})";
        return null;
    }

    private const long MAX_FILE = 20_000_000;

    /// Gives every size the packed atlas: its texture and the glyphs' places in it.
    internal void AttachAtlas(Texture2D atlas, Rectangle* recs)
    {
        int at = 0;
        for (int f = 0; f < _fonts.Length; f++)
            for (int i = 0; i < _fonts[f].Length; i++, at += PerFont)
            {
                ref var font = ref _fonts[f][i];
                font.Texture = atlas;
                font.Recs = recs + at;
            }
    }

    /// The rasterised size to draw from at this pixel size (the nearest larger one), and its scale.
    internal (Font Font, GlyphAdvances Advances, float Scale) Pick(bool bold, float size)
    {
        int face = bold ? BOLD : REGULAR;
        int bucket = SIZES.Length - 1;
        for (int i = 0; i < SIZES.Length; i++)
            if (SIZES[i] >= size * 0.95f) { bucket = i; break; }
        var font = _fonts[face][bucket];
        return (font, _advances[face][bucket], size / font.BaseSize);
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
