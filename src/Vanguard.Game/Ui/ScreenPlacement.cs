using System.Numerics;
using Vanguard.Game.Board;
using Vanguard.Engine.Core;
using Vanguard.Engine.Ui;

namespace Vanguard.Game.Ui;

/// Puts interface elements at screen pixels and finds where scene objects are on screen.
public static class ScreenPlacement
{
    /// Anchors the element at its parent's bottom left and moves its pivot to a screen point.
    /// Valid before the first layout, since it only needs the canvas scale.
    public static void SetScreenPosition(RectTransform rt, Vector2 screen)
    {
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        float scale = CanvasScale(rt.SceneObject);
        rt.AnchoredPosition = screen / scale;
    }

    /// The screen point of an element placed by <see cref="SetScreenPosition"/>.
    public static Vector2 GetScreenPosition(RectTransform rt) => rt.AnchoredPosition * CanvasScale(rt.SceneObject);

    public static float CanvasScale(SceneObject? o)
    {
        var canvas = o?.GetComponentInParent<Canvas>();
        float s = canvas?.ScaleFactor ?? 1f;
        return s <= 0 ? 1f : s;
    }

    /// Where an object is on screen: its rectangle's pivot for interface objects, the projection of
    /// the camera that shows it for world objects, the screen centre when neither is available.
    public static Vector2 ScreenPointOf(SceneObject? target, World world, Vector3 worldOffset = default)
    {
        if (!target.Exists()) return world.Screen.Size * 0.5f;
        var rt = target.GetComponent<RectTransform>();
        if (rt is not null) return rt.ScreenPosition;
        var cam = BattleViews.Of(world, target.Transform.Position);
        if (!cam.Exists()) return world.Screen.Size * 0.5f;
        var p = cam.WorldToScreenPoint(target.Transform.Position + worldOffset);
        return new Vector2(p.X, p.Y);
    }
}
