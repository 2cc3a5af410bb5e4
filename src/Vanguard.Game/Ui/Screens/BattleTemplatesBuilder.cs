using System.Numerics;
using Vanguard.Engine.Rendering;
using Vanguard.Engine.Ui;
using Vanguard.Game.Board;
using static Vanguard.Game.Ui.UiBuild;

namespace Vanguard.Game.Ui.Screens;

/// Templates the battle copies over the field: health bars, damage and message popups, flying
/// coins, crystal rate labels and the finger hint.
public static class BattleTemplatesBuilder
{
    public static void Build(CanvasManager hub)
    {
        hub._healthBarPrefab = HealthBarTemplate();
        hub._damagePopupPrefab = PopupTemplate("DamagePopup", UiFonts.Heading, Color.White);
        hub._messagePopupPrefab = PopupTemplate("MessagePopup", UiFonts.Amount, UiLooks.Gold);
        hub._goldPopup = GoldPopupTemplate();
        hub._rateCrystalTextPrefab = RateLabelTemplate();
        hub._fingerHintPrefab = FingerTemplate();
    }

    private static HealthBar HealthBarTemplate()
    {
        var o = Node(null, "HealthBar");
        o.Rect().SizeDelta = new Vector2(HealthBar.WIDTH, HealthBar.HEIGHT);
        // Placed by its bottom edge, a few pixels over the unit's head.
        o.Rect().Pivot = new Vector2(0.5f, 0);
        var bar = o.AddComponent<HealthBar>();
        // Over the heads of the tallest figures, where a unit has no figure to measure.
        bar.positionOffset = 3.4f;
        // What is drawn: shown while the unit is hurt or picked, and in the field's view.
        var body = Node(o, "Body").Fill();
        bar.Body = body;
        var fill = FillBar(body, "Health", Color.White, out var track);
        track.Fill();
        fill.SceneObject.Fill(1, 1, 1, 1);
        fill.FillAmount = 1;
        bar._foregroundImage = fill;
        var level = Node(body, "Level").Place(0, 0.5f, -9, 0, 20, 20);
        bar._levelImage = AddImage(level, UiLooks.Circle, UiLooks.BadgeDark, catchesPointer: false);
        bar._levelForegroundImage = Image(level, "Ring", UiLooks.Ring, Color.White);
        bar._levelForegroundImage.SceneObject.Fill();
        // Small texts on their own dark badges read without an outline, and every bar saves its draws.
        bar.LevelText = Label(level, "Text", "1", UiFonts.BarBadge, Color.White, TextAlign.Center, bold: true);
        bar.LevelText.Outline = false;
        bar.LevelText.SceneObject.Fill();
        var rate = Image(body, "Rate", UiLooks.Circle, Color.White);
        rate.SceneObject.Place(1, 0.5f, 11, 0, 22, 22).Hidden();
        bar._rateForegroundImage = rate;
        bar.RateText = Label(rate.SceneObject, "Text", "", UiFonts.Log, Color.White, TextAlign.Center, bold: true);
        bar.RateText.Outline = false;
        bar.RateText.SceneObject.Fill();
        for (int i = 0; i < 5; i++) bar._levelImageSprites.Add(new Picture("level-" + (i + 1), PictureKind.Circle, null, i));
        return bar;
    }

    /// <summary>
    /// Damage, message and number popups share this one shape and component; they differ in name,
    /// text size and colour. The text is empty until a popup is given its words.
    /// </summary>
    private static DamagePopup PopupTemplate(string name, float size, Color color)
    {
        var o = Node(null, name);
        o.Rect().SizeDelta = new Vector2(260, 44);
        var popup = o.AddComponent<DamagePopup>();
        popup._damageText = AddLabel(o, "", size, color, TextAlign.Center, bold: true);
        return popup;
    }

    private static GoldPopup GoldPopupTemplate()
    {
        var o = Node(null, "GoldPopup");
        o.Rect().SizeDelta = Vector2.Zero;
        var popup = o.AddComponent<GoldPopup>();
        // The coin has no parent either, so it is a second pattern that the popup refers to and
        // not a part of the popup's own tree.
        var coin = Node(null, "Coin");
        coin.Rect().SizeDelta = new Vector2(30, 30);
        AddImage(coin, UiLooks.Coin, Color.White, catchesPointer: false);
        popup._itemPrefab = coin;
        return popup;
    }

    private static RateCrystalBar RateLabelTemplate()
    {
        var o = Node(null, "RateLabel");
        o.Rect().SizeDelta = new Vector2(60, 30);
        var label = o.AddComponent<RateCrystalBar>();
        label.Text = AddLabel(o, "x2", UiFonts.Button, UiLooks.Gold, TextAlign.Center, bold: true);
        // This offset is a vector with 34 upwards, while the health bar's field of the same name
        // is a single number.
        label.positionOffset = new Vector3(0, 34, 0);
        return label;
    }

    private static FingerHint1 FingerTemplate()
    {
        var o = Node(null, "Finger");
        o.Rect().SizeDelta = new Vector2(56, 56);
        var finger = o.AddComponent<FingerHint1>();
        // A touch ring that slides from the crystal to move to its partner.
        var image = AddImage(o, UiLooks.Ring, UiLooks.Hint);
        finger._image = image;
        Tappable(o, image, finger, nameof(FingerHint1.OnTap));
        finger._offset1 = new Vector3(16, -12, 0);
        finger._offset2 = new Vector3(16, -12, 0);
        // Switched off at its root, unlike the other templates here, so it stays out of sight
        // until something activates it.
        o.SetActive(false);
        return finger;
    }
}
