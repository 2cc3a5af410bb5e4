/*
 * Builds the object trees shown during a battle and leaves their changing parts in the hub's
 * fields and in helper components. Build makes the "BattleHud" tree hidden and fills it group by
 * group, then adds BattleCount, BattleHudLayout and BattleProgressText, which take references to
 * nodes made before them. BuildTips follows, because the tips attach to finished groups. A second
 * tree, "CalledUnits", holds the cards made by CalledCard. Both trees go into hub.LevelUI, and the
 * texts start with filler arguments, since no battle value is read here.
 */
using System.Numerics;
using Vanguard.Engine.Core;
using Vanguard.Engine.Rendering;
using Vanguard.Engine.Ui;
using static Vanguard.Game.Ui.UiBuild;

namespace Vanguard.Game.Ui.Screens;

/// The battle's heads-up display: mana (a big number, its bar and the next move's price as a pip of
/// its own) and bonus on one plate over the board, the stars left on theirs and the waves on theirs
/// over the field, speed, pause and shuffle, the start count, and tips on hover. Every group of texts
/// sits on a dark plate, so it reads over grass, road and sky alike; where the groups go follows the
/// battle's views (BattleHudLayout).
public static class BattleHudBuilder
{
    public const float PLATE_WIDTH = 400;
    /// <summary>
    /// Halved further down into two hover rows of 48. The mana bar lies 17 to 35 below the top edge
    /// and the bonus bar 64 to 80, so each stays inside its own half.
    /// </summary>
    public const float PLATE_HEIGHT = 96;
    /// <summary>
    /// The bars run from 124 to 274 and the pip from 284 to 392, which leaves 8 of the plate's 400
    /// free. A wider bar runs into the pip unless PIP_LEFT and PLATE_WIDTH move with it.
    /// </summary>
    public const float BAR_WIDTH = 150;
    /// Where the bars and the pip start on the plate.
    private const float BAR_LEFT = 124, PIP_LEFT = 284, PIP_WIDTH = 108;
    public const float STARS_WIDTH = 164, STARS_HEIGHT = 56;
    public const float WAVES_WIDTH = 320, WAVES_HEIGHT = 34;

