using System.Numerics;
using Vanguard.Engine.Audio;
using Vanguard.Engine.Core;
using Vanguard.Engine.Physics;
using Vanguard.Engine.Platform;
using Vanguard.Engine.Rendering;
using Vanguard.Game.Combat;
using Vanguard.Game.Content;
using Vanguard.Game.Core;
using Vanguard.Game.Looks;
using Vanguard.Game.Services;

namespace Vanguard.Game.Board;

/// Effect templates the board shows on crystals and units.
public sealed record BoardEffects(SceneObject NewLevel, SceneObject DestroyCrystal, SceneObject RateBonus);

/// Builds a battle scene from the content files: the board with its crystal templates, a camera that
/// shows the board on one side of a landscape window and the field on the other, and the ground.
public static class BattleSceneBuilder
{
    public const string SCENE_NAME = "scene1";
    /// Draws tried when a scene is built to prove that its crystal templates can give a valid board.
    public const int CHECK_DRAWS = 20000;
    public const int MIN_KINDS = 3;
    private const int CHECK_SEED = 7;
    public const float BATTLE_SOUNDS_VOLUME = 0.8f;
    /// Behind the board in its own view: a dark slate, so the crystals' colours stand out and the
    /// view reads as the player's side of the battle.
    public static readonly Color BOARD_BACKDROP = new(12, 20, 30);
    /// A crystal's width at its first level, in world units: two thirds of a cell.
    public const float CRYSTAL_SIZE = 1.65f;
    /// Cut stone shines more than cloth: a sharper, brighter highlight.
    public const float CRYSTAL_GLOSS = 2f;

    /// Reads the board's content and registers the battle scene under the given name.
    public static void Register(World world, ContentFiles? files = null, string sceneName = SCENE_NAME)
    {
        files ??= ContentFiles.Default();
        var layout = BoardContent.ReadBattleScene(files);
        var crystals = BoardContent.ReadCrystals(files, layout.Board.CellsDistance);
        Register(world, layout, BuildCrystalTemplates(crystals), BuildEffects(), sceneName);
    }

    public static void Register(World world, BattleSceneFile layout, List<SceneObject> crystalTemplates, BoardEffects effects, string sceneName = SCENE_NAME)
        => world.Scenes.Register(sceneName, (w, _) => Build(w, sceneName, layout, crystalTemplates, effects));

    /// Builds the scene's objects now; stops with a message naming the scene when its crystal
    /// templates cannot give a board, as the board's draw would otherwise never end.
    public static GridManager1 Build(World world, string sceneName, BattleSceneFile layout, List<SceneObject> crystalTemplates, BoardEffects effects)
    {
        CheckBoardCanBeDrawn(world, sceneName, crystalTemplates, layout.Board.LinesCount, layout.Board.ColumnsCount);

        var cameraObject = world.CreateObject("Main Camera");
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = layout.Camera.FieldOfView;
        var eye = BoardContent.ToVector(layout.Camera.Position);
        cameraObject.Position = eye;
        cameraObject.Rotation = Rotations.LookRotation(BoardContent.ToVector(layout.Camera.LookAt) - eye, BoardContent.ToVector(layout.Camera.Up));
        world.MainCamera = camera;
        // The battle is heard from the camera: sounds placed by where they show.
        cameraObject.AddComponent<AudioListener>();
        // The scene's camera gives the view direction; where it stands follows the window.
        var fit = cameraObject.AddComponent<BattleCamera>();
        fit.Camera = camera;
        fit.LandscapeForward = Vector3.Normalize(BoardContent.ToVector(layout.Camera.LookAt) - eye);
        fit.LandscapeUp = BoardContent.ToVector(layout.Camera.Up);
        // The board from its own view, so its crystals are large whatever the field needs.
        var boardCamera = world.CreateObject("Board Camera").AddComponent<Camera>();
        boardCamera.FieldOfView = BattleCamera.BOARD_FIELD_OF_VIEW;
        boardCamera.Depth = 1;
        boardCamera.Background = BOARD_BACKDROP;
        fit.BoardCamera = boardCamera;

        if (layout.Ground is { } g)
        {
            // The field never blocks the board's pointer ray.
            var ground = world.CreateObject("Ground");
            ground.Layer = GridManager1.IGNORE_BOARD_RAY_LAYER;
            ground.Position = BoardContent.ToVector(g.Center);
            Color.TryParseHtml(g.Look, out var look);
            var mesh = ground.AddComponent<MeshLook>();
            mesh.Shape = ShapeKind.Box;
            mesh.Size = BoardContent.ToVector(g.Size);
            mesh.Color = look;
        }

        if (layout.Board.Backdrop is { } backdropLook)
        {
            var b = layout.Board;
            var backdrop = world.CreateObject("Board backdrop");
            backdrop.Layer = GridManager1.IGNORE_BOARD_RAY_LAYER;
            backdrop.Position = BoardContent.ToVector(b.Position)
                + new Vector3(-b.CellsDistance * (b.ColumnsCount - 1) / 2f, -1.0f, -b.CellsDistance * (b.LinesCount - 1) / 2f);
            Color.TryParseHtml(backdropLook, out var slab);
            var mesh = backdrop.AddComponent<MeshLook>();
            mesh.Shape = ShapeKind.Box;
            mesh.Size = new Vector3(b.CellsDistance * b.ColumnsCount + 0.4f, 0.3f, b.CellsDistance * b.LinesCount + 0.4f);
            mesh.Color = slab;
            var grid = world.CreateObject("Board cells");
            grid.Layer = GridManager1.IGNORE_BOARD_RAY_LAYER;
            grid.Position = BoardContent.ToVector(b.Position);
            var tiles = grid.AddComponent<MeshLook>();
            tiles.Recipe = BoardCells(b.LinesCount, b.ColumnsCount, b.CellsDistance, slab);
            tiles.Gloss = 0.3f;
        }

        var cells = layout.Board;
        var boardArea = new SceneryArea
        {
            Min = [-cells.CellsDistance * (cells.ColumnsCount - 0.5f), -cells.CellsDistance * (cells.LinesCount - 0.5f)],
            Max = [cells.CellsDistance * 0.5f, cells.CellsDistance * 0.5f],
        };
        BattleScenery.Build(world, BoardContent.ToVector(layout.Board.Position), boardArea, sceneName);

        // Detached until configured, so the board starts with the scene's values.
        var boardObject = new SceneObject("GridManager1");
        boardObject.Position = BoardContent.ToVector(layout.Board.Position);
        var board = boardObject.AddComponent<GridManager1>();
        board.LinesCount = layout.Board.LinesCount;
        board.ColumnsCount = layout.Board.ColumnsCount;
        board.CellsDistance = layout.Board.CellsDistance;
        board.CrystalPrefabs = new List<SceneObject>(crystalTemplates);
        board.NewLevelEffectPrefab = effects.NewLevel;
        board.DestroyCrystalEffectPrefab = effects.DestroyCrystal;
        board.RateBonusEffectPrefab = effects.RateBonus;
        board._battleSounds = BuildBattleSounds(world);
        // The keyboard's and gamepad's hands on the board, and what the board shows of every move.
        var cursor = boardObject.AddComponent<BoardCursor>();
        cursor.Board = board;
        var feedback = boardObject.AddComponent<BoardFeedback>();
        feedback.Board = board;
        feedback.Cursor = cursor;
        world.Spawn(boardObject);
        // The field's own bounds come with the field; until then the usual depth.
        fit.SetBounds(board.ViewBounds, board.FieldViewBounds(board.Transform.Position.Z - BattleField.DEFAULT_VIEW_DEPTH));
        return board;
    }

