using System.Numerics;
using Vanguard.Engine.Animation;
using Vanguard.Engine.Core;
using Vanguard.Engine.Rendering;

namespace Vanguard.Engine.Ui;

/// A drawn interface element: colour and whether it catches the pointer.
public abstract class Widget : Behaviour
{
    public Color Color = Color.White;
    public bool RaycastTarget = true;

    public RectTransform? Rect => SceneObject.GetComponent<RectTransform>();
}

public enum TextAlign { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }

public sealed class Text : Widget
{
    public string Content = "";
    /// Size in reference pixels; scaled with the canvas.
    public float FontSize = 24;
    public TextAlign Alignment = TextAlign.Center;
    public bool Bold;
    public bool WordWrap = true;
    /// Draws a dark outline so text reads on any background.
    public bool Outline;
    /// A text too long for its box shrinks, down to this part of its size, before it may spill.
    public float MinFontScale = 0.6f;

    // The last fit, so an unchanged text in an unchanged box is not measured again every frame.
    internal string? FitContent;
    internal TextMetrics? FitMetrics;
    internal float FitBoxWidth, FitBoxHeight, FitSize, FitResult;
    internal bool FitOk;

    public Text() => RaycastTarget = false;

    /// Sets the text (an alias kept short for the rules).
    public string Value
    {
        get => Content;
        set => Content = value ?? "";
    }
}

public enum PictureKind
{
    Solid,
    RoundedPanel,
    Circle,
    Star,
    Heart,
    Lock,
    Arrow,
    Cross,
    Check,
    Gear,
    Bar,
    Ring,
    /// Drawn from the picture's <see cref="Picture.Drawing"/>.
    Drawing,
    /// A render of the picture's <see cref="Picture.Model"/>; its drawing, if any, stands in where
    /// no render can be made.
    Model,
}

/// A picture made in code by the renderer, shared between the images that use it.
public sealed class Picture
{
    public Picture(string name, PictureKind kind, Color? tint = null, int variant = 0)
    {
        Name = name;
        Kind = kind;
        Tint = tint ?? Color.White;
        Variant = variant;
    }

    public Picture(string name, IconDrawing drawing, Color? tint = null) : this(name, PictureKind.Drawing, tint) => Drawing = drawing;

    public Picture(string name, ModelPortrait model, IconDrawing? standIn = null, Color? tint = null) : this(name, PictureKind.Model, tint)
    {
        Model = model;
        Drawing = standIn;
    }

    public string Name { get; }
    public PictureKind Kind { get; }
    public IconDrawing? Drawing { get; }
    public ModelPortrait? Model { get; }
    public Color Tint { get; }
    /// Which of a set of pictures this is (a level badge's number); the renderer does not read it.
    public int Variant { get; }
    /// Corner radius in reference pixels for panels.
    public float CornerRadius { get; init; } = 12;

    public override string ToString() => Name;
}

public enum FillMethod { None, Horizontal, Vertical, Radial360 }

public sealed class Image : Widget
{
    public Picture? Picture;
    public FillMethod Fill = FillMethod.None;
    /// 0..1 part shown when filled.
    public float FillAmount = 1f;
    public bool FillFromEnd;
    public bool PreserveAspect;

    /// The button whose state tints this image: its own, unless that button targets another image.
    public Button? StateButton
    {
        get
        {
            var button = GetComponent<Button>();
            return button is not null && (button.TargetGraphic is null || button.TargetGraphic == this) ? button : null;
        }
    }

    /// The picture drawn now: a button's state picture replaces the resting one.
    public Picture? DrawnPicture => StateButton?.StatePicture ?? Picture;

    /// The colour drawn now: the image's colour, tinted by its button's state and by its picture.
    public Color DrawnColor
    {
        get
        {
            var tint = StateButton is { } button ? Multiply(Color, button.StateTint) : Color;
            return Multiply(tint, DrawnPicture?.Tint ?? Color.White);
        }
    }

    private static Color Multiply(Color a, Color b) => new(
        (byte)(a.R * b.R / 255), (byte)(a.G * b.G / 255), (byte)(a.B * b.B / 255), (byte)(a.A * b.A / 255));
}

/// Clips drawing and pointer hits of its children to its rectangle.
public sealed class Mask : Component;

/// Colours of a button's states.
public struct ButtonColors
{
    public Color Normal, Highlighted, Pressed, Disabled;
    public static ButtonColors Default => new()
    {
        Normal = Color.White,
        Highlighted = new Color(235, 235, 235),
        Pressed = new Color(200, 200, 200),
        Disabled = new Color(150, 150, 150, 200),
    };
}

public enum ButtonState { Normal, Highlighted, Pressed, Disabled }

