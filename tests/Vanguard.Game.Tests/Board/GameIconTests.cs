/*
 * Builds the icon scene in a 512 by 512 world and projects its only active recipe look through the
 * main camera, to prove that the blue crystal is whole and near the middle.
 */
using Vanguard.Engine.Core;
using Vanguard.Engine.Rendering;
using Vanguard.Game.Core;
using Vanguard.Game.Looks;
using Vanguard.Game.Scenery;

namespace Vanguard.Game.Tests.Board;

public class GameIconTests
{
    [Fact]
    public void The_icon_scene_is_a_board_crystal_in_view_of_its_camera()
    {
        using var world = new World(new WorldOptions { ScreenSize = new(512, 512) });
        GameIcon.Build(world);

        var camera = world.MainCamera;
        Assert.NotNull(camera);
        var gems = world.FindObjectsOfType<MeshLook>().Where(l => l.Recipe is not null && l.SceneObject.ActiveInHierarchy).ToList();
        var gem = Assert.Single(gems);
        Assert.Same(CrystalLooks.For(ColorTypes.Blue, 2), gem.Recipe);
        // In the middle of the picture, not cut by its edges.
        var onScreen = camera!.WorldToScreenPoint(gem.Transform.Position);
        // The picture's centre is 256, so the gem may stray 56 pixels sideways and 106 up or down.
        Assert.InRange(onScreen.X, 200, 312);
        Assert.InRange(onScreen.Y, 150, 362);
        Assert.True(camera.SphereInView(gem.Transform.Position, gem.Size.X / 2));
    }
}
