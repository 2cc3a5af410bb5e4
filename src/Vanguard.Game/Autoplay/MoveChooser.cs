using Vanguard.Engine.Core;
using Vanguard.Game.Board;

namespace Vanguard.Game.Autoplay;

/// Ranks the board's possible moves: a move whose lines raise a crystal that already carries a unit
/// comes first, then one that calls a new unit, longer lines before shorter ones.
public static class MoveChooser
{
    /// Index of the best of the steps on this board, or -1 when there is none.
    public static int ChooseBest(GridManager1 board, IReadOnlyList<GridManager1.Step> steps)
    {
        int best = -1, bestScore = int.MinValue;
        for (int s = 0; s < steps.Count; s++)
        {
            int score = Score(board, steps[s]);
            if (score > bestScore)
            {
                bestScore = score;
                best = s;
            }
        }
        return best;
    }

    public static int Score(GridManager1 board, GridManager1.Step step)
    {
        var cells = board.Cells;
        int lines = cells.GetLength(0), columns = cells.GetLength(1);
        var a = step.MovingCrystal.GetComponent<CellCrystal>();
        var b = step.PartnerCrystal.GetComponent<CellCrystal>();
        if (a is null || b is null) return int.MinValue;
        if ((uint)a.LineIndex >= (uint)lines || (uint)a.ColumnIndex >= (uint)columns) return int.MinValue;
        if ((uint)b.LineIndex >= (uint)lines || (uint)b.ColumnIndex >= (uint)columns) return int.MinValue;

        // The board as it would be after the swap, read without touching the live one.
        CellCrystal? At(int i, int j)
        {
            if (i == a.LineIndex && j == a.ColumnIndex) return b;
            if (i == b.LineIndex && j == b.ColumnIndex) return a;
            return cells[i, j]?.GetComponent<CellCrystal>();
        }

        // The moved crystal lands on its partner's cell and the partner on its cell.
        return RunsThrough(At, b.LineIndex, b.ColumnIndex, lines, columns, a.SceneObject.Name)
             + RunsThrough(At, a.LineIndex, a.ColumnIndex, lines, columns, b.SceneObject.Name);
    }

    private static int RunsThrough(Func<int, int, CellCrystal?> at, int line, int column, int lines, int columns, string kind)
    {
        int total = 0;
        int left = column, right = column;
        while (left > 0 && at(line, left - 1)?.SceneObject.Name == kind) left--;
        while (right < columns - 1 && at(line, right + 1)?.SceneObject.Name == kind) right++;
        if (right - left + 1 >= 3) total += RunScore(at, line, left, 0, 1, right - left + 1);
        int low = line, high = line;
        while (low > 0 && at(low - 1, column)?.SceneObject.Name == kind) low--;
        while (high < lines - 1 && at(high + 1, column)?.SceneObject.Name == kind) high++;
        if (high - low + 1 >= 3) total += RunScore(at, low, column, 1, 0, high - low + 1);
        return total;
    }

    private static int RunScore(Func<int, int, CellCrystal?> at, int line, int column, int dl, int dc, int length)
    {
        int maxLevel = 0;
        bool carriesUnit = false;
        for (int k = 0; k < length; k++)
        {
            var c = at(line + dl * k, column + dc * k);
            if (c is null) continue;
            maxLevel = Math.Max(maxLevel, c.Level);
            carriesUnit |= c.ActivetedUnit.Exists();
        }
        // Raising a fielded unit beats calling one; a line of four or five earns bonus points too.
        return 10 + length * 3 + (carriesUnit ? 20 : 0) + maxLevel * 5;
    }
}
