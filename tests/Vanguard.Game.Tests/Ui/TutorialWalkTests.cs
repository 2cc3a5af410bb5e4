/*
 * Plays the tutorial in the complete game, from a new save folder to the last step, by pressing
 * buttons where a player could. Press demands a press point before it presses, WinFirstLevel plays
 * a real battle, and OnlyMarked compares the whole set of shown markers after each step. A second
 * test lets the autoplay bot reach a step that marks a card, closes that game and starts another
 * on the same folder. Progress passes between the two games through the folder alone, so each game
 * is disposed before the folder is read again or deleted.
 */
using Vanguard.Engine.Core;
using Vanguard.Engine.Ui;
using Vanguard.Game.Army;
using Vanguard.Game.Autoplay;
using Vanguard.Game.Board;
using Vanguard.Game.Core;
using Vanguard.Game.Services;
using Vanguard.Game.Tests.Campaign;
using Vanguard.Game.Ui;

namespace Vanguard.Game.Tests.Ui;

/// The tutorial in the whole game from a fresh folder, pressed through as a player does: after each
/// handler its own marker is gone, the next step's marker is the only one shown, and it can be seen.
public sealed class TutorialWalkTests
{
    private static SceneObject? HintObject(SceneObject? control) => Teaching1.HintOf(control)?.SceneObject;

    /// Exactly these controls' markers are shown, and each lies on the screen where a press reaches its control.
    private static void OnlyMarked(CampaignGame game, string step, params SceneObject?[] controls)
    {
        // A control that has no marker at all throws here with the step's name. With no controls
        // given the expected set is empty, so any shown marker fails the check.
        var expected = controls.Select(c => HintObject(c) ?? throw new InvalidOperationException($"{step}: '{c?.Name}' has no marker")).ToHashSet();
        // Hidden objects are searched too, because a marker may be switched on under a closed
        // parent, such as the level-up button of a card not yet opened.
        var shown = game.World.FindObjectsOfType<UIHint2>(includeHidden: true).Select(h => h.SceneObject).Where(o => o.ActiveSelf).ToHashSet();
        Assert.True(expected.SetEquals(shown), $"{step}: marked {Names(shown)}, expected {Names(expected)}");
        // A marker under a hidden parent has no place on the screen yet, so its position is left
        // out.
        foreach (var hint in expected.Where(h => h.ActiveInHierarchy)) Assert.True(OnScreen(game, hint), $"{step}: the marker of '{hint.Parent?.Name}' is on the screen");
    }

    private static string Names(IEnumerable<SceneObject> hints) => string.Join(", ", hints.Select(h => h.Parent?.Name ?? "?"));

    // Inside the screen, and inside the list it is scrolled with.
    private static bool OnScreen(CampaignGame game, SceneObject hint)
    {
        var r = hint.GetComponent<RectTransform>()!.Rect;
        var size = game.World.Screen.Size;
        bool inside = r.X >= 0 && r.Y >= 0 && r.X + r.Width <= size.X && r.Y + r.Height <= size.Y;
        // Starts at the marked control and climbs to the root, so each enclosing scroll view with
        // a viewport can turn the result false.
        for (var o = hint.Parent; o is not null; o = o.Parent)
            if (o.GetComponent<ScrollView>() is { Viewport: { } viewport })
            {
                // Compared by height only. A viewport from 100 to 500 accepts a marker from 450 to
                // 490 and refuses one from 480 to 520, even if both are inside the screen.
                var v = viewport.Rect;
                inside &= r.Y >= v.Y && r.Y + r.Height <= v.Y + v.Height;
            }
        return inside;
    }

    private static void Press(CampaignGame game, Button? button, string what)
    {
        // Calling the handler of a button the player cannot reach would prove nothing, so a press
        // point has to be found first. Two frames then run before the caller looks at the outcome.
        Assert.True(BotPointer.TryGetPressPoint(game.World, button, out _), $"{what} can be pressed");
        game.Press(button!);
        game.Host.RunFrames(2);
    }

    /// <summary>
    /// The button on the card itself comes first, so that a card with further buttons inside is
    /// opened and not, say, levelled up.
    /// </summary>
    private static Button CardButton(SceneObject card) => card.GetComponent<Button>() ?? card.GetComponentInChildren<Button>()!;

