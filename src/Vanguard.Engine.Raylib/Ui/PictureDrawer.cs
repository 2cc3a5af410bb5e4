/*
 * Draws interface shapes straight through raylib, with no textures of its own and no state between
 * calls. Draw is the main entry: it finds the centre and shorter side of the rectangle and hands
 * them to one routine per picture kind, while Icon plays back a list of parts supplied by the
 * game. Panel, Bar, Tri and the colour helpers can also be called directly, as the interface
 * renderer does for drop-down lists, partial bars and carets. Shapes are layered back to front, so
 * the order of calls inside each routine decides what covers what.
 */
using System.Numerics;
using Raylib_cs;
using Vanguard.Engine.Ui;
using RColor = Raylib_cs.Color;
using RL = Raylib_cs.Raylib;

namespace Vanguard.Engine.Raylib.Ui;

/// Interface pictures drawn in code, in window coordinates (y down). Icons fit the rectangle's
/// shorter side; panels and bars fill it.
internal static unsafe class PictureDrawer
{
    // Corner segments of rounded shapes: enough to look round at interface sizes.
    private const int SEGMENTS = 5;

    /// <summary>
    /// The corner radius is in unscaled units and is multiplied by scale here; icon sizes come from
    /// the rectangle alone. A kind without a case, or Drawing with no drawing given, ends as a
    /// plain filled rectangle.
    /// </summary>
    public static void Draw(PictureKind kind, IconDrawing? drawing, Rectangle r, RColor c, float scale, float corner)
    {
        float s = MathF.Min(r.Width, r.Height);
        // Nothing visible would come of a rectangle under about half a pixel or a fully
        // transparent colour.
        if (s <= 0.5f || c.A == 0) return;
        var m = new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
        switch (kind)
        {
            case PictureKind.Solid: RL.DrawRectangleRec(r, c); break;
            case PictureKind.RoundedPanel: Panel(r, c, corner * scale, scale); break;
            // As a plain picture a bar is drawn full; partial amounts come from callers that use
            // Bar directly.
            case PictureKind.Bar: Bar(r, c, 1f, false, scale); break;
            case PictureKind.Circle: Circle(m, s * 0.5f, c); break;
            case PictureKind.Ring: RL.DrawRing(m, s * 0.36f, s * 0.5f, 0, 360, 48, c); break;
            case PictureKind.Star: Star(m, s * 0.5f, c); break;
            case PictureKind.Heart: Heart(m, s, c); break;
            case PictureKind.Lock: Lock(m, s, c); break;
            case PictureKind.Arrow: Arrow(m, s, c); break;
            case PictureKind.Cross: Cross(m, s, c); break;
            case PictureKind.Check: Check(m, s, c); break;
            case PictureKind.Gear: Gear(m, s, c); break;
            case PictureKind.Drawing when drawing is not null: Icon(drawing, m, s, c); break;
            default: RL.DrawRectangleRec(r, c); break;
        }
    }

    /// <summary>
    /// From 1 upwards the colour moves towards white, below 1 it is scaled towards black, and alpha
    /// is kept. A channel of 100 becomes 177 at 1.5 (100 + 155 * 0.5, cut to a byte) and 60 at 0.6.
    /// Keep f between 0 and 2, or the channels leave the byte range.
    /// </summary>
    public static RColor Shade(RColor c, float f) => f >= 1
        ? new RColor((byte)(c.R + (255 - c.R) * (f - 1)), (byte)(c.G + (255 - c.G) * (f - 1)), (byte)(c.B + (255 - c.B) * (f - 1)), c.A)
        : new RColor((byte)(c.R * f), (byte)(c.G * f), (byte)(c.B * f), c.A);

    /// <summary>
    /// Multiplies the existing alpha instead of replacing it, so a faded tint stays faded. Keep the
    /// factor between 0 and 1.
    /// </summary>
    public static RColor Alpha(RColor c, float a) => new(c.R, c.G, c.B, (byte)(c.A * a));

    /// <summary>
    /// Turns a radius in pixels into raylib's roundness, a 0 to 1 share of half the shorter side. A
    /// radius of 12 on a 100 by 40 rectangle gives 24 / 40 = 0.6; larger radii stop at 1, a full
    /// capsule end.
    /// </summary>
    private static float Roundness(Rectangle r, float radius)
    {
        float s = MathF.Min(r.Width, r.Height);
        return s <= 0 ? 0 : Math.Clamp(radius * 2 / s, 0, 1);
    }

