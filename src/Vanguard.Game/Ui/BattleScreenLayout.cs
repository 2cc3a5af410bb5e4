using System.Numerics;
using Vanguard.Engine.Core;
using Vanguard.Engine.Ui;
using Vanguard.Game.Board;

namespace Vanguard.Game.Ui;

/// How a battle shares the window between its bars and the scene: the bars along the top and the
/// bottom edge, the board and the field in what is left. The camera and the battle's bars both read
/// it, so they agree at every window shape.
public static class BattleScreenLayout
{
    /// Height of the top bars (mana, bonus, stars, waves, speed and pause), reference pixels.
    public const float TOP_BARS = 112;
    /// Height of the bottom row (shuffle).
    public const float BOTTOM_BARS = 84;
    /// Space between the fitted scene and the bars or the window's edge, in pixels.
    public const float SCENE_MARGIN = 12;

    /// A window taller than wide stacks the board under the field.
    public static bool IsPortrait(Vector2 screen) => screen.Y > screen.X;

    /// The scale of the hub's canvas in a window of this size (its defaults without a hub).
    public static float InterfaceScale(World world, Vector2 screen)
    {
        var canvas = CanvasManager.Instance?.Canvas;
        return canvas.Exists()
            ? canvas.ComputeScale(screen)
            : Canvas.ScaleFor(screen, UiMetrics.Reference, 0.5f, UiMetrics.MinimumCanvas);
    }

    /// The part of the window where the board and the field are shown.
    public static ScreenArea FieldArea(Vector2 screen, float interfaceScale)
    {
        float bottom = MathF.Min(BOTTOM_BARS * interfaceScale + SCENE_MARGIN, screen.Y * 0.3f);
        float top = MathF.Max(screen.Y - TOP_BARS * interfaceScale - SCENE_MARGIN, screen.Y * 0.7f);
        return new ScreenArea(SCENE_MARGIN, bottom, screen.X - SCENE_MARGIN, top);
    }
}
