/*
 * Exercises how routines started on a Behaviour wait, end and hand their records on. Make builds a
 * headless host with one spawned Runner, a test starts the Runner's iterators through
 * StartRoutine, and the host's run calls then advance frames or seconds. The evidence is Steps,
 * which the iterators raise and the tests compare with a worked count, together with IsRunning on
 * the handles. Each test holds its host in a using variable, so the world lives until the test
 * ends.
 */
using System.Collections;
using Vanguard.Engine.Core;
using Vanguard.Engine.Hosting;
using Vanguard.Engine.Platform;
using Vanguard.Engine.Routines;

namespace Vanguard.Engine.Tests.Routines;

public class RoutineTests
{
    private sealed class Runner : Behaviour
    {
        /// <summary>
        /// One counter for every routine on this instance, so with several running it holds the sum
        /// of their steps.
        /// </summary>
        public int Steps;
        public IEnumerator WaitThenStep(float seconds)
        {
            yield return Wait.Seconds(seconds);
            Steps++;
        }

        /// <summary>
        /// Steps before it yields, so starting it already counts one: a start followed by 2 frames
        /// gives 3.
        /// </summary>
        public IEnumerator EveryFrame()
        {
            while (true)
            {
                Steps++;
                yield return null;
            }
        }

        /// <summary>
        /// Read only when the waiter resumes after its first yield, so it may be set after the
        /// waiter has started.
        /// </summary>
        public RoutineHandle Awaited;

        /// Waits on whatever `Awaited` holds from its second frame on.
        public IEnumerator AwaitLaterThenStep()
        {
            yield return null;
            yield return Awaited;
            Steps++;
        }

        /// <summary>
        /// The exception comes from the condition, not from the iterator's own body, so it appears
        /// when the engine evaluates the condition.
        /// </summary>
        public IEnumerator Failing()
        {
            yield return Wait.Until(() => throw new InvalidOperationException("broken condition"));
        }

        /// <summary>
        /// Yields bare iterators rather than handles. The second is created only once the first has
        /// ended, so the steps fall at about 0.5 and 1 second.
        /// </summary>
        public IEnumerator Nested()
        {
            yield return WaitThenStep(0.5f);
            yield return WaitThenStep(0.5f);
        }
    }

    private static (HeadlessHost Host, Runner Runner) Make(WorldOptions? options = null)
    {
        var host = new HeadlessHost(options);
        return (host, Spawn(host, "runner"));
    }

    /// <summary>
    /// The component is added before the object is spawned, so the Runner returned already sits on
    /// an object in the world.
    /// </summary>
    private static Runner Spawn(HeadlessHost host, string name)
    {
        var o = new SceneObject(name);
        var r = o.AddComponent<Runner>();
        host.World.Spawn(o);
        return r;
    }

    [Fact]
    public void Waits_count_game_seconds_and_freeze_at_time_scale_zero()
    {
        var (host, r) = Make();
        using var _ = host;
        r.StartRoutine(r.WaitThenStep(1f));
        host.RunSeconds(0.5f);
        host.World.Time.TimeScale = 0;
        host.RunSeconds(10f);
        Assert.Equal(0, r.Steps);
        host.World.Time.TimeScale = 1;
        // Game time is now 0.5 + 0 + 0.4 = 0.9 seconds, short of the 1 second wait. The next 0.15
        // brings it to 1.05, and the step follows.
        host.RunSeconds(0.4f);
        Assert.Equal(0, r.Steps);
        host.RunSeconds(0.15f);
        Assert.Equal(1, r.Steps);
    }

    [Fact]
    public void Time_scale_two_halves_the_wait()
    {
        var (host, r) = Make();
        using var _ = host;
        host.World.Time.TimeScale = 2;
        r.StartRoutine(r.WaitThenStep(1f));
        // 0.55 seconds at scale 2 are 1.1 game seconds, just past the wait of 1.
        host.RunSeconds(0.55f);
        Assert.Equal(1, r.Steps);
    }

    [Fact]
    public void Hiding_stops_routines_and_showing_does_not_restart_them()
    {
        var (host, r) = Make();
        using var _ = host;
        var h = r.StartRoutine(r.EveryFrame());
        host.RunFrames(3);
        // Taken before hiding, so any step made while hidden or after showing again would break
        // the final comparison.
        int before = r.Steps;
        r.SceneObject.SetActive(false);
        Assert.False(h.IsRunning);
        host.RunFrames(3);
        r.SceneObject.SetActive(true);
        host.RunFrames(3);
        Assert.Equal(before, r.Steps);
    }

    [Fact]
    public void A_stopped_handle_never_resumes_and_destroy_stops_too()
    {
        var (host, r) = Make();
        using var _ = host;
        var h = r.StartRoutine(r.WaitThenStep(0.1f));
        h.Stop();
        host.RunSeconds(1f);
        Assert.Equal(0, r.Steps);

        r.StartRoutine(r.WaitThenStep(0.1f));
        host.World.Destroy(r.SceneObject);
        host.RunSeconds(1f);
        Assert.Equal(0, r.Steps);
    }

