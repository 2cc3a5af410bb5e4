/*
 * Builds low-poly meshes as plain vertex data, with nothing uploaded to the graphics card. Build
 * turns a kind, a variant and a detail level into a fresh MeshBuilder, and Shadow, Spark and Trail
 * do the same for helper shapes outside that switch. Gems and figures start from a base body, then
 * add ornaments in steps as the detail or rank rises. Every call fills its own builder, and only
 * the constant colours are shared. Order matters within a shape, since a transform set on the
 * builder, or a turn applied to finished positions, must cover exactly the parts meant to move.
 */
using System.Numerics;
using static Vanguard.Engine.Raylib.Rendering.MeshBuilder;

namespace Vanguard.Engine.Raylib.Rendering;

/// The low-poly shapes of the game, made in code. Pure geometry: no window needed.
public static class Shapes
{
    /// <summary>
    /// The scene's shader reads the alpha of a vertex colour as a tint weight, not as transparency:
    /// at 0 the vertex keeps its own colour, at 1 that colour is multiplied by the instance's.
    /// </summary>
    private static readonly Color Gold = Fixed(236, 188, 64);
    private static readonly Color Steel = Fixed(196, 204, 214);
    private static readonly Color Leather = Fixed(92, 64, 44);
    private static readonly Color Dark = Fixed(40, 34, 46);

    /// <summary>
    /// Only Gem and Figure read variant and detail: a gem takes them as cut and ornament level, a
    /// figure as race and rank. Values outside the known ones fall to a default arm or a threshold,
    /// so odd input still gives a shape.
    /// </summary>
    public static MeshBuilder Build(ShapeKind kind, int variant, int detail)
    {
        var b = new MeshBuilder();
        switch (kind)
        {
            case ShapeKind.Box: b.Box(Vector3.Zero, Vector3.One, Tinted()); break;
            case ShapeKind.Sphere: b.Sphere(Vector3.Zero, 0.5f, Tinted(), 9, 5); break;
            case ShapeKind.Cylinder: b.Lathe([new(0.5f, -0.5f), new(0.5f, 0.5f)], 10, Tinted()); break;
            case ShapeKind.Cone: b.Lathe([new(0.5f, -0.5f), new(0f, 0.5f)], 10, Tinted()); break;
            // The radius is half the diagonal of a unit square. Once RotatePlane has turned the
            // corners, the sides lie 0.7071 * cos 45° = 0.5 from the centre, so the plane spans
            // -0.5 to 0.5 like the box.
            case ShapeKind.Plane: b.Disc(0.7071f, 0, 4, Tinted(), Tinted(), 0.0001f); RotatePlane(b); break;
            case ShapeKind.GroundDisc: b.Disc(0.5f, 0.02f, 28, Tinted(150), Tinted(), 0.08f); break;
            case ShapeKind.Projectile: Projectile(b); break;
            case ShapeKind.Gem: Gem(b, variant, detail); break;
            case ShapeKind.Figure: Figure(b, variant, detail); break;
            default: b.Box(Vector3.Zero, Vector3.One, Tinted()); break;
        }
        return b;
    }

    // A square from a four-sided disc: turn its corners to the axes' diagonals.
    private static void RotatePlane(MeshBuilder b)
    {
        var turn = Matrix4x4.CreateRotationY(MathF.PI / 4);
        // Only positions are turned: a turn about Y leaves an upright normal unchanged. A shape
        // with slanted normals needs them turned too, as Trail does.
        for (int i = 0; i < b.Positions.Count; i++) b.Positions[i] = Vector3.Transform(b.Positions[i], turn);
    }

    /// Shadow blob under figures: a soft dark disc.
    public static MeshBuilder Shadow()
    {
        var b = new MeshBuilder();
        b.Disc(0.5f, 0.015f, 20, Fixed(0, 0, 0), Fixed(0, 0, 0), 0.15f);
        return b;
    }

