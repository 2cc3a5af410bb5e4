/*
 * Builds a fixed battle scene entirely from code: Register hands Build to the world's scene list,
 * and Build makes the 3D field first and the interface second. The order matters because
 * BuildField returns the figures, with their ranks, that BuildInterface gives health bars. It also
 * sets the main camera, which FollowWorldPoint reads in each late update to place bars and popups
 * on screen. Positions come from loop formulas and the scenery from a fixed seed, so changing the
 * order of the random draws moves the trees and rocks that follow.
 */
using System.Numerics;
using Vanguard.Engine.Core;
using Vanguard.Engine.Rendering;
using Vanguard.Engine.Ui;
using Vanguard.Game.Core;
using Vanguard.Game.Looks;

namespace Vanguard.Desktop.Showcase;

/// Every shape, effect and widget kind at once, laid out like a battle: the visual check of the
/// renderer and the scene of its frame-time benchmark.
public static class ShowcaseScene
{
    public const string NAME = "showcase";

    /// <summary>
    /// Indexed from 0, while the crystal looks count colours from 1, so callers subtract or add one
    /// when they go between the two.
    /// </summary>
    public static readonly Color[] CrystalColors =
    [
        new(232, 64, 72), new(72, 200, 96), new(246, 206, 64), new(64, 140, 240), new(172, 96, 236),
    ];

    /// Colour of the top bar; the screenshot test looks for it.
    public static readonly Color TopBarColor = new(34, 40, 66, 235);
    public static readonly Color GroundColor = new(96, 148, 72);
    public static readonly Color ManaColor = new(70, 150, 255);

    /// <summary>
    /// The lambda captures nothing and builds into whichever world it is handed.
    /// </summary>
    public static void Register(World world) => world.Scenes.Register(NAME, static (w, _) => Build(w));

    public static void Build(World world)
    {
        var figures = BuildField(world);
        BuildInterface(world, figures);
    }

    // ---- the 3D field --------------------------------------------------------------------------

    private static SceneObject Shape(World w, string name, ShapeKind kind, Vector3 pos, Vector3 size, Color color, float yaw = 0, bool emissive = false)
        => Shape(w, name, PlainRecipes.For(kind), pos, size, color, yaw, emissive, plain: kind);

    /// <summary>
    /// The shared way to make a field object. When plain is set, the look gets that shape kind and
    /// the recipe is not applied; otherwise the recipe is used. A MeshLook is added in both cases,
    /// which BuildField relies on when it fetches the look of a unit or enemy.
    /// </summary>
    private static SceneObject Shape(World w, string name, MeshRecipe recipe, Vector3 pos, Vector3 size, Color color, float yaw = 0, bool emissive = false, ShapeKind? plain = null)
    {
        var o = w.CreateObject(name);
        o.Transform.Position = pos;
        o.Transform.Rotation = Rotations.Yaw(yaw);
        var look = o.AddComponent<MeshLook>();
        if (plain is { } kind) look.Shape = kind;
        else look.Recipe = recipe;
        look.Size = size;
        look.Color = color;
        look.Emissive = emissive;
        return o;
    }

