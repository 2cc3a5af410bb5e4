using System.Numerics;
using Vanguard.Engine.Audio;
using Vanguard.Engine.Core;
using Vanguard.Engine.Rendering;
using Vanguard.Engine.Ui;
using Vanguard.Game.Lang;
using Vanguard.Game.Services;

namespace Vanguard.Game.Ui;

/// The interface's sounds, by their names in the sound bank; without them the players stay silent.
public static class UiSoundNames
{
    public const string COIN = SoundBank.COIN;
    public const string STAR_LOST = SoundBank.STAR_LOST;
    public const string VICTORY = SoundBank.VICTORY;
    public const string CLICK = SoundBank.CLICK;
    public const string CONFIRM = SoundBank.CONFIRM;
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

    /// A player's text by its key in content/lang: a label made with it follows the language.
    public static TextKey Key(string key) => new(key, default);
    public static TextKey Key(string key, TextArg a) => new(key, new TextArgs(a));
    public static TextKey Key(string key, TextArg a, TextArg b) => new(key, new TextArgs(a, b));
    public static TextKey Key(string key, TextArg a, TextArg b, TextArg c) => new(key, new TextArgs(a, b, c));

    public static Text Label(SceneObject parent, string name, TextKey text, float size, Color color, TextAlign align = TextAlign.Center, bool bold = false)
        => Label(parent, name, "", size, color, align, bold).Localize(text.Key, text.Args);

    public static Text AddLabel(SceneObject o, TextKey text, float size, Color color, TextAlign align = TextAlign.Center, bool bold = false)
        => AddLabel(o, "", size, color, align, bold).Localize(text.Key, text.Args);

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

    /// A labelled button that calls a parameterless method of a behaviour, named with nameof so a
    /// rename cannot leave it dead; the binding follows the behaviour when a template is copied.
    /// A button whose caption is a player's text by key.
    public static Button Button(SceneObject parent, string name, TextKey caption, Behaviour? target, string? method, Color color, float fontSize = UiFonts.Button, Picture? picture = null)
    {
        var button = Button(parent, name, "", target, method, color, fontSize, picture);
        Caption(Label(button.SceneObject, "Caption", caption, fontSize, UiLooks.Text, TextAlign.Center, bold: true));
        return button;
    }

    private static void Caption(Text label) => label.SceneObject.Fill(6, 2, 6, 2);

    /// A button with a caption shown as it is (a symbol or a number).
    public static Button Button(SceneObject parent, string name, string caption, Behaviour? target, string? method, Color color, float fontSize = UiFonts.Button, Picture? picture = null)
    {
        var o = Node(parent, name);
        var image = AddImage(o, picture ?? UiLooks.Rounded, color);
        var button = o.AddComponent<Button>();
        button.TargetGraphic = image;
        button.ClickTarget = target;
        button.ClickMethod = method;
        if (caption.Length > 0) Caption(Label(o, "Caption", caption, fontSize, UiLooks.Text, TextAlign.Center, bold: true));
        return button;
    }

    /// Makes a whole element a button over its picture: a card or a hint that answers a tap.
    public static Button Tappable(SceneObject o, Image graphic, Behaviour target, string method)
    {
        var button = o.AddComponent<Button>();
        button.TargetGraphic = graphic;
        button.ClickTarget = target;
        button.ClickMethod = method;
        return button;
    }

    /// A bobbing tutorial marker over a control, hidden until the tutorial shows it.
    // The marker's size and how far it bobs; above a control it stands this high, so that even at the
    // low end of its bob it stays clear of the control's label.
    private const float HINT_SIZE = 44;
    private const float HINT_BOB = 20;
    public const float HINT_ABOVE = HINT_SIZE / 2 + HINT_BOB + 4;

    /// The tutorial's marker over a control, bobbing down towards it.
    public static UIHint2 HintMarker(SceneObject control, float x = 0, float y = HINT_ABOVE)
        => HintMarker(control, new Vector2(0.5f, 1f), new Vector2(x, y), new Vector3(0, -HINT_BOB, 0));

    /// The tutorial's marker beside a control's right edge, bobbing towards it and stopping short of it.
    public static UIHint2 HintMarkerBeside(SceneObject control)
        => HintMarker(control, new Vector2(1f, 0.5f), new Vector2(HINT_SIZE / 2 + HINT_BOB + 6, 0), new Vector3(-HINT_BOB, 0, 0));

