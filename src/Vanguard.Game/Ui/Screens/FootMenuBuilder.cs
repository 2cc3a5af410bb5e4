/*
 * Builds the bar along the bottom of the screen with its three buttons, whose clicks call the
 * hub's methods that show the panels. MenuButton makes each button and Badge hangs a hidden
 * counter on two of them. Build stores the bar, buttons, badges and count texts in the hub, and
 * the buttons have to come first, since badges and hint markers attach to them.
 */
using System.Numerics;
using Vanguard.Engine.Core;
using Vanguard.Engine.Rendering;
using Vanguard.Engine.Ui;
using static Vanguard.Game.Ui.UiBuild;

namespace Vanguard.Game.Ui.Screens;

/// The bottom menu: map, army and shop, with the count badges of what waits on the army and shop.
public static class FootMenuBuilder
{
    public static void Build(CanvasManager hub, SceneObject root)
    {
        var foot = Node(root, "Foot");
        var rt = foot.Rect();
        // The anchors span the parent's bottom edge, so a width of 0 in SizeDelta means exactly
        // the parent's width, and the pivot at the bottom makes the height grow upwards.
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = new Vector2(1, 0);
        rt.Pivot = new Vector2(0.5f, 0);
        rt.SizeDelta = new Vector2(0, UiMetrics.FOOT_HEIGHT);
        AddImage(foot, UiLooks.Solid, UiLooks.FootBar);
        hub.FootMenuPanel = foot;
        hub._battleMapBtn = MenuButton(hub, foot, "MapButton", "menu.map", -300, nameof(CanvasManager.ShowMapPanel));
        hub._armyBtn = MenuButton(hub, foot, "ArmyButton", "menu.army", 0, nameof(CanvasManager.ShowArmyPanel));
        hub._shopBtn = MenuButton(hub, foot, "ShopButton", "menu.shop", 300, nameof(CanvasManager.ShowShopPanel));
        hub._armyLevelUpsAndGiftsInfo = Badge(hub._armyBtn.SceneObject, out hub._armyLevelUpsAndGiftsInfoText);
        hub._shopGiftsInfo = Badge(hub._shopBtn.SceneObject, out hub._shopGiftsInfoText);
        HintMarker(hub._armyBtn.SceneObject);
        HintMarker(hub._shopBtn.SceneObject);
    }

    private static Button MenuButton(CanvasManager hub, SceneObject foot, string name, string caption, float x, string method)
    {
        var b = Button(foot, name, Key(caption), hub, method, Color.White, UiFonts.Menu, UiLooks.MenuHighlighted);
        // Buttons of 260 at -300, 0 and 300 leave gaps of 40 and take 860 in all.
        b.SceneObject.Place(0.5f, 0.5f, x, 0, 260, 64);
        b.PressedPicture = UiLooks.MenuPressed;
        // The names do not pair up: MenuHighlighted goes into the Button call, while
        // HighlightedPicture takes MenuHover.
        b.HighlightedPicture = UiLooks.MenuHover;
        return b;
    }

    /// <summary>
    /// Returns the badge node for showing and hiding, and passes its text out separately for the
    /// count.
    /// </summary>
    private static SceneObject Badge(SceneObject button, out Text text)
    {
        var badge = Node(button, "Badge").Place(1, 1, -6, -6, 34, 34).Hidden();
        AddImage(badge, UiLooks.Circle, UiLooks.BadgeRed, catchesPointer: false);
        text = Label(badge, "Count", "", UiFonts.Body, Color.White, TextAlign.Center, bold: true);
        text.SceneObject.Fill();
        return badge;
    }
}
