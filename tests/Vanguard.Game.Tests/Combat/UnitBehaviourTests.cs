/*
 * Pins the behaviour of single units: choosing a target, returning to their place, attack timing,
 * healing, multiple targets, death and placement on battle points. Each test builds its units in a
 * CombatFixture, usually lists a target through Zone, and steps frames until a state is reached.
 * Player units choose among the enemies their zones list and those already engaged, so without
 * Zone a player unit may stand idle. Dummy provides a target that does not fight back, which makes
 * its hit points a clean measure of the blows it took. Frame counts rest on 60 steps to a second.
 */
using System.Numerics;
using Vanguard.Engine.Core;
using Vanguard.Game.Board;
using Vanguard.Game.Combat;

namespace Vanguard.Game.Tests.Combat;

public class UnitBehaviourTests
{
    /// <summary>
    /// Fills the list by hand and gives the zone no collider, so it holds just the units named, in
    /// the order given. Registering it with the board is what makes them visible to player units.
    /// </summary>
    private static EnemiesTargets Zone(CombatFixture f, params UnitInfo[] listed)
    {
        var obj = new SceneObject("Zone");
        var zone = obj.AddComponent<EnemiesTargets>();
        f.World.Spawn(obj);
        zone.Enemies.AddRange(listed);
        f.Board.EnemiesTargets.Add(zone);
        return zone;
    }

    /// A unit of neither side: it takes hits and does nothing.
    private static UnitInfo Dummy(CombatFixture f, Vector3 at, int hp = 1000)
    {
        // Instantiated directly from a template, so it becomes a target only when a zone lists it.
        // MaxHeal fills the hit points, which the damage checks count down from.
        var unit = f.World.Instantiate(CombatFixture.Template("Dummy", u => u.MaxHP = hp), at, Quaternion.Identity).GetComponent<UnitInfo>()!;
        unit.MaxHeal();
        return unit;
    }

    /// <summary>
    /// Both enemies stand 5 aside and 10 ahead, equally far from the player. The right one is
    /// created first but the left one is listed first, so the order of the list decides, not the
    /// order of creation.
    /// </summary>
    [Fact]
    public void Of_two_candidates_at_equal_distance_the_first_listed_becomes_the_target()
    {
        using var f = new CombatFixture();
        var right = f.Enemy(new Vector3(5, 0, -10));
        var left = f.Enemy(new Vector3(-5, 0, -10));
        var player = f.Player(Vector3.Zero, u => u.AttackDistanceType = UnitInfo.AttackDistanceTypes.LongRange);
        Zone(f, left, right);
        f.Frames(2);
        Assert.Same(left, player.Target);
        // Enemies search the board's units in their order.
        var second = f.Player(new Vector3(0, 0, -20));
        Assert.Same(player, right.Target);
        Assert.Same(player, left.Target);
        Assert.NotSame(second, right.Target);
    }

    /// <summary>
    /// An enemy that engages is entered in the board's own Enemies list, and this makes it a
    /// candidate without a zone.
    /// </summary>
    [Fact]
    public void Player_units_ignore_enemies_no_zone_lists_until_they_engage()
    {
        using var f = new CombatFixture();
        var enemy = f.Enemy(new Vector3(0, 0, -20), u => u.MaxHP = 10_000);
        var player = f.Player(Vector3.Zero);
        f.Frames(2);
        Assert.Null(player.Target);
        f.Until(() => f.Board.Enemies.Contains(enemy), "the enemy engages");
        // The player needs a further frame to search again after the enemy has engaged.
        f.Frames(1);
        Assert.Same(enemy, player.Target);
    }

