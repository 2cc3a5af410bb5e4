/*
 * Tests the objects that carry an attack: shells, chains, sweeps, delayed effects and summons,
 * with two small visual helpers and one rule of target choice. Each test places units on a
 * CombatFixture, makes the object with Make, gives it a target and steps the world until it has
 * struck or gone. Hold freezes the units where only the attack may change anything. Hit points are
 * compared with exact sums, and step counts show in which frame the damage falls and when the
 * object is destroyed.
 */
using System.Numerics;
using Vanguard.Engine.Core;
using Vanguard.Engine.Physics;
using Vanguard.Game.Combat;

namespace Vanguard.Game.Tests.Combat;

public class AttackObjectTests
{
    /// <summary>
    /// Builds an object around one component and spawns it. The extra step and the position come
    /// before Spawn, so colliders and place are already there when the world first sees the object.
    /// </summary>
    private static T Make<T>(CombatFixture f, Vector3 at, Action<SceneObject>? extra = null) where T : Behaviour, new()
    {
        var obj = new SceneObject(typeof(T).Name);
        var c = obj.AddComponent<T>();
        extra?.Invoke(obj);
        obj.Transform.LocalPosition = at;
        f.World.Spawn(obj);
        return c;
    }

    private static SceneObject EffectTemplate() => new("Effect");

    /// Units that stand still and do nothing, so only the attack object acts.
    private static void Hold(params UnitInfo[] units)
    {
        foreach (var u in units)
        {
            // The unit and its agent are both switched off: the first stops its own actions, the
            // second its movement.
            u.Enabled = false;
            u.Agent!.Enabled = false;
        }
    }

    private static int Live<T>(CombatFixture f) where T : class => f.World.FindObjectsOfType<T>().Count;

    [Fact]
    public void A_shell_hits_once_within_a_tenth_of_its_aim_and_is_gone()
    {
        using var f = new CombatFixture();
        var enemy = f.Enemy(new Vector3(0, 0, -10), u => u.MaxHP = 100);
        Hold(enemy);
        // The shell starts one unit above the enemy's position and only 0.05 to the side, so it is
        // within the tenth from the first frame.
        var shell = Make<Shell>(f, new Vector3(0, 1, -10.05f));
        shell.SetTarget(enemy, 30);
        f.Frames(1);
        Assert.Equal(70, enemy.HP);
        f.Frames(1);
        Assert.False(shell.Exists());
        // Still 70 after the second frame: the shell lingers for a frame after its hit but does
        // not hit again.
        Assert.Equal(70, enemy.HP);

        // Ten units away, so after 30 frames it is still flying and the enemy keeps 70; on arrival
        // 70 - 10 = 60.
        var far = Make<Shell>(f, new Vector3(0, 1, 0));
        far.SetTarget(enemy, 10);
        f.Frames(30);
        Assert.Equal(70, enemy.HP);
        f.Until(() => !far.Exists(), "the shell arrives");
        Assert.Equal(60, enemy.HP);
    }

    [Fact]
    public void A_shell_with_a_lifetime_goes_when_it_ends()
    {
        using var f = new CombatFixture();
        // So far off that the shell cannot arrive before its half second is over.
        var enemy = f.Enemy(new Vector3(0, 0, -100));
        var shell = Make<Shell>(f, Vector3.Zero);
        shell.LifeTimeSeconds = 0.5f;
        shell.SetTarget(enemy, 10);
        // 0.45 s and then 0.55 s lie on either side of the lifetime of 0.5 s.
        f.Seconds(0.45f);
        Assert.True(shell.Exists());
        f.Seconds(0.1f);
        Assert.False(shell.Exists());
    }

    [Fact]
    public void A_piercing_shell_hits_every_opponent_it_touches_once_the_dying_too_and_spares_its_own_side()
    {
        using var f = new CombatFixture();
        var owner = f.Player(new Vector3(0, 0, 0));
        // The friend, e1 and e2 stand in a row along the flight path, so the shell touches all
        // three and only their side decides who is hurt.
        var friend = f.Player(new Vector3(0, 1, -4), u => u.MaxHP = 100);
        var e1 = f.Enemy(new Vector3(0, 1, -6), u => u.MaxHP = 100);
        var e2 = f.Enemy(new Vector3(0, 1, -8), u => u.MaxHP = 100);
        var target = f.Enemy(new Vector3(0, 0, -12), u => u.MaxHP = 100);
        Hold(owner, friend, e1, e2, target);
        e2.HP = 0; // dead, not hidden yet
        // The collider goes in through the extra step because the shell finds its victims by
        // touch.
        var shell = Make<ColliderShell>(f, new Vector3(0, 2, -1), o => o.AddComponent<SphereCollider>().Radius = 0.3f);
        shell.Speed = 6;
        shell.NeedsDestroyOnTarget = true;
        shell.SetOwner(owner);
        shell.SetTarget(target, 25);
        f.Until(() => !shell.Exists(), "the spear reaches its target's lifted point");
        // It flies above its target's body, so the target itself is never touched.
        Assert.Equal((100, 75, -25, 100), (friend.HP, e1.HP, e2.HP, target.HP));
        // The two enemies touched are remembered, which is what keeps a longer contact from
        // hurting them again.
        Assert.Equal(2, shell._damaged.Count);
    }

