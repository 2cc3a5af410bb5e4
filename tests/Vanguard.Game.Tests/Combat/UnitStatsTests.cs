/*
 * Pins the whole-number arithmetic behind a unit's hit points, damage, healing and target counts,
 * and the events a unit raises as they change. The table tests need no world: Template puts a bare
 * UnitInfo on a SceneObject and the formulas are called on it directly. The remaining tests take
 * units from a CombatFixture and drive them through owner level, crystal and hit point changes.
 * Many expected numbers carry the rounding of UnitInfo.Term, so a change to that arithmetic shows
 * up in several tests at once.
 */
using Vanguard.Engine.Core;
using Vanguard.Game.Board;
using Vanguard.Game.Combat;

namespace Vanguard.Game.Tests.Combat;

public class UnitStatsTests
{
    public enum Stat { MaxHpInBattle, HealInBattle, DamageInBattle, MaxHpInArmy, DamageInArmy, Targets, HealTargets }

    /// <summary>
    /// One number fills all three base values and one count fills both target counts, so a single
    /// row shape serves every Stat.
    /// </summary>
    private static UnitInfo Template(int baseValue, int count = 1, bool grows = false)
    {
        var unit = new SceneObject("T").AddComponent<UnitInfo>();
        unit.MaxHP = unit.Damage = unit.HealDamage = baseValue;
        unit.AttackTargetsCount = unit.HealAttackTargetsCount = count;
        unit._needsIncreaseAttackTargetsCount = unit._needsIncreaseHealTargetsCount = grows;
        return unit;
    }

    /// <summary>
    /// Army level adds a tenth of the base for each level above one, cut to a whole number, and
    /// owner level multiplies what comes out. So 30 damage is 36 at army level 3 and 72 with owner
    /// level 2, while 15 at army level 2 gains 1 and gives 16. Target counts ignore the owner level
    /// and gain one for every two army levels: 2, 2, 3, 3, 4.
    /// </summary>
    [Theory]
    // Army levels 1..5 of base 100, then owner levels 1..4 at army level 3.
    [InlineData(Stat.MaxHpInArmy, 100, 1, 1, 100)]
    [InlineData(Stat.MaxHpInArmy, 100, 2, 1, 110)]
    [InlineData(Stat.MaxHpInArmy, 100, 5, 1, 140)]
    [InlineData(Stat.MaxHpInBattle, 100, 3, 1, 120)]
    [InlineData(Stat.MaxHpInBattle, 100, 3, 2, 240)]
    [InlineData(Stat.MaxHpInBattle, 100, 3, 3, 360)]
    [InlineData(Stat.MaxHpInBattle, 100, 3, 4, 480)]
    // The single-precision term: 53 doubled is 105, not 106.
    [InlineData(Stat.MaxHpInBattle, 53, 1, 2, 105)]
    [InlineData(Stat.MaxHpInBattle, 53, 1, 3, 158)]
    [InlineData(Stat.HealInBattle, 53, 1, 2, 105)]
    [InlineData(Stat.DamageInArmy, 15, 2, 1, 16)]
    [InlineData(Stat.DamageInBattle, 30, 3, 2, 72)]
    [InlineData(Stat.Targets, 2, 1, 1, 2)]
    [InlineData(Stat.Targets, 2, 2, 1, 2)]
    [InlineData(Stat.Targets, 2, 3, 1, 3)]
    [InlineData(Stat.Targets, 2, 4, 1, 3)]
    [InlineData(Stat.Targets, 2, 5, 1, 4)]
    [InlineData(Stat.HealTargets, 2, 3, 9, 3)]
    public void Level_formulas(Stat stat, int baseValue, int level, int ownerLevel, int expected)
    {
        // The base doubles as the target count, which is why the Targets rows carry 2 in the base
        // column.
        var u = Template(baseValue, count: baseValue);
        // The last arm stands for HealTargets, so a Stat added without an arm of its own would be
        // measured as heal targets.
        int actual = stat switch
        {
            Stat.MaxHpInBattle => u.MaxHpByLevelInBattle(level, ownerLevel),
            Stat.HealInBattle => u.HealDamageByLevelInBattle(level, ownerLevel),
            Stat.DamageInBattle => u.DamageByLevelInBattle(level, ownerLevel),
            Stat.MaxHpInArmy => u.MaxHpByLevel(level),
            Stat.DamageInArmy => u.DamageByLevel(level),
            Stat.Targets => u.AttackTargetsCountByLevel(level),
            _ => u.HealAttackTargetsCountByLevel(level),
        };
        Assert.Equal(expected, actual);
    }

    /// <summary>
    /// A count of 1 stays at 1 unless the flag is set, whereas the count of 2 in the table above
    /// grows with the flag off.
    /// </summary>
    [Theory]
    [InlineData(false, 1, 1)]
    [InlineData(false, 7, 1)]
    [InlineData(true, 1, 1)]
    [InlineData(true, 3, 2)]
    [InlineData(true, 5, 3)]
    public void A_single_target_grows_only_with_its_flag(bool grows, int level, int expected)
        => Assert.Equal(expected, Template(30, 1, grows).AttackTargetsCountByLevel(level));

    /// <summary>
    /// These terms explain the odd totals above: 53 at owner level 2 is 53 + 52 = 105, and at owner
    /// level 3 the product is 106, giving 53 + 105 = 158.
    /// </summary>
    [Theory]
    [InlineData(53, 52)]
    [InlineData(106, 105)]
    [InlineData(117, 116)]
    [InlineData(100, 100)]
    public void The_percent_term_loses_a_point_where_single_precision_does(int product, int term)
        => Assert.Equal(term, UnitInfo.Term(product, 100));

