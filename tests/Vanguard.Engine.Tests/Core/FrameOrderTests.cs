/*
 * Pins down the order in which a world calls its components, and how time scale, visibility and
 * destruction change it. Recorder components write a line to a shared list from their callbacks
 * and routines, and the tests compare that list after stepping a headless host. Components must be
 * configured before their object is spawned, since spawning an active object calls Awake at once.
 * FasterTimeTests watches instead what Update sees of time and input when one host frame is split
 * into several game frames.
 */
using System.Collections;
using Vanguard.Engine.Core;
using Vanguard.Engine.Hosting;
using Vanguard.Engine.Input;
using Vanguard.Engine.Routines;

namespace Vanguard.Engine.Tests.Core;

public class FrameOrderTests
{
    /// <summary>
    /// Logs its callbacks as "id.callback". Several recorders may share one list, which shows their
    /// order relative to each other.
    /// </summary>
    private sealed class Recorder : Behaviour
    {
        /// <summary>
        /// Null until Configure sets it, so a recorder that wakes without that fails in Awake. It
        /// and Id are public because Configure looks them up by reflection, which finds only public
        /// fields here.
        /// </summary>
        public List<string> Log = null!;
        public string Id = "";

        protected internal override void Awake() => Log.Add($"{Id}.Awake");
        protected internal override void OnEnable() => Log.Add($"{Id}.OnEnable");
        protected internal override void Start()
        {
            Log.Add($"{Id}.Start");
            StartRoutine(Frames());
            StartRoutine(EndOfFrames());
        }

        protected internal override void Update() => Log.Add($"{Id}.Update");
        protected internal override void LateUpdate() => Log.Add($"{Id}.LateUpdate");
        protected internal override void OnDisable() => Log.Add($"{Id}.OnDisable");
        protected internal override void OnDestroy() => Log.Add($"{Id}.OnDestroy");

        /// <summary>
        /// Yields before it logs, so nothing appears in the frame of Start; the first line comes in
        /// the next frame, between Update and LateUpdate.
        /// </summary>
        private IEnumerator Frames()
        {
            while (true)
            {
                yield return null;
                Log.Add($"{Id}.routine");
            }
        }

        /// <summary>
        /// Resumes after drawing, and so already logs in the same frame in which Start began it.
        /// </summary>
        private IEnumerator EndOfFrames()
        {
            while (true)
            {
                yield return Wait.EndOfFrame;
                Log.Add($"{Id}.endOfFrame");
            }
        }
    }

    [Fact]
    public void A_frame_runs_start_update_routines_late_update_drawing_then_removals_in_that_order()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        host.World.Draw = _ => log.Add("draw");
        var a = new SceneObject("a");
        a.AddComponent<Recorder>().Configure(log, "a");
        var b = new SceneObject("b");
        b.AddComponent<Recorder>().Configure(log, "b");
        host.World.Spawn(a);
        host.World.Spawn(b);
        // Spawning wakes and enables each object fully before the next one, without waiting for a
        // frame.
        Assert.Equal(["a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable"], log);

        log.Clear();
        host.RunFrames(1);
        // Both Starts come before the first Update. The list has no routine lines yet, as those
        // routines are waiting for the next frame.
        Assert.Equal(
            ["a.Start", "b.Start", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate", "draw", "a.endOfFrame", "b.endOfFrame"],
            log);

        log.Clear();
        host.RunFrames(1);
        Assert.Equal(
            ["a.Update", "b.Update", "a.routine", "b.routine", "a.LateUpdate", "b.LateUpdate", "draw", "a.endOfFrame", "b.endOfFrame"],
            log);

        log.Clear();
        host.World.Destroy(a);
        Assert.True(a.Exists(), "destroy waits for the end of the frame");
        // The object goes in this frame, after drawing, with OnDisable before OnDestroy.
        host.RunFrames(1);
        Assert.False(a.Exists());
        Assert.Contains("a.OnDestroy", log);
        Assert.True(log.IndexOf("a.OnDisable") < log.IndexOf("a.OnDestroy"));
        Assert.True(log.IndexOf("draw") < log.IndexOf("a.OnDestroy"));

        log.Clear();
        host.RunFrames(1);
        Assert.DoesNotContain(log, l => l.StartsWith("a."));
    }

    [Fact]
    public void Hidden_objects_get_no_updates_and_wake_on_show()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var o = new SceneObject("o");
        // Hidden before it is spawned, so even Awake is held back until it is first shown.
        o.SetActive(false);
        o.AddComponent<Recorder>().Configure(log, "o");
        host.World.Spawn(o);
        host.RunFrames(2);
        Assert.Empty(log);

