using Vanguard.Engine.Core;
using Vanguard.Engine.Hosting;
using Vanguard.Game.Army;
using Vanguard.Game.Board;
using Vanguard.Game.Campaign;
using Vanguard.Game.Combat;
using Vanguard.Game.Content;
using Vanguard.Game.Ui;

namespace Vanguard.Game.Tests.Combat;

/// A whole battle on the headless host: the shipped battle scene and unit templates, the field, a test
/// level as the catalogue's current level, and the squad of the end of the tutorial (the Fire Mage in the
/// yellow slot) answering the army's lookup.
internal sealed class BattleScenario : IDisposable
{
    public static readonly string[] FirstSquad = ["Knight", "Archer", "Mage", "Priest", "Necromancer"];
    public static readonly CombatContent Content = CombatContent.Load(ContentFiles.Default());
    /// The tests' own levels, beside this file (test data that does not ship with the game).
    public static readonly TestLevelsFile Levels = CombatContent.ParseTestLevels(File.ReadAllText(TestLevelsPath), Content.Units);

    public static string TestLevelsPath => Path.Combine(AppContext.BaseDirectory, CombatContent.TEST_LEVELS_FILE);

    /// <param name="withHub">The interface hub first, as the game has it: its bars, and the start count.</param>
    public BattleScenario(string level, int seed, Vanguard.Engine.Audio.IAudioBackend? audio = null, bool withHub = false)
    {
        Host = new HeadlessHost(new WorldOptions { Seed = seed, RethrowErrors = true, Audio = audio });
        Managers.Settings(World);
        if (withHub) CanvasManager.Create(World);
        CombatTemplates.Register(World, Content);
        InstallSquad();
        var data = Levels.Levels.Single(l => l.Name == level);
        InstallLevel(data);
        BattleSceneBuilder.Register(World);
        World.Scenes.LoadSceneNow(BattleSceneBuilder.SCENE_NAME);
        Board = World.FindObjectOfType<GridManager1>()!;
        Field = BattleField.Build(World, Board, Content);
        Host.RunFrames(1);
    }

    public HeadlessHost Host { get; }
    public World World => Host.World;
    public GridManager1 Board { get; }
    public BattleField Field { get; }

    public IEnumerable<UnitInfo> LiveUnits => Board.Units.Where(u => u.IsAlive);

    // The army: the first squad, one roster record per unit at army level 1.
    private void InstallSquad()
    {
        var army = World.CreateObject("Army").AddComponent<ArmyManager>();
        var squad = FirstSquad.Select(name => CombatTemplates.Find(World, name)).ToList();
        army.AllUnits = squad.Select(t => new UnitInArmyInfo { UnitInfoPrefab = t, LevelInArmy = 1, IsAvailable = true }).ToList();
        army.Squad1 = squad;
        army.LoadAllUnites();
        army.LoadCurrentSquad(army.Squad1);
    }

    // The catalogue holds the test level alone, as level 0.
    private void InstallLevel(TestLevelData data)
    {
        var map = World.CreateObject("Map").AddComponent<MapManager>();
        World.Services.Set(map);
        map.Levels = [new LevelInfo
        {
            StartManaPoints = 70,
            ManaPointsPerPeriod = 5,
            EnemiesSpawns = CombatTemplates.WavesOf(World, data),
            LootInfo = new Loot { Gold = data.Gold },
        }];
        map.CurrentLevelIndex = 0;
        World.DontDestroyOnLoad(map.SceneObject);
    }

    /// Makes the first possible move the board knows of, as a touch on two crystals does.
    public void SwapFirstMove(string why)
    {
        Host.RunUntil(() => !Board.Reseting, 3000, "the board is idle before: " + why);
        Assert.True(Board.HasStepsToReset(Board.Cells, 1), $"a move exists to {why}");
        var step = Board.StepsVariants[0];
        Board.SetSelectedCell(step.MovingCrystal);
        Assert.True(step.PartnerCrystal.GetComponent<CellCrystal>()!.TryChangeCrystalls(), $"the swap to {why} is accepted");
        Host.RunUntil(() => !Board.Reseting, 3000, "the board settles after: " + why);
    }

    public void RunUntilEnd(float maxSeconds) =>
        Host.RunUntil(() => Board.LevelEnd, (int)(maxSeconds * 60), $"the battle ends within {maxSeconds} s");

    public void Dispose() => Host.Dispose();
}