    /// Height of the cells' tiles over the board's origin: just over the slab's top.
    public const float TILE_TOP = -1.0f + 0.15f + 0.005f;

    /// A tile under each cell, in two lighter shades of the slab by turns, with the slab showing
    /// between them: the grid reads at a glance and the crystals' shadows show on it.
    public static MeshRecipe BoardCells(int lines, int columns, float spacing, Color slab)
    {
        static Color Lighter(Color c, float f) => new((byte)Math.Min(255, c.R * f), (byte)Math.Min(255, c.G * f), (byte)Math.Min(255, c.B * f), 0);
        var light = MeshPaint.Fixed(Lighter(slab, 1.7f));
        var dark = MeshPaint.Fixed(Lighter(slab, 1.45f));
        var recipe = new MeshRecipe($"board cells {lines}x{columns}");
        float top = TILE_TOP;
        float half = spacing * 0.47f;
        for (int i = 0; i < lines; i++)
            for (int j = 0; j < columns; j++)
            {
                var c = new Vector3(-j * spacing, top, -i * spacing);
                recipe.Quad(c + new Vector3(-half, 0, -half), c + new Vector3(half, 0, -half), c + new Vector3(half, 0, half), c + new Vector3(-half, 0, half),
                    ((i + j) & 1) == 0 ? light : dark, c - Vector3.UnitY);
            }
        return recipe;
    }

    private static BattleSounds BuildBattleSounds(World world)
    {
        SoundBank.EnsureIn(world.Audio);
        var obj = world.CreateObject("BattleSounds");
        obj.AddComponent<AudioSource>().Volume = BATTLE_SOUNDS_VOLUME;
        var sounds = obj.AddComponent<BattleSounds>();
        sounds.StartBattle = world.Audio.GetClip(SoundBank.BATTLE_START);
        sounds.Chime = world.Audio.GetClip(SoundBank.CRYSTAL);
        // The battle has its own theme while it is loaded; the map's comes back when it goes.
        obj.AddComponent<SceneMusic>().ClipName = SoundBank.MUSIC_BATTLE;
        // The victory fanfare is the victory title's own sound, heard once.
        sounds.Fiasco = world.Audio.GetClip(SoundBank.DEFEAT);
        return sounds;
    }

