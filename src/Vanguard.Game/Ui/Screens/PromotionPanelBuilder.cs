using System.Numerics;
using Vanguard.Engine.Core;
using Vanguard.Engine.Rendering;
using Vanguard.Engine.Ui;
using Vanguard.Game.Army;
using static Vanguard.Game.Ui.UiBuild;

namespace Vanguard.Game.Ui.Screens;

/// A promotion panel: title, time to the next renewal, the refresh button and the grid of cards.
/// The army and the shop screens each hold one; tests and tools build the same panels.
public static class PromotionPanelBuilder
{
    public const string ARMY_NAME = "ArmyPromotions";
    public const string SHOP_NAME = "ShopPromotions";

    public static UIDailyPromotion BuildArmy(SceneObject parent, CanvasManager hub)
    {
        var army = Build(parent, ARMY_NAME, "promo.armyTitle", hub, nameof(CanvasManager.RevardUpdateArmyDailyPromotions));
        army.Kind = PromotionPanelKind.Army;
        return army;
    }

    public static UIDailyPromotion BuildShop(SceneObject parent, CanvasManager hub)
    {
        var shop = Build(parent, SHOP_NAME, "shop.giftTitle", hub, nameof(CanvasManager.RevardUpdateArmyDailyShopPromotions));
        // The shop renews with one gold gift, which its timer brings back; a refresh would only hand
        // out a second gift at once, so the shop shows none.
        shop._maxPromotions = 1;
        shop.UpdateButton!.SceneObject.SetActive(false);
        shop.TimeToAutoUpdateText!.SceneObject.Rect().AnchoredPosition = new Vector2(-20, -14);
        shop.Kind = PromotionPanelKind.Shop;
        return shop;
    }

    private static UIDailyPromotion Build(SceneObject parent, string name, string titleKey, CanvasManager hub, string refreshMethod)
    {
        var o = Node(parent, name);
        o.Rect().SizeDelta = new Vector2(UiMetrics.ROW_WIDTH, 300);
        AddImage(o, UiLooks.Rounded, UiLooks.Panel, catchesPointer: false);
        Label(o, "Title", Key(titleKey), UiFonts.Menu, UiLooks.Gold, TextAlign.Left, bold: true).SceneObject.Place(0, 1, 20, -8, 400, 40).Rect().Pivot = new Vector2(0, 1);
        var panel = o.AddComponent<UIDailyPromotion>();
        panel.TimeToAutoUpdateText = Label(o, "Timer", "", UiFonts.Note, UiLooks.SoftText, TextAlign.Right);
        panel.TimeToAutoUpdateText.SceneObject.Place(1, 1, -230, -14, 460, 30).Rect().Pivot = new Vector2(1, 1);
        panel.UpdateButton = Button(o, "Refresh", Key("promo.refresh"), hub, refreshMethod, UiLooks.Accent, UiFonts.Body);
        panel.UpdateButton.SceneObject.Place(1, 1, -16, -8, 200, 44).Rect().Pivot = new Vector2(1, 1);
        // The button says what it does, and once used, that it is used until the next renewal.
        var caption = panel.UpdateButton.SceneObject.AddComponent<RefreshCaption>();
        caption.Button = panel.UpdateButton;
        var cards = Node(o, "Cards").Fill(16, 12, 16, 60);
        var layout = cards.AddComponent<LayoutGroup>();
        layout.Direction = LayoutDirection.Grid;
        layout.CellSize = UiMetrics.PromotionCard;
        layout.Spacing = UiMetrics.PROMOTION_CARD_GAP;
        var fit = o.AddComponent<FitToGrid>();
        fit.Grid = layout;
        fit.HorizontalMargin = 32;
        fit.VerticalMargin = 72;
        panel.PromotionsPanel = cards;
        panel.CardTemplate = CardTemplate();
        return panel;
    }

    /// A promotion card: what it gives, how much, and its price (or that it is a gift); a tap takes it.
    private static UIDailyPromotionCardInfo CardTemplate()
    {
        var o = Node(null, "PromotionCard");
        o.Rect().SizeDelta = UiMetrics.PromotionCard;
        var background = AddImage(o, UiLooks.Rounded, UiLooks.PanelLight);
        var card = o.AddComponent<UIDailyPromotionCardInfo>();
        card.Background = background;
        card._goldSprite = UiLooks.Coin;
        Tappable(o, background, card, nameof(UIDailyPromotionCardInfo.OnCardClick));
        card.IconColor = Image(o, "Colour", UiLooks.Circle, Color.White);
        card.IconColor.SceneObject.Place(0, 1, 8, -8, 22, 22).Rect().Pivot = new Vector2(0, 1);
        card.Icon = Image(o, "Icon", null, Color.White);
        card.Icon.SceneObject.Place(0.5f, 1, 0, -20, 84, 84).Rect().Pivot = new Vector2(0.5f, 1);
        card.Icon.PreserveAspect = true;
        card.NameText = Label(o, "Name", "", UiFonts.Note, UiLooks.Text, TextAlign.Center, bold: true);
        card.NameText.SceneObject.Place(0.5f, 0, 0, 92, 134, 28);
        card.PointsText = Label(o, "Points", "", UiFonts.Body, UiLooks.Gold, TextAlign.Center, bold: true);
        card.PointsText.SceneObject.Place(0.5f, 0, 0, 62, 134, 28);
        var cost = Node(o, "Cost").Place(0.5f, 0, 0, 10, 126, 40);
        AddImage(cost, UiLooks.RoundedSmall, UiLooks.Plate, catchesPointer: false);
        // A price has its coin beside it; a gift, a day or a taken card says so in words alone.
        card.CostCoin = Image(cost, "Coin", UiLooks.Coin, Color.White).SceneObject;
        card.CostCoin.Place(0, 0.5f, 22, 0, 26, 26);
        card.CostText = Label(cost, "Text", "", UiFonts.Body, Color.White, TextAlign.Center, bold: true);
        card.CostText.SceneObject.Fill();
        // Over the picture, inside the card: above it would cover the panel's title.
        HintMarker(o, 0, -30);
        return card;
    }
}
