using Vanguard.Engine.Core;
using Vanguard.Engine.Hosting;
using Vanguard.Engine.Platform;
using Vanguard.Engine.Storage;
using Vanguard.Game.Army;
using Vanguard.Game.Autoplay;
using Vanguard.Game.Board;
using Vanguard.Game.Campaign;
using Vanguard.Game.Core;
using Vanguard.Game.Modes;
using Vanguard.Game.Persistence;
using Vanguard.Game.Tests.Army;
using Vanguard.Game.Ui;

namespace Vanguard.Game.Tests.Modes;

/// A whole game on the headless host over its own data folder, the campaign won up to a level (three
/// stars each) and the tutorial done, its wall clock at a chosen moment; a mode battle may be asked
/// for at the start, as the command line does. A folder given is kept; one that holds a game is
/// played as it is.
internal sealed class ModesGame : IDisposable
{
    public static readonly DateTime DefaultNow = new(2027, 1, 3, 12, 0, 0, DateTimeKind.Local);

    private readonly bool _ownsFolder;

    public ModesGame(int openLevel = 8, ModeStart? mode = null, int? level = null, int seed = 5, string? dataDir = null, DateTime? now = null, bool bot = false, Action<IKeyValueStore>? fill = null, int squadLevel = 1)
    {
        _ownsFolder = dataDir is null;
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "cv-modes-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        // A folder that holds a game already is played as it is.
        if (!File.Exists(Path.Combine(DataDir, "prefs.db")))
            using (var store = SqliteKeyValueStore.Open(Path.Combine(DataDir, "prefs.db"), _ => { }))
            {
                store.SetInt(CacheManager.AVAILABLE_LEVEL_INDEX_KEY, openLevel);
                store.SetString(CacheManager.LEVEL_STARS_COUNT_KEY, string.Concat(Enumerable.Range(0, openLevel).Select(l => $"{l}=3;")));
                store.SetInt(Teaching1.STEP_INDEX_KEY, TutorialSteps.FINISHED);
                store.SetString(CacheManager.LOCKER_LAST_DT_KEY, DateText.Format(DateTime.Now));
                fill?.Invoke(store);
                store.Flush();
            }
        Clock = new TestClock(now ?? DefaultNow);
        Host = new HeadlessHost(new WorldOptions
        {
            Seed = seed, RethrowErrors = true, Log = Log, Clock = Clock,
            Store = SqliteKeyValueStore.Open(Path.Combine(DataDir, "prefs.db"), _ => { }),
        });
        Clock.World = World;
        GameBoot.Start(World, new GameSettings { DataDir = DataDir, Seed = seed, Guest = true, Mode = mode, Level = level });
        if (squadLevel > 1)
        {
            Host.RunUntil(() => ArmyManager.Instance is { IsLoaded: true }, 60 * 60, "the army loads");
            SquadOfLevel(ArmyManager.Instance!, squadLevel);
        }
        if (bot) Bot = AutoplayBot.Attach(World, Host.Input);
    }

    public string DataDir { get; }
    public MemoryLog Log { get; } = new() { Capacity = 2000 };
    public TestClock Clock { get; }
    public HeadlessHost Host { get; }
    public World World => Host.World;
    public AutoplayBot? Bot { get; }
    public CacheManager Store => CacheManager.Instance ?? throw new InvalidOperationException("no store");
    public ModeProgress Progress => Store.Modes;

    /// Runs until a battle of the given mode has begun.
    public ModeRun WaitForBattle(BattleMode mode, int maxFrames = 60 * 60, ModeRun? after = null)
    {
        Host.RunUntil(() => BattleModes.Running(World) is { } run && run != after && run.Battle.Mode == mode && GridManager1.Instance is { IsBattle: true, BattleFrame: > 0 },
            maxFrames, $"a battle of {mode} starts");
        return BattleModes.Running(World)!;
    }

    /// Runs until the battle under way has ended and its run has counted it.
    public ModeResult WaitForEnd(ModeRun run, int maxFrames = 60 * 60 * 30)
    {
        Host.RunUntil(() => run.Result is not null, maxFrames, $"{run.Battle} ends");
        return run.Result!;
    }

    /// A squad levelled as a player gets there (as the balance table's): each colour keeps its
    /// starting unit's race and fields the highest rank that level has opened.
    public static void SquadOfLevel(ArmyManager army, int squadLevel)
    {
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

    public void Dispose()
    {
        Host.Dispose();
        if (!_ownsFolder) return;
        try { Directory.Delete(DataDir, true); }
        catch (IOException) { }
    }
}
