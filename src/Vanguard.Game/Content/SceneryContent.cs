using System.Text.Json.Serialization;
using Vanguard.Engine.Core;
using Vanguard.Game.Core;

namespace Vanguard.Game.Content;

/// Scenery of a scene: flat pieces (ground, lanes, slabs), scattered props and fence lines. Props
/// never land inside a keep-out rectangle, so the play area stays clear.
public sealed class SceneryFile
{
    /// Camera background behind the horizon; none keeps the camera's own.
    [Colour] public string? Sky { get; set; }
    public List<SceneryPiece> Pieces { get; set; } = new();
    public List<SceneryArea> KeepOut { get; set; } = new();
    public List<SceneryScatter> Scatter { get; set; } = new();
    public List<SceneryFence> Fences { get; set; } = new();
    /// The battle's ground as one height field: the raised field, the low ground round the board,
    /// hills beyond the play area. Without it the pieces are the ground.
    public SceneryTerrain? Terrain { get; set; }
    /// The road the enemies come along: from past their spawn to the end point.
    public SceneryRoad? Road { get; set; }
    /// The gate on the road that enemies come through.
    public SceneryGate? Gate { get; set; }
    /// Grass tufts and flowers over the field.
    public SceneryDetails? Details { get; set; }
    /// Colours of each battle scene's landscape, by scene name; scenes not named take the first.
    public Dictionary<string, SceneryPalette> Scenes { get; set; } = new();
    /// What tells the race of the level: its banners, its gate and its camp's props, by race name.
    public Dictionary<string, SceneryRace> Races { get; set; } = new();
    /// The campaign map's ground as one mesh, with its waters and crop fields laid into it.
    public MapGroundLook? Ground { get; set; }
    public List<SceneryWater> Waters { get; set; } = new();
    public List<SceneryCrops> Crops { get; set; } = new();
}

public sealed class MapGroundLook
{
    [JsonRequired] public SceneryArea Area { get; set; } = new();
    /// Spacing of the ground's points where the map camera looks, and outside.
    [Range(0.2, 20)] public float Cell { get; set; } = 0.5f;
    [Range(0.5, 50)] public float Coarse { get; set; } = 4f;
    public SceneryArea? Detail { get; set; }
    [Colour] public string Grass { get; set; } = "#5e9145";
    [Colour] public string Dry { get; set; } = "#86a052";
    [Colour] public string Sand { get; set; } = "#d8c48e";
    [Colour] public string WetSand { get; set; } = "#a89468";
    [Colour] public string Shallow { get; set; } = "#69b4d6";
    [Colour] public string Deep { get; set; } = "#2f6fa8";
    [Colour] public string Path { get; set; } = "#c9a66e";
    [Colour] public string PathEdge { get; set; } = "#9c7f52";
    public int Seed { get; set; } = 1;
}

/// A pond or lake: an oval of the given half-widths along x and z, its rim wobbling, with a sandy shore round it.
public sealed class SceneryWater
{
    [NotBlank] public string Name { get; set; } = "Water";
    [JsonRequired, Entries(2, 2), Range(-1e4, 1e4)] public float[] Center { get; set; } = [0, 0];
    [JsonRequired, Entries(2, 2), Range(0.2, 100)] public float[] Radius { get; set; } = [1, 1];
    /// Width of the sand between the water and the grass.
    [Range(0, 10)] public float Shore { get; set; } = 0.5f;
    public int Seed { get; set; } = 1;
}

/// A crop field: rows of two colours across a rectangle, turned by the angle.
public sealed class SceneryCrops
{
    [JsonRequired] public SceneryArea Area { get; set; } = new();
    [Colour] public string Look { get; set; } = "#b8a85a";
    [Colour] public string Furrow { get; set; } = "#8a6e48";
    [Range(0.1, 10)] public float RowWidth { get; set; } = 0.35f;
}

