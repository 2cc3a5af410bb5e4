/*
 * Checks how the map camera is dragged, flown to a point and restored, on a headless host with no
 * window. A test builds a Field, which sets up the store, the ground, a map point and the camera,
 * then feeds it mouse input or calls the camera directly. Time passes only when the host is told
 * to run frames or seconds, so a position is read after such a run. Disposing the Field disposes
 * its host.
 */
using System.Numerics;
using Vanguard.Engine.Core;
using Vanguard.Engine.Hosting;
using Vanguard.Engine.Physics;
using Vanguard.Engine.Rendering;
using Vanguard.Game.Campaign;
using Vanguard.Game.Persistence;

namespace Vanguard.Game.Tests.Campaign;

public class CameraTests
{
    /// A ground, a camera with the default bounds and one map point at x = 2.
    private sealed class Field : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly SwipeCameraMove Camera;
        public readonly MapPoint Point;

        public Field(Vector3? saved = null)
        {
            var world = Host.World;
            var store = Managers.Store(world);
            store.InitializeManager();
            // The saved position goes in before the camera component exists, so the camera finds
            // it when it starts; null leaves the store as it was initialised.
            if (saved is { } s) store.MapCameraPosition = s;
            var ground = world.CreateObject("Ground");
            var box = ground.AddComponent<BoxCollider>();
            box.Size = new Vector3(200, 0.1f, 200);
            box.IsTrigger = false;
            var pointObj = world.CreateObject("Point");
            pointObj.Position = new Vector3(2, 0, 2);
            Point = pointObj.AddComponent<MapPoint>();
            var cam = world.CreateObject("Camera");
            cam.Position = new Vector3(0, 8, -4);
            cam.Rotation = Rotations.LookRotation(new Vector3(0, -0.8f, 0.6f), Vector3.UnitY);
            cam.AddComponent<Camera>();
            Camera = cam.AddComponent<SwipeCameraMove>();
            // One frame lets the new components start before a test reads the camera.
            Host.RunFrames(1);
        }

        public Vector3 Position => Camera.Transform.Position;

        public void Drag(Vector2 from, Vector2 to, int steps = 10)
        {
            // The press gets a frame of its own at the starting point, so the later steps count as
            // movement from there.
            Host.Input.SetMouse(from, true);
            Host.RunFrames(1);
            for (int i = 1; i <= steps; i++)
            {
                // The cast keeps the division fractional: with 10 steps the first lands a tenth of
                // the way, where whole numbers would give 0 until the last step.
                Host.Input.SetMouse(Vector2.Lerp(from, to, i / (float)steps), true);
                Host.RunFrames(1);
            }
            Host.Input.SetMouse(to, false);
            // The frames after the release let any remaining camera motion come to rest.
            Host.RunFrames(120);
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void Dragging_stops_at_the_bounds()
    {
        using var f = new Field();
        f.Drag(new Vector2(200, 360), new Vector2(1200, 360));
        float first = f.Position.X;
        f.Drag(new Vector2(1200, 360), new Vector2(100, 360));
        // The way back spans 2 units, from one bound to the other, against 1 for the first drag,
        // so it is dragged twice.
        f.Drag(new Vector2(1200, 360), new Vector2(100, 360));
        // Sorting the two ends leaves open which way the camera moves for a given drag.
        Assert.Equal([-1f, 1f], new[] { first, f.Position.X }.Select(v => MathF.Round(v, 3)).Order());
        f.Drag(new Vector2(640, 100), new Vector2(640, 700));
        f.Drag(new Vector2(640, 100), new Vector2(640, 700));
        Assert.Contains(MathF.Round(f.Position.Z, 3), new[] { -6f, -2f });
        Assert.Equal(8f, f.Position.Y, 3);
    }

    [Fact]
    public void A_flight_to_a_point_stops_at_the_bound_and_saves_its_target()
    {
        using var f = new Field();
        f.Camera.SetPosition(f.Point);
        Assert.True(f.Camera.IsFlying);
        f.Camera.Save();
        // Saving in mid-flight stores the target, not the place reached so far; x is 1 although
        // the point lies at 2, because the target is held to the bound.
        Assert.Equal(new Vector3(1, 8, -3.5f), CacheManager.Instance!.MapCameraPosition);

        // About 3.3 units a second: the 1.1 units take a third of a second or so.
        f.Host.RunSeconds(0.2f);
        Assert.True(f.Camera.IsFlying);
        f.Host.RunSeconds(0.5f);
        Assert.False(f.Camera.IsFlying);
        Assert.Equal(1f, f.Position.X, 3);
        Assert.Equal(-3.5f, f.Position.Z, 3);
    }

    /// <summary>
    /// A zero vector counts as nothing saved, so the camera keeps its scene position of x 0 and z
    /// -4.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, -4f)]
    [InlineData(0.5f, 8f, -5f, 0.5f, -5f)]
    public void A_saved_position_is_restored_unless_it_is_zero(float x, float y, float z, float expectX, float expectZ)
    {
        using var f = new Field(new Vector3(x, y, z));
        Assert.Equal(expectX, f.Position.X, 3);
        Assert.Equal(expectZ, f.Position.Z, 3);
        // The target must match the position too, or the camera would drift away after the
        // restore.
        Assert.Equal(f.Position, f.Camera.TargetPosition);
    }
}