    public static void Panel(Rectangle r, RColor c, float radius, float scale)
    {
        float round = Roundness(r, radius);
        // The shadow is the same shape moved down and drawn first, so just its lower edge shows
        // below an opaque panel.
        var shadow = new Rectangle(r.X, r.Y + 3 * scale, r.Width, r.Height);
        RL.DrawRectangleRounded(shadow, round, SEGMENTS, new RColor((byte)0, (byte)0, (byte)0, (byte)(c.A * 0.3f)));
        RL.DrawRectangleRounded(r, round, SEGMENTS, c);
        // a soft sheen over the upper half
        var top = new Rectangle(r.X + 2 * scale, r.Y + 2 * scale, r.Width - 4 * scale, r.Height * 0.45f);
        if (top.Width > 0 && top.Height > 0) Sheen(top, radius * 0.8f, new RColor((byte)255, (byte)255, (byte)255, (byte)(c.A * 0.09f)));
        // The border comes last so the sheen cannot tint it, and it never gets thinner than one
        // pixel.
        RL.DrawRectangleRoundedLinesEx(r, round, SEGMENTS, MathF.Max(1, 1.5f * scale), Shade(c, 0.6f));
    }

    // Full strength under the rounded top corners, then a fade to nothing: a flat band would end in
    // a hard line across the middle of a tall panel.
    private static void Sheen(Rectangle r, float radius, RColor c)
    {
        // Math.Clamp throws if its upper limit is negative, so the rectangle needs a positive
        // size, which Panel checks before calling.
        float rr = Math.Clamp(radius, 0, MathF.Min(r.Width * 0.5f, r.Height));
        if (rr >= 1)
        {
            // The two quarter circles, the strip between them and the fade below meet without
            // overlapping, since a translucent colour would show double where they did. For 100 by
            // 45 with radius 10 the strip is 80 by 10 and the fade 35 high.
            RL.DrawCircleSector(new Vector2(r.X + rr, r.Y + rr), rr, 180, 270, SEGMENTS, c);
            RL.DrawCircleSector(new Vector2(r.X + r.Width - rr, r.Y + rr), rr, 270, 360, SEGMENTS, c);
            RL.DrawRectangleRec(new Rectangle(r.X + rr, r.Y, r.Width - 2 * rr, rr), c);
        }
        else rr = 0;
        var fade = new Rectangle(r.X, r.Y + rr, r.Width, r.Height - rr);
        var clear = Alpha(c, 0);
        // corners in the backend's order: top left, bottom left, bottom right, top right
        if (fade.Height > 0) RL.DrawRectangleGradientEx(fade, c, clear, clear, c);
    }

    public static void Bar(Rectangle r, RColor c, float amount, bool fromEnd, float scale)
    {
        float radius = r.Height * 0.5f;
        // The dark track is drawn before the amount is tested, so an empty bar still shows its
        // groove.
        RL.DrawRectangleRounded(r, 1f, SEGMENTS, new RColor((byte)18, (byte)20, (byte)30, (byte)(c.A * 0.75f)));
        amount = Math.Clamp(amount, 0, 1);
        if (amount <= 0) return;
        float inset = MathF.Max(1, 2 * scale);
        // The fill shrinks inside the inset track. At 200 by 20, scale 1 and amount 0.5, the inset
        // is 2 and the fill 98 by 16, starting 2 from the left, or 100 when fromEnd holds it
        // against the right edge.
        var inner = new Rectangle(r.X + inset, r.Y + inset, (r.Width - inset * 2) * amount, r.Height - inset * 2);
        if (fromEnd) inner.X = r.X + r.Width - inset - inner.Width;
        if (inner.Width < 1 || inner.Height < 1) return;
        RL.DrawRectangleRounded(inner, Roundness(inner, radius), SEGMENTS, c);
        // The gloss stays a quarter of the fill's height away from both ends, clear of the round
        // caps, and vanishes when the fill is too short for it.
        var gloss = new Rectangle(inner.X + inner.Height * 0.25f, inner.Y + inner.Height * 0.12f, MathF.Max(0, inner.Width - inner.Height * 0.5f), inner.Height * 0.3f);
        if (gloss.Width > 0) RL.DrawRectangleRounded(gloss, 1f, 6, new RColor((byte)255, (byte)255, (byte)255, (byte)(c.A * 0.35f)));
    }

    private static void Circle(Vector2 m, float r, RColor c)
    {
        RL.DrawCircleV(m, r, c);
        RL.DrawCircleV(m + new Vector2(-r * 0.25f, -r * 0.3f), r * 0.35f, new RColor((byte)255, (byte)255, (byte)255, (byte)(c.A * 0.18f)));
    }