    [Fact]
    public void An_explosion_splashes_the_targets_side_within_its_range()
    {
        using var f = new CombatFixture();
        var target = f.Enemy(new Vector3(0, 0, -5), u => u.MaxHP = 100);
        var near = f.Enemy(new Vector3(2.9f, 0, -5), u => u.MaxHP = 100);
        var far = f.Enemy(new Vector3(3.5f, 0, -5), u => u.MaxHP = 100);
        var edge = f.Enemy(new Vector3(0, 0, -8), u => u.MaxHP = 100); // exactly 3.0 away: in range
        var dead = f.Enemy(new Vector3(1, 0, -5), u => u.MaxHP = 100);
        dead.HP = 0;
        var bystander = f.Player(new Vector3(-1, 0, -5), u => u.MaxHP = 100);
        Hold(target, near, far, edge, dead, bystander);
        // Starts close to the target, so the explosion comes almost at once: nothing in the first
        // frame, everything in the second.
        var boom = Make<ExplosionShell>(f, new Vector3(0, 0.7f, -4.9f));
        boom._effectPrefab = EffectTemplate();
        boom.SetTarget(target, 45);
        f.Frames(1);
        Assert.Equal(100, target.HP);
        f.Frames(1);
        // The target takes the full 45. The near and edge units take half in whole numbers, 45 / 2
        // = 22, leaving 78. The unit at 3.5 is out of range, the dead one stays at 0, and the
        // player's unit is on the other side.
        Assert.Equal((55, 78, 100, 78, 0, 100), (target.HP, near.HP, far.HP, edge.HP, dead.HP, bystander.HP));
        // The effect is a root of its own in the scene, so it outlives the shell.
        Assert.NotNull(f.World.Scenes.ActiveScene.Roots.FirstOrDefault(r => r.Name == "Effect"));
        Assert.False(boom.Exists());
    }

    [Theory]
    [InlineData(5.0f, 0)]
    [InlineData(6.0f, 3)]
    public void An_arcing_shell_builds_waypoints_only_beyond_five(float distance, int waypoints)
    {
        using var f = new CombatFixture();
        var target = f.Enemy(new Vector3(0, 0, -distance), u => u.MaxHP = 100);
        Hold(target);
        var rock = Make<ParabolicShell>(f, new Vector3(0, 1, 0));
        rock.SetTarget(target, 20);
        // A missing list counts as no waypoints. At 5.0 the straight line to the target is about
        // 5.10 long because of the height of 1, yet no arc is built.
        Assert.Equal(waypoints, rock._intermediatePoints?.Count ?? 0);
        if (waypoints == 3)
        {
            // A quarter of the way from the start to the target. For a distance of 6 it is (0,
            // -0.25, -1.5), so the middle waypoint is (0, 1 - 0.5 + 2, -3) = (0, 2.5, -3).
            var d = new Vector3(0, -1, -distance) * 0.25f;
            Assert.Equal(new Vector3(0, 1, 0) + 2 * d + new Vector3(0, 2, 0), rock._intermediatePoints![1]);
        }
        float highest = 0;
        f.Until(() =>
        {
            // The check runs once more after the rock is destroyed, so its position is read only
            // while it exists.
            highest = MathF.Max(highest, rock.Exists() ? rock.Transform.Position.Y : 0);
            return !rock.Exists();
        }, "the rock lands");
        Assert.Equal(80, target.HP);
        // A straight flight starts at height 1 and only sinks, so a height above 2.5 is proof of
        // the arc.
        Assert.Equal(waypoints == 3, highest > 2.5f);
    }

