using System.Numerics;
using System.Text.Json.Serialization;
using Vanguard.Game.Combat;
using Vanguard.Game.Core;

namespace Vanguard.Game.Content;

public sealed class LevelsFile
{
    [JsonRequired, Entries(1, 500)] public List<LevelData> Levels { get; set; } = new();
}

/// One level as content/levels.json gives it. An empty wave list makes a gift; an empty scene
/// name a treasure.
public sealed class LevelData
{
    /// A battle scene of battle-scene.json; none (or empty) for a gift or a treasure.
    public string? SceneName { get; set; }
    [JsonRequired, Range(0, CampaignContent.MAX_ENERGY)] public int StartManaPoints { get; set; }
    [JsonRequired, Range(0, CampaignContent.MAX_ENERGY)] public int ManaPointsPerPeriod { get; set; }
    [JsonRequired] public Races Races { get; set; } = Races.Greenskins;
    [JsonRequired] public LootData Loot { get; set; } = new();
    [JsonRequired, Entries(0, 100)] public List<EnemiesSpawnData> EnemiesSpawns { get; set; } = new();
}

public sealed class LootData
{
    [JsonRequired, Range(0, CampaignContent.MAX_LOOT)] public int Gold { get; set; }
}

/// A wave record: the enemy template's name under "Units/", how many, when, and their levels.
public sealed class EnemiesSpawnData
{
    [JsonRequired, PlainName] public string Enemy { get; set; } = "";
    [JsonRequired, Range(1, CampaignContent.MAX_WAVE_COUNT)] public int Count { get; set; }
    [JsonRequired, Range(0, CampaignContent.MAX_WAVE_SECOND)] public float Second { get; set; }
    [Range(1, CampaignContent.MAX_OWNER_LEVEL)] public int OwnerLevel { get; set; } = 1;
    [Range(1, CampaignContent.MAX_ARMY_LEVEL)] public int LevelInArmy { get; set; } = 1;
}

public sealed class MapFile
{
    [JsonRequired] public MapCameraData Camera { get; set; } = new();
    [Range(-100, 100)] public float LabelOffset { get; set; } = 1.2f;
    [JsonRequired] public List<MapPointData> Points { get; set; } = new();
}

public sealed class MapCameraData
{
    [JsonRequired, Entries(3, 3), Range(-1e4, 1e4)] public float[] Position { get; set; } = [0, 8, -4];
    /// Degrees below the horizon.
    [Range(0, 90, AboveMin = true, BelowMax = true)] public float Pitch { get; set; } = 55;
    [Range(1, 179, AboveMin = true, BelowMax = true)] public float FieldOfView { get; set; } = 50;
    [Range(0, 1000, AboveMin = true)] public float Speed { get; set; } = 10;
    [Range(-1e4, 1e4)] public float MinLeft { get; set; } = -1;
    [Range(-1e4, 1e4)] public float MaxRight { get; set; } = 1;
    [Range(-1e4, 1e4)] public float MinBottom { get; set; } = -6;
    [Range(-1e4, 1e4)] public float MaxTop { get; set; } = -2;
}

public sealed class MapPointData
{
    [JsonRequired, Range(0, 499)] public int Level { get; set; }
    [JsonRequired, Entries(3, 3), Range(-1e4, 1e4)] public float[] Position { get; set; } = [0, 0, 0];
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
    /// Bounds of the catalogue's numbers: far above any level's, low enough that the sums the game
    /// makes of them (energy, gold over many wins, enemies on the field) stay in range and cheap.
    public const int MAX_ENERGY = 10_000;
    public const int MAX_LOOT = 1_000_000;
    public const int MAX_WAVE_COUNT = 500;
    public const int MAX_WAVE_SECOND = 3600;
    public const int MAX_OWNER_LEVEL = 20;
    public const int MAX_ARMY_LEVEL = 100;

    public required LevelsFile Levels { get; init; }
    public required MapFile Map { get; init; }

    /// Map points by level index, in level order.
    public IReadOnlyList<MapPointData> PointsInOrder => Map.Points.OrderBy(static p => p.Level).ToList();

    public IEnumerable<string> BattleSceneNames =>
        Levels.Levels.Select(static l => l.SceneName).Where(static n => !string.IsNullOrEmpty(n)).Distinct()!;

    public static CampaignContent Load(ContentFiles files)
        => From(ContentSet.Of((ContentSchema.Levels, ContentSchema.Levels.Read(files)), (ContentSchema.Map, ContentSchema.Map.Read(files))))!;

    public static CampaignContent Parse(string levelsJson, string mapJson)
        => From(ContentSet.Of((ContentSchema.Levels, ContentSchema.Levels.Parse(levelsJson)), (ContentSchema.Map, ContentSchema.Map.Parse(mapJson))))!;