    /// A particle: a small diamond.
    public static MeshBuilder Spark()
    {
        var b = new MeshBuilder();
        // Lathe points are (radius, height), listed from the bottom up throughout this class.
        // Radius 0 at both ends closes the shape to points, and four sides make it an octahedron
        // one unit tall and one across.
        b.Lathe([new(0, -0.5f), new(0.5f, 0), new(0, 0.5f)], 4, Tinted());
        return b;
    }

    /// Trail: a flat tapering ribbon along -z, lit from both sides by being drawn unlit.
    public static MeshBuilder Trail()
    {
        var b = new MeshBuilder();
        // Really a six-sided cone: its tip is at y = -1 and its wide end, radius 0.5, at y = 0.
        // The quarter turn below sends +y to +z, so the tip ends at z = -1 and the wide end stays
        // at the origin.
        b.Lathe([new(0f, -1f), new(0.5f, 0f)], 6, Tinted(), 0f);
        var turn = Matrix4x4.CreateRotationX(MathF.PI / 2);
        for (int i = 0; i < b.Positions.Count; i++)
        {
            b.Positions[i] = Vector3.Transform(b.Positions[i], turn);
            // The normals were worked out before the turn, so they must follow it or the shading
            // would belong to the upright cone.
            b.Normals[i] = Vector3.TransformNormal(b.Normals[i], turn);
        }
        return b;
    }

    private static void Projectile(MeshBuilder b)
    {
        // A dart along +z: the lathe runs along y, turned onto z.
        b.Transform = Matrix4x4.CreateRotationX(MathF.PI / 2);
        b.Lathe([new(0f, -0.5f), new(0.22f, 0.1f), new(0.12f, 0.3f), new(0f, 0.5f)], 6, Tinted());
        // The fins below are given in final coordinates, so the turn must be undone first. At z =
        // -0.3 the body's radius is only about 0.07, while the fins reach 0.25 to each side.
        b.Transform = Matrix4x4.Identity;
        b.Box(new Vector3(0, 0, -0.3f), new Vector3(0.5f, 0.04f, 0.16f), Tinted(200));
        b.Box(new Vector3(0, 0, -0.3f), new Vector3(0.04f, 0.5f, 0.16f), Tinted(200));
    }

    // ---- crystals ------------------------------------------------------------------------------

    /// Girdle (widest ring) of each colour's cut: radius, height.
    private static Vector2 Girdle(int variant) => variant switch
    {
        1 => new(0.5f, 0.0f),
        2 => new(0.40f, 0.0f),
        3 => new(0.50f, 0.05f),
        4 => new(0.30f, -0.1f),
        5 => new(0.52f, 0.0f),
        _ => new(0.42f, 0f),
    };

    /// <summary>
    /// Must match the side count each cut is built with in Gem, or the gold band's corners would
    /// not line up with the stone's.
    /// </summary>
    private static int Sides(int variant) => variant switch { 1 => 4, 2 => 4, 3 => 10, 4 => 6, 5 => 3, _ => 8 };

