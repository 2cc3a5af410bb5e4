using System.Numerics;
using Vanguard.Engine.Rendering;
using static Vanguard.Engine.Rendering.MeshPaint;

namespace Vanguard.Game.Scenery;

/// What the battle's props look like, low in corners so a landscape of them stays cheap. Trees,
/// pines, rocks and bushes are looks of their own, drawn together by kind; camp props (tents,
/// banners, bones, graves...), fences and gates are added into one baked recipe where they stand.
/// Each stands on its origin about one unit tall; the parts that take the look's colour are tinted.
public static class PropLooks
{
    private static readonly MeshPaint Bark = Fixed(96, 70, 48);
    private static readonly MeshPaint DarkWood = Fixed(84, 60, 42);
    private static readonly MeshPaint Wood = Fixed(146, 108, 70);
    private static readonly MeshPaint Bone = Fixed(230, 224, 204);
    private static readonly MeshPaint Iron = Fixed(92, 96, 104);
    private static readonly MeshPaint Straw = Fixed(214, 184, 104);

    public static readonly MeshRecipe Tree = new MeshRecipe("tree")
        .Add(new OpenLathePart([new(0.1f, -0.1f), new(0.05f, 0.55f)], 4, Bark))
        .Sphere(new Vector3(0, 0.92f, 0), 0.5f, Tinted(), 5, 3);

    public static readonly MeshRecipe Pine = new MeshRecipe("pine")
        .Add(new OpenLathePart([new(0.09f, -0.1f), new(0.05f, 0.3f)], 3, Bark))
        .Add(new OpenLathePart([new(0.46f, 0.22f), new(0f, 0.92f)], 5, Tinted(210), capBottom: true))
        .Add(new OpenLathePart([new(0.34f, 0.62f), new(0f, 1.3f)], 5, Tinted(), capBottom: true));

    public static readonly MeshRecipe Rock = new MeshRecipe("rock")
        .With(Matrix4x4.CreateScale(1f, 0.62f, 0.8f) * Matrix4x4.CreateRotationZ(0.12f), r => r.Sphere(new Vector3(0, 0.3f, 0), 0.5f, Tinted(), 5, 2));

    public static readonly MeshRecipe Bush = new MeshRecipe("bush")
        .Sphere(new Vector3(0, 0.3f, 0), 0.42f, Tinted(), 5, 2)
        .Sphere(new Vector3(0.28f, 0.22f, 0.1f), 0.28f, Tinted(220), 4, 2);

    /// The recipe of a scattered kind ("Tree", "Pine", "Rock", "Bush").
    public static MeshRecipe Scattered(string kind) => kind switch
    {
        "Tree" => Tree,
        "Pine" => Pine,
        "Rock" => Rock,
        _ => Bush,
    };

    /// How far a scattered kind's foot darkens the ground, for a scale of 1.
    public static float ShadeRadius(string kind) => kind switch { "Tree" => 0.8f, "Pine" => 0.65f, "Rock" => 0.6f, _ => 0.5f };

    // ----- baked props: each adds its parts to a recipe under a placement -----

    /// A camp prop of a race, in its colours: cloth (tents), banner (flags, trims).
    public static void Camp(MeshRecipe b, string kind, Matrix4x4 at, Color cloth, Color banner)
    {
        var clothPaint = Fixed(cloth);
        var bannerPaint = Fixed(banner);
        b.With(at, r =>
        {
            switch (kind)
            {
                case "Tent": Tent(r, clothPaint, bannerPaint); break;
                case "Banner": Banner(r, bannerPaint); break;
                case "Bones": Bones(r); break;
                case "Totem": Totem(r, bannerPaint); break;
                case "Grave": Grave(r); break;
                case "DeadTree": DeadTree(r); break;
                case "Barrel": Barrel(r); break;
                case "Hay": Hay(r); break;
                case "Crate": Crate(r); break;
                case "Pillar": Pillar(r); break;
            }
        });
    }

    /// How far a camp prop darkens the ground round it, for a scale of 1.
    public static float CampShade(string kind) => kind switch { "Tent" => 1.3f, "Hay" or "Pillar" => 0.8f, "DeadTree" => 0.5f, _ => 0.5f };

