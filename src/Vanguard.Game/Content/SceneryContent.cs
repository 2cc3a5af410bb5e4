using System.Text.Json.Serialization;
using Vanguard.Engine;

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

    public static SceneryFile Read(ContentFiles files, string name) => File(name).Read(files, name);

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
