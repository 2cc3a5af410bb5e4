/*
 * Checks how the spawner turns its records into enemies over time and when it lets the board
 * report victory. WithWaves puts the records in place before a frame has run; the tests then
 * advance simulated time and read the spawner's enemy list, its HasAllSpawned flag and the board's
 * LevelEnd. Victory needs both the flag, raised by the last record in the list, and a list in
 * which each enemy is dead or hidden. The final test covers the zone that lists entering enemies
 * by attack range.
 */
using System.Numerics;
using Vanguard.Engine.Core;
using Vanguard.Engine.Hosting;
using Vanguard.Engine.Physics;
using Vanguard.Engine.Platform;
using Vanguard.Game.Campaign;
using Vanguard.Game.Combat;

namespace Vanguard.Game.Tests.Combat;

public class SpawnerTests
{
    private static UnitInfo EnemyTemplate(Action<UnitInfo>? configure = null) => CombatFixture.Template("Grunt", configure).GetComponent<UnitInfo>()!;

    /// A fixture whose spawner has not started yet, with these records.
    private static CombatFixture WithWaves(params EnemiesSpawn[] records)
    {
        // Creating the fixture does not start the spawner, which leaves room to replace its
        // records, or to register a map, before the first frame.
        var f = new CombatFixture();
        f.Spawner.EnemiesSpawns = records.ToList();
        return f;
    }

    /// <summary>
    /// The second record starts at 10 seconds from the start of the battle, not 10 seconds after
    /// the first record ends.
    /// </summary>
    [Fact]
    public void Each_record_counts_from_the_start_and_pauses_zero_or_one_second_between_enemies()
    {
        var grunt = EnemyTemplate();
        using var f = WithWaves(
            new EnemiesSpawn { Enemy = grunt, Count = 3, Second = 0, LevelInArmy = 1, OwnerLevel = 1 },
            new EnemiesSpawn { Enemy = grunt, Count = 3, Second = 10, LevelInArmy = 1, OwnerLevel = 1 });
        var times = new List<double>();
        // The condition is polled as frames pass, so it doubles as a recorder: each newly listed
        // enemy gets the current time, and two released in one frame get the same time.
        f.Until(() =>
        {
            while (times.Count < f.Spawner.Enemies.Count) times.Add(f.World.Time.TimeAsDouble);
            return times.Count == 6;
        }, "six enemies are released");
        // Release times are seen at frame ends, so they may be off by up to one frame; the small
        // extra absorbs rounding.
        const double frame = CombatFixture.STEP + 1e-6;
        // Three enemies with at most a one second pause each fit within 3 seconds of their
        // record's start.
        Assert.All(times.Take(3), t => Assert.InRange(t, 0, 3 + frame));
        Assert.All(times.Skip(3), t => Assert.InRange(t, 10, 13 + frame));
        for (int i = 1; i < 6; i++)
        {
            // Enemy 3 opens the second record, so its distance from enemy 2 is not a pause within
            // a record.
            if (i == 3) continue;
            // A pause must be near 0 or near 1; a value such as 0.5 fails.
            double gap = times[i] - times[i - 1];
            Assert.True(Math.Abs(gap) < frame || Math.Abs(gap - 1) < frame, $"pause {gap} between enemies {i - 1} and {i}");
        }
        Assert.True(f.Spawner.HasAllSpawned);
    }

    [Fact]
    public void A_released_enemy_is_set_up_from_its_record()
    {
        var grunt = EnemyTemplate(u => u.MaxHP = 100);
        using var f = WithWaves(new EnemiesSpawn { Enemy = grunt, Count = 1, Second = 0, LevelInArmy = 3, OwnerLevel = 2 });
        var levels = new List<(int, int, float)>();
        f.Until(() => f.Spawner.Enemies.Count == 1, "the enemy is released");
        var enemy = f.Spawner.Enemies[0];
        // The template's 100 hit points become 240 through the record's levels, 3 in the army and
        // 2 for the owner.
        Assert.Equal(240, enemy.HP);
        Assert.Same(f.Spawner, enemy.SpawnEnemies);
        Assert.True(enemy.IsEnemy && f.Spawner.IsEnemy(enemy));
        Assert.Equal(f.EndPoint.Transform.Position, enemy.Position);
        Assert.Equal(UnitInfo.UnitStates.Run, enemy.UnitState);
        // The check runs as soon as the enemy is listed, so it still stands at the spawn point
        // although it is already in the Run state.
        Assert.Equal(new Vector3(0, 0, -40), enemy.Transform.Position);
        Assert.Equal(Vector3.One, enemy.Transform.LocalScale);
    }