    private static void Tent(MeshRecipe r, MeshPaint cloth, MeshPaint trim)
    {
        // a four-sided tent with its door flap, a pole through the top and a pennant
        r.Add(new OpenLathePart([new(0.95f, 0f), new(0.8f, 0.25f), new(0f, 1.25f)], 4, cloth, MathF.PI / 4));
        r.Quad(new Vector3(-0.2f, 0f, 0.68f), new Vector3(0.2f, 0f, 0.68f), new Vector3(0.06f, 0.62f, 0.42f), new Vector3(-0.06f, 0.62f, 0.42f), Fixed(40, 30, 26), new Vector3(0, 0.3f, 0));
        r.Lathe([new(0.03f, 1.1f), new(0.02f, 1.6f)], 4, DarkWood);
        r.Quad(new Vector3(0, 1.58f, 0), new Vector3(0, 1.44f, 0), new Vector3(0.32f, 1.5f, 0.02f), new Vector3(0.32f, 1.52f, 0.02f), trim, new Vector3(0.1f, 1.5f, -1));
        r.Quad(new Vector3(0, 1.58f, 0), new Vector3(0, 1.44f, 0), new Vector3(0.32f, 1.5f, -0.02f), new Vector3(0.32f, 1.52f, -0.02f), trim, new Vector3(0.1f, 1.5f, 1));
    }

    private static void Banner(MeshRecipe r, MeshPaint cloth)
    {
        // a pole with a crossbar and a cloth hanging from it, cut to a swallowtail
        r.Add(new OpenLathePart([new(0.05f, -0.1f), new(0.04f, 2.2f), new(0f, 2.35f)], 4, DarkWood));
        r.Box(new Vector3(0, 2.0f, 0), new Vector3(0.9f, 0.06f, 0.06f), DarkWood);
        Cloth(r, new Vector3(-0.4f, 1.97f, 0.03f), new Vector3(0.4f, 1.97f, 0.03f), 1.1f, cloth);
    }

    /// A hanging cloth from a top edge, both faces, with a notch cut from its bottom.
    private static void Cloth(MeshRecipe r, Vector3 left, Vector3 right, float drop, MeshPaint cloth)
    {
        var down = new Vector3(0, -drop, 0.06f);
        var mid = (left + right) / 2 + down * 0.75f;
        foreach (float side in new[] { 1f, -1f })
        {
            var away = new Vector3(0, 0, side);
            r.Quad(left, (left + right) / 2, mid, left + down, cloth, (left + right) / 2 + down / 2 - away);
            r.Quad((left + right) / 2, right, right + down, mid, cloth, (left + right) / 2 + down / 2 - away);
        }
    }

    private static void Bones(MeshRecipe r)
    {
        // a skull by two long bones
        r.Sphere(new Vector3(0, 0.16f, 0), 0.17f, Bone, 5, 2);
        r.Add(new BeamPart(new Vector3(-0.3f, 0.04f, 0.2f), new Vector3(0.35f, 0.05f, -0.05f), 0.07f, Bone, 3));
        r.Add(new BeamPart(new Vector3(-0.2f, 0.04f, -0.25f), new Vector3(0.3f, 0.04f, 0.22f), 0.06f, Bone, 3));
    }

    private static void Totem(MeshRecipe r, MeshPaint trim)
    {
        // a spiked log with a horned skull and a rag of the race's colour
        r.Add(new OpenLathePart([new(0.16f, -0.1f), new(0.13f, 1.6f), new(0f, 1.85f)], 5, Bark));
        r.Sphere(new Vector3(0, 1.45f, 0.12f), 0.17f, Bone, 5, 2);
        r.With(Matrix4x4.CreateRotationZ(-1.1f) * Matrix4x4.CreateTranslation(0.14f, 1.55f, 0.1f), x => x.Lathe([new(0.05f, 0f), new(0f, 0.35f)], 4, Bone));
        r.With(Matrix4x4.CreateRotationZ(1.1f) * Matrix4x4.CreateTranslation(-0.14f, 1.55f, 0.1f), x => x.Lathe([new(0.05f, 0f), new(0f, 0.35f)], 4, Bone));
        r.Box(new Vector3(0, 1.05f, 0.15f), new Vector3(0.34f, 0.4f, 0.04f), trim);
    }

    private static void Grave(MeshRecipe r)
    {
        var stone = Fixed(132, 130, 138);
        r.With(Matrix4x4.CreateRotationX(-0.08f), x => x
            .Box(new Vector3(0, 0.4f, 0), new Vector3(0.55f, 0.8f, 0.14f), stone)
            .Lathe([new(0.275f, 0f), new(0.2f, 0.12f), new(0f, 0.17f)], 6, stone));
        r.With(Matrix4x4.CreateTranslation(0, 0.85f, 0) * Matrix4x4.CreateRotationX(-0.08f), x => x.Box(new Vector3(0, -0.02f, 0), new Vector3(0.4f, 0.04f, 0.145f), Fixed(100, 98, 106)));
        r.With(Matrix4x4.CreateScale(1f, 0.35f, 1.6f), x => x.Sphere(new Vector3(0, 0, 0.45f), 0.42f, Fixed(88, 74, 60), 5, 2));
    }

