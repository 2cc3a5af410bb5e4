using System.Numerics;
using Vanguard.Engine.Core;

namespace Vanguard.Engine.Ui;

/// Screen rectangle in pixels, origin bottom left, y up.
public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;

    public ScreenRect Intersect(ScreenRect o)
    {
        float x0 = MathF.Max(X, o.X), y0 = MathF.Max(Y, o.Y);
        float x1 = MathF.Min(X + Width, o.X + o.Width), y1 = MathF.Min(Y + Height, o.Y + o.Height);
        return new ScreenRect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }
}

/// Layout of an interface element inside its parent: anchors, pivot, offset and size in the
/// canvas's reference pixels. The computed screen rectangle is refreshed every frame.
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition;
    public Vector2 SizeDelta = new(100, 100);

    internal ScreenRect ComputedRect;
    internal ScreenRect ParentRect;
    internal float ComputedScale = 1f;
    internal ScreenRect ClipRect = new(-1e6f, -1e6f, 2e6f, 2e6f);

    // What the layout needs of the object's other components, looked up once per change of them.
    internal int NodeVersion = -1;
    internal bool NodeIsCanvas;
    internal Mask? NodeMask;
    internal LayoutGroup? NodeLayout;
    internal TextField? NodeTextField;
    internal ScrollView? NodeScroll;
    internal Dropdown? NodeDropdown;
    internal List<Widget> NodeWidgets = new();

    // A copy finds its own object's parts.
    internal override void ResetEngineState()
    {
        base.ResetEngineState();
        NodeVersion = -1;
        NodeWidgets = new();
    }

    // A kept copy finds them again too, in the list it had.
    internal override void ResetForReuse(Component template)
    {
        var widgets = NodeWidgets;
        base.ResetForReuse(template);
        widgets.Clear();
        NodeWidgets = widgets;
    }

    /// The rectangle on screen as of the last layout.
    public ScreenRect Rect => ComputedRect;

    /// Canvas scale times the object's own scale: reference pixels to screen pixels.
    public float Scale => ComputedScale;

    public RectTransform? ParentRectTransform => SceneObject.Parent?.GetComponent<RectTransform>();

    /// Stretches to fill the parent, with optional margins in reference pixels.
    public RectTransform Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(-(left + right), -(top + bottom));
        AnchoredPosition = new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f);
        return this;
    }

    /// Anchors at one point of the parent (0..1 each), placed at an offset with a size.
    public RectTransform Place(Vector2 anchor, Vector2 offset, Vector2 size, Vector2? pivot = null)
    {
        AnchorMin = AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        AnchoredPosition = offset;
        SizeDelta = size;
        return this;
    }

    /// Where the pivot is on screen. Setting it moves the element there (follows world points).
    public Vector2 ScreenPosition
    {
        get => new(ComputedRect.X + ComputedRect.Width * Pivot.X, ComputedRect.Y + ComputedRect.Height * Pivot.Y);
        set
        {
            var p = ParentRect;
            float s = ComputedScale <= 0 ? 1 : ComputedScale;
            var anchorMin = new Vector2(p.X + p.Width * AnchorMin.X, p.Y + p.Height * AnchorMin.Y);
            var anchorMax = new Vector2(p.X + p.Width * AnchorMax.X, p.Y + p.Height * AnchorMax.Y);
            var basePivot = anchorMin + (anchorMax - anchorMin) * Pivot;
            AnchoredPosition = (value - basePivot) / s;
            Recompute(p, ParentScaleOf(s));
        }
    }

    private float ParentScaleOf(float own)
    {
        var ls = Transform.LocalScale.X;
        return MathF.Abs(ls) < 1e-6f ? own : own / ls;
    }

    internal void Recompute(ScreenRect parent, float parentScale)
    {
        ParentRect = parent;
        var ls = Transform.LocalScale;
        float scale = parentScale * ls.X;
        ComputedScale = scale;
        var anchorMin = new Vector2(parent.X + parent.Width * AnchorMin.X, parent.Y + parent.Height * AnchorMin.Y);
        var anchorMax = new Vector2(parent.X + parent.Width * AnchorMax.X, parent.Y + parent.Height * AnchorMax.Y);
        var size = (anchorMax - anchorMin) + SizeDelta * parentScale;
        var pivotPos = anchorMin + (anchorMax - anchorMin) * Pivot + AnchoredPosition * parentScale;
        size = new Vector2(size.X * ls.X, size.Y * ls.Y);
        var min = pivotPos - size * Pivot;
        ComputedRect = new ScreenRect(min.X, min.Y, MathF.Max(0, size.X), MathF.Max(0, size.Y));
    }
}