public sealed class SceneryTerrain
{
    /// Where the ground is made, x and z.
    [JsonRequired] public SceneryArea Area { get; set; } = new();
    /// Spacing of the height field's points inside the detail area, and outside it.
    [Range(0.5, 20)] public float Cell { get; set; } = 2f;
    [Range(0.5, 50)] public float Coarse { get; set; } = 4f;
    public SceneryArea? Detail { get; set; }
    /// Height of the field's top, where units stand, and of the low ground the board sits in.
    [Range(-1e4, 1e4)] public float FieldY { get; set; }
    [Range(-1e4, 1e4)] public float LowY { get; set; }
    /// The raised field; the rest is low ground, with a bank of this width between.
    [Entries(1)] public List<SceneryArea> Field { get; set; } = new();
    [Range(0.1, 100)] public float Bank { get; set; } = 1.5f;
    /// Kept level (units walk and fight there); hills of up to this height rise outside.
    public List<SceneryArea> Flat { get; set; } = new();
    [Range(0, 100)] public float Hills { get; set; } = 2f;
    public int Seed { get; set; } = 1;
}

public sealed class SceneryRoad
{
    [Range(0.5, 100)] public float Width { get; set; } = 8f;
    /// Width of the soft band where road turns into grass.
    [Range(0, 100)] public float Edge { get; set; } = 2.5f;
    /// How far the road swings to the side between the spawn and the end point.
    [Range(0, 100)] public float Bend { get; set; } = 2f;
    /// How far it runs on past the spawn, away from the board.
    [Range(0, 1000)] public float Beyond { get; set; } = 50f;
    /// Stones and grass tufts along its sides.
    [Range(0, 300)] public int Stones { get; set; } = 30;
    [Range(0, 300)] public int Tufts { get; set; } = 40;
    public int Seed { get; set; } = 1;
}

public sealed class SceneryDetails
{
    [JsonRequired] public SceneryArea Area { get; set; } = new();
    [Range(0, SceneryContent.MAX_PROPS)] public int Tufts { get; set; }
    [JsonPropertyName("flowers"), Range(0, SceneryContent.MAX_PROPS)] public int FlowerCount { get; set; }
    /// Colours the flowers take, one picked for each.
    [Colour] public List<string> Colours { get; set; } = new();
    public int Seed { get; set; } = 1;
}

public sealed class SceneryGate
{
    /// From the middle of the spawn points towards the end point, along the road.
    [Range(0, 1000)] public float Distance { get; set; } = 6f;
    [Range(0.5, 100)] public float Height { get; set; } = 4.5f;
}

public sealed class SceneryPalette
{
    [Colour] public string? Sky { get; set; }
    [Colour] public string Grass { get; set; } = "#5e9145";
    /// Grass in its dry patches.
    [Colour] public string Dry { get; set; } = "#86a052";
    [Colour] public string Low { get; set; } = "#4f7f3c";
    [Colour] public string Road { get; set; } = "#c2a877";
    [Colour] public string RoadEdge { get; set; } = "#9e8a5c";
    [Colour] public string Wear { get; set; } = "#8f774f";
    [Colour] public string Leaves { get; set; } = "#3f8a3c";
    [Colour] public string Stone { get; set; } = "#8c8a84";
}

public sealed class SceneryRace
{
    /// The race's banner cloth and its gate.
    [Colour] public string Banner { get; set; } = "#a03030";
    /// Tent cloth.
    [Colour] public string Cloth { get; set; } = "#8a6a48";
    [OneOf("Palisade", "Arch", "Towers")] public string Gate { get; set; } = "Palisade";
    public List<SceneryProps> Props { get; set; } = new();
}

public sealed class SceneryProps
{
    [JsonRequired, OneOf("Tent", "Banner", "Bones", "Totem", "Grave", "DeadTree", "Barrel", "Hay", "Crate", "Pillar")] public string Kind { get; set; } = "Banner";
    [JsonRequired, Range(0, SceneryContent.MAX_PROPS)] public int Count { get; set; }
    [JsonRequired] public SceneryArea Area { get; set; } = new();
    [Entries(2, 2), Range(0, 100, AboveMin = true)] public float[] Scale { get; set; } = [1, 1];
    public int Seed { get; set; } = 1;
}