    private static void Gem(MeshBuilder b, int variant, int detail)
    {
        var white = Tinted();
        switch (variant)
        {
            case 1: // red: a pointed diamond, corners on the axes so it reads as a rhombus from above
                b.Lathe([new(0f, -0.5f), new(0.5f, 0f), new(0f, 0.5f)], 4, white);
                break;
            case 2: // green: a square step cut standing upright
                b.Lathe([new(0.26f, -0.48f), new(0.40f, -0.34f), new(0.40f, 0.34f), new(0.26f, 0.48f)], 4, white, MathF.PI / 4);
                break;
            case 3: // yellow: a round brilliant, wide with a flat table
                b.Lathe([new(0f, -0.42f), new(0.5f, 0.02f), new(0.5f, 0.08f), new(0.3f, 0.3f)], 10, white);
                break;
            case 4: // blue: a tall six-sided shard
                b.Lathe([new(0f, -0.5f), new(0.3f, -0.32f), new(0.3f, 0.18f), new(0f, 0.5f)], 6, white);
                break;
            case 5: // violet: a three-sided trillion
                b.Lathe([new(0f, -0.38f), new(0.52f, -0.02f), new(0.44f, 0.1f), new(0f, 0.32f)], 3, white);
                break;
            default:
                b.Sphere(Vector3.Zero, 0.45f, white, 8, 4);
                break;
        }
        var g = Girdle(variant);
        int sides = Sides(variant);
        // The green cut is built with this same eighth turn, so its band needs it too.
        float turn = variant == 2 ? MathF.PI / 4 : 0f;
        // Levels add up: level 3 has the band, the shards and the crown, while 0 is the bare stone
        // and anything above 4 looks like 4.
        if (detail >= 1)
        {
            // a gold band round the girdle
            b.Lathe([new(g.X * 1.06f, g.Y - 0.035f), new(g.X * 1.06f, g.Y + 0.035f)], sides, Gold, turn);
        }
        if (detail >= 2)
        {
            // small shards sprouting round the foot
            for (int i = 0; i < 4; i++)
            {
                float a = i * MathF.Tau / 4 + MathF.PI / 4;
                // Applied left to right: shrink, tilt, turn to the shard's angle, then move out to
                // the foot. Tilting before turning makes each shard lean sideways along the ring;
                // moving last keeps the turns from swinging its position. Tips reach down to about
                // y = -0.48.
                var m = Matrix4x4.CreateScale(0.22f, 0.38f, 0.22f) * Matrix4x4.CreateRotationZ(0.55f) * Matrix4x4.CreateRotationY(a)
                        * Matrix4x4.CreateTranslation(MathF.Sin(a) * 0.36f, -0.32f, MathF.Cos(a) * 0.36f);
                b.With(m, x => x.Lathe([new(0f, -0.5f), new(0.45f, 0f), new(0f, 0.5f)], 4, Tinted(230)));
            }
        }
        if (detail >= 3)
        {
            // a gold crown of spikes above the top
            b.Lathe([new(0.30f, 0.52f), new(0.34f, 0.58f)], 12, Gold);
            for (int i = 0; i < 6; i++)
            {
                float a = i * MathF.Tau / 6;
                // Spikes span y = 0.57 to 0.72, so their bases sink just under the ring's top edge
                // at 0.58 and leave no gap. From this level on the gem stands taller than the half
                // unit of the plain cuts.
                var m = Matrix4x4.CreateTranslation(MathF.Sin(a) * 0.3f, 0.62f, MathF.Cos(a) * 0.3f);
                b.With(m, x => x.Lathe([new(0.06f, -0.05f), new(0f, 0.1f)], 4, Gold));
            }
        }
        if (detail >= 4)
        {
            b.Sphere(new Vector3(0, 0.72f, 0), 0.07f, Fixed(255, 250, 220));
        }
    }

    // ---- figures -------------------------------------------------------------------------------

