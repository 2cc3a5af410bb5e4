/*
 * Tests the searches behind the board: possible moves, finished runs, and the dealing of a
 * starting board. Small letter grids become models through ModelGrid or template arrays through
 * KindGrid, where equal letters are equal kinds. The pattern tables pin single shapes and the
 * order of results, while the random boards compare FindMoves with what TrySwap accepts. The last
 * test examines a board dealt for a real battle.
 */
using Vanguard.Engine.Core;
using Vanguard.Game.Board;

namespace Vanguard.Game.Tests.Board;

public class MoveSearchTests
{
    /// <summary>
    /// Writes each move as moving cell, then partner, in the order found, so the tables check
    /// direction and order as well as the set of moves.
    /// </summary>
    private static string[] Moves(params string[] rows)
    {
        var moves = new List<BoardMove>();
        ModelGrid.Of(rows).FindMoves(moves);
        return moves.Select(m => $"({m.MovingLine},{m.MovingColumn})->({m.PartnerLine},{m.PartnerColumn})").ToArray();
    }

    // Lower-case letters are all different kinds, so only the upper-case pattern can make a move.
    public static TheoryData<string, string[], string[]> Patterns => new()
    {
        { "A.A ending in the last column", ["abcdAf", "ghiABA", "jklmno"], ["(0,4)->(1,4)"] },
        { "A.A one column earlier", ["abcAef", "ghABAl", "jklmno"], ["(0,3)->(1,3)"] },
        { "AA. ending in the last column", ["abcdeA", "ghiAAl", "jklmno"], ["(0,5)->(1,5)"] },
        { "AA. one column earlier", ["abcdAf", "ghAAkl", "jklmno"], ["(0,4)->(1,4)"] },
        { "vertical A.A reaching the last line", ["abc", "def", "gAh", "iBA", "jAk"], ["(3,2)->(3,1)"] },
        { "vertical AA. reaching the last line", ["abc", "def", "gAh", "iAk", "jBA"], ["(4,2)->(4,1)"] },
        { "an exchange that makes a line on both sides is one move", ["AABc", "BBAd"], ["(0,2)->(1,2)"] },
        { "AA.A in a line", ["AAbA", "cdef"], ["(0,3)->(0,2)"] },
        { "A.AA in a line", ["AbAA", "cdef"], ["(0,0)->(0,1)"] },
        { "a pair in a line completed from above on its left", ["Abcd", "eAAf"], ["(0,0)->(1,0)"] },
        { "vertical A.A filled from the left", ["bA", "Ac", "dA"], ["(1,0)->(1,1)"] },
        { "a pair in a column completed from the left above it", ["Ab", "cA", "dA"], ["(0,0)->(0,1)"] },
        { "moves come in board order of their first cell", ["bAcA", "AdAe", "fBgh", "BiBj"], ["(0,1)->(1,1)", "(1,2)->(0,2)", "(2,1)->(3,1)"] },
    };

    [Theory]
    [MemberData(nameof(Patterns))]
    public void Every_swap_of_neighbours_that_makes_a_run_is_one_move(string why, string[] rows, string[] expected)
        => Assert.True(expected.SequenceEqual(Moves(rows)), $"{why}: got [{string.Join(", ", Moves(rows))}]");

    [Fact]
    public void A_move_that_completes_a_line_and_a_column_is_counted_once()
        => Assert.Single(Moves("bAcde", "AfAgh", "iAjkl", "mAnop"), m => m is "(0,1)->(1,1)" or "(1,1)->(0,1)");

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void On_random_boards_the_moves_are_exactly_the_swaps_the_board_accepts(int seed)
    {
        // Drawn boards without a run: the move search and the swap rule (a full run scan) must agree.
        var random = new SeededRandom(seed);
        // Each board is redrawn until it holds no run, because with one already standing the full
        // scan could not tell whether a swap had made it.
        for (int board = 0; board < 200; board++)
        {
            var model = new BoardModel(5, 6);
            do
                for (int i = 0; i < 5; i++)
                    for (int j = 0; j < 6; j++) model.Place(i, j, random.Range(0, 5));
            while (model.HasRun());
            var found = new List<BoardMove>();
            model.FindMoves(found);
            var accepted = new List<(int, int, int, int)>();
            for (int i = 0; i < 5; i++)
                for (int j = 0; j < 6; j++)
                    foreach (var (l, c) in new[] { (i, j + 1), (i + 1, j) })
                    {
                        // Looking only right and down visits each neighbouring pair once; pairs
                        // past the last line or column are skipped.
                        if (!model.InBoard(l, c)) continue;
                        var a = model[i, j]!;
                        var b = model[l, c]!;
                        // A null result is a refusal. An accepted swap stays in the model, so it
                        // must be exchanged back below or the following pairs would be tried on a
                        // changed board.
                        if (model.TrySwap(a, b) is null) continue;
                        accepted.Add((i, j, l, c));
                        model.Exchange(a, b);
                    }
            // FindMoves may name either cell first, so each pair is turned to put the lower board
            // index first. With line * 6 + column, (1,2)->(0,2) has indexes 8 and 2 and becomes
            // (0,2,1,2).
            var cells = found.Select(m => m.MovingLine * 6 + m.MovingColumn < m.PartnerLine * 6 + m.PartnerColumn
                ? (m.MovingLine, m.MovingColumn, m.PartnerLine, m.PartnerColumn)
                : (m.PartnerLine, m.PartnerColumn, m.MovingLine, m.MovingColumn)).ToList();
            // Compares the sequences in order, so a missing, extra or misplaced move fails.
            Assert.Equal(accepted, cells);
            Assert.Equal(found.Count, found.Distinct().Count());
        }
    }