public sealed class SceneryPiece
{
    [NotBlank] public string Name { get; set; } = "Piece";
    [OneOf("Box", "Plane")] public string Shape { get; set; } = "Box";
    [JsonRequired, Entries(3, 3), Range(-1e4, 1e4)] public float[] Center { get; set; } = [0, 0, 0];
    [JsonRequired, Entries(3, 3), Range(0, 1e4)] public float[] Size { get; set; } = [1, 1, 1];
    [Colour] public string Look { get; set; } = "#808080";
    /// Split into this many tiles along x and z: shapes are lit and fogged at their corners, so a
    /// wide piece in one tile washes out.
    [Entries(2, 2), Range(1, 64)] public int[] Tiles { get; set; } = [1, 1];
}

/// A rectangle on the ground, x and z.
public sealed class SceneryArea
{
    [JsonRequired, Entries(2, 2), Range(-1e4, 1e4)] public float[] Min { get; set; } = [0, 0];
    [JsonRequired, Entries(2, 2), Range(-1e4, 1e4)] public float[] Max { get; set; } = [0, 0];

    public bool Contains(float x, float z) => x >= Min[0] && x <= Max[0] && z >= Min[1] && z <= Max[1];
}

public sealed class SceneryScatter
{
    [JsonRequired, OneOf("Tree", "Pine", "Rock", "Bush")] public string Kind { get; set; } = "Tree";
    [JsonRequired, Range(0, SceneryContent.MAX_PROPS)] public int Count { get; set; }
    [JsonRequired] public SceneryArea Area { get; set; } = new();
    [Range(-1e4, 1e4)] public float Y { get; set; }
    /// Smallest and largest scale.
    [Entries(2, 2), Range(0, 100, AboveMin = true)] public float[] Scale { get; set; } = [1, 1];
    public int Seed { get; set; } = 1;
}

public sealed class SceneryFence
{
    [JsonRequired, Entries(2, 2), Range(-1e4, 1e4)] public float[] From { get; set; } = [0, 0];
    [JsonRequired, Entries(2, 2), Range(-1e4, 1e4)] public float[] To { get; set; } = [0, 0];
    [Range(-1e4, 1e4)] public float Y { get; set; }
    [Range(0.1, 1e4, AboveMin = true)] public float Spacing { get; set; } = 1.5f;
    [Range(0, 100, AboveMin = true)] public float Height { get; set; } = 0.9f;
}

[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, ReadCommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow)]
[JsonSerializable(typeof(SceneryFile))]
internal sealed partial class SceneryJsonContext : JsonSerializerContext;

public static class SceneryContent
{
    public const string BATTLE_FILE = "battle-scenery.json";
    public const string MAP_FILE = "map-scenery.json";
    /// Props a file may ask for in all: scenery stays a backdrop, never the frame's cost.
    public const int MAX_PROPS = 600;
    /// Points of a terrain's height field.
    public const int MAX_GROUND_POINTS = 6000;
    /// Points of the campaign map's ground: one mesh seen over a wide view, built once per map.
    public const int MAX_MAP_GROUND_POINTS = 20000;

    public static SceneryFile Read(ContentFiles files, string name) => File(name).Read(files, name);

    /// As read once by this running game: each battle and each visit of the map build from it.
    public static SceneryFile Read(World world, ContentFiles files, string name) => ContentReads.Of(world).Read(File(name), files, name);

    public static SceneryFile Parse(string name, string text) => File(name).Parse(text, name);

    private static ContentFile<SceneryFile> File(string name)
        => name == MAP_FILE ? ContentSchema.MapScenery : ContentSchema.BattleScenery;

