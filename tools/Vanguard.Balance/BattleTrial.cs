using Vanguard.Engine.Core;
using Vanguard.Engine.Hosting;
using Vanguard.Engine.Platform;
using Vanguard.Engine.Storage;
using Vanguard.Game;
using Vanguard.Game.Army;
using Vanguard.Game.Autoplay;
using Vanguard.Game.Board;
using Vanguard.Game.Content;
using Vanguard.Game.Modes;
using Vanguard.Game.Persistence;
using Vanguard.Game.Ui;

namespace Vanguard.Balance;

/// What one trial battle asks for: the level, the squad the player brings, who plays and how.
/// A mode battle instead of the level's own (its challenge, the endless stand, a day's battle).
public sealed record TrialSetup(int Level, int SquadLevel, int Seed, BotModel Model, float FirstMoveSeconds = AutoplayBot.NOVICE_FIRST_MOVE_SECONDS, ModeStart? Mode = null);

/// How one trial battle went; a mode battle's score and waves held too.
public sealed record TrialResult(TrialSetup Setup, bool Won, int Stars, double Seconds, int Moves, int Score = 0, int Waves = 0)
{
    public override string ToString() =>
        $"{What} squad {Setup.SquadLevel} seed {Setup.Seed} {Setup.Model}: {(Won ? "won" : "lost")} with {Stars} stars in {Seconds:0} s, {Moves} moves"
        + (Setup.Mode is null ? "" : $", score {Score}, {Waves} waves held");

    private string What => Setup.Mode?.Mode switch
    {
        BattleMode.Challenge => $"challenge {Setup.Level + 1}",
        BattleMode.Endless => "endless",
        BattleMode.Daily => $"daily {Setup.Mode.Date:yyyy-MM-dd}",
        _ => $"level {Setup.Level + 1}",
    };
}

/// One battle of the real game on the headless host: the game starts on a store in memory with the
/// campaign open up to the level and the tutorial done, goes straight into the level as the command
/// line's --level does, and the bot plays it through the pointer from the moment the battle shows.
public static class BattleTrial
{
    /// Game seconds a battle may take before the trial counts it lost.
    public const float MAX_BATTLE_SECONDS = 600;
    /// An endless stand ends only with its stars; three hours of battle is far past any seen.
    public const float MAX_STAND_SECONDS = 3 * 3600;

    public static TrialResult Run(TrialSetup setup)
    {
        var store = new MemoryKeyValueStore();
        // A mode battle opens once the campaign has come that far, each level won with three stars.
        int open = setup.Mode is null ? setup.Level : Math.Max(setup.Level + 1, ModesOpenAt);
        store.SetInt(CacheManager.AVAILABLE_LEVEL_INDEX_KEY, open);
        if (setup.Mode is not null) store.SetString(CacheManager.LEVEL_STARS_COUNT_KEY, string.Concat(Enumerable.Range(0, open).Select(l => $"{l}=3;")));
        store.SetInt(Teaching1.STEP_INDEX_KEY, TutorialSteps.FINISHED);
        using var host = new HeadlessHost(new WorldOptions { Seed = setup.Seed, Store = store, Log = new MemoryLog(), RethrowErrors = true });
        var world = host.World;
        var started = GameBoot.Start(world, new GameSettings { Guest = true, Seed = setup.Seed, Level = setup.Level, Mode = setup.Mode });
        if (started.ContentError is { } refused) throw new InvalidOperationException(refused);

        host.RunUntil(() => ArmyManager.Instance is { IsLoaded: true }, 60 * 60, "the army loads");
        SquadOfLevel(ArmyManager.Instance!, setup.SquadLevel);
        host.RunUntil(() => GridManager1.Instance is { IsBattle: true } b && b.Exists(), 60 * 60, $"the battle of level {setup.Level + 1} starts");

        // The bot comes in with the battle, so it opens no level of its own on the map.
        var bot = AutoplayBot.Attach(world, host.Input, setup.Model);
        bot.FirstMoveSeconds = setup.FirstMoveSeconds;
        var board = GridManager1.Instance!;
        double start = world.Time.TimeAsDouble;
        int limit = (int)((setup.Mode?.Mode == BattleMode.Endless ? MAX_STAND_SECONDS : MAX_BATTLE_SECONDS) * 60);
        for (int frame = 0; frame < limit && board.Exists() && !board.LevelEnd; frame++) host.RunFrames(1);
        bool won = board.Exists() && board.LevelEnd && !board.IsGameOver;
        var run = BattleModes.Running(world);
        if (run is not null && setup.Mode is not null) host.RunUntil(() => run.Result is not null, 60, "the mode counts the battle");
        return new TrialResult(setup, won, won ? board.StarsCount : 0, world.Time.TimeAsDouble - start, bot.Swaps, run?.Result?.Score ?? 0, run?.Result?.Waves ?? 0);
    }

    private static readonly Lazy<ModesFile> Modes = new(() => ContentSchema.Modes.Read(ContentFiles.Default()));

    /// The furthest level a trial of a mode opens: past both modes' levels.
    private static int ModesOpenAt => Math.Max(Modes.Value.Endless.AfterLevel, Modes.Value.Daily.AfterLevel) + 1;

    /// The levels that have a challenge, by index, and their rules.
    public static IReadOnlyList<(int Level, string Rule)> Challenges() => Modes.Value.Challenges.OrderBy(static c => c.Level).Select(static c => (c.Level, c.Rule)).ToList();

    /// A squad levelled as a player gets there: each colour keeps the race of its starting unit and
    /// fields the highest rank that levelling the rank below has opened by that level.
    public static void SquadOfLevel(ArmyManager army, int squadLevel)
    {
        if (squadLevel <= 1) return;
        for (int slot = 0; slot < army.Squad1.Count; slot++)
        {
            var start = army.Squad1[slot];
            if (start is null || !army.TryGetUnitInArmyInfo(start, out var startRecord) || startRecord is null) continue;
            var record = army.AllUnits
                .Where(r => r.UnitInfoPrefab is { } u && u.Race == start.Race && u.ColorType == start.ColorType)
                .Where(r => (int)r.RankType <= Math.Max(squadLevel, (int)startRecord.RankType))
                .MaxBy(r => (int)r.RankType)!;
            record.IsAvailable = true;
            record.LevelInArmy = Math.Max(record.LevelInArmy, squadLevel);
            army.Squad1[slot] = record.UnitInfoPrefab;
        }
        army.ReloadCurrentSquad();
    }

    /// The battles of the campaign (not gifts or treasures), by level index.
    public static IReadOnlyList<int> BattleLevels()
    {
        var campaign = Vanguard.Game.Content.CampaignContent.Load(Vanguard.Game.Content.ContentFiles.Default());
        return campaign.Levels.Levels.Select((l, i) => (l, i))
            .Where(x => x.l.EnemiesSpawns.Count > 0 && !string.IsNullOrEmpty(x.l.SceneName)).Select(x => x.i).ToList();
    }
}
