using System.Numerics;
using Vanguard.Engine.Core;
using Vanguard.Engine.Rendering;
using Vanguard.Engine.Ui;
using Vanguard.Game.Lang;
using static Vanguard.Game.Ui.UiBuild;

namespace Vanguard.Game.Ui.Screens;

/// The bar over the hub's screens: the gold counter, game information and options.
public static class HeadBarBuilder
{
    public static void Build(CanvasManager hub, SceneObject root, World world)
    {
        // The head bar and the bottom menu start up over the map; a level hides them.
        var head = Node(root, "Head").Place(0.5f, 1, 0, 0, UiMetrics.Reference.X, UiMetrics.HEAD_HEIGHT);
        head.Rect().AnchorMin = new Vector2(0, 1);
        head.Rect().AnchorMax = new Vector2(1, 1);
        head.Rect().SizeDelta = new Vector2(0, UiMetrics.HEAD_HEIGHT);
        head.Rect().Pivot = new Vector2(0.5f, 1);
        AddImage(head, UiLooks.Solid, UiLooks.HeadBar);
        hub.HeadPanel = head;
        var goldBox = Node(head, "Gold").Place(0, 0.5f, 16, 0, 240, 48);
        goldBox.Rect().Pivot = new Vector2(0, 0.5f);
        AddImage(goldBox, UiLooks.Rounded, UiLooks.PanelLight, catchesPointer: false);
        hub.GoldText = Label(goldBox, "GoldText", Key(GameTexts.NUMBER, 0), UiFonts.ButtonLarge, UiLooks.Gold, TextAlign.Left, bold: true);
        hub.GoldText.SceneObject.Fill(52, 0, 8, 0);
        // The coin sits inside the counter so flying coins land on it and ring its sound.
        var coin = Image(hub.GoldText.SceneObject, "Coin", UiLooks.Coin, Color.White);
        coin.SceneObject.Place(0, 0.5f, -44, 0, 36, 36).Rect().Pivot = new Vector2(0, 0.5f);
        EffectSoundOn(world, coin.SceneObject, UiSoundNames.COIN);

        var options = Button(head, "Options", "", hub, nameof(CanvasManager.OpenOptions), UiLooks.PanelLight, UiFonts.Body, UiLooks.Gear);
        options.SceneObject.Place(1, 0.5f, -16, 0, 48, 48).Rect().Pivot = new Vector2(1, 0.5f);
        var info = Button(head, "Info", "?", hub, nameof(CanvasManager.OpenGameInfo), UiLooks.PanelLight, UiFonts.Menu);
        info.SceneObject.Place(1, 0.5f, -76, 0, 48, 48).Rect().Pivot = new Vector2(1, 0.5f);
        var replays = Button(head, "Replays", Key("replays.open"), hub, nameof(CanvasManager.OpenReplays), UiLooks.PanelLight, UiFonts.Body);
        replays.SceneObject.Place(1, 0.5f, -136, 0, 140, 48).Rect().Pivot = new Vector2(1, 0.5f);
    }
}
