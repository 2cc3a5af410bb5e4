using System.Numerics;
using System.Text.Json.Serialization;

namespace Vanguard.Game.Content;

public sealed class LevelsFile
{
    public List<LevelData> Levels { get; set; } = new();
}

/// One level as content/levels.json gives it. An empty wave list makes a gift; an empty scene
/// name a treasure.
public sealed class LevelData
{
    public string? SceneName { get; set; }
    public int StartManaPoints { get; set; }
    public int ManaPointsPerPeriod { get; set; }
    public Races Races { get; set; } = Races.Greenskins;
    public LootData Loot { get; set; } = new();
    public List<EnemiesSpawnData> EnemiesSpawns { get; set; } = new();
}

public sealed class LootData
{
    public int Gold { get; set; }
}

/// A wave record: the enemy template's name under "Units/", how many, when, and their levels.
public sealed class EnemiesSpawnData
{
    public string Enemy { get; set; } = "";
    public int Count { get; set; }
    public float Second { get; set; }
    public int OwnerLevel { get; set; } = 1;
    public int LevelInArmy { get; set; } = 1;
}

public sealed class MapFile
{
    public MapCameraData Camera { get; set; } = new();
    public float LabelOffset { get; set; } = 1.2f;
    public List<MapPointData> Points { get; set; } = new();
}

public sealed class MapCameraData
{
    public float[] Position { get; set; } = [0, 8, -4];
    /// Degrees below the horizon.
    public float Pitch { get; set; } = 55;
    public float FieldOfView { get; set; } = 50;
    public float Speed { get; set; } = 10;
    public float MinLeft { get; set; } = -1;
    public float MaxRight { get; set; } = 1;
    public float MinBottom { get; set; } = -6;
    public float MaxTop { get; set; } = -2;
}

public sealed class MapPointData
{
    public int Level { get; set; }
    public float[] Position { get; set; } = [0, 0, 0];
}

[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, UseStringEnumConverter = true,
    ReadCommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow)]
[JsonSerializable(typeof(LevelsFile))]
[JsonSerializable(typeof(MapFile))]
internal sealed partial class CampaignJsonContext : JsonSerializerContext;

/// The campaign's data, read and checked once at start.
public sealed class CampaignContent
{
    public const string LEVELS_FILE = "levels.json";
    public const string MAP_FILE = "map.json";

    public required LevelsFile Levels { get; init; }
    public required MapFile Map { get; init; }

    /// Map points by level index, in level order.
    public IReadOnlyList<MapPointData> PointsInOrder => Map.Points.OrderBy(static p => p.Level).ToList();

    public IEnumerable<string> BattleSceneNames =>
        Levels.Levels.Select(static l => l.SceneName).Where(static n => !string.IsNullOrEmpty(n)).Distinct()!;

    public static CampaignContent Load(ContentFiles files) => From(
        files.Read(LEVELS_FILE, CampaignJsonContext.Default.LevelsFile),
        files.Read(MAP_FILE, CampaignJsonContext.Default.MapFile));

    public static CampaignContent Parse(string levelsJson, string mapJson) => From(
        ContentFiles.Parse(LEVELS_FILE, levelsJson, CampaignJsonContext.Default.LevelsFile),
        ContentFiles.Parse(MAP_FILE, mapJson, CampaignJsonContext.Default.MapFile));

    private static CampaignContent From(LevelsFile levels, MapFile map)
    {
        CheckLevels(levels);
        CheckMap(map, levels.Levels.Count);
        return new CampaignContent { Levels = levels, Map = map };
    }

