using Vanguard.Engine;
using Vanguard.Engine.Ui;
using static Vanguard.Game.UiBuild;

namespace Vanguard.Game;

/// The battle's heads-up display: mana and bonus bars, the stars left, pause and shuffle.
public static class BattleHudBuilder
{
    public static void Build(CanvasManager hub, SceneObject root, World world)
    {
        var hud = Node(root, "BattleHud").Fill().Hidden();
        hub.LevelUI.Add(hud);

        var manaBox = Node(hud, "Mana").Place(0, 1, 20, -18, 380, 40);
        var manaIcon = Image(manaBox, "Icon", UiLooks.Energy, Color.White);
        manaIcon.SceneObject.Place(0, 0.5f, 0, 0, 40, 40);
        hub.ManaPointsBar = FillBar(manaBox, "ManaBar", UiLooks.Accent, out var manaTrack);
        // The interface action sound rides on the mana bar.
        ActionSoundOn(world, hub.ManaPointsBar.SceneObject, UiSoundNames.CLICK);
        manaTrack.Place(0, 0.5f, 48, 0, 330, 30);
        hub.EnergyText = Label(manaTrack, "EnergyText", Key("battle.energy", 0, 0), UiFonts.Strong, UiLooks.Text, TextAlign.Center, bold: true);
        hub.EnergyText.SceneObject.Fill();

        var bonusBox = Node(hud, "Bonus").Place(0, 1, 20, -66, 380, 34);
        var bonusIcon = Image(bonusBox, "Icon", UiLooks.Gem, UiLooks.Gold);
        bonusIcon.SceneObject.Place(0, 0.5f, 4, 0, 32, 32);
        hub.BonusPointsBar = FillBar(bonusBox, "BonusBar", UiLooks.Gold, out var bonusTrack);
        bonusTrack.Place(0, 0.5f, 48, 0, 260, 24);
        hub.BonusText = Label(bonusTrack, "BonusText", Key("battle.bonus", 0, 3), UiFonts.Note, UiLooks.Text, TextAlign.Center, bold: true);
        hub.BonusText.SceneObject.Fill();

        hub.StarsPanel = StarRow(hud, "Stars", 44);
        hub.StarsPanel.Place(0.5f, 1, 0, -14, 170, 50);
        EffectSoundOn(world, hub.StarsPanel, UiSoundNames.STAR_LOST);

        var pause = Button(hud, "Pause", "II", hub, nameof(CanvasManager.PauseOnOff), UiLooks.PanelLight, UiFonts.ButtonLarge);
        pause.SceneObject.Place(1, 1, -20, -18, 56, 56);
        var reshuffle = Button(hud, "Reshuffle", Key("battle.shuffle"), hub, nameof(CanvasManager.ResetCellsPositions), UiLooks.Board, UiFonts.Body);
        reshuffle.SceneObject.Place(0, 0, 20, 20, 150, 52);
        hub.UpdateCrystalsButton = reshuffle.SceneObject;
    }
}
