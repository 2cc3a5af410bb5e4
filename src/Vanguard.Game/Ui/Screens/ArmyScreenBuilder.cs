/*
 * Builds the army screen's node tree under the given root and leaves the hub references to the
 * parts it needs later. A fixed squad box is pinned to the top edge, and a scroll area takes the
 * space below it. The repeated pieces, the squad's mini card and the rank group, are made only as
 * templates here, handed to UISquad and to the hub.
 */
using System.Numerics;
using Vanguard.Engine.Core;
using Vanguard.Engine.Rendering;
using Vanguard.Engine.Ui;
using static Vanguard.Game.Ui.UiBuild;

namespace Vanguard.Game.Ui.Screens;

/// The army screen: the squad strip on top, then the daily promotions and the units by rank in one
/// scrolled list (the rank groups are added when the army loads).
public static class ArmyScreenBuilder
{
    public static void Build(CanvasManager hub, SceneObject root)
    {
        var screen = HubScreen(root, "Army");
        hub.ArmyPanel = screen;

        var squadBox = Node(screen, "Squad");
        var squadRect = squadBox.Rect();
        squadRect.AnchorMin = new Vector2(0, 1);
        squadRect.AnchorMax = new Vector2(1, 1);
        squadRect.Pivot = new Vector2(0.5f, 1);
        squadRect.AnchoredPosition = new Vector2(0, -8);
        // The anchors span the parent's width, so the X here is a difference: the box is narrower
        // than the screen by one margin on each side. Vertically the anchors meet, so 116 is the
        // real height.
        squadRect.SizeDelta = new Vector2(-2 * UiMetrics.SCREEN_MARGIN, 116);
        AddImage(squadBox, UiLooks.Rounded, UiLooks.Panel, catchesPointer: false);
        Label(squadBox, "Title", Key("army.squad"), UiFonts.Button, UiLooks.Text, TextAlign.Left, bold: true).SceneObject.Place(0, 0.5f, 18, 0, 120, 40);
        hub.ArmySquadsPanel = squadBox;
        var strip = Node(squadBox, "Strip").Place(0, 0.5f, 140, 0, 560, 104);
        strip.Rect().Pivot = new Vector2(0, 0.5f);
        var stripLayout = strip.AddComponent<LayoutGroup>();
        stripLayout.Direction = LayoutDirection.Horizontal;
        stripLayout.Spacing = UiMetrics.CARD_GAP;
        stripLayout.StretchAcross = false;
        stripLayout.Padding = new Vector4(0, 0, 4, 4);
        strip.AddComponent<UISquad>()._miniCardPrefab = MiniCardTemplate();
        // The strip runs from 140 to 700, so the help text starts at 720 to stay clear of it.
        Label(squadBox, "Help", Key("army.help"), UiFonts.Note, UiLooks.SoftText, TextAlign.Left)
            .SceneObject.Fill(720, 8, 16, 8);

        var scroll = ScrollArea(screen, "Scroll", out var content);
        // 132 is the squad box's 8 offset and 116 height, plus 8 of space; change them together.
        scroll.SceneObject.Fill(0, 0, 0, 132);
        content.Rect().SizeDelta = new Vector2(UiMetrics.Reference.X, 10);
        hub.ArmyScrollView = scroll;
        hub.ArmyScrolledPanel = content;
        // Goes into the content before any rank group, which keeps the promotions at the head of
        // the list.
        hub.ArmyDailyPromotionPanel = PromotionPanelBuilder.BuildArmy(content, hub);
        hub._unitsGroupPrefab = UnitCardBuilder.RankGroupTemplate();
    }

    /// A squad slot: the unit's picture, colour and level; a tap opens the unit.
    private static UIMiniUnitCard MiniCardTemplate()
    {
        // No parent: the card is a template and belongs to no screen.
        var o = Node(null, "MiniCard");
        o.Rect().SizeDelta = UiMetrics.MiniCard;
        var background = AddImage(o, UiLooks.Rounded, Color.White);
        var card = o.AddComponent<UIMiniUnitCard>();
        card.Background = background;
        // The click is bound by method name; nameof makes a rename of OnCardClick show up when
        // compiling.
        Tappable(o, background, card, nameof(UIMiniUnitCard.OnCardClick));
        card.Icon = Image(o, "Icon", null, Color.White);
        card.Icon.SceneObject.Place(0.5f, 1, 0, -6, 60, 60).Rect().Pivot = new Vector2(0.5f, 1);
        card.Icon.PreserveAspect = true;
        card.IconColor = Image(o, "Colour", UiLooks.Circle, Color.White);
        card.IconColor.SceneObject.Place(0, 1, 6, -6, 20, 20).Rect().Pivot = new Vector2(0, 1);
        card.LevelText = Label(o, "Level", "", UiFonts.Note, UiLooks.Text, TextAlign.Center, bold: true);
        card.LevelText.SceneObject.Place(0.5f, 0, 0, 14, 96, 24);
        return card;
    }
}
