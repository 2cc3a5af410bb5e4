using System.Numerics;
using Vanguard.Engine;
using Vanguard.Engine.Ui;

namespace Vanguard.Game;

/// The interface's shared pictures and colours, so every screen reads the same at a glance.
public static class UiLooks
{
    public static readonly Color Ink = new(24, 28, 40);
    public static readonly Color Panel = new(38, 46, 66, 245);
    public static readonly Color PanelLight = new(58, 70, 98);
    public static readonly Color Dim = new(0, 0, 0, 170);
    public static readonly Color Gold = new(255, 200, 60);
    public static readonly Color Accent = new(80, 170, 255);
    public static readonly Color Good = new(70, 200, 110);
    public static readonly Color Text = new(240, 242, 248);
    public static readonly Color SoftText = new(190, 198, 215);

    public static readonly Picture Solid = new("solid", PictureKind.Solid);
    public static readonly Picture Rounded = new("panel", PictureKind.RoundedPanel);
    public static readonly Picture RoundedSmall = new("panel-small", PictureKind.RoundedPanel) { CornerRadius = 6 };
    public static readonly Picture Circle = new("circle", PictureKind.Circle);
    public static readonly Picture Star = new("star", PictureKind.Star, Gold);
    public static readonly Picture Coin = new("coin", PictureKind.Coin, Gold);
    public static readonly Picture Bar = new("bar", PictureKind.Bar);
    public static readonly Picture Arrow = new("arrow", PictureKind.Arrow, Gold);
    public static readonly Picture Gem = new("gem", PictureKind.Gem);
    public static readonly Picture Energy = new("energy", PictureKind.Energy, Accent);
    public static readonly Picture Check = new("check", PictureKind.Check, Good);
    public static readonly Picture Lock = new("lock", PictureKind.Lock);
    public static readonly Picture Gear = new("gear", PictureKind.Gear);
    public static readonly Picture Gift = new("gift", PictureKind.Gift, Gold);
    public static readonly Picture Heart = new("heart", PictureKind.Heart, new Color(235, 70, 80));
    public static readonly Picture Sword = new("sword", PictureKind.Sword);
    public static readonly Picture Shield = new("shield", PictureKind.Shield);
    public static readonly Picture Ring = new("ring", PictureKind.Ring);
    public static readonly Picture Cross = new("cross", PictureKind.Cross);

    // Bottom-menu looks: the open screen's button is lit, the others sit back.
    public static readonly Picture MenuPressed = new("menu-pressed", PictureKind.RoundedPanel, new Color(255, 196, 70));
    public static readonly Picture MenuHighlighted = new("menu-highlighted", PictureKind.RoundedPanel, new Color(92, 108, 146));
}

/// Small helpers for building interface trees in code.
public static class UiBuild
{
    public static SceneObject Node(SceneObject? parent, string name, out RectTransform rt)
    {
        var o = new SceneObject(name);
        rt = o.AddComponent<RectTransform>();
        if (parent is not null) o.SetParent(parent);
        return o;
    }

    public static SceneObject Node(SceneObject? parent, string name) => Node(parent, name, out _);

    public static RectTransform Rect(this SceneObject o) => o.GetComponent<RectTransform>() ?? o.AddComponent<RectTransform>();

    public static SceneObject Place(this SceneObject o, float ax, float ay, float x, float y, float w, float h)
    {
        o.Rect().Place(new Vector2(ax, ay), new Vector2(x, y), new Vector2(w, h));
        return o;
    }

    public static SceneObject Fill(this SceneObject o, float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        o.Rect().Stretch(left, bottom, right, top);
        return o;
    }

    public static SceneObject Hidden(this SceneObject o)
    {
        o.SetActive(false);
        return o;
    }

    public static Image Image(SceneObject parent, string name, Picture? picture, Color color, bool catchesPointer = false)
    {
        var o = Node(parent, name);
        return AddImage(o, picture, color, catchesPointer);
    }

    public static Image AddImage(SceneObject o, Picture? picture, Color color, bool catchesPointer = true)
    {
        var image = o.AddComponent<Image>();
        image.Picture = picture;
        image.Color = color;
        image.RaycastTarget = catchesPointer;
        return image;
    }

    public static Text Label(SceneObject parent, string name, string content, float size, Color color, TextAlign align = TextAlign.Center, bool bold = false)
    {
        var o = Node(parent, name);
        return AddLabel(o, content, size, color, align, bold);
    }

    public static Text AddLabel(SceneObject o, string content, float size, Color color, TextAlign align = TextAlign.Center, bool bold = false)
    {
        var t = o.AddComponent<Text>();
        t.Content = content;
        t.FontSize = size;
        t.Color = color;
        t.Alignment = align;
        t.Bold = bold;
        t.Outline = true;
        return t;
    }

    /// A labelled button that calls a parameterless method of a behaviour by name.
    public static Button Button(SceneObject parent, string name, string caption, Behaviour? target, string? method, Color color, float fontSize = 24, Picture? picture = null)
    {
        var o = Node(parent, name);
        var image = AddImage(o, picture ?? UiLooks.Rounded, color);
        var button = o.AddComponent<Button>();
        button.TargetGraphic = image;
        button.ClickTarget = target;
        button.ClickMethod = method;
        if (caption.Length > 0)
        {
            var label = Label(o, "Caption", caption, fontSize, UiLooks.Text, TextAlign.Center, bold: true);
            label.SceneObject.Fill(6, 2, 6, 2);
        }
        return button;
    }