    private static void Figure(MeshBuilder b, int race, int rank)
    {
        var cloth = Tinted();
        var trim = Tinted(170);
        switch (race)
        {
            case 2: Greenskin(b, cloth, trim); break;
            case 3: Unholy(b, cloth, trim); break;
            default: Human(b, cloth, trim); break;
        }
        // Anchor for the shoulder pads, given for one side and mirrored in X for the other. It is
        // tied to the body sizes in the race methods, so change them together.
        var shoulders = race switch { 2 => new Vector3(0.3f, 0.6f, -0.02f), 3 => new Vector3(0.17f, 0.68f, 0), _ => new Vector3(0.24f, 0.68f, 0) };
        var headTop = race switch { 2 => new Vector3(0, 0.86f, 0.06f), 3 => new Vector3(0, 1.0f, 0), _ => new Vector3(0, 0.95f, 0) };

        // rank: plate under the feet first, so it reads from afar
        var plate = rank switch
        {
            >= 7 => Fixed(240, 196, 70),
            >= 5 => Fixed(170, 90, 230),
            >= 3 => Fixed(70, 140, 240),
            _ => Fixed(150, 140, 125),
        };
        b.Lathe([new(0.36f, 0.0f), new(0.36f, 0.04f)], 10, plate);
        if (rank >= 3)
        {
            var pad = rank >= 7 ? Gold : Steel;
            b.Sphere(shoulders, 0.09f, pad, 6, 3);
            b.Sphere(shoulders with { X = -shoulders.X }, 0.09f, pad, 6, 3);
        }
        // A single sheet would vanish from one side under back-face culling. The cape is therefore
        // two sheets 0.01 apart, in a brighter and a darker colour, with reference points on
        // opposite sides.
        if (rank >= 5)
        {
            // a cape down the back
            b.Quad(new Vector3(-0.2f, 0.7f, -0.14f), new Vector3(0.2f, 0.7f, -0.14f), new Vector3(0.26f, 0.12f, -0.24f), new Vector3(-0.26f, 0.12f, -0.24f),
                rank >= 7 ? Fixed(170, 30, 40) : Fixed(90, 40, 120), new Vector3(0, 0.4f, 0.2f));
            b.Quad(new Vector3(-0.2f, 0.7f, -0.15f), new Vector3(0.2f, 0.7f, -0.15f), new Vector3(0.26f, 0.12f, -0.25f), new Vector3(-0.26f, 0.12f, -0.25f),
                rank >= 7 ? Fixed(120, 20, 30) : Fixed(60, 26, 84), new Vector3(0, 0.4f, -0.6f));
        }
        if (rank >= 7)
        {
            // a crown
            b.Lathe([new(0.1f, headTop.Y - 0.02f), new(0.11f, headTop.Y + 0.05f)], 8, Gold);
            for (int i = 0; i < 5; i++)
            {
                float a = i * MathF.Tau / 5;
                // Each spike starts 0.05 above headTop, level with the ring's upper edge, and
                // rises to 0.13 above it.
                var m = Matrix4x4.CreateTranslation(headTop.X + MathF.Sin(a) * 0.09f, headTop.Y + 0.08f, headTop.Z + MathF.Cos(a) * 0.09f);
                b.With(m, x => x.Lathe([new(0.03f, -0.03f), new(0f, 0.05f)], 4, Gold));
            }
        }
    }

    private static void Human(MeshBuilder b, Color cloth, Color trim)
    {
        var skin = Fixed(238, 196, 160);
        b.Box(new Vector3(-0.08f, 0.2f, 0), new Vector3(0.11f, 0.34f, 0.13f), Leather);
        b.Box(new Vector3(0.08f, 0.2f, 0), new Vector3(0.11f, 0.34f, 0.13f), Leather);
        // Squashing the depth to 0.7 turns the six-sided barrel into a chest wider than it is
        // deep.
        b.With(Matrix4x4.CreateScale(1f, 1f, 0.7f), x => x.Lathe([new(0.19f, 0.34f), new(0.25f, 0.72f)], 6, cloth));
        b.Box(new Vector3(0, 0.38f, 0), new Vector3(0.36f, 0.06f, 0.2f), trim);
        b.Box(new Vector3(-0.29f, 0.5f, 0), new Vector3(0.09f, 0.32f, 0.1f), cloth);
        b.Box(new Vector3(0.29f, 0.5f, 0), new Vector3(0.09f, 0.32f, 0.1f), cloth);
        b.Sphere(new Vector3(0, 0.84f, 0), 0.12f, skin, 7, 4);
        // a steel cap with a nose guard
        b.Lathe([new(0.135f, 0.85f), new(0.1f, 0.96f), new(0f, 0.99f)], 8, Steel);
        b.Box(new Vector3(0, 0.83f, 0.12f), new Vector3(0.025f, 0.07f, 0.02f), Steel);
    }