    /// The tutorial's marker under a control, bobbing up towards it: for a control with another one above it.
    public static UIHint2 HintMarkerBelow(SceneObject control)
        => HintMarker(control, new Vector2(0.5f, 0f), new Vector2(0, -HINT_ABOVE), new Vector3(0, HINT_BOB, 0));

    private static UIHint2 HintMarker(SceneObject control, Vector2 anchor, Vector2 position, Vector3 bob)
    {
        var o = Node(control, "Hint");
        // Placed by its centre, so the distances above are from the control's edge to the marker's middle.
        o.Place(anchor.X, anchor.Y, position.X, position.Y, HINT_SIZE, HINT_SIZE).Rect().Pivot = new Vector2(0.5f, 0.5f);
        var disc = AddImage(o, UiLooks.Circle, UiLooks.Gold, catchesPointer: true);
        // A click on the mark is a click on what it marks.
        var pass = o.AddComponent<HintClick>();
        pass.Target = control;
        Tappable(o, disc, pass, nameof(HintClick.PressTarget));
        var ring = Image(o, "Ring", UiLooks.Ring, Color.White);
        ring.SceneObject.Fill(-6, -6, -6, -6);
        Label(o, "Mark", "!", UiFonts.Heading, UiLooks.Ink, TextAlign.Center, bold: true).SceneObject.Fill();
        var hint = o.AddComponent<UIHint2>();
        hint._offset = bob;
        o.SetActive(false);
        return hint;
    }

    /// A bar: dark track with a horizontal fill on top.
    public static Image FillBar(SceneObject parent, string name, Color fill, out SceneObject track)
    {
        track = Node(parent, name);
        AddImage(track, UiLooks.RoundedSmall, UiLooks.Track, catchesPointer: false);
        var f = Image(track, "Fill", UiLooks.RoundedSmall, fill);
        f.SceneObject.Fill(2, 2, 2, 2);
        f.Fill = FillMethod.Horizontal;
        f.FillAmount = 0;
        return f;
    }

