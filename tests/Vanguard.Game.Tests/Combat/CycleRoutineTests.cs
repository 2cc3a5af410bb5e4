/*
 * Measures attack cycles to the exact frame, to show that reusing a routine body neither shifts
 * the timing nor mixes up runs. Duel sets up one attacker and one sturdy target; the tests then
 * watch the target's HP and the attacker's state. Expected counts come from the fixture's step of
 * 1/60 second: a blow 60 frames after the key frame and the end 120 frames later, 180 in all.
 */
using System.Numerics;
using Vanguard.Engine.Core;
using Vanguard.Game.Combat;

namespace Vanguard.Game.Tests.Combat;

/// The attack cycle and the hand effect rewind one routine body per unit for each cycle; a body must
/// never serve two runs at once nor act for another unit.
public class CycleRoutineTests
{
    private static (UnitInfo Player, UnitInfo Dummy) Duel(CombatFixture f)
    {
        // Made directly, not through the fixture's Enemy, so it has no destination and is not in
        // the spawner's list. With 1000 HP it outlasts the 25-point blows counted here.
        var dummy = f.World.Instantiate(CombatFixture.Template("Dummy", u => u.MaxHP = 1000), new Vector3(0, 0, -2), Quaternion.Identity).GetComponent<UnitInfo>()!;
        dummy.MaxHeal();
        var player = f.Player(Vector3.Zero, u =>
        {
            u.AttackSpeedType = UnitInfo.AttackSpeedTypes.Middle;
            // One second at 60 frames a second gives the 60 frames expected before each blow.
            u.AttackPrefabSpawnTime = 1.0f;
            u.Damage = 25;
        });
        var zone = f.World.CreateObject("Zone").AddComponent<EnemiesTargets>();
        // The target is put into the zone's list by hand, so the duel does not depend on anything
        // walking into a zone.
        zone.Enemies.Add(dummy);
        f.Board.EnemiesTargets.Add(zone);
        return (player, dummy);
    }

    [Fact]
    public void Cycles_after_the_first_keep_their_timing_and_a_key_frame_within_a_cycle_runs_a_cycle_of_its_own()
    {
        using var f = new CombatFixture();
        var (player, dummy) = Duel(f);
        for (int cycle = 1; cycle <= 3; cycle++)
        {
            int hp = dummy.HP;
            f.Until(() => player.Animator!.CurrentState == "Attack", $"cycle {cycle} starts");
            // RunUntil returns the frames it took, so a blow one frame early or late fails. From
            // the second cycle on, this checks a rewound body.
            Assert.Equal(60, f.Host.RunUntil(() => dummy.HP < hp, 300, $"cycle {cycle} lands"));
            Assert.Equal(120, f.Host.RunUntil(() => player.UnitState == UnitInfo.UnitStates.Idle, 300, $"cycle {cycle} ends"));
        }

        f.Until(() => player.Animator!.CurrentState == "Attack", "a fourth cycle starts");
        int before = dummy.HP;
        f.Frames(30);
        // Called halfway to the blow: the running cycle has 30 frames left and the new one 60, so
        // the blows land 30 frames apart. If both shared one body, the first would be lost or
        // delayed.
        player.OnAttack();
        Assert.Equal(30, f.Host.RunUntil(() => dummy.HP == before - 25, 300, "the cycle's blow"));
        Assert.Equal(30, f.Host.RunUntil(() => dummy.HP == before - 50, 300, "the second key frame's blow"));
    }

    [Fact]
    public void A_copy_of_a_unit_that_has_fought_runs_its_own_cycle()
    {
        using var f = new CombatFixture();
        var (player, dummy) = Duel(f);
        // The original completes a cycle first, so it has already used its routine body when it is
        // copied.
        f.Until(() => player.Animator!.CurrentState == "Attack", "the original's cycle starts");
        f.Until(() => player.UnitState == UnitInfo.UnitStates.Idle, "the original's cycle ends");

        var copy = f.World.Instantiate(player, new Vector3(1, 0, 0), Rotations.Yaw(180));
        // The state is set by hand because OnAttack is called directly here, not reached through
        // the attack animation.
        copy.UnitState = UnitInfo.UnitStates.Attack;
        int hp = dummy.HP;
        copy.OnAttack();
        // At least 25 is accepted, since the original still fights the same target and may strike
        // in the same frame.
        Assert.Equal(60, f.Host.RunUntil(() => dummy.HP <= hp - 25, 300, "the copy's blow"));
        // The copy itself must return to Idle; a body still acting for the original would leave it
        // in Attack.
        Assert.Equal(120, f.Host.RunUntil(() => copy.UnitState == UnitInfo.UnitStates.Idle, 300, "the copy's cycle ends"));
    }
}