    /// <summary>
    /// The limit is exclusive: a unit exactly 0.3 from its place stays idle, and one at 0.31 runs
    /// back.
    /// </summary>
    [Theory]
    [InlineData(0.3f, false)]
    [InlineData(0.31f, true)]
    public void A_unit_without_target_goes_back_only_beyond_the_return_threshold(float offset, bool sentBack)
    {
        using var f = new CombatFixture();
        var unit = f.World.Instantiate(CombatFixture.Template("Player"), new Vector3(offset, 0, 0), Quaternion.Identity).GetComponent<UnitInfo>()!;
        unit.GridManager1 = f.Board;
        unit.MaxHeal();
        // Position is the place the unit belongs to, while the transform starts at the offset; the
        // distance between the two is what is tested.
        unit.Position = Vector3.Zero;
        f.Frames(1);
        if (sentBack)
        {
            Assert.Equal(UnitInfo.UnitStates.Run, unit.UnitState);
            Assert.Equal(Vector3.Zero, unit.Agent!.Destination);
            Assert.True(unit.Animator!.GetBool("RunBool"));
        }
        else
        {
            Assert.Equal(UnitInfo.UnitStates.Idle, unit.UnitState);
            // The dot product of two unit rotations approaches 1 as they coincide, so this allows
            // just a tiny deviation.
            Assert.True(Quaternion.Dot(Rotations.Yaw(180), unit.Transform.Rotation) > 0.9999f, "faces its default direction");
        }
    }

    /// <summary>
    /// A spawn time of 1 second gives 60 frames from the start of the clip to the blow. Another 120
    /// frames end the cycle, so a Middle speed attack lasts 180 frames, or 3 seconds.
    /// </summary>
    [Fact]
    public void An_attack_releases_at_its_spawn_time_and_ends_with_its_cycle()
    {
        using var f = new CombatFixture();
        var dummy = Dummy(f, new Vector3(0, 0, -2));
        var player = f.Player(Vector3.Zero, u =>
        {
            u.AttackSpeedType = UnitInfo.AttackSpeedTypes.Middle;
            u.AttackPrefabSpawnTime = 1.0f;
            u.Damage = 25;
        });
        Zone(f, dummy);
        f.Until(() => player.Animator!.CurrentState == "Attack", "the attack clip starts and calls OnAttack");
        Assert.Equal(UnitInfo.UnitStates.Attack, player.UnitState);

        int toRelease = f.Host.RunUntil(() => dummy.HP < 1000, 300, "the blow lands");
        Assert.Equal(60, toRelease);
        Assert.Equal(975, dummy.HP);
        int toIdle = f.Host.RunUntil(() => player.UnitState == UnitInfo.UnitStates.Idle, 300, "the cycle ends");
        Assert.Equal(120, toIdle);
    }

    // Two thirds is the third rounded down, doubled: 66 of 101, where 101 * 2 / 3 would give 67.
    [Theory]
    [InlineData(150, 100)]
    [InlineData(101, 66)]
    public void A_player_healer_heals_below_two_thirds_and_attacks_otherwise(int max, int twoThirds)
    {
        using var f = new CombatFixture();
        var dummy = Dummy(f, new Vector3(0, 0, -2));
        // The ally deals no damage, so the dummy's hit points record the healer's blows alone.
        var ally = f.Player(new Vector3(6, 0, 0), u => { u.MaxHP = max; u.Damage = 0; });
        ally.HP = twoThirds; // exactly two thirds: not wounded
        var healer = f.Player(Vector3.Zero, u =>
        {
            u.HealDamage = 40;
            u.HealAttackTargetsCount = 1;
            u.AttackPrefabSpawnTime = 0.5f;
        });
        Zone(f, dummy);
        f.Until(() => healer.UnitState == UnitInfo.UnitStates.Attack, "the healer acts");
        Assert.Null(healer.UnitForHeal);
        f.Until(() => healer.UnitState == UnitInfo.UnitStates.Idle, "the attack ends");
        // One blow of 30 has landed on the 1000 hit points, so at exactly two thirds the healer
        // attacked instead of healing.
        Assert.Equal(970, dummy.HP);

        ally.HP = twoThirds - 1;
        f.Until(() => healer.UnitForHeal is not null, "the healer picks the wounded ally");
        Assert.Same(ally, healer.UnitForHeal);
        // 0.6 seconds takes the cycle just past its release at 0.5.
        f.Seconds(0.6f);
        // The full 40 is added even beyond the maximum: with a maximum of 101 the ally goes from
        // 65 to 105. The dummy's unchanged 970 shows that a heal cycle strikes no blow.
        Assert.Equal(twoThirds - 1 + 40, ally.HP);
        Assert.Equal(970, dummy.HP);
    }