    private static void StarShape(Vector2 m, float outer, float inner, RColor c)
    {
        // Twelve points: the centre, ten rim points and the first rim point again, which closes
        // the fan. Even steps take the outer radius and odd ones the inner, giving five tips with
        // the first straight up.
        Vector2* p = stackalloc Vector2[12];
        p[0] = m;
        for (int i = 0; i <= 10; i++)
        {
            // Counter-clockwise on screen like the backend's own shapes, so no culling state can drop it.
            float a = -MathF.PI / 2 - i * MathF.PI / 5;
            float rad = (i % 2 == 0) ? outer : inner;
            p[i + 1] = m + new Vector2(MathF.Cos(a), MathF.Sin(a)) * rad;
        }
        RL.DrawTriangleFan(p, 12, c);
    }

    private static void Star(Vector2 m, float r, RColor c)
    {
        // A darker, larger star set slightly lower acts as the rim, the body covers its middle,
        // and a small pale star up and to the left is the highlight.
        StarShape(m + new Vector2(0, r * 0.04f), r, r * 0.46f, Shade(c, 0.55f));
        StarShape(m, r * 0.86f, r * 0.4f, c);
        StarShape(m + new Vector2(-r * 0.08f, -r * 0.1f), r * 0.4f, r * 0.18f, Alpha(Shade(c, 1.5f), 0.8f));
    }

    private static void Heart(Vector2 m, float s, RColor c)
    {
        float r = s * 0.25f;
        RL.DrawCircleV(m + new Vector2(-s * 0.21f, -s * 0.12f), r, c);
        RL.DrawCircleV(m + new Vector2(s * 0.21f, -s * 0.12f), r, c);
        // The triangle fills the space below the two lobes and forms the point.
        Tri(m + new Vector2(-s * 0.45f, -s * 0.04f), m + new Vector2(s * 0.45f, -s * 0.04f), m + new Vector2(0, s * 0.42f), c);
        RL.DrawCircleV(m + new Vector2(-s * 0.24f, -s * 0.18f), s * 0.08f, new RColor((byte)255, (byte)255, (byte)255, (byte)(c.A * 0.45f)));
    }

    private static void Lock(Vector2 m, float s, RColor c)
    {
        // Angles 180 to 360 are the upper half of the ring with y down. The two short rectangles
        // carry its ends, 0.16 to 0.25 of s from the centre, down behind the body, which is drawn
        // afterwards and hides their lower ends.
        RL.DrawRing(m + new Vector2(0, -s * 0.08f), s * 0.16f, s * 0.25f, 180, 360, 24, Shade(c, 0.8f));
        RL.DrawRectangle((int)(m.X - s * 0.25f), (int)(m.Y - s * 0.1f), (int)(s * 0.09f), (int)(s * 0.12f), Shade(c, 0.8f));
        RL.DrawRectangle((int)(m.X + s * 0.16f), (int)(m.Y - s * 0.1f), (int)(s * 0.09f), (int)(s * 0.12f), Shade(c, 0.8f));
        var body = new Rectangle(m.X - s * 0.33f, m.Y - s * 0.02f, s * 0.66f, s * 0.46f);
        RL.DrawRectangleRounded(body, 0.3f, 6, c);
        RL.DrawCircleV(m + new Vector2(0, s * 0.16f), s * 0.07f, Shade(c, 0.4f));
        // Truncating to whole pixels would lose the keyhole slot on small icons, so its width is
        // held at one pixel or more.
        RL.DrawRectangle((int)(m.X - s * 0.025f), (int)(m.Y + s * 0.18f), (int)MathF.Max(1, s * 0.05f), (int)(s * 0.12f), Shade(c, 0.4f));
    }

    private static void Arrow(Vector2 m, float s, RColor c)
    {
        var a = m + new Vector2(-s * 0.42f, 0);
        var b = m + new Vector2(s * 0.22f, 0);
        // The shaft has its own brown and takes only alpha from the tint; the head and feathers
        // follow the tint.
        RL.DrawLineEx(a, b, s * 0.07f, new RColor((byte)150, (byte)100, (byte)60, c.A));
        Tri(b + new Vector2(0, -s * 0.15f), m + new Vector2(s * 0.46f, 0), b + new Vector2(0, s * 0.15f), c);
        RL.DrawLineEx(a, a + new Vector2(-s * 0.05f, -s * 0.13f), s * 0.06f, Shade(c, 1.3f));
        RL.DrawLineEx(a, a + new Vector2(-s * 0.05f, s * 0.13f), s * 0.06f, Shade(c, 1.3f));
        RL.DrawLineEx(a + new Vector2(s * 0.1f, 0), a + new Vector2(s * 0.05f, -s * 0.13f), s * 0.06f, Shade(c, 1.3f));
        RL.DrawLineEx(a + new Vector2(s * 0.1f, 0), a + new Vector2(s * 0.05f, s * 0.13f), s * 0.06f, Shade(c, 1.3f));
    }

