/*
 * Checks animation events and walking agents on simulated time, under a headless host with a
 * chosen step. Both tests build an object, add components, spawn it and then advance frames, so
 * results depend on the step and not on the wall clock. Tolerances are needed because changes land
 * on frame boundaries.
 */
using System.Numerics;
using Vanguard.Engine.Animation;
using Vanguard.Engine.Core;
using Vanguard.Engine.Hosting;
using Vanguard.Engine.Navigation;

namespace Vanguard.Engine.Tests.Animation;

public class AnimationAndNavigationTests
{
    private sealed class Listener : Behaviour
    {
        public readonly List<(string Name, double Time)> Calls = new();
        public void OnHit() => Calls.Add(("OnHit", Time.TimeAsDouble));
        public void OnDone() => Calls.Add(("OnDone", Time.TimeAsDouble));
    }

    [Fact]
    public void Key_frame_events_call_named_entry_points_at_their_times()
    {
        using var host = new HeadlessHost(step: 0.05f);
        var o = new SceneObject("unit");
        var anim = o.AddComponent<AnimationController>();
        anim.Graph = new AnimationGraph
        {
            DefaultState = "Idle",
            States =
            [
                new AnimationState { Name = "Idle", Loop = true, Length = 1 },
                new AnimationState { Name = "Attack", Length = 1, Next = "Idle", Events = [new AnimationEvent(0.5f, "OnHit"), new AnimationEvent(1f, "OnDone")] },
            ],
            Transitions = [new AnimationTransition { To = "Attack", Trigger = "Attack" }],
        };
        var listener = o.AddComponent<Listener>();
        host.World.Spawn(o);
        host.RunFrames(2);
        Assert.Equal("Idle", anim.CurrentState);

        anim.SetTrigger("Attack");
        // The trigger is set between frames, so the attack is timed from the next frame, one step
        // of 0.05 s later. OnHit at 0.5 s may then land about a step early or late.
        double start = host.World.Time.TimeAsDouble + 0.05;
        host.RunSeconds(1.2f);
        Assert.Equal(["OnHit", "OnDone"], listener.Calls.Select(c => c.Name));
        Assert.InRange(listener.Calls[0].Time - start, 0.45, 0.56);
        Assert.Equal("Idle", anim.CurrentState);
    }

    [Fact]
    public void Agent_walks_straight_and_stops_within_its_stopping_distance()
    {
        using var host = new HeadlessHost(step: 0.1f);
        var o = new SceneObject("walker");
        var agent = o.AddComponent<NavigationAgent>();
        agent.Speed = 2;
        agent.StoppingDistance = 1;
        host.World.Spawn(o);
        agent.SetDestination(new Vector3(0, 0, 10));
        host.RunSeconds(2f);
        // Two seconds at speed 2 cover 4 of the 10 units. RemainingDistance is measured to the
        // destination itself, not to the stopping point, so it reads 6 and not 5.
        Assert.Equal(4, o.Position.Z, 1);
        Assert.Equal(6, agent.RemainingDistance, 1);
        Assert.Equal(2, agent.Velocity.Length(), 3);
        host.RunUntil(() => agent.Velocity == Vector3.Zero, 200, "agent stops");
        Assert.Equal(1, agent.RemainingDistance, 2);
        Assert.True(Vector3.Dot(o.Transform.Forward, Vector3.UnitZ) > 0.99f, "faces where it walked");
    }
}
