using Vanguard.Engine.Core;

namespace Vanguard.Game.Tests.Board;

public class MoveSearchTests
{
    private static string[] Steps(params string[] rows)
    {
        var cells = KindGrid.Of(rows);
        var board = KindGrid.Probe(rows.Length, rows[0].Length);
        board.HasStepsToReset(cells, 0);
        return board.StepsVariants.Select(s => $"{KindGrid.Name(cells, s.MovingCrystal)}->{KindGrid.Name(cells, s.PartnerCrystal)}").ToArray();
    }

    // Lower-case letters are all different kinds, so only the upper-case pattern can make a move.
    public static TheoryData<string, string[], string[]> Patterns => new()
    {
        { "A.A ending in the last column is not searched", ["abcdAf", "ghiABA", "jklmno"], [] },
        { "A.A one column earlier is found", ["abcAef", "ghABAl", "jklmno"], ["(0,3)->(1,3)"] },
        { "AA. ending in the last column is not searched", ["abcdeA", "ghiAAl", "jklmno"], [] },
        { "AA. one column earlier is found", ["abcdAf", "ghAAkl", "jklmno"], ["(0,4)->(1,4)"] },
        { "vertical A.A reaching the last line is found", ["abc", "def", "gAh", "iBA", "jAk"], ["(3,2)->(3,1)"] },
        { "vertical AA. reaching the last line is found", ["abc", "def", "gAh", "iAk", "jBA"], ["(4,2)->(4,1)"] },
        { "an exchange that makes a line on both sides is found from each side", ["AABc", "BBAd"], ["(1,2)->(0,2)", "(0,2)->(1,2)"] },
        { "AA.A in a line", ["AAbA", "cdef"], ["(0,3)->(0,2)"] },
        { "A.AA in a line comes from the pair looking left", ["AbAA", "cdef"], ["(0,0)->(0,1)"] },
        { "a pair in a line completed from above on its left", ["Abcd", "eAAf"], ["(0,0)->(1,0)"] },
        { "vertical A.A filled from the left", ["bA", "Ac", "dA"], ["(1,0)->(1,1)"] },
        { "a pair in a column completed from the left above it", ["Ab", "cA", "dA"], ["(0,0)->(0,1)"] },
    };

    [Theory]
    [MemberData(nameof(Patterns))]
    public void The_move_search_lists_the_steps_of_each_block(string why, string[] rows, string[] expected)
        => Assert.True(expected.SequenceEqual(Steps(rows)), $"{why}: got [{string.Join(", ", Steps(rows))}]");

    [Fact]
    public void A_move_that_completes_a_line_and_a_column_is_counted_once_per_pattern()
    {
        var steps = Steps("bAcde", "AfAgh", "iAjkl", "mAnop");
        Assert.Equal(2, steps.Count(s => s == "(0,1)->(1,1)"));
    }

    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(0, 1, false)]
    public void A_board_without_lines_scans_nothing(int lines, int min, bool expected)
    {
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
        var board = KindGrid.Probe(rows.Length, rows[0].Length);
        board.Cells = KindGrid.Of(rows);
        var runs = board.HasResets().Select(r => string.Concat(r.Select(o => KindGrid.Name(board.Cells, o)))).ToArray();
        Assert.True(expected.SequenceEqual(runs), $"{why}: got [{string.Join(", ", runs)}]");
    }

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
    public void The_line_check_on_an_assignment_compares_templates()
    {
        var board = KindGrid.Probe(3, 4);
        Assert.False(board.HasResets(KindGrid.OfTemplates("AABA", "BBAB", "AABA")));
        Assert.True(board.HasResets(KindGrid.OfTemplates("AABA", "BBAB", "ABBB")));
        Assert.True(board.HasResets(KindGrid.OfTemplates("ABAB", "ABBA", "ACAB")));
        // Same names but different templates are not a line for this check.
        Assert.False(board.HasResets(KindGrid.Of("AAAB", "BBAB", "ABBA")));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_generated_board_is_balanced_has_no_line_and_two_moves(int seed)
    {
        using var kit = new BoardKit(seed);
        var board = kit.Board;
        var names = board.Cells.Cast<SceneObject>().GroupBy(o => o.Name).ToDictionary(g => g.Key, g => g.Count());
        Assert.Equal(5, names.Count);
        Assert.All(names.Values, n => Assert.Equal(6, n));
        Assert.Empty(board.HasResets());
        Assert.True(board.HasStepsToReset(board.Cells, 2));
        Assert.Equal(30, board.UnitPoints.Count + board.UnitPoints2.Count);
        Assert.Equal(15, board.UnitPoints.Count);
        Assert.Equal(new System.Numerics.Vector3(0, 0, -12), board.UnitPoints[0]);
        Assert.Equal(new System.Numerics.Vector3(-2.4f, 0, -12), board.UnitPoints2[0]);
        kit.AssertIdleInvariants("after battle start");
    }
}
