using System.Globalization;
using Vanguard.Engine.Core;
using Vanguard.Engine.Platform;
using Vanguard.Game.Campaign;
using Vanguard.Game.Combat;
using Vanguard.Game.Content;

namespace Vanguard.Game.Modes;

/// The modes' content in play: each level's challenge, the endless stand's and the day's battles made
/// from it, and the enemies a pool draws from.
public sealed class ModesCatalogue
{
    private readonly World _world;
    private readonly Dictionary<string, ChallengeRuleData> _rules;
    private readonly Dictionary<int, ChallengeData> _challenges;
    private readonly Dictionary<string, UnitInfo?> _enemies = new(StringComparer.Ordinal);

    public ModesCatalogue(World world, ModesFile modes, LevelsFile levels)
    {
        _world = world;
        File = modes;
        Levels = levels;
        _rules = modes.Rules.ToDictionary(static r => r.Name, StringComparer.Ordinal);
        _challenges = modes.Challenges.ToDictionary(static c => c.Level);
    }

    public ModesFile File { get; }
    public LevelsFile Levels { get; }

    public static ModesCatalogue? Of(World world) => world.Services.Find<ModesCatalogue>();

    // ---- what is open ------------------------------------------------------------------------

    /// A level's challenge opens once the level has been won with three stars.
    public bool IsChallengeOpen(int level, IReadOnlyDictionary<int, int> bestStars)
        => _challenges.ContainsKey(level) && bestStars.TryGetValue(level, out var stars) && stars >= Board.GridManager1.MAX_STARS_COUNT;

    /// The endless stand opens once its level is won: the furthest open level lies beyond it.
    public bool IsEndlessOpen(int furthestOpen) => furthestOpen > File.Endless.AfterLevel;

    public bool IsDailyOpen(int furthestOpen) => furthestOpen > File.Daily.AfterLevel;

    // ---- challenges ----------------------------------------------------------------------------

    public bool TryGetChallenge(int level, out ChallengeData challenge, out ChallengeRuleData rule)
    {
        rule = null!;
        return _challenges.TryGetValue(level, out challenge!) && _rules.TryGetValue(challenge.Rule, out rule!);
    }

    public ChallengeRuleData? Rule(string name) => _rules.GetValueOrDefault(name);

    public ModeBattle? Challenge(int level)
    {
        if (level < 0 || level >= Levels.Levels.Count || !TryGetChallenge(level, out var challenge, out var rule)) return null;
        var info = MapScene.ToLevelInfo(_world, Levels.Levels[level], _enemies);
        return new ModeBattle
        {
            Mode = BattleMode.Challenge, Argument = level, Level = ChallengeRules.Apply(info, rule), RuleName = rule.Name, RewardGold = challenge.Gold,
        };
    }

    // ---- the endless stand ---------------------------------------------------------------------

    /// The stand of a player who has come as far as <paramref name="furthestOpen"/>: no waves of its
    /// own (its stand makes them as it goes), so the spawner never reports a victory.
    public ModeBattle Endless(int furthestOpen)
    {
        var e = File.Endless;
        var level = new LevelInfo
        {
            SceneName = e.SceneName,
            StartManaPoints = e.StartManaPoints,
            ManaPointsPerPeriod = e.ManaPointsPerPeriod,
            Races = Core.Races.Greenskins,
            Rules = BattleRules.None with { MoveCostStep = e.MoveCostStep },
        };
        return new ModeBattle { Mode = BattleMode.Endless, Argument = Math.Max(0, furthestOpen), Level = level };
    }

    // ---- the battle of the day -----------------------------------------------------------------

    public DailyPlan DailyPlan(DateOnly date) => Modes.DailyPlan.Make(date, File, Pool(File.Daily.EnemiesBefore), Strength);

    public ModeBattle Daily(DateOnly date, bool scored)
    {
        var plan = DailyPlan(date);
        var d = File.Daily;
        var level = new LevelInfo
        {
            SceneName = plan.SceneName,
            StartManaPoints = d.StartManaPoints,
            ManaPointsPerPeriod = d.ManaPointsPerPeriod,
            Races = Core.Races.Greenskins,
            Rules = BattleRules.None with { Seed = plan.Seed },
        };
        foreach (var w in plan.Waves)
            level.EnemiesSpawns.Add(new EnemiesSpawn { Enemy = Enemy(w.Enemy), Count = w.Count, Second = w.Second, OwnerLevel = w.OwnerLevel, LevelInArmy = w.LevelInArmy });
        if (Rule(plan.RuleName) is { } rule) level = ChallengeRules.Apply(level, rule);
        return new ModeBattle { Mode = BattleMode.Daily, Argument = date.DayNumber, Level = level, RuleName = plan.RuleName, Scored = scored, RewardGold = d.Gold };
    }

    // ---- enemies -------------------------------------------------------------------------------

    /// The kinds of enemy in the battles of the levels before <paramref name="before"/>, in the order
    /// they were first met.
    public List<string> Pool(int before)
    {
        var pool = new List<string>();
        for (int i = 0; i < Math.Min(before, Levels.Levels.Count); i++)
        {
            var level = Levels.Levels[i];
            if (string.IsNullOrEmpty(level.SceneName)) continue;
            foreach (var s in level.EnemiesSpawns)
                if (!pool.Contains(s.Enemy)) pool.Add(s.Enemy);
        }
        return pool;
    }

    /// How hard a kind of enemy is to stop: its health and damage at the first level.
    public int Strength(string name) => Enemy(name) is { } u ? u.MaxHP + 4 * u.Damage : 0;

    public UnitInfo? Enemy(string name)
    {
        if (_enemies.TryGetValue(name, out var known)) return known;
        var unit = _world.Resources.Load<SceneObject>(string.Format(CultureInfo.InvariantCulture, MapScene.UNITS_PATH, name))?.GetComponent<UnitInfo>();
        if (unit is null) _world.Log.Warning($"{ModesContent.FILE}: enemy template '{name}' is not known");
        _enemies[name] = unit;
        return unit;
    }
}
