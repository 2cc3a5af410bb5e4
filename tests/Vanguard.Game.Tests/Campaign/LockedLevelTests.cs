/*
 * Presses the lock of a closed level and follows what the player sees over time. The label's main
 * button is off while the level is locked, so a separate lock button takes the press. The test
 * then steps through the shake and the message in the order in which they end, and checks that
 * neither the store nor the scene has changed.
 */
using System.Numerics;
using Vanguard.Engine.Ui;
using Vanguard.Game.Campaign;
using Vanguard.Game.Ui;

namespace Vanguard.Game.Tests.Campaign;

public class LockedLevelTests
{
    /// A press on a locked level's label shakes its lock and names the level that opens it; the level
    /// itself stays shut.
    [Theory]
    [InlineData(1, "Win level 1 to open level 2")]
    [InlineData(3, "Take the gift of level 3 to open level 4")]
    public void A_locked_level_shakes_its_lock_and_says_which_level_opens_it(int levelIndex, string said)
    {
        // Indexes count from zero and messages from one: index 3 is level 4, which the gift of
        // level 3 opens.
        using var game = new CampaignGame();
        game.StartToMap();
        var label = game.Labels[levelIndex];
        Assert.True(label.IsLocked);
        Assert.False(label._panelButton!.Interactable);

        game.Press(label._lockButton!);
        var hub = CanvasManager.Instance!;
        Assert.True(hub.MessageText!.SceneObject.ActiveSelf);
        Assert.Equal(said, hub.MessageText.Content);
        // Hidden objects are searched too, and Single fails if there is no lock image or more than
        // one.
        var lockImage = label._panelButton.SceneObject.GetComponentsInChildren<Image>(includeHidden: true).Single(i => i.SceneObject.Name == "LockImage");
        // A few frames let the shake turn the image away from rest before its rotation is read.
        game.Host.RunFrames(3);
        Assert.NotEqual(Quaternion.Identity, lockImage.SceneObject.Transform.LocalRotation);
        game.Host.RunSeconds(UIMapPoint.LOCK_SHAKE_SECONDS + 0.1f);
        Assert.Equal(Quaternion.Identity, lockImage.SceneObject.Transform.LocalRotation);
        // Added to the time already run, this takes the clock past the message's whole duration
        // since the press.
        game.Host.RunSeconds(UIMapPoint.LOCKED_MESSAGE_SECONDS);
        Assert.False(hub.MessageText.SceneObject.ActiveSelf);
        Assert.Equal(0, game.Store.GetAvailableLevelIndex());
        Assert.Equal(MapManager.MAP_SCENE, game.World.Scenes.ActiveScene.Name);
    }
}
