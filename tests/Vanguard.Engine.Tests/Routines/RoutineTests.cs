using System.Collections;
using Vanguard.Engine;

namespace Vanguard.Engine.Tests.Routines;

public class RoutineTests
{
    private sealed class Runner : Behaviour
    {
        public int Steps;
        public IEnumerator WaitThenStep(float seconds)
        {
            yield return Wait.Seconds(seconds);
            Steps++;
        }

        public IEnumerator EveryFrame()
        {
            while (true)
            {
                Steps++;
                yield return null;
            }
        }

        public IEnumerator Nested()
        {
            yield return WaitThenStep(0.5f);
            yield return WaitThenStep(0.5f);
        }
    }

    private static (HeadlessHost Host, Runner Runner) Make()
    {
        var host = new HeadlessHost();
        var o = new SceneObject("runner");
        var r = o.AddComponent<Runner>();
        host.World.Spawn(o);
        return (host, r);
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
        Assert.Equal(1, r.Steps);

        var (host2, r2) = Make();
        using var __ = host2;
        var h = r2.StartRoutine(r2.Nested());
        host2.RunSeconds(0.6f);
        Assert.Equal(1, r2.Steps);
        host2.RunSeconds(0.5f);
        Assert.Equal(2, r2.Steps);
        Assert.False(h.IsRunning);
    }
}
