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

/// A pick-one list: shows the chosen option and opens a list of them on click.
public sealed class Dropdown : Behaviour
{
    public List<string> Options = new();
    public float FontSize = 22;
    private int _value;

    public event Action<int>? ValueChanged;

    public bool IsExpanded { get; set; }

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