    /// Builds the field; returns the figures with their ranks, for their labels.
    private static List<(MeshLook Look, int Rank)> BuildField(World w)
    {
        var figures = new List<(MeshLook, int)>();
        var cam = w.CreateObject("Main Camera");
        cam.Transform.Position = new Vector3(0, 13.5f, -12.5f);
        // The camera drops 13.5 over 14 units of depth, so it looks down at about 44 degrees.
        cam.Transform.LookAt(new Vector3(0, 0, 1.5f));
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 50;
        camera.Background = new Color(92, 136, 188);
        // FollowWorldPoint projects through World.MainCamera and does nothing without one, so the
        // bars and popups depend on this assignment.
        w.MainCamera = camera;

        Shape(w, "Ground", ShapeKind.Plane, new Vector3(0, 0, 6), new Vector3(60, 1, 50), GroundColor);
        // Raised 0.01 above the ground, since two surfaces at the same height would flicker
        // through each other. The ground discs on the road sit higher again, at 0.02.
        Shape(w, "Road", ShapeKind.Plane, new Vector3(-4.5f, 0.01f, 6), new Vector3(7, 1, 50), new Color(178, 150, 104));

        // The board: a stone slab with five rows of six crystals (screen left is world +x).
        Shape(w, "Board", ShapeKind.Box, new Vector3(5.2f, 0.15f, 0.6f), new Vector3(7.6f, 0.3f, 6.6f), new Color(70, 64, 84));
        // The rim is 0.5 larger than the slab in both directions, leaving a 0.25 border on each
        // side. Its top is at 0.16, below the slab's top at 0.3, so it shows only round the edge.
        Shape(w, "Board rim", ShapeKind.Box, new Vector3(5.2f, 0.08f, 0.6f), new Vector3(8.1f, 0.16f, 7.1f), new Color(150, 120, 80));
        for (int row = 0; row < 5; row++)
            for (int col = 0; col < 6; col++)
            {
                // Yields 1 to 5 with no randomness, so the board is the same on each build. Row 1,
                // column 2 gives (2 + 6 + 2) % 5 + 1 = 1, the first crystal colour.
                int colour = (row * 2 + col * 3 + row * col) % 5 + 1;
                // Cycles through levels 0 to 3; row 1, column 2 gives (1 + 4) % 4 = 1.
                int level = (row + col * 2) % 4;
                // The columns run from x 2.3 to 8.1 and the rows from z -1.9 to 3.1, whose
                // midpoints, 5.2 and 0.6, are the slab's centre. Changing the spacing or the
                // counts means moving the slab, the rim and the selection marker too.
                var p = new Vector3(2.3f + col * 1.16f, 0.85f, -1.9f + row * 1.25f);
                Shape(w, "Crystal", CrystalLooks.For(colour, level), p, new Vector3(0.95f), CrystalColors[colour - 1], yaw: 20 + col * 15);
            }
        // A selected crystal's marker
        Shape(w, "Selection", ShapeKind.GroundDisc, new Vector3(2.3f + 2 * 1.16f, 0.31f, -1.9f + 1.25f), new Vector3(1.2f, 1, 1.2f), new Color(255, 240, 150, 200));

        // Player units by race (rows) and rank (columns), facing the enemy (+z).
        int[] ranks = [1, 3, 5, 7];
        // Three races by four ranks make 12 units. The rows lie at z 1.7, 3.2 and 4.7, and the
        // columns run from x -1.6 to -6.25.
        for (int race = 1; race <= 3; race++)
            for (int i = 0; i < 4; i++)
            {
                var p = new Vector3(-1.6f - i * 1.55f, 0, 0.2f + race * 1.5f);
                // Race and column are added so that neighbours differ in colour; race 3 in the
                // last column gives (3 + 3) % 5 = 1.
                var unit = Shape(w, "Unit", FigureLooks.For(race, ranks[i]), p, new Vector3(1.45f), CrystalColors[(race + i) % 5]);
                figures.Add((unit.GetComponent<MeshLook>()!, ranks[i]));
            }
        // Enemies coming down the road, facing the player (-z).
        for (int i = 0; i < 12; i++)
        {
            int race = i % 3 + 1;
            // The remainder picks one of four columns and the whole-number division one of three
            // rows, so enemy 7 stands in column 3, row 1, at x -6.6, z 12.3.
            var p = new Vector3(-1.8f - (i % 4) * 1.6f, 0, 10.5f + (i / 4) * 1.8f);
            // Only the last column, enemies 3, 7 and 11, gets rank 5. With the race cycling by
            // three, those are races 1, 2 and 3, so each race shows its higher rank once.
            int rank = i % 4 == 3 ? 5 : 1;
            // BuildInterface recognises enemies by this object name when it colours their health
            // bars, so the two must change together.
            var enemy = Shape(w, "Enemy", FigureLooks.For(race, rank), p, new Vector3(1.4f), new Color(120, 60, 64), yaw: 180);
            figures.Add((enemy.GetComponent<MeshLook>()!, rank));
        }

        // Projectiles in flight with trails.
        for (int i = 0; i < 6; i++)
        {
            // Height alternates by two while depth and colour cycle by three, so the six shots
            // differ in their mix. Shot 4 flies at x -6.1, y 1.2, z 6.8 in the second colour.
            var p = new Vector3(-2.5f - i * 0.9f, 1.2f + (i % 2) * 0.3f, 6.2f + (i % 3) * 0.6f);
            var colour = i % 3 == 0 ? new Color(255, 200, 90) : i % 3 == 1 ? new Color(130, 210, 255) : new Color(200, 130, 255);
            var proj = Shape(w, "Projectile", ShellLooks.Projectile, p, new Vector3(0.35f, 0.35f, 0.7f), colour, emissive: true);
            var trail = proj.AddComponent<TrailLook>();
            // The trail takes the projectile's own colour at reduced alpha, so the two stay
            // matched when the colour changes.
            trail.Color = colour.WithAlpha(0.7f);
            trail.Length = 1.6f;
            trail.Width = 0.3f;
        }

        // Ground effects: a heal circle, a target ring, an explosion scorch.
        Shape(w, "Heal area", ShapeKind.GroundDisc, new Vector3(-3.2f, 0.02f, 3.2f), new Vector3(3.4f, 1, 3.4f), new Color(110, 255, 150, 110));
        Shape(w, "Target", ShapeKind.GroundDisc, new Vector3(-5.0f, 0.02f, 12.3f), new Vector3(2.2f, 1, 2.2f), new Color(255, 80, 70, 150));
        Shape(w, "Scorch", ShapeKind.GroundDisc, new Vector3(-2.4f, 0.02f, 10.8f), new Vector3(2.6f, 1, 2.6f), new Color(40, 20, 10, 130));
        Shape(w, "Zone", ShapeKind.GroundDisc, new Vector3(-4.6f, 0.02f, -2.8f), new Vector3(5f, 1, 2.4f), new Color(70, 150, 255, 150));

        // Particle bursts: a hit, a heal, an explosion (looping so the picture always has them).
        Burst(w, new Vector3(-2.4f, 0.8f, 10.8f), new Color(255, 190, 80), new Color(255, 60, 20, 0), 32, 4f, 1);
        // Negative gravity acts the opposite way to the default of 6, and the stronger upwards
        // share sets this heal apart from the other two bursts.
        Burst(w, new Vector3(-3.2f, 0.4f, 3.2f), new Color(150, 255, 170), new Color(255, 255, 255, 0), 26, 1.6f, 2, gravity: -1.5f, upwards: 0.9f);
        Burst(w, new Vector3(-5.0f, 1.0f, 12.3f), new Color(210, 150, 255), new Color(90, 60, 255, 0), 26, 2.6f, 3);

        // Scenery: trees, rocks and fence posts round the field.
        var rng = new SeededRandom(7);
        for (int i = 0; i < 40; i++)
        {
            float side = i % 2 == 0 ? 1 : -1;
            // Even trees go to the +x side and odd ones to the -x side, at least 9.5 from the
            // middle, which keeps them clear of the board's rim and the road.
            float x = side > 0 ? rng.Range(9.5f, 15f) : rng.Range(-15f, -9.5f);
            float z = rng.Range(-4f, 24f);
            float h = rng.Range(1.6f, 2.8f);
            Shape(w, "Trunk", ShapeKind.Cylinder, new Vector3(x, h * 0.2f, z), new Vector3(0.3f, h * 0.4f, 0.3f), new Color(110, 76, 50));
            // The trunk takes the lowest 0.4 of h and the crown the next 0.9, so the crown starts
            // where the trunk ends. For h = 2 the trunk reaches 0.8 and the crown, centred at 1.7
            // and 1.8 tall, spans 0.8 to 2.6.
            Shape(w, "Crown", ShapeKind.Cone, new Vector3(x, h * 0.4f + h * 0.45f, z), new Vector3(h * 0.7f, h * 0.9f, h * 0.7f), new Color((byte)rng.Range(40, 70), (byte)rng.Range(110, 150), (byte)rng.Range(60, 80)));
        }
        for (int i = 0; i < 30; i++)
        {
            float x = rng.Range(-14f, 14f);
            float z = rng.Range(14f, 26f);
            // The first ten rocks are drawn again to lie beside the field instead of behind it.
            // The two earlier draws are still used up, so moving them into an else branch would
            // shift the later rocks.
            if (i < 10) { x = rng.Range(8f, 11f) * (i % 2 == 0 ? 1 : -1); z = rng.Range(-3f, 12f); }
            float s = rng.Range(0.4f, 1.1f);
            // The centre is at 0.3 s but half the height is 0.4 s, so each rock sinks 0.1 s into
            // the ground instead of resting on a point.
            Shape(w, "Rock", ShapeKind.Sphere, new Vector3(x, s * 0.3f, z), new Vector3(s * 1.3f, s * 0.8f, s), new Color(138, 134, 128), yaw: rng.Range(0f, 360f));
        }
        for (int i = 0; i < 24; i++)
        {
            float z = -3f + i * 1.2f;
            // The road spans x -8 to -1, so both lines of posts stand 0.3 outside it. The second
            // line is shifted by 0.6, half the spacing, which staggers the pairs.
            Shape(w, "Post", ShapeKind.Box, new Vector3(-8.3f, 0.4f, z), new Vector3(0.18f, 0.8f, 0.18f), new Color(140, 100, 64));
            Shape(w, "Post", ShapeKind.Box, new Vector3(-0.7f, 0.4f, z + 0.6f), new Vector3(0.18f, 0.8f, 0.18f), new Color(140, 100, 64));
        }
        Shape(w, "Banner pole", ShapeKind.Cylinder, new Vector3(-0.9f, 1.5f, -2.6f), new Vector3(0.12f, 3f, 0.12f), new Color(200, 190, 170));
        Shape(w, "Gold orb", ShapeKind.Sphere, new Vector3(-0.9f, 3.1f, -2.6f), new Vector3(0.35f), new Color(250, 200, 70));
        return figures;
    }

