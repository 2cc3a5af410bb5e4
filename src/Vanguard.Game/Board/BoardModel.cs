using Vanguard.Engine.Core;

namespace Vanguard.Game.Board;

/// One crystal of the board model: its kind, level and damage rate, and the cell it stands in.
public sealed class BoardPiece
{
    internal BoardPiece(int id, int kind, int formCount)
    {
        Id = id;
        Kind = kind;
        FormCount = formCount;
    }

    /// Stable for the piece's life, so a view or a replay can follow it as it swaps and drops.
    public int Id { get; }
    public int Kind { get; }
    /// Looks of the kind, one per level; 0 means its level has no cap.
    public int FormCount { get; }
    public int Level { get; set; }
    public int Rate { get; set; } = 1;
    public int Line { get; set; }
    public int Column { get; set; }
    /// Taken off the board by a resolution pass.
    public bool IsRemoved { get; internal set; }
    /// The view's object for this piece (the board's crystal), untouched by the rules.
    public object? View { get; set; }

    /// A level capped at the last form of a kind with that many forms.
    public static int Capped(int level, int formCount) => formCount > 0 ? Math.Min(level, formCount - 1) : level;

    public override string ToString() => $"{Kind}@({Line}, {Column}) L{Level}";
}

/// A possible move: swapping the two neighbours makes a run; the moving piece is one that lands in it.
public readonly record struct BoardMove(int MovingLine, int MovingColumn, int PartnerLine, int PartnerColumn);

/// What the rules tell the board's view while they run, in the order it happens: the view calls
/// units, plays effects and moves crystals; nothing here decides a rule.
public interface IBoardView
{
    /// A resolution pass found runs that cross.
    void Crossings(IReadOnlyList<BoardPiece> crossings) { }
    /// Points for a long or crossing run were counted at this piece (after the bonus rule ran).
    void BonusPointsGained(BoardPiece at, int points) { }
    void BonusChanged() { }
    /// The bonus threshold was reached: the display keeps the full count a moment.
    void BonusReached() { }
    void RateRaised(BoardPiece piece) { }
    /// The piece rises by this many levels, taking the strongest piece's unit; the view raises its
    /// crystal (units, looks) and leaves the piece's level capped.
    void Raise(BoardPiece piece, int levels, BoardPiece strongest) => piece.Level = BoardPiece.Capped(piece.Level + levels, piece.FormCount);
    void Merged(BoardPiece piece) { }
    void Removed(BoardPiece piece) { }
    void Dropped(BoardPiece piece) { }
    /// A piece of the drawn template came into an empty cell.
    void Filled(BoardPiece piece, int draw) { }
    void EnergyChanged() { }
}

/// The board's rules over a grid of kinds and levels, without a scene: runs, the moves that exist,
/// swaps, resolution passes, drops, refills, shuffles, energy and bonus points. The battle's board
/// manager animates what it does; the bots and the hint read it; replays feed it at its edge.
public sealed class BoardModel
{
    public const int EMPTY = -1;
    public const int DEFAULT_ENERGY = 70;
    public const int DEFAULT_MOVE_COST = 5;
    public const int DEFAULT_MOVE_COST_INC = 5;
    public const int DEFAULT_NEXT_BONUS_POINTS = 3;
    public const int NEXT_BONUS_POINTS_INC = 2;
    public const int LONG_RUN_POINTS = 1;
    public const int FIVE_RUN_POINTS = 3;
    public const int CROSSING_POINTS = 3;

    private static readonly IBoardView NoView = new PlainView();

    private BoardPiece?[,] _cells = new BoardPiece?[0, 0];
    // Kinds line by line, kept beside the pieces so the scans read one flat array.
    private int[] _kinds = [];
    private int _nextId = 1;
    private int[] _drawKinds = [];
    private int[] _drawForms = [];

    private readonly List<BoardPiece> _crossings = new();
    private readonly List<BoardPiece> _bonusPool = new();
    private readonly List<BoardPiece> _bonusRaised = new();
    private readonly List<BoardPiece> _shuffled = new();