    private static void Cross(Vector2 m, float s, RColor c)
    {
        float k = s * 0.32f;
        RL.DrawLineEx(m + new Vector2(-k, -k), m + new Vector2(k, k), s * 0.16f, c);
        RL.DrawLineEx(m + new Vector2(k, -k), m + new Vector2(-k, k), s * 0.16f, c);
    }

    private static void Check(Vector2 m, float s, RColor c)
    {
        var a = m + new Vector2(-s * 0.34f, 0);
        var b = m + new Vector2(-s * 0.1f, s * 0.26f);
        var d = m + new Vector2(s * 0.38f, -s * 0.28f);
        RL.DrawLineEx(a, b, s * 0.15f, c);
        RL.DrawLineEx(b, d, s * 0.15f, c);
        // A disc of half the stroke width rounds the joint where the two strokes meet.
        RL.DrawCircleV(b, s * 0.075f, c);
    }

    private static void Gear(Vector2 m, float s, RColor c)
    {
        for (int i = 0; i < 4; i++)
            RL.DrawRectanglePro(new Rectangle(m.X, m.Y, s * 0.2f, s * 0.96f), new Vector2(s * 0.1f, s * 0.48f), i * 45f, c);
        RL.DrawCircleV(m, s * 0.36f, c);
        RL.DrawCircleV(m, s * 0.15f, Shade(c, 0.35f));
    }

    /// A picture drawn from the game's parts: lengths in units of the shorter side s, from the centre m.
    private static void Icon(IconDrawing drawing, Vector2 m, float s, RColor c)
    {
        // Parts are painted in list order, later ones on top. With s = 100, an offset of (-0.25,
        // 0.1) lands 25 left of and 10 below the centre.
        var parts = drawing.Parts;
        for (int i = 0; i < parts.Count; i++)
        {
            var p = parts[i];
            var col = Paint(p.Paint, c);
            switch (p.Shape)
            {
                case IconShape.Circle: RL.DrawCircleV(m + p.A * s, p.Size * s, col); break;
                case IconShape.Ring: RL.DrawRing(m + p.A * s, p.Size * s, p.Size2 * s, p.Angle, p.Angle2, p.Segments, col); break;
                // Here A is the offset of the top left corner and B the size, while Size is a
                // roundness share and so is not multiplied by s.
                case IconShape.RoundedRect: RL.DrawRectangleRounded(new Rectangle(m.X + p.A.X * s, m.Y + p.A.Y * s, p.B.X * s, p.B.Y * s), p.Size, p.Segments, col); break;
                case IconShape.Rect: RL.DrawRectangle((int)(m.X + p.A.X * s), (int)(m.Y + p.A.Y * s), (int)(p.B.X * s), (int)(p.B.Y * s), col); break;
                case IconShape.Polygon: RL.DrawPoly(m + p.A * s, p.Segments, p.Size * s, p.Angle, col); break;
                case IconShape.Triangle: Tri(m + p.A * s, m + p.B * s, m + p.C * s, col); break;
                case IconShape.Line: RL.DrawLineEx(m + p.A * s, m + p.B * s, p.Size * s, col); break;
            }
        }
    }

    private static RColor Paint(IconPaint paint, RColor tint)
    {
        // A fixed colour ignores the paint's shade but takes the tint's alpha, so the whole icon
        // fades together.
        var c = paint.Fixed is { } own ? new RColor(own.R, own.G, own.B, tint.A) : Shade(tint, paint.Shade);
        return paint.Alpha == 1f ? c : Alpha(c, paint.Alpha);
    }

    /// A filled triangle whatever the winding.
    public static void Tri(Vector2 a, Vector2 b, Vector2 c, RColor col)
    {
        // With y down, a positive cross product means the points run clockwise on screen, and
        // raylib wants them counter-clockwise, so two are swapped. For (0,0), (10,0), (0,10) it is
        // 100 and the order becomes a, c, b.
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross > 0) RL.DrawTriangle(a, c, b, col);
        else RL.DrawTriangle(a, b, c, col);
    }
}
