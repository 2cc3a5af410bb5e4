using System.Numerics;
using Vanguard.Engine.Core;
using Vanguard.Engine.Hosting;
using Vanguard.Engine.Physics;
using Vanguard.Engine.Rendering;

namespace Vanguard.Engine.Tests.Rendering;

public class CameraViewportTests
{
    private static Camera Camera(World world, string name, Vector3 at, Vector3 lookAt, Viewport viewport, int depth = 0)
    {
        var o = world.CreateObject(name);
        o.Transform.Position = at;
        o.Transform.LookAt(lookAt);
        var camera = o.AddComponent<Camera>();
        camera.Viewport = viewport;
        camera.Depth = depth;
        return camera;
    }

    [Fact]
    public void Two_cameras_side_by_side_each_project_into_their_own_half_and_the_pointer_is_cast_through_the_one_under_it()
    {
        using var host = new HeadlessHost(new WorldOptions { ScreenSize = new Vector2(1280, 720) });
        var world = host.World;
        // The left one looks at a box at the origin, the right one at a box far off to the side.
        var left = Camera(world, "left", new Vector3(0, 10, -10), Vector3.Zero, new Viewport(0, 0, 0.5f, 1));
        var right = Camera(world, "right", new Vector3(100, 10, -10), new Vector3(100, 0, 0), new Viewport(0.5f, 0, 0.5f, 1), depth: 1);
        foreach (var (name, at) in new[] { ("near", Vector3.Zero), ("far", new Vector3(100, 0, 0)) })
        {
            var box = world.CreateObject(name);
            box.Transform.Position = at;
            box.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2);
        }
        host.RunFrames(1);

        // Each looks at its box through the centre of its own viewport, with the viewport's aspect.
        var a = left.WorldToScreenPoint(Vector3.Zero);
        var b = right.WorldToScreenPoint(new Vector3(100, 0, 0));
        Assert.Equal((320f, 360f), (MathF.Round(a.X), MathF.Round(a.Y)));
        Assert.Equal((960f, 360f), (MathF.Round(b.X), MathF.Round(b.Y)));
        Assert.Equal(640f / 720f, left.Aspect, 3);

        // A press is cast through the camera whose viewport holds it, and finds that camera's box.
        foreach (var (press, camera, box) in new[] { (new Vector2(320, 360), left, "near"), (new Vector2(960, 360), right, "far") })
        {
            Assert.Same(camera, world.CameraAt(press));
            Assert.True(world.Physics.Raycast(world.CameraAt(press)!.ScreenPointToRay(press), out var hit), $"the press at {press} hits nothing");
            Assert.Equal(box, hit.SceneObject.Name);
        }

        // Drawn lowest depth first; an inactive camera neither draws nor takes the pointer.
        var drawn = new List<Camera>();
        world.DrawnCameras(drawn);
        Assert.Equal([left, right], drawn);
        right.SceneObject.SetActive(false);
        world.DrawnCameras(drawn);
        Assert.Equal([left], drawn);
        Assert.Same(world.MainCamera, world.CameraAt(new Vector2(960, 360)));
    }

    [Fact]
    public void A_point_projected_into_a_viewport_casts_back_onto_itself()
    {
        using var host = new HeadlessHost(new WorldOptions { ScreenSize = new Vector2(720, 1280) });
        var camera = Camera(host.World, "view", new Vector3(3, 12, -8), new Vector3(0, 0, 2), Viewport.FromPixels(new Vector2(720, 1280), 40, 700, 600, 520));
        foreach (var p in new[] { new Vector3(0, 0, 2), new Vector3(-4, 1, 6), new Vector3(5, 0, -1) })
        {
            var s = camera.WorldToScreenPoint(p);
            var ray = camera.ScreenPointToRay(new Vector2(s.X, s.Y));
            // The ray passes through the point: its distance from the ray is nil.
            var toPoint = p - ray.Origin;
            var off = toPoint - Vector3.Dot(toPoint, ray.Direction) * ray.Direction;
            Assert.True(off.Length() < 1e-3f, $"{p} casts back {off.Length()} away");
        }
        // The viewport's own centre looks along the camera's forward.
        var centre = camera.ScreenPointToRay(new Vector2(40 + 300, 700 + 260));
        Assert.True(Vector3.Dot(centre.Direction, camera.Transform.Forward) > 0.9999f);
    }
}