    private static void DeadTree(MeshRecipe r)
    {
        var dead = Fixed(70, 62, 58);
        r.Add(new OpenLathePart([new(0.14f, -0.1f), new(0.08f, 1.3f), new(0f, 1.8f)], 5, dead));
        r.With(Matrix4x4.CreateRotationZ(-0.9f) * Matrix4x4.CreateTranslation(0.05f, 1.0f, 0), x => x.Lathe([new(0.05f, 0f), new(0.01f, 0.7f)], 4, dead));
        r.With(Matrix4x4.CreateRotationZ(0.8f) * Matrix4x4.CreateRotationY(1.2f) * Matrix4x4.CreateTranslation(-0.04f, 1.3f, 0.02f), x => x.Lathe([new(0.04f, 0f), new(0.01f, 0.55f)], 4, dead));
        r.With(Matrix4x4.CreateRotationX(0.9f) * Matrix4x4.CreateTranslation(0, 0.7f, 0.04f), x => x.Lathe([new(0.04f, 0f), new(0.01f, 0.5f)], 4, dead));
    }

    private static void Barrel(MeshRecipe r)
    {
        r.Add(new OpenLathePart([new(0.26f, 0f), new(0.32f, 0.35f), new(0.26f, 0.7f)], 6, Wood));
        r.Add(new OpenLathePart([new(0.305f, 0.15f), new(0.315f, 0.2f)], 6, Iron));
        r.Add(new OpenLathePart([new(0.305f, 0.5f), new(0.295f, 0.55f)], 6, Iron));
    }

    private static void Hay(MeshRecipe r)
    {
        r.With(Matrix4x4.CreateRotationZ(MathF.PI / 2) * Matrix4x4.CreateTranslation(0, 0.42f, 0), x => x.Lathe([new(0.45f, -0.5f), new(0.45f, 0.5f)], 7, Straw));
        r.With(Matrix4x4.CreateRotationZ(MathF.PI / 2) * Matrix4x4.CreateTranslation(0, 0.42f, 0), x => x.Lathe([new(0.46f, -0.2f), new(0.46f, -0.14f)], 7, Fixed(150, 112, 60)));
    }

    private static void Crate(MeshRecipe r)
    {
        r.Box(new Vector3(0, 0.3f, 0), new Vector3(0.6f, 0.6f, 0.6f), Wood);
        r.Box(new Vector3(0, 0.3f, 0), new Vector3(0.64f, 0.1f, 0.64f), DarkWood);
        r.With(Matrix4x4.CreateRotationY(0.4f), x => x.Box(new Vector3(0.05f, 0.78f, 0), new Vector3(0.4f, 0.36f, 0.4f), Wood));
    }

    private static void Pillar(MeshRecipe r)
    {
        var stone = Fixed(150, 144, 150);
        r.Box(new Vector3(0, 0.1f, 0), new Vector3(0.8f, 0.2f, 0.8f), stone);
        r.Lathe([new(0.27f, 0.2f), new(0.25f, 1.3f), new(0.18f, 1.45f)], 6, stone);
        r.With(Matrix4x4.CreateRotationZ(MathF.PI / 2 - 0.1f) * Matrix4x4.CreateTranslation(0.9f, 0.24f, 0.3f), x => x.Lathe([new(0.24f, -0.5f), new(0.24f, 0.4f)], 6, Fixed(136, 130, 138)));
    }

    /// A fence post and a rail to the next post, on the ground at both ends.
    public static void FenceSpan(MeshRecipe b, Vector3 from, Vector3 to, float height, bool rail, float lean)
    {
        b.With(Matrix4x4.CreateRotationZ(-lean) * Matrix4x4.CreateTranslation(from), r => r.Add(new OpenLathePart([new(0.15f, -0.2f), new(0.13f, height)], 4, DarkWood, MathF.PI / 4)));
        if (!rail) return;
        var up = new Vector3(MathF.Sin(lean), 1, 0);
        b.Add(new BeamPart(from + up * height * 0.72f, to + new Vector3(0, height * 0.66f, 0), 0.17f, Wood, 3));
    }

