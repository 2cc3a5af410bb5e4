using System.Numerics;
using Vanguard.Engine.Rendering;

namespace Vanguard.Game.Campaign;

/// What the campaign's level points look like: a stone platform with a top in the colour of the
/// level's race, and for a gift a chest on it, shut until the gift is taken. Units of the map point's
/// own space, origin on the ground at the point; the chest's front faces the map camera (−z).
public static class MapPointLooks
{
    /// Height of the platform's top, where the level's badge stands.
    public const float PLATFORM_TOP = 0.24f;
    public const float PLATFORM_RADIUS = 0.5f;

    private static readonly MeshPaint Stone = MeshPaint.Fixed(150, 146, 138);
    private static readonly MeshPaint StoneDark = MeshPaint.Fixed(112, 108, 104);
    private static readonly MeshPaint Wood = MeshPaint.Fixed(138, 86, 46);
    private static readonly MeshPaint WoodDark = MeshPaint.Fixed(98, 60, 34);
    private static readonly MeshPaint Brass = MeshPaint.Fixed(232, 186, 70);
    private static readonly MeshPaint Coins = MeshPaint.Fixed(255, 212, 80);

    /// A battle level's platform; its top takes the look's colour.
    public static readonly MeshRecipe Platform = MakePlatform("map platform", _ => { });

    public static readonly MeshRecipe ClosedChest = MakePlatform("map gift chest", r => Chest(r, open: false));
    public static readonly MeshRecipe OpenChest = MakePlatform("map gift chest, open", r => Chest(r, open: true));

    private static MeshRecipe MakePlatform(string name, Action<MeshRecipe> onTop)
    {
        var r = new MeshRecipe(name) { Shadow = true, ShadowWidth = 1.25f };
        const int sides = 10;
        // A worn stone drum: a wide foot, a step, and the race's colour laid into the top.
        r.Lathe([new(0.5f, 0), new(0.52f, 0.05f), new(0.5f, 0.12f), new(0.46f, 0.13f)], sides, StoneDark, 0.1f);
        r.Lathe([new(0.46f, 0.12f), new(0.44f, 0.22f), new(0.42f, PLATFORM_TOP)], sides, Stone, 0.1f);
        r.Lathe([new(0.34f, PLATFORM_TOP - 0.02f), new(0.34f, PLATFORM_TOP + 0.012f)], sides, MeshPaint.Tinted(), 0.1f);
        onTop(r);
        return r;
    }

    private static void Chest(MeshRecipe r, bool open)
    {
        const float w = 0.5f, d = 0.34f, h = 0.22f, y0 = PLATFORM_TOP;
        var body = new Vector3(0, y0 + h / 2, 0);
        r.Box(body, new Vector3(w, h, d), Wood);
        // Brass bands round the body and a plate for the lock at the front.
        r.Box(body + new Vector3(-w * 0.32f, 0, 0), new Vector3(0.05f, h + 0.01f, d + 0.01f), Brass);
        r.Box(body + new Vector3(w * 0.32f, 0, 0), new Vector3(0.05f, h + 0.01f, d + 0.01f), Brass);
        r.Box(new Vector3(0, y0 + 0.015f, 0), new Vector3(w + 0.012f, 0.03f, d + 0.012f), WoodDark);
        if (open)
        {
            // Gold heaped inside, the lid thrown back on its hinge at the rear.
            r.Box(new Vector3(0, y0 + h - 0.01f, 0), new Vector3(w - 0.05f, 0.02f, d - 0.05f), WoodDark);
            r.Sphere(new Vector3(0, y0 + h, 0.01f), 0.16f, Coins, 8, 4);
            r.Sphere(new Vector3(-0.12f, y0 + h - 0.02f, -0.04f), 0.09f, Coins, 6, 3);
            var hinge = Matrix4x4.CreateTranslation(0, 0, -d / 2) * Matrix4x4.CreateRotationX(1.9f) * Matrix4x4.CreateTranslation(0, y0 + h, d / 2);
            r.With(hinge, l => Lid(l, w, d));
            return;
        }
        r.With(Matrix4x4.CreateTranslation(0, y0 + h, 0), l => Lid(l, w, d));
        r.Box(new Vector3(0, y0 + h - 0.02f, -d / 2 - 0.01f), new Vector3(0.09f, 0.11f, 0.03f), Brass);
    }

    /// A rounded lid from its bottom edge up, a barrel's half laid along x.
    private static void Lid(MeshRecipe r, float w, float d)
    {
        r.With(Matrix4x4.CreateRotationZ(MathF.PI / 2) * Matrix4x4.CreateScale(1, 0.55f, 1), half =>
            half.Lathe([new(0, -w / 2), new(d / 2, -w / 2), new(d / 2, w / 2), new(0, w / 2)], 8, Wood, 0));
        r.Box(new Vector3(-w * 0.32f, 0.04f, 0), new Vector3(0.05f, 0.09f, d + 0.012f), Brass);
        r.Box(new Vector3(w * 0.32f, 0.04f, 0), new Vector3(0.05f, 0.09f, d + 0.012f), Brass);
    }
}
