using System.Numerics;
using Vanguard.Engine;

namespace Vanguard.Engine.Tests.Physics;

public class PhysicsTests
{
    private sealed class EnterCounter : Behaviour
    {
        public readonly List<string> Entered = new();
        protected internal override void OnTriggerEnter(Collider other) => Entered.Add(other.Name);
    }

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
        var zone = Ball(host.World, "zone", Vector3.Zero, 1f);
        var counter = zone.AddComponent<EnterCounter>();
        var mover = Ball(host.World, "mover", new Vector3(5, 0, 0));
        var moverCounter = mover.AddComponent<EnterCounter>();

        host.RunFrames(2);
        Assert.Empty(counter.Entered);
        mover.Position = new Vector3(1, 0, 0);
        host.RunFrames(5);
        Assert.Equal(["mover"], counter.Entered);
        Assert.Equal(["zone"], moverCounter.Entered);

        mover.Position = new Vector3(5, 0, 0);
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
        for (int i = 0; i < 40; i++) balls.Add(Ball(host.World, $"b{i}", new Vector3(i * 3, 0, 0)));
        var counter = balls[10].AddComponent<EnterCounter>();
        host.RunFrames(1);
        Assert.Empty(counter.Entered);
        balls[30].Position = balls[10].Position + new Vector3(0.2f, 0, 0.2f);
        host.RunFrames(1);
        Assert.Equal(["b30"], counter.Entered);
    }

    [Fact]
    public void Destroyed_colliders_are_not_kept_alive_by_the_broad_phase()
    {
        using var host = new HeadlessHost();
        var gone = SpawnManyThenDestroyAllButOne(host);
        host.RunFrames(2);

        GC.Collect();
        GC.WaitForPendingFinalizers();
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
        foreach (var b in balls.Skip(1))
        {
            gone.Add(new WeakReference(b));
            host.World.Destroy(b);
        }
        return gone;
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
        Assert.Equal(640, screen.X, 1);
        Assert.Equal(360, screen.Y, 1);
        Assert.True(host.World.Physics.Raycast(cam.ScreenPointToRay(new Vector2(640, 360)), out var hit));
        Assert.Equal("box", hit.SceneObject.Name);
        Assert.False(host.World.Physics.Raycast(cam.ScreenPointToRay(new Vector2(5, 5)), out _));
    }
}