/// Clickable element. Tints its target image by state, or swaps pictures when they are given.
public sealed class Button : Behaviour
{
    public bool Interactable = true;
    public Image? TargetGraphic;
    public ButtonColors Colors = ButtonColors.Default;
    public Picture? HighlightedPicture, PressedPicture, DisabledPicture;
    /// A persistent binding set by a scene: method name on a behaviour, called on click.
    public Behaviour? ClickTarget;
    public string? ClickMethod;

    private Picture? _normalPicture;

    public event Action? Clicked;

    public bool IsHovered { get; internal set; }
    public bool IsPressed { get; internal set; }

    public ButtonState State => !Interactable ? ButtonState.Disabled : IsPressed ? ButtonState.Pressed : IsHovered ? ButtonState.Highlighted : ButtonState.Normal;

    public void AddListener(Action action) => Clicked += action;
    public void RemoveListener(Action action) => Clicked -= action;
    public void RemoveAllListeners() => Clicked = null;

    /// What a click does; also used by bots and tests that press buttons directly.
    public void Click()
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        if (ClickTarget.Exists() && ClickMethod is not null)
            EntryPoints.Find(ClickTarget.GetType(), ClickMethod)?.Invoke(ClickTarget);
        Clicked?.Invoke();
    }

    protected internal override void Awake()
    {
        TargetGraphic ??= GetComponent<Image>();
        _normalPicture = TargetGraphic?.Picture;
    }

    /// Changes the resting picture (a menu button that shows which screen is open).
    public void SetNormalPicture(Picture? picture)
    {
        _normalPicture = picture;
        if (TargetGraphic is not null) TargetGraphic.Picture = picture;
    }

    /// Colour the renderer multiplies into the target graphic.
    public Color StateTint => State switch
    {
        ButtonState.Disabled => Colors.Disabled,
        ButtonState.Pressed => Colors.Pressed,
        ButtonState.Highlighted => Colors.Highlighted,
        _ => Colors.Normal,
    };

    /// Picture for the current state (falls back to the normal one). The normal one is the target
    /// image's own picture, so code that changes that picture changes the resting look.
    public Picture? StatePicture
    {
        get
        {
            var resting = TargetGraphic?.Picture ?? _normalPicture;
            return State switch
            {
                ButtonState.Disabled => DisabledPicture ?? resting,
                ButtonState.Pressed => PressedPicture ?? resting,
                ButtonState.Highlighted => HighlightedPicture ?? resting,
                _ => resting,
            };
        }
    }

    internal override void ResetEngineState()
    {
        base.ResetEngineState();
        IsHovered = IsPressed = false;
    }
}

/// A scrolled area: Content moves inside Viewport by drag and wheel.
public sealed class ScrollView : Behaviour
{
    public RectTransform? Viewport;
    public RectTransform? Content;
    public bool Horizontal;
    public bool Vertical = true;
    public float WheelStep = 60f;

    /// 0 at the start (top or left), 1 at the end.
    public float NormalizedPosition { get; set; }

    internal float ContentLength, ViewLength;

    public void ScrollBy(float referencePixels)
    {
        float range = MathF.Max(1, ContentLength - ViewLength);
        NormalizedPosition = Math.Clamp(NormalizedPosition + referencePixels / range, 0, 1);
    }
}

/// A pick-one list: shows the chosen option and opens a list of them on click. The open list lies
/// where it fits in the window (below the field, or above it when there is more room there), shows at
/// most <see cref="MaxRows"/> rows and scrolls through the rest, with the wheel, a drag of the pointer
/// over its rows, or the keyboard.
public sealed class Dropdown : Behaviour
{
    public List<string> Options = new();
    public float FontSize = 22;
    private int _value;

    public event Action<int>? ValueChanged;

    private bool _expanded;
    public bool IsExpanded
    {
        get => _expanded;
        set
        {
            if (value && !_expanded)
            {
                Highlighted = _value;
                FirstVisible = 0;
            }
            _expanded = value;
        }
    }

    public int Value
    {
        get => _value;
        set
        {
            int v = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
            if (v == _value) return;
            _value = v;
            ValueChanged?.Invoke(v);
        }
    }

