using System.Numerics;
using Vanguard.Engine.Core;
using static Vanguard.Game.Ui.UiBuild;

namespace Vanguard.Game.Ui.Screens;

/// The shop screen: its promotion cards in a scrolled list.
public static class ShopScreenBuilder
{
    public static void Build(CanvasManager hub, SceneObject root)
    {
        var screen = HubScreen(root, "Shop");
        hub.ShopPanel = screen;
        var scroll = ScrollArea(screen, "Scroll", out var content);
        scroll.SceneObject.Fill(0, 0, 0, 8);
        content.Rect().SizeDelta = new Vector2(UiMetrics.Reference.X, 10);
        hub.ShopScrollView = scroll;
        hub.ShopDailyPromotionPanel = PromotionPanelBuilder.BuildShop(content, hub);
    }
}
