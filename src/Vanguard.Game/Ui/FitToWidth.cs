using System.Numerics;
using Vanguard.Engine.Core;
using Vanguard.Engine.Ui;

namespace Vanguard.Game.Ui;

/// Shrinks its element so a design wider than its parent (a scene laid out for a wide window) fits
/// a narrow one whole, keeping the element's proportions; it never grows past its own size.
public sealed class FitToWidth : Behaviour
{
    /// The width the element needs, in reference pixels.
    public float DesignWidth = 1000;

    protected override void LateUpdate()
    {
        var parent = SceneObject.Parent?.GetComponent<RectTransform>();
        var own = SceneObject.GetComponent<RectTransform>();
        if (parent is null || own is null || parent.Scale <= 0) return;
        float room = parent.Rect.Width / parent.Scale;
        float scale = Math.Clamp(room / DesignWidth, 0.1f, 1f);
        if (Transform.LocalScale.X != scale) Transform.LocalScale = new Vector3(scale, scale, 1);
    }
}
