using System.Text.Json.Serialization;
using Vanguard.Engine;

namespace Vanguard.Game.Content;

/// Scenery of a scene: flat pieces (ground, lanes, slabs), scattered props and fence lines. Props
/// never land inside a keep-out rectangle, so the play area stays clear.
public sealed class SceneryFile
{
    /// Camera background behind the horizon; none keeps the camera's own.
    public string? Sky { get; set; }
    public List<SceneryPiece> Pieces { get; set; } = new();
    public List<SceneryArea> KeepOut { get; set; } = new();
    public List<SceneryScatter> Scatter { get; set; } = new();
    public List<SceneryFence> Fences { get; set; } = new();
}

public sealed class SceneryPiece
{
    public string Name { get; set; } = "Piece";
    /// Box or Plane.
    public string Shape { get; set; } = "Box";
    public float[] Center { get; set; } = [0, 0, 0];
    public float[] Size { get; set; } = [1, 1, 1];
    public string Look { get; set; } = "#808080";
    /// Split into this many tiles along x and z: shapes are lit and fogged at their corners, so a
    /// wide piece in one tile washes out.
    public int[] Tiles { get; set; } = [1, 1];
}

/// A rectangle on the ground, x and z.
public sealed class SceneryArea
{
    public float[] Min { get; set; } = [0, 0];
    public float[] Max { get; set; } = [0, 0];

    public bool Contains(float x, float z) => x >= Min[0] && x <= Max[0] && z >= Min[1] && z <= Max[1];
}

public sealed class SceneryScatter
{
    /// Tree, Pine, Rock or Bush.
    public string Kind { get; set; } = "Tree";
    public int Count { get; set; }
    public SceneryArea Area { get; set; } = new();
    public float Y { get; set; }
    /// Smallest and largest scale.
    public float[] Scale { get; set; } = [1, 1];
    public int Seed { get; set; } = 1;
}

public sealed class SceneryFence
{
    public float[] From { get; set; } = [0, 0];
    public float[] To { get; set; } = [0, 0];
    public float Y { get; set; }
    public float Spacing { get; set; } = 1.5f;
    public float Height { get; set; } = 0.9f;
}

[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, ReadCommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(SceneryFile))]
internal sealed partial class SceneryJsonContext : JsonSerializerContext;

public static class SceneryContent
{
    public const string BATTLE_FILE = "battle-scenery.json";
    public const string MAP_FILE = "map-scenery.json";
    /// Props a file may ask for in all: scenery stays a backdrop, never the frame's cost.
    public const int MAX_PROPS = 600;
    public static readonly string[] Kinds = ["Tree", "Pine", "Rock", "Bush"];

    public static SceneryFile Read(ContentFiles files, string name) => Check(files.Read(name, SceneryJsonContext.Default.SceneryFile), name);

    public static SceneryFile Parse(string name, string text) => Check(ContentFiles.Parse(name, text, SceneryJsonContext.Default.SceneryFile), name);

    public static SceneryFile Check(SceneryFile file, string f)
    {
        ContentFiles.Check(file.Sky is null || Color.TryParseHtml(file.Sky, out _), f, "$.sky", $"'{file.Sky}' is not a colour \"#RRGGBB\"");
        int props = 0;
        for (int i = 0; i < file.Pieces.Count; i++)
        {
            var p = file.Pieces[i];
            string at = $"$.pieces[{i}]";
            ContentFiles.Check(p is not null, f, at, "is empty");
            ContentFiles.Check(p!.Shape is "Box" or "Plane", f, at + ".shape", $"'{p.Shape}' is not Box or Plane");
            Vector(p.Center, 3, at + ".center");
            Vector(p.Size, 3, at + ".size");
            ContentFiles.Check(Color.TryParseHtml(p.Look, out _), f, at + ".look", $"'{p.Look}' is not a colour \"#RRGGBB\"");
            ContentFiles.Check(p.Tiles is { Length: 2 } && p.Tiles[0] >= 1 && p.Tiles[1] >= 1, f, at + ".tiles", "must be two counts [x, z] of at least 1");
            props += p.Tiles[0] * p.Tiles[1];
        }
        for (int i = 0; i < file.KeepOut.Count; i++) Area(file.KeepOut[i], $"$.keepOut[{i}]");
        for (int i = 0; i < file.Scatter.Count; i++)
        {
            var s = file.Scatter[i];
            string at = $"$.scatter[{i}]";
            ContentFiles.Check(s is not null, f, at, "is empty");
            ContentFiles.Check(Kinds.Contains(s!.Kind), f, at + ".kind", $"'{s.Kind}' is not one of {string.Join(", ", Kinds)}");
            ContentFiles.Check(s.Count >= 0, f, at + ".count", "must not be negative");
            Area(s.Area, at + ".area");
            Vector(s.Scale, 2, at + ".scale");
            ContentFiles.Check(s.Scale[0] > 0 && s.Scale[1] >= s.Scale[0], f, at + ".scale", "must be [smallest, largest] above 0");
            props += s.Count;
        }
        for (int i = 0; i < file.Fences.Count; i++)
        {
            var fence = file.Fences[i];
            string at = $"$.fences[{i}]";
            ContentFiles.Check(fence is not null, f, at, "is empty");
            Vector(fence!.From, 2, at + ".from");
            Vector(fence.To, 2, at + ".to");
            ContentFiles.Check(fence.Spacing > 0.1f && fence.Height > 0, f, at + ".spacing", "spacing must be above 0.1 and height above 0");
            float length = MathF.Sqrt(MathF.Pow(fence.To[0] - fence.From[0], 2) + MathF.Pow(fence.To[1] - fence.From[1], 2));
            props += (int)(length / fence.Spacing) + 2;
        }
        ContentFiles.Check(props <= MAX_PROPS, f, "$", $"asks for {props} props; at most {MAX_PROPS} keep the scene cheap");
        return file;

        void Area(SceneryArea? a, string at)
        {
            ContentFiles.Check(a is not null, f, at, "is empty");
            Vector(a!.Min, 2, at + ".min");
            Vector(a.Max, 2, at + ".max");
            ContentFiles.Check(a.Min[0] <= a.Max[0] && a.Min[1] <= a.Max[1], f, at, "min must not lie past max");
        }

        void Vector(float[]? v, int n, string at)
            => ContentFiles.Check(v is not null && v.Length == n && v.All(float.IsFinite), f, at, $"must be {n} numbers");
    }
}