    private static void Greenskin(MeshBuilder b, Color cloth, Color trim)
    {
        var skin = Fixed(104, 170, 70);
        var tusk = Fixed(245, 238, 210);
        b.Box(new Vector3(-0.12f, 0.15f, 0), new Vector3(0.15f, 0.26f, 0.16f), Leather);
        b.Box(new Vector3(0.12f, 0.15f, 0), new Vector3(0.15f, 0.26f, 0.16f), Leather);
        // broad, hunched body
        b.With(Matrix4x4.CreateScale(1f, 1f, 0.75f) * Matrix4x4.CreateRotationX(0.18f), x => x.Lathe([new(0.24f, 0.26f), new(0.33f, 0.64f)], 6, cloth));
        b.Box(new Vector3(0, 0.3f, 0), new Vector3(0.44f, 0.07f, 0.26f), trim);
        b.Box(new Vector3(-0.38f, 0.4f, 0.04f), new Vector3(0.13f, 0.38f, 0.14f), skin);
        b.Box(new Vector3(0.38f, 0.4f, 0.04f), new Vector3(0.13f, 0.38f, 0.14f), skin);
        // The head sits forward because the torso leans: its top, at height 0.64, is carried about
        // 0.64 * sin 0.18 = 0.11 along +z.
        b.Sphere(new Vector3(0, 0.74f, 0.08f), 0.15f, skin, 7, 4);
        // big jaw, tusks and pointed ears
        b.Box(new Vector3(0, 0.67f, 0.15f), new Vector3(0.2f, 0.08f, 0.1f), skin);
        b.With(Matrix4x4.CreateTranslation(0.07f, 0.72f, 0.2f), x => x.Lathe([new(0.025f, -0.02f), new(0f, 0.07f)], 4, tusk));
        b.With(Matrix4x4.CreateTranslation(-0.07f, 0.72f, 0.2f), x => x.Lathe([new(0.025f, -0.02f), new(0f, 0.07f)], 4, tusk));
        // Turned about its own base first, then moved to the head. A negative angle tips the ear
        // towards +x, putting its point near (0.30, 0.84); the other ear takes the opposite sign.
        b.With(Matrix4x4.CreateRotationZ(-1.2f) * Matrix4x4.CreateTranslation(0.15f, 0.78f, 0.06f), x => x.Lathe([new(0.05f, 0f), new(0f, 0.16f)], 4, skin));
        b.With(Matrix4x4.CreateRotationZ(1.2f) * Matrix4x4.CreateTranslation(-0.15f, 0.78f, 0.06f), x => x.Lathe([new(0.05f, 0f), new(0f, 0.16f)], 4, skin));
    }

    private static void Unholy(MeshBuilder b, Color cloth, Color trim)
    {
        var bone = Fixed(226, 222, 200);
        // Just a bright colour: the shader's glow is set per instance, so the eyes are lit like
        // the rest of the figure.
        var glow = Fixed(120, 255, 230);
        // a long robe, no legs to be seen
        b.Lathe([new(0.27f, 0.02f), new(0.2f, 0.4f), new(0.15f, 0.74f)], 7, cloth);
        // The hem stays slightly outside the robe so that it is not buried: at y = 0.1 the robe's
        // radius is about 0.255 and the hem's 0.26.
        b.Lathe([new(0.28f, 0.02f), new(0.26f, 0.1f)], 7, trim);
        // This turns about the figure's origin, not the arm's middle, so it also shifts the arm:
        // the centre moves from (-0.22, 0.5) to about (-0.34, 0.43). Allow for that when changing
        // the angle.
        b.With(Matrix4x4.CreateRotationZ(0.25f), x => x.Box(new Vector3(-0.22f, 0.5f, 0), new Vector3(0.07f, 0.36f, 0.08f), bone));
        b.With(Matrix4x4.CreateRotationZ(-0.25f), x => x.Box(new Vector3(0.22f, 0.5f, 0), new Vector3(0.07f, 0.36f, 0.08f), bone));
        b.Sphere(new Vector3(0, 0.84f, 0.02f), 0.11f, bone, 7, 4);
        b.Box(new Vector3(0.045f, 0.85f, 0.11f), new Vector3(0.04f, 0.03f, 0.02f), glow);
        b.Box(new Vector3(-0.045f, 0.85f, 0.11f), new Vector3(0.04f, 0.03f, 0.02f), glow);
        // a pointed hood
        b.With(Matrix4x4.CreateRotationX(-0.2f) * Matrix4x4.CreateTranslation(0, 0.0f, -0.07f), x => x.Lathe([new(0.16f, 0.78f), new(0.14f, 0.9f), new(0f, 1.05f)], 6, Dark));
    }
}
