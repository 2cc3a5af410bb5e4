/*
 * Builds the interface's icons as chains of flat shapes, each laid over the ones before it, so the
 * order of the calls decides what hides what. The drawings are made once, when the class is
 * initialised, and callers share them. Crystals and portraits go into arrays at that time, and the
 * lookups only pick a slot. Shapes painted with Tint follow the image's colour, while Own brings a
 * colour given here.
 */
using System.Numerics;
using Vanguard.Engine.Ui;
using Vanguard.Game.Core;
using static Vanguard.Engine.Ui.IconPaint;
using EColor = Vanguard.Engine.Rendering.Color;

namespace Vanguard.Game.Looks;

/// What the game's interface icons look like, drawn from the image's colour: lengths are in units
/// of the picture's shorter side, from its centre, y down.
public static class IconLooks
{
    // Rounded corners of the portraits: as round as the interface's panels.
    private const int SEGMENTS = 5;

    /// <summary>
    /// The outer disc's radius of 0.5 fills the shorter side, and the 0.43 disc over it leaves a
    /// 0.07 rim showing.
    /// </summary>
    public static readonly IconDrawing Coin = new IconDrawing("coin")
        .Circle(Vector2.Zero, 0.5f, Tint(0.62f))
        .Circle(Vector2.Zero, 0.43f, Tint())
        .Ring(Vector2.Zero, 0.3f, 0.34f, 0, 360, 32, Tint(0.75f))
        .RoundedRect(new(-0.05f, -0.17f), new(0.1f, 0.34f), 1f, 6, Tint(0.75f))
        .Circle(new(-0.175f, -0.2f), 0.09f, White(0.5f));

    public static readonly IconDrawing Sword = MakeSword();
    public static readonly IconDrawing Shield = MakeShield();

    /// <summary>
    /// The ribbon runs from -0.22 to 0.38, exactly from the lid's top to the box's bottom, so
    /// resizing either means resizing it too.
    /// </summary>
    public static readonly IconDrawing Gift = new IconDrawing("gift")
        .RoundedRect(new(-0.36f, -0.08f), new(0.72f, 0.46f), 0.15f, 4, Tint(0.85f))
        .RoundedRect(new(-0.42f, -0.22f), new(0.84f, 0.18f), 0.2f, 4, Tint())
        .Rect(new(-0.06f, -0.22f), new(0.12f, 0.6f), Own(Ribbon))
        .Circle(new(-0.13f, -0.3f), 0.11f, Own(Ribbon))
        .Circle(new(0.13f, -0.3f), 0.11f, Own(Ribbon))
        .Circle(new(0, -0.26f), 0.06f, Own(new EColor(204, 184, 96)));

    /// A lightning bolt.
    public static readonly IconDrawing Energy = MakeEnergy();

    /// A drop of mana, the battle's resource.
    public static readonly IconDrawing Mana = new IconDrawing("mana")
        .Circle(new(0, 0.13f), 0.31f, Tint(0.7f))
        .Triangle(new(0, -0.47f), new(-0.29f, 0.05f), new(0.29f, 0.05f), Tint(0.7f))
        .Circle(new(0, 0.13f), 0.25f, Tint())
        .Triangle(new(0, -0.37f), new(-0.23f, 0.06f), new(0.23f, 0.06f), Tint())
        .Circle(new(-0.1f, 0.08f), 0.07f, White(0.75f));

    /// <summary>
    /// Computed at each read, because Gift's initialiser above runs before a static field placed
    /// here would have its value.
    /// </summary>
    private static EColor Ribbon => new(255, 230, 120);

    /// <summary>
    /// Slot 0 holds the eight-sided cut, which the lookup gives for colours outside 1 to 5 instead
    /// of failing.
    /// </summary>
    private static readonly IconDrawing[] Crystals = Enumerable.Range(0, 6).Select(MakeCrystal).ToArray();
    /// <summary>
    /// Indexed by race number, with slot 0 answering for numbers outside 1 to 3.
    /// </summary>
    private static readonly IconDrawing[] Portraits = Enumerable.Range(0, 4).Select(MakePortrait).ToArray();

    /// A crystal of colour 1..5 seen from the front, with its colour's cut; others are eight-sided.
    public static IconDrawing Crystal(int colour) => Crystals[colour is >= 1 and <= 5 ? colour : 0];
    public static IconDrawing Crystal(ColorTypes colour) => Crystal((int)colour);

    /// A unit's portrait: head and shoulders, with the ears of greenskins and the hood of the unholy.
    public static IconDrawing Portrait(Races race) => Portraits[(int)race is >= 1 and <= 3 ? (int)race : 0];