    [Fact]
    public void Term_of_ten_percent_is_exact_division()
    {
        // A step of 7 shares no factor with 10, so the loop meets every last digit while skipping
        // most of the range.
        for (int p = 0; p <= 2_000_000; p += 7) Assert.Equal(p / 10, UnitInfo.Term(p, 10));
    }

    [Fact]
    public void Damage_includes_the_crystal_rate_and_levels_double_hit_points()
    {
        using var f = new CombatFixture();
        var crystal = new SceneObject("Crystal").AddComponent<CellCrystal>();
        f.World.Spawn(crystal.SceneObject);
        crystal.Level = 2;
        crystal.Rate = 2;
        var unit = f.Player(default, u => u.Damage = 30);
        // The crystal supplies both owner level 2 and rate 2, so 30 damage becomes 36 at army
        // level 3, then 36 * 2 * 2 = 144.
        unit.Init(crystal, 3);
        Assert.Equal(144, unit.DamageByLevelInBattle(3, unit.OwnerLevel));

        var enemy = f.Enemy(default, u => u.Damage = 30);
        // Without a crystal the rate drops out and the owner level set by hand counts alone: 36 *
        // 2 = 72.
        enemy.Init(null, 3);
        enemy.SetOwnerLevel(2);
        Assert.Equal(72, enemy.DamageByLevelInBattle(3, enemy.OwnerLevel));

        unit.HP = 117;
        // Works on the current hit points, not on the maximum: 117 gains Term(117, 100) = 116 and
        // ends at 233.
        unit.SetHpByLevelInBattle();
        Assert.Equal(233, unit.HP);
    }

    [Fact]
    public void Owner_level_below_two_is_one_and_a_gone_crystal_falls_back()
    {
        using var f = new CombatFixture();
        var unit = f.Enemy(default);
        unit.SetOwnerLevel(0);
        Assert.Equal(1, unit.OwnerLevel);
        unit.SetOwnerLevel(-5);
        Assert.Equal(1, unit.OwnerLevel);
        // The unit's own level of 3 is hidden while a crystal owns it and must come back, with a
        // rate of 1, once that crystal is gone.
        unit.SetOwnerLevel(3);
        var crystal = new SceneObject("Crystal").AddComponent<CellCrystal>();
        f.World.Spawn(crystal.SceneObject);
        crystal.Level = 2;
        crystal.Rate = 4;
        unit.SetNewOwner(crystal);
        Assert.Equal((2, 4), (unit.OwnerLevel, unit.OwnerRate));
        f.World.Destroy(crystal.SceneObject);
        f.Frames(1);
        Assert.Equal((3, 1), (unit.OwnerLevel, unit.OwnerRate));
    }

    [Fact]
    public void Notifications_report_levels_and_fall_silent_at_zero_hit_points()
    {
        using var f = new CombatFixture();
        var unit = f.Enemy(default, u => u.MaxHP = 53);
        var fractions = new List<float>();
        var levels = new List<(int, int, float)>();
        var bars = new List<float>();
        unit.OnHealthPercentsChanged += fractions.Add;
        unit.OnLevelChanged += (o, l, s) => levels.Add((o, l, s));
        unit.OnHealthBar += (_, s) => bars.Add(s);

        unit.SetOwnerLevel(2);
        unit.MaxHeal();
        Assert.Equal(105, unit.HP);
        unit.SetOwnerLevel(3);
        // Adds a full hundred percent term to the current hit points, so 105 gains 104. The result
        // of 209 lies above the level 3 maximum of 158.
        unit.SetNextLevelStats();
        Assert.Equal(105 + 104, unit.HP);
        Assert.Equal((3, 1, 3f), levels[^1]);
        unit.ActivateHealthBar(3);

        // The three lists only grow, so an unchanged sum proves that none of the events fired.
        int heard = fractions.Count + levels.Count + bars.Count;
        unit.HP = 0;
        unit.ModifyHealth();
        unit.ModifyLevel(3);
        unit.ActivateHealthBar(3);
        // Damage to a dead unit is still subtracted, which takes hit points to -10, but it is not
        // announced.
        unit.TakeDamage(10);
        Assert.Equal(heard, fractions.Count + levels.Count + bars.Count);
        Assert.Equal(-10, unit.HP);
    }

    [Fact]
    public void A_full_unit_raised_a_level_reports_four_thirds()
    {
        using var f = new CombatFixture();
        var unit = f.Enemy(default, u => u.MaxHP = 100);
        unit.SetOwnerLevel(2);
        unit.MaxHeal();
        float last = 0;
        unit.OnHealthPercentsChanged += x => last = x;
        unit.SetOwnerLevel(3);
        // Hit points double from 200 to 400 while the maximum only rises from 200 to 300, so the
        // reported fraction is 400 / 300 and exceeds one.
        unit.SetNextLevelStats();
        Assert.Equal(4f / 3f, last, 5);
    }

    [Fact]
    public void Every_unit_announces_itself_once_per_game()
    {
        using var f = new CombatFixture();
        var added = new List<UnitInfo>();
        UnitInfo.OnHealthAdded += added.Add;
        var a = f.Enemy(default);
        var b = f.Player(default);
        Assert.Equal([a, b], added);
        // The event belongs to the type, not to a unit, so the handler has to be taken off by
        // hand. The unit made afterwards shows that it is gone.
        UnitInfo.OnHealthAdded -= added.Add;
        f.Enemy(default);
        Assert.Equal(2, added.Count);
    }
}