    [Fact]
    public void A_routine_runs_to_its_first_wait_at_once_and_nested_routines_run_in_turn()
    {
        var (host, r) = Make();
        using var _ = host;
        r.StartRoutine(r.EveryFrame());
        // No frame has run yet, so this step can only come from StartRoutine itself.
        Assert.Equal(1, r.Steps);

        var (host2, r2) = Make();
        using var __ = host2;
        var h = r2.StartRoutine(r2.Nested());
        host2.RunSeconds(0.6f);
        Assert.Equal(1, r2.Steps);
        // Brings the total to 1.1 seconds, past both waits of 0.5. The outer routine has nothing
        // left after the second, so its handle must report the end too.
        host2.RunSeconds(0.5f);
        Assert.Equal(2, r2.Steps);
        Assert.False(h.IsRunning);
    }

    // Ended routines hand their records on to the next ones started; the cases below run with a
    // record that a later routine has taken over.

    [Fact]
    public void An_ended_routines_handle_does_not_see_or_stop_the_routine_that_reuses_its_record()
    {
        var (host, r) = Make();
        using var _ = host;
        var finished = r.StartRoutine(r.WaitThenStep(0.1f));
        var stopped = r.StartRoutine(r.WaitThenStep(0.1f));
        // One routine is stopped and the other runs out, so records given up in both ways are
        // there for the two routines started below.
        stopped.Stop();
        host.RunSeconds(0.2f);
        Assert.Equal(1, r.Steps);

        var first = r.StartRoutine(r.EveryFrame());
        var second = r.StartRoutine(r.EveryFrame());
        Assert.False(finished.IsRunning);
        Assert.False(stopped.IsRunning);
        finished.Stop();
        stopped.Stop();
        Assert.True(first.IsRunning);
        Assert.True(second.IsRunning);
        // Steps is 3 here: one from the finished routine and one from each start. Two routines
        // over 3 frames then add 6.
        int before = r.Steps;
        host.RunFrames(3);
        Assert.Equal(before + 6, r.Steps);
    }

    [Fact]
    public void A_routine_waiting_on_a_handle_resumes_when_that_routine_ends_though_its_record_runs_another()
    {
        var (host, r) = Make();
        using var _ = host;
        // The waiter runs before the awaited routine in each frame, so it has not yet seen the end
        // when the record is handed on.
        var waiter = r.StartRoutine(r.AwaitLaterThenStep());
        // Set before any frame runs, while the waiter is still at its first yield, so the waiter
        // picks up this handle.
        r.Awaited = r.StartRoutine(r.WaitThenStep(0.1f));
        host.RunUntil(() => r.Steps == 1, 60, "the awaited routine ends");
        Assert.True(waiter.IsRunning);
        var endless = r.StartRoutine(r.EveryFrame());
        host.RunFrames(1);
        Assert.False(waiter.IsRunning);
        Assert.True(endless.IsRunning);
        // The 4 steps are one from the awaited routine, two from the endless one (at its start and
        // in the frame) and one from the waiter once it resumed.
        Assert.Equal(4, r.Steps);
    }

    [Fact]
    public void The_owner_of_a_failed_hidden_or_destroyed_routine_cannot_stop_the_routine_that_reuses_its_record()
    {
        var (host, failed) = Make(new WorldOptions { Log = new MemoryLog() });
        using var _ = host;
        // A broken condition, a hidden owner and a destroyed owner end a routine; another object's
        // routine then takes the record over, and the first owner's later changes must not touch it.
        failed.StartRoutine(failed.Failing());
        host.RunFrames(1);
        var hidden = Spawn(host, "hidden");
        hidden.StartRoutine(hidden.EveryFrame());
        hidden.SceneObject.SetActive(false);
        var destroyed = Spawn(host, "destroyed");
        destroyed.StartRoutine(destroyed.EveryFrame());
        host.World.Destroy(destroyed.SceneObject);
        host.RunFrames(2);

        // Three routines have ended above, so three new ones are started to take over as many
        // records.
        var others = new[] { Spawn(host, "a"), Spawn(host, "b"), Spawn(host, "c") };
        // ToArray makes the starts happen here and once. A lazy Select would put them off until
        // the handles are read, after the changes below, and repeat them on each reading.
        var handles = others.Select(o => o.StartRoutine(o.EveryFrame())).ToArray();
        failed.StopAllRoutines();
        failed.SceneObject.SetActive(false);
        // The object is already hidden, so it is shown first to make the next hide a real change
        // that stops its owner's routines again.
        hidden.SceneObject.SetActive(true);
        hidden.SceneObject.SetActive(false);
        host.RunFrames(2);
        Assert.All(handles, h => Assert.True(h.IsRunning));
        // One step at the start and one in each of the 2 frames. A routine stopped by a former
        // owner would fall short.
        Assert.All(others, o => Assert.Equal(3, o.Steps));
    }
}
