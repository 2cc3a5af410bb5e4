/*
 * Times single headless frames under different loads, and the copying of an object tree, with
 * BenchmarkDotNet. Each benchmark class builds its own host in its setup, and the measured method
 * then does one unit of work on it. World state is not rebuilt between calls, so a frame continues
 * from where the last one left the objects. The small behaviours supply the load through their
 * per-frame updates, and the idle frame gives the cost with no objects spawned.
 */
using System.Collections;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vanguard.Engine.Core;
using Vanguard.Engine.Hosting;
using Vanguard.Engine.Physics;
using Vanguard.Engine.Routines;
using Vanguard.Engine.Scenes;

namespace Vanguard.Bench.Engine;

internal sealed class Spinner : Behaviour
{
    /// <summary>
    /// Update does a single addition, so the figure reflects the engine's cost of calling a
    /// behaviour.
    /// </summary>
    public float Angle;
    protected internal override void Update() => Angle += Time.DeltaTime;
}

internal sealed class Wanderer : Behaviour
{
    public Vector3 Velocity;
    protected internal override void Update()
    {
        // A step past the edge is stored unclamped; only the velocity turns, so the next step goes
        // the other way.
        var p = Transform.LocalPosition + Velocity * Time.DeltaTime;
        if (p.X < 0 || p.X > 100) Velocity.X = -Velocity.X;
        if (p.Z < 0 || p.Z > 100) Velocity.Z = -Velocity.Z;
        Transform.LocalPosition = p;
    }
}

[MemoryDiagnoser]
public class EngineFrameBenchmarks
{
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(new WorldOptions());
        for (int i = 0; i < 1000; i++)
        {
            var o = new SceneObject($"b{i}");
            o.AddComponent<Spinner>();
            _host.World.Spawn(o);
        }
        // Runs the first frames here, so that work done once for new objects stays out of the
        // measure.
        _host.RunFrames(2);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// One frame with 1,000 active behaviours.
    [Benchmark]
    public void FrameWith1000Behaviours() => _host.RunFrames(1);
}

[MemoryDiagnoser]
public class EngineIdleFrameBenchmarks
{
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(new WorldOptions());
        _host.RunFrames(2);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void IdleFrame() => _host.RunFrames(1);
}

[MemoryDiagnoser]
public class EngineTriggerBenchmarks
{
    private HeadlessHost _host = null!;

    /// <summary>
    /// These counts give sides of 50, 100 and 200, which is 20 square units per collider each time.
    /// </summary>
    [Params(125, 500, 2000)]
    public int Colliders;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(new WorldOptions());
        // The fixed seed repeats the same places and velocities on every run; adding or reordering
        // draws changes the layout being measured.
        var rng = new SeededRandom(7);
        // Density kept constant as the count grows, so the work per collider stays comparable.
        float side = 100f * MathF.Sqrt(Colliders / 500f);
        for (int i = 0; i < Colliders; i++)
        {
            var o = new SceneObject($"c{i}");
            o.Transform.LocalPosition = new Vector3(rng.Range(0f, side), 0, rng.Range(0f, side));
            o.AddComponent<SphereCollider>().Radius = 0.5f;
            o.AddComponent<Wanderer>().Velocity = new Vector3(rng.Range(-3f, 3f), 0, rng.Range(-3f, 3f));
            _host.World.Spawn(o);
        }
        _host.RunFrames(2);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// A frame of moving colliders: movement plus trigger detection.
    [Benchmark]
    public void MovingTriggers() => _host.RunFrames(1);
}

[MemoryDiagnoser]
public class EngineTemplateBenchmarks
{
    private sealed class Part : Behaviour
    {
        public SceneObject? Link;
        public List<int> Numbers = [1, 2, 3];
    }

    private HeadlessHost _host = null!;
    private SceneObject _template = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(new WorldOptions());
        _template = new SceneObject("root");
        var last = _template;
        for (int i = 0; i < 9; i++)
        {
            // Parts 0, 3 and 6 hang from the root and the others from the part before, giving
            // three chains of three. Link follows creation order instead, so part3 points to part2
            // in another chain.
            var child = (i % 3 == 0 ? _template : last).AddChild($"part{i}");
            child.AddComponent<Part>().Link = last;
            child.AddComponent<SphereCollider>();
            last = child;
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// A detached deep copy of a 10-object template.
    [Benchmark]
    public SceneObject Copy10ObjectTemplate() => Templates.Copy(_template);
}

[MemoryDiagnoser]
public class EngineRoutineBenchmarks
{
    // Rewound for each start, so the measure shows the scheduler's own cost and allocation.
    private sealed class UntilEndOfFrame : IEnumerator
    {
        private bool _waited;
        public object? Current => Wait.EndOfFrame;
        public void Reset() => _waited = false;

        /// <summary>
        /// The first call yields the end-of-frame wait and the second ends the routine.
        /// </summary>
        public bool MoveNext()
        {
            if (_waited) return false;
            _waited = true;
            return true;
        }
    }

    private sealed class Starter : Behaviour
    {
        /// <summary>
        /// One body per starter, because the waited flag belongs to a single running routine.
        /// </summary>
        private readonly UntilEndOfFrame _body = new();
        protected internal override void Update()
        {
            // Without the rewind, the flag left from the previous frame would end the routine at
            // once, with no wait. Reuse relies on the last run having finished before this update.
            _body.Reset();
            StartRoutine(_body);
        }
    }

    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(new WorldOptions());
        for (int i = 0; i < 100; i++)
        {
            var o = new SceneObject($"s{i}");
            o.AddComponent<Starter>();
            _host.World.Spawn(o);
        }
        _host.RunFrames(2);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// A frame in which 100 behaviours each start a routine that waits for the frame's end.
    [Benchmark]
    public void FrameStarting100Routines() => _host.RunFrames(1);
}
