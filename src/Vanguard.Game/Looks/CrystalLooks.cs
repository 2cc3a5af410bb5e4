using System.Collections.Concurrent;
using System.Numerics;
using Vanguard.Engine.Rendering;
using Vanguard.Game.Core;
using Vanguard.Game.Scenery;
using static Vanguard.Engine.Rendering.MeshPaint;

namespace Vanguard.Game.Looks;

/// What the crystals look like: each colour has its own cut, so colour-blind players can tell
/// them apart, shaded deep below the girdle and lit on its top facet; each level adds to it (a gold
/// band, shards round the foot, a crown, a glint). They stand on the board with a soft shadow.
public static class CrystalLooks
{
    private static readonly MeshPaint Gold = Fixed(236, 188, 64);
    private static readonly ConcurrentDictionary<(int, int), MeshRecipe> Made = new();

    public static MeshRecipe For(ColorTypes colour, int level) => For((int)colour, level);

    /// A twinkle: thin spikes up and across, drawn glowing over a crystal's top now and then.
    public static readonly MeshRecipe Star = new MeshRecipe("glint star")
        .Lathe([new(0f, -0.5f), new(0.06f, 0f), new(0f, 0.5f)], 4, Tinted())
        .With(Matrix4x4.CreateRotationZ(MathF.PI / 2), r => r.Lathe([new(0f, -0.35f), new(0.05f, 0f), new(0f, 0.35f)], 4, Tinted()));

    /// The crystal of colour 1..5 at level form 0..3 (more adds a glint); other colours are round.
    public static MeshRecipe For(int colour, int level)
    {
        colour = Math.Clamp(colour, 0, 9);
        level = Math.Clamp(level, 0, 9);
        return Made.GetOrAdd((colour, level), k => Make(k.Item1, k.Item2));
    }

    /// Girdle (widest ring) of each colour's cut: radius, height.
    private static Vector2 Girdle(int colour) => colour switch
    {
        1 => new(0.5f, 0.0f),
        2 => new(0.54f, 0.0f),
        3 => new(0.50f, 0.05f),
        4 => new(0.42f, -0.1f),
        5 => new(0.52f, 0.0f),
        _ => new(0.42f, 0f),
    };

    private static int Sides(int colour) => colour switch { 1 => 4, 2 => 4, 3 => 10, 4 => 6, 5 => 3, _ => 8 };

    // Facets under the girdle are deeper, the top facet takes the light: a cut reads by its shading.
    private static readonly MeshPaint Deep = Tinted(170);
    private static readonly MeshPaint Body = Tinted();
    /// Half white, half the crystal's colour: the highlight of the cut.
    private static readonly MeshPaint Light = new(new Color(255, 255, 255, 110));

    /// Where the board's surface lies under a crystal, from its middle.
    public const float BOARD_BELOW = 0.74f;

    /// A cut in three bands on one outline: deep from the foot to the girdle, the body on up, and the
    /// lit top; the body's last ring is where the top starts unless the top has a table of its own.
    private static void Facets(MeshRecipe b, Vector2[] deep, Vector2[] body, Vector2[] top, int sides, float turn, bool capFoot = false)
    {
        b.Add(new OpenLathePart(deep, sides, Deep, turn, capBottom: capFoot, capTop: false));
        b.Add(new OpenLathePart([deep[^1], .. body], sides, Body, turn, capTop: top.Length > 1));
        if (top.Length > 1) b.Add(new OpenLathePart(top, sides, Light, turn));
        else b.Add(new OpenLathePart([body[^1], top[0]], sides, Light, turn));
    }

    private static MeshRecipe Make(int colour, int level)
    {
        var b = new MeshRecipe($"crystal {colour} level {level}") { Shadow = true, ShadowHeight = -BOARD_BELOW, ShadowWidth = 0.8f };
        switch (colour)
        {
            case 1: // red: a pointed diamond, corners on the axes so it reads as a rhombus from above
                Facets(b, [new(0f, -0.5f), new(0.5f, 0f)], [new(0.16f, 0.34f)], [new(0f, 0.5f)], 4, 0);
                break;
            case 2: // green: a square step cut standing upright, its table lit (as wide from above as the others)
                Facets(b, [new(0.35f, -0.48f), new(0.54f, -0.34f), new(0.54f, 0f)], [new(0.54f, 0.34f), new(0.35f, 0.48f)], [new(0.27f, 0.48f), new(0.24f, 0.495f)], 4, MathF.PI / 4, capFoot: true);
                break;
            case 3: // yellow: a round brilliant, wide with a flat table
                Facets(b, [new(0f, -0.42f), new(0.5f, 0.02f)], [new(0.5f, 0.08f), new(0.3f, 0.3f)], [new(0.26f, 0.3f), new(0.22f, 0.32f)], 10, 0);
                break;
            case 4: // blue: a tall six-sided shard with a lit point
                Facets(b, [new(0f, -0.5f), new(0.42f, -0.32f), new(0.42f, -0.05f)], [new(0.42f, 0.18f), new(0.15f, 0.4f)], [new(0f, 0.5f)], 6, 0);
                break;
            case 5: // violet: a three-sided trillion
                Facets(b, [new(0f, -0.38f), new(0.52f, -0.02f)], [new(0.44f, 0.1f), new(0.16f, 0.25f)], [new(0f, 0.32f)], 3, 0);
                break;
            default:
                b.Sphere(Vector3.Zero, 0.45f, Body, 8, 4);
                break;
        }
        var g = Girdle(colour);
        int sides = Sides(colour);
        float turn = colour == 2 ? MathF.PI / 4 : 0f;
        if (level >= 1)
        {
            // a gold band round the girdle
            b.Lathe([new(g.X * 1.06f, g.Y - 0.035f), new(g.X * 1.06f, g.Y + 0.035f)], sides, Gold, turn);
        }
        if (level >= 2)
        {
            // small shards sprouting round the foot
            for (int i = 0; i < 4; i++)
            {
                float a = i * MathF.Tau / 4 + MathF.PI / 4;
                var m = Matrix4x4.CreateScale(0.22f, 0.38f, 0.22f) * Matrix4x4.CreateRotationZ(0.55f) * Matrix4x4.CreateRotationY(a)
                        * Matrix4x4.CreateTranslation(MathF.Sin(a) * 0.36f, -0.32f, MathF.Cos(a) * 0.36f);
                b.With(m, x => x.Lathe([new(0f, -0.5f), new(0.45f, 0f), new(0f, 0.5f)], 4, Tinted(230)));
            }
        }
        if (level >= 3)
        {
            // a gold crown of spikes above the top
            b.Lathe([new(0.30f, 0.52f), new(0.34f, 0.58f)], 12, Gold);
            for (int i = 0; i < 6; i++)
            {
                float a = i * MathF.Tau / 6;
                var m = Matrix4x4.CreateTranslation(MathF.Sin(a) * 0.3f, 0.62f, MathF.Cos(a) * 0.3f);
                b.With(m, x => x.Lathe([new(0.06f, -0.05f), new(0f, 0.1f)], 4, Gold));
            }
        }
        if (level >= 4) b.Sphere(new Vector3(0, 0.72f, 0), 0.07f, Fixed(255, 250, 220));
        return b;
    }
}