    public BoardModel(int lines = 0, int columns = 0) => Resize(lines, columns);

    public int Lines { get; private set; }
    public int Columns { get; private set; }
    public IBoardView View { get; set; } = NoView;

    public int Energy { get; set; } = DEFAULT_ENERGY;
    public int EnergyCostPerMove { get; set; } = DEFAULT_MOVE_COST;
    public int NextMoveCostInc { get; set; } = DEFAULT_MOVE_COST_INC;
    public int BonusPoints { get; set; }
    public int NextBonusPoints { get; set; } = DEFAULT_NEXT_BONUS_POINTS;

    public BoardPiece? this[int line, int column] => _cells[line, column];

    /// An empty grid of this size; the energy and bonus accounts stay.
    public void Resize(int lines, int columns)
    {
        Lines = Math.Max(0, lines);
        Columns = Math.Max(0, columns);
        _cells = new BoardPiece?[Lines, Columns];
        _kinds = new int[Lines * Columns];
        Array.Fill(_kinds, EMPTY);
    }

    /// What a refill draws from: one kind (and its number of looks) per template, in template order.
    public void SetDraws(int[] kinds, int[] formCounts)
    {
        if (kinds.Length != formCounts.Length) throw new ArgumentException("one form count per kind");
        _drawKinds = kinds;
        _drawForms = formCounts;
    }

    public int DrawCount => _drawKinds.Length;
    public int DrawKind(int draw) => _drawKinds[draw];

    public bool InBoard(int line, int column) => (uint)line < (uint)Lines && (uint)column < (uint)Columns;

    public int KindAt(int line, int column) => _kinds[line * Columns + column];

    /// A new piece of this kind at level 0 in the cell, replacing what stood there.
    public BoardPiece Place(int line, int column, int kind, int formCount = 0)
    {
        var piece = new BoardPiece(_nextId++, kind, formCount) { Line = line, Column = column };
        Put(line, column, piece);
        return piece;
    }

    /// A piece drawn from the refill table.
    public BoardPiece PlaceDraw(int line, int column, int draw) => Place(line, column, _drawKinds[draw], _drawForms[draw]);

    public void Clear(int line, int column) => Put(line, column, null);

    private void Put(int line, int column, BoardPiece? piece)
    {
        _cells[line, column] = piece;
        _kinds[line * Columns + column] = piece?.Kind ?? EMPTY;
    }

    /// Fills the grid from kinds (no levels), as for checking an assignment before any crystal exists.
    public void LoadKinds(int[,] kinds)
    {
        if (kinds.GetLength(0) != Lines || kinds.GetLength(1) != Columns) Resize(kinds.GetLength(0), kinds.GetLength(1));
        for (int i = 0; i < Lines; i++)
            for (int j = 0; j < Columns; j++)
            {
                int k = kinds[i, j];
                if (k == EMPTY) Clear(i, j);
                else Place(i, j, k);
            }
    }

    // ---- runs ------------------------------------------------------------------------------

    /// The runs on the board: horizontal ones by line, then vertical ones by column, each in board
    /// order; a piece in a crossing is in both.
    public List<List<BoardPiece>> FindRuns()
    {
        var runs = new List<List<BoardPiece>>();
        int lines = Lines, columns = Columns;
        var k = _kinds;
        for (int i = 0; i < lines; i++)
        {
            int start = 0;
            for (int j = 1; j <= columns; j++)
            {
                if (j < columns && k[i * columns + j] == k[i * columns + start]) continue;
                if (j - start >= 3 && k[i * columns + start] != EMPTY)
                {
                    var run = new List<BoardPiece>(j - start);
                    for (int c = start; c < j; c++) run.Add(_cells[i, c]!);
                    runs.Add(run);
                }
                start = j;
            }
        }
        for (int j = 0; j < columns; j++)
        {
            int start = 0;
            for (int i = 1; i <= lines; i++)
            {
                if (i < lines && k[i * columns + j] == k[start * columns + j]) continue;
                if (i - start >= 3 && k[start * columns + j] != EMPTY)
                {
                    var run = new List<BoardPiece>(i - start);
                    for (int l = start; l < i; l++) run.Add(_cells[l, j]!);
                    runs.Add(run);
                }
                start = i;
            }
        }
        return runs;
    }