    /// <summary>
    /// The callers pass end colours with zero alpha, so the particles fade out as they change
    /// colour. The seed is passed in so that each burst has its own repeatable pattern.
    /// </summary>
    private static void Burst(World w, Vector3 at, Color start, Color end, int count, float speed, int seed, float gravity = 6f, float upwards = 0.5f)
    {
        var o = w.CreateObject("Burst");
        o.Transform.Position = at;
        var b = o.AddComponent<ParticleBurst>();
        b.Color = start;
        b.EndColor = end;
        b.Count = count;
        b.Speed = speed;
        b.Seed = seed;
        b.Loop = true;
        b.Lifetime = 1.1f;
        b.Size = 0.22f;
        b.Gravity = gravity;
        b.Upwards = upwards;
    }

    // ---- the interface -------------------------------------------------------------------------

    private static readonly Picture Panel = new("panel", PictureKind.RoundedPanel) { CornerRadius = 14 };
    private static readonly Picture SmallPanel = new("small panel", PictureKind.RoundedPanel) { CornerRadius = 10 };
    private static readonly Picture BarPicture = new("bar", PictureKind.Bar);

    /// <summary>
    /// The base of the interface helpers: it adds the RectTransform and places it in the parent. A
    /// null pivot is passed on, leaving the choice to Place.
    /// </summary>
    private static SceneObject Node(SceneObject parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, Vector2? pivot = null)
    {
        var o = parent.AddChild(name);
        o.AddComponent<RectTransform>().Place(anchor, offset, size, pivot);
        return o;
    }