    /// <summary>
    /// Last means last in the list, not latest in time. The 5 second record stands last here, so
    /// its end raises the flag while the 20 second record is still waiting.
    /// </summary>
    [Fact]
    public void Only_the_last_record_raises_all_spawned_so_victory_can_come_early()
    {
        var grunt = EnemyTemplate();
        using var f = WithWaves(
            new EnemiesSpawn { Enemy = grunt, Count = 1, Second = 20 },
            new EnemiesSpawn { Enemy = grunt, Count = 1, Second = 5 });
        f.Until(() => f.Spawner.HasAllSpawned, "the 5 s record finishes", 60 * 8);
        // The one enemy released so far dies, which leaves no living enemy in the list and is
        // enough for victory.
        f.Spawner.Enemies[0].HP = 0;
        f.Until(() => f.Board.LevelEnd, "victory is reported before the 20 s record", 60 * 10);
        Assert.True(f.World.Time.TimeAsDouble < 20);
        Assert.False(f.Spawner._needsCheckVictory);
    }

    /// <summary>
    /// The same two times in the other order: at 10 seconds the first record is done, but the flag
    /// waits for the last one.
    /// </summary>
    [Fact]
    public void A_record_before_the_last_finishing_first_raises_nothing()
    {
        var grunt = EnemyTemplate();
        using var f = WithWaves(
            new EnemiesSpawn { Enemy = grunt, Count = 1, Second = 5 },
            new EnemiesSpawn { Enemy = grunt, Count = 1, Second = 20 });
        f.Seconds(10);
        Assert.Single(f.Spawner.Enemies);
        Assert.False(f.Spawner.HasAllSpawned);
    }

    /// <summary>
    /// A record with a count of zero still waits for its second and then raises the flag. With no
    /// enemies listed nothing holds victory back, so it falls between 1.9 and 2.1 seconds.
    /// </summary>
    [Fact]
    public void A_level_whose_only_record_is_empty_is_won_once_its_second_has_passed()
    {
        using var f = WithWaves(new EnemiesSpawn { Enemy = EnemyTemplate(), Count = 0, Second = 2 });
        f.Seconds(1.9f);
        Assert.False(f.Board.LevelEnd);
        f.Seconds(0.2f);
        Assert.True(f.Board.LevelEnd);
    }

    /// <summary>
    /// The flag is raised by a record finishing, so an empty list leaves it down and the battle
    /// stays open.
    /// </summary>
    [Fact]
    public void A_level_with_no_records_never_reports_victory()
    {
        using var f = WithWaves();
        f.Seconds(60);
        Assert.False(f.Spawner.HasAllSpawned);
        Assert.False(f.Board.LevelEnd);
    }

    /// <summary>
    /// One enemy is dead and one hidden with hit points left; both count as gone. The summoned one,
    /// added through SetNewEnemy, holds victory back until it dies, and -1 hit points count as dead
    /// just as 0 does.
    /// </summary>
    [Fact]
    public void Victory_waits_for_every_enemy_including_summoned_ones_to_be_dead_or_hidden()
    {
        var grunt = EnemyTemplate();
        using var f = WithWaves(new EnemiesSpawn { Enemy = grunt, Count = 2, Second = 0 });
        f.Until(() => f.Spawner.HasAllSpawned, "both are released");
        f.Spawner.Enemies[0].HP = 0;
        var summoned = f.World.Instantiate(grunt, Vector3.Zero, Quaternion.Identity);
        f.Spawner.SetNewEnemy(summoned);
        f.Spawner.Enemies[1].SceneObject.SetActive(false);
        f.Frames(3);
        Assert.False(f.Board.LevelEnd);
        summoned.HP = -1;
        f.Frames(1);
        Assert.True(f.Board.LevelEnd);
    }

