using Vanguard.Engine.Core;
using Vanguard.Game.Board;

namespace Vanguard.Game.Autoplay;

/// Ranks the board's possible moves: a move whose lines raise a crystal that already carries a unit
/// comes first, then one that calls a new unit, longer lines before shorter ones.
public static class MoveChooser
{
    /// Index of the best of the moves on this board, or -1 when there is none.
    public static int ChooseBest(GridManager1 board, IReadOnlyList<BoardMove> moves)
    {
        int best = -1, bestScore = int.MinValue;
        for (int s = 0; s < moves.Count; s++)
        {
            int score = Score(board, moves[s]);
            if (score > bestScore)
            {
                bestScore = score;
                best = s;
            }
        }
        return best;
    }

    public static int Score(GridManager1 board, BoardMove move)
    {
        var model = board.Model;
        if (!model.InBoard(move.MovingLine, move.MovingColumn) || !model.InBoard(move.PartnerLine, move.PartnerColumn)) return int.MinValue;
        var a = model[move.MovingLine, move.MovingColumn];
        var b = model[move.PartnerLine, move.PartnerColumn];
        if (a is null || b is null) return int.MinValue;

        // The board as it would be after the swap, read without touching the live one.
        BoardPiece? At(int i, int j)
        {
            if (i == a.Line && j == a.Column) return b;
            if (i == b.Line && j == b.Column) return a;
            return model[i, j];
        }

        // The moved piece lands on its partner's cell and the partner on its cell.
        return RunsThrough(At, b.Line, b.Column, model.Lines, model.Columns, a.Kind)
             + RunsThrough(At, a.Line, a.Column, model.Lines, model.Columns, b.Kind);
    }

    private static int RunsThrough(Func<int, int, BoardPiece?> at, int line, int column, int lines, int columns, int kind)
    {
        int total = 0;
        int left = column, right = column;
        while (left > 0 && at(line, left - 1)?.Kind == kind) left--;
        while (right < columns - 1 && at(line, right + 1)?.Kind == kind) right++;
        if (right - left + 1 >= 3) total += RunScore(at, line, left, 0, 1, right - left + 1);
        int low = line, high = line;
        while (low > 0 && at(low - 1, column)?.Kind == kind) low--;
        while (high < lines - 1 && at(high + 1, column)?.Kind == kind) high++;
        if (high - low + 1 >= 3) total += RunScore(at, low, column, 1, 0, high - low + 1);
        return total;
    }

    private static int RunScore(Func<int, int, BoardPiece?> at, int line, int column, int dl, int dc, int length)
    {
        int maxLevel = 0;
        bool carriesUnit = false;
        for (int k = 0; k < length; k++)
        {
            var p = at(line + dl * k, column + dc * k);
            if (p is null) continue;
            maxLevel = Math.Max(maxLevel, p.Level);
            carriesUnit |= GridManager1.CrystalOf(p)?.ActivetedUnit.Exists() == true;
        }
        // Raising a fielded unit beats calling one; a line of four or five earns bonus points too.
        return 10 + length * 3 + (carriesUnit ? 20 : 0) + maxLevel * 5;
    }
}