    /// <summary>
    /// A null picture is allowed. The Image is returned rather than its object, so callers can set
    /// a fill or go on to SceneObject to add children.
    /// </summary>
    private static Image Img(SceneObject parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, Picture? picture, Color color, Vector2? pivot = null)
    {
        var o = Node(parent, name, anchor, offset, size, pivot);
        var img = o.AddComponent<Image>();
        img.Picture = picture;
        img.Color = color;
        return img;
    }

    private static Text Label(SceneObject parent, string content, Vector2 anchor, Vector2 offset, Vector2 size, float fontSize, Color color, TextAlign align = TextAlign.Center, bool bold = false, bool outline = false, Vector2? pivot = null)
    {
        var o = Node(parent, "Text", anchor, offset, size, pivot);
        var t = o.AddComponent<Text>();
        t.Content = content;
        t.FontSize = fontSize;
        t.Color = color;
        t.Alignment = align;
        t.Bold = bold;
        t.Outline = outline;
        return t;
    }

    /// <summary>
    /// Anchors are fractions of the parent with y growing upwards, so (0, 1) is the top left.
    /// Offsets inward from the top or the right edge are therefore negative.
    /// </summary>
    private static readonly Vector2 TopLeft = new(0, 1), TopRight = new(1, 1), BottomLeft = new(0, 0), BottomRight = new(1, 0), Centre = new(0.5f, 0.5f), Top = new(0.5f, 1);