    /// Fails with a message naming the scene when the templates cannot give a board without a line
    /// and with two moves: too few kinds, a template that is no crystal, or no such board in many draws.
    public static void CheckBoardCanBeDrawn(World world, string sceneName, IReadOnlyList<SceneObject> templates, int lines, int columns)
    {
        string? problem = null;
        var kinds = new HashSet<string>(StringComparer.Ordinal);
        foreach (var t in templates)
        {
            if (t is null || t.GetComponent<CellCrystal>() is null)
            {
                problem = $"template '{t?.Name ?? "(none)"}' is not a crystal";
                break;
            }
            kinds.Add(t.Name);
        }
        if (problem is null && kinds.Count < MIN_KINDS)
            problem = $"{kinds.Count} kind(s) of crystal cannot fill a {lines}×{columns} board without lines; at least {MIN_KINDS} are needed";
        if (problem is null)
        {
            var probe = new SceneObject("board check").AddComponent<GridManager1>();
            probe.LinesCount = lines;
            probe.ColumnsCount = columns;
            probe.CrystalPrefabs = new List<SceneObject>(templates);
            probe.DrawRandom = new SeededRandom(CHECK_SEED);
            if (!probe.TryDrawValidAssignment(CHECK_DRAWS, out _))
                problem = $"no {lines}×{columns} board without a line and with two moves came out of {CHECK_DRAWS} draws of its {templates.Count} crystal templates";
        }
        if (problem is null) return;
        var message = $"battle scene '{sceneName}' cannot start: {problem}";
        world.Log.Error(message);
        throw new ContentException(BoardContent.CRYSTALS_FILE, "$.crystals", message);
    }

    /// One detached template per crystal kind: a trigger volume and one gem look per level.
    public static List<SceneObject> BuildCrystalTemplates(CrystalsFile file)
    {
        var list = new List<SceneObject>(file.Crystals.Count);
        foreach (var entry in file.Crystals)
        {
            var color = Enum.Parse<ColorTypes>(entry.Color);
            Color.TryParseHtml(entry.Look, out var look);
            var root = new SceneObject(entry.Name);
            var cell = root.AddComponent<CellCrystal>();
            cell.ColorType = color;
            var trigger = root.AddComponent<SphereCollider>();
            trigger.IsTrigger = true;
            trigger.Radius = file.TriggerRadius;
            var looks = root.AddChild("Look");
            cell.Look = looks;
            for (int level = 0; level < entry.Levels; level++)
            {
                var form = looks.AddChild($"Level{level}");
                var mesh = form.AddComponent<MeshLook>();
                mesh.Recipe = CrystalLooks.For(color, level);
                mesh.Color = look;
                mesh.Size = new Vector3(CRYSTAL_SIZE + 0.12f * level);
                mesh.Gloss = CRYSTAL_GLOSS;
                form.SetActive(level == 0);
                cell.LevelForms.Add(form);
            }
            var glow = looks.AddChild("Active");
            var glowLook = glow.AddComponent<MeshLook>();
            glowLook.Shape = ShapeKind.GroundDisc;
            glowLook.Color = look;
            glowLook.Emissive = true;
            glowLook.Size = new Vector3(2.1f, 0.05f, 2.1f);
            glowLook.Offset = new Vector3(0, -0.7f, 0);
            glow.SetActive(false);
            cell.Active = glow;
            CrystalGlint.AddTo(root, looks);
            list.Add(root);
        }
        return list;
    }

    public static BoardEffects BuildEffects()
    {
        // A rise flares gold and throws sparks up; a crystal taken away leaves a quick white ring.
        var rise = Effect("NewLevelEffect", ShapeKind.Sphere, new Color(255, 230, 120, 150), new Vector3(2.2f), fade: 0.45f);
        Sparks(rise, new Color(255, 220, 110), 12, 4f);
        var gone = Effect("DestroyCrystalEffect", ShapeKind.GroundDisc, new Color(255, 255, 255, 170), new Vector3(2f, 0.05f, 2f), fade: 0.3f);
        Sparks(gone, new Color(255, 255, 255), 8, 3f);
        return new BoardEffects(rise, gone,
            Effect("RateBonusEffect", ShapeKind.Cylinder, new Color(255, 150, 40), new Vector3(1.9f, 0.1f, 1.9f), fade: 0));

        static SceneObject Effect(string name, ShapeKind shape, Color color, Vector3 size, float fade)
        {
            var o = new SceneObject(name) { Layer = GridManager1.IGNORE_BOARD_RAY_LAYER };
            var look = o.AddComponent<MeshLook>();
            look.Shape = shape;
            look.Color = color;
            look.Size = size;
            look.Emissive = true;
            if (fade > 0) o.AddComponent<EffectFade>().Seconds = fade;
            return o;
        }

        static void Sparks(SceneObject o, Color color, int count, float speed)
        {
            var burst = o.AddComponent<ParticleBurst>();
            burst.Color = color;
            burst.EndColor = color with { A = 0 };
            burst.Count = count;
            burst.Speed = speed;
            burst.Lifetime = 0.55f;
            burst.Size = 0.16f;
            burst.Upwards = 0.8f;
        }
    }
}
