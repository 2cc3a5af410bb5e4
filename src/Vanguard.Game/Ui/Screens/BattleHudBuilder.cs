using System.Numerics;
using Vanguard.Engine.Core;
using Vanguard.Engine.Rendering;
using Vanguard.Engine.Ui;
using static Vanguard.Game.Ui.UiBuild;

namespace Vanguard.Game.Ui.Screens;

/// The battle's heads-up display: mana and bonus bars with what they mean, the stars left, the waves
/// and enemies left, speed, pause and shuffle, the start count, and tips on hover. Its top bars stay
/// within the height the battle's camera leaves them.
public static class BattleHudBuilder
{
    public const float BAR_WIDTH = 200;
    public const float CAPTION_WIDTH = 150;

    public static void Build(CanvasManager hub, SceneObject root, World world)
    {
        var hud = Node(root, "BattleHud").Fill().Hidden();
        hub.LevelUI.Add(hud);

        var manaBox = Node(hud, "Mana").Place(0, 1, 20, -18, 48 + BAR_WIDTH + 8 + CAPTION_WIDTH, 40);
        var manaIcon = Image(manaBox, "Icon", UiLooks.Mana, Color.White);
        manaIcon.SceneObject.Place(0, 0.5f, 0, 0, 40, 40);
        hub.ManaPointsBar = FillBar(manaBox, "ManaBar", UiLooks.Accent, out var manaTrack);
        // The interface action sound rides on the mana bar.
        ActionSoundOn(world, hub.ManaPointsBar.SceneObject, UiSoundNames.CLICK);
        manaTrack.Place(0, 0.5f, 48, 0, BAR_WIDTH, 30);
        hub.EnergyText = Label(manaTrack, "EnergyText", Key("battle.energy", 0, 0), UiFonts.Strong, UiLooks.Text, TextAlign.Center, bold: true);
        hub.EnergyText.SceneObject.Fill();
        hub.NextMoveText = Label(manaBox, "NextMove", Key("battle.nextMove", 5), UiFonts.Note, UiLooks.Text, TextAlign.Left, bold: true);
        hub.NextMoveText.SceneObject.Place(0, 0.5f, 48 + BAR_WIDTH + 8, 0, CAPTION_WIDTH, 30);

        var bonusBox = Node(hud, "Bonus").Place(0, 1, 20, -66, 48 + BAR_WIDTH + 8 + CAPTION_WIDTH, 34);
        var bonusIcon = Image(bonusBox, "Icon", UiLooks.Gem, UiLooks.Gold);
        bonusIcon.SceneObject.Place(0, 0.5f, 4, 0, 32, 32);
        hub.BonusPointsBar = FillBar(bonusBox, "BonusBar", UiLooks.Gold, out var bonusTrack);
        bonusTrack.Place(0, 0.5f, 48, 0, BAR_WIDTH, 24);
        hub.BonusText = Label(bonusTrack, "BonusText", Key("battle.bonus", 0, 3), UiFonts.Note, UiLooks.Text, TextAlign.Center, bold: true);
        hub.BonusText.SceneObject.Fill();
        var bonusCaption = Label(bonusBox, "Caption", Key("battle.bonusCaption"), UiFonts.Note, UiLooks.Gold, TextAlign.Left, bold: true);
        bonusCaption.SceneObject.Place(0, 0.5f, 48 + BAR_WIDTH + 8, 0, CAPTION_WIDTH, 28);

        hub.StarsPanel = StarRow(hud, "Stars", 44);
        hub.StarsPanel.Place(0.5f, 1, 0, -14, 170, 50);
        EffectSoundOn(world, hub.StarsPanel, UiSoundNames.STAR_LOST);

        var pause = Button(hud, "Pause", "II", hub, nameof(CanvasManager.PauseOnOff), UiLooks.PanelLight, UiFonts.ButtonLarge);
        pause.SceneObject.Place(1, 1, -20, -18, 56, 56);
        var speed = Button(hud, "Speed", Key("battle.speed", 1), hub, nameof(CanvasManager.NextBattleSpeed), UiLooks.PanelLight, UiFonts.Strong);
        speed.SceneObject.Place(1, 1, -86, -18, 56, 56);
        hub.SpeedButton = speed;
        hub.SpeedText = speed.SceneObject.GetComponentInChildren<Text>(includeHidden: true);

        hub.WaveText = Label(hud, "Waves", Key("battle.progress", 1, 1, 0), UiFonts.Note, UiLooks.Text, TextAlign.Right, bold: true);
        hub.WaveText.SceneObject.Place(1, 1, -20, -80, 380, 28);

        var reshuffle = Button(hud, "Reshuffle", Key("battle.shuffle"), hub, nameof(CanvasManager.ResetCellsPositions), UiLooks.Board, UiFonts.Body);
        reshuffle.SceneObject.Place(0, 0, 20, 20, 150, 52);
        hub.UpdateCrystalsButton = reshuffle.SceneObject;

        var banner = Label(hud, "Count", Key("battle.ready"), UiFonts.Display, UiLooks.Gold, TextAlign.Center, bold: true);
        banner.SceneObject.Place(0.5f, 0.5f, 0, 40, 700, 100).Hidden();
        var count = hud.AddComponent<BattleCount>();
        count.Banner = banner;
        hub._battleCount = count;

        var layout = hud.AddComponent<BattleHudLayout>();
        layout.Stars = hub.StarsPanel;
        hud.AddComponent<BattleProgressText>().Target = hub.WaveText;

        var tips = BuildTips(hud);
        tips.Add(manaBox, "battle.manaTip");
        tips.Add(bonusBox, "battle.bonusTip");
        tips.Add(speed.SceneObject, "battle.speedTip");
        tips.Add(pause.SceneObject, "battle.pauseTip");
        tips.Add(reshuffle.SceneObject, "battle.shuffleTip");
        hub._battleTips = tips;

        var called = Node(root, "CalledUnits").Fill();
        hub.LevelUI.Add(called);
        var flash = called.AddComponent<CalledUnitFlash>();
        flash.Cards = new CalledUnitFlash.Card[CALLED_CARDS];
        for (int i = 0; i < CALLED_CARDS; i++) flash.Cards[i] = CalledCard(called, i);
    }

