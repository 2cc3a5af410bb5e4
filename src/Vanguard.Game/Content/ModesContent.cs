using System.Text.Json.Serialization;
using Vanguard.Game.Core;

namespace Vanguard.Game.Content;

/// What a challenge rule changes in a battle; the content names one per rule.
public enum ChallengeKind
{
    /// The battle starts with one star: the first enemy through ends it.
    OneStar,
    /// The board draws no crystals of one colour, so that colour's unit never comes.
    NoColour,
    /// The waves come sooner and closer together (percent of their times).
    FastWaves,
    /// Enemies regain a share of their health every second.
    EnemiesHeal,
    /// Enemies come at higher levels.
    StrongEnemies,
    /// Less energy at the start and from regeneration (percent).
    ScarceMana,
    /// Each move's price rises by more.
    DearMoves,
}

/// content/modes.json: the challenge rules and which level takes which, how endless waves grow, and
/// how the battle of the day is made.
public sealed class ModesFile
{
    [JsonRequired, Entries(1, 100)] public List<ChallengeRuleData> Rules { get; set; } = new();
    [JsonRequired, Entries(0, 500)] public List<ChallengeData> Challenges { get; set; } = new();
    [JsonRequired] public WaveRuleData Waves { get; set; } = new();
    [JsonRequired] public EndlessData Endless { get; set; } = new();
    [JsonRequired] public DailyData Daily { get; set; } = new();
}

/// A named rule: its kind and the values that kind needs.
public sealed class ChallengeRuleData
{
    [JsonRequired, PlainName] public string Name { get; set; } = "";
    [JsonRequired] public ChallengeKind Kind { get; set; }
    /// NoColour: the colour left off the board.
    public ColorTypes? Colour { get; set; }
    /// FastWaves: wave times in percent; EnemiesHeal: health per second in percent of the maximum;
    /// ScarceMana: energy in percent.
    [Range(1, 1000)] public int? Percent { get; set; }
    /// StrongEnemies: levels added to each enemy's owner level and level in army.
    [Range(0, 10)] public int OwnerLevels { get; set; }
    [Range(0, 50)] public int ArmyLevels { get; set; }
    /// DearMoves: what each move adds to the next one's price.
    [Range(1, 1000)] public int? Step { get; set; }
}

/// A level's challenge: its rule and the gold its first win pays.
public sealed class ChallengeData
{
    /// A level index, as map.json counts them (from 0).
    [JsonRequired, Range(0, 499)] public int Level { get; set; }
    [JsonRequired, PlainName] public string Rule { get; set; } = "";
    [JsonRequired, Range(0, CampaignContent.MAX_LOOT)] public int Gold { get; set; }
}

/// How the waves of an endless stand (and of the battle of the day) grow: wave n has
/// countStart + (n − 1) × countPerWave enemies (up to countMax) of kindsStart + (n − 1) / kindsEvery
/// kinds, at level in army levelStart + (n − 1) / levelEvery and owner level 1 + (n − 1) / ownerLevelEvery;
/// every heavyEvery-th wave is heavier (more enemies, higher levels, the strongest kind met).
public sealed class WaveRuleData
{
    [JsonRequired, Range(1, 100)] public int CountStart { get; set; } = 3;
    [JsonRequired, Range(0, 20)] public float CountPerWave { get; set; } = 0.5f;
    [JsonRequired, Range(1, CampaignContent.MAX_WAVE_COUNT)] public int CountMax { get; set; } = 30;
    [JsonRequired, Range(1, 10)] public int KindsStart { get; set; } = 1;
    [JsonRequired, Range(1, 100)] public int KindsEvery { get; set; } = 4;
    [JsonRequired, Range(1, 10)] public int KindsMax { get; set; } = 4;
    [JsonRequired, Range(1, CampaignContent.MAX_ARMY_LEVEL)] public int LevelStart { get; set; } = 1;
    [JsonRequired, Range(1, 100)] public int LevelEvery { get; set; } = 3;
    [JsonRequired, Range(1, CampaignContent.MAX_ARMY_LEVEL)] public int LevelMax { get; set; } = 40;
    [JsonRequired, Range(1, 1000)] public int OwnerLevelEvery { get; set; } = 12;
    [JsonRequired, Range(2, 100)] public int HeavyEvery { get; set; } = 5;
    [JsonRequired, Range(100, 500)] public int HeavyCountPercent { get; set; } = 150;
    [JsonRequired, Range(0, 20)] public int HeavyArmyLevels { get; set; } = 2;
    /// Seconds from the battle's start to the first wave, between two kinds of one wave, from a wave's
    /// start to the next at most, and after a cleared field before the next.
    [JsonRequired, Range(0, 600)] public float FirstSecond { get; set; } = 6;
    [JsonRequired, Range(0, 60)] public float KindGap { get; set; } = 4;
    [JsonRequired, Range(1, 600)] public float WaveGap { get; set; } = 24;
    [JsonRequired, Range(0, 60)] public float BreakSeconds { get; set; } = 4;
}