    /// The campaign of a checked set; none when one of its files could not be read.
    public static CampaignContent? From(ContentSet set)
        => set.Get(ContentSchema.Levels) is { } levels && set.Get(ContentSchema.Map) is { } map
            ? new CampaignContent { Levels = levels, Map = map }
            : null;

    internal static void CheckLevels(LevelsFile file)
    {
        const string F = LEVELS_FILE;
        for (int i = 0; i < file.Levels.Count; i++)
        {
            var l = file.Levels[i];
            var at = $"$.levels[{i}]";
            var waves = l.EnemiesSpawns;
            // A gift of no gold could never be taken, and the campaign would stop there.
            if (waves.Count == 0) ContentFiles.Check(l.Loot.Gold > 0, F, at + ".loot.gold", "a gift level needs gold above 0");
            // The map hands out a level without waves as a gift, but a level started directly would
            // load its scene, release nothing and never end.
            if (!string.IsNullOrEmpty(l.SceneName))
                ContentFiles.Check(waves.Count > 0, F, at + ".enemiesSpawns", $"a battle level (scene '{l.SceneName}') needs at least one enemy record, or its battle never ends; a gift has no sceneName");
            // The battle is won once the last record has released its enemies: an earlier record still
            // releasing then would leave enemies unreleased after the victory.
            if (waves.Count > 1)
            {
                var last = waves[^1];
                for (int w = 0; w < waves.Count - 1; w++)
                {
                    float ends = waves[w].Second + waves[w].Count * SpawnEnemies.MAX_RELEASE_GAP;
                    ContentFiles.Check(last.Second >= ends, F, $"{at}.enemiesSpawns[{waves.Count - 1}].second",
                        $"the last record decides the victory, so it must start at {ends:0.###} or later: record {w} may still release enemies until then ({waves[w].Count} enemies from second {waves[w].Second:0.###}, up to {SpawnEnemies.MAX_RELEASE_GAP} s apart)");
                }
            }
        }
    }

    /// Every enemy a wave names must be a unit of the combat data, or the wave would release nothing.
    internal static void CheckEnemies(LevelsFile levels, UnitsFile units)
    {
        var names = units.Units.Select(static u => u.Name).ToHashSet(StringComparer.Ordinal);
        for (int i = 0; i < levels.Levels.Count; i++)
        {
            var waves = levels.Levels[i].EnemiesSpawns;
            for (int w = 0; w < waves.Count; w++)
                ContentFiles.Check(names.Contains(waves[w].Enemy), LEVELS_FILE, $"$.levels[{i}].enemiesSpawns[{w}].enemy",
                    $"names no unit '{waves[w].Enemy}' of {CombatContent.UNITS_FILE}");
        }
    }

    /// Every level's scene is one the battle layout builds.
    internal static void CheckScenes(LevelsFile levels, BattleSceneFile layout)
    {
        for (int i = 0; i < levels.Levels.Count; i++)
            if (levels.Levels[i].SceneName is { Length: > 0 } name)
                ContentFiles.Check(layout.Scenes.Contains(name), LEVELS_FILE, $"$.levels[{i}].sceneName",
                    $"names no battle scene '{name}' of {BoardContent.BATTLE_SCENE_FILE} ({string.Join(", ", layout.Scenes)})");
    }

    internal static void CheckMap(MapFile map)
    {
        const string F = MAP_FILE;
        var c = map.Camera;
        ContentFiles.Check(c.MinLeft <= c.MaxRight, F, "$.camera.minLeft", "is above maxRight");
        ContentFiles.Check(c.MinBottom <= c.MaxTop, F, "$.camera.minBottom", "is above maxTop");
        var seen = new HashSet<int>();
        for (int i = 0; i < map.Points.Count; i++)
            ContentFiles.Check(seen.Add(map.Points[i].Level), F, $"$.points[{i}].level", $"level {map.Points[i].Level} has a point already");
    }

    /// One map point per level of the catalogue.
    internal static void CheckPoints(MapFile map, LevelsFile levels)
    {
        const string F = MAP_FILE;
        int levelCount = levels.Levels.Count;
        var seen = new HashSet<int>();
        for (int i = 0; i < map.Points.Count; i++)
        {
            var p = map.Points[i];
            ContentFiles.Check(p.Level < levelCount, F, $"$.points[{i}].level", $"names no level of {LEVELS_FILE} (0 to {levelCount - 1})");
            seen.Add(p.Level);
        }
        for (int level = 0; level < levelCount; level++)
            ContentFiles.Check(seen.Contains(level), F, "$.points", $"level {level} has no point on the map");
    }

    public static Vector3 ToVector(float[] v) => new(v[0], v[1], v[2]);
}
