/*
 * Walks the tutorial over a real army, with promotion cards, unit cards and the analytics file, by
 * calling the handlers directly instead of pressing on the screen. Start builds an ArmyGame from
 * Roster and points its AnalyticsService at a temporary folder, which Events reads back. Each test
 * moves Teaching1 on from a step and compares its StepIndex, the shown marks or the logged events.
 * Two tests enter midway: they store a step index first and then call Load, which picks it up.
 */
using Vanguard.Engine.Core;
using Vanguard.Game.Core;
using Vanguard.Game.Services;
using Vanguard.Game.Ui;

namespace Vanguard.Game.Tests.Ui;

/// The tutorial over the real army, promotion panels and analytics file.
public sealed class TutorialRunTests : IDisposable
{
    /// <summary>
    /// Five Common units are flagged true and the one Rare unit false, so the walk has to make
    /// RareRed available itself before a step can mark it.
    /// </summary>
    private static readonly (string, ColorTypes, RankTypes, bool)[] Roster =
    [
        ("Red", ColorTypes.Red, RankTypes.Common, true),
        ("Green", ColorTypes.Green, RankTypes.Common, true),
        ("Yellow", ColorTypes.Yellow, RankTypes.Common, true),
        ("Blue", ColorTypes.Blue, RankTypes.Common, true),
        ("Violet", ColorTypes.Violet, RankTypes.Common, true),
        ("RareRed", ColorTypes.Red, RankTypes.Rare, false),
    ];

    /// <summary>
    /// The test runner makes a new instance for each test, so each has its own folder and event
    /// file; Dispose deletes it after the test's game is gone.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("vanguard-tutorial").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private ArmyGame Start()
    {
        var a = new ArmyGame(Roster);
        a.Game.World.Services.Set(new AnalyticsService(_folder));
        return a;
    }

    private List<string> Events() => AnalyticsService.ReadEvents(Path.Combine(_folder, AnalyticsService.FILE_NAME));

    /// <summary>
    /// A control without a mark counts as not shown. ActiveSelf ignores hidden parents, so a mark
    /// on a closed panel still counts.
    /// </summary>
    private static bool Shown(SceneObject? control) => Teaching1.HintOf(control) is { } h && h.SceneObject.ActiveSelf;

    [Fact]
    public void From_the_first_win_to_the_new_unit_in_the_squad()
    {
        using var a = Start();
        var hub = a.Hub;
        var t = a.Game.Tutorial;
        t.NextStep(1);
        Assert.True(Shown(hub._armyBtn!.SceneObject));

        hub.ShowArmyPanel();
        var gift = hub.ArmyDailyPromotionPanel!.GetCurrentGift()!;
        Assert.Equal(2, t.StepIndex);
        Assert.True(Shown(gift.SceneObject));

        gift.OnCardClick();
        Assert.Equal(3, t.StepIndex);
        Assert.True(hub._uiConfirmInfo!.SceneObject.ActiveSelf);
        Assert.True(Shown(hub._uiConfirmInfo._confirmButton!.SceneObject));

        // Enough experience for a level, so the level-up steps have a card to point at.
        a.Record("Red").Experience = 40;
        // The record was changed directly, so its card is reloaded before Confirm leads to step 4.
        // That step looks for a Common card to level up and would jump to the shop without one.
        a.Card("Red").Reload();
        hub._uiConfirmInfo.Confirm();
        Assert.True(gift.IsAlreadyReceived);
        Assert.Equal(4, t.StepIndex);
        var red = a.Card("Red");
        Assert.True(red.Hint!.SceneObject.ActiveSelf);
        Assert.True(Shown(red.LevelUpButton!.SceneObject));

        red.OpenCloseButtons();
        red.UnitLevelUp();
        Assert.Equal(5, t.StepIndex);
        Assert.True(hub._uiUnitInformation!.SceneObject.ActiveSelf);
        Assert.True(Shown(hub._uiUnitInformation.LevelUpButton!.SceneObject));

        hub._uiUnitInformation.UnitLevelUp();
        Assert.Equal(2, a.Record("Red").LevelInArmy);
        Assert.Equal(6, t.StepIndex);
        Assert.True(Shown(hub._shopBtn!.SceneObject));

        hub._uiUnitInformation.Close();
        hub.ShowShopPanel(true);
        var shopGift = hub.ShopDailyPromotionPanel!.GetCurrentGift()!;
        Assert.Equal(7, t.StepIndex);
        Assert.True(Shown(shopGift.SceneObject));

        // Step 8 marks a Rare card the player can use, so RareRed has to be available before the
        // gift's click moves the tutorial there.
        a.Record("RareRed").IsAvailable = true;
        a.Card("RareRed").Reload();
        shopGift.OnCardClick();
        Assert.Equal(8, t.StepIndex);
        var rare = a.Card("RareRed");
        Assert.True(rare.Hint!.SceneObject.ActiveSelf);
        Assert.True(Shown(rare.UseButton!.SceneObject));

        hub.ShowArmyPanel();
        rare.OpenCloseButtons();
        rare.UseUnit();
        Assert.Equal(9, t.StepIndex);
        Assert.Equal(9, a.Game.World.Store.GetInt(Teaching1.STEP_INDEX_KEY));
        // The order matters too: the completion event is logged before the event of step 9.
        Assert.Equal(
            ["teaching_step_1", "teaching_step_2", "teaching_step_3", "teaching_step_4", "teaching_step_5",
             "teaching_step_6", "teaching_step_7", "teaching_step_8", AnalyticsService.EVENT_TUTORIAL_COMPLETE, "teaching_step_9"],
            Events());
    }

    /// <summary>
    /// Opening the army screen moves the stored step 1 to 2. The gift is taken, so 2 goes on to 4,
    /// and with no card ready to level up 4 goes on to 6. The steps jumped over, 3 and 5, leave no
    /// event.
    /// </summary>
    [Fact]
    public void With_the_army_gift_already_taken_step_two_moves_on_to_step_four()
    {
        using var a = Start();
        a.Hub.ArmyDailyPromotionPanel!.GetCurrentGift()!.TryConfirm();
        a.Game.World.Store.SetInt(Teaching1.STEP_INDEX_KEY, 1);
        a.Game.Tutorial.Load();
        a.Hub.ShowArmyPanel();
        Assert.Equal(6, a.Game.Tutorial.StepIndex);
        Assert.Equal(["teaching_step_2", "teaching_step_4", "teaching_step_6"], Events());
    }

    [Fact]
    public void Confirming_at_step_three_without_the_gold_still_moves_on()
    {
        using var a = Start();
        a.Army.TryGoldPay(a.Army.Gold);
        // With all the gold paid away, any promotion with a price cannot be bought.
        var dear = a.Hub.ArmyDailyPromotionPanel!.Promotions.First(c => c.MoneyCost > 0);
        a.Game.World.Store.SetInt(Teaching1.STEP_INDEX_KEY, 3);
        a.Game.Tutorial.Load();
        a.Hub.OpenUIConfirmInformation(dear);
        a.Hub._uiConfirmInfo!.Confirm();
        Assert.False(dear.IsAlreadyReceived);
        Assert.False(a.Hub._uiConfirmInfo.ConfirmShown);
        // A lower bound, because step 4 may itself jump on to the shop step when no card can be
        // levelled up.
        Assert.True(a.Game.Tutorial.StepIndex >= 4);
    }
}
