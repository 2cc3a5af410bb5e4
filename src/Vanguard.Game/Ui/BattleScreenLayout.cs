using System.Numerics;
using Vanguard.Engine.Core;
using Vanguard.Engine.Ui;
using Vanguard.Game.Board;

namespace Vanguard.Game.Ui;

/// How a battle shares the window: the board and the field each in a view of its own, the board
/// beside the field in a wide window (left) and under it in a tall one, the bars over them. The
/// cameras and the battle's bars both read it, so they agree at every window shape.
public static class BattleScreenLayout
{
    /// Height of the top bars over the field (stars, waves, speed and pause), reference pixels.
    public const float TOP_BARS = 80;
    /// Height of the plates over the board (mana and bonus).
    public const float BOARD_BARS = 100;
    /// Height of the row under the board in a tall window (shuffle).
    public const float BOTTOM_BARS = 68;
    /// Space between the fitted scene and the bars or the window's edge, in pixels.
    public const float SCENE_MARGIN = 12;
    /// The board's view takes at most this share of a wide window's width or a tall one's height.
    public const float MAX_BOARD_SHARE_WIDE = 0.45f, MAX_BOARD_SHARE_TALL = 0.44f;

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

    /// The views of a window of this size: the board's as wide as the board's picture needs (its
    /// width over its height, as its camera sees it), the field's the rest.
    public static BattleViewLayout Views(Vector2 screen, float interfaceScale, float boardAspect)
    {
        float m = SCENE_MARGIN;
        float w = MathF.Max(1, screen.X), h = MathF.Max(1, screen.Y);
        boardAspect = Math.Clamp(boardAspect, 0.3f, 3f);
        if (!IsPortrait(screen))
        {
            // The shuffle button sits in the field's corner beside the board, so the board reaches
            // down to the window's edge.
            float top = MathF.Min(BOARD_BARS * interfaceScale, h * 0.25f);
            float bottom = 0;
            float tall = MathF.Max(1, h - top - bottom - 2 * m);
            float panel = MathF.Min(boardAspect * tall + 2 * m, w * MAX_BOARD_SHARE_WIDE);
            var boardPanel = new ScreenArea(0, 0, panel, h);
            var fieldPanel = new ScreenArea(panel, 0, w, h);
            float fieldTop = MathF.Min(TOP_BARS * interfaceScale, h * 0.25f);
            return new BattleViewLayout(false, boardPanel, new ScreenArea(m, bottom + m, panel - m, h - top - m),
                fieldPanel, new ScreenArea(panel + m, m, w - m, h - fieldTop - m));
        }
        else
        {
            float top = MathF.Min((TOP_BARS + BOARD_BARS * 0.5f) * interfaceScale, h * 0.2f);
            float bottom = MathF.Min(BOTTOM_BARS * interfaceScale, h * 0.12f);
            float wide = MathF.Max(1, w - 2 * m);
            float panel = MathF.Min(wide / boardAspect + bottom + 2 * m, h * MAX_BOARD_SHARE_TALL);
            var boardPanel = new ScreenArea(0, 0, w, panel);
            var fieldPanel = new ScreenArea(0, panel, w, h);
            return new BattleViewLayout(true, boardPanel, new ScreenArea(m, bottom + m, w - m, panel - m),
                fieldPanel, new ScreenArea(m, panel + m, w - m, h - top - m));
        }
    }
}

/// Where a battle's views lie in the window (pixels, origin bottom left): each view's part of the
/// window, and the area in it that its camera fills with the board or the field.
public readonly record struct BattleViewLayout(bool Portrait, ScreenArea BoardPanel, ScreenArea BoardArea, ScreenArea FieldPanel, ScreenArea FieldArea);
