/*
 * Holds the JSON shapes of the crystal catalogue and the battle scene layout, with the rules that
 * span several fields and so do not fit an attribute. The Read methods take their text from
 * ContentFiles and the Parse methods from a string; both go through the schema objects of
 * ContentSchema. Crystals then pass CheckSpacing, which needs the distance between cells, a value
 * of the other file, so the caller has to hand it in. Broken rules are reported through
 * ContentFiles.Check with the file name and the JSON path of the offending value.
 */
using System.Numerics;
using System.Text.Json.Serialization;
using Vanguard.Game.Campaign;
using Vanguard.Game.Core;

namespace Vanguard.Game.Content;

public sealed class CrystalsFile
{
    /// <summary>
    /// The attribute is only a coarse bound. CheckSpacing sets the tighter one, which depends on
    /// the cell distance.
    /// </summary>
    [Range(0, 100, AboveMin = true)] public float TriggerRadius { get; set; } = 0.9f;
    [JsonRequired, Entries(1, 20)] public List<CrystalEntry> Crystals { get; set; } = new();
}

public sealed class CrystalEntry
{
    [JsonRequired, NotBlank] public string Name { get; set; } = "";
    /// <summary>
    /// Must be the exact name of a ColorTypes member. It stays a string here, as BoardJsonContext
    /// has no string enum converter, and CheckCrystals does the matching.
    /// </summary>
    [JsonRequired] public string Color { get; set; } = "";
    [Colour] public string Look { get; set; } = "#ffffff";
    /// Forms a crystal takes before it heals instead of rising.
    [Range(BoardContent.MIN_LEVEL_FORMS, 10)] public int Levels { get; set; } = 4;
}

public sealed class BattleSceneFile
{
    /// The battle scenes this layout builds; levels name one of them.
    [Entries(1, 50)] public List<string> Scenes { get; set; } = [MapManager.RESTART_SCENE];
    public BoardLayout Board { get; set; } = new();
    public CameraLayout Camera { get; set; } = new();
    public GroundLayout? Ground { get; set; }
}

public sealed class BoardLayout
{
    [Entries(3, 3), Range(-1e4, 1e4)] public float[] Position { get; set; } = [0, 0, 0];
    [Range(3, 12)] public int LinesCount { get; set; } = 5;
    [Range(3, 12)] public int ColumnsCount { get; set; } = 6;
    /// <summary>
    /// The default 2.4 is repeated as the default argument of ReadCrystals and ParseCrystals;
    /// change them together.
    /// </summary>
    [Range(0, 100, AboveMin = true)] public float CellsDistance { get; set; } = 2.4f;
    /// Colour of the slab under the crystals; none leaves the ground showing.
    [Colour] public string? Backdrop { get; set; }
}

public sealed class CameraLayout
{
    [Entries(3, 3), Range(-1e4, 1e4)] public float[] Position { get; set; } = [-5, 24, -17];
    [Entries(3, 3), Range(-1e4, 1e4)] public float[] LookAt { get; set; } = [-5, 0, -17];
    /// <summary>
    /// The default view runs straight down (only Y differs between Position and LookAt), so a
    /// vertical Up would be parallel to it; the default therefore lies along negative X.
    /// </summary>
    [Entries(3, 3), Range(-1e4, 1e4)] public float[] Up { get; set; } = [-1, 0, 0];
    [Range(1, 179, AboveMin = true, BelowMax = true)] public float FieldOfView { get; set; } = 50;
}

public sealed class GroundLayout
{
    [Entries(3, 3), Range(-1e4, 1e4)] public float[] Center { get; set; } = [0, 0, 0];
    [Entries(3, 3), Range(0, 1e4)] public float[] Size { get; set; } = [1, 1, 1];
    [Colour] public string Look { get; set; } = "#4a6b3a";
}

[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, ReadCommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow)]
[JsonSerializable(typeof(CrystalsFile))]
[JsonSerializable(typeof(BattleSceneFile))]
internal sealed partial class BoardJsonContext : JsonSerializerContext;

/// The board's data: crystal kinds and the battle scene layout, checked as they load.
public static class BoardContent
{
    public const string CRYSTALS_FILE = "crystals.json";
    public const string BATTLE_SCENE_FILE = "battle-scene.json";
    public const int MIN_LEVEL_FORMS = 1;