    private static IconDrawing MakeSword()
    {
        // With y down, (1, -1) points up and to the right, and side is that direction turned a
        // quarter, so the whole sword follows from dir.
        var dir = Vector2.Normalize(new Vector2(1, -1));
        var side = new Vector2(-dir.Y, dir.X);
        var hilt = -dir * 0.34f;
        var tip = dir * 0.44f;
        float w = 0.17f;
        var blade = Tint(1.25f);
        // The blade's three triangles meet on its axis at tip - dir * w, and the long edge facing
        // up and left takes the 0.9 tint to read as a second facet.
        return new IconDrawing("sword")
            .Triangle(hilt + side * w * 0.5f, tip - dir * w, hilt - side * w * 0.5f, blade)
            .Triangle(hilt + side * w * 0.5f, tip - dir * w, tip, blade)
            .Triangle(hilt - side * w * 0.5f, tip, tip - dir * w, Tint(0.9f))
            .Line(hilt + side * 0.17f, hilt - side * 0.17f, 0.08f, Tint(0.55f))
            .Line(hilt, hilt - dir * 0.16f, 0.07f, Own(new EColor(110, 70, 40)))
            .Circle(hilt - dir * 0.18f, 0.05f, Tint(0.55f));
    }

    private static IconDrawing MakeShield()
    {
        var d = new IconDrawing("shield");
        // Draws the whole outline scaled about the centre by k, so a smaller second call leaves a
        // rim all round.
        void Body(float k, IconPaint paint)
        {
            var topLeft = new Vector2(-0.36f * k, -0.42f * k);
            var size = new Vector2(0.72f * k, 0.42f * k);
            d.RoundedRect(topLeft, size, 0.25f, 6, paint);
            // Starts 0.05 * k above the rectangle's lower edge, so the overlap covers its rounded
            // bottom corners and leaves no notch at the seam.
            d.Triangle(new(topLeft.X, -0.05f * k), new(topLeft.X + size.X, -0.05f * k), new(0, 0.46f * k), paint);
        }
        Body(1f, Tint(0.6f));
        Body(0.82f, Tint());
        return d.Line(new(0, -0.3f), new(0, 0.3f), 0.07f, Tint(1.4f))
            .Line(new(-0.22f, -0.12f), new(0.22f, -0.12f), 0.07f, Tint(1.4f));
    }

    private static IconDrawing MakeEnergy()
    {
        // The last three points are the first three negated, so the bolt looks the same turned by
        // half a circle; move them in pairs to keep that.
        Vector2 p0 = new(0.12f, -0.46f), p1 = new(-0.26f, 0.06f), p2 = new(-0.02f, 0.06f);
        Vector2 p3 = new(-0.12f, 0.46f), p4 = new(0.26f, -0.06f), p5 = new(0.02f, -0.06f);
        // The outline bends inwards at p2 and p5, so it is cut into triangles that share the edge
        // between those two points.
        return new IconDrawing("energy")
            .Triangle(p0, p1, p2, Tint())
            .Triangle(p0, p2, p5, Tint())
            .Triangle(p3, p4, p5, Tint())
            .Triangle(p3, p5, p2, Tint());
    }

    private static IconDrawing MakeCrystal(int colour)
    {
        // The cut of each colour, as the board's crystals have it.
        int sides = colour switch { 1 => 4, 2 => 4, 3 => 10, 4 => 6, 5 => 3, _ => 8 };
        // Colours 1 and 2 both have four sides, and only their turns, 90 and 45 degrees, tell them
        // apart.
        float turn = colour switch { 2 => 45, 5 => 30, 4 => 0, _ => 90 };
        float r = 0.46f;
        // A triangle reaches 0.46 from its centre at a corner but only 0.23 at a side, so its
        // centre is moved; all layers use m and move together.
        var m = colour == 5 ? new Vector2(0, 0.06f) : Vector2.Zero;
        return new IconDrawing($"crystal {colour}")
            .Polygon(m, sides, r, turn, Tint(0.62f))
            .Polygon(m, sides, r * 0.84f, turn, Tint())
            .Polygon(m + new Vector2(-r * 0.12f, -r * 0.14f), sides, r * 0.42f, turn, Tint(1.35f))
            .Circle(m + new Vector2(-r * 0.3f, -r * 0.32f), r * 0.1f, White(0.8f));
    }

    private static IconDrawing MakePortrait(int race)
    {
        var d = new IconDrawing($"portrait {race}");
        d.RoundedRect(new(-0.34f, 0.06f), new(0.68f, 0.5f), 0.6f, SEGMENTS, Tint(0.8f));
        var head = new Vector2(0, -0.16f);
        // Drawn before the head, which then covers the hood's middle and leaves its edge as a
        // frame.
        if (race == (int)Races.Unholy) d.Triangle(head + new Vector2(-0.24f, 0.16f), head + new Vector2(0, -0.42f), head + new Vector2(0.24f, 0.16f), Tint(0.5f));
        d.Circle(head, 0.19f, Tint());
        if (race == (int)Races.Greenskins)
        {
            // Both inner corners lie within the head's 0.19 radius, so the ear joins it without a
            // gap.
            d.Triangle(head + new Vector2(-0.16f, -0.06f), head + new Vector2(-0.4f, -0.16f), head + new Vector2(-0.14f, 0.06f), Tint());
            d.Triangle(head + new Vector2(0.16f, -0.06f), head + new Vector2(0.4f, -0.16f), head + new Vector2(0.14f, 0.06f), Tint());
        }
        return d;
    }
}
