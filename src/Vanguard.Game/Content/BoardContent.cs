using System.Numerics;
using System.Text.Json.Serialization;
using Vanguard.Engine;

namespace Vanguard.Game.Content;

public sealed class CrystalsFile
{
    public float TriggerRadius { get; set; } = 0.9f;
    public List<CrystalEntry> Crystals { get; set; } = new();
}

public sealed class CrystalEntry
{
    public string Name { get; set; } = "";
    public string Color { get; set; } = "";
    public string Look { get; set; } = "#ffffff";
    public int Levels { get; set; } = 4;
}

public sealed class BattleSceneFile
{
    public BoardLayout Board { get; set; } = new();
    public CameraLayout Camera { get; set; } = new();
    public GroundLayout? Ground { get; set; }
}

public sealed class BoardLayout
{
    public float[] Position { get; set; } = [0, 0, 0];
    public int LinesCount { get; set; } = 5;
    public int ColumnsCount { get; set; } = 6;
    public float CellsDistance { get; set; } = 2.4f;
    /// Colour of the slab under the crystals; none leaves the ground showing.
    public string? Backdrop { get; set; }
}

public sealed class CameraLayout
{
    public float[] Position { get; set; } = [-5, 24, -17];
    public float[] LookAt { get; set; } = [-5, 0, -17];
    public float[] Up { get; set; } = [-1, 0, 0];
    public float FieldOfView { get; set; } = 50;
}

public sealed class GroundLayout
{
    public float[] Center { get; set; } = [0, 0, 0];
    public float[] Size { get; set; } = [1, 1, 1];
    public string Look { get; set; } = "#4a6b3a";
}

[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, ReadCommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(CrystalsFile))]
[JsonSerializable(typeof(BattleSceneFile))]
internal sealed partial class BoardJsonContext : JsonSerializerContext;

/// The board's data: crystal kinds and the battle scene layout, checked as they load.
public static class BoardContent
{
    public const string CRYSTALS_FILE = "crystals.json";
    public const string BATTLE_SCENE_FILE = "battle-scene.json";
    public const int MIN_LEVEL_FORMS = 1;

    public static CrystalsFile ReadCrystals(ContentFiles files, float cellsDistance = 2.4f)
        => CheckCrystals(files.Read(CRYSTALS_FILE, BoardJsonContext.Default.CrystalsFile), cellsDistance);

    public static CrystalsFile ParseCrystals(string text, float cellsDistance = 2.4f)
        => CheckCrystals(ContentFiles.Parse(CRYSTALS_FILE, text, BoardJsonContext.Default.CrystalsFile), cellsDistance);

    public static BattleSceneFile ReadBattleScene(ContentFiles files) => CheckBattleScene(files.Read(BATTLE_SCENE_FILE, BoardJsonContext.Default.BattleSceneFile));

    public static BattleSceneFile ParseBattleScene(string text)
        => CheckBattleScene(ContentFiles.Parse(BATTLE_SCENE_FILE, text, BoardJsonContext.Default.BattleSceneFile));

    /// Checks the crystal kinds against the board spacing: crystals at rest, and rocking as a hint
    /// (a sixteenth of the way to a neighbour), never touch.
    public static CrystalsFile CheckCrystals(CrystalsFile file, float cellsDistance)
    {
        const string f = CRYSTALS_FILE;
        ContentFiles.Check(file.Crystals is { Count: > 0 }, f, "$.crystals", "lists no crystal");
        float limit = cellsDistance * (1 - 1f / 16f) / 2f;
        ContentFiles.Check(file.TriggerRadius > 0 && file.TriggerRadius < limit, f, "$.triggerRadius",
            $"must be above 0 and below {limit:0.###} so crystals at rest never touch (cells are {cellsDistance:0.###} apart)");
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < file.Crystals.Count; i++)
        {
            var c = file.Crystals[i];
            string at = $"$.crystals[{i}]";
            ContentFiles.Check(c is not null, f, at, "is empty");
            ContentFiles.Check(!string.IsNullOrWhiteSpace(c!.Name), f, at + ".name", "is missing");
            ContentFiles.Check(names.Add(c.Name), f, at + ".name", $"'{c.Name}' is used twice");
            ContentFiles.Check(Enum.TryParse<ColorTypes>(c.Color, ignoreCase: false, out var color) && Enum.IsDefined(color), f, at + ".color",
                $"'{c.Color}' is not one of {string.Join(", ", Enum.GetNames<ColorTypes>())}");
            ContentFiles.Check(Color.TryParseHtml(c.Look, out _), f, at + ".look", $"'{c.Look}' is not a colour \"#RRGGBB\"");
            ContentFiles.Check(c.Levels >= MIN_LEVEL_FORMS, f, at + ".levels", $"must be at least {MIN_LEVEL_FORMS}");
        }
        return file;
    }

    public static BattleSceneFile CheckBattleScene(BattleSceneFile file)
    {
        const string f = BATTLE_SCENE_FILE;
        ContentFiles.Check(file.Board is not null, f, "$.board", "is missing");
        ContentFiles.Check(file.Camera is not null, f, "$.camera", "is missing");
        CheckVector(file.Board!.Position, "$.board.position");
        ContentFiles.Check(file.Board.LinesCount is >= 3 and <= 12, f, "$.board.linesCount", "must be between 3 and 12");
        ContentFiles.Check(file.Board.ColumnsCount is >= 3 and <= 12, f, "$.board.columnsCount", "must be between 3 and 12");
        ContentFiles.Check(file.Board.CellsDistance > 0, f, "$.board.cellsDistance", "must be above 0");
        ContentFiles.Check(file.Board.Backdrop is null || Color.TryParseHtml(file.Board.Backdrop, out _), f, "$.board.backdrop", $"'{file.Board.Backdrop}' is not a colour \"#RRGGBB\"");
        CheckVector(file.Camera!.Position, "$.camera.position");
        CheckVector(file.Camera.LookAt, "$.camera.lookAt");
        CheckVector(file.Camera.Up, "$.camera.up");
        ContentFiles.Check(ToVector(file.Camera.Position) != ToVector(file.Camera.LookAt), f, "$.camera.lookAt", "equals the camera position");
        ContentFiles.Check(file.Camera.FieldOfView is > 1 and < 179, f, "$.camera.fieldOfView", "must be between 1 and 179 degrees");
        if (file.Ground is { } g)
        {
            CheckVector(g.Center, "$.ground.center");
            CheckVector(g.Size, "$.ground.size");
            ContentFiles.Check(Color.TryParseHtml(g.Look, out _), f, "$.ground.look", $"'{g.Look}' is not a colour \"#RRGGBB\"");
        }
        return file;

        static void CheckVector(float[]? v, string path)
            => ContentFiles.Check(v is { Length: 3 } && v.All(float.IsFinite), BATTLE_SCENE_FILE, path, "must be three numbers [x, y, z]");
    }

    public static Vector3 ToVector(float[] v) => new(v[0], v[1], v[2]);
}