    private static void WinFirstLevel(CampaignGame game)
    {
        Press(game, game.Labels[0]._panelButton, "the first level's label");
        game.Host.RunUntil(() => GridManager1.Instance is { } b && b.Exists() && !game.Loading.IsActive(), 900, "the first battle shows");
        var board = GridManager1.Instance!;
        // At most 400 rounds of half a second each, not counting the waits for the board, so a
        // battle that does not end fails the check below instead of hanging.
        for (int i = 0; i < 400 && !board.LevelEnd; i++)
        {
            // No move is tried while the board is still resetting.
            game.Host.RunUntil(() => !board.Reseting, 3000, "the board is idle");
            if (board.CanMove() && board.HasStepsToReset(board.Cells, 1))
            {
                // ChooseBest picks an index from board.Moves and it is used on StepsVariants, so
                // the two lists have to be in the same order.
                var step = board.StepsVariants[MoveChooser.ChooseBest(board, board.Moves)];
                // The crystal to move is selected first; the swap is then asked of its partner.
                board.SetSelectedCell(step.MovingCrystal);
                step.PartnerCrystal.GetComponent<CellCrystal>()!.TryChangeCrystalls();
            }
            game.Host.RunSeconds(0.5f);
        }
        // The end of the level alone does not mean a win, so a lost game is ruled out as well.
        Assert.True(board.LevelEnd && !board.IsGameOver, "the first level is won");
        var hub = CanvasManager.Instance!;
        game.Host.RunUntil(() => BotPointer.TryGetPressPoint(game.World, hub.GoToMap, out _), 600, "the end panel offers the map");
        Press(game, hub.GoToMap, "the end panel's map button");
        game.Host.RunUntil(() => game.MapIsShown && !game.Loading.IsActive(), 900, "back on the map");
    }

    [Fact]
    public void A_new_game_walks_through_every_step_with_one_marker_at_a_time()
    {
        var folder = Path.Combine(Path.GetTempPath(), "cv-tutorial-" + Guid.NewGuid().ToString("N"));
        try
        {
            // This block disposes the game before the event file is read and the folder deleted.
            using (var game = new CampaignGame(folder))
            {
                game.StartToMap();
                var t = Teaching1.Instance!;
                var hub = CanvasManager.Instance!;
                Assert.Equal(0, t.StepIndex);
                OnlyMarked(game, "step 0", game.Labels[0].SceneObject);

                WinFirstLevel(game);
                Assert.Equal(1, t.StepIndex);
                OnlyMarked(game, "step 1", hub._armyBtn!.SceneObject);

                Press(game, hub._armyBtn, "the army button");
                Assert.Equal(2, t.StepIndex);
                var gift = hub.ArmyDailyPromotionPanel!.GetCurrentGift()!;
                OnlyMarked(game, "step 2", gift.SceneObject);

                Press(game, CardButton(gift.SceneObject), "the gift card");
                Assert.Equal(3, t.StepIndex);
                var dialog = hub._uiConfirmInfo!;
                OnlyMarked(game, "step 3", dialog._confirmButton!.SceneObject);

                Press(game, dialog._confirmButton, "the dialog's confirm button");
                Assert.Equal(4, t.StepIndex);
                var card = hub.ArmyUnitsGroups[RankTypes.Common].GetFirstCardToLevelUp()!;
                // Two markers belong to this step: one on the card and one on the level-up button
                // that the card reveals when tapped.
                OnlyMarked(game, "step 4", card.SceneObject, card.LevelUpButton!.SceneObject);
                // Confirming does not count on the dialog going away; it is closed here before the
                // card under it is pressed.
                dialog.Close();
                game.Host.RunFrames(2);
                Assert.True(OnScreen(game, card.Hint!.SceneObject), "the marked card is scrolled into view");

                // The card's tap hides its own marker and opens its buttons, the marked level-up among them.
                Press(game, CardButton(card.SceneObject), "the marked card");
                OnlyMarked(game, "step 4, card open", card.LevelUpButton.SceneObject);
                Press(game, card.LevelUpButton, "the card's level-up button");
                Assert.Equal(5, t.StepIndex);
                var info = hub._uiUnitInformation!;
                OnlyMarked(game, "step 5", info.LevelUpButton!.SceneObject);

                // Remembered before the press, so the check holds whatever level the card starts
                // at.
                int level = card.UnitInArmyInfo!.LevelInArmy;
                Press(game, info.LevelUpButton, "the panel's level-up button");
                Assert.Equal(level + 1, card.UnitInArmyInfo.LevelInArmy);
                Assert.Equal(6, t.StepIndex);
                OnlyMarked(game, "step 6", hub._shopBtn!.SceneObject);
                info.Close();
                game.Host.RunFrames(2);

                Press(game, hub._shopBtn, "the shop button");
                Assert.Equal(7, t.StepIndex);
                var shopGift = hub.ShopDailyPromotionPanel!.GetCurrentGift()!;
                OnlyMarked(game, "step 7", shopGift.SceneObject);

                Press(game, CardButton(shopGift.SceneObject), "the shop's gift card");
                Assert.Equal(8, t.StepIndex);
                // No record is changed by hand in this walk: once the gift has been pressed, a
                // Rare card has to be there to use.
                var rare = hub.ArmyUnitsGroups[RankTypes.Rare].GetFirstEnableCard()!;
                OnlyMarked(game, "step 8", rare.SceneObject, rare.UseButton!.SceneObject);

                // Opening the army screen at step 8 only brings the card into view; the step ends
                // when the unit is put to use.
                Press(game, hub._armyBtn, "the army button");
                game.Host.RunFrames(2);
                Assert.True(OnScreen(game, rare.Hint!.SceneObject), "the marked Rare card is scrolled into view");
                Press(game, CardButton(rare.SceneObject), "the marked Rare card");
                OnlyMarked(game, "step 8, card open", rare.UseButton.SceneObject);
                Press(game, rare.UseButton, "the card's use button");
                Assert.Equal(9, t.StepIndex);
                Assert.True(ArmyManager.Instance!.IsUseUnit(rare.UnitInArmyInfo!.UnitInfoPrefab));
                OnlyMarked(game, "step 9");
            }
            // Other events in the file are filtered out, so the tutorial's own are compared in
            // their exact order.
            Assert.Equal(
                ["teaching_step_1", "teaching_step_2", "teaching_step_3", "teaching_step_4", "teaching_step_5",
                 "teaching_step_6", "teaching_step_7", "teaching_step_8", AnalyticsService.EVENT_TUTORIAL_COMPLETE, "teaching_step_9"],
                AnalyticsService.ReadEvents(Path.Combine(folder, AnalyticsService.FILE_NAME)).Where(e => e.StartsWith("teaching", StringComparison.Ordinal) || e == AnalyticsService.EVENT_TUTORIAL_COMPLETE));
        }
        finally { Delete(folder); }
    }