    /// <summary>
    /// Healing is decided as part of acting on a target. For 3 seconds the wounded healer has none
    /// and stays at 50; once a zone lists the dummy, it picks itself as the one to heal.
    /// </summary>
    [Fact]
    public void A_healer_with_no_target_in_range_never_heals_but_may_heal_itself()
    {
        using var f = new CombatFixture();
        var healer = f.Player(Vector3.Zero, u => { u.HealDamage = 40; u.HealAttackTargetsCount = 1; });
        healer.HP = 50;
        f.Seconds(3);
        Assert.Equal(50, healer.HP);

        var dummy = Dummy(f, new Vector3(0, 0, -2));
        Zone(f, dummy);
        f.Until(() => healer.UnitForHeal is not null, "the healer chooses itself");
        Assert.Same(healer, healer.UnitForHeal);
    }

    /// <summary>
    /// The limit is 100 for both maximums. 99 of 100 lies below it and is healed, while 100 of 101
    /// does not, so that ally is passed over although it lacks a point.
    /// </summary>
    [Theory]
    [InlineData(100, 99, true)]
    [InlineData(101, 100, false)]
    public void An_enemy_healer_heals_every_wounded_ally_but_an_odd_maximum_one_point_short(int max, int hp, bool heals)
    {
        using var f = new CombatFixture();
        var healer = f.Enemy(new Vector3(0, 0, -2), u => { u.HealDamage = 10; u.HealAttackTargetsCount = 1; });
        var ally = f.Enemy(new Vector3(6, 0, -8), u => u.MaxHP = max);
        ally.HP = hp;
        // The player gives the enemy healer a target to act on, and 10,000 hit points keep it
        // alive through the wait.
        var player = f.Player(Vector3.Zero, u => u.MaxHP = 10_000);
        f.Until(() => healer.UnitState == UnitInfo.UnitStates.Attack, "the enemy healer acts");
        Assert.Equal(heals ? ally : null, healer.UnitForHeal);
        Assert.True(player.IsAlive);
    }

    /// <summary>
    /// The count of three is an upper limit: the target plus up to two others. With one other enemy
    /// present two projectiles fly, and no enemy is shot twice to use up the third.
    /// </summary>
    [Fact]
    public void A_ranged_unit_with_three_targets_and_one_other_enemy_fires_two_projectiles()
    {
        using var f = new CombatFixture();
        // The template itself is not spawned, so the shells found in the world are those the
        // archer fired.
        var shellTemplate = new SceneObject("Arrow");
        shellTemplate.AddComponent<Shell>();
        var first = f.Enemy(new Vector3(0, 0, -10), u => u.MaxHP = 1000);
        var other = f.Enemy(new Vector3(3, 0, -12), u => u.MaxHP = 1000);
        var archer = f.Player(Vector3.Zero, u =>
        {
            u.AttackDistanceType = UnitInfo.AttackDistanceTypes.LongRange;
            u.AttackTargetsCount = 3;
            u.AttackPrefab = shellTemplate;
            u.AttackPrefabSpawnTime = 0.2f;
        });
        // The zone lists just the first enemy, which makes it the main target; the other is
        // reached as an additional one.
        Zone(f, first);
        f.Until(() => f.World.FindObjectsOfType<Shell>().Count > 0, "the archer shoots");
        var shells = f.World.FindObjectsOfType<Shell>();
        Assert.Equal([first, other], shells.Select(s => s._target).ToArray());
        Assert.All(shells, s => Assert.Same(archer, s._owner));
    }

