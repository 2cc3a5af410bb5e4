/*
 * Builds the shop as a scrolled list of sections and registers the screen, its scroll area and the
 * gift panel with the hub. The gift row comes from PromotionPanelBuilder, while training and
 * recruits share Section, which returns an empty card grid for each. A UIShopOffers component on
 * the scroll content receives those grids and one card template, so the offers themselves are not
 * made here.
 */
using System.Numerics;
using Vanguard.Engine.Core;
using Vanguard.Engine.Rendering;
using Vanguard.Engine.Ui;
using static Vanguard.Game.Ui.UiBuild;

namespace Vanguard.Game.Ui.Screens;

/// The shop screen, one row per kind in a scrolled list: the daily gift, training for the squad's
/// units, and recruits of the rank above them, each with its price in gold.
public static class ShopScreenBuilder
{
    public static void Build(CanvasManager hub, SceneObject root)
    {
        var screen = HubScreen(root, "Shop");
        hub.ShopPanel = screen;
        var scroll = ScrollArea(screen, "Scroll", out var content);
        scroll.SceneObject.Fill(0, 0, 0, 8);
        // The width is the reference canvas width; the 10 is only a nominal height, far less than
        // a single 300 high row.
        content.Rect().SizeDelta = new Vector2(UiMetrics.Reference.X, 10);
        hub.ShopScrollView = scroll;
        // Sections join the content in the order of these calls: gift, training, recruits.
        hub.ShopDailyPromotionPanel = PromotionPanelBuilder.BuildShop(content, hub);

        var offers = content.AddComponent<UIShopOffers>();
        offers.CardTemplate = OfferCardTemplate();
        Section(content, "Training", "shop.trainingTitle", "shop.trainingHelp", out offers.TrainingCards);
        // This note is a child of the training grid itself, so code that walks or clears the
        // grid's children meets it among the cards.
        offers.TrainingEmpty = Label(offers.TrainingCards, "Empty", Key("shop.trainingEmpty"), UiFonts.Body, UiLooks.SoftText, TextAlign.Left).SceneObject;
        offers.TrainingEmpty.Rect().SizeDelta = new Vector2(900, UiMetrics.PromotionCard.Y);
        // Unlike training, recruits also hand over the whole section, so the title and help can be
        // shown or hidden with the cards.
        offers.RecruitSection = Section(content, "Recruits", "shop.recruitsTitle", "shop.recruitsHelp", out offers.RecruitCards);
    }

    /// A row of the shop: its title, a line saying what it sells, and the grid its cards go in.
    private static SceneObject Section(SceneObject parent, string name, string titleKey, string helpKey, out SceneObject cards)
    {
        var o = Node(parent, name);
        o.Rect().SizeDelta = new Vector2(UiMetrics.ROW_WIDTH, 300);
        AddImage(o, UiLooks.Rounded, UiLooks.Panel, catchesPointer: false);
        Label(o, "Title", Key(titleKey), UiFonts.Menu, UiLooks.Gold, TextAlign.Left, bold: true).SceneObject.Place(0, 1, 20, -8, 400, 40).Rect().Pivot = new Vector2(0, 1);
        var help = Label(o, "Help", Key(helpKey), UiFonts.Note, UiLooks.SoftText, TextAlign.Right);
        // Title and help share one line: the title box ends 20 + 400 = 420 from the left and this
        // one starts 780 from the right, so they stay apart only in a row at least 1200 wide.
        help.SceneObject.Place(1, 1, -20, -14, 760, 30).Rect().Pivot = new Vector2(1, 1);
        cards = Node(o, "Cards").Fill(16, 12, 16, 60);
        var layout = cards.AddComponent<LayoutGroup>();
        layout.Direction = LayoutDirection.Grid;
        layout.CellSize = UiMetrics.PromotionCard;
        layout.Spacing = UiMetrics.PROMOTION_CARD_GAP;
        var fit = o.AddComponent<FitToGrid>();
        fit.Grid = layout;
        // The margins repeat the insets of the Cards node, 16 + 16 = 32 across and 12 + 60 = 72
        // down, so change them together. At the starting height of 300 the grid has 228.
        fit.HorizontalMargin = 32;
        fit.VerticalMargin = 72;
        return o;
    }

    /// An offer: the unit, what it gets, and its price with a coin; a tap buys it.
    private static UIShopOfferCard OfferCardTemplate()
    {
        // Made without a parent, since it is a pattern for cards and not part of the screen.
        var o = Node(null, "OfferCard");
        o.Rect().SizeDelta = UiMetrics.PromotionCard;
        var background = AddImage(o, UiLooks.Rounded, UiLooks.PanelLight);
        var card = o.AddComponent<UIShopOfferCard>();
        card.Background = background;
        Tappable(o, background, card, nameof(UIShopOfferCard.OnCardClick));
        card.IconColor = Image(o, "Colour", UiLooks.CrystalDot(Vanguard.Game.Core.ColorTypes.Red), Color.White);
        card.IconColor.SceneObject.Place(0, 1, 6, -6, 26, 26).Rect().Pivot = new Vector2(0, 1);
        // No picture yet: it depends on the unit offered. Keeping the aspect stops a picture that
        // is not square from being stretched to 84 by 84.
        card.Icon = Image(o, "Icon", null, Color.White);
        card.Icon.SceneObject.Place(0.5f, 1, 0, -20, 84, 84).Rect().Pivot = new Vector2(0.5f, 1);
        card.Icon.PreserveAspect = true;
        var lockMark = Image(o, "Lock", UiLooks.Lock, UiLooks.Text);
        lockMark.SceneObject.Place(1, 1, -8, -8, 26, 26).Rect().Pivot = new Vector2(1, 1);
        card.LockMark = lockMark.SceneObject;
        card.NameText = Label(o, "Name", "", UiFonts.Note, UiLooks.Text, TextAlign.Center, bold: true);
        // Name, points and price are stacked from the bottom edge at 92, 62 and 10; the 28 high
        // text lines are 30 apart, so a taller line would overlap its neighbour.
        card.NameText.SceneObject.Place(0.5f, 0, 0, 92, 134, 28);
        card.PointsText = Label(o, "Points", "", UiFonts.Body, UiLooks.Text, TextAlign.Center, bold: true);
        card.PointsText.SceneObject.Place(0.5f, 0, 0, 62, 134, 28);
        var cost = PricePlate(o, out card.CostText);
        cost.Place(0.5f, 0, 0, 10, 126, 40);
        return card;
    }

    /// A dark plate with a coin and the price beside it.
    public static SceneObject PricePlate(SceneObject card, out Text text)
    {
        // The plate is returned without a position or size, so the caller must place it, and it
        // fills in the price through the text it gets back.
        var cost = Node(card, "Cost");
        AddImage(cost, UiLooks.RoundedSmall, UiLooks.Plate, catchesPointer: false);
        Image(cost, "Coin", UiLooks.Coin, Color.White).SceneObject.Place(0, 0.5f, 22, 0, 26, 26);
        text = Label(cost, "Text", "", UiFonts.Body, Color.White, TextAlign.Center, bold: true);
        // The 34 on the left leaves room for the coin; on a plate 126 wide the price has 86 to fit
        // in.
        text.SceneObject.Fill(34, 0, 6, 0);
        return cost;
    }
}