    /// A clipped vertical scroll view; children go into the returned content, which a layout stacks.
    public static ScrollView ScrollArea(SceneObject parent, string name, out SceneObject content, float spacing = UiMetrics.LIST_GAP)
    {
        var view = Node(parent, name);
        var viewport = Node(view, "Viewport", out var viewportRect);
        viewport.Fill();
        viewport.AddComponent<Mask>();
        AddImage(viewport, UiLooks.Solid, UiLooks.Invisible);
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

    /// A row of three stars.
    public static SceneObject StarRow(SceneObject parent, string name, float size)
    {
        var row = Node(parent, name);
        var layout = row.AddComponent<LayoutGroup>();
        layout.Direction = LayoutDirection.Horizontal;
        layout.Spacing = UiMetrics.STAR_GAP;
        layout.StretchAcross = false;
        for (int i = 0; i < 3; i++)
        {
            var star = Image(row, "Star" + (i + 1), UiLooks.Star, Color.White);
            star.SceneObject.Rect().SizeDelta = new Vector2(size, size);
        }
        return row;
    }

    /// A hub screen: the room between the head bar and the bottom menu.
    public static SceneObject HubScreen(SceneObject root, string name)
    {
        var screen = Node(root, name).Fill(0, UiMetrics.FOOT_HEIGHT, 0, UiMetrics.HEAD_HEIGHT).Hidden();
        AddImage(screen, UiLooks.Solid, UiLooks.ScreenBackground);
        return screen;
    }

    /// A dialog over a dimmed window; its contents go into the returned box.
    public static SceneObject Modal(SceneObject root, string name, float w, float h, out SceneObject box)
    {
        var modal = Node(root, name).Fill().Hidden();
        AddImage(modal, UiLooks.Solid, UiLooks.Dim);
        box = Node(modal, "Box").Place(0.5f, 0.5f, 0, 0, w, h);
        AddImage(box, UiLooks.Rounded, UiLooks.Panel);
        return modal;
    }

    /// A field the player types into: a dark plate, the text from its left, a hint shown while it is
    /// empty, and a caret while it is typed in.
    public static TextField TextField(SceneObject parent, string name, TextKey hint, float size, int maxLength, bool masked = false)
    {
        var o = Node(parent, name);
        AddImage(o, UiLooks.RoundedSmall, UiLooks.Track);
        o.AddComponent<Mask>();
        var field = o.AddComponent<TextField>();
        field.MaxLength = maxLength;
        field.Masked = masked;
        var text = Label(o, "Text", "", size, UiLooks.Text, TextAlign.Left);
        text.Outline = false;
        var placeholder = Label(o, "Hint", hint, size, UiLooks.SoftText, TextAlign.Left);
        placeholder.Outline = false;
        placeholder.SceneObject.Fill(field.Padding, 0, field.Padding, 0);
        var caret = Image(o, "Caret", UiLooks.Solid, UiLooks.Gold);
        caret.SceneObject.SetActive(false);
        field.TextComponent = text;
        field.Placeholder = placeholder;
        field.Caret = caret;
        return field;
    }

    /// The round close button on a dialog box's corner.
    public static Button CloseButton(SceneObject box, Behaviour target, string method)
    {
        var close = Button(box, "Close", "", target, method, UiLooks.Close, UiFonts.Body, UiLooks.Circle);
        close.SceneObject.Place(1, 1, 14, 14, UiMetrics.CloseButton.X, UiMetrics.CloseButton.Y);
        Image(close.SceneObject, "X", UiLooks.Cross, Color.White).SceneObject.Fill(12, 12, 12, 12);
        return close;
    }

    /// The interface's action sound on an object: the clip, then the click.
    public static void ActionSoundOn(World world, SceneObject carrier, string clip)
    {
        carrier.AddComponent<AudioSource>();
        var sounds = carrier.AddComponent<UiSounds>();
        sounds.Clip1 = world.Audio.GetClip(clip);
    }

    /// An effect sound on an interface object that must outlive its sound.
    public static void EffectSoundOn(World world, SceneObject carrier, string clip)
    {
        carrier.AddComponent<AudioSource>();
        var sounds = carrier.AddComponent<EffectSounds>();
        sounds.DelayToDestroy = 0;
        sounds.EffectSound = world.Audio.GetClip(clip);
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
    /// The reward button, shown only while an ad could be watched for it.
    public SceneObject? Reward;
    public RectTransform[] Buttons = [];
    public float Height = 420;
    public float ButtonsY = 96;
    public float NoRewardHeight = 368;
    public float NoRewardButtonsY = 28;
    public float DefeatHeight = 276;
    public float DefeatButtonsY = 28;

    protected override void LateUpdate()
    {
        var box = SceneObject.GetComponent<RectTransform>();
        if (box is null) return;
        bool won = Victory.Exists() && Victory.ActiveSelf;
        bool reward = Reward.Exists() && Reward.ActiveSelf;
        float height = !won ? DefeatHeight : reward ? Height : NoRewardHeight;
        float y = !won ? DefeatButtonsY : reward ? ButtonsY : NoRewardButtonsY;
        if (box.SizeDelta.Y != height) box.SizeDelta = new Vector2(box.SizeDelta.X, height);
        foreach (var button in Buttons)
            if (button.AnchoredPosition.Y != y) button.AnchoredPosition = new Vector2(button.AnchoredPosition.X, y);
    }
}

/// Makes a wrapped text's box as tall as its lines at the width it is given, so a list that scrolls
/// the text ends where the text does, in any language and at any window size.
public sealed class FitTextHeight : Behaviour
{
    // Room under the last line, in reference pixels.
    public float Bottom = 8;

    private string? _measured;
    private float _width, _size;
    private TextMetrics? _metrics;

    protected override void LateUpdate()
    {
        var text = GetComponent<Text>();
        var rt = SceneObject.GetComponent<RectTransform>();
        if (text is null || rt is null) return;
        float scale = MathF.Max(rt.Scale, 1e-6f);
        float width = rt.Rect.Width, size = text.FontSize * scale;
        var metrics = World.Ui.TextMetrics;
        if (width <= 0 || ReferenceEquals(_measured, text.Content) && _width == width && _size == size && ReferenceEquals(_metrics, metrics)) return;
        (_measured, _width, _size, _metrics) = (text.Content, width, size, metrics);
        Span<TextLine> lines = stackalloc TextLine[TextLayout.MAX_LINES];
        var needs = TextLayout.Measure(text.Content, metrics, size, text.Bold, text.WordWrap ? width : float.MaxValue, lines, out _);
        float height = needs.Y / scale + Bottom;
        if (rt.SizeDelta.Y != height) rt.SizeDelta = new System.Numerics.Vector2(rt.SizeDelta.X, height);
    }
}
