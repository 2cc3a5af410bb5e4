using System.Numerics;
using Vanguard.Engine.Rendering;
using Vanguard.Engine.Ui;
using Vanguard.Game.Lang;
using static Vanguard.Game.Ui.UiBuild;

namespace Vanguard.Game.Ui.Screens;

/// A unit's card: picture, colour, name, level and experience; in the army list it opens its use,
/// information and level-up buttons on a tap. Also the rank group that lists such cards.
public static class UnitCardBuilder
{
    /// A unit card; inside dialogs it never opens its buttons.
    public static UICardUnitInfo Build(bool forDialog)
    {
        var o = Node(null, "UnitCard");
        o.Rect().SizeDelta = UiMetrics.UnitCard;
        var background = AddImage(o, UiLooks.Rounded, Color.White);
        var card = o.AddComponent<UICardUnitInfo>();
        card.Background = background;
        card._needsDisableButtons = forDialog;
        if (!forDialog) Tappable(o, background, card, nameof(UICardUnitInfo.OpenCloseButtons));
        card.Icon = Image(o, "Icon", null, Color.White);
        card.Icon.SceneObject.Place(0.5f, 1, 0, -10, 96, 96).Rect().Pivot = new Vector2(0.5f, 1);
        card.Icon.PreserveAspect = true;
        card.IconColor = Image(o, "Colour", UiLooks.Circle, Color.White);
        card.IconColor.SceneObject.Place(0, 1, 8, -8, 24, 24).Rect().Pivot = new Vector2(0, 1);
        var inUse = Image(o, "InUse", UiLooks.Check, Color.White);
        inUse.SceneObject.Place(1, 1, -8, -8, 28, 28).Rect().Pivot = new Vector2(1, 1);
        card._inUseIcon = inUse.SceneObject;
        card.NameText = Label(o, "Name", "", UiFonts.Note, UiLooks.Text, TextAlign.Center, bold: true);
        card.NameText.SceneObject.Place(0.5f, 0, 0, 84, 158, 26);
        card.Level = Label(o, "Level", "", UiFonts.Note, UiLooks.Text, TextAlign.Left, bold: true);
        card.Level.SceneObject.Place(0, 0, 10, 50, 80, 26);
        card._arrowImage = Image(o, "Arrow", UiLooks.Arrow, Color.White);
        card._arrowImage.SceneObject.Place(1, 0, -12, 52, 22, 22);
        card._arrowImage.SceneObject.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        card.ExperienceBar = FillBar(o, "Experience", Color.White, out var track);
        track.Place(0.5f, 0, 0, 14, 150, 28);
        card.Experience = Label(track, "Text", "", UiFonts.Detail, Color.White, TextAlign.Center, bold: true);
        card.Experience.SceneObject.Fill();
        // Over the picture, inside the card: above it would cover the card in the row above.
        card.Hint = HintMarker(o, 0, -30);
        if (forDialog) return card;

        card.UseButton = Button(o, "Use", Key("card.use"), card, nameof(UICardUnitInfo.UseUnit), UiLooks.Good, UiFonts.Strong);
        card.UseButton.SceneObject.Place(0.5f, 0, 0, 122, 150, 44).Hidden();
        // The caption moves up; under it, which unit the squad holds in this colour's place now.
        card.UseButton.SceneObject.Children.First(c => c.Name == "Caption").Fill(4, 16, 4, 0);
        card._replacesText = Label(card.UseButton.SceneObject, "Replaces", "", UiFonts.Log, UiLooks.Text, TextAlign.Center, bold: true);
        card._replacesText.SceneObject.Fill(4, 1, 4, 27).Hidden();
        card.InfoButton = Button(o, "Info", Key("card.info"), card, nameof(UICardUnitInfo.OpenInfoPanel), UiLooks.Accent, UiFonts.Strong);
        card.InfoButton.SceneObject.Place(0.5f, 0, 0, 72, 150, 44).Hidden();
        card.LevelUpButton = Button(o, "LevelUp", "", card, nameof(UICardUnitInfo.UnitLevelUp), UiLooks.Gold, UiFonts.Body);
        card.LevelUpButton.SceneObject.Place(0.5f, 0, 0, 72, 150, 44).Hidden();
        Label(card.LevelUpButton.SceneObject, "Caption", Key("card.levelUp"), UiFonts.Note, UiLooks.Ink, TextAlign.Left, bold: true).SceneObject.Fill(8, 0, 60, 0);
        card.LevelUpCostText = Label(card.LevelUpButton.SceneObject, "Cost", Key(GameTexts.NUMBER, 0), UiFonts.Note, UiLooks.Ink, TextAlign.Right, bold: true);
        card.LevelUpCostText.SceneObject.Fill(70, 0, 8, 0);
        HintMarker(card.UseButton.SceneObject);
        // The use button stands above the level-up button: its marker points from below.
        HintMarkerBelow(card.LevelUpButton.SceneObject);
        return card;
    }

    /// The army list's group of one rank: its title over a grid of unit cards.
    public static UIUnitsGroup RankGroupTemplate()
    {
        var o = Node(null, "RankGroup");
        o.Rect().SizeDelta = new Vector2(UiMetrics.ROW_WIDTH, 260);
        var group = o.AddComponent<UIUnitsGroup>();
        group.Title = Label(o, "Title", "", UiFonts.Heading, Color.White, TextAlign.Left, bold: true);
        group.Title.SceneObject.Place(0, 1, 12, 0, 400, 40).Rect().Pivot = new Vector2(0, 1);
        var cards = Node(o, "Cards").Fill(0, 0, 0, 44);
        var layout = cards.AddComponent<LayoutGroup>();
        layout.Direction = LayoutDirection.Grid;
        layout.CellSize = UiMetrics.UnitCard;
        layout.Spacing = UiMetrics.CARD_GAP;
        layout.Padding = new Vector4(8, 8, 0, 0);
        group.UnitPanel = cards;
        group._cardPrefab = Build(forDialog: false);
        return group;
    }
}
