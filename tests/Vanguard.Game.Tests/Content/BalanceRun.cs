using Vanguard.Engine;
using Vanguard.Game.Content;

namespace Vanguard.Game.Tests.Content;

/// One campaign battle on the headless host, played by a simple seeded player: whenever the board is
/// idle and the energy pays for a move, it makes the move of the board's move search that merges the
/// most crystals, through the same swap entry point a touch uses.
internal sealed class BalanceRun : IDisposable
{
    private static readonly ContentFiles Files = ContentFiles.Default();
    internal static readonly CombatContent Combat = CombatContent.Load(Files);
    internal static readonly CampaignContent Campaign = CampaignContent.Load(Files);
    internal static readonly ArmyFile Army = ArmyContent.Read(Files);

    /// Frames between two looks at the board: a player does not react within a frame either.
    private const int THINK_FRAMES = 15;

    public BalanceRun(int levelIndex, int squadLevel, int seed)
    {
        Host = new HeadlessHost(new WorldOptions { Seed = seed, RethrowErrors = true });
        var world = Host.World;
        CombatTemplates.Register(world, Combat);

        var army = world.CreateObject("Army").AddComponent<ArmyManager>();
        ArmyContent.Apply(Army, army);
        army.LoadAllUnites();
        LevelSquad(army, squadLevel);
        army.LoadCurrentSquad(army.Squad1);

        var map = world.CreateObject("Map").AddComponent<MapManager>();
        MapManager.Instance = map;
        map.Levels = Campaign.Levels.Levels.Select(l => MapScene.ToLevelInfo(world, l)).ToArray();
        map.CurrentLevelIndex = levelIndex;
        world.DontDestroyOnLoad(map.SceneObject);

        BattleSceneBuilder.Register(world);
        world.Scenes.LoadSceneNow(BattleSceneBuilder.SCENE_NAME);
        Board = world.FindObjectOfType<GridManager1>()!;
        BattleField.Build(world, Board, Combat);
        Host.RunFrames(1);
    }

    /// A squad levelled to the given level, as a player gets there: each colour keeps the race of the
    /// starting unit and fields the highest rank that levelling the rank below has opened by then.
    private static void LevelSquad(ArmyManager army, int squadLevel)
    {
        for (int slot = 0; slot < army.Squad1.Count; slot++)
        {
            var start = army.Squad1[slot]!;
            army.TryGetUnitInArmyInfo(start, out var startRecord);
            var record = army.AllUnits
                .Where(r => r.UnitInfoPrefab!.Race == start.Race && r.UnitInfoPrefab.ColorType == start.ColorType)
                .Where(r => (int)r.RankType <= Math.Max(squadLevel, (int)startRecord!.RankType))
                .MaxBy(r => (int)r.RankType)!;
            record.IsAvailable = true;
            record.LevelInArmy = Math.Max(record.LevelInArmy, squadLevel);
            army.Squad1[slot] = record.UnitInfoPrefab;
        }
    }

    public HeadlessHost Host { get; }
    public GridManager1 Board { get; }
    public int Moves { get; private set; }

    /// Plays to the end or the time limit; true when the battle was won.
    public bool Play(float maxSeconds = 420)
    {
        int limit = (int)(maxSeconds * 60);
        for (int frames = 0; frames < limit && !Board.LevelEnd; frames += THINK_FRAMES)
        {
            if (!Board.Reseting && Board.CanMove() && BestMove() is { } step)
            {
                Board.SetSelectedCell(step.MovingCrystal);
                if (step.PartnerCrystal.GetComponent<CellCrystal>()!.TryChangeCrystalls()) Moves++;
            }
            Host.RunFrames(THINK_FRAMES);
        }
        return Board.LevelEnd && !Board.IsGameOver;
    }

    public string Summary()
    {
        var enemies = SpawnEnemies.Instance?.Enemies ?? new List<UnitInfo>();
        return $"t={Host.World.Time.TimeAsDouble:0}s moves={Moves} units={Board.Units.Count} alive={Board.Units.Count(u => u.IsAlive)} " +
            $"enemies={enemies.Count} dead={enemies.Count(e => !e.IsAlive)} stars={Board.StarsCount} over={Board.IsGameOver} energy={Board.Energy} cost={Board.EnergyCostPerMove} " +
            "squad=" + string.Join(",", Board.Units.Select(u => $"{u.SceneObject.Name}:{u.Level}/{u.OwnerLevel}"));
    }

    public int Stars => Board.LevelEnd && !Board.IsGameOver ? Board.StarsCount : 0;

    // The step whose swap puts the most crystals into lines, tried on the live cells and put back.
    private GridManager1.Step? BestMove()
    {
        if (!Board.HasStepsToReset(Board.Cells, 1)) return null;
        GridManager1.Step? best = null;
        int bestCount = 0;
        foreach (var step in Board.StepsVariants.ToList())
        {
            var a = step.MovingCrystal.GetComponent<CellCrystal>()!;
            var b = step.PartnerCrystal.GetComponent<CellCrystal>()!;
            var cells = Board.Cells;
            (cells[a.LineIndex, a.ColumnIndex], cells[b.LineIndex, b.ColumnIndex]) = (cells[b.LineIndex, b.ColumnIndex], cells[a.LineIndex, a.ColumnIndex]);
            int count = Board.HasResets().Sum(r => r.Count);
            (cells[a.LineIndex, a.ColumnIndex], cells[b.LineIndex, b.ColumnIndex]) = (cells[b.LineIndex, b.ColumnIndex], cells[a.LineIndex, a.ColumnIndex]);
            if (count > bestCount) (best, bestCount) = (step, count);
        }
        return best;
    }

    public void Dispose() => Host.Dispose();

    /// Battles of the campaign (not gifts or treasures), by level index.
    public static IEnumerable<int> BattleLevels() => Campaign.Levels.Levels
        .Select((l, i) => (l, i)).Where(x => x.l.EnemiesSpawns.Count > 0 && !string.IsNullOrEmpty(x.l.SceneName)).Select(x => x.i);
}