    /// <summary>
    /// The fixture asks for five enemies and the level for one. One appears, so the level's records
    /// replace the configured ones and are not added to them.
    /// </summary>
    [Fact]
    public void The_current_level_replaces_the_configured_records()
    {
        var grunt = EnemyTemplate();
        using var f = WithWaves(new EnemiesSpawn { Enemy = grunt, Count = 5, Second = 0 });
        var map = new SceneObject("Map").AddComponent<MapManager>();
        f.World.Spawn(map.SceneObject);
        f.World.Services.Set(map);
        map.Levels = [new LevelInfo { EnemiesSpawns = [new EnemiesSpawn { Enemy = grunt, Count = 1, Second = 0 }] }];
        f.Until(() => f.Spawner.HasAllSpawned, "the level's one record is done");
        Assert.Single(f.Spawner.Enemies);
    }

    [Fact]
    public void A_spawner_without_spawn_points_releases_nothing_says_so_and_is_never_won()
    {
        // A bare host is used here and no spawn points are assigned, which is the case under test.
        using var host = new HeadlessHost();
        var obj = new SceneObject("Spawner");
        var spawner = obj.AddComponent<SpawnEnemies>();
        spawner.EnemiesSpawns = [new EnemiesSpawn { Enemy = EnemyTemplate(), Count = 2 }];
        host.World.Spawn(obj);
        host.RunSeconds(3);
        Assert.Empty(spawner.Enemies);
        Assert.False(spawner.HasAllSpawned);
        Assert.Contains(((MemoryLog)host.World.Log).Lines, l => l.Contains("no spawn points"));
    }

    /// <summary>
    /// The record without a template comes first, so the valid last record still runs and raises
    /// the flag. 2.5 seconds leave room for the pauses.
    /// </summary>
    [Fact]
    public void A_record_without_a_template_is_skipped_and_the_others_still_come()
    {
        using var f = WithWaves(new EnemiesSpawn { Count = 1 }, new EnemiesSpawn { Enemy = EnemyTemplate(), Count = 1 });
        f.Seconds(2.5f);
        Assert.True(f.Spawner.HasAllSpawned);
        Assert.Single(f.Spawner.Enemies);
        Assert.Contains(((MemoryLog)f.World.Log).Lines, l => l.Contains("names no enemy template"));
    }

    /// <summary>
    /// A zone keeps no memory of earlier visits: entering twice lists the enemy twice, and Remove
    /// takes out one entry at a time. The long range enemy fails the filter, and the player unit is
    /// not listed either.
    /// </summary>
    [Fact]
    public void A_zone_lists_enemies_of_its_range_kinds_each_time_they_enter()
    {
        using var f = new CombatFixture();
        var obj = new SceneObject("Zone");
        obj.AddComponent<BoxCollider>().Size = new Vector3(10, 4, 10);
        var zone = obj.AddComponent<EnemiesTargets>();
        zone.AttackDistanceTypesFilters = [UnitInfo.AttackDistanceTypes.ShortRange];
        f.World.Spawn(obj);
        var melee = f.Enemy(new Vector3(0, 0, -20));
        var ranged = f.Enemy(new Vector3(2, 0, -20), u => u.AttackDistanceType = UnitInfo.AttackDistanceTypes.LongRange);
        var player = f.Player(new Vector3(0, 0, -21));
        foreach (var u in new[] { melee, ranged, player }) { u.Enabled = false; u.Agent!.Enabled = false; }
        // One frame with the units outside the box, so that the first move counts as an entry.
        f.Frames(1);

        void MoveAll(float z)
        {
            foreach (var u in new[] { melee, ranged, player }) u.Transform.Position = u.Transform.Position with { Z = z };
            f.Frames(1);
        }
        MoveAll(0);
        MoveAll(-20);
        MoveAll(0);
        Assert.Equal([melee, melee], zone.Enemies);
        zone.Remove(melee);
        Assert.Equal([melee], zone.Enemies);
    }
}