    internal static void Check(SceneryFile file, string f)
    {
        // Counted wide: each count is bounded, their sum or product need not fit an int.
        long props = 0;
        foreach (var p in file.Pieces) props += (long)p.Tiles[0] * p.Tiles[1];
        for (int i = 0; i < file.KeepOut.Count; i++) Area(file.KeepOut[i], $"$.keepOut[{i}]");
        for (int i = 0; i < file.Scatter.Count; i++)
        {
            var s = file.Scatter[i];
            string at = $"$.scatter[{i}]";
            Area(s.Area, at + ".area");
            ContentFiles.Check(s.Scale[1] >= s.Scale[0], f, at + ".scale", "must be [smallest, largest]");
            props += s.Count;
        }
        foreach (var (name, race) in file.Races)
        {
            string at = $"$.races.{name}";
            ContentFiles.Check(Enum.TryParse<Races>(name, out _), f, at, $"names no race; races are {string.Join(", ", Enum.GetNames<Races>())}");
            for (int i = 0; i < race.Props.Count; i++)
            {
                var p = race.Props[i];
                Area(p.Area, $"{at}.props[{i}].area");
                ContentFiles.Check(p.Scale[1] >= p.Scale[0], f, $"{at}.props[{i}].scale", "must be [smallest, largest]");
                props += p.Count;
            }
        }
        if (file.Terrain is { } t)
        {
            Area(t.Area, "$.terrain.area");
            for (int i = 0; i < t.Field.Count; i++) Area(t.Field[i], $"$.terrain.field[{i}]");
            for (int i = 0; i < t.Flat.Count; i++) Area(t.Flat[i], $"$.terrain.flat[{i}]");
            if (t.Detail is { } detail) Area(detail, "$.terrain.detail");
            // Counted as if all were fine: an upper bound.
            long points = (long)((t.Area.Max[0] - t.Area.Min[0]) / t.Cell + 2) * (long)((t.Area.Max[1] - t.Area.Min[1]) / t.Cell + 2);
            ContentFiles.Check(points <= MAX_GROUND_POINTS, f, "$.terrain.cell", $"makes {points} ground points; at most {MAX_GROUND_POINTS} keep the ground one cheap mesh");
        }
        if (file.Road is { } road) props += road.Stones + road.Tufts;
        if (file.Ground is { } g)
        {
            Area(g.Area, "$.ground.area");
            if (g.Detail is { } detail) Area(detail, "$.ground.detail");
            var fine = g.Detail ?? g.Area;
            long points = (long)((fine.Max[0] - fine.Min[0]) / g.Cell + 2) * (long)((fine.Max[1] - fine.Min[1]) / g.Cell + 2)
                + (long)((g.Area.Max[0] - g.Area.Min[0]) / g.Coarse + 2) * (long)((g.Area.Max[1] - g.Area.Min[1]) / g.Coarse + 2);
            ContentFiles.Check(points <= MAX_MAP_GROUND_POINTS, f, "$.ground.cell", $"makes {points} ground points; at most {MAX_MAP_GROUND_POINTS} keep the ground one cheap mesh");
        }
        for (int i = 0; i < file.Crops.Count; i++)
        {
            var c = file.Crops[i];
            Area(c.Area, $"$.crops[{i}].area");
            props += (long)((c.Area.Max[1] - c.Area.Min[1]) / c.RowWidth) + 1;
        }
        if (file.Details is { } details)
        {
            Area(details.Area, "$.details.area");
            props += details.Tufts + details.FlowerCount;
        }
        foreach (var fence in file.Fences)
        {
            float length = MathF.Sqrt(MathF.Pow(fence.To[0] - fence.From[0], 2) + MathF.Pow(fence.To[1] - fence.From[1], 2));
            props += (long)(length / fence.Spacing) + 2;
        }
        ContentFiles.Check(props <= MAX_PROPS, f, "$", $"asks for {props} props; at most {MAX_PROPS} keep the scene cheap");

        void Area(SceneryArea a, string at)
            => ContentFiles.Check(a.Min[0] <= a.Max[0] && a.Min[1] <= a.Max[1], f, at, "min must not lie past max");
    }
}
