/*
 * Builds the unit information dialog as a tree of scene objects and fills the fields of its
 * UIUnitInformation component with the parts it makes. Build runs top to bottom: the modal and its
 * box come first, then the card, titles, level previews, statistics and buttons, each placed
 * inside the box. Last comes a DialogLayout with one delegate for the wide shape and one for the
 * tall shape, both of which move parts made earlier. StatsRowTemplate makes a row outside the
 * tree, kept in a field of the component.
 */
using System.Numerics;
using Vanguard.Engine.Core;
using Vanguard.Engine.Rendering;
using Vanguard.Engine.Ui;
using Vanguard.Game.Core;
using Vanguard.Game.Lang;
using static Vanguard.Game.Ui.UiBuild;

namespace Vanguard.Game.Ui.Screens;

/// The unit information panel: the card, name, rank and race, the crystal-level previews, the
/// statistics and the use and level-up buttons.
public static class UnitInformationBuilder
{
    /// <summary>
    /// The world is needed here just for the modal's sound. Labels made with an empty string get no
    /// text in this method, while those made with a Key carry their caption from the start.
    /// </summary>
    public static void Build(CanvasManager hub, SceneObject root, World world)
    {
        // The component sits on the modal, but the visible parts go into box, so the offsets below
        // count from the box's edges.
        var modal = Modal(root, "UnitInformation", WIDE_W, WIDE_H, out var box);
        var info = modal.AddComponent<UIUnitInformation>();
        ActionSoundOn(world, modal, UiSoundNames.CONFIRM);
        hub._uiUnitInformation = info;
        // Handlers are given as a target and a method name; nameof makes the compiler catch a
        // rename. This button must exist before the layout code below, which looks up a child
        // called "Close" with First and throws if there is none.
        CloseButton(box, info, nameof(UIUnitInformation.Close));

        var cardView = UnitCardBuilder.Build(forDialog: true);
        cardView.SceneObject.SetParent(box);
        cardView.SceneObject.Place(0, 1, 40, -40, UiMetrics.DialogCard.X, UiMetrics.DialogCard.Y).Rect().Pivot = new Vector2(0, 1);
        info._uiCardUnitInfo = cardView;

        info.Name = Label(box, "Name", "", UiFonts.Title, UiLooks.Text, TextAlign.Left, bold: true);
        info.Name.SceneObject.Place(0, 1, 230, -40, 320, 44).Rect().Pivot = new Vector2(0, 1);
        info.RankTypeAndRace = Label(box, "RankRace", "", UiFonts.Strong, UiLooks.Text, TextAlign.Left, bold: true);
        info.RankTypeAndRace.SceneObject.Place(0, 1, 230, -88, 320, 30).Rect().Pivot = new Vector2(0, 1);
        info.Description = Label(box, "Description", "", UiFonts.Note, UiLooks.SoftText, TextAlign.TopLeft);
        info.Description.SceneObject.Place(0, 1, 40, -290, 460, 150).Rect().Pivot = new Vector2(0, 1);

        var previews = Node(box, "Previews").Place(0, 1, 230, -134, 320, 44);
        previews.Rect().Pivot = new Vector2(0, 1);
        Label(previews, "Title", Key("unitInfo.crystalLevel"), UiFonts.Note, UiLooks.SoftText, TextAlign.Left).SceneObject.Place(0, 0.5f, 0, 0, 120, 30).Rect().Pivot = new Vector2(0, 0.5f);
        for (int level = 1; level <= 3; level++)
        {
            // The handler belongs to a LevelPreviewButton of its own for each level, not to the
            // panel, because the three buttons share one method and differ by the Level stored
            // beside it.
            var preview = Node(previews, "Level" + level);
            var pb = preview.AddComponent<LevelPreviewButton>();
            pb.Panel = info;
            pb.Level = level;
            var b = Button(preview, "Button", level.ToString(), pb, nameof(LevelPreviewButton.Preview), Color.White, UiFonts.Body);
            b.SceneObject.Fill();
            var marker = Image(preview, "Selected", UiLooks.RoundedSmall, Color.White);
            marker.SceneObject.Place(0.5f, 0, 0, -8, 36, 5);
            pb.Marker = marker.SceneObject;
            // Buttons are 48 wide and start every 56, leaving gaps of 8: level 1 starts at 126,
            // level 2 at 182 and level 3 at 238, ending at 286 inside the 320 of the previews
            // node.
            preview.Place(0, 0.5f, 126 + (level - 1) * 56, 0, 48, 40).Rect().Pivot = new Vector2(0, 0.5f);
            // Added in level order, so in a list that starts empty the graphic of level n stands
            // at index n - 1.
            info._updatesButtons.Add(b.TargetGraphic!);
        }

        // Seven rows of 48 take 336 of the 420 height, which leaves 84 for the six gaps between
        // them. Check this sum before adding a statistic or raising STATS_GAP.
        var stats = Node(box, "Stats").Place(1, 1, -30, -40, 420, 420);
        stats.Rect().Pivot = new Vector2(1, 1);
        var statsLayout = stats.AddComponent<LayoutGroup>();
        statsLayout.Direction = LayoutDirection.Vertical;
        statsLayout.Spacing = UiMetrics.STATS_GAP;
        info.StatsPanel = stats;
        info._statsItemPrefab = StatsRowTemplate();
        // Pairs a statistic's type with its icon. HP and HealingPoints both use the heart, so the
        // icon alone does not tell the type.
        info.StatsIconInfos =
        [
            new StatsIconInfo { StatsType = StatsTypes.HP, Icon = UiLooks.Heart },
            new StatsIconInfo { StatsType = StatsTypes.Range, Icon = UiLooks.Arrow },
            new StatsIconInfo { StatsType = StatsTypes.AttackDamage, Icon = UiLooks.Sword },
            new StatsIconInfo { StatsType = StatsTypes.AttackSpeed, Icon = UiLooks.Energy },
            new StatsIconInfo { StatsType = StatsTypes.TargetsCount, Icon = UiLooks.Ring },
            new StatsIconInfo { StatsType = StatsTypes.HealingPoints, Icon = UiLooks.Heart },
            new StatsIconInfo { StatsType = StatsTypes.HealingTargetsCount, Icon = UiLooks.Shield },
        ];

        // The button's own caption is empty; a separate label is laid over it so that the panel
        // can hold the text in _useButtonText.
        info._useButton = Button(box, "Use", "", info, nameof(UIUnitInformation.UseUnit), UiLooks.Good, UiFonts.ButtonLarge);
        info._useButton.SceneObject.Place(0, 0, 40, 30, 220, 64).Rect().Pivot = new Vector2(0, 0);
        info._useButtonText = Label(info._useButton.SceneObject, "Caption", Key("unitInfo.use"), UiFonts.ButtonLarge, UiLooks.Text, TextAlign.Center, bold: true);
        info._useButtonText.SceneObject.Fill();
        info._replacesText = Label(box, "Replaces", "", UiFonts.Note, UiLooks.SoftText, TextAlign.Left);
        // Starts at 100 from the bottom, just over the use button, whose top edge is at 30 + 64 =
        // 94. Hidden until there is something to say.
        info._replacesText.SceneObject.Place(0, 0, 40, 100, 480, 30).Hidden().Rect().Pivot = Vector2.Zero;
        // Shares its corner with the use button and reaches across to the level-up button, so the
        // notice would lie over them if they were shown together. It starts hidden.
        var locked = Node(box, "Locked").Place(0, 0, 40, 30, 440, 64).Hidden();
        locked.Rect().Pivot = Vector2.Zero;
        Label(locked, "Text", Key("unitInfo.locked"), UiFonts.Note, UiLooks.SoftText, TextAlign.Left);
        // Index 0 is the label added on the line before; another child put in ahead of it would be
        // stretched instead.
        locked.Children[0].Fill();
        info._infoText = locked;

        info.LevelUpButton = Button(box, "LevelUp", "", info, nameof(UIUnitInformation.UnitLevelUp), UiLooks.Gold, UiFonts.Button);
        // Starts 20 after the use button's right edge at 260 and ends at 520. In the wide shape
        // the statistics begin at 980 - 30 - 420 = 530, so there is room for only 10 more.
        info.LevelUpButton.SceneObject.Place(0, 0, 280, 30, 240, 64).Rect().Pivot = Vector2.Zero;
        Label(info.LevelUpButton.SceneObject, "Caption", Key("unitInfo.levelUp"), UiFonts.Strong, UiLooks.Ink, TextAlign.Top, bold: true).SceneObject.Fill(4, 28, 4, 4);
        var cost = Node(info.LevelUpButton.SceneObject, "Cost").Fill(4, 4, 4, 34);
        Image(cost, "Coin", UiLooks.Coin, Color.White).SceneObject.Place(0.5f, 0.5f, -40, 0, 22, 22);
        info.LevelUpCostText = Label(cost, "Text", Key(GameTexts.NUMBER, 0), UiFonts.Body, UiLooks.Ink, TextAlign.Center, bold: true);
        info.LevelUpCostText.SceneObject.Fill(20, 0, 0, 0);
        HintMarker(info.LevelUpButton.SceneObject);

        // Wide: the card and its titles at the left, the statistics beside them at the right. Tall: the
        // card and titles on top, the description under them, the statistics below at the full width.
        var close = box.Children.First(c => c.Name == "Close");
        var layout = box.AddComponent<DialogLayout>();
        layout.WideSize = new Vector2(WIDE_W, WIDE_H);
        layout.TallSize = new Vector2(TALL_W, TALL_H);
        // Repeats positions already given above because it must also undo the tall shape. The two
        // delegates place the same five parts; a part moved in one has to be placed in the other,
        // or it keeps the wrong position after a switch.
        layout.Wide = () =>
        {
            close.Place(1, 1, 14, 14, UiMetrics.CloseButton.X, UiMetrics.CloseButton.Y);
            TopLeft(info.Description.SceneObject, 40, -290, 460, 150);
            TopLeft(info.Name.SceneObject, 230, -40, 320, 44);
            TopLeft(info.RankTypeAndRace.SceneObject, 230, -88, 320, 30);
            stats.Place(1, 1, -30, -40, 420, 420).Rect().Pivot = new Vector2(1, 1);
        };
        layout.Tall = () =>
        {
            // Inside the box's corner: over it, the corner would pass a narrow window's edge.
            close.Place(1, 1, -12, -12, UiMetrics.CloseButton.X, UiMetrics.CloseButton.Y).Rect().Pivot = new Vector2(1, 1);
            // The width is 860 - 230 - 70 = 560, with 70 kept free at the right for the close
            // button, which lies inside the box in this shape.
            TopLeft(info.Name.SceneObject, 230, -40, TALL_W - 230 - 70, 44);
            TopLeft(info.RankTypeAndRace.SceneObject, 230, -88, TALL_W - 230 - 40, 30);
            TopLeft(info.Description.SceneObject, 230, -190, TALL_W - 230 - 40, 80);
            // Moves from the top right corner to the top left and widens to 780, which is why the
            // wide delegate restores the anchor and pivot as well as the size.
            TopLeft(stats, 40, -300, TALL_W - 80, 400);
        };
        // The same 14 by which the wide shape pushes the close button past the box's corner;
        // change the two together.
        layout.Overhang = 14;
        // Has to come last, once both sizes and both delegates are set.
        layout.Apply();
    }

