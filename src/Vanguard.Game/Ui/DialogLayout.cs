using System.Numerics;
using Vanguard.Engine.Core;
using Vanguard.Engine.Ui;

namespace Vanguard.Game.Ui;

/// Lays out a dialog box for the window it is in: its wide arrangement in a wide window, its tall
/// one in a tall window, and shrinks the box when even that would not fit inside the window with a
/// margin, so no part of it (its close button included) leaves the screen.
public sealed class DialogLayout : Behaviour
{
    /// Room kept between the box and the window's edges, in reference pixels.
    public const float MARGIN = 16;

    /// The box's size in each arrangement, and what each arrangement places.
    public Vector2 WideSize, TallSize;
    public Action? Wide, Tall;
    /// Extra room the box needs beyond its size (a close button over its corner), in reference pixels.
    public float Overhang;

    private bool? _tall;

    public bool IsTall => _tall == true;

    protected override void LateUpdate() => Apply();

    /// Picks and places the arrangement for the window now (also before the first frame shows it).
    public void Apply()
    {
        var box = SceneObject.GetComponent<RectTransform>();
        var parent = SceneObject.Parent?.GetComponent<RectTransform>();
        if (box is null || parent is null) return;
        float parentScale = parent.Scale > 0 ? parent.Scale : 1;
        var room = new Vector2(parent.Rect.Width, parent.Rect.Height) / parentScale;
        if (room.X <= 0 || room.Y <= 0) return;
        bool tall = room.Y > room.X && TallSize != Vector2.Zero;
        if (tall != _tall)
        {
            _tall = tall;
            (tall ? Tall : Wide)?.Invoke();
        }
        var size = tall ? TallSize : WideSize;
        box.SizeDelta = size;
        float edge = 2 * (MARGIN + Overhang);
        float scale = MathF.Min(1, MathF.Min((room.X - edge) / size.X, (room.Y - edge) / size.Y));
        scale = MathF.Max(0.2f, scale);
        if (Transform.LocalScale.X != scale) Transform.LocalScale = new Vector3(scale, scale, 1);
    }
}