    /// Scene names the game gives other scenes: a battle scene of that name would replace them.
    private static readonly string[] ReservedScenes = [GameBoot.START_SCENE, MapManager.MAP_SCENE];

    /// <summary>
    /// Pass the CellsDistance of the layout in use; the default argument fits only a layout that
    /// keeps the default distance.
    /// </summary>
    public static CrystalsFile ReadCrystals(ContentFiles files, float cellsDistance = 2.4f)
        => CheckSpacing(ContentSchema.Crystals.Read(files), cellsDistance);

    public static CrystalsFile ParseCrystals(string text, float cellsDistance = 2.4f)
        => CheckSpacing(ContentSchema.Crystals.Parse(text), cellsDistance);

    public static BattleSceneFile ReadBattleScene(ContentFiles files) => ContentSchema.BattleScene.Read(files);

    public static BattleSceneFile ParseBattleScene(string text) => ContentSchema.BattleScene.Parse(text);

    internal static void CheckCrystals(CrystalsFile file)
    {
        const string f = CRYSTALS_FILE;
        // Ordinal comparison: names that differ only in case count as two crystals.
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < file.Crystals.Count; i++)
        {
            var c = file.Crystals[i];
            string at = $"$.crystals[{i}]";
            ContentFiles.Check(names.Add(c.Name), f, at + ".name", $"'{c.Name}' is used twice");
            // TryParse also accepts numbers, so parsing alone is not enough: "1" may parse, but
            // ToString then gives the member's name, which differs from "1", and the check fails.
            ContentFiles.Check(Enum.TryParse<ColorTypes>(c.Color, ignoreCase: false, out var color) && Enum.IsDefined(color) && c.Color == color.ToString(), f, at + ".color",
                $"'{c.Color}' is not one of {string.Join(", ", Enum.GetNames<ColorTypes>())}");
        }
    }

    /// Crystals at rest, and rocking as a hint (a sixteenth of the way to a neighbour), never touch.
    public static CrystalsFile CheckSpacing(CrystalsFile file, float cellsDistance)
    {
        // Rocking uses up a sixteenth of the gap, and two radii share the rest: 2.4 * 15/16 / 2 =
        // 1.125. The default radius 0.9 passes, while 1.125 itself fails.
        float limit = cellsDistance * (1 - 1f / 16f) / 2f;
        ContentFiles.Check(file.TriggerRadius < limit, CRYSTALS_FILE, "$.triggerRadius",
            $"must be below {limit:0.###} so crystals at rest never touch (cells are {cellsDistance:0.###} apart in {BATTLE_SCENE_FILE})");
        return file;
    }

    internal static void CheckBattleScene(BattleSceneFile file)
    {
        const string f = BATTLE_SCENE_FILE;
        var scenes = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < file.Scenes.Count; i++)
        {
            var name = file.Scenes[i];
            ContentFiles.Check(!string.IsNullOrWhiteSpace(name) && !ReservedScenes.Contains(name), f, $"$.scenes[{i}]",
                $"'{name}' cannot name a battle scene ({string.Join(" and ", ReservedScenes)} are the game's other scenes)");
            ContentFiles.Check(scenes.Add(name), f, $"$.scenes[{i}]", $"'{name}' is listed twice");
        }
        // Runs after the loop because it needs the complete set of names. The default scene list
        // meets this rule.
        ContentFiles.Check(scenes.Contains(MapManager.RESTART_SCENE), f, "$.scenes", $"must list \"{MapManager.RESTART_SCENE}\", the scene a battle restarts in");
        // Equal points would leave the camera no viewing direction. The comparison is exact, so
        // only identical coordinates are rejected.
        ContentFiles.Check(ToVector(file.Camera.Position) != ToVector(file.Camera.LookAt), f, "$.camera.lookAt", "equals the camera position");
        ContentFiles.Check(ToVector(file.Camera.Up) != Vector3.Zero, f, "$.camera.up", "must not be [0, 0, 0]");
    }

    /// <summary>
    /// Needs at least three numbers, or indexing throws; further ones are ignored. The Entries(3,
    /// 3) attributes on the layout's vectors state that length.
    /// </summary>
    public static Vector3 ToVector(float[] v) => new(v[0], v[1], v[2]);
}