        o.SetActive(true);
        // Showing wakes and enables it inside the call; Start still waits for the next frame.
        Assert.Equal(["o.Awake", "o.OnEnable"], log);
        host.RunFrames(1);
        Assert.Equal("o.Start", log[2]);
        o.SetActive(false);
        Assert.Equal("o.OnDisable", log[^1]);
    }

    [Fact]
    public void Destroyed_object_is_absent_after_the_frame_and_delayed_destroy_uses_game_time()
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("o");
        var c = o.AddComponent<Recorder>().Configure(new List<string>(), "o");
        host.World.Spawn(o);
        var child = host.World.CreateObject("child", o);
        host.World.Destroy(o, 0.5f);
        // At 0.4 s the delay of 0.5 s is still running; at 0.6 s it is over, and the child and the
        // component have gone with the object.
        host.RunSeconds(0.4f);
        Assert.True(o.Exists());
        host.RunSeconds(0.2f);
        Assert.False(o.Exists());
        Assert.False(child.Exists());
        Assert.False(c.Exists());
        SceneObject? none = null;
        // Exists can be called on a null reference, so callers need no null check of their own.
        Assert.False(none.Exists());
    }

    [Fact]
    public void Copies_are_updated_in_creation_order()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        for (int i = 0; i < 5; i++)
        {
            var o = new SceneObject($"o{i}");
            o.AddComponent<Recorder>().Configure(log, i.ToString());
            host.World.Spawn(o);
        }
        host.RunFrames(1);
        // The first frame also holds the Starts, so the order is checked on a settled one.
        log.Clear();
        host.RunFrames(1);
        Assert.Equal(["0.Update", "1.Update", "2.Update", "3.Update", "4.Update"], log.Where(l => l.EndsWith(".Update")));
    }
}

public class FasterTimeTests
{
    private sealed class Watcher : Behaviour
    {
        public readonly List<string> Seen = new();

        /// <summary>
        /// Records one line per Update, so the number of lines is the number of game frames run.
        /// </summary>
        protected internal override void Update()
            => Seen.Add($"{Time.DeltaTime:F4} key:{Input.GetKeyDown(Key.Space)} held:{Input.GetMouseButton(0)} down:{Input.GetMouseButtonDown(0)} up:{Input.GetMouseButtonUp(0)}");
    }

    [Fact]
    public void A_time_scale_above_one_runs_whole_frames_of_the_usual_length_reading_the_input_once_and_drawing_once()
    {
        using var host = new HeadlessHost(step: 0.02f);
        int draws = 0;
        host.World.Draw = _ => draws++;
        var watcher = host.World.CreateObject("w").AddComponent<Watcher>();
        host.RunFrames(1);
        watcher.Seen.Clear();

        host.World.Time.TimeScale = 3;
        host.Input.PressKey(Key.Space);
        host.Input.SetMouse(default, leftDown: true);
        draws = 0;
        host.RunFrames(1);
        // Three game frames of 0.02 s come from one host frame. Key and button edges show in the
        // first alone, or one press would act three times, while a held button stays held in all
        // three.
        Assert.Equal(
        [
            "0.0200 key:True held:True down:True up:False",
            "0.0200 key:False held:True down:False up:False",
            "0.0200 key:False held:True down:False up:False",
        ], watcher.Seen);
        Assert.Equal(1, draws);

        // A scale between whole numbers: frames of equal length that add up to the scaled time.
        watcher.Seen.Clear();
        host.World.Time.TimeScale = 2.5f;
        host.Input.SetMouse(default, leftDown: false);
        host.RunFrames(1);
        // 0.02 x 2.5 = 0.05 s is split into three frames of 0.0167 s, so that none is longer than
        // the usual step.
        Assert.Equal(["0.0167 key:False held:False down:False up:True", "0.0167 key:False held:False down:False up:False", "0.0167 key:False held:False down:False up:False"], watcher.Seen);
        // 0.02 at 1x, 3 x 0.02 at 3x, 0.02 x 2.5 at 2.5x.
        Assert.Equal(0.13, host.World.Time.TimeAsDouble, 4);
    }
}

internal static class RecorderExtensions
{
    /// <summary>
    /// Sets the fields by name on the runtime type, because Recorder is private to its test class
    /// and cannot be named here. A behaviour without public Log and Id fields makes this throw.
    /// Returns the same behaviour, so that calls can be chained.
    /// </summary>
    public static T Configure<T>(this T behaviour, List<string> log, string id) where T : Behaviour
    {
        var type = behaviour.GetType();
        type.GetField("Log")!.SetValue(behaviour, log);
        type.GetField("Id")!.SetValue(behaviour, id);
        return behaviour;
    }
}
