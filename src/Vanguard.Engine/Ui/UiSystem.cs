using System.Numerics;
using Vanguard.Engine.Core;
using Vanguard.Engine.Input;

namespace Vanguard.Engine.Ui;

/// One item of the interface in draw order, with its clip rectangle.
public readonly record struct UiDrawItem(Widget Widget, RectTransform Rect, ScreenRect Clip);

/// Lays out every canvas, keeps the draw order, tests pointer hits and routes clicks, drags and wheel.
public sealed class UiSystem
{
    private readonly World _world;
    private readonly List<UiDrawItem> _drawList = new();
    // The drop-downs among the drawn widgets, with the first item of each: input looks only at these.
    private readonly List<(Dropdown Dropdown, UiDrawItem Item)> _dropdowns = new();
    private readonly List<Canvas> _canvases = new();
    // Every canvas of the world's live objects, so a frame's layout need not search the scenes for them.
    private readonly List<Canvas> _registered = new();
    private long _nextCanvas;
    private Button? _pressed;
    private Button? _hovered;
    private ScrollView? _dragging;
    private Slider? _sliding;
    private Vector2 _lastPointer;
    private Vector2 _pressAt;
    /// How far a press may move, in window pixels, and still be a click.
    public const float TAP_SLOP = 6;
    private bool _pointerWasDown;
    private TextField? _editing;

    internal UiSystem(World world) => _world = world;

    /// Widgets in draw order: parents before children, first sibling first (behind).
    public IReadOnlyList<UiDrawItem> DrawList => _drawList;

    /// Character widths of the fonts the text is drawn with; the window backend replaces the estimate.
    public TextMetrics TextMetrics { get; set; } = EstimatedTextMetrics.Instance;

    /// The widget under the pointer that catches it, topmost first.
    public Widget? HitWidget { get; private set; }

    /// Whether the pointer has moved since the game started: a pointer resting where the window
    /// opened is no player's hand, so nothing lights up under it. The first change does not count:
    /// a window that opens under a resting pointer learns where it is once.
    public bool PointerHasMoved => _pointerMoves >= 2;
    private int _pointerMoves;
    /// <summary>
    /// False until the first ProcessInput, so the starting position is stored without being counted
    /// as a move.
    /// </summary>
    private bool _pointerSeen;
    private Vector2 _lastSeenPointer;

    /// Whether the pointer (mouse, or the first touch) is over an interface widget.
    public bool IsPointerOverWidget => HitWidget is not null;

    /// <summary>
    /// Tests against the draw list of the last Layout, so a widget added since then is not found.
    /// </summary>
    public bool IsPointOverWidget(Vector2 screen) => HitTest(screen) is not null;

    /// The text field being typed in: it owns the keyboard until it is left.
    public TextField? EditingField => _editing;

    /// Starts typing in a field (a click, or the keys' focus reaching it): it takes the keyboard.
    public void BeginEditing(TextField field)
    {
        if (_editing == field) return;
        EndEditing();
        if (!field.Interactable || !field.IsActiveAndEnabled) return;
        _editing = field;
        field.StartedEditing();
        _world.Input.CaptureKeyboard(field);
    }

    /// Stops typing: the keyboard goes back to the game.
    public void EndEditing()
    {
        if (_editing is not { } field) return;
        _editing = null;
        field.IsEditing = false;
        _world.Input.ReleaseKeyboard(field);
    }

    // Typing goes on only in a field still shown and not covered by something drawn over it (a dialog
    // that came up): otherwise the keys would go to a field the player cannot see.
    private bool StillEditable(TextField field)
    {
        if (!field.Exists() || !field.Interactable || !field.IsActiveAndEnabled || !field.SceneObject.ActiveInHierarchy) return false;
        if (field.GetComponent<RectTransform>() is not { } rt) return false;
        var hit = HitTest(rt.ComputedRect.Center);
        for (var o = hit?.SceneObject; o is not null; o = o.Parent)
            if (o == field.SceneObject) return true;
        return false;
    }

    private void TypeIntoField(InputState input)
    {
        if (_editing is not null && !StillEditable(_editing)) EndEditing();
        if (_editing is not { } field) return;
        // A player who picks up the pad has left the keyboard.
        if (input.AnyGamepadButtonDown || field.HandleKeys(input) != TextField.KeysOutcome.Typing) EndEditing();
    }

    /// Refreshes layout now (after a change that must be measured in the same frame).
    public void RefreshLayout() => Layout();

    internal void AddCanvas(Canvas canvas)
    {
        if (canvas.Registered != 0) return;
        canvas.Registered = ++_nextCanvas;
        _registered.Add(canvas);
    }

