/*
 * Checks the tutorial's step logic on the bare interface hub of UiGame, mostly without an army, so
 * many moves are made by calling NextStep in place of the real handler. Teaching1 keeps its
 * position in the world's store under STEP_INDEX_KEY; tests that start midway write that key and
 * then call Load. What the player would see is judged by the hint markers, found through HintOf
 * for one control or ShownHints for the whole hub. The last test times the marker's own movement.
 */
using Vanguard.Engine.Core;
using Vanguard.Engine.Platform;
using Vanguard.Engine.Ui;
using Vanguard.Game.Campaign;
using Vanguard.Game.Core;
using Vanguard.Game.Ui;

namespace Vanguard.Game.Tests.Ui;

public class TutorialTests
{
    private static bool HintShown(SceneObject? control) => Teaching1.HintOf(control) is { } h && h.SceneObject.ActiveSelf;

    /// <summary>
    /// All includes hidden objects, so the marks that are switched off are filtered out here.
    /// </summary>
    private static List<UIHint2> ShownHints(UiGame game) => game.All<UIHint2>().Where(h => h.SceneObject.ActiveSelf).ToList();

    /// <summary>
    /// Builds the least that step 0 needs: a registered map with one level, whose point has a label
    /// carrying a hint marker. It has to be called before Load, which puts up the mark.
    /// </summary>
    private static UIMapPoint FirstLevelOnTheMap(UiGame game)
    {
        var map = game.World.CreateObject("Map").AddComponent<MapManager>();
        game.World.Services.Set(map);
        var label = UiBuild.Node(game.Root, "MapLabel").AddComponent<UIMapPoint>();
        UiBuild.HintMarker(label.SceneObject);
        var point = game.World.CreateObject("Point").AddComponent<MapPoint>();
        point.UiMapPoint = label;
        map.AllLevelsList.Add(new LevelInfo { MapPoint = point });
        return label;
    }

    [Fact]
    public void Walks_from_the_first_level_to_the_end_storing_every_step()
    {
        using var game = new UiGame();
        var hub = game.Hub;
        var t = game.Tutorial;
        var label = FirstLevelOnTheMap(game);

        t.Load();
        Assert.Equal(0, t.StepIndex);
        Assert.Equal(new[] { Teaching1.HintOf(label.SceneObject) }, ShownHints(game));

        // Winning the first level.
        Teaching1.HideHint(label.SceneObject);
        t.NextStep(1);
        Assert.Equal(1, game.World.Store.GetInt(Teaching1.STEP_INDEX_KEY));
        Assert.True(HintShown(hub._armyBtn!.SceneObject));

        // Opening the shop moves step 6 on to 7 further down, but must leave step 1 alone.
        hub.ShowShopPanel(true);
        Assert.Equal(1, t.StepIndex);
        // A click on the mark is a click on the army button under it.
        Teaching1.HintOf(hub._armyBtn.SceneObject)!.GetComponent<Button>()!.Click();
        Assert.Equal(2, t.StepIndex);
        Assert.True(hub.ArmyPanel!.ActiveSelf);
        Assert.False(HintShown(hub._armyBtn.SceneObject));

        // Taking the army gift is the promotion card's handler.
        t.NextStep(1);
        Assert.True(HintShown(hub._uiConfirmInfo!._confirmButton!.SceneObject));
        // The test opened no promotion in the dialog, yet confirming still moves step 3 on to 4.
        hub._uiConfirmInfo.Confirm();
        Assert.Equal(4, t.StepIndex);
        Assert.False(HintShown(hub._uiConfirmInfo._confirmButton.SceneObject));

        // No army screen yet: step 4 shows nothing and waits.
        Assert.Empty(ShownHints(game));
        t.NextStep(1);
        Assert.True(HintShown(hub._uiUnitInformation!.LevelUpButton!.SceneObject));
        // The level-up itself is not played here, so its mark is put away by hand; the check at
        // step 7 expects no mark left anywhere in the hub.
        Teaching1.HideHint(hub._uiUnitInformation.LevelUpButton.SceneObject);
        t.NextStep(1);
        Assert.True(HintShown(hub._shopBtn!.SceneObject));
        hub.ShowShopPanel(true);
        Assert.Equal(7, t.StepIndex);
        Assert.Empty(ShownHints(game));
        t.NextStep(1);
        t.NextStep(1);
        Assert.Equal(9, t.StepIndex);
        Assert.True(t.IsFinished);
        Assert.Equal(9, game.World.Store.GetInt(Teaching1.STEP_INDEX_KEY));

        // Loading a finished tutorial and opening both panels that drive earlier steps must
        // neither move the index nor bring back a mark.
        t.Load();
        hub.ShowArmyPanel();
        hub.ShowShopPanel(true);
        Assert.Equal(9, t.StepIndex);
        Assert.Empty(ShownHints(game));
    }

