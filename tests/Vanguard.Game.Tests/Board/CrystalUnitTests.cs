/*
 * Checks how merging crystals call, take over, strengthen and heal the units of a squad. WithArmy
 * prepares the army, and a level if one is given, before the battle scene loads. Most tests then
 * lay ThreeReds, raise some crystals by hand with SetNextLevel and make the one swap that
 * completes the reds. Units are read right after the swap, without waiting for the resolution to
 * settle.
 */
using Vanguard.Engine.Core;
using Vanguard.Game.Army;
using Vanguard.Game.Campaign;
using Vanguard.Game.Combat;
using Vanguard.Game.Content;

namespace Vanguard.Game.Tests.Board;

/// Crystals calling and strengthening the units of a squad, on a battle with an army and a level.
public class CrystalUnitTests
{
    /// <summary>
    /// The order matters: a merge of R, the first letter of BoardKit, calls the Knight, the first
    /// name here.
    /// </summary>
    private static readonly string[] Squad = ["Knight", "Archer", "Mage", "Priest", "Necromancer"];
    private static readonly CombatContent Content = CombatContent.Load(ContentFiles.Default());

    // Line 0 reads R R G R V R: moving the R at (0,3) onto (0,2) makes R R R.
    private static readonly string[] ThreeReds = ["RRGRVR", "YBVRGY", "VRGYBV", "GYBVRG", "BVRGYB"];

    /// <summary>
    /// Templates are registered before they are looked up by name. The army and the map are marked
    /// to survive loading, because the battle scene is loaded after this callback.
    /// </summary>
    private static BoardKit WithArmy(LevelInfo? level = null) => new(beforeBattle: world =>
    {
        CombatTemplates.Register(world, Content);
        var army = world.CreateObject("Army").AddComponent<ArmyManager>();
        var templates = Squad.Select(name => CombatTemplates.Find(world, name)!).ToList();
        army.AllUnits = templates.Select(t => new UnitInArmyInfo { UnitInfoPrefab = t, LevelInArmy = 1, IsAvailable = true }).ToList();
        army.Squad1 = templates.Cast<UnitInfo?>().ToList();
        army.LoadAllUnites();
        army.LoadCurrentSquad(army.Squad1);
        world.DontDestroyOnLoad(army.SceneObject);
        // Without a level no MapManager is made, and the battle runs on the board's own values.
        if (level is null) return;
        var map = world.CreateObject("Map").AddComponent<MapManager>();
        world.Services.Set(map);
        map.Levels = [level];
        map.CurrentLevelIndex = 0;
        world.DontDestroyOnLoad(map.SceneObject);
    });

    [Fact]
    public void A_plain_merge_calls_the_squad_unit_of_its_colour_small_and_growing_on_a_free_battle_point()
    {
        using var kit = WithArmy();
        kit.Lay(ThreeReds);
        // Taken before the swap: the reference follows the crystal to (0,2), while its old cell
        // will hold another one.
        var moved = kit.Cell(0, 3);

        Assert.True(kit.Swap(0, 3, 0, 2));

        var unit = moved.ActivetedUnit!.GetComponent<UnitInfo>()!;
        Assert.Equal("Knight", unit.UnitName);
        Assert.Equal([unit], kit.Board.Units);
        Assert.Same(kit.Board, unit.GridManager1);
        Assert.Equal(1, unit.OwnerLevel);
        Assert.Contains(unit.Position, kit.Board.UnitPoints.Concat(kit.Board.UnitPoints2));
        // Read before any frame runs, while the unit still has its starting size.
        var small = unit.Transform.LocalScale.X;
        Assert.Equal(Rotations.Yaw(180), unit.Transform.Rotation);
        kit.Host.RunSeconds(2);
        Assert.True(unit.Transform.LocalScale.X > 5 * small, "the unit did not grow back");
    }

    [Fact]
    public void A_raised_crystal_merged_with_a_stronger_one_takes_its_unit_and_keeps_owning_its_own()
    {
        using var kit = WithArmy();
        kit.Lay(ThreeReds);
        var moved = kit.Cell(0, 3);
        var stronger = kit.Cell(0, 0);
        // The moved crystal stands at level 1 and the stronger one at 2. The merge adds the
        // stronger level, 1 + 2 = 3, and hands over the stronger one's unit.
        moved.SetNextLevel(1, null);
        stronger.SetNextLevel(1, null);
        stronger.SetNextLevel(1, null);
        var a = moved.ActivetedUnit!.GetComponent<UnitInfo>()!;
        var b = stronger.ActivetedUnit!.GetComponent<UnitInfo>()!;
        // Read after the raises by hand, so the doubling below measures the merge alone.
        int bHp = b.HP;

        Assert.True(kit.Swap(0, 3, 0, 2));

        Assert.Equal(3, moved.Level);
        Assert.Same(b.SceneObject, moved.ActivetedUnit);
        Assert.Equal(3, b.OwnerLevel);
        Assert.Equal(3, a.OwnerLevel); // A still names this crystal as its owner
        Assert.True(a.IsAlive);
        Assert.Equal(2 * bHp, b.HP); // strengthened once
    }

    [Fact]
    public void A_crystal_at_its_last_form_stays_there_and_fully_heals_its_unit()
    {
        using var kit = WithArmy();
        kit.Lay(ThreeReds);
        var moved = kit.Cell(0, 3);
        // Three single rises lead to level 3, the last form, so the swap below has no higher form
        // to reach.
        for (int k = 0; k < 3; k++) moved.SetNextLevel(1, null);
        Assert.Equal(3, moved.Level);
        var unit = moved.ActivetedUnit!.GetComponent<UnitInfo>()!;
        int full = unit.MaxHpByLevelInBattle(unit.Level, 3);
        // Lowered far below full, so that the healing shows.
        unit.HP = 10;

        Assert.True(kit.Swap(0, 3, 0, 2));

        Assert.Equal(3, moved.Level);
        Assert.Same(moved.LevelForms[3], moved.CurrentForm);
        Assert.True(unit.HP >= full, $"healed to {unit.HP} of {full}");
    }

    [Fact]
    public void A_dead_carried_unit_is_neither_strengthened_nor_healed_but_the_crystal_still_rises()
    {
        using var kit = WithArmy();
        kit.Lay(ThreeReds);
        var moved = kit.Cell(0, 3);
        moved.SetNextLevel(1, null);
        var unit = moved.ActivetedUnit!.GetComponent<UnitInfo>()!;
        // No health left makes the unit count as dead, though the crystal still carries it.
        unit.HP = 0;

        moved.SetNextLevel(1, null);

        Assert.Equal(2, moved.Level);
        Assert.Equal(0, unit.HP);
    }

    [Fact]
    public void The_level_gives_the_starting_energy_and_its_regeneration()
    {
        using var kit = WithArmy(new LevelInfo { StartManaPoints = 40, ManaPointsPerPeriod = 2 });
        Assert.Equal(40, kit.Board.Energy);
        // One period fits into 3.1 seconds and a second does not: 40 + 2 = 42.
        kit.Host.RunSeconds(3.1f);
        Assert.Equal(42, kit.Board.Energy);
    }
}