    public static void Build(CanvasManager hub, SceneObject root, World world)
    {
        var hud = Node(root, "BattleHud").Fill().Hidden();
        hub.LevelUI.Add(hud);

        // Between the board's view and the field's: a dark seam, so the two read as two panes.
        var divider = Image(hud, "Divider", UiLooks.Solid, UiLooks.ViewSeam);
        // Only a starting box: the divider is handed to BattleHudLayout below, as are the stars,
        // which also start at a bare corner.
        divider.SceneObject.Place(0, 0, 0, 0, 4, 4);

        var manaBox = Node(hud, "Mana").Place(0, 1, UiMetrics.SCREEN_MARGIN, -UiMetrics.SCREEN_MARGIN, PLATE_WIDTH, PLATE_HEIGHT);
        // The plate is backdrop only and does not take the pointer from what lies beneath it.
        AddImage(manaBox, UiLooks.Rounded, UiLooks.HudPlate, catchesPointer: false);
        var manaIcon = Image(manaBox, "Icon", UiLooks.Mana, Color.White);
        manaIcon.SceneObject.Place(0, 1, 10, -8, 36, 36);
        hub.EnergyText = Label(manaBox, "EnergyText", Key("battle.energy", 0, 0), UiFonts.Amount, UiLooks.Text, TextAlign.Left, bold: true);
        // 124 - 56 = 68 wide, so the number runs from 52 to 120 and stops 4 short of the bar. The
        // bonus text uses the same span.
        hub.EnergyText.SceneObject.Place(0, 1, 52, -4, BAR_LEFT - 56, 44);
        hub.ManaPointsBar = FillBar(manaBox, "ManaBar", UiLooks.Accent, out var manaTrack);
        // The interface action sound rides on the mana bar.
        ActionSoundOn(world, hub.ManaPointsBar.SceneObject, UiSoundNames.CLICK);
        manaTrack.Place(0, 1, BAR_LEFT, -17, BAR_WIDTH, 18);
        var pip = Node(manaBox, "NextMovePip").Place(0, 1, PIP_LEFT, -10, PIP_WIDTH, 32);
        // The hub keeps the pip's image as well as its text, so the colour can change along with
        // the price.
        hub._nextMovePip = AddImage(pip, UiLooks.RoundedSmall, UiLooks.PipAfford, catchesPointer: false);
        hub.NextMoveText = Label(pip, "NextMove", Key("battle.nextMove", 5), UiFonts.Detail, UiLooks.Text, TextAlign.Center, bold: true);
        hub.NextMoveText.SceneObject.Fill(4, 0, 4, 0);

        var bonusIcon = Image(manaBox, "BonusIcon", UiLooks.Gem, UiLooks.Gold);
        bonusIcon.SceneObject.Place(0, 1, 14, -58, 28, 28);
        hub.BonusText = Label(manaBox, "BonusText", Key("battle.bonus", 0, 3), UiFonts.Note, UiLooks.Text, TextAlign.Left, bold: true);
        hub.BonusText.SceneObject.Place(0, 1, 52, -56, BAR_LEFT - 56, 32);
        hub.BonusPointsBar = FillBar(manaBox, "BonusBar", UiLooks.Gold, out var bonusTrack);
        bonusTrack.Place(0, 1, BAR_LEFT, -64, BAR_WIDTH, 16);
        var bonusCaption = Label(manaBox, "Caption", Key("battle.bonusCaption"), UiFonts.Detail, UiLooks.Gold, TextAlign.Left, bold: true);
        bonusCaption.SceneObject.Place(0, 1, PIP_LEFT + 4, -56, PIP_WIDTH - 4, 32);

        var stars = Node(hud, "Stars").Place(0, 1, 0, 0, STARS_WIDTH, STARS_HEIGHT);
        AddImage(stars, UiLooks.Rounded, UiLooks.HudPlate, catchesPointer: false);
        // Three stars of 40 and the two gaps between them. The 40 given to StarRow and the 40s in
        // this size have to change together.
        hub.StarsPanel = StarRow(stars, "Row", 40).Place(0.5f, 0.5f, 0, 0, 3 * 40 + 2 * UiMetrics.STAR_GAP, 40);
        EffectSoundOn(world, hub.StarsPanel, UiSoundNames.STAR_LOST);

        var pause = Button(hud, "Pause", "II", hub, nameof(CanvasManager.PauseOnOff), UiLooks.PanelLight, UiFonts.ButtonLarge);
        pause.SceneObject.Place(1, 1, -UiMetrics.SCREEN_MARGIN, -UiMetrics.SCREEN_MARGIN, 56, 56);
        var speed = Button(hud, "Speed", Key("battle.speed", 1), hub, nameof(CanvasManager.NextBattleSpeed), UiLooks.PanelLight, UiFonts.Strong);
        // 64 is the pause button's 56 and a gap of 8, which sets speed directly to the left of
        // pause.
        speed.SceneObject.Place(1, 1, -UiMetrics.SCREEN_MARGIN - 64, -UiMetrics.SCREEN_MARGIN, 56, 56);
        hub.SpeedButton = speed;
        // The whole HUD is already hidden at this point, so the search has to include hidden
        // objects to find the button's text.
        hub.SpeedText = speed.SceneObject.GetComponentInChildren<Text>(includeHidden: true);

        // The same 64 downwards: the waves start 8 below the buttons.
        var waves = Node(hud, "Waves").Place(1, 1, -UiMetrics.SCREEN_MARGIN, -UiMetrics.SCREEN_MARGIN - 64, WAVES_WIDTH, WAVES_HEIGHT);
        AddImage(waves, UiLooks.RoundedSmall, UiLooks.HudPlate, catchesPointer: false);
        hub.WaveText = Label(waves, "Text", Key("battle.progress", 1, 1, 0), UiFonts.Note, UiLooks.Text, TextAlign.Center, bold: true);
        hub.WaveText.SceneObject.Fill(10, 0, 10, 0);

        var reshuffle = Button(hud, "Reshuffle", Key("battle.shuffle"), hub, nameof(CanvasManager.ResetCellsPositions), UiLooks.Board, UiFonts.Body);
        reshuffle.SceneObject.Place(0, 0, UiMetrics.SCREEN_MARGIN, UiMetrics.SCREEN_MARGIN, 150, 52);
        hub.UpdateCrystalsButton = reshuffle.SceneObject;

        var banner = Label(hud, "Count", Key("battle.ready"), UiFonts.Display, UiLooks.Gold, TextAlign.Center, bold: true);
        // The count has no plate of its own, so the outline sets it off from the field.
        banner.Outline = true;
        banner.SceneObject.Place(0.5f, 0.5f, 0, 40, 600, 100).Hidden();
        // The counter sits on the HUD node and not on the banner, because the banner itself starts
        // hidden.
        var count = hud.AddComponent<BattleCount>();
        count.Banner = banner;
        hub._battleCount = count;

        // The layout is given just these five objects. The mana plate, pause and speed are not
        // among them and rely on the corner places set above.
        var layout = hud.AddComponent<BattleHudLayout>();
        layout.Stars = stars;
        layout.Waves = waves;
        layout.Shuffle = reshuffle.SceneObject;
        layout.Count = banner.SceneObject;
        layout.Divider = divider.SceneObject;
        var progress = hud.AddComponent<BattleProgressText>();
        progress.Target = hub.WaveText;
        progress.Plate = waves;

        var tips = BuildTips(hud);
        // Each row of the plate explains itself.
        tips.Add(Node(manaBox, "ManaRow").Place(0, 1, 0, 0, PLATE_WIDTH, PLATE_HEIGHT / 2), "battle.manaTip");
        // Begins at -48, where the mana row ends, so the halves meet without overlapping and a
        // point on the plate belongs to one tip.
        tips.Add(Node(manaBox, "BonusRow").Place(0, 1, 0, -PLATE_HEIGHT / 2, PLATE_WIDTH, PLATE_HEIGHT / 2), "battle.bonusTip");
        tips.Add(stars, "battle.starsTip");
        tips.Add(speed.SceneObject, "battle.speedTip");
        tips.Add(pause.SceneObject, "battle.pauseTip");
        tips.Add(reshuffle.SceneObject, "battle.shuffleTip");
        hub._battleTips = tips;

        var called = Node(root, "CalledUnits").Fill();
        // Unlike the HUD node, this one is not hidden here; its cards are hidden one by one
        // instead.
        hub.LevelUI.Add(called);
        var flash = called.AddComponent<CalledUnitFlash>();
        flash.Cards = new CalledUnitFlash.Card[CALLED_CARDS];
        for (int i = 0; i < CALLED_CARDS; i++) flash.Cards[i] = CalledCard(called, i);
    }