    [Fact]
    public void A_restart_resumes_at_the_stored_step()
    {
        using var game = new UiGame();
        game.World.Store.SetInt(Teaching1.STEP_INDEX_KEY, 6);
        game.Tutorial.Load();
        Assert.Equal(6, game.Tutorial.StepIndex);
        Assert.True(HintShown(game.Hub._shopBtn!.SceneObject));
    }

    /// <summary>
    /// A stored -3 is treated as 0 and leaves a line in the log. UiGame passes no log of its own,
    /// so the cast relies on the host's default being a MemoryLog.
    /// </summary>
    [Fact]
    public void A_negative_stored_step_starts_the_tutorial_from_the_beginning()
    {
        using var game = new UiGame();
        game.World.Store.SetInt(Teaching1.STEP_INDEX_KEY, -3);
        game.Tutorial.Load();
        Assert.Equal(0, game.Tutorial.StepIndex);
        Assert.Contains(((MemoryLog)game.World.Log).Lines, l => l.Contains("tutorial step"));
    }

    /// <summary>
    /// Step 5 marks the level-up button of the unit panel, which is of no use without a card to
    /// level up, so 4 goes straight to 6.
    /// </summary>
    [Fact]
    public void Step_four_without_a_common_card_to_level_up_jumps_to_the_shop()
    {
        using var game = new UiGame();
        ArmyFixture.Roster(game, (RankTypes.Common, true), (RankTypes.Common, true), (RankTypes.Rare, false));
        game.Hub.LoadArmyPanel();
        game.World.Store.SetInt(Teaching1.STEP_INDEX_KEY, 4);
        game.Tutorial.Load();
        Assert.Equal(6, game.Tutorial.StepIndex);
        Assert.True(HintShown(game.Hub._shopBtn!.SceneObject));
    }

    [Fact]
    public void Marker_bobs_twenty_units_down_in_two_seconds_and_back()
    {
        using var game = new UiGame();
        var control = UiBuild.Node(game.Root, "Control").Place(0.5f, 0.5f, 0, 0, 100, 40);
        var hint = UiBuild.HintMarker(control);
        var rt = hint.SceneObject.GetComponent<RectTransform>()!;
        // Read before the marker is switched on, so that its movement is measured from the resting
        // position.
        var start = rt.AnchoredPosition;
        hint.SceneObject.SetActive(true);
        game.RunSeconds(1);
        // Halfway down after one second: 20 units in two seconds gives 10, with 0.3 allowed either
        // way. The ranges at the two ends are one-sided, so the marker may fall short of an end
        // but not pass it.
        Assert.InRange(rt.AnchoredPosition.Y, start.Y - 10.3f, start.Y - 9.7f);
        game.RunSeconds(1);
        Assert.InRange(rt.AnchoredPosition.Y, start.Y - 20f, start.Y - 19.7f);
        game.RunSeconds(2);
        Assert.InRange(rt.AnchoredPosition.Y, start.Y - 0.3f, start.Y);
        Assert.Equal(start.X, rt.AnchoredPosition.X, 3);
    }
}
