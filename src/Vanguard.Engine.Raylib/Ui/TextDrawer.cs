using System.Numerics;
using Raylib_cs;
using Vanguard.Engine.Platform;
using Vanguard.Engine.Ui;
using RColor = Raylib_cs.Color;
using RL = Raylib_cs.Raylib;

namespace Vanguard.Engine.Raylib.Ui;

/// Text in the game's typeface, rasterised at a few sizes and drawn from the nearest larger one, so it stays
/// sharp at every canvas scale. Every size of both faces shares one texture, which also serves as the
/// shapes' white texture, so a whole interface goes to the driver in very few draws.
/// Lines are laid out by the engine's text layout with these fonts' advances, so a text that does not
/// fit its box shrinks exactly as the overflow check measured it.
internal sealed unsafe class TextDrawer : TextMetrics, IDisposable
{
    private readonly FontFaces? _faces;
    private readonly Rectangle* _recs;
    private readonly Texture2D _atlas;
    private Font _fallback;
    private GlyphAdvances? _fallbackAdvances;

    private readonly TextLine[] _lines = new TextLine[TextLayout.MAX_LINES];

    public TextDrawer(FontFaces? faces, ILog log)
    {
        if (faces is null) return;
        faces.PackAtlas();
        var atlasImage = faces.AtlasImage;
        _recs = faces.AtlasRecs;
        faces.AtlasImage = default;
        faces.AtlasRecs = null;
        _atlas = RL.LoadTextureFromImage(atlasImage);
        RL.SetTextureFilter(_atlas, TextureFilter.Bilinear);
        // The atlas keeps a small white square in its bottom right corner for plain shapes.
        if (HasWhiteCorner(atlasImage))
            RL.SetShapesTexture(_atlas, new Rectangle(atlasImage.Width - 2, atlasImage.Height - 2, 1, 1));
        RL.UnloadImage(atlasImage);
        faces.AttachAtlas(_atlas, _recs);
        _faces = faces;
        log.Info($"font: {Path.GetFileName(faces.Files.Regular)} and {Path.GetFileName(faces.Files.Bold)} from {Path.GetDirectoryName(faces.Files.Regular)}, {GlyphSet.Codepoints.Length} characters, atlas {_atlas.Width}x{_atlas.Height}");
    }

    private static bool HasWhiteCorner(Raylib_cs.Image image)
    {
        if (image.Format != PixelFormat.UncompressedGrayAlpha || image.Width < 3 || image.Height < 3) return false;
        var p = (byte*)image.Data + ((image.Height - 2) * image.Width + image.Width - 2) * 2;
        return p[0] == 255 && p[1] == 255;
    }

    public override float Advance(char ch, float pixelSize, bool bold)
    {
        var (_, advances, scale) = Pick(bold, pixelSize);
        return advances.Of(ch) * scale;
    }

    /// Draws a text widget inside its rectangle (y-down screen rectangle), shrunk to fit when it must.
    public void Draw(Text text, Rectangle rect, float pixelSize, RColor color)
    {
        var content = text.Content;
        if (string.IsNullOrEmpty(content) || pixelSize < 1 || color.A == 0) return;
        TextLayout.FitWidget(text, this, pixelSize, rect.Width, rect.Height, _lines, out pixelSize, out int lines);
        var (font, adv, scale) = Pick(text.Bold, pixelSize);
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
            ref var line = ref _lines[l];
            float x = col switch
            {
                0 => rect.X,
                1 => rect.X + (rect.Width - line.Width) * 0.5f,
                _ => rect.X + rect.Width - line.Width,
            };
            // Text sits a touch low in its line box; lift it to look centred.
            var at = new Vector2(MathF.Round(x), MathF.Round(y + lh * l + (lh - pixelSize) * 0.35f));
            if (text.Outline)
            {
                // four diagonal copies read as an outline at interface sizes, at half the cost of eight
                for (int k = 0; k < 4; k++)
                {
                    float a = MathF.PI / 4 + k * MathF.PI / 2;
                    DrawLine(content, line.Start, line.End, font, adv, scale, pixelSize, at + new Vector2(MathF.Cos(a) * o, MathF.Sin(a) * o), outline);
                }
            }
            DrawLine(content, line.Start, line.End, font, adv, scale, pixelSize, at, color);
        }
    }

    /// A single line at a point (y-down, top left), for captions the renderer writes itself.
    public void DrawPlain(string content, Vector2 at, float pixelSize, RColor color, bool bold = false)
    {
        var (font, adv, scale) = Pick(bold, pixelSize);
        DrawLine(content, 0, content.Length, font, adv, scale, pixelSize, at, color);
    }

    private static void DrawLine(string s, int start, int end, Font font, GlyphAdvances adv, float scale, float size, Vector2 at, RColor color)
    {
        float x = at.X;
        for (int i = start; i < end; i++)
        {
            char ch = s[i];
            if (ch > ' ')
                RL.DrawTextCodepoint(font, char.IsSurrogate(ch) ? '?' : ch, new Vector2(x, at.Y), size, color);
            x += adv.Of(ch) * scale;
        }
    }

    private (Font Font, GlyphAdvances Advances, float Scale) Pick(bool bold, float size)
    {
        if (_faces is not null) return _faces.Pick(bold, size);
        if (_fallbackAdvances is null)
        {
            _fallback = RL.GetFontDefault();
            _fallbackAdvances = GlyphAdvances.Of(_fallback);
        }
        return (_fallback, _fallbackAdvances, size / _fallback.BaseSize);
    }

    public void Dispose()
    {
        if (_faces is null) return;
        RL.SetShapesTexture(default, default);
        RL.UnloadTexture(_atlas);
        _faces.Dispose();
        RL.MemFree(_recs);
    }
}