    /// <summary>
    /// Sizes both the array and the loop that fills it, so the two cannot drift apart.
    /// </summary>
    private const int CALLED_CARDS = 4;

    // A round portrait in a ring of the crystal's colour, the unit's name on a plate under it.
    private static CalledUnitFlash.Card CalledCard(SceneObject parent, int index)
    {
        // The index only goes into the name. The cards all start at the same spot, and
        // CalledUnitFlash receives each one's root.
        var o = Node(parent, $"Card{index}").Place(0, 0, 0, 0, 112, 110).Hidden();
        // With the pivot at the middle of the bottom edge, the card's position is the point its
        // foot stands on.
        o.Rect().Pivot = new Vector2(0.5f, 0);
        var disc = Image(o, "Disc", UiLooks.Circle, UiLooks.BadgeDark);
        disc.SceneObject.Place(0.5f, 1, 0, 0, 82, 82).Rect().Pivot = new Vector2(0.5f, 1);
        var portrait = Image(o, "Portrait", null, Color.White);
        // 5 down from the top centres the 72 portrait in the 82 disc: (82 - 72) / 2 = 5. The ring
        // is made after it at the disc's size, to frame it.
        portrait.SceneObject.Place(0.5f, 1, 0, -5, 72, 72).Rect().Pivot = new Vector2(0.5f, 1);
        portrait.PreserveAspect = true;
        var ring = Image(o, "Ring", UiLooks.Ring, Color.White);
        ring.SceneObject.Place(0.5f, 1, 0, 0, 82, 82).Rect().Pivot = new Vector2(0.5f, 1);
        var plate = Image(o, "Plate", UiLooks.RoundedSmall, UiLooks.Panel);
        // The disc's 82 and the plate's 26 fill 108 of the card's 110, leaving 2 between portrait
        // and name.
        plate.SceneObject.Place(0.5f, 0, 0, 0, 112, 26).Rect().Pivot = new Vector2(0.5f, 0);
        var name = Label(plate.SceneObject, "Name", "", UiFonts.Note, UiLooks.Text, TextAlign.Center, bold: true);
        name.SceneObject.Fill(4, 0, 4, 0);
        return new CalledUnitFlash.Card { Root = o, Ring = ring, Portrait = portrait, Plate = plate, Name = name };
    }

    /// <summary>
    /// Makes one panel for all the tips: the caller registers each target with its text key through
    /// Add. The component sits on the HUD node, as the panel starts hidden.
    /// </summary>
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
