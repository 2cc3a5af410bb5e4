/*
 * Plays a real battle up to its first merge and follows the card of the unit it calls: filled,
 * shown, hidden by a pause, and gone. The steps depend on each other, since a move needs the start
 * count to be over and the card needs the merge. Waiting is done with RunUntil and a frame limit,
 * so a step that never comes fails the test. A helper checks that no crystal lies under the card.
 */
using Vanguard.Engine.Core;
using Vanguard.Game.Board;
using Vanguard.Game.Combat;
using Vanguard.Game.Tests.Combat;
using Vanguard.Game.Ui;

namespace Vanguard.Game.Tests.Looks;

/// A merge that calls a unit pops its portrait up over it; a pause hides the card, and it goes by itself.
public class CalledUnitFlashTests
{
    [Fact]
    public void A_merge_pops_up_the_called_units_portrait_which_a_pause_hides_and_which_goes_after_its_time()
    {
        using var battle = new BattleScenario("skirmish", seed: 3, withHub: true);
        var host = battle.Host;
        host.RunUntil(() => !battle.Board.IsStarting, 600, "the start count ends");
        var flash = CanvasManager.Instance!.SceneObject.GetComponentInChildren<CalledUnitFlash>()!;
        UnitInfo? called = null;
        // Only the first called unit is kept; units called later in the battle do not change which
        // card is followed.
        battle.Board.OnUnitRisen += (_, unit) => called ??= unit;

        // The check comes first because the next line takes the first move and needs at least one.
        Assert.True(battle.Board.HasStepsToReset(battle.Board.Cells, 1), "a move exists");
        var step = battle.Board.StepsVariants[0];
        battle.Board.SetSelectedCell(step.MovingCrystal);
        Assert.True(step.PartnerCrystal.GetComponent<CellCrystal>()!.TryChangeCrystalls(), "the swap is accepted");
        host.RunUntil(() => called is not null, 600, "the merge calls a unit");

        var card = flash.Cards.Single(c => c.Unit == called);
        // The card already holds its unit here but stays hidden until the spark has landed.
        Assert.False(card.Root!.ActiveSelf);
        host.RunUntil(() => card.Root.ActiveSelf, 60, "the card pops up as the spark lands");
        Assert.Same(called!.Icon, card.Portrait!.Picture);
        Assert.NotNull(called.Icon!.Model);
        Assert.False(string.IsNullOrEmpty(card.Name!.Content), "the card names the unit");
        // The check is repeated over 30 frames, so a card that grows or moves is tested at each
        // stage.
        for (int frame = 0; frame < 30; frame++, host.RunFrames(1))
            AssertCoversNoCrystal(battle, card.Root);

        CanvasManager.Instance.PauseOnOff();
        host.RunFrames(1);
        Assert.False(card.Root.ActiveSelf, "a pause hides the card");
        CanvasManager.Instance.PauseOnOff();
        // The card's full time is turned into frames at 60 a second, plus two to spare; its end
        // shows as an empty Unit.
        host.RunUntil(() => card.Unit is null, (int)((CalledUnitFlash.DELAY_SECONDS + CalledUnitFlash.SHOWN_SECONDS) * 60) + 2, "the card goes after its time");
        Assert.False(card.Root.ActiveSelf);
    }

    // The player plans the next move while the card shows: no crystal lies under it.
    private static void AssertCoversNoCrystal(BattleScenario battle, SceneObject card)
    {
        if (!card.ActiveSelf) return;
        var rt = card.Rect();
        var foot = ScreenPlacement.GetScreenPosition(rt);
        // The size in pixels is the card's own size times the canvas scale and its present scale.
        // X serves for both sides, which holds for an even scale.
        var size = rt.SizeDelta * ScreenPlacement.CanvasScale(card) * card.Transform.LocalScale.X;
        foreach (var cell in battle.Board.Cells)
        {
            if (!cell.Exists()) continue;
            var p = BattleViews.Board(battle.World)!.WorldToScreenPoint(cell.Position);
            // The position is the middle of the card's lower edge, so the card reaches half its
            // width to either side and its whole height upwards.
            bool under = MathF.Abs(p.X - foot.X) < size.X / 2 && p.Y > foot.Y && p.Y < foot.Y + size.Y;
            Assert.False(under, $"the card at {foot} covers the crystal at {p}");
        }
    }
}