    /// Sets the value without raising the change.
    public void SetValueWithoutNotify(int value) => _value = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);

    public string? SelectedText => _value < Options.Count ? Options[_value] : null;

    /// Height of one option row in reference pixels.
    public float RowHeight = 40;
    /// The most rows the open list shows at once; the rest scroll.
    public int MaxRows = 8;
    /// The row the keyboard (or the pointer over the list) points at.
    public int Highlighted { get; set; }
    /// The first row in view while the list holds more than it shows.
    public int FirstVisible { get; set; }

    /// Room kept between the open list and the window's edges, in window pixels.
    public const float EDGE_MARGIN = 8;

    /// The open list's looks: an opaque ground, its rim, the pointed-at row, the options and the chosen one.
    public Color ListColor = new(34, 38, 56);
    public Color ListEdgeColor = new(120, 136, 180);
    public Color RowLitColor = new(72, 98, 170);
    public Color OptionColor = new(240, 236, 226);
    public Color ChosenColor = new(255, 200, 60);

    /// Where the open list lies for a field at this screen rectangle (y up): below the field when all
    /// its rows fit there, above when they fit there instead, otherwise on the roomier side with as
    /// many rows as fit. The first visible row is kept so the highlighted one is in view.
    public DropdownList ListFor(ScreenRect field, float scale, Vector2 screen)
    {
        float row = RowHeight * scale;
        int count = Options.Count;
        float below = field.Y - EDGE_MARGIN, above = screen.Y - EDGE_MARGIN - (field.Y + field.Height);
        int fitBelow = (int)MathF.Floor(below / row), fitAbove = (int)MathF.Floor(above / row);
        int want = Math.Min(count, Math.Max(1, MaxRows));
        bool up;
        if (fitBelow >= want) up = false;
        else if (fitAbove >= want) up = true;
        else up = fitAbove > fitBelow;
        int rows = Math.Clamp(Math.Min(want, up ? fitAbove : fitBelow), count == 0 ? 0 : 1, Math.Max(count, 1));
        FirstVisible = Math.Clamp(FirstVisible, 0, Math.Max(0, count - rows));
        if (Highlighted < FirstVisible) FirstVisible = Highlighted;
        else if (Highlighted >= FirstVisible + rows) FirstVisible = Highlighted - rows + 1;
        FirstVisible = Math.Clamp(FirstVisible, 0, Math.Max(0, count - rows));
        float height = rows * row;
        float y = up ? field.Y + field.Height : field.Y - height;
        // A window too small for even one row below or above: keep the list inside it all the same.
        y = Math.Clamp(y, Math.Min(EDGE_MARGIN, screen.Y - height), MathF.Max(EDGE_MARGIN, screen.Y - EDGE_MARGIN - height));
        float width = MathF.Min(field.Width, screen.X - 2 * EDGE_MARGIN);
        float x = Math.Clamp(field.X, EDGE_MARGIN, MathF.Max(EDGE_MARGIN, screen.X - EDGE_MARGIN - width));
        return new DropdownList(new ScreenRect(x, y, width, height), row, FirstVisible, rows, up);
    }

    /// Scrolls the open list by whole rows.
    public void ScrollRows(int rows, int visible)
    {
        FirstVisible = Math.Clamp(FirstVisible + rows, 0, Math.Max(0, Options.Count - visible));
        Highlighted = Math.Clamp(Highlighted, FirstVisible, FirstVisible + Math.Max(0, visible - 1));
    }

    /// Moves the highlight by rows (the list follows it); Enter then picks it.
    public void MoveHighlight(int rows)
    {
        if (Options.Count == 0) return;
        Highlighted = Math.Clamp(Highlighted + rows, 0, Options.Count - 1);
    }

    /// Picks an option and closes the list.
    public void Pick(int index)
    {
        IsExpanded = false;
        Value = index;
    }
}

/// The open list of a drop-down on screen (y up): its rectangle, a row's height and the rows in view.
public readonly record struct DropdownList(ScreenRect Rect, float RowHeight, int First, int Rows, bool OpensUp)
{
    /// The screen rectangle of the option at this index, when it is in view.
    public ScreenRect RowRect(int index) => new(Rect.X, Rect.Y + Rect.Height - RowHeight * (index - First + 1), Rect.Width, RowHeight);

    /// The option under a point, or -1.
    public int RowAt(Vector2 p)
    {
        if (!Rect.Contains(p)) return -1;
        int i = First + (int)((Rect.Y + Rect.Height - p.Y) / RowHeight);
        return i < First + Rows ? i : -1;
    }
}

public enum LayoutDirection { Horizontal, Vertical, Grid }

/// Arranges the shown children in a row, a column or a grid.
public sealed class LayoutGroup : Component
{
    public LayoutDirection Direction = LayoutDirection.Vertical;
    public float Spacing = 8;
    public Vector4 Padding; // left, right, top, bottom
    public Vector2 CellSize = new(100, 100);
    /// Children keep their own size in the layout direction; set to stretch them across.
    public bool StretchAcross = true;
    /// Grid columns; 0 fits as many as the width allows.
    public int Columns;
}
