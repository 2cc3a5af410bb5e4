/*
 * Shows a localized tip beside a registered control once the pointer has stayed on it long enough.
 * Add fills the list; each LateUpdate asks Under which control the pointer is on, and a change of
 * control hides the panel and restarts the wait. ShownKey holds the text on screen and keeps Show
 * from running again every frame.
 */
using System.Numerics;
using Vanguard.Engine.Core;
using Vanguard.Engine.Ui;
using Vanguard.Game.Lang;

namespace Vanguard.Game.Ui;

/// Explains a control when the pointer rests on it: one small panel, under the control, with its text.
public sealed class HoverTips : Behaviour
{
    public const float DELAY_SECONDS = 0.35f;
    /// Gap between the control and its tip, in reference pixels.
    public const float GAP = 6f;

    public RectTransform? Panel;
    public Text? Label;

    private readonly List<(RectTransform Target, string Key)> _tips = new();
    private RectTransform? _over;
    private float _rested;

    public string? ShownKey { get; private set; }

    /// The controls and their texts, in the order they were added.
    public IReadOnlyList<(RectTransform Target, string Key)> Tips => _tips;

    public void Add(SceneObject target, string key) => _tips.Add((target.Rect(), key));

    protected override void LateUpdate()
    {
        var over = Under(Input.PointerPosition, out var key);
        if (over != _over)
        {
            _over = over;
            _rested = 0;
            Hide();
        }
        if (over is null) return;
        // Unscaled time, so a tip still appears while game time is stopped.
        _rested += Time.UnscaledDeltaTime;
        if (_rested >= DELAY_SECONDS && ShownKey != key) Show(over, key!);
    }

    private RectTransform? Under(Vector2 pointer, out string? key)
    {
        // The first match wins, so where two controls overlap, the one added earlier gives the
        // tip.
        foreach (var (target, k) in _tips)
        {
            if (!target.Exists() || !target.SceneObject.ActiveInHierarchy || !target.Rect.Contains(pointer)) continue;
            key = k;
            return target;
        }
        key = null;
        return null;
    }

    public void Show(RectTransform target, string key)
    {
        if (!Panel.Exists() || !Label.Exists()) return;
        ShownKey = key;
        Label.Localize(key);
        Panel.SceneObject.SetActive(true);
        // Under the control, kept inside the window.
        float scale = ScreenPlacement.CanvasScale(Panel.SceneObject);
        var size = Panel.SizeDelta * scale;
        var r = target.Rect;
        var screen = World.Screen.Size;
        // Without the inner Max, a panel wider than the window would make Clamp throw, its upper
        // bound falling below 0.
        float x = Math.Clamp(r.X, 0, MathF.Max(0, screen.X - size.X));
        float top = r.Y - GAP * scale;
        // Y grows upward and top is the panel's upper edge. At scale 1, a control at Y 20 and 40
        // high with a 30 high panel gives 14, too low to fit, so the tip goes above it: 20 + 40 +
        // 6 + 30 = 96.
        if (top - size.Y < 0) top = r.Y + r.Height + GAP * scale + size.Y;
        Panel.Pivot = new Vector2(0, 1);
        ScreenPlacement.SetScreenPosition(Panel, new Vector2(x, top));
    }

    private void Hide()
    {
        ShownKey = null;
        if (Panel.Exists()) Panel.SceneObject.SetActive(false);
    }

    protected override void OnDisable() => Hide();
}