    /// <summary>
    /// Death is handled in the next frame: state, animation, agent and health bar change together.
    /// Hiding follows after 5 seconds, which the checks at about 4.9 and 5.1 seconds enclose.
    /// </summary>
    [Fact]
    public void A_dead_unit_leaves_its_health_bar_at_once_and_is_hidden_five_seconds_later()
    {
        using var f = new CombatFixture();
        var removed = new List<UnitInfo>();
        UnitInfo.OnHealthRemoved += removed.Add;
        var enemy = f.Enemy(new Vector3(0, 0, -20));
        f.Frames(2);
        enemy.HP = -5;
        f.Frames(1);
        Assert.Equal(UnitInfo.UnitStates.Death, enemy.UnitState);
        Assert.Equal("Death", enemy.Animator!.CurrentState);
        Assert.False(enemy.Agent!.Enabled);
        Assert.Equal([enemy], removed);
        f.Seconds(4.9f);
        Assert.True(enemy.SceneObject.ActiveSelf);
        f.Seconds(0.2f);
        Assert.False(enemy.SceneObject.ActiveSelf);
        // The hit points keep their negative value, and hiding the unit does not report the health
        // bar's removal a second time.
        Assert.Equal(-5, enemy.HP);
        Assert.Single(removed);
    }

    /// <summary>
    /// Arriving is not dying: the enemy is hidden with its hit points intact and stays in the
    /// spawner's list. Code that looks for remaining enemies must therefore test for hidden ones as
    /// well as dead ones.
    /// </summary>
    [Fact]
    public void An_enemy_at_its_destination_is_hidden_the_next_frame_keeping_its_hit_points()
    {
        using var f = new CombatFixture();
        var removed = 0;
        UnitInfo.OnHealthRemoved += _ => removed++;
        var enemy = f.Enemy(new Vector3(0, 0, 28.5f), destination: f.EndPoint.Transform.Position);
        int hp = enemy.HP;
        f.Frames(1);
        Assert.True(enemy.SceneObject.ActiveSelf);
        f.Frames(1);
        Assert.False(enemy.SceneObject.ActiveSelf);
        Assert.Equal(hp, enemy.HP);
        Assert.Contains(enemy, f.Spawner.Enemies);
        // Removal may be reported once or twice on this path, so a listener has to tolerate a
        // repeat.
        Assert.InRange(removed, 1, 2);
    }

    /// <summary>
    /// Ranged units take the first free point and melee units the last. The middle range unit gets
    /// 2 rather than 3, so it counts as ranged. The fourth unit finds the first list full and moves
    /// on to the second.
    /// </summary>
    [Fact]
    public void Battle_points_go_front_to_ranged_back_to_melee_then_to_the_second_list()
    {
        using var f = new CombatFixture();
        f.Board.UnitPoints.AddRange([new Vector3(1, 0, 0), new Vector3(2, 0, 0), new Vector3(3, 0, 0)]);
        f.Board.UnitPoints2.Add(new Vector3(9, 0, 0));
        UnitInfo Place(UnitInfo.AttackDistanceTypes range)
        {
            var u = f.Player(default, x => x.AttackDistanceType = range);
            // A point counts as taken through the Position of a living unit, so each unit must be
            // placed before the next one asks.
            u.SetPosition(f.Board.GetFreeUnitPoint(u), false);
            return u;
        }
        var a = Place(UnitInfo.AttackDistanceTypes.LongRange);
        var b = Place(UnitInfo.AttackDistanceTypes.MiddleRange);
        var c = Place(UnitInfo.AttackDistanceTypes.ShortRange);
        var d = Place(UnitInfo.AttackDistanceTypes.ShortRange);
        var e = Place(UnitInfo.AttackDistanceTypes.LongRange);
        Assert.Equal([1f, 2f, 3f, 9f], new[] { a, b, c, d }.Select(u => u.Position.X).ToArray());
        // With both lists taken, the middle of the battle lines: the zero point is a cell of the board.
        Assert.Equal(f.Board.ReserveUnitPoint, e.Position);
        Assert.False(f.Board.IsOverBoard(e.Position));
        // A dead unit frees its point.
        b.HP = 0;
        // Point 2 belonged to the unit that has just died, and it is again the first free one from
        // the front.
        Assert.Equal(new Vector3(2, 0, 0), f.Board.GetFreeUnitPoint(a));
        // Without a unit the reserve point is returned, even though point 2 is free.
        Assert.Equal(f.Board.ReserveUnitPoint, f.Board.GetFreeUnitPoint(null));
    }