    private static void BuildInterface(World w, List<(MeshLook Look, int Rank)> figures)
    {
        var canvasObj = w.CreateObject("Canvas");
        canvasObj.AddComponent<Canvas>();
        canvasObj.AddComponent<RectTransform>();
        var white = Color.White;
        var cream = new Color(250, 244, 228);
        var gold = new Color(255, 206, 72);

        // Top bar: stars, gold, mana, level name, options.
        var bar = Img(canvasObj, "Top bar", TopLeft, new Vector2(12, -10), new Vector2(1256, 64), Panel, TopBarColor).SceneObject;
        // The stars sit 46 apart, at 36, 82 and 128; the first two are gold and the third grey, to
        // show both states.
        for (int i = 0; i < 3; i++)
            Img(bar, "Star", new Vector2(0, 0.5f), new Vector2(36 + i * 46, 0), new Vector2(44, 44), new Picture("star", PictureKind.Star), i < 2 ? gold : new Color(90, 90, 110), new Vector2(0.5f, 0.5f));
        Img(bar, "Coin", new Vector2(0, 0.5f), new Vector2(204, 0), new Vector2(38, 38), new Picture("coin", IconLooks.Coin), gold, Centre);
        Label(bar, "12,450", new Vector2(0, 0.5f), new Vector2(230, 0), new Vector2(130, 40), 28, cream, TextAlign.Left, bold: true, pivot: new Vector2(0, 0.5f));
        Label(bar, "Level 3 · The Green Pass", Centre, Vector2.Zero, new Vector2(420, 44), 30, cream, bold: true);
        Img(bar, "Energy", new Vector2(1, 0.5f), new Vector2(-408, 0), new Vector2(36, 36), new Picture("energy", IconLooks.Energy), new Color(120, 200, 255), Centre);
        var mana = Img(bar, "Mana", new Vector2(1, 0.5f), new Vector2(-250, 0), new Vector2(260, 26), BarPicture, ManaColor, Centre);
        mana.Fill = FillMethod.Horizontal;
        // Set apart from the "65 / 100" label below, so change both together.
        mana.FillAmount = 0.65f;
        Label(mana.SceneObject, "65 / 100", Centre, Vector2.Zero, new Vector2(200, 26), 18, white, bold: true, outline: true);
        var gearButton = Img(bar, "Options", new Vector2(1, 0.5f), new Vector2(-40, 0), new Vector2(44, 44), new Picture("gear", PictureKind.Gear), new Color(210, 214, 230), Centre);
        gearButton.SceneObject.AddComponent<Button>();

        // Unit cards along the bottom, one per crystal colour.
        string[] names = ["Knight", "Orc Brute", "Archer", "Mage", "Lich"];
        int[] races = [1, 2, 1, 1, 3];
        // The names, races and colours are read by the same index, so each array needs at least
        // five entries. Cards are 124 wide at a step of 132, which leaves gaps of 8.
        for (int i = 0; i < 5; i++)
        {
            var c = CrystalColors[i];
            var card = Img(canvasObj, "Card", BottomLeft, new Vector2(16 + i * 132, 14), new Vector2(124, 150), Panel, Color.Lerp(c, new Color(30, 30, 40), 0.45f)).SceneObject;
            // The figure's own portrait, rendered by the window.
            Img(card, "Portrait", Top, new Vector2(0, -10), new Vector2(64, 64), PortraitLooks.PictureOf(names[i], (Races)races[i], (RankTypes)(1 + 2 * (i % 4)), c), Color.White, new Vector2(0.5f, 1));
            Img(card, "Gem", TopLeft, new Vector2(8, -8), new Vector2(26, 26), new Picture("gem", IconLooks.Crystal(i + 1)), c);
            Label(card, names[i], Top, new Vector2(0, -76), new Vector2(120, 26), 18, cream, bold: true, outline: true, pivot: new Vector2(0.5f, 1));
            var hp = Img(card, "Health", new Vector2(0.5f, 0), new Vector2(0, 28), new Vector2(104, 16), BarPicture, new Color(90, 220, 100), new Vector2(0.5f, 0.5f));
            hp.Fill = FillMethod.Horizontal;
            // Falls by 0.17 a card, from full to 0.32 on the fifth, so several fill lengths are on
            // show and none is empty.
            hp.FillAmount = 1f - i * 0.17f;
            Label(card, $"Lv {3 + i}", new Vector2(0.5f, 0), new Vector2(0, 8), new Vector2(110, 20), 15, new Color(230, 230, 240), pivot: new Vector2(0.5f, 0));
            // Only the fourth card is cooling down. The overlay repeats the portrait's anchor,
            // offset, size and pivot so that it covers it exactly; a change to one belongs in
            // both.
            if (i == 3)
            {
                var cool = Img(card, "Cooldown", Top, new Vector2(0, -10), new Vector2(64, 64), new Picture("unit", IconLooks.Portrait(Races.Human)), Color.Lerp(c, Color.White, 0.35f), new Vector2(0.5f, 1));
                cool.Fill = FillMethod.Radial360;
                cool.FillAmount = 0.4f;
            }
        }

        // Right panel: the army list in a scroll view, clipped.
        var side = Img(canvasObj, "Army panel", TopRight, new Vector2(-12, -86), new Vector2(330, 400), Panel, new Color(38, 44, 70, 235), new Vector2(1, 1)).SceneObject;
        Label(side, "Army", Top, new Vector2(0, -8), new Vector2(300, 36), 26, gold, bold: true, pivot: new Vector2(0.5f, 1));
        var viewport = Node(side, "Viewport", new Vector2(0.5f, 0), new Vector2(0, 12), new Vector2(306, 336), new Vector2(0.5f, 0));
        // The mask clips the rows, since the content is 800 tall and the viewport only 336. The
        // image gives the viewport its dark backing.
        viewport.AddComponent<Mask>();
        var viewImage = viewport.AddComponent<Image>();
        viewImage.Color = new Color(20, 24, 40, 160);
        // Twelve rows of 58, eleven gaps of 6 and the padding of 12 come to 774, which fits in
        // 800. The height is fixed, so more rows need a larger number.
        var content = Node(viewport, "Content", TopLeft, Vector2.Zero, new Vector2(306, 800), new Vector2(0, 1));
        var layout = content.AddComponent<LayoutGroup>();
        layout.Direction = LayoutDirection.Vertical;
        layout.Spacing = 6;
        layout.Padding = new Vector4(6, 6, 6, 6);
        string[] army = ["Squire", "Footman", "Knight", "Paladin", "Goblin", "Orc", "Warlord", "Troll", "Skeleton", "Ghoul", "Wraith", "Lich King"];
        for (int i = 0; i < army.Length; i++)
        {
            // Rows pass a zero offset because the layout group stacks them. Their width of 294 is
            // the content's 306 less the padding of 6 on each side.
            var row = Img(content, "Row", TopLeft, Vector2.Zero, new Vector2(294, 58), SmallPanel, i % 2 == 0 ? new Color(62, 70, 104) : new Color(54, 60, 92)).SceneObject;
            Img(row, "Gem", new Vector2(0, 0.5f), new Vector2(28, 0), new Vector2(34, 34), new Picture("gem", IconLooks.Crystal(i % 5 + 1)), CrystalColors[i % 5], Centre);
            Label(row, army[i], new Vector2(0, 0.5f), new Vector2(54, 8), new Vector2(150, 26), 20, cream, TextAlign.Left, bold: true, pivot: new Vector2(0, 0.5f));
            // The rank text repeats 1, 3, 5, 7 down the list, while the level is simply the row
            // number counted from 1.
            Label(row, $"Rank {(i % 4) * 2 + 1} · Lv {i + 1}", new Vector2(0, 0.5f), new Vector2(54, -13), new Vector2(150, 20), 14, new Color(190, 196, 220), TextAlign.Left, pivot: new Vector2(0, 0.5f));
            Img(row, "Coin", new Vector2(1, 0.5f), new Vector2(-70, 0), new Vector2(24, 24), new Picture("coin", IconLooks.Coin), gold, Centre);
            Label(row, $"{(i + 1) * 150}", new Vector2(1, 0.5f), new Vector2(-10, 0), new Vector2(52, 24), 18, gold, TextAlign.Right, bold: true, pivot: new Vector2(1, 0.5f));
        }
        var scroll = side.AddComponent<ScrollView>();
        // Viewport and content must have been created with their RectTransforms by now, which Node
        // has done for both.
        scroll.Viewport = viewport.GetComponent<RectTransform>();
        scroll.Content = content.GetComponent<RectTransform>();
        scroll.NormalizedPosition = 0.1f;

        // Buttons: normal, and disabled with a lock.
        var play = Img(canvasObj, "Fight", BottomRight, new Vector2(-12, 86), new Vector2(200, 64), Panel, new Color(76, 180, 84), new Vector2(1, 0));
        play.SceneObject.AddComponent<Button>();
        Label(play.SceneObject, "Fight!", Centre, Vector2.Zero, new Vector2(190, 56), 32, white, bold: true, outline: true);
        var locked = Img(canvasObj, "Locked", BottomRight, new Vector2(-222, 86), new Vector2(130, 64), Panel, new Color(200, 120, 60), new Vector2(1, 0));
        // Interactable is switched off on the button itself; the lock picture is only an ordinary
        // child image added by hand.
        locked.SceneObject.AddComponent<Button>().Interactable = false;
        Img(locked.SceneObject, "Lock", new Vector2(0, 0.5f), new Vector2(30, 0), new Vector2(34, 34), new Picture("lock", PictureKind.Lock), new Color(250, 230, 180), Centre);
        Label(locked.SceneObject, "Shop", new Vector2(0, 0.5f), new Vector2(52, 0), new Vector2(70, 40), 22, white, TextAlign.Left, bold: true, pivot: new Vector2(0, 0.5f));

        // Language drop-down, open.
        var ddImage = Img(canvasObj, "Language", TopLeft, new Vector2(12, -86), new Vector2(200, 40), SmallPanel, new Color(60, 66, 100), new Vector2(0, 1));
        var dd = ddImage.SceneObject.AddComponent<Dropdown>();
        dd.Options.AddRange(["English", "Русский", "Deutsch"]);
        dd.RowHeight = 36;
        dd.FontSize = 20;
        // Expanded from the start, so the option rows are in the picture without a click.
        dd.IsExpanded = true;

        // Every icon in a tray, with a radial timer.
        var tray = Img(canvasObj, "Icons", BottomRight, new Vector2(-12, 12), new Vector2(590, 64), Panel, new Color(28, 32, 52, 220), new Vector2(1, 0)).SceneObject;
        Picture Plain(PictureKind kind) => new(kind.ToString(), kind);
        Picture Drawn(string name, IconDrawing drawing) => new(name, drawing);
        Picture[] icons = [Plain(PictureKind.Heart), Drawn("Sword", IconLooks.Sword), Drawn("Shield", IconLooks.Shield), Plain(PictureKind.Arrow), Drawn("Gift", IconLooks.Gift), Plain(PictureKind.Cross), Plain(PictureKind.Check),
            Drawn("Energy", IconLooks.Energy), Plain(PictureKind.Ring), Plain(PictureKind.Circle), Plain(PictureKind.Lock), Plain(PictureKind.Gear)];
        // Paired with icons by index, twelve of each. An icon without a colour here would throw in
        // the loop below.
        Color[] iconColors = [new(240, 80, 90), new(200, 210, 225), new(90, 140, 230), new(230, 220, 200), new(220, 80, 120), new(240, 90, 80), new(100, 220, 110), new(255, 220, 90), new(170, 120, 255), new(255, 170, 70), new(240, 200, 120), new(180, 190, 210)];
        // The last icon is centred at 30 + 11 * 44 = 514 and ends at 533, while the timer starts
        // at 535 in the 590 wide tray. A thirteenth icon would land right on the timer, at 558.
        for (int i = 0; i < icons.Length; i++)
            Img(tray, icons[i].Name, new Vector2(0, 0.5f), new Vector2(30 + i * 44, 0), new Vector2(38, 38), icons[i], iconColors[i], Centre);
        var timer = Img(tray, "Timer", new Vector2(1, 0.5f), new Vector2(-32, 0), new Vector2(46, 46), new Picture("ring", PictureKind.Ring), new Color(120, 220, 255), Centre);
        timer.Fill = FillMethod.Radial360;
        timer.FillAmount = 0.7f;
        Label(timer.SceneObject, "12", Centre, Vector2.Zero, new Vector2(40, 30), 18, white, bold: true);

        // Battle popups and health bars that follow units on the field.
        var hud = Node(canvasObj, "Battle labels", BottomLeft, Vector2.Zero, Vector2.Zero);
        foreach (var (unit, rank) in figures)
        {
            var follow = Node(hud, "Health", BottomLeft, Vector2.Zero, new Vector2(40, 8));
            var img = follow.AddComponent<Image>();
            img.Picture = BarPicture;
            img.Color = unit.SceneObject.Name == "Enemy" ? new Color(240, 80, 70) : new Color(100, 230, 110);
            img.Fill = FillMethod.Horizontal;
            // Varies the fill by position instead of at random. The figures stand at negative x,
            // so the product is positive: x -1.6 gives 0.35 + 0.144 = 0.494 and x -6.6 gives
            // 0.944. A figure at positive x would give a negative remainder and a fill below 0.35.
            img.FillAmount = 0.35f + (unit.SceneObject.Transform.Position.X * -0.09f % 0.6f);
            follow.AddComponent<FollowWorldPoint>().Target = unit.Transform;
            // Anchored to the bar's left edge with its pivot on the right, so the rank number sits
            // just outside the bar and moves with it.
            Label(follow, rank.ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector2(0, 0.5f), new Vector2(-2, 0), new Vector2(16, 16), 13, Color.White, TextAlign.Right, bold: true, outline: true, pivot: new Vector2(1, 0.5f));
        }
        Popup(hud, "-24", new Vector3(-2.6f, 1.4f, 8.6f), new Color(255, 96, 80), 30);
        Popup(hud, "+15", new Vector3(-2.2f, 2.6f, 2.6f), new Color(120, 255, 140), 26);
        Popup(hud, "Critical!", new Vector3(-6.2f, 1.6f, 8.4f), new Color(255, 220, 90), 24);
        Popup(hud, "-7", new Vector3(-7.6f, 2.0f, 6.8f), new Color(255, 150, 80), 22);
    }

