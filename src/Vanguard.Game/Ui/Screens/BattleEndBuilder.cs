/*
 * Builds the battle's end box, hidden, and gives the hub a reference to each part it switches on
 * or fills in later. Victory and defeat share one box: their headings, the hint, the extra gold
 * line and the buttons each start hidden, so the hub's side must show what fits the result.
 * Children are added back to front, and FitBattleEnd receives the heading, the reward button and
 * the row of buttons to work with.
 */
using System.Numerics;
using Vanguard.Engine.Core;
using Vanguard.Engine.Rendering;
using Vanguard.Engine.Ui;
using static Vanguard.Game.Ui.UiBuild;

namespace Vanguard.Game.Ui.Screens;

/// The box over a finished battle: victory with stars and gold, or defeat; try again or the map.
public static class BattleEndBuilder
{
    public static void Build(CanvasManager hub, SceneObject root, World world)
    {
        var panel = Node(root, "BattleEnd").Fill().Hidden();
        AddImage(panel, UiLooks.Solid, UiLooks.Dim);
        hub.BattleEndPanel = panel;
        var box = Node(panel, "Box").Place(0.5f, 0.5f, 0, 0, 560, 420);
        AddImage(box, UiLooks.Rounded, UiLooks.Panel);
        hub.VictoryText = Label(box, "Victory", Key("battle.victory"), UiFonts.Banner, UiLooks.Gold, TextAlign.Center, bold: true);
        hub.VictoryText.SceneObject.Place(0.5f, 1, 0, -24, 500, 70).Hidden();
        EffectSoundOn(world, hub.VictoryText.SceneObject, UiSoundNames.VICTORY);
        hub.GameOverText = Label(box, "GameOver", Key("battle.defeat"), UiFonts.Banner, UiLooks.Bad, TextAlign.Center, bold: true);
        // Same rectangle as the victory heading, so only one of the two may be shown at a time.
        // The hint below likewise shares its band with the stars.
        hub.GameOverText.SceneObject.Place(0.5f, 1, 0, -24, 500, 70).Hidden();
        // A first defeat comes before the player knows what lost it.
        hub.DefeatHintText = Label(box, "DefeatHint", Key("battle.defeatHint"), UiFonts.Body, UiLooks.Text, TextAlign.Center);
        hub.DefeatHintText.SceneObject.Place(0.5f, 1, 0, -98, 500, 72).Hidden();
        // Behind the stars of a victory: rays and sparks; empty stars under the won ones, so a star
        // short of three shows as a gap to win next time.
        var burst = Node(box, "Burst").Place(0.5f, 1, 0, -139, 440, 320);
        // Centred on its point, 139 below the box's top, to match the won stars: their row starts
        // at 104 and is 70 high, so its middle is at 104 + 35 = 139.
        burst.Rect().Pivot = new Vector2(0.5f, 0.5f);
        RewardBurst.Build(burst, UiLooks.Gold).ShownWith = hub.VictoryText.SceneObject;
        // A child of the burst node, so RewardBurst shows and hides the empty stars along with the
        // rays, following the victory heading.
        var empty = StarRow(burst, "EmptyStars", 64);
        empty.Place(0.5f, 0.5f, 0, 0, 220, 70);
        empty.Rect().Pivot = new Vector2(0.5f, 0.5f);
        foreach (var star in empty.GetComponentsInChildren<Image>()) star.Color = UiLooks.EmptyStar;
        hub.BattleEndStarsPanel = StarRow(box, "Stars", 64);
        hub.BattleEndStarsPanel.Place(0.5f, 1, 0, -104, 220, 70);
        hub.BattleEndStarsPanel.AddComponent<StarsPop>();
        hub.BattleGoldText = Label(box, "Gold", Key("battle.gold", 0), UiFonts.Amount, UiLooks.Gold, TextAlign.Center, bold: true);
        hub.BattleGoldText.SceneObject.Place(0.5f, 1, 0, -190, 400, 44);
        var goldCoin = Image(hub.BattleGoldText.SceneObject, "Coin", UiLooks.Coin, Color.White);
        goldCoin.SceneObject.Place(0, 0.5f, 40, 0, 36, 36);
        // Takes over the coin's position, so the 40 above holds only until the first placement. In
        // this 400 wide box a text 160 wide starts at 120, and with the gap of 8 the coin's right
        // edge lands at 112.
        var beside = hub.BattleGoldText.SceneObject.AddComponent<IconBesideText>();
        beside.Label = hub.BattleGoldText;
        beside.Icon = goldCoin.SceneObject.Rect();
        EffectSoundOn(world, goldCoin.SceneObject, UiSoundNames.COIN);
        hub.BattleExtraGoldText = Label(box, "ExtraGold", Key("battle.extraGoldGranted", 0), UiFonts.Strong, UiLooks.Gold, TextAlign.Center, bold: true);
        hub.BattleExtraGoldText.SceneObject.Place(0.5f, 1, 0, -234, 400, 34).Hidden();

        hub.TryAgain = Button(box, "TryAgain", Key("battle.tryAgain"), hub, nameof(CanvasManager.TryAgainRestart), UiLooks.Retry);
        // The three buttons stand 180 apart and are 164 wide, which leaves 16 between them and 18
        // to the box's sides.
        hub.TryAgain.SceneObject.Place(0.5f, 0, -180, 96, 164, 60).Hidden();
        hub.WatchReplayButton = Button(box, "WatchReplay", Key("battle.watchReplay"), hub, nameof(CanvasManager.WatchLastReplay), UiLooks.PanelLight);
        hub.WatchReplayButton.SceneObject.Place(0.5f, 0, 0, 96, 164, 60).Hidden();
        hub.GoToMap = Button(box, "GoToMap", Key("battle.map"), hub, nameof(CanvasManager.LoadMapScene), UiLooks.Good);
        hub.GoToMap.SceneObject.Place(0.5f, 0, 180, 96, 164, 60).Hidden();
        hub.GoldRevard = Button(box, "GoldReward", Key("battle.extraGold"), hub, nameof(CanvasManager.RevardLevelGold), UiLooks.Gold, UiFonts.Strong);
        hub.GoldRevard.SceneObject.Place(0.5f, 0, 0, 24, 240, 52).Hidden();
        // Showing this button is not enough to make it pressable; Interactable has to be turned on
        // as well.
        hub.GoldRevard.Interactable = false;
        var fit = box.AddComponent<FitBattleEnd>();
        fit.Victory = hub.VictoryText.SceneObject;
        fit.Reward = hub.GoldRevard.SceneObject;
        fit.Buttons = [hub.TryAgain.SceneObject.Rect(), hub.WatchReplayButton.SceneObject.Rect(), hub.GoToMap.SceneObject.Rect()];
    }
}