/// The endless stand: where it opens and is fought, and how it is scored.
public sealed class EndlessData
{
    /// The level index (from 0) whose first win opens it.
    [JsonRequired, Range(0, 499)] public int AfterLevel { get; set; }
    [JsonRequired, PlainName] public string SceneName { get; set; } = "";
    [JsonRequired, Range(0, CampaignContent.MAX_ENERGY)] public int StartManaPoints { get; set; }
    [JsonRequired, Range(0, CampaignContent.MAX_ENERGY)] public int ManaPointsPerPeriod { get; set; }
    /// What each move adds to the next one's price; a long stand would price moves out of reach at the campaign's.
    [JsonRequired, Range(0, 1000)] public int MoveCostStep { get; set; } = 5;
    [JsonRequired, Range(0, 100_000)] public int PointsPerWave { get; set; } = 100;
    [JsonRequired, Range(0, 100_000)] public int PointsPerEnemy { get; set; } = 10;
}

/// The battle of the day: where it opens, what it is made of, and what its scored try pays.
public sealed class DailyData
{
    [JsonRequired, Range(0, 499)] public int AfterLevel { get; set; }
    [JsonRequired, Entries(1, 20), PlainName] public List<string> Scenes { get; set; } = new();
    [JsonRequired, Range(1, 50)] public int Waves { get; set; } = 6;
    /// Its enemies come from the waves of the levels before this index, the same for every player.
    [JsonRequired, Range(1, 500)] public int EnemiesBefore { get; set; } = 8;
    /// Kinds of enemy the day draws from them.
    [JsonRequired, Range(1, 20)] public int Kinds { get; set; } = 4;
    [JsonRequired, Range(0, CampaignContent.MAX_ENERGY)] public int StartManaPoints { get; set; }
    [JsonRequired, Range(0, CampaignContent.MAX_ENERGY)] public int ManaPointsPerPeriod { get; set; }
    /// The rules a day draws one of, by name.
    [JsonRequired, Entries(1, 100), PlainName] public List<string> Rules { get; set; } = new();
    /// Gold for the day's scored try when it is won.
    [JsonRequired, Range(0, CampaignContent.MAX_LOOT)] public int Gold { get; set; }
    [JsonRequired, Range(0, 100_000)] public int PointsPerStar { get; set; } = 250;
    /// Days the calendar shows, today's included.
    [JsonRequired, Range(7, 90)] public int CalendarDays { get; set; } = 30;
}

[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, UseStringEnumConverter = true,
    ReadCommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow)]
[JsonSerializable(typeof(ModesFile))]
internal sealed partial class ModesJsonContext : JsonSerializerContext;

/// The modes' content, checked on its own and against the campaign and the battle scenes.
public static class ModesContent
{
    public const string FILE = "modes.json";