    private static void Popup(SceneObject parent, string text, Vector3 at, Color color, float size)
    {
        var o = Node(parent, "Popup", BottomLeft, Vector2.Zero, new Vector2(160, 40));
        var t = o.AddComponent<Text>();
        t.Content = text;
        t.FontSize = size;
        t.Color = color;
        t.Bold = true;
        t.Outline = true;
        var follow = o.AddComponent<FollowWorldPoint>();
        follow.Point = at;
        // Popup points already include their height above the field, so the default lift meant for
        // figures is switched off.
        follow.Height = 0;
    }
}

/// Keeps an interface element over a point of the field (health bars, popups).
public sealed class FollowWorldPoint : Behaviour
{
    /// <summary>
    /// Takes precedence over Point, which is used only when this is null.
    /// </summary>
    public Transform? Target;
    public Vector3 Point;
    /// <summary>
    /// Lift in world units above the target or point, enough by default to clear a figure whose
    /// position is at its feet.
    /// </summary>
    public float Height = 1.75f;

    /// <summary>
    /// Runs in the late update so that positions changed during the frame's normal updates are
    /// already in place; done earlier, a label could trail its unit by a frame.
    /// </summary>
    protected override void LateUpdate()
    {
        var cam = World.MainCamera;
        var rt = GetComponent<RectTransform>();
        // Without a camera or a RectTransform the element stays where it was last put.
        if (!cam.Exists() || rt is null) return;
        // The lift is added in the world before projecting, so its size on screen follows the
        // perspective. A unit at (-1.6, 0, 1.7) is followed at (-1.6, 1.75, 1.7).
        var world = (Target?.Position ?? Point) + new Vector3(0, Height, 0);
        var s = cam.WorldToScreenPoint(world);
        rt.ScreenPosition = new Vector2(s.X, s.Y);
    }
}