    /// The gate enemies come through, across the road: a race's palisade, arch or towers.
    public static void Gate(MeshRecipe b, string style, Matrix4x4 at, float width, float height, Color banner)
    {
        var flag = Fixed(banner);
        b.With(at, r =>
        {
            float half = width / 2;
            switch (style)
            {
                case "Arch":
                {
                    var stone = Fixed(96, 92, 104);
                    var dark = Fixed(70, 66, 80);
                    foreach (float s in new[] { -1f, 1f })
                    {
                        r.Box(new Vector3(s * (half + 0.5f), height * 0.5f, 0), new Vector3(1.1f, height, 1.1f), stone);
                        r.Box(new Vector3(s * (half + 0.5f), height + 0.15f, 0), new Vector3(1.35f, 0.3f, 1.35f), dark);
                        r.Lathe([new(0.28f, height + 0.3f), new(0f, height + 1.0f)], 4, dark, MathF.PI / 4);
                        Cloth(r, new Vector3(s * (half + 0.5f) - 0.4f, height - 0.4f, 0.58f), new Vector3(s * (half + 0.5f) + 0.4f, height - 0.4f, 0.58f), 1.8f, flag);
                    }
                    r.Box(new Vector3(0, height + 0.35f, 0), new Vector3(width + 0.2f, 0.7f, 0.8f), stone);
                    r.Sphere(new Vector3(0, height + 0.35f, 0.42f), 0.3f, Bone, 5, 3);
                    break;
                }
                case "Towers":
                {
                    var stone = Fixed(168, 160, 148);
                    var roof = Fixed(70, 84, 120);
                    foreach (float s in new[] { -1f, 1f })
                    {
                        float x = s * (half + 0.7f);
                        r.With(Matrix4x4.CreateTranslation(x, 0, 0), t => t
                            .Lathe([new(0.85f, 0f), new(0.75f, height)], 6, stone)
                            .Lathe([new(0.95f, height), new(0.95f, height + 0.35f)], 6, Fixed(150, 142, 130))
                            .Lathe([new(1.0f, height + 0.35f), new(0f, height + 1.7f)], 6, roof));
                        Cloth(r, new Vector3(x - 0.35f, height - 0.3f, 0.8f), new Vector3(x + 0.35f, height - 0.3f, 0.8f), 1.6f, flag);
                    }
                    r.Box(new Vector3(0, height - 0.4f, 0), new Vector3(width, 0.6f, 0.7f), Wood);
                    r.Box(new Vector3(0, height - 0.05f, 0), new Vector3(width, 0.12f, 0.8f), DarkWood);
                    break;
                }
                default: // a palisade of sharpened logs either side, a beam across with a skull
                {
                    for (int i = 0; i < 5; i++)
                        foreach (float s in new[] { -1f, 1f })
                        {
                            float x = s * (half + 0.25f + i * 0.42f);
                            float h = height * (1.05f - 0.12f * i) + (i % 2) * 0.25f;
                            r.With(Matrix4x4.CreateTranslation(x, 0, (i % 2) * 0.12f), t => t.Add(new OpenLathePart([new(0.22f, -0.1f), new(0.2f, h), new(0f, h + 0.45f)], 5, i % 2 == 0 ? Wood : Bark)));
                        }
                    r.Box(new Vector3(0, height * 0.92f, 0.1f), new Vector3(width + 1.4f, 0.32f, 0.32f), DarkWood);
                    r.Sphere(new Vector3(0, height * 0.92f + 0.35f, 0.18f), 0.32f, Bone, 5, 3);
                    foreach (float s in new[] { -1f, 1f })
                    {
                        r.With(Matrix4x4.CreateRotationZ(s * -1.0f) * Matrix4x4.CreateTranslation(s * 0.3f, height * 0.92f + 0.45f, 0.18f), t => t.Lathe([new(0.08f, 0f), new(0f, 0.5f)], 4, Bone));
                        Cloth(r, new Vector3(s * half * 0.6f - 0.35f, height * 0.92f - 0.1f, 0.28f), new Vector3(s * half * 0.6f + 0.35f, height * 0.92f - 0.1f, 0.28f), 1.3f, flag);
                    }
                    break;
                }
            }
        });
    }