    internal static void Check(ModesFile file)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < file.Rules.Count; i++)
        {
            var r = file.Rules[i];
            var at = $"$.rules[{i}]";
            ContentFiles.Check(names.Add(r.Name), FILE, at + ".name", $"rule '{r.Name}' is named twice");
            switch (r.Kind)
            {
                case ChallengeKind.NoColour:
                    ContentFiles.Check(r.Colour is not null, FILE, at + ".colour", "a NoColour rule needs the colour it leaves off the board");
                    break;
                case ChallengeKind.FastWaves:
                    ContentFiles.Check(r.Percent is > 0 and < 100, FILE, at + ".percent", "a FastWaves rule needs the waves' times in percent, below 100");
                    break;
                case ChallengeKind.EnemiesHeal:
                    ContentFiles.Check(r.Percent is > 0 and <= 100, FILE, at + ".percent", "an EnemiesHeal rule needs the health healed per second in percent, up to 100");
                    break;
                case ChallengeKind.ScarceMana:
                    ContentFiles.Check(r.Percent is > 0 and < 100, FILE, at + ".percent", "a ScarceMana rule needs the energy left in percent, below 100");
                    break;
                case ChallengeKind.StrongEnemies:
                    ContentFiles.Check(r.OwnerLevels + r.ArmyLevels > 0, FILE, at, "a StrongEnemies rule needs ownerLevels or armyLevels above 0");
                    break;
                case ChallengeKind.DearMoves:
                    ContentFiles.Check(r.Step is not null, FILE, at + ".step", "a DearMoves rule needs the step each move adds to the price");
                    break;
            }
        }
        var levels = new HashSet<int>();
        for (int i = 0; i < file.Challenges.Count; i++)
        {
            var c = file.Challenges[i];
            ContentFiles.Check(names.Contains(c.Rule), FILE, $"$.challenges[{i}].rule", $"names no rule '{c.Rule}' of $.rules ({string.Join(", ", names)})");
            ContentFiles.Check(levels.Add(c.Level), FILE, $"$.challenges[{i}].level", $"level {c.Level} has a challenge already");
        }
        for (int i = 0; i < file.Daily.Rules.Count; i++)
            ContentFiles.Check(names.Contains(file.Daily.Rules[i]), FILE, $"$.daily.rules[{i}]", $"names no rule '{file.Daily.Rules[i]}' of $.rules");
        var w = file.Waves;
        ContentFiles.Check(w.KindsStart <= w.KindsMax, FILE, "$.waves.kindsStart", "is above kindsMax");
        ContentFiles.Check(w.CountStart <= w.CountMax, FILE, "$.waves.countStart", "is above countMax");
        ContentFiles.Check(w.LevelStart <= w.LevelMax, FILE, "$.waves.levelStart", "is above levelMax");
    }

    /// Every battle level has a challenge, and only battle levels do; the modes open after battles.
    internal static void CheckLevels(ModesFile file, LevelsFile levels)
    {
        int count = levels.Levels.Count;
        bool IsBattle(int level) => level < count && !string.IsNullOrEmpty(levels.Levels[level].SceneName) && levels.Levels[level].EnemiesSpawns.Count > 0;
        for (int i = 0; i < file.Challenges.Count; i++)
        {
            int level = file.Challenges[i].Level;
            ContentFiles.Check(IsBattle(level), FILE, $"$.challenges[{i}].level", $"level {level} of {CampaignContent.LEVELS_FILE} is not a battle (gifts and treasures have no challenge)");
        }
        var given = file.Challenges.Select(static c => c.Level).ToHashSet();
        for (int level = 0; level < count; level++)
            ContentFiles.Check(!IsBattle(level) || given.Contains(level), FILE, "$.challenges", $"battle level {level} of {CampaignContent.LEVELS_FILE} has no challenge");
        ContentFiles.Check(IsBattle(file.Endless.AfterLevel), FILE, "$.endless.afterLevel", $"level {file.Endless.AfterLevel} of {CampaignContent.LEVELS_FILE} is not a battle to win");
        ContentFiles.Check(IsBattle(file.Daily.AfterLevel), FILE, "$.daily.afterLevel", $"level {file.Daily.AfterLevel} of {CampaignContent.LEVELS_FILE} is not a battle to win");
        ContentFiles.Check(file.Daily.EnemiesBefore <= count, FILE, "$.daily.enemiesBefore", $"is beyond the campaign's {count} levels");
        var pool = levels.Levels.Take(file.Daily.EnemiesBefore).SelectMany(static l => l.EnemiesSpawns).Select(static s => s.Enemy).Distinct().Count();
        ContentFiles.Check(pool >= file.Daily.Kinds, FILE, "$.daily.kinds", $"the levels before {file.Daily.EnemiesBefore} have {pool} kinds of enemy, fewer than {file.Daily.Kinds}");
    }

    /// The modes' scenes are battle scenes; a colour a rule leaves off leaves enough kinds to draw a board.
    internal static void CheckScenes(ModesFile file, BattleSceneFile layout, CrystalsFile crystals)
    {
        ContentFiles.Check(layout.Scenes.Contains(file.Endless.SceneName), FILE, "$.endless.sceneName",
            $"names no battle scene '{file.Endless.SceneName}' of {BoardContent.BATTLE_SCENE_FILE}");
        for (int i = 0; i < file.Daily.Scenes.Count; i++)
            ContentFiles.Check(layout.Scenes.Contains(file.Daily.Scenes[i]), FILE, $"$.daily.scenes[{i}]",
                $"names no battle scene '{file.Daily.Scenes[i]}' of {BoardContent.BATTLE_SCENE_FILE}");
        for (int i = 0; i < file.Rules.Count; i++)
        {
            if (file.Rules[i].Kind != ChallengeKind.NoColour || file.Rules[i].Colour is not { } colour) continue;
            var left = crystals.Crystals.Where(c => c.Color != colour.ToString()).Select(static c => c.Name).Distinct().Count();
            ContentFiles.Check(left >= Board.BattleSceneBuilder.MIN_KINDS, FILE, $"$.rules[{i}].colour",
                $"leaves {left} kinds of crystal of {BoardContent.CRYSTALS_FILE}; a board needs {Board.BattleSceneBuilder.MIN_KINDS}");
        }
    }
}
