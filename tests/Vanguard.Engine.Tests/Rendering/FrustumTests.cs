using System.Numerics;
using Vanguard.Engine.Core;
using Vanguard.Engine.Hosting;
using Vanguard.Engine.Rendering;

namespace Vanguard.Engine.Tests.Rendering;

public class FrustumTests
{
    [Theory]
    [InlineData(0, 0, 10, 0.5f, true)]      // straight ahead
    [InlineData(0, 0, -10, 0.5f, false)]    // behind the camera
    [InlineData(60, 0, 10, 0.5f, false)]    // far off to the side
    [InlineData(12, 0, 10, 3f, true)]        // centre just outside the edge, but big enough to reach in
    [InlineData(0, 0, 1200, 1f, false)]     // beyond the far plane
    [InlineData(0, 0, 0.1f, 0.05f, false)]  // closer than the near plane
    public void Spheres_are_kept_only_when_some_part_may_be_seen(float x, float y, float z, float radius, bool seen)
    {
        using var host = new HeadlessHost(new WorldOptions { ScreenSize = new Vector2(1280, 720) });
        var camera = host.World.CreateObject("camera").AddComponent<Camera>();
        camera.FieldOfView = 60;
        var frustum = new Frustum();
        frustum.Set(camera.ViewMatrix * camera.ProjectionMatrix);
        Assert.Equal(seen, frustum.Contains(new Vector3(x, y, z), radius));
    }
}