    [Fact]
    public void A_chain_hits_each_target_in_order_and_goes_after_the_last()
    {
        using var f = new CombatFixture();
        var a = f.Enemy(new Vector3(0, 0, -4), u => u.MaxHP = 100);
        var b = f.Enemy(new Vector3(4, 0, -4), u => u.MaxHP = 100);
        var c = f.Enemy(new Vector3(8, 0, -4), u => u.MaxHP = 100);
        Hold(a, b, c);
        var chain = Make<JumpingShell>(f, new Vector3(0, 1, 0));
        chain.SetTarget([a, b, c], 20, null);
        var order = new List<UnitInfo>();
        f.Until(() =>
        {
            // A unit enters the list when its loss is first seen, which gives the order of the
            // hits.
            foreach (var u in new[] { a, b, c })
                if (u.HP < 100 && !order.Contains(u)) order.Add(u);
            return !chain.Exists();
        }, "the chain ends");
        Assert.Equal([a, b, c], order);
        Assert.All(order, u => Assert.Equal(80, u.HP));

        // Starts 0.05 from the point above its target. The first frame does no damage, the second
        // takes 80 to 75, and the third removes the chain.
        var single = Make<JumpingShell>(f, new Vector3(0, 1, -3.95f));
        single.SetTarget([a], 5, null);
        f.Frames(1);
        Assert.Equal(80, a.HP);
        f.Frames(1);
        Assert.Equal(75, a.HP);
        f.Frames(1);
        Assert.False(single.Exists(), "destroyed in the frame after its last hit");

        // No SetTarget call: a chain without targets must not take itself for a finished one.
        var idle = Make<JumpingShell>(f, Vector3.Zero);
        f.Frames(3);
        Assert.True(idle.Exists(), "a chain never set up waits");
    }

    [Fact]
    public void A_circling_strike_leaves_an_effect_at_every_hit()
    {
        using var f = new CombatFixture();
        var a = f.Enemy(new Vector3(0, 0, -2), u => u.MaxHP = 100);
        var b = f.Enemy(new Vector3(2, 0, -2), u => u.MaxHP = 100);
        Hold(a, b);
        var strike = Make<AroundDamageShortRange>(f, Vector3.Zero);
        strike._effectPrefab = EffectTemplate();
        // Effects last one second from their own hit, not from the end of the sweep.
        strike._secondsToDestroyEffect = 1;
        strike.SetTarget([a, b], 12, null);
        // Read before any frame has run, so it is the starting rotation that is compared below.
        var rotation = strike.Transform.Rotation;
        f.Until(() => !strike.Exists(), "the sweep ends");
        Assert.Equal((88, 88), (a.HP, b.HP));
        // Both effects are still there when the sweep ends; 1.1 s later both must be gone.
        Assert.Equal(2, f.World.Scenes.ActiveScene.Roots.Count(r => r.Name == "Effect"));
        f.Seconds(1.1f);
        Assert.Equal(0, f.World.Scenes.ActiveScene.Roots.Count(r => r.Name == "Effect"));
        Assert.Equal(Quaternion.Identity, rotation);
    }

    [Fact]
    public void An_effect_under_the_target_strikes_after_its_delay_wherever_the_target_went()
    {
        using var f = new CombatFixture();
        // Not held on purpose: the target walks during the delay, and the blow must still find it.
        var target = f.Enemy(new Vector3(0, 0, -10), u => u.MaxHP = 100);
        var effect = Make<EffectUnderTarget>(f, Vector3.Zero);
        effect._effectSecondsDelay = 0.5f;
        effect._effectPrefab = EffectTemplate();
        effect.SetTarget(target, 16);
        f.Seconds(0.45f);
        Assert.Equal(100, target.HP);
        f.Seconds(0.1f);
        Assert.Equal(84, target.HP);
        var shown = f.World.Scenes.ActiveScene.Roots.Single(r => r.Name == "Effect");
        // The effect shows where the target is when the delay ends, more than 0.5 from where it
        // stood at the start, while the attack object itself stays at the origin.
        Assert.True(Vector3.Distance(shown.Transform.Position, new Vector3(0, 0, -10)) > 0.5f, "the target has moved on");
        Assert.Equal(Vector3.Zero, effect.Transform.Position);
        f.Frames(1);
        Assert.False(effect.Exists());

        var none = Make<EffectUnderTarget>(f, Vector3.Zero);
        // Without a target there is nothing to wait for, so the object goes within a frame.
        none.SetTarget(null, 5);
        f.Frames(1);
        Assert.False(none.Exists());
    }