    private const float WIDE_W = 980, WIDE_H = 580, TALL_W = 860, TALL_H = 820;

    /// <summary>
    /// Anchors and pivots an object at its parent's top left corner, with y negative going down:
    /// (230, -40, 320, 44) covers 230 to 550 across and 40 to 84 below the top.
    /// </summary>
    private static void TopLeft(SceneObject o, float x, float y, float w, float h) => o.Place(0, 1, x, y, w, h).Rect().Pivot = new Vector2(0, 1);

    /// One statistic: icon, title, value and what the next level adds.
    private static UIStatsItem StatsRowTemplate()
    {
        // Made without a parent, so the template itself does not appear among the dialog's rows.
        var o = Node(null, "StatsRow");
        o.Rect().SizeDelta = new Vector2(420, 48);
        AddImage(o, UiLooks.RoundedSmall, UiLooks.PanelLight, catchesPointer: false);
        var row = o.AddComponent<UIStatsItem>();
        row.Icon = Image(o, "Icon", null, Color.White);
        row.Icon.SceneObject.Place(0, 0.5f, 8, 0, 32, 32).Rect().Pivot = new Vector2(0, 0.5f);
        row.Title = Label(o, "Title", "", UiFonts.Body, UiLooks.SoftText, TextAlign.Left);
        row.Title.SceneObject.Place(0, 0.5f, 50, 0, 160, 40).Rect().Pivot = new Vector2(0, 0.5f);
        row.Description = Label(o, "Value", "", UiFonts.Strong, UiLooks.Text, TextAlign.Right, bold: true);
        // Ends 90 short of the row's right edge, and the plus text starts 82 short of it, so the
        // two stay 8 apart whatever the row's width. The title hangs from the left edge instead,
        // so a wider row opens space between title and value.
        row.Description.SceneObject.Place(1, 0.5f, -90, 0, 150, 40).Rect().Pivot = new Vector2(1, 0.5f);
        row.DescriptionPlus = Label(o, "Plus", "", UiFonts.Strong, UIStatsItem.DefaultPlusColor, TextAlign.Left, bold: true);
        row.DescriptionPlus.SceneObject.Place(1, 0.5f, -82, 0, 80, 40).Rect().Pivot = new Vector2(0, 0.5f);
        return row;
    }
}
