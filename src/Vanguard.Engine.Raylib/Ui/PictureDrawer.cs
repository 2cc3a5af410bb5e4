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

    public static void Draw(PictureKind kind, int variant, Rectangle r, RColor c, float scale, float corner)
    {
        float s = MathF.Min(r.Width, r.Height);
        if (s <= 0.5f || c.A == 0) return;
        var m = new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
        switch (kind)
        {
            case PictureKind.Solid: RL.DrawRectangleRec(r, c); break;
            case PictureKind.RoundedPanel: Panel(r, c, corner * scale, scale); break;
            case PictureKind.Bar: Bar(r, c, 1f, false, scale); break;
            case PictureKind.Circle: Circle(m, s * 0.5f, c); break;
            case PictureKind.Ring: RL.DrawRing(m, s * 0.36f, s * 0.5f, 0, 360, 48, c); break;
            case PictureKind.Star: Star(m, s * 0.5f, c); break;
            case PictureKind.Coin: Coin(m, s * 0.5f, c); break;
            case PictureKind.Heart: Heart(m, s, c); break;
            case PictureKind.Lock: Lock(m, s, c); break;
            case PictureKind.Gem: Gem(m, s, c, variant); break;
            case PictureKind.Sword: Sword(m, s, c); break;
            case PictureKind.Shield: Shield(m, s, c); break;
            case PictureKind.Arrow: Arrow(m, s, c); break;
            case PictureKind.Gift: Gift(m, s, c); break;
            case PictureKind.Cross: Cross(m, s, c); break;
            case PictureKind.Check: Check(m, s, c); break;
            case PictureKind.Gear: Gear(m, s, c); break;
            case PictureKind.Energy: Energy(m, s, c); break;
            case PictureKind.Unit: Unit(m, s, c, variant); break;
            default: RL.DrawRectangleRec(r, c); break;
        }
    }

    public static RColor Shade(RColor c, float f) => f >= 1
        ? new RColor((byte)(c.R + (255 - c.R) * (f - 1)), (byte)(c.G + (255 - c.G) * (f - 1)), (byte)(c.B + (255 - c.B) * (f - 1)), c.A)
        : new RColor((byte)(c.R * f), (byte)(c.G * f), (byte)(c.B * f), c.A);

    public static RColor Alpha(RColor c, float a) => new(c.R, c.G, c.B, (byte)(c.A * a));

    private static float Roundness(Rectangle r, float radius)
    {
        float s = MathF.Min(r.Width, r.Height);
        return s <= 0 ? 0 : Math.Clamp(radius * 2 / s, 0, 1);
    }

    public static void Panel(Rectangle r, RColor c, float radius, float scale)
    {
        float round = Roundness(r, radius);
        var shadow = new Rectangle(r.X, r.Y + 3 * scale, r.Width, r.Height);
        RL.DrawRectangleRounded(shadow, round, SEGMENTS, new RColor((byte)0, (byte)0, (byte)0, (byte)(c.A * 0.3f)));
        RL.DrawRectangleRounded(r, round, SEGMENTS, c);
        // a soft sheen over the upper half
        var top = new Rectangle(r.X + 2 * scale, r.Y + 2 * scale, r.Width - 4 * scale, r.Height * 0.45f);
        if (top.Width > 0 && top.Height > 0) Sheen(top, radius * 0.8f, new RColor((byte)255, (byte)255, (byte)255, (byte)(c.A * 0.09f)));
        RL.DrawRectangleRoundedLinesEx(r, round, SEGMENTS, MathF.Max(1, 1.5f * scale), Shade(c, 0.6f));
    }

    // Full strength under the rounded top corners, then a fade to nothing: a flat band would end in
    // a hard line across the middle of a tall panel.
    private static void Sheen(Rectangle r, float radius, RColor c)
    {
        float rr = Math.Clamp(radius, 0, MathF.Min(r.Width * 0.5f, r.Height));
        if (rr >= 1)
        {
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
        RL.DrawRectangleRounded(r, 1f, SEGMENTS, new RColor((byte)18, (byte)20, (byte)30, (byte)(c.A * 0.75f)));
        amount = Math.Clamp(amount, 0, 1);
        if (amount <= 0) return;
        float inset = MathF.Max(1, 2 * scale);
        var inner = new Rectangle(r.X + inset, r.Y + inset, (r.Width - inset * 2) * amount, r.Height - inset * 2);
        if (fromEnd) inner.X = r.X + r.Width - inset - inner.Width;
        if (inner.Width < 1 || inner.Height < 1) return;
        RL.DrawRectangleRounded(inner, Roundness(inner, radius), SEGMENTS, c);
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
        StarShape(m + new Vector2(0, r * 0.04f), r, r * 0.46f, Shade(c, 0.55f));
        StarShape(m, r * 0.86f, r * 0.4f, c);
        StarShape(m + new Vector2(-r * 0.08f, -r * 0.1f), r * 0.4f, r * 0.18f, Alpha(Shade(c, 1.5f), 0.8f));
    }

    private static void Coin(Vector2 m, float r, RColor c)
    {
        RL.DrawCircleV(m, r, Shade(c, 0.62f));
        RL.DrawCircleV(m, r * 0.86f, c);
        RL.DrawRing(m, r * 0.6f, r * 0.68f, 0, 360, 32, Shade(c, 0.75f));
        RL.DrawRectangleRounded(new Rectangle(m.X - r * 0.1f, m.Y - r * 0.34f, r * 0.2f, r * 0.68f), 1f, 6, Shade(c, 0.75f));
        RL.DrawCircleV(m + new Vector2(-r * 0.35f, -r * 0.4f), r * 0.18f, new RColor((byte)255, (byte)255, (byte)255, (byte)(c.A * 0.5f)));
    }

    private static void Heart(Vector2 m, float s, RColor c)
    {
        float r = s * 0.25f;
        RL.DrawCircleV(m + new Vector2(-s * 0.21f, -s * 0.12f), r, c);
        RL.DrawCircleV(m + new Vector2(s * 0.21f, -s * 0.12f), r, c);
        Tri(m + new Vector2(-s * 0.45f, -s * 0.04f), m + new Vector2(s * 0.45f, -s * 0.04f), m + new Vector2(0, s * 0.42f), c);
        RL.DrawCircleV(m + new Vector2(-s * 0.24f, -s * 0.18f), s * 0.08f, new RColor((byte)255, (byte)255, (byte)255, (byte)(c.A * 0.45f)));
    }

    private static void Lock(Vector2 m, float s, RColor c)
    {
        RL.DrawRing(m + new Vector2(0, -s * 0.08f), s * 0.16f, s * 0.25f, 180, 360, 24, Shade(c, 0.8f));
        RL.DrawRectangle((int)(m.X - s * 0.25f), (int)(m.Y - s * 0.1f), (int)(s * 0.09f), (int)(s * 0.12f), Shade(c, 0.8f));
        RL.DrawRectangle((int)(m.X + s * 0.16f), (int)(m.Y - s * 0.1f), (int)(s * 0.09f), (int)(s * 0.12f), Shade(c, 0.8f));
        var body = new Rectangle(m.X - s * 0.33f, m.Y - s * 0.02f, s * 0.66f, s * 0.46f);
        RL.DrawRectangleRounded(body, 0.3f, 6, c);
        RL.DrawCircleV(m + new Vector2(0, s * 0.16f), s * 0.07f, Shade(c, 0.4f));
        RL.DrawRectangle((int)(m.X - s * 0.025f), (int)(m.Y + s * 0.18f), (int)MathF.Max(1, s * 0.05f), (int)(s * 0.12f), Shade(c, 0.4f));
    }

    private static void Gem(Vector2 m, float s, RColor c, int variant)
    {
        int sides = variant switch { 1 => 4, 2 => 4, 3 => 10, 4 => 6, 5 => 3, _ => 8 };
        float rot = variant switch { 2 => 45, 5 => 30, 4 => 0, _ => 90 };
        float r = s * 0.46f;
        if (variant == 5) m += new Vector2(0, s * 0.06f);
        RL.DrawPoly(m, sides, r, rot, Shade(c, 0.62f));
        RL.DrawPoly(m, sides, r * 0.84f, rot, c);
        RL.DrawPoly(m + new Vector2(-r * 0.12f, -r * 0.14f), sides, r * 0.42f, rot, Shade(c, 1.35f));
        RL.DrawCircleV(m + new Vector2(-r * 0.3f, -r * 0.32f), r * 0.1f, new RColor((byte)255, (byte)255, (byte)255, (byte)(c.A * 0.8f)));
    }

    private static void Sword(Vector2 m, float s, RColor c)
    {
        var dir = Vector2.Normalize(new Vector2(1, -1));
        var side = new Vector2(-dir.Y, dir.X);
        var hilt = m - dir * s * 0.34f;
        var tip = m + dir * s * 0.44f;
        float w = s * 0.17f;
        var blade = Shade(c, 1.25f);
        Tri(hilt + side * w * 0.5f, tip - dir * w, hilt - side * w * 0.5f, blade);
        Tri(hilt + side * w * 0.5f, tip - dir * w, tip, blade);
        Tri(hilt - side * w * 0.5f, tip, tip - dir * w, Shade(c, 0.9f));
        RL.DrawLineEx(hilt + side * s * 0.17f, hilt - side * s * 0.17f, s * 0.08f, Shade(c, 0.55f));
        RL.DrawLineEx(hilt, hilt - dir * s * 0.16f, s * 0.07f, new RColor((byte)110, (byte)70, (byte)40, c.A));
        RL.DrawCircleV(hilt - dir * s * 0.18f, s * 0.05f, Shade(c, 0.55f));
    }

    private static void Shield(Vector2 m, float s, RColor c)
    {
        void Body(float k, RColor col)
        {
            var top = new Rectangle(m.X - s * 0.36f * k, m.Y - s * 0.42f * k, s * 0.72f * k, s * 0.42f * k);
            RL.DrawRectangleRounded(top, 0.25f, 6, col);
            Tri(new Vector2(top.X, m.Y - s * 0.05f * k), new Vector2(top.X + top.Width, m.Y - s * 0.05f * k), new Vector2(m.X, m.Y + s * 0.46f * k), col);
        }
        Body(1f, Shade(c, 0.6f));
        Body(0.82f, c);
        RL.DrawLineEx(m + new Vector2(0, -s * 0.3f), m + new Vector2(0, s * 0.3f), s * 0.07f, Shade(c, 1.4f));
        RL.DrawLineEx(m + new Vector2(-s * 0.22f, -s * 0.12f), m + new Vector2(s * 0.22f, -s * 0.12f), s * 0.07f, Shade(c, 1.4f));
    }

    private static void Arrow(Vector2 m, float s, RColor c)
    {
        var a = m + new Vector2(-s * 0.42f, 0);
        var b = m + new Vector2(s * 0.22f, 0);
        RL.DrawLineEx(a, b, s * 0.07f, new RColor((byte)150, (byte)100, (byte)60, c.A));
        Tri(b + new Vector2(0, -s * 0.15f), m + new Vector2(s * 0.46f, 0), b + new Vector2(0, s * 0.15f), c);
        RL.DrawLineEx(a, a + new Vector2(-s * 0.05f, -s * 0.13f), s * 0.06f, Shade(c, 1.3f));
        RL.DrawLineEx(a, a + new Vector2(-s * 0.05f, s * 0.13f), s * 0.06f, Shade(c, 1.3f));
        RL.DrawLineEx(a + new Vector2(s * 0.1f, 0), a + new Vector2(s * 0.05f, -s * 0.13f), s * 0.06f, Shade(c, 1.3f));
        RL.DrawLineEx(a + new Vector2(s * 0.1f, 0), a + new Vector2(s * 0.05f, s * 0.13f), s * 0.06f, Shade(c, 1.3f));
    }

    private static void Gift(Vector2 m, float s, RColor c)
    {
        var ribbon = new RColor((byte)255, (byte)230, (byte)120, c.A);
        RL.DrawRectangleRounded(new Rectangle(m.X - s * 0.36f, m.Y - s * 0.08f, s * 0.72f, s * 0.46f), 0.15f, 4, Shade(c, 0.85f));
        RL.DrawRectangleRounded(new Rectangle(m.X - s * 0.42f, m.Y - s * 0.22f, s * 0.84f, s * 0.18f), 0.2f, 4, c);
        RL.DrawRectangle((int)(m.X - s * 0.06f), (int)(m.Y - s * 0.22f), (int)(s * 0.12f), (int)(s * 0.6f), ribbon);
        RL.DrawCircleV(m + new Vector2(-s * 0.13f, -s * 0.3f), s * 0.11f, ribbon);
        RL.DrawCircleV(m + new Vector2(s * 0.13f, -s * 0.3f), s * 0.11f, ribbon);
        RL.DrawCircleV(m + new Vector2(0, -s * 0.26f), s * 0.06f, Shade(ribbon, 0.8f));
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
        RL.DrawCircleV(b, s * 0.075f, c);
    }

    private static void Gear(Vector2 m, float s, RColor c)
    {
        for (int i = 0; i < 4; i++)
            RL.DrawRectanglePro(new Rectangle(m.X, m.Y, s * 0.2f, s * 0.96f), new Vector2(s * 0.1f, s * 0.48f), i * 45f, c);
        RL.DrawCircleV(m, s * 0.36f, c);
        RL.DrawCircleV(m, s * 0.15f, Shade(c, 0.35f));
    }

    private static void Energy(Vector2 m, float s, RColor c)
    {
        var p0 = m + new Vector2(s * 0.12f, -s * 0.46f);
        var p1 = m + new Vector2(-s * 0.26f, s * 0.06f);
        var p2 = m + new Vector2(-s * 0.02f, s * 0.06f);
        var p3 = m + new Vector2(-s * 0.12f, s * 0.46f);
        var p4 = m + new Vector2(s * 0.26f, -s * 0.06f);
        var p5 = m + new Vector2(s * 0.02f, -s * 0.06f);
        Tri(p0, p1, p2, c);
        Tri(p0, p2, p5, c);
        Tri(p3, p4, p5, c);
        Tri(p3, p5, p2, c);
    }

    private static void Unit(Vector2 m, float s, RColor c, int race)
    {
        var body = new Rectangle(m.X - s * 0.34f, m.Y + s * 0.06f, s * 0.68f, s * 0.5f);
        RL.DrawRectangleRounded(body, 0.6f, SEGMENTS, Shade(c, 0.8f));
        var head = m + new Vector2(0, -s * 0.16f);
        if (race == 3) Tri(head + new Vector2(-s * 0.24f, s * 0.16f), head + new Vector2(0, -s * 0.42f), head + new Vector2(s * 0.24f, s * 0.16f), Shade(c, 0.5f));
        RL.DrawCircleV(head, s * 0.19f, c);
        if (race == 2)
        {
            Tri(head + new Vector2(-s * 0.16f, -s * 0.06f), head + new Vector2(-s * 0.4f, -s * 0.16f), head + new Vector2(-s * 0.14f, s * 0.06f), c);
            Tri(head + new Vector2(s * 0.16f, -s * 0.06f), head + new Vector2(s * 0.4f, -s * 0.16f), head + new Vector2(s * 0.14f, s * 0.06f), c);
        }
    }

    /// A filled triangle whatever the winding.
    public static void Tri(Vector2 a, Vector2 b, Vector2 c, RColor col)
    {
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross > 0) RL.DrawTriangle(a, c, b, col);
        else RL.DrawTriangle(a, b, c, col);
    }
}