    [Fact]
    public void A_summon_calls_as_many_units_as_its_owner_has_targets_a_quarter_of_the_way()
    {
        using var f = new CombatFixture();
        var skeleton = CombatFixture.Template("Skeleton", u => { u.MaxHP = 40; u.Transform.LocalScale = new Vector3(2); });
        var target = f.Enemy(new Vector3(0, 0, -20), u => u.MaxHP = 1000);
        Hold(target);
        // The owner's target count of 3 decides the number of skeletons, although only one target
        // is given.
        var owner = f.Player(Vector3.Zero, u => { u.AttackTargetsCount = 3; u.AttackDistanceType = UnitInfo.AttackDistanceTypes.LongRange; });
        owner.SetOwnerLevel(2); // the summoned take it: twice the hit points
        var summon = Make<SummonShell>(f, Vector3.Zero);
        summon._unitPrefab = skeleton.GetComponent<UnitInfo>();
        summon._secondsDelayToInstantiate = 0.2f;
        summon.SetTargetAndOwner(target, owner);
        // The owner is already on the board, so more than one unit means that the summoned have
        // come.
        f.Until(() => f.Board.Units.Count > 1, "the skeletons rise");
        var called = f.Board.Units.Where(u => u.Name == "Skeleton").ToList();
        Assert.Equal(3, called.Count);
        Assert.All(called, u =>
        {
            // A quarter of the way from the owner at 0 to the target at -20 is -5; both the
            // transform and the unit's own position must say so.
            Assert.Equal(new Vector3(0, 0, -5), u.Transform.Position);
            Assert.Equal(new Vector3(0, 0, -5), u.Position);
            // Level 2 doubles the template's 40 hit points to 80.
            Assert.Equal((2, 80), (u.OwnerLevel, u.HP));
            Assert.Same(f.Board, u.GridManager1);
            Assert.Same(target, u.Target);
            // The template's full scale is 2, so a value below 1 shows that growth has just begun;
            // after three more seconds it is above 1.9.
            Assert.True(u.Transform.LocalScale.X < 1f, "grows in from a tenth");
        });
        f.Seconds(3);
        Assert.All(called, u => Assert.True(u.Transform.LocalScale.X > 1.9f));
        Assert.False(summon.Exists());
    }

    [Fact]
    public void An_enemy_summon_enrols_its_units_with_the_spawner()
    {
        using var f = new CombatFixture();
        var target = f.Player(new Vector3(0, 0, 0), u => u.MaxHP = 1000);
        var owner = f.Enemy(new Vector3(0, 0, -20));
        var summon = Make<SummonShell>(f, Vector3.Zero);
        summon._unitPrefab = CombatFixture.Template("Imp").GetComponent<UnitInfo>();
        summon.SetTargetAndOwner(target, owner);
        f.Frames(1);
        // New enemies are added at the end of the spawner's list, so the last one is the summoned
        // unit.
        var imp = f.Spawner.Enemies[^1];
        Assert.Equal("Imp", imp.Name);
        Assert.True(f.Spawner.IsEnemy(imp));
        // An enemy's summoned unit starts at the end point, not a quarter of the way to the
        // target, which would be -15.
        Assert.Equal(f.EndPoint.Transform.Position, imp.Position);
    }

    [Fact]
    public void A_timed_hider_and_a_spinning_marker()
    {
        using var f = new CombatFixture();
        var hider = Make<DeactivateObject>(f, Vector3.Zero);
        hider.Seconds = 0.5f;
        f.Frames(5);
        Assert.True(hider.SceneObject.ActiveSelf, "does nothing by itself");
        // The countdown lives in the routine, so it begins only when someone starts it; 0.55 s
        // then covers the 0.5 s set above.
        hider.StartRoutine(hider.WaitAndDeactivate());
        f.Seconds(0.55f);
        Assert.False(hider.SceneObject.ActiveSelf);

        var marker = Make<Rotation>(f, Vector3.Zero);
        float low = float.MaxValue, high = 0;
        // 60 frames are enough for the scale to pass through both its ends, near 0.8 and near 1.
        for (int i = 0; i < 60; i++)
        {
            f.Frames(1);
            low = MathF.Min(low, marker.Transform.LocalScale.X);
            high = MathF.Max(high, marker.Transform.LocalScale.X);
        }
        // Turning the X axis and taking its angle gives the rotation about Z: 30 degrees in 60
        // frames, or half a degree a frame on average.
        var turned = Vector3.Transform(Vector3.UnitX, marker.Transform.LocalRotation);
        Assert.Equal(30f, MathF.Atan2(turned.Y, turned.X) * 180f / MathF.PI, 1);
        Assert.InRange(low, 0.8f, 0.81f);
        Assert.InRange(high, 0.99f, 1.0f);
        Assert.Equal(0f, marker.Transform.LocalScale.Z);
    }

    [Fact]
    public void A_new_target_standing_where_the_last_was_tracked_keeps_the_old_reference()
    {
        using var f = new CombatFixture();
        var unit = f.Player(Vector3.Zero);
        var a = f.Enemy(new Vector3(3, 0, -8));
        var b = f.Enemy(new Vector3(-3, 0, -8));
        unit.SetTarget(a, false);
        // Both enemies now share one exact position. SetTarget compares places rather than units,
        // so it sees no new target and keeps a.
        b.Transform.Position = a.Transform.Position;
        unit.SetTarget(b, false);
        Assert.Same(a, unit.Target);
    }
}
