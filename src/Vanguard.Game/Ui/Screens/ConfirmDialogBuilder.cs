using System.Numerics;
using Vanguard.Engine.Core;
using Vanguard.Engine.Ui;
using static Vanguard.Game.Ui.UiBuild;

namespace Vanguard.Game.Ui.Screens;

/// The dialog that confirms a promotion card: the unit's card under a glow, what it gives and the price.
public static class ConfirmDialogBuilder
{
    public static void Build(CanvasManager hub, SceneObject root, World world)
    {
        var modal = Modal(root, "Confirm", 520, 500, out var box);
        var dialog = modal.AddComponent<UIConfirmInfo>();
        hub._uiConfirmInfo = dialog;
        CloseButton(box, dialog, nameof(UIConfirmInfo.Close));
        // Behind the card: a burst of rays and sparks when a card is taken or a unit joins.
        var glow = Image(box, "Glow", UiLooks.Circle, UiLooks.Invisible);
        glow.SceneObject.Place(0.5f, 1, 0, 40, 380, 380).Hidden();
        RewardBurst.Build(glow.SceneObject, UiLooks.Gold);
        ActionSoundOn(world, glow.SceneObject, UiSoundNames.CONFIRM);
        dialog._lightImage = glow;
        var cardView = UnitCardBuilder.Build(forDialog: true);
        cardView.SceneObject.SetParent(box);
        cardView.SceneObject.Place(0.5f, 1, 0, -36, UiMetrics.DialogCard.X, UiMetrics.DialogCard.Y).Rect().Pivot = new Vector2(0.5f, 1);
        dialog._uiCardUnitInfo = cardView;
        dialog._description = Label(box, "Description", "", UiFonts.Heading, UiLooks.Gold, TextAlign.Center, bold: true);
        dialog._description.SceneObject.Place(0.5f, 0, 0, 150, 440, 44);
        dialog._confirmButton = Button(box, "ConfirmButton", "", dialog, nameof(UIConfirmInfo.Confirm), UiLooks.Good, UiFonts.ButtonLarge);
        dialog._confirmButton.SceneObject.Place(0.5f, 0, 0, 40, 260, 72);
        dialog._cost = Label(dialog._confirmButton.SceneObject, "Cost", "", UiFonts.Menu, UiLooks.Text, TextAlign.Center, bold: true);
        dialog._cost.SceneObject.Fill();
        // Beside the button: above it would cover the card's experience line.
        HintMarkerBeside(dialog._confirmButton.SceneObject);
    }
}