    /// True when three of a kind stand in a row anywhere.
    public bool HasRun()
    {
        for (int i = 0; i < Lines; i++)
            for (int j = 0; j < Columns; j++)
                if (RunThrough(i, j)) return true;
        return false;
    }

    // Whether the piece in this cell is part of a run (three or more of its kind in a row).
    private bool RunThrough(int line, int column)
    {
        var k = _kinds;
        int columns = Columns;
        int kind = k[line * columns + column];
        if (kind == EMPTY) return false;
        int left = column, right = column;
        while (left > 0 && k[line * columns + left - 1] == kind) left--;
        while (right < columns - 1 && k[line * columns + right + 1] == kind) right++;
        if (right - left >= 2) return true;
        int low = line, high = line;
        while (low > 0 && k[(low - 1) * columns + column] == kind) low--;
        while (high < Lines - 1 && k[(high + 1) * columns + column] == kind) high++;
        return high - low >= 2;
    }

    // ---- moves -----------------------------------------------------------------------------

    /// Every swap of two neighbours that makes a run, each once, in board order of its first cell
    /// (the right neighbour before the one below). Appends to the list and returns how many.
    public int FindMoves(List<BoardMove>? into, int stopAfter = int.MaxValue)
    {
        int count = 0;
        for (int i = 0; i < Lines && count < stopAfter; i++)
            for (int j = 0; j < Columns && count < stopAfter; j++)
            {
                if (j + 1 < Columns && TryMove(i, j, i, j + 1, into)) count++;
                if (count < stopAfter && i + 1 < Lines && TryMove(i, j, i + 1, j, into)) count++;
            }
        return count;
    }

    /// At least this many moves exist.
    public bool HasMoves(int minCount = 1) => minCount <= 0 || FindMoves(null, minCount) >= minCount;

    /// Whether swapping the pieces of two neighbouring cells would make a run through either of them.
    public bool MakesRun(int line1, int column1, int line2, int column2)
        => AreNeighbours(line1, column1, line2, column2) && TryMove(line1, column1, line2, column2, null);

    private bool TryMove(int l1, int c1, int l2, int c2, List<BoardMove>? into)
    {
        int a = l1 * Columns + c1, b = l2 * Columns + c2;
        int ka = _kinds[a], kb = _kinds[b];
        if (ka == kb || ka == EMPTY || kb == EMPTY) return false;
        _kinds[a] = kb;
        _kinds[b] = ka;
        // The first piece lands in the second cell, the second in the first.
        bool firstLands = RunThrough(l2, c2), secondLands = RunThrough(l1, c1);
        _kinds[a] = ka;
        _kinds[b] = kb;
        if (!firstLands && !secondLands) return false;
        into?.Add(firstLands ? new BoardMove(l1, c1, l2, c2) : new BoardMove(l2, c2, l1, c1));
        return true;
    }

    public static bool AreNeighbours(int line1, int column1, int line2, int column2)
    {
        int dl = Math.Abs(line1 - line2), dc = Math.Abs(column1 - column2);
        return dl + dc == 1;
    }

    // ---- swap ------------------------------------------------------------------------------

    /// Exchanges two pieces' cells.
    public void Exchange(BoardPiece a, BoardPiece b)
    {
        int al = a.Line, ac = a.Column;
        Put(b.Line, b.Column, a);
        Put(al, ac, b);
        (a.Line, b.Line) = (b.Line, al);
        (a.Column, b.Column) = (b.Column, ac);
    }