    /// <summary>
    /// Clearing the number lets the canvas register again; it then gets a higher one and sorts
    /// after its equals.
    /// </summary>
    internal void RemoveCanvas(Canvas canvas)
    {
        if (canvas.Registered == 0) return;
        _registered.Remove(canvas);
        canvas.Registered = 0;
    }

    internal void Layout()
    {
        _drawList.Clear();
        _dropdowns.Clear();
        _canvases.Clear();
        // The shown canvases that no other canvas holds (a canvas inside one is laid out with it).
        for (int i = 0; i < _registered.Count; i++)
        {
            var canvas = _registered[i];
            var o = canvas.SceneObject;
            if (canvas.IsDestroyed || !o.IsLive || (o.Scene != _world.Scenes.ActiveScene && o.Scene != _world.Scenes.Persistent) || !o.ActiveInHierarchy || InsideCanvas(o)) continue;
            _canvases.Add(canvas);
        }
        _canvases.Sort(static (a, b) => a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder) : a.Registered.CompareTo(b.Registered));
        var screen = _world.Screen.Size;
        var full = new ScreenRect(0, 0, screen.X, screen.Y);
        foreach (var canvas in _canvases)
        {
            canvas.ScaleFactor = canvas.ComputeScale(screen);
            LayoutTree(canvas.SceneObject, full, canvas.ScaleFactor, full);
        }
    }

    // The parts of a node the layout reads every frame, found once until the object's components change.
    private static void FindNodeParts(SceneObject o, RectTransform rt)
    {
        rt.NodeVersion = o.ComponentsVersion;
        rt.NodeIsCanvas = o.GetComponent<Canvas>() is not null;
        rt.NodeMask = o.GetComponent<Mask>();
        rt.NodeLayout = o.GetComponent<LayoutGroup>();
        rt.NodeTextField = o.GetComponent<TextField>();
        rt.NodeScroll = o.GetComponent<ScrollView>();
        rt.NodeDropdown = o.GetComponent<Dropdown>();
        rt.NodeWidgets.Clear();
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Widget w) rt.NodeWidgets.Add(w);
    }

    private static bool InsideCanvas(SceneObject o)
    {
        // Starts at the parent, so an object's own canvas does not make it count as nested.
        for (var p = o.Parent; p is not null; p = p.Parent)
            if (p.GetComponent<Canvas>() is not null) return true;
        return false;
    }

    private void LayoutTree(SceneObject o, ScreenRect parentRect, float parentScale, ScreenRect clip)
    {
        if (!o.ActiveSelf) return;
        var rt = o.GetComponent<RectTransform>();
        if (rt is not null && rt.NodeVersion != o.ComponentsVersion) FindNodeParts(o, rt);
        var rect = parentRect;
        float scale = parentScale;
        if (rt is not null && !rt.NodeIsCanvas)
        {
            rt.Recompute(parentRect, parentScale);
            rect = rt.ComputedRect;
            scale = rt.ComputedScale;
        }
        else if (rt is not null)
        {
            rt.ParentRect = parentRect;
            rt.ComputedRect = parentRect;
            rt.ComputedScale = parentScale;
        }
        var childClip = clip;
        if (rt is not null)
        {
            rt.ClipRect = clip;
            var widgets = rt.NodeWidgets;
            int first = _drawList.Count;
            for (int i = 0; i < widgets.Count; i++)
                if (widgets[i] is { Enabled: true, IsDestroyed: false } w) _drawList.Add(new UiDrawItem(w, rt, clip));
            if (rt.NodeDropdown is { IsDestroyed: false } dropdown && _drawList.Count > first) _dropdowns.Add((dropdown, _drawList[first]));
            if (rt.NodeMask is { IsDestroyed: false }) childClip = clip.Intersect(rect);
            if (rt.NodeTextField is { IsDestroyed: false } field) field.Arrange(rect, scale, TextMetrics);
            if (rt.NodeLayout is { IsDestroyed: false } layout) ArrangeChildren(o, layout, rect, scale);
            if (rt.NodeScroll is { IsDestroyed: false } scroll) PrepareScroll(scroll, scale);
        }
        else
        {
            if (o.GetComponent<Mask>() is not null) childClip = clip.Intersect(rect);
            var layout = o.GetComponent<LayoutGroup>();
            if (layout is not null) ArrangeChildren(o, layout, rect, scale);
            var scroll = o.GetComponent<ScrollView>();
            if (scroll is not null) PrepareScroll(scroll, scale);
        }
        var children = o.ChildList;
        for (int i = 0; i < children.Count; i++) LayoutTree(children[i], rect, scale, childClip);
    }

    /// <summary>
    /// Works in reference pixels from the top left corner, with y growing upwards, so lower
    /// children get more negative positions. With top padding 10, spacing 8 and children 40 high, a
    /// column places them at -10 and -58.
    /// </summary>
    private static void ArrangeChildren(SceneObject o, LayoutGroup g, ScreenRect rect, float scale)
    {
        float left = g.Padding.X, right = g.Padding.Y, top = g.Padding.Z, bottom = g.Padding.W;
        float cursor = 0;
        int index = 0;
        // The rectangle is in screen pixels; dividing by the scale gives reference pixels, and the
        // small floor prevents division by zero.
        float innerW = rect.Width / MathF.Max(scale, 1e-6f) - left - right;
        float innerH = rect.Height / MathF.Max(scale, 1e-6f) - top - bottom;
        // n cells need n - 1 gaps, so one spacing is added to the width before dividing: 320 wide
        // with cells of 100 and spacing 8 gives 328 / 108, so 3 columns. At least one column is
        // kept even when a cell is wider than the space.
        int columns = g.Columns > 0 ? g.Columns : Math.Max(1, (int)((innerW + g.Spacing) / (g.CellSize.X + g.Spacing)));
        foreach (var child in o.ChildList)
        {
            if (!child.ActiveSelf) continue;
            var rt = child.GetComponent<RectTransform>();
            if (rt is null) continue;
            // Overwritten on every layout, so anchors and pivot set by hand on an arranged child
            // do not last.
            rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
            rt.Pivot = new Vector2(0, 1);
            switch (g.Direction)
            {
                case LayoutDirection.Vertical:
                    if (g.StretchAcross) rt.SizeDelta = new Vector2(innerW, rt.SizeDelta.Y);
                    rt.AnchoredPosition = new Vector2(left, -(top + cursor));
                    cursor += rt.SizeDelta.Y + g.Spacing;
                    break;
                case LayoutDirection.Horizontal:
                    if (g.StretchAcross) rt.SizeDelta = new Vector2(rt.SizeDelta.X, innerH);
                    rt.AnchoredPosition = new Vector2(left + cursor, -top);
                    cursor += rt.SizeDelta.X + g.Spacing;
                    break;
                default:
                    // With 3 columns, index 4 lands in column 1, row 1. Skipped children do not
                    // raise the index, so they leave no hole.
                    int col = index % columns, row = index / columns;
                    rt.SizeDelta = g.CellSize;
                    rt.AnchoredPosition = new Vector2(left + col * (g.CellSize.X + g.Spacing), -(top + row * (g.CellSize.Y + g.Spacing)));
                    break;
            }
            index++;
        }
        // A layout inside a scroll view grows its own rectangle to its content.
        if (o.GetComponent<RectTransform>() is { } self && o.Parent?.GetComponent<Mask>() is not null)
        {
            // The cursor ends with one spacing too many: two children of 40 with spacing 8 leave
            // it at 96, and the content is 88. The floor at 0 covers a group with no children.
            if (g.Direction == LayoutDirection.Vertical) self.SizeDelta = new Vector2(self.SizeDelta.X, top + bottom + MathF.Max(0, cursor - g.Spacing));
            else if (g.Direction == LayoutDirection.Horizontal) self.SizeDelta = new Vector2(left + right + MathF.Max(0, cursor - g.Spacing), self.SizeDelta.Y);
            else
            {
                // Division rounded up: 7 children in 3 columns make 3 rows.
                int rows = (index + columns - 1) / columns;
                self.SizeDelta = new Vector2(self.SizeDelta.X, top + bottom + rows * (g.CellSize.Y + g.Spacing) - g.Spacing);
            }
        }
    }

    /// <summary>
    /// Places the content from NormalizedPosition and stores the two lengths that
    /// ScrollView.ScrollBy divides by. With content 500 and view 300 the range is 200, so position
    /// 0.5 moves the content 100 up, or 100 left when horizontal.
    /// </summary>
    private static void PrepareScroll(ScrollView s, float scale)
    {
        if (s.Viewport is null || s.Content is null) return;
        var view = s.Viewport.ComputedRect;
        float viewLen = (s.Vertical ? view.Height : view.Width) / MathF.Max(scale, 1e-6f);
        float contentLen = s.Vertical ? s.Content.SizeDelta.Y : s.Content.SizeDelta.X;
        s.ViewLength = viewLen;
        s.ContentLength = contentLen;
        // Content shorter than the view has no range and stays at its start.
        float range = MathF.Max(0, contentLen - viewLen);
        s.Content.AnchorMin = s.Content.AnchorMax = s.Content.Pivot = new Vector2(0, 1);
        s.Content.AnchoredPosition = s.Vertical ? new Vector2(0, range * s.NormalizedPosition) : new Vector2(-range * s.NormalizedPosition, 0);
    }

    /// Topmost widget at a point that catches the pointer, honouring clips.
    public Widget? HitTest(Vector2 p)
    {
        // Goes from the end because later items are drawn in front.
        for (int i = _drawList.Count - 1; i >= 0; i--)
        {
            var item = _drawList[i];
            // Active state is checked again here, since it may have changed after the list was
            // built.
            if (!item.Widget.RaycastTarget || !item.Widget.IsActiveAndEnabled) continue;
            if (item.Rect.ComputedRect.Contains(p) && item.Clip.Contains(p)) return item.Widget;
        }
        return null;
    }

    internal void ProcessInput()
    {
        var input = _world.Input;
        var p = input.PointerPosition;
        bool down = input.TouchCount > 0
            ? input.GetTouch(0).Phase is not (TouchPhase.Ended or TouchPhase.Canceled)
            : input.GetMouseButton(0);
        HitWidget = HitTest(p);
        TypeIntoField(input);
        bool pressedNow = down && !_pointerWasDown;
        // An open drop-down takes the pointer, the wheel and the keys until it closes.
        bool listTook = DropdownInput(p, down);
        // A press in a field starts typing there, with the caret where it landed; a press anywhere else ends it.
        if (pressedNow)
        {
            var field = listTook ? null : FindUp<TextField>(HitWidget);
            if (field is { Interactable: true } && field.IsActiveAndEnabled && field.GetComponent<RectTransform>() is { } fieldRect)
            {
                BeginEditing(field);
                field.PlaceCaretAt(p.X, fieldRect.ComputedRect, fieldRect.Scale, TextMetrics);
            }
            else EndEditing();
        }
        var button = listTook ? null : FindUp<Button>(HitWidget);
        if (_pointerSeen && p != _lastSeenPointer) _pointerMoves++;
        _pointerSeen = true;
        _lastSeenPointer = p;

        if (_hovered != button)
        {
            if (_hovered.Exists()) _hovered.IsHovered = false;
            _hovered = button;
        }
        if (button.Exists()) button.IsHovered = true;

        if (listTook) { _pointerWasDown = down; _lastPointer = p; return; }

        if (down && !_pointerWasDown)
        {
            _pressAt = p;
            _pressed = button is { Interactable: true } ? button : null;
            if (_pressed is not null) _pressed.IsPressed = true;
            _sliding = FindUp<Slider>(HitWidget) is { Interactable: true } slider && slider.IsActiveAndEnabled ? slider : null;
            _dragging = _sliding is null ? FindUp<ScrollView>(HitWidget) : null;
            if (_sliding is not null)
            {
                _sliding.IsDragging = true;
                _sliding.PointerAt(p.X);
            }
        }
        else if (down && _sliding.Exists())
        {
            // A slider follows the pointer until it is let go, wherever the pointer goes.
            if (p != _lastPointer) _sliding.PointerAt(p.X);
        }
        else if (down && _dragging.Exists())
        {
            var delta = p - _lastPointer;
            if (delta != Vector2.Zero)
            {
                float scale = _dragging.Viewport?.Scale ?? 1;
                _dragging.ScrollBy((_dragging.Vertical ? delta.Y : -delta.X) / MathF.Max(scale, 1e-6f));
                // A real drag cancels the press.
                if (_pressed is not null && delta.LengthSquared() > 4) { _pressed.IsPressed = false; _pressed = null; }
            }
        }
        else if (!down && _pointerWasDown)
        {
            var pressed = _pressed;
            _pressed = null;
            _dragging = null;
            if (_sliding.Exists()) _sliding.Release();
            _sliding = null;
            if (pressed.Exists())
            {
                pressed.IsPressed = false;
                // A press that did not move is a click on what it pressed, also when that moved away
                // under the pointer meanwhile (a map label that follows its point as the view glides).
                if (pressed == button || Vector2.Distance(p, _pressAt) <= TAP_SLOP) pressed.Click();
            }
        }
        if (input.MouseWheel != 0 && FindUp<Slider>(HitWidget) is { Interactable: true } wheeled && wheeled.IsActiveAndEnabled)
            wheeled.Nudge(input.MouseWheel > 0 ? 1 : -1);
        else if (input.MouseWheel != 0 && FindUp<ScrollView>(HitWidget) is { } sv)
            sv.ScrollBy(-input.MouseWheel * sv.WheelStep * (sv.Vertical ? 1 : -1));
        _pointerWasDown = down;
        _lastPointer = p;
    }

    // The drop-down whose list a press opened or scrolls, where the press began and its first row then.
    private Dropdown? _listPress;
    private Vector2 _listPressAt;
    private int _listPressFirst;
    private bool _listDragged;
    /// The drop-down last opened: the keyboard opens it again.
    private Dropdown? _focusedDropdown;

    /// The open list of the drop-down drawn by this item, where it lies now.
    public DropdownList? OpenList(Dropdown dropdown)
    {
        foreach (var item in _drawList)
            if (item.Widget.SceneObject == dropdown.SceneObject)
                return dropdown.ListFor(item.Rect.ComputedRect, item.Rect.Scale, _world.Screen.Size);
        return null;
    }

    private bool DropdownInput(Vector2 p, bool down)
    {
        var input = _world.Input;
        Dropdown? open = null;
        UiDrawItem field = default;
        foreach (var (dd, item) in _dropdowns)
            if (dd is { IsExpanded: true })
            {
                if (!dd.IsActiveAndEnabled) { dd.IsExpanded = false; continue; }
                (open, field) = (dd, item);
                break;
            }
        if (open is null)
        {
            _listPress = null;
            bool pressed = down && !_pointerWasDown;
            if (pressed && FindUp<Dropdown>(HitWidget) is { } hit && hit.IsActiveAndEnabled)
            {
                hit.IsExpanded = true;
                _focusedDropdown = hit;
                return true;
            }
            if (pressed) _focusedDropdown = null;
            if (_focusedDropdown.Exists() && _focusedDropdown.IsActiveAndEnabled && (Take(input, Key.Enter) || Take(input, Key.Space) || Take(input, Key.Down)))
            {
                _focusedDropdown.IsExpanded = true;
                return true;
            }
            return false;
        }
        var list = open.ListFor(field.Rect.ComputedRect, field.Rect.Scale, _world.Screen.Size);
        // Over the list the pointer is over the interface: nothing behind it answers.
        if (list.Rect.Contains(p)) HitWidget = field.Widget;
        if (Take(input, Key.Escape)) { open.IsExpanded = false; return true; }
        if (Take(input, Key.Enter) || Take(input, Key.Space)) { open.Pick(open.Highlighted); return true; }
        if (Take(input, Key.Down)) open.MoveHighlight(1);
        if (Take(input, Key.Up)) open.MoveHighlight(-1);
        if (input.MouseWheel != 0 && list.Rect.Contains(p)) open.ScrollRows(input.MouseWheel > 0 ? -1 : 1, list.Rows);
        if (p != _lastPointer && !down && list.RowAt(p) is >= 0 and var hover) open.Highlighted = hover;

        if (down && !_pointerWasDown)
        {
            if (list.Rect.Contains(p))
            {
                (_listPress, _listPressAt, _listPressFirst, _listDragged) = (open, p, open.FirstVisible, false);
                if (list.RowAt(p) is >= 0 and var row) open.Highlighted = row;
            }
            else
            {
                // A press beside the list closes it and does nothing else; on its own field too.
                open.IsExpanded = false;
                _listPress = null;
            }
        }
        else if (down && _listPress == open)
        {
            // A drag over the rows scrolls them, the way a finger moves a list.
            float moved = p.Y - _listPressAt.Y;
            if (MathF.Abs(moved) > list.RowHeight * 0.25f) _listDragged = true;
            if (_listDragged) open.ScrollRows(_listPressFirst + (int)MathF.Round(moved / list.RowHeight) - open.FirstVisible, list.Rows);
        }
        else if (!down && _pointerWasDown && _listPress == open)
        {
            _listPress = null;
            if (!_listDragged && list.RowAt(p) is >= 0 and var row) open.Pick(row);
        }
        return true;
    }

    private static bool Take(InputState input, Key key)
    {
        if (!input.GetKeyDown(key)) return false;
        input.Consume(key);
        return true;
    }

    /// <summary>
    /// Returns the nearest match, starting with the widget's own object. It does not check whether
    /// the component is enabled; callers that care do so.
    /// </summary>
    private static T? FindUp<T>(Widget? w) where T : class
    {
        for (var o = w?.SceneObject; o is not null; o = o.Parent)
        {
            var c = o.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }
}
