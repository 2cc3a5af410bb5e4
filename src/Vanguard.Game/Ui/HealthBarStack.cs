using System.Numerics;
using Vanguard.Game.Board;

namespace Vanguard.Game.Ui;

/// Keeps the health bars of a crowd apart: each bar placed in a frame is lifted above any bar placed
/// before it that it would cover, so every level badge and fill stays readable.
public sealed class HealthBarStack
{
    /// Space between two stacked bars, in pixels at the interface's scale.
    public const float GAP = 2f;

    private readonly List<(Vector2 Min, Vector2 Max)> _placed = new();
    private long _frame = -1;

    /// Where a bar of this size (pixels) wanting to sit centred on that point goes this frame.
    public Vector2 Place(Vector2 wanted, Vector2 size, long frame, float scale)
    {
        if (frame != _frame)
        {
            _frame = frame;
            _placed.Clear();
        }
        var half = size / 2;
        var at = wanted;
        // Lift until clear of every bar placed so far; each lift clears one, so this ends.
        for (int guard = 0; guard <= _placed.Count; guard++)
        {
            bool moved = false;
            foreach (var (min, max) in _placed)
            {
                if (at.X + half.X <= min.X || at.X - half.X >= max.X || at.Y + half.Y <= min.Y || at.Y - half.Y >= max.Y) continue;
                at.Y = max.Y + half.Y + GAP * scale;
                moved = true;
            }
            if (!moved) break;
        }
        _placed.Add((at - half, at + half));
        return at;
    }

    /// A bar that would lie over the board moves off it toward the field (right of the board in a wide
    /// window, above it in a tall one), so the crystals under a unit just called stay readable.
    public static Vector2 OffBoard(Vector2 wanted, Vector2 size, ScreenArea board, bool portrait)
    {
        var half = size / 2;
        if (wanted.X + half.X <= board.Left || wanted.X - half.X >= board.Right || wanted.Y + half.Y <= board.Bottom || wanted.Y - half.Y >= board.Top)
            return wanted;
        return portrait ? wanted with { Y = board.Top + half.Y } : wanted with { X = board.Right + half.X };
    }
}