    private static void CheckLevels(LevelsFile file)
    {
        const string F = LEVELS_FILE;
        ContentFiles.Check(file.Levels is { Count: > 0 }, F, "$.levels", "holds no level");
        for (int i = 0; i < file.Levels.Count; i++)
        {
            var l = file.Levels[i];
            var at = $"$.levels[{i}]";
            ContentFiles.Check(l is not null, F, at, "is null");
            ContentFiles.Check(l!.StartManaPoints >= 0, F, at + ".startManaPoints", "is negative");
            ContentFiles.Check(l.ManaPointsPerPeriod >= 0, F, at + ".manaPointsPerPeriod", "is negative");
            ContentFiles.Check(l.Loot is not null && l.Loot.Gold >= 0, F, at + ".loot.gold", "is missing or negative");
            ContentFiles.Check(Enum.IsDefined(l.Races), F, at + ".races", "is not a race");
            ContentFiles.Check(l.EnemiesSpawns is not null, F, at + ".enemiesSpawns", "is null");
            // A gift of no gold could never be taken, and the campaign would stop there.
            if (l.EnemiesSpawns!.Count == 0) ContentFiles.Check(l.Loot!.Gold > 0, F, at + ".loot.gold", "a gift level needs gold above 0");
            for (int w = 0; w < l.EnemiesSpawns.Count; w++)
            {
                var s = l.EnemiesSpawns[w];
                var wat = $"{at}.enemiesSpawns[{w}]";
                ContentFiles.Check(s is not null, F, wat, "is null");
                ContentFiles.Check(!string.IsNullOrWhiteSpace(s!.Enemy) && !s.Enemy.Contains('/') && !s.Enemy.Contains(';'), F, wat + ".enemy", "needs a template name without '/' or ';'");
                ContentFiles.Check(s.Count > 0, F, wat + ".count", "must be above 0");
                ContentFiles.Check(s.Second >= 0 && float.IsFinite(s.Second), F, wat + ".second", "must be 0 or more");
                ContentFiles.Check(s.LevelInArmy >= 1, F, wat + ".levelInArmy", "must be 1 or more");
            }
        }
    }

    /// Every enemy a wave names must be a unit of the combat data, or the wave would release nothing.
    public void CheckEnemies(CombatContent combat)
    {
        var units = combat.Units.Units.Select(static u => u.Name).ToHashSet(StringComparer.Ordinal);
        for (int i = 0; i < Levels.Levels.Count; i++)
        {
            var waves = Levels.Levels[i].EnemiesSpawns;
            for (int w = 0; w < waves.Count; w++)
                ContentFiles.Check(units.Contains(waves[w].Enemy), LEVELS_FILE, $"$.levels[{i}].enemiesSpawns[{w}].enemy",
                    $"names no unit '{waves[w].Enemy}' of {CombatContent.UNITS_FILE}");
        }
    }

    private static void CheckMap(MapFile map, int levelCount)
    {
        const string F = MAP_FILE;
        var c = map.Camera;
        ContentFiles.Check(c is not null, F, "$.camera", "is missing");
        ContentFiles.Check(c!.Position is { Length: 3 } && c.Position.All(float.IsFinite), F, "$.camera.position", "needs three numbers");
        ContentFiles.Check(c.MinLeft <= c.MaxRight, F, "$.camera.minLeft", "is above maxRight");
        ContentFiles.Check(c.MinBottom <= c.MaxTop, F, "$.camera.minBottom", "is above maxTop");
        ContentFiles.Check(c.Speed > 0, F, "$.camera.speed", "must be above 0");
        ContentFiles.Check(c.Pitch is > 0 and < 90, F, "$.camera.pitch", "must be between 0 and 90 degrees");
        ContentFiles.Check(map.Points is not null, F, "$.points", "is missing");
        var seen = new HashSet<int>();
        for (int i = 0; i < map.Points!.Count; i++)
        {
            var p = map.Points[i];
            var at = $"$.points[{i}]";
            ContentFiles.Check(p is not null, F, at, "is null");
            ContentFiles.Check(p!.Level >= 0 && p.Level < levelCount, F, at + ".level", $"names no level of {LEVELS_FILE} (0 to {levelCount - 1})");
            ContentFiles.Check(seen.Add(p.Level), F, at + ".level", $"level {p.Level} has a point already");
            ContentFiles.Check(p.Position is { Length: 3 } && p.Position.All(float.IsFinite), F, at + ".position", "needs three numbers");
        }
        for (int level = 0; level < levelCount; level++)
            ContentFiles.Check(seen.Contains(level), F, "$.points", $"level {level} has no point on the map");
    }

    public static Vector3 ToVector(float[] v) => new(v[0], v[1], v[2]);
}