    /// Swaps two neighbouring pieces when that makes a run anywhere on the board: returns the runs
    /// (the pieces then stand in each other's cells), or none and leaves both where they were.
    public List<List<BoardPiece>>? TrySwap(BoardPiece a, BoardPiece b)
    {
        if (!IsOnBoard(a) || !IsOnBoard(b) || !AreNeighbours(a.Line, a.Column, b.Line, b.Column)) return null;
        Exchange(a, b);
        var runs = FindRuns();
        if (runs.Count > 0) return runs;
        Exchange(a, b);
        return null;
    }

    public bool IsOnBoard(BoardPiece piece) => InBoard(piece.Line, piece.Column) && _cells[piece.Line, piece.Column] == piece;

    // ---- energy ----------------------------------------------------------------------------

    /// Enough energy for the next move.
    public bool CanMove() => Energy >= EnergyCostPerMove;

    /// Pays one move; the next one costs more.
    public void PayMove()
    {
        Energy -= EnergyCostPerMove;
        EnergyCostPerMove += NextMoveCostInc;
        View.EnergyChanged();
    }

    public void AddEnergy(int energy)
    {
        Energy += energy;
        View.EnergyChanged();
    }

    /// Adds bonus points; reaching the threshold raises one piece's rate (a raised one when the board
    /// has any) and the threshold.
    public void AddBonusPoints(int points, BoardPiece? fallback, IRandom random)
    {
        BonusPoints += points;
        View.BonusChanged();
        if (BonusPoints < NextBonusPoints) return;

        BonusPoints -= NextBonusPoints;
        NextBonusPoints += NEXT_BONUS_POINTS_INC;
        View.BonusReached();

        _bonusPool.Clear();
        _bonusRaised.Clear();
        for (int i = 0; i < Lines; i++)
            for (int j = 0; j < Columns; j++)
                if (_cells[i, j] is { } p)
                {
                    _bonusPool.Add(p);
                    if (p.Level > 0) _bonusRaised.Add(p);
                }
        if (_bonusPool.Count == 0) return;
        var pool = _bonusRaised.Count > 0 ? _bonusRaised : _bonusPool;
        var chosen = pool[random.Range(0, pool.Count)] ?? fallback;
        if (chosen is null) return;
        chosen.Rate += 1;
        View.RateRaised(chosen);
    }

    // ---- resolution ------------------------------------------------------------------------

    /// One resolution pass: the crossing bonus, then each run merges into one piece and loses the rest.
    /// The moved piece and its partner choose the merge cell while they are still on the board.
    public void ResolvePass(List<List<BoardPiece>> runs, BoardPiece? selected, BoardPiece? hit, IRandom random)
    {
        // Taken off in an earlier pass, they are gone by now.
        if (selected is { IsRemoved: true }) selected = null;
        if (hit is { IsRemoved: true }) hit = null;

        _crossings.Clear();
        for (int i = 0; i < runs.Count - 1; i++)
            for (int f = i + 1; f < runs.Count; f++)
            {
                var crossing = FirstSharingCell(runs[i], runs[f]);
                if (crossing is null) continue;
                _crossings.Add(crossing);
                break;
            }
        if (_crossings.Count > 0 && runs[0].Count > 0)
        {
            View.Crossings(_crossings);
            var at = runs[0][0];
            AddBonusPoints(CROSSING_POINTS, at, random);
            View.BonusPointsGained(at, CROSSING_POINTS);
        }

        foreach (var run in runs)
        {
            if (run.Count == 0) continue;
            int maxLevel = int.MinValue, maxRate = int.MinValue;
            foreach (var p in run)
            {
                maxLevel = Math.Max(maxLevel, p.Level);
                maxRate = Math.Max(maxRate, p.Rate);
            }
            BoardPiece strongest = run.First(p => p.Level == maxLevel);
            var merge = ChooseMergePiece(run, selected, hit);

            if (merge is not null && (run.Count == 4 || run.Count == 5))
            {
                int points = run.Count == 4 ? LONG_RUN_POINTS : FIVE_RUN_POINTS;
                AddBonusPoints(points, merge, random);
                View.BonusPointsGained(merge, points);
            }

            foreach (var p in run)
            {
                if (merge is not null && SameCell(p, merge)) Merge(p, maxLevel, maxRate, strongest);
                else Remove(p);
            }
        }
    }

