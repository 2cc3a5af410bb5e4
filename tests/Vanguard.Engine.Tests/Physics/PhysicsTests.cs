/*
 * Runs physics on a headless host and checks which trigger enters are reported, what rays hit, and
 * that destroyed colliders can be collected. Small tests place spheres with Ball, set Position,
 * run frames and then read what a recording behaviour collected. The long random test keeps its
 * own list of bodies and works out overlaps and ray distances with Touch and RayDistance, without
 * the engine's grid, then compares both sides frame by frame. In these tests at least one frame
 * runs between a move and the check of its events.
 */
using System.Numerics;
using Vanguard.Engine.Core;
using Vanguard.Engine.Hosting;
using Vanguard.Engine.Physics;
using Vanguard.Engine.Rendering;

namespace Vanguard.Engine.Tests.Physics;

public class PhysicsTests
{
    private sealed class EnterCounter : Behaviour
    {
        public readonly List<string> Entered = new();
        protected internal override void OnTriggerEnter(Collider other) => Entered.Add(other.Name);
    }

    /// <summary>
    /// Layer, position and radius are set before Spawn, so the world first sees the finished
    /// object. IsTrigger is left alone: the tests that expect enters between two balls lean on its
    /// default.
    /// </summary>
    private static SceneObject Ball(World w, string name, Vector3 at, float radius = 0.5f, int layer = 0)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.LocalPosition = at;
        o.AddComponent<SphereCollider>().Radius = radius;
        w.Spawn(o);
        return o;
    }

    [Fact]
    public void Trigger_enter_is_reported_once_per_entry_and_again_after_leaving()
    {
        using var host = new HeadlessHost();
        // Radius 1 here and 0.5 for the mover, so they touch up to 1.5 apart: 5 is outside, 1 and
        // 0.5 are inside.
        var zone = Ball(host.World, "zone", Vector3.Zero, 1f);
        var counter = zone.AddComponent<EnterCounter>();
        var mover = Ball(host.World, "mover", new Vector3(5, 0, 0));
        var moverCounter = mover.AddComponent<EnterCounter>();

        host.RunFrames(2);
        Assert.Empty(counter.Entered);
        mover.Position = new Vector3(1, 0, 0);
        // Five frames of unbroken contact must still give one entry on each side.
        host.RunFrames(5);
        Assert.Equal(["mover"], counter.Entered);
        Assert.Equal(["zone"], moverCounter.Entered);

        mover.Position = new Vector3(5, 0, 0);
        // This frame lets the physics see the pair apart. Without it the move from 1 to 0.5 would
        // be one lasting contact and no second enter would come.
        host.RunFrames(1);
        mover.Position = new Vector3(0.5f, 0, 0);
        host.RunFrames(3);
        Assert.Equal(["mover", "mover"], counter.Entered);

        // Hiding leaves the volume; showing enters again.
        mover.SetActive(false);
        host.RunFrames(1);
        mover.SetActive(true);
        host.RunFrames(1);
        Assert.Equal(3, counter.Entered.Count);
    }

    [Fact]
    public void Many_moving_colliders_report_each_real_overlap()
    {
        using var host = new HeadlessHost();
        var balls = new List<SceneObject>();
        // Centres 3 apart with radius 0.5 leave a gap of 2 between neighbours, so nothing overlaps
        // at the start.
        for (int i = 0; i < 40; i++) balls.Add(Ball(host.World, $"b{i}", new Vector3(i * 3, 0, 0)));
        var counter = balls[10].AddComponent<EnterCounter>();
        host.RunFrames(1);
        Assert.Empty(counter.Entered);
        // About 0.28 from ball 10 but still 2.8 from ball 11, so ball 10 is the only one it
        // reaches.
        balls[30].Position = balls[10].Position + new Vector3(0.2f, 0, 0.2f);
        host.RunFrames(1);
        Assert.Equal(["b30"], counter.Entered);
    }

    [Fact]
    public void Destroyed_colliders_are_not_kept_alive_by_the_broad_phase()
    {
        using var host = new HeadlessHost();
        var gone = SpawnManyThenDestroyAllButOne(host);
        // Destruction is carried out at the end of a frame, so the second frame is the first to
        // step without the 99 balls.
        host.RunFrames(2);

        GC.Collect();
        GC.WaitForPendingFinalizers();
        // The second collection takes objects that a finalizer kept through the first.
        GC.Collect();
        Assert.DoesNotContain(gone, w => w.IsAlive);
    }

    // Apart and not inlined, so no temporary of the test keeps an object.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static List<WeakReference> SpawnManyThenDestroyAllButOne(HeadlessHost host)
    {
        var balls = new List<SceneObject>();
        for (int i = 0; i < 100; i++) balls.Add(Ball(host.World, $"b{i}", new Vector3(i * 3, 0, 0)));
        host.RunFrames(1);
        var gone = new List<WeakReference>();
        // Ball 0 stays, so the later steps still have a collider to work on.
        foreach (var b in balls.Skip(1))
        {
            gone.Add(new WeakReference(b));
            host.World.Destroy(b);
        }
        return gone;
    }

    /// <summary>
    /// All recorders share one set. The receiver's name comes first, so one overlap gives two
    /// entries, (a, b) and (b, a). Being a set, it tells which pairs were reported, not how often.
    /// </summary>
    private sealed class PairRecorder : Behaviour
    {
        public HashSet<(string, string)> Log = null!;
        protected internal override void OnTriggerEnter(Collider other) => Log.Add((SceneObject.Name, other.SceneObject.Name));
    }

    /// <summary>
    /// Radius 0 marks a box and Size is zero for a sphere; Touch and RayDistance pick the shape by
    /// Radius alone.
    /// </summary>
    private sealed record Body(SceneObject Object, Collider Collider, float Radius, Vector3 Size);

    [Fact]
    public void Enters_and_ray_casts_match_a_brute_force_reference_while_colliders_come_and_go()
    {
        using var host = new HeadlessHost();
        var world = host.World;
        // The fixed seed repeats the same scene on each run. An added or removed draw shifts all
        // that follow, which can upset the counts checked at the end.
        var rng = new Random(11);
        var bodies = new List<Body>();
        var reported = new HashSet<(string, string)>();
        var previous = new HashSet<(string, string)>();
        var planes = new HashSet<(int, int)>();
        int framesWithWide = 0;
        int made = 0;
        // Spawns first spread over x and y, later along z, so the grid changes its plane on the way.
        Vector3 Place(int frame) => frame < 150
            ? new Vector3(rng.NextSingle() * 60, rng.NextSingle() * 8, rng.NextSingle())
            : new Vector3(rng.NextSingle() * 8, rng.NextSingle(), rng.NextSingle() * 60);
        // Shape, trigger flag and shared log are set before Spawn, so the recorder has its log by
        // the first step. Names come from a counter and are not used again, so a pair of names
        // stands for one pair of bodies.
        void Make(int frame)
        {
            var o = new SceneObject($"o{made++}") { Layer = rng.Next(3) };
            o.Transform.LocalPosition = Place(frame);
            Collider c;
            float radius = 0;
            var size = Vector3.Zero;
            // 0 to 9 give a box, the other 20 values a sphere; 0 alone, one spawn in 30, gives the
            // wide zone.
            int shape = rng.Next(30);
            if (shape < 10)
            {
                var box = o.AddComponent<BoxCollider>();
                // Now and then a zone across the field, which covers too many cells to be listed in them.
                box.Size = size = shape == 0
                    ? new Vector3(120, 1, 12)
                    : new Vector3(0.5f + rng.NextSingle() * 2, 1, 0.5f + rng.NextSingle() * 2);
                c = box;
            }
            else
            {
                var sphere = o.AddComponent<SphereCollider>();
                sphere.Radius = radius = 0.3f + rng.NextSingle();
                c = sphere;
            }
            // Three in four are triggers, so about one pair in 16 is two solids, which must report
            // nothing.
            c.IsTrigger = rng.Next(4) != 0;
            o.AddComponent<PairRecorder>().Log = reported;
            world.Spawn(o);
            bodies.Add(new Body(o, c, radius, size));
        }
        for (int i = 0; i < 80; i++) Make(0);

        for (int frame = 0; frame < 300; frame++)
        {
            // Bodies move a little, a few leave, a few come, some are hidden or switched off.
            foreach (var b in bodies) b.Object.Position += new Vector3(rng.NextSingle() - 0.5f, 0, rng.NextSingle() - 0.5f) * 0.6f;
            // Destroyed at the frame's end, so still in this frame's step.
            var leaving = new List<Body>();
            for (int k = rng.Next(4); k > 0 && bodies.Count > 0; k--)
            {
                int at = rng.Next(bodies.Count);
                world.Destroy(bodies[at].Object);
                leaving.Add(bodies[at]);
                // Removed at once so it cannot be picked twice; the leaving list keeps it for this
                // frame's expected overlaps.
                bodies.RemoveAt(at);
            }
            for (int k = rng.Next(4); k > 0; k--) Make(frame);
            for (int k = rng.Next(3); k > 0; k--)
            {
                var b = bodies[rng.Next(bodies.Count)];
                if (rng.Next(2) == 0) b.Object.SetActive(!b.Object.ActiveSelf);
                else b.Collider.Enabled = !b.Collider.Enabled;
            }

            var overlapping = new HashSet<(string, string)>();
            // Taken after all changes and before the frame runs, so it describes the state the
            // physics step will meet.
            var live = bodies.Concat(leaving).Where(b => b.Object.ActiveInHierarchy && b.Collider.Enabled).ToList();
            for (int i = 0; i < live.Count; i++)
            for (int j = i + 1; j < live.Count; j++)
            {
                if (!live[i].Collider.IsTrigger && !live[j].Collider.IsTrigger) continue;
                if (!Touch(live[i], live[j])) continue;
                overlapping.Add((live[i].Object.Name, live[j].Object.Name));
                overlapping.Add((live[j].Object.Name, live[i].Object.Name));
            }
            // An enter is a pair that overlaps now and did not last frame. A body hidden for one
            // frame drops out of previous, so showing it in the same place is expected to enter
            // again.
            var expected = overlapping.Where(p => !previous.Contains(p)).ToHashSet();
            // Emptied just before the frame, so it holds that frame's enters alone.
            reported.Clear();
            host.RunFrames(1);
            Assert.True(expected.SetEquals(reported), $"frame {frame}: expected [{string.Join(" ", expected.Except(reported))}] missing, [{string.Join(" ", reported.Except(expected))}] extra");
            // All overlaps are kept, not just the new ones; otherwise a lasting contact would be
            // expected to enter again every second frame.
            previous = overlapping;
            planes.Add(world.Physics.GridAxes);
            if (world.Physics.WideCount > 0) framesWithWide++;

            for (int r = 0; r < 4; r++)
            {
                var ray = new Ray(new Vector3(rng.NextSingle() * 60, 0.5f, -5), Vector3.Normalize(new Vector3(rng.NextSingle() - 0.5f, 0, 1)));
                int mask = r == 0 ? LayerMask.Everything : 1 << rng.Next(3);
                // The frame has ended, so the bodies destroyed in it are no longer live and must
                // not be hit, though they are still in the live list.
                var hits = live.Where(b => b.Object.IsLive && (mask & (1 << b.Object.Layer)) != 0)
                    .Select(b => (b, d: RayDistance(ray, b))).Where(h => h.d >= 0).OrderBy(h => h.d).ToList();
                bool hit = world.Physics.Raycast(ray, out var info, mask);
                Assert.Equal(hits.Count > 0, hit);
                // Compares distances rather than bodies, as two bodies may lie almost equally far
                // along the ray.
                if (hit) Assert.InRange(info.Distance, hits[0].d - 0.01f, hits[0].d + 0.01f);
            }
        }
        // These checks guard the test's own reach: the grid must have used both planes, x with y
        // and x with z, and wide colliders must have been present in at least 50 frames.
        Assert.Equal(new HashSet<(int, int)> { (0, 1), (0, 2) }, planes);
        Assert.InRange(framesWithWide, 50, 300);
        // Bodies still holds the hidden and switched-off ones, so they count too; the destroyed
        // ones must be gone.
        Assert.Equal(bodies.Count, world.Physics.ColliderCount);
    }

    // The reference shapes: spheres, and boxes that are never rotated or scaled.
    private static bool Touch(Body a, Body b)
    {
        // Shapes that just touch count as overlapping in all three cases, hence the <= throughout.
        if (a.Radius > 0 && b.Radius > 0)
        {
            float r = a.Radius + b.Radius;
            return Vector3.DistanceSquared(a.Object.Position, b.Object.Position) <= r * r;
        }
        if (a.Radius == 0 && b.Radius == 0)
        {
            var d = Vector3.Abs(a.Object.Position - b.Object.Position);
            // Boxes overlap when their centres are no further apart than half the summed sizes on
            // each axis: widths 1 and 2 meet up to 1.5 apart.
            var reach = (a.Size + b.Size) * 0.5f;
            return d.X <= reach.X && d.Y <= reach.Y && d.Z <= reach.Z;
        }
        var (sphere, box) = a.Radius > 0 ? (a, b) : (b, a);
        var half = box.Size * 0.5f;
        // The point of the box nearest the sphere's centre. A centre inside the box is its own
        // nearest point, giving distance 0.
        var closest = Vector3.Clamp(sphere.Object.Position, box.Object.Position - half, box.Object.Position + half);
        return Vector3.DistanceSquared(closest, sphere.Object.Position) <= sphere.Radius * sphere.Radius;
    }

    /// <summary>
    /// Returns the distance along the ray, or -1 for a miss. The direction must be of unit length.
    /// A start inside a box gives 0, inside a sphere the distance to the way out.
    /// </summary>
    private static float RayDistance(Ray ray, Body b)
    {
        var p = b.Object.Position;
        if (b.Radius > 0)
        {
            var oc = ray.Origin - p;
            // Solves t² + 2·half·t + c = 0. From z = -5 towards a unit sphere at the origin: half
            // = -5, c = 24, disc = 1, so t = 4.
            float half = Vector3.Dot(oc, ray.Direction), c = oc.LengthSquared() - b.Radius * b.Radius;
            float disc = half * half - c;
            if (disc < 0) return -1;
            float t = -half - MathF.Sqrt(disc);
            // A negative first root lies behind the start; the second is then the exit if the
            // start is inside, and if that is negative too the sphere is behind.
            return t >= 0 ? t : -half + MathF.Sqrt(disc) >= 0 ? -half + MathF.Sqrt(disc) : -1;
        }
        var lo = p - b.Size * 0.5f;
        var hi = p + b.Size * 0.5f;
        // Starting near at 0 cuts off what lies behind the origin: a box wholly behind ends with
        // far below 0 and misses.
        float near = 0, far = float.MaxValue;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = axis == 0 ? ray.Origin.X : axis == 1 ? ray.Origin.Y : ray.Origin.Z;
            float d = axis == 0 ? ray.Direction.X : axis == 1 ? ray.Direction.Y : ray.Direction.Z;
            float l = axis == 0 ? lo.X : axis == 1 ? lo.Y : lo.Z;
            float h = axis == 0 ? hi.X : axis == 1 ? hi.Y : hi.Z;
            // A ray parallel to these two faces never crosses them, so it must already lie between
            // them. The test's rays have no y part and come through here for that axis.
            if (MathF.Abs(d) < 1e-9f)
            {
                if (o < l || o > h) return -1;
                continue;
            }
            float t1 = (l - o) / d, t2 = (h - o) / d;
            if (t1 > t2) (t1, t2) = (t2, t1);
            near = MathF.Max(near, t1);
            far = MathF.Min(far, t2);
            // Near is the latest entry and far the earliest exit. Spans 2 to 4 on x and 5 to 7 on
            // z give near 5, far 4: a miss.
            if (near > far) return -1;
        }
        return near;
    }

    [Theory]
    [InlineData(-1, "far")]          // everything: the nearest hit
    [InlineData(1 << 3, "far")]      // only layer 3
    [InlineData(1 << 5, "near")]     // only layer 5
    [InlineData(1 << 7, null)]       // nothing on layer 7
    public void Ray_cast_honours_the_layer_mask_without_distance_limit(int mask, string? expected)
    {
        using var host = new HeadlessHost();
        Ball(host.World, "near", new Vector3(0, 0, 10), 1f, layer: 5);
        Ball(host.World, "far", new Vector3(0, 0, 5000), 1f, layer: 3);
        // The ray comes from beyond both balls, so "far" is met first, after 14999 units, and
        // "near" only after 19989.
        var ray = new Ray(new Vector3(0, 0, 20000), -Vector3.UnitZ);
        bool hit = host.World.Physics.Raycast(ray, out var info, mask);
        Assert.Equal(expected is not null, hit);
        if (expected is not null) Assert.Equal(expected, info.SceneObject.Name);
    }

    [Fact]
    public void Ray_from_the_camera_through_the_screen_centre_hits_what_it_looks_at()
    {
        using var host = new HeadlessHost();
        var camObj = new SceneObject("camera");
        camObj.Transform.LocalPosition = new Vector3(0, 10, -10);
        var cam = camObj.AddComponent<Camera>();
        host.World.Spawn(camObj);
        camObj.Transform.LookAt(Vector3.Zero);
        var box = new SceneObject("box");
        box.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2);
        host.World.Spawn(box);

        var screen = cam.WorldToScreenPoint(Vector3.Zero);
        // No screen size is given, so this expects the host's default to have its centre at 640,
        // 360.
        Assert.Equal(640, screen.X, 1);
        Assert.Equal(360, screen.Y, 1);
        Assert.True(host.World.Physics.Raycast(cam.ScreenPointToRay(new Vector2(640, 360)), out var hit));
        Assert.Equal("box", hit.SceneObject.Name);
        // A ray near the screen's corner passes clear of a box 2 wide and some 14 units away.
        Assert.False(host.World.Physics.Raycast(cam.ScreenPointToRay(new Vector2(5, 5)), out _));
    }
}