    /// The player's camp at the end point, open towards the road (+z): a banner either side of the way
    /// in and a barricade of crossed stakes beside each; a piece that would stand where
    /// <paramref name="clear"/> says no (over the board) is left out.
    public static void PlayerCamp(MeshRecipe b, Matrix4x4 at, Color banner, float halfWidth, Func<Vector3, bool> clear)
    {
        var flag = Fixed(banner);
        foreach (float s in new[] { -1f, 1f })
        {
            var pole = new Vector3(s * halfWidth, 0, 0.4f);
            if (clear(Vector3.Transform(pole, at)))
                b.With(Matrix4x4.CreateScale(1.35f) * Matrix4x4.CreateTranslation(pole) * at, t => Banner(t, flag));
            // a log on crossed stakes, pointing at the road
            var a = new Vector3(s * (halfWidth + 0.6f), 0.55f, 0);
            var c = new Vector3(s * (halfWidth + 3.4f), 0.55f, -0.9f);
            if (!clear(Vector3.Transform(a, at)) || !clear(Vector3.Transform(c, at))) continue;
            b.With(at, r =>
            {
                r.Add(new BeamPart(a, c, 0.22f, Bark, 4));
                for (int i = 0; i < 3; i++)
                {
                    var m = Vector3.Lerp(a, c, (i + 0.5f) / 3);
                    r.Add(new BeamPart(m + new Vector3(0, -0.55f, -0.55f), m + new Vector3(0, 0.5f, 0.7f), 0.09f, Wood, 3));
                    r.Add(new BeamPart(m + new Vector3(0, -0.55f, 0.55f), m + new Vector3(0, 0.5f, -0.45f), 0.09f, Wood, 3));
                }
            });
        }
    }

    /// A flower: a five-cornered spot of colour, flat on the grass.
    public static void Flower(MeshRecipe b, Vector3 at, Color petals, float size)
    {
        var rim = new Vector3[5];
        for (int j = 0; j < rim.Length; j++)
        {
            float a = j * MathF.Tau / rim.Length;
            rim[j] = at + new Vector3(MathF.Sin(a) * size, 0.06f, MathF.Cos(a) * size);
        }
        b.Add(new FanPart(at + new Vector3(0, 0.06f, 0), rim, petals with { A = 0 }));
    }
}

/// A solid of revolution round y without the caps nobody sees (a trunk's foot in the ground, a
/// cone's base under its crown): rings of (radius, height) from bottom to top.
public sealed class OpenLathePart(Vector2[] rings, int sides, MeshPaint paint, float turn = 0, bool capBottom = false, bool capTop = true) : MeshPart
{
    public override void Build(MeshGeometry g)
    {
        float midY = 0;
        foreach (var r in rings) midY += r.Y;
        var centre = new Vector3(0, midY / rings.Length, 0);
        for (int i = 0; i + 1 < rings.Length; i++)
            for (int j = 0; j < sides; j++)
                g.Quad(Ring(rings[i], j), Ring(rings[i], j + 1), Ring(rings[i + 1], j + 1), Ring(rings[i + 1], j), paint.Color, centre);
        if (capBottom && rings[0].X > 1e-5f)
            for (int j = 0; j < sides; j++)
                g.Triangle(new Vector3(0, rings[0].Y, 0), Ring(rings[0], j), Ring(rings[0], j + 1), paint.Color, centre);
        var top = rings[^1];
        if (capTop && top.X > 1e-5f)
            for (int j = 0; j < sides; j++)
                g.Triangle(new Vector3(0, top.Y, 0), Ring(top, j), Ring(top, j + 1), paint.Color, centre);
    }

    private Vector3 Ring(Vector2 ring, int j)
    {
        float a = turn + j % sides * MathF.Tau / sides;
        return new Vector3(MathF.Sin(a) * ring.X, ring.Y, MathF.Cos(a) * ring.X);
    }
}

/// A beam of a few sides between two points, with no end caps (rails end in posts, bones in the grass).
public sealed class BeamPart(Vector3 from, Vector3 to, float thickness, MeshPaint paint, int sides = 4) : MeshPart
{
    public override void Build(MeshGeometry g)
    {
        var axis = to - from;
        if (axis.LengthSquared() < 1e-8f) return;
        axis = Vector3.Normalize(axis);
        var side = Vector3.Normalize(Vector3.Cross(axis, MathF.Abs(axis.Y) > 0.9f ? Vector3.UnitX : Vector3.UnitY)) * thickness / 2;
        var up = Vector3.Normalize(Vector3.Cross(side, axis)) * thickness / 2;
        var mid = (from + to) / 2;
        for (int i = 0; i < sides; i++)
        {
            float a0 = i * MathF.Tau / sides + MathF.PI / 4, a1 = (i + 1) % sides * MathF.Tau / sides + MathF.PI / 4;
            var p0 = side * MathF.Cos(a0) + up * MathF.Sin(a0);
            var p1 = side * MathF.Cos(a1) + up * MathF.Sin(a1);
            g.Quad(from + p0, to + p0, to + p1, from + p1, paint.Color, mid);
        }
    }
}
