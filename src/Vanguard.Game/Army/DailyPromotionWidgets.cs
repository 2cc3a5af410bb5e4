using System.Numerics;
using Vanguard.Engine;
using Vanguard.Engine.Ui;

namespace Vanguard.Game;

/// Plain widgets for the promotion panels and their cards, so every rule runs before the screens
/// get their final layout.
public static class DailyPromotionWidgets
{
    public static readonly Picture GoldPicture = new("gold", PictureKind.Coin, new Color(0xFF, 0xC5, 0x17));

    /// A panel under a parent: the card area, the remaining-time line and the refresh button, which
    /// refreshes the shop or the army panel through the hub.
    public static UIDailyPromotion BuildPanel(SceneObject parent, string name, bool isShop)
    {
        var obj = new SceneObject(name);
        obj.AddComponent<RectTransform>().Stretch();
        var panel = obj.AddComponent<UIDailyPromotion>();

        var cards = new SceneObject("Cards");
        cards.SetParent(obj);
        cards.AddComponent<RectTransform>().Stretch();
        var grid = cards.AddComponent<LayoutGroup>();
        grid.CellSize = new Vector2(150, 200);
        panel.PromotionsPanel = cards;

        var time = new SceneObject("TimeToAutoUpdate");
        time.SetParent(obj);
        time.AddComponent<RectTransform>();
        panel.TimeToAutoUpdateText = time.AddComponent<Text>();

        var refresh = new SceneObject("UpdateButton");
        refresh.SetParent(obj);
        refresh.AddComponent<RectTransform>();
        refresh.AddComponent<Image>();
        var button = refresh.AddComponent<Button>();
        if (isShop) button.AddListener(static () => CanvasManager.Instance?.RevardUpdateArmyDailyShopPromotions());
        else button.AddListener(static () => CanvasManager.Instance?.RevardUpdateArmyDailyPromotions());
        panel.UpdateButton = button;

        panel.CardTemplate = BuildCardTemplate();
        obj.SetParent(parent);
        return panel;
    }

    /// A detached card template: background, icon, colour badge, name, points and cost; a click on
    /// the card calls its OnCardClick.
    public static UIDailyPromotionCardInfo BuildCardTemplate()
    {
        var obj = new SceneObject("PromotionCard");
        obj.AddComponent<RectTransform>();
        var background = obj.AddComponent<Image>();
        background.Picture = new Picture("card", PictureKind.RoundedPanel);
        var card = obj.AddComponent<UIDailyPromotionCardInfo>();
        card.Background = background;
        card._goldSprite = GoldPicture;
        var button = obj.AddComponent<Button>();
        button.ClickTarget = card;
        button.ClickMethod = nameof(UIDailyPromotionCardInfo.OnCardClick);

        card.Icon = Child(obj, "Icon").AddComponent<Image>();
        var badge = Child(obj, "IconColor");
        card.IconColor = badge.AddComponent<Image>();
        badge.SetActive(false);
        card.NameText = Child(obj, "Name").AddComponent<Text>();
        card.PointsText = Child(obj, "Points").AddComponent<Text>();
        card.CostText = Child(obj, "Cost").AddComponent<Text>();
        return card;
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var child = new SceneObject(name);
        child.SetParent(parent);
        child.AddComponent<RectTransform>();
        return child;
    }
}