    /// A game stopped at a step that marks a card starts again with that mark, and the army screen
    /// opens on the card.
    [Theory]
    [InlineData(4)]
    [InlineData(8)]
    public void A_restart_at_a_card_step_shows_its_marker_on_the_army_screen(int stepIndex)
    {
        var folder = Path.Combine(Path.GetTempPath(), "cv-tutorial-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var first = new CampaignGame(folder))
            {
                var bot = AutoplayBot.Attach(first.World, first.Host.Input, BotModel.Novice);
                // The wait ends while the index equals the wanted step, and the first game is then
                // disposed right there, with a limit of 18000 in case the bot does not get that
                // far.
                first.Host.RunUntil(() => Teaching1.Instance is { } t && t.StepIndex == stepIndex, 60 * 60 * 5, $"the tutorial reaches step {stepIndex}");
            }
            // Disposed at the end of the try block, before the finally deletes the folder it uses.
            using var game = new CampaignGame(folder);
            game.StartToMap();
            var tutorial = Teaching1.Instance!;
            Assert.Equal(stepIndex, tutorial.StepIndex);
            // Taken from the tutorial itself, since which card the bot's play leaves marked is not
            // known beforehand.
            var card = tutorial.MarkedArmyCard();
            Assert.NotNull(card);
            Assert.True(card!.Hint!.SceneObject.ActiveSelf, $"step {stepIndex}: the card's marker is shown after the restart");
            Press(game, CanvasManager.Instance!._armyBtn, "the army button");
            game.Host.RunFrames(2);
            Assert.True(OnScreen(game, card.Hint.SceneObject), $"step {stepIndex}: the army screen opens on the marked card");
        }
        finally { Delete(folder); }
    }

    /// <summary>
    /// Clean-up must not hide the test's own result, so an IOException, which includes a folder
    /// that is not there, is ignored. Other exceptions still come through.
    /// </summary>
    private static void Delete(string folder)
    {
        try { Directory.Delete(folder, true); }
        catch (IOException) { }
    }
}