    [Fact]
    public void A_board_whose_only_move_is_in_the_last_column_is_not_reshuffled()
    {
        var model = ModelGrid.Of("abcdAf", "ghiABA", "jklmno");
        Assert.Equal(1, model.FindMoves(null));
        Assert.False(model.ShuffleUntilPlayable(new SeededRandom(1)));
        // The same grid with that A turned into an e has no move left, which shows the count above
        // rested on it alone.
        Assert.False(ModelGrid.Of("abcdef", "ghiABA", "jklmno").HasMoves());
    }

    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(0, 1, false)]
    public void A_board_without_lines_scans_nothing(int lines, int min, bool expected)
    {
        // With no lines there are zero moves, which satisfies a minimum of 0 but not of 1.
        var board = KindGrid.Probe(lines, 6);
        Assert.Equal(expected, board.HasStepsToReset(new SceneObject?[0, 6], min));
    }

    public static TheoryData<string, string[], string[]> Runs => new()
    {
        { "a run of five is one run", ["AAAAAb", "cdefgh", "ijklmn"], ["(0,0)(0,1)(0,2)(0,3)(0,4)"] },
        { "a whole line is one run", ["AAAAAA", "cdefgh", "ijklmn"], ["(0,0)(0,1)(0,2)(0,3)(0,4)(0,5)"] },
        { "an L of five is a line and a column sharing a crystal", ["AAAbcd", "Aefghi", "Ajklmn"], ["(0,0)(0,1)(0,2)", "(0,0)(1,0)(2,0)"] },
        { "lines come before columns, each in board order", ["Abcdef", "Aghijk", "Almnop", "qBBBrs"], ["(3,1)(3,2)(3,3)", "(0,0)(1,0)(2,0)"] },
        { "two of a kind are no run", ["AAbAAc", "defghi", "jklmno"], [] },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void The_run_scan_returns_maximal_runs(string why, string[] rows, string[] expected)
    {
        // Runs and their cells are joined in the order returned, so a run split in two or listed
        // out of order fails as well.
        var runs = ModelGrid.Of(rows).FindRuns().Select(r => string.Concat(r.Select(p => $"({p.Line},{p.Column})"))).ToArray();
        Assert.True(expected.SequenceEqual(runs), $"{why}: got [{string.Join(", ", runs)}]");
    }

    /// <summary>
    /// The 30 cells are shared out in turn and the remainder goes to the first templates: with 7,
    /// 30 = 4 * 7 + 2 gives two of them 5 cells and the others 4; with 4, 30 = 7 * 4 + 2 gives 8,
    /// 8, 7, 7.
    /// </summary>
    [Theory]
    [InlineData(5, new[] { 6, 6, 6, 6, 6 })]
    [InlineData(7, new[] { 5, 5, 4, 4, 4, 4, 4 })]
    [InlineData(4, new[] { 8, 8, 7, 7 })]
    public void The_pool_walks_the_templates_cyclically(int templates, int[] expected)
    {
        var board = KindGrid.Probe(5, 6);
        board.CrystalPrefabs = Enumerable.Range(0, templates).Select(k => KindGrid.Kind((char)('A' + k))).ToList();
        board.DrawRandom = new SeededRandom(3);
        var assignment = board.GetNewSelectedPrefabsForCells();
        var counts = board.CrystalPrefabs.Select(t => assignment.Cast<SceneObject>().Count(o => o == t)).ToArray();
        Assert.Equal(expected, counts);
    }

    [Fact]
    public void The_line_check_on_an_assignment_compares_kinds()
    {
        var board = KindGrid.Probe(3, 4);
        Assert.False(board.HasResets(KindGrid.OfTemplates("AABA", "BBAB", "AABA")));
        Assert.True(board.HasResets(KindGrid.OfTemplates("AABA", "BBAB", "ABBB")));
        Assert.True(board.HasResets(KindGrid.OfTemplates("ABAB", "ABBA", "ACAB")));
        // Templates of one name are one kind: a board drawn with them would start with a line.
        Assert.True(board.HasResets(KindGrid.Of("AAAB", "BBAB", "ABBA")));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_generated_board_is_balanced_has_no_line_and_two_moves(int seed)
    {
        using var kit = new BoardKit(seed);
        var board = kit.Board;
        // Counted by name, as the name is what makes two crystals one kind.
        var names = board.Cells.Cast<SceneObject>().GroupBy(o => o.Name).ToDictionary(g => g.Key, g => g.Count());
        Assert.Equal(5, names.Count);
        // 30 cells over five kinds make six of each.
        Assert.All(names.Values, n => Assert.Equal(6, n));
        Assert.Empty(board.HasResets());
        Assert.True(board.HasStepsToReset(board.Cells, 2));
        // One unit point for each cell, split evenly into 15 for each side.
        Assert.Equal(30, board.UnitPoints.Count + board.UnitPoints2.Count);
        Assert.Equal(15, board.UnitPoints.Count);
        Assert.Equal(new System.Numerics.Vector3(0, 0, -12), board.UnitPoints[0]);
        Assert.Equal(new System.Numerics.Vector3(-2.4f, 0, -12), board.UnitPoints2[0]);
        kit.AssertIdleInvariants("after battle start");
    }
}
