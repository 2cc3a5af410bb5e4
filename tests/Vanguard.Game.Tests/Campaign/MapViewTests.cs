/*
 * Checks where the map camera stands when the map opens, by projecting level points to screen
 * pixels. The next level must sit near a fixed fraction of the width, with the following ones
 * inside the view, on wide and tall screens alike. Reopening tests save a camera position in the
 * store, load the map scene again and wait for a new camera. A saved view that hides the next
 * levels gives way to the framed one; a view that shows them is kept exactly.
 */
using System.Numerics;
using Vanguard.Engine.Core;
using Vanguard.Game.Campaign;

namespace Vanguard.Game.Tests.Campaign;

public class MapViewTests
{
    private static Vector3 OnScreen(CampaignGame game, int level)
        => game.World.MainCamera!.WorldToScreenPoint(game.Map.Levels[level].MapPoint!.Transform.Position);

    private static void AssertFramed(CampaignGame game, int next, Vector2 screen)
    {
        var at = OnScreen(game, next);
        // The tolerance is a share of the width: 0.03 of 1280 pixels is 38.4 pixels to either
        // side.
        Assert.InRange(at.X / screen.X, SwipeCameraMove.FRAMED_AT - 0.03f, SwipeCameraMove.FRAMED_AT + 0.03f);
        // Stops at the end of the catalogue, as the last levels have fewer levels after them.
        for (int i = next; i <= next + SwipeCameraMove.LEVELS_AHEAD && i < game.Map.Levels.Length; i++)
        {
            var p = OnScreen(game, i);
            Assert.True(p.X > 0 && p.X < screen.X && p.Y > 0 && p.Y < screen.Y, $"level {i + 1} is in the {screen.X}x{screen.Y} view at {p}");
        }
    }

    [Theory]
    [InlineData(1280, 720, 0)]
    [InlineData(1920, 1080, 0)]
    [InlineData(720, 1280, 0)]
    [InlineData(1280, 720, 5)]
    [InlineData(720, 1280, 8)]
    public void The_map_opens_on_the_level_to_play_next_with_the_next_ones_in_view(int width, int height, int next)
    {
        var screen = new Vector2(width, height);
        using var game = new CampaignGame(screen: screen);
        game.StartToMap();
        if (next > 0)
        {
            // A player back from a battle far from here: the map opens on where they are now.
            game.Store.SetAvailableLevelIndex(next);
            // This is the camera's place from the first opening, which framed level index 0.
            game.Store.MapCameraPosition = game.World.MainCamera!.Transform.Position;
            Vanguard.Game.Ui.CanvasManager.Instance!.LoadMapScene();
            var old = SwipeCameraMove.Instance;
            // The old map may still count as shown when the wait begins, so a different camera
            // instance is the sign that the scene was really loaded again.
            game.Host.RunUntil(() => game.MapIsShown && SwipeCameraMove.Instance is { } c && c != old, 600, "the map opens again");
            game.Host.RunFrames(2);
        }
        AssertFramed(game, next, screen);
    }

    [Fact]
    public void A_saved_view_that_shows_the_next_levels_is_kept()
    {
        using var game = new CampaignGame();
        game.StartToMap();
        var camera = SwipeCameraMove.Instance!;
        // A little to the side of the framed view: the next level and those after it still show.
        var aside = camera.Transform.Position + new Vector3(0.6f, 0, 0);
        game.Store.MapCameraPosition = aside;
        Vanguard.Game.Ui.CanvasManager.Instance!.LoadMapScene();
        game.Host.RunUntil(() => game.MapIsShown && SwipeCameraMove.Instance is { } c && c != camera, 600, "the map opens again");
        game.Host.RunFrames(2);
        // Exact equality: the saved position must come back untouched, not be framed anew.
        Assert.Equal(aside, SwipeCameraMove.Instance!.Transform.Position);
    }
}