    /// <summary>
    /// The enemy's price of 12 is credited once, although it stays dead for several frames and is
    /// hit again afterwards. The player unit was tied to its crystal by Init, and its death takes
    /// the crystal from level 2 back to 0.
    /// </summary>
    [Fact]
    public void A_dying_enemy_pays_its_energy_once_and_a_dying_player_unit_resets_its_crystal()
    {
        using var f = new CombatFixture();
        var enemy = f.Enemy(new Vector3(0, 0, -20), u => u.EnergyPrice = 12);
        var crystal = f.Board.Cells[0, 0]!.GetComponent<CellCrystal>()!;
        crystal.SetNextLevel(1, null);
        crystal.SetNextLevel(1, null);
        Assert.Equal(2, crystal.Level);
        var player = f.Player(new Vector3(0, 0, 5));
        player.Init(crystal, 1);
        // Read before either unit dies, so the difference is the enemy's price.
        int energy = f.Board.Energy;

        enemy.HP = 0;
        player.HP = -3;
        f.Frames(3);
        enemy.TakeDamage(5);
        f.Frames(3);
        Assert.Equal(energy + 12, f.Board.Energy);
        Assert.Equal(0, crystal.Level);
        Assert.Equal(UnitInfo.UnitStates.Death, player.UnitState);
    }

    /// <summary>
    /// The effect is due at 0.25 seconds and hides itself 0.5 seconds after it appears. It is
    /// therefore still hidden at 0.2, visible at 0.3 and gone again at 0.8.
    /// </summary>
    [Fact]
    public void A_hand_effect_shows_after_its_delay_and_its_hider_puts_it_away_while_a_heal_has_no_fallback()
    {
        using var f = new CombatFixture();
        var dummy = Dummy(f, new Vector3(0, 0, -2));
        SceneObject? hand = null;
        var unit = f.Player(Vector3.Zero, u =>
        {
            u.AttackSpeedType = UnitInfo.AttackSpeedTypes.Slow;
            u.HandEffectStartTime = 0.25f;
            hand = u.SceneObject.AddChild("Hand");
            hand.AddComponent<DeactivateObject>().Seconds = 0.5f;
            hand.SetActive(false);
            u.HandEffect = hand;
        });
        // The callback configured the template and stored the template's child. The spawned unit
        // holds its own hand, so the variable is pointed at that one before the checks.
        hand = unit.HandEffect!;
        Zone(f, dummy);
        f.Until(() => unit.Animator!.CurrentState == "Attack", "the attack starts");
        f.Seconds(0.2f);
        Assert.False(hand.ActiveSelf);
        f.Seconds(0.1f);
        Assert.True(hand.ActiveSelf);
        f.Seconds(0.5f);
        Assert.False(hand.ActiveSelf);

        // A heal cycle shows no attack hand effect.
        unit.HP = 10;
        unit.HealDamage = 5;
        unit.HealAttackTargetsCount = 1;
        f.Until(() => unit.UnitForHeal is not null, "the unit turns to healing itself", 600);
        f.Seconds(1f);
        Assert.False(hand.ActiveSelf);
    }