    private const int CALLED_CARDS = 4;

    // A round portrait in a ring of the crystal's colour, the unit's name on a plate under it.
    private static CalledUnitFlash.Card CalledCard(SceneObject parent, int index)
    {
        var o = Node(parent, $"Card{index}").Place(0, 0, 0, 0, 112, 110).Hidden();
        o.Rect().Pivot = new Vector2(0.5f, 0);
        var disc = Image(o, "Disc", UiLooks.Circle, UiLooks.BadgeDark);
        disc.SceneObject.Place(0.5f, 1, 0, 0, 82, 82).Rect().Pivot = new Vector2(0.5f, 1);
        var portrait = Image(o, "Portrait", null, Color.White);
        portrait.SceneObject.Place(0.5f, 1, 0, -5, 72, 72).Rect().Pivot = new Vector2(0.5f, 1);
        portrait.PreserveAspect = true;
        var ring = Image(o, "Ring", UiLooks.Ring, Color.White);
        ring.SceneObject.Place(0.5f, 1, 0, 0, 82, 82).Rect().Pivot = new Vector2(0.5f, 1);
        var plate = Image(o, "Plate", UiLooks.RoundedSmall, UiLooks.Panel);
        plate.SceneObject.Place(0.5f, 0, 0, 0, 112, 26).Rect().Pivot = new Vector2(0.5f, 0);
        var name = Label(plate.SceneObject, "Name", "", UiFonts.Note, UiLooks.Text, TextAlign.Center, bold: true);
        name.SceneObject.Fill(4, 0, 4, 0);
        return new CalledUnitFlash.Card { Root = o, Ring = ring, Portrait = portrait, Plate = plate, Name = name };
    }

    private static HoverTips BuildTips(SceneObject hud)
    {
        var panel = Node(hud, "Tip").Place(0, 0, 0, 0, 400, 86).Hidden();
        AddImage(panel, UiLooks.RoundedSmall, UiLooks.Panel, catchesPointer: false);
        var text = Label(panel, "Text", "", UiFonts.Detail, UiLooks.Text, TextAlign.Left);
        text.SceneObject.Fill(12, 8, 12, 8);
        var tips = hud.AddComponent<HoverTips>();
        tips.Panel = panel.Rect();
        tips.Label = text;
        return tips;
    }
}