    /// A bobbing tutorial marker over a control, hidden until the tutorial shows it.
    public static UIHint2 HintMarker(SceneObject control, float x = 0, float y = 40)
    {
        var o = Node(control, "Hint");
        o.Place(0.5f, 1f, x, y, 44, 44);
        AddImage(o, UiLooks.Circle, UiLooks.Gold, catchesPointer: false);
        var ring = Image(o, "Ring", UiLooks.Ring, Color.White);
        ring.SceneObject.Fill(-6, -6, -6, -6);
        Label(o, "Mark", "!", 30, UiLooks.Ink, TextAlign.Center, bold: true).SceneObject.Fill();
        var hint = o.AddComponent<UIHint2>();
        o.SetActive(false);
        return hint;
    }

    /// A bar: dark track with a horizontal fill on top.
    public static Image FillBar(SceneObject parent, string name, Color fill, out SceneObject track)
    {
        track = Node(parent, name);
        AddImage(track, UiLooks.RoundedSmall, new Color(12, 14, 22, 220), catchesPointer: false);
        var f = Image(track, "Fill", UiLooks.RoundedSmall, fill);
        f.SceneObject.Fill(2, 2, 2, 2);
        f.Fill = FillMethod.Horizontal;
        f.FillAmount = 0;
        return f;
    }

    /// A clipped vertical scroll view; children go into the returned content, which a layout stacks.
    public static ScrollView ScrollArea(SceneObject parent, string name, out SceneObject content, float spacing = 16)
    {
        var view = Node(parent, name);
        var viewport = Node(view, "Viewport", out var viewportRect);
        viewport.Fill();
        viewport.AddComponent<Mask>();
        AddImage(viewport, UiLooks.Solid, new Color(0, 0, 0, 1));
        content = Node(viewport, "Content", out var contentRect);
        contentRect.AnchorMin = contentRect.AnchorMax = contentRect.Pivot = new Vector2(0, 1);
        contentRect.SizeDelta = new Vector2(1240, 10);
        var layout = content.AddComponent<LayoutGroup>();
        layout.Direction = LayoutDirection.Vertical;
        layout.Spacing = spacing;
        layout.Padding = new Vector4(12, 12, 12, 24);
        layout.StretchAcross = true;
        var scroll = view.AddComponent<ScrollView>();
        scroll.Viewport = viewportRect;
        scroll.Content = contentRect;
        scroll.Vertical = true;
        scroll.WheelStep = 80;
        view.AddComponent<FitContentWidth>().Scroll = scroll;
        return scroll;
    }
}

/// Keeps a scroll view's content as wide as its viewport, so lists reflow when the window's shape changes.
public sealed class FitContentWidth : Behaviour
{
    public ScrollView? Scroll;

    protected override void LateUpdate()
    {
        if (!Scroll.Exists() || Scroll.Content is null || Scroll.Viewport is null) return;
        float scale = MathF.Max(Scroll.Viewport.Scale, 1e-6f);
        float width = Scroll.Viewport.Rect.Width / scale;
        if (width > 0 && Scroll.Content.SizeDelta.X != width)
            Scroll.Content.SizeDelta = new System.Numerics.Vector2(width, Scroll.Content.SizeDelta.Y);
    }
}

/// Grows an element to fit the rows of a grid inside it, so a list of cards wraps on a narrow window.
public sealed class FitToGrid : Behaviour
{
    public LayoutGroup? Grid;
    /// Room the element keeps around the grid, in reference pixels.
    public float HorizontalMargin;
    public float VerticalMargin;

    protected override void LateUpdate()
    {
        var rt = SceneObject.GetComponent<RectTransform>();
        if (Grid is null || rt is null) return;
        int count = 0;
        foreach (var child in Grid.SceneObject.Children)
            if (child.ActiveSelf) count++;
        float width = rt.SizeDelta.X - HorizontalMargin - Grid.Padding.X - Grid.Padding.Y;
        int columns = Grid.Columns > 0 ? Grid.Columns : Math.Max(1, (int)((width + Grid.Spacing) / (Grid.CellSize.X + Grid.Spacing)));
        int rows = Math.Max(1, (count + columns - 1) / columns);
        float height = VerticalMargin + Grid.Padding.Z + Grid.Padding.W + rows * (Grid.CellSize.Y + Grid.Spacing) - Grid.Spacing;
        if (rt.SizeDelta.Y != height) rt.SizeDelta = new System.Numerics.Vector2(rt.SizeDelta.X, height);
    }
}

/// Fits the battle end box to what it shows: a defeat has no stars, gold or reward button, so its box
/// closes up under the title instead of keeping their empty band.
public sealed class FitBattleEnd : Behaviour
{
    /// Shown after a won battle only.
    public SceneObject? Victory;
    public RectTransform[] Buttons = [];
    public float Height = 420;
    public float ButtonsY = 96;
    public float DefeatHeight = 220;
    public float DefeatButtonsY = 28;

    protected override void LateUpdate()
    {
        var box = SceneObject.GetComponent<RectTransform>();
        if (box is null) return;
        bool won = Victory.Exists() && Victory.ActiveSelf;
        float height = won ? Height : DefeatHeight;
        float y = won ? ButtonsY : DefeatButtonsY;
        if (box.SizeDelta.Y != height) box.SizeDelta = new Vector2(box.SizeDelta.X, height);
        foreach (var button in Buttons)
            if (button.AnchoredPosition.Y != y) button.AnchoredPosition = new Vector2(button.AnchoredPosition.X, y);
    }
}