    /// <summary>
    /// Being chosen first takes less than two thirds of the maximum, here 200 of 300, and just one
    /// ally is that low. The further targets need only lack some hit points: at 290 they qualify
    /// and are taken by distance from the first, 2 and 4 away, while the one 10 away exceeds the
    /// count of three.
    /// </summary>
    [Fact]
    public void A_heal_for_several_goes_on_to_the_wounded_nearest_the_first()
    {
        using var f = new CombatFixture();
        var dummy = Dummy(f, new Vector3(0, 0, -2));
        var first = f.Player(new Vector3(10, 0, 0), u => { u.MaxHP = 300; u.Damage = 0; });
        var near = f.Player(new Vector3(12, 0, 0), u => { u.MaxHP = 300; u.Damage = 0; });
        var mid = f.Player(new Vector3(14, 0, 0), u => { u.MaxHP = 300; u.Damage = 0; });
        var far = f.Player(new Vector3(20, 0, 0), u => { u.MaxHP = 300; u.Damage = 0; });
        first.HP = 100;
        near.HP = mid.HP = far.HP = 290;
        var healer = f.Player(Vector3.Zero, u => { u.HealDamage = 20; u.HealAttackTargetsCount = 3; u.AttackPrefabSpawnTime = 0.5f; });
        // Switched off agents keep the four allies at the distances the choice depends on.
        foreach (var u in new[] { first, near, mid, far }) u.Agent!.Enabled = false;
        Zone(f, dummy);
        f.Until(() => healer.UnitForHeal is not null, "the healer picks the one badly wounded");
        Assert.Same(first, healer.UnitForHeal);
        f.Seconds(0.6f);
        // Each of the three gains the full 20, so 290 becomes 310, above the maximum of 300.
        Assert.Equal((120, 310, 310, 290), (first.HP, near.HP, mid.HP, far.HP));
    }

    /// <summary>
    /// Reach is measured from the knight, not from the target: the enemy at 4.5 is left out
    /// although it stands only 2.5 from the target.
    /// </summary>
    [Fact]
    public void A_sweeping_melee_strike_takes_its_target_and_the_nearest_others_within_four()
    {
        using var f = new CombatFixture();
        var sweep = new SceneObject("Sweep");
        sweep.AddComponent<AroundDamageShortRange>();
        var target = f.Enemy(new Vector3(0, 0, -2), u => u.MaxHP = 1000);
        var inReach = f.Enemy(new Vector3(3, 0, -2), u => u.MaxHP = 1000);
        var beyond = f.Enemy(new Vector3(0, 0, -4.5f), u => u.MaxHP = 1000);
        var nearer = f.Enemy(new Vector3(-2, 0, -1), u => u.MaxHP = 1000);
        // The enemies are switched off so that they neither move nor fight while the knight
        // prepares its strike.
        foreach (var u in new[] { target, inReach, beyond, nearer }) { u.Enabled = false; u.Agent!.Enabled = false; }
        // Room for three others: only the two within four of the knight come, not the one at 4.5.
        var knight = f.Player(Vector3.Zero, u => { u.AttackTargetsCount = 4; u.AttackPrefab = sweep; u.AttackPrefabSpawnTime = 0.1f; });
        Zone(f, target);
        f.Until(() => f.World.FindObjectsOfType<AroundDamageShortRange>().Count > 0, "the knight sweeps");
        var strike = f.World.FindObjectsOfType<AroundDamageShortRange>()[0];
        Assert.Same(target, strike._target);
        // The others are sorted by distance from the knight, about 2.2 and then 3.6, which
        // reverses their order of creation. The target is held separately and does not appear in
        // this list.
        Assert.Equal([nearer, inReach], strike._targets!.ToArray());
        Assert.Same(knight, strike._owner);
    }
}