    private static BoardPiece? FirstSharingCell(List<BoardPiece> run, List<BoardPiece> other)
    {
        foreach (var p in run)
            foreach (var o in other)
                if (SameCell(p, o)) return p;
        return null;
    }

    // The run's piece in the moved piece's or its partner's cell; else the pass's first crossing
    // (even one outside this run); else whatever stands in the run's first cell now.
    private BoardPiece? ChooseMergePiece(List<BoardPiece> run, BoardPiece? selected, BoardPiece? hit)
    {
        foreach (var p in run)
            if ((selected is not null && SameCell(p, selected)) || (hit is not null && SameCell(p, hit))) return p;
        if (_crossings.Count > 0) return _crossings[0];
        int line = int.MaxValue, column = int.MaxValue;
        foreach (var p in run)
        {
            line = Math.Min(line, p.Line);
            column = Math.Min(column, p.Column);
        }
        return InBoard(line, column) ? _cells[line, column] : null;
    }

    private static bool SameCell(BoardPiece a, BoardPiece b) => a.Line == b.Line && a.Column == b.Column;

    private void Merge(BoardPiece piece, int maxLevel, int maxRate, BoardPiece strongest)
    {
        View.Raise(piece, maxLevel + 1 - piece.Level, strongest);
        piece.Rate = maxRate;
        View.Merged(piece);
    }

    private void Remove(BoardPiece piece)
    {
        if (InBoard(piece.Line, piece.Column)) Clear(piece.Line, piece.Column);
        piece.IsRemoved = true;
        View.Removed(piece);
    }

    /// Pieces drop towards line 0 in their column, keeping their order; the empty cells end up on top.
    public void Drop()
    {
        for (int a = 0; a < Lines - 1; a++)
            for (int i = 0; i < Columns; i++)
            {
                if (_cells[a, i] is not null) continue;
                for (int b = a + 1; b < Lines; b++)
                {
                    var p = _cells[b, i];
                    if (p is null) continue;
                    Clear(b, i);
                    Put(a, i, p);
                    p.Line = a;
                    p.Column = i;
                    View.Dropped(p);
                    break;
                }
            }
    }

    /// Every empty cell, line by line, gets a piece drawn uniformly from the refill table.
    public void Refill(IRandom random)
    {
        if (_drawKinds.Length == 0) return;
        for (int i = 0; i < Lines; i++)
            for (int j = 0; j < Columns; j++)
                if (_cells[i, j] is null)
                {
                    int draw = random.Range(0, _drawKinds.Length);
                    View.Filled(PlaceDraw(i, j, draw), draw);
                }
    }

    /// Deals the pieces into a random new arrangement of cells.
    public void Shuffle(IRandom random)
    {
        _shuffled.Clear();
        for (int i = 0; i < Lines; i++)
            for (int j = 0; j < Columns; j++)
                if (_cells[i, j] is { } p) _shuffled.Add(p);
        for (int i = 0; i < Lines; i++)
            for (int j = 0; j < Columns; j++)
            {
                if (_shuffled.Count == 0)
                {
                    Clear(i, j);
                    continue;
                }
                int r = random.Range(0, _shuffled.Count);
                var p = _shuffled[r];
                _shuffled.RemoveAt(r);
                Put(i, j, p);
                p.Line = i;
                p.Column = j;
            }
    }

    /// Shuffles until a move exists and no run stands; true when it shuffled at all.
    public bool ShuffleUntilPlayable(IRandom random)
    {
        bool shuffled = false;
        while (!HasMoves() || HasRun())
        {
            Shuffle(random);
            shuffled = true;
        }
        return shuffled;
    }

    private sealed class PlainView : IBoardView;
}
