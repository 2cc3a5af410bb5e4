/*
 * Follows a swap from its acceptance through merging, bonus, drop, refill and reshuffle. Tests lay
 * an exact board with Laid, then either swap through BoardKit and let the resolution run, or call
 * single steps such as ResolvePass, DropCrystals and Refill to inspect the state between them.
 * ResolvePass takes the runs, the moved crystal and its partner, and that choice decides which
 * crystal survives a run. Removed crystals are hidden and off the grid at once but exist until the
 * frame ends, so several tests run one frame before checking Exists.
 */
using Vanguard.Engine.Core;
using Vanguard.Game.Board;

namespace Vanguard.Game.Tests.Board;

public class ResolutionTests
{
    // No line and no run anywhere; each test changes a few cells.
    private static readonly string[] Base = ["RGYBVR", "YBVRGY", "VRGYBV", "GYBVRG", "BVRGYB"];

    /// <summary>
    /// Works on fresh character arrays, so the shared Base stays as it is for the other tests.
    /// </summary>
    private static string[] With(params (int I, int J, char C)[] changes)
    {
        var rows = Base.Select(r => r.ToCharArray()).ToArray();
        foreach (var (i, j, c) in changes) rows[i][j] = c;
        return rows.Select(r => new string(r)).ToArray();
    }

    /// <summary>
    /// Replaces the dealt board by the given rows; the caller owns the kit and has to dispose it.
    /// </summary>
    private static BoardKit Laid(params string[] rows)
    {
        var kit = new BoardKit();
        kit.Lay(rows);
        return kit;
    }

    // Line 0 reads R R G R V R: moving the R at (0,3) onto (0,2) makes R R R.
    private static readonly string[] ThreeInLine0 = With((0, 0, 'R'), (0, 1, 'R'), (0, 2, 'G'), (0, 3, 'R'), (0, 4, 'V'), (0, 5, 'R'));

    /// <summary>
    /// The survivor ends one level above the strongest of the run, up to the last form at 3, and
    /// takes the highest rate: levels 0, 2, 0 give 3, levels 3, 0, 0 stay at 3, and rates 3, 1, 2
    /// give 3.
    /// </summary>
    public static TheoryData<string, int[], int[], int, int> Merges => new()
    {
        // levels and rates of (0,0), (0,1) and the moved crystal; level and rate it ends with
        { "three plain crystals", [0, 0, 0], [1, 1, 1], 1, 1 },
        { "0, 2 and 0 end one above the strongest", [0, 2, 0], [1, 1, 1], 3, 1 },
        { "two at level 1 and a plain one", [1, 1, 0], [1, 1, 1], 2, 1 },
        { "past the last form the level is capped", [3, 0, 0], [1, 1, 1], 3, 1 },
        { "the highest rate of the run is carried", [0, 0, 0], [3, 1, 2], 1, 3 },
    };

    [Theory]
    [MemberData(nameof(Merges))]
    public void A_swap_that_makes_a_line_merges_it_into_the_moved_crystal(string why, int[] levels, int[] rates, int level, int rate)
    {
        using var kit = Laid(ThreeInLine0);
        // The moved crystal comes last, so index 2 of the levels and rates belongs to it.
        var crystals = new[] { kit.Cell(0, 0), kit.Cell(0, 1), kit.Cell(0, 3) };
        var unit = new SceneObject("unit of the strongest");
        for (int k = 0; k < 3; k++)
        {
            crystals[k].Level = levels[k];
            crystals[k].Rate = rates[k];
        }
        // On equal levels the first in this order holds the unit: with levels 1, 1, 0 that is the
        // crystal at (0,0), and its unit must pass to the survivor.
        var strongest = crystals.First(c => c.Level == levels.Max());
        strongest.ActivetedUnit = unit;
        var moved = crystals[2];

        Assert.True(kit.Swap(0, 3, 0, 2), why);

        // The survivor is the very object that was moved, now recorded on its new cell; the merge
        // creates no replacement.
        Assert.Equal((0, 2), (moved.LineIndex, moved.ColumnIndex));
        Assert.Same(moved.SceneObject, kit.Board.Cells[0, 2]);
        Assert.Equal(level, moved.Level);
        Assert.Equal(rate, moved.Rate);
        Assert.Same(moved.LevelForms[level], moved.CurrentForm);
        Assert.True(moved.CurrentForm!.ActiveSelf);
        // With all levels at 0 no crystal is raised, so the unit handed out above is not expected
        // to be passed on.
        if (levels.Max() > 0) Assert.Same(unit, moved.ActivetedUnit);
        Assert.Null(kit.Board.Cells[0, 0]);
        Assert.Null(kit.Board.Cells[0, 1]);
        // Checked before any frame runs: the crystal is already hidden, while its destruction
        // waits for the end of the frame.
        Assert.False(crystals[0].SceneObject.ActiveSelf);
        Assert.Equal(65, kit.Board.Energy);
        Assert.Equal(10, kit.Board.EnergyCostPerMove);
        Assert.True(kit.Board.Reseting);

        kit.Host.RunFrames(1);
        Assert.False(crystals[0].SceneObject.Exists(), "a removed crystal outlives its frame");
        kit.RunUntilSettled();
        kit.AssertIdleInvariants(why);
    }

    /// <summary>
    /// Four in a run earn 1 point. Five earn 3, which meets the threshold of 3, leaves 0 and moves
    /// it to 5. A run of six leaves both numbers unchanged.
    /// </summary>
    public static TheoryData<int, int, int> RunBonuses => new()
    {
        // run length, bonus points and threshold after the pass, from 0 of 3
        { 3, 0, 3 },
        { 4, 1, 3 },
        { 5, 0, 5 },
        { 6, 0, 3 },
    };

    [Theory]
    [MemberData(nameof(RunBonuses))]
    public void Runs_of_four_and_five_earn_bonus_points(int length, int points, int next)
    {
        // The rest of the line is filled from other kinds: length 4 gives RRRRGY, and length 6
        // takes nothing from the filler.
        var line0 = new string('R', length) + "GYBVR"[..(6 - length)];
        using var kit = Laid(With(Enumerable.Range(0, 6).Select(j => (0, j, line0[j])).ToArray()));
        var runs = kit.Board.HasResets();
        Assert.Single(runs);

        // Called without a moved crystal or partner, so the run merges into its first cell, (0,0).
        kit.Board.ResolvePass(runs, null, null);

        Assert.Equal((points, next), (kit.Board.BonusPoints, kit.Board.NextBonusPoints));
        Assert.Equal(1, kit.Cell(0, 0).Level);
        for (int j = 1; j < length; j++) Assert.Null(kit.Board.Cells[0, j]);
    }

    [Fact]
    public void An_L_made_by_one_swap_earns_the_crossing_bonus_and_merges_the_moved_crystal_twice()
    {
        // R R G R on line 0 with R below (0,2) twice: moving (0,3) onto (0,2) makes a line and a column.
        using var kit = Laid(With((0, 0, 'R'), (0, 1, 'R'), (0, 2, 'G'), (0, 3, 'R'), (0, 4, 'V'), (1, 2, 'R'), (2, 2, 'R')));
        var moved = kit.Cell(0, 3);

        Assert.True(kit.Swap(0, 3, 0, 2));

        // The line raises the moved crystal from 0 to 1, and the column, which now contains that
        // raised crystal, takes it to 2.
        Assert.Equal(2, moved.Level);
        // The crossing is worth 3 points, which meets the first threshold exactly: 0 left, and 5
        // needed next.
        Assert.Equal((0, 5), (kit.Board.BonusPoints, kit.Board.NextBonusPoints));
        Assert.True(kit.Log.Contains("MEGABONUSes "));
        // The five cells of the L share the moved crystal's cell, so the other four are emptied.
        foreach (var (i, j) in new[] { (0, 0), (0, 1), (1, 2), (2, 2) }) Assert.Null(kit.Board.Cells[i, j]);
        kit.RunUntilSettled();
        kit.AssertIdleInvariants("after the L");
    }

    [Fact]
    public void A_third_run_that_crosses_nothing_merges_into_the_crossing_crystal_and_loses_every_crystal()
    {
        using var kit = Laid("RRRGBV", "RYBVGY", "RBGYBV", "GYBVRG", "GGGBYB");
        var corner = kit.Cell(0, 0);
        var greens = new[] { kit.Cell(4, 0), kit.Cell(4, 1), kit.Cell(4, 2) };

        kit.Board.ResolvePass(kit.Board.HasResets(), corner, null);

        // The corner ends at 2, not 3, although three runs were resolved, and the greens keep
        // level 0 because none of them is picked to survive.
        Assert.Equal(2, corner.Level);
        Assert.All(greens, g => Assert.Equal(0, g.Level));
        Assert.All(greens, g => Assert.False(g.SceneObject.ActiveSelf));
        for (int j = 0; j < 3; j++) Assert.Null(kit.Board.Cells[4, j]);
    }

    [Fact]
    public void A_crossing_crystal_removed_by_the_first_run_is_raised_by_the_second_and_still_goes()
    {
        // The moved crystal is at (0,0); the column at (0,2) holds neither it nor its partner.
        using var kit = Laid("RRRGBV", "YBRVGY", "VYRGBV", "GYBVRG", "BVGGYB");
        var moved = kit.Cell(0, 0);
        var crossing = kit.Cell(0, 2);

        kit.Board.ResolvePass(kit.Board.HasResets(), moved, null);

        Assert.Equal(1, moved.Level);
        Assert.Equal(1, crossing.Level);
        Assert.Null(kit.Board.Cells[0, 2]);
        kit.Host.RunFrames(1);
        Assert.True(moved.SceneObject.Exists());
        Assert.False(crossing.SceneObject.Exists());
    }

    [Fact]
    public void A_crossing_and_a_run_of_five_in_one_pass_grant_two_bonuses()
    {
        using var kit = Laid("RRRRRV", "RBVYGY", "RYGYBV", "GYBVRG", "BVRGYB");
        kit.Board.BonusPoints = 2;

        kit.Board.ResolvePass(kit.Board.HasResets(), null, null);

        // The run of five and the crossing bring 3 points each. From 2: 5 - 3 = 2 with threshold
        // 5, then 5 - 5 = 0 with threshold 7.
        Assert.Equal((0, 7), (kit.Board.BonusPoints, kit.Board.NextBonusPoints));
        Assert.Equal(2, kit.Log.Lines.Count(l => l.Contains("cellForBonus ")));
        Assert.Equal(2, kit.Cell(0, 0).Level);
    }

    [Fact]
    public void A_rate_raised_by_the_runs_own_bonus_is_overwritten_by_the_runs_highest_rate()
    {
        // R R G R R on line 0 and an R at (1,2): moving it up makes a run of five.
        using var kit = Laid(With((0, 0, 'R'), (0, 1, 'R'), (0, 2, 'G'), (0, 3, 'R'), (0, 4, 'R'), (0, 5, 'V'), (1, 2, 'R'), (1, 3, 'R')));
        var moved = kit.Cell(1, 2);
        moved.Level = 1; // the only raised crystal, so the bonus goes to it

        Assert.True(kit.Swap(1, 2, 0, 2));

        Assert.Equal((0, 5), (kit.Board.BonusPoints, kit.Board.NextBonusPoints));
        Assert.Equal(2, moved.Level);
        // The bonus lifts the rate to 2 during the pass, but the run's highest rate of 1 is
        // written to the survivor afterwards and stands.
        Assert.Equal(1, moved.Rate);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Columns_drop_packed_from_line_0_in_order_and_refills_take_the_highest_lines(bool paused)
    {
        using var kit = Laid(Base);
        var board = kit.Board;
        var gone = new[] { (0, 0), (1, 0), (3, 0), (2, 3), (4, 5), (0, 5), (1, 5), (2, 5), (3, 5) };
        foreach (var (i, j) in gone)
        {
            // Taken off the board: a removed crystal stays hidden until the frame ends.
            var o = board.Cells[i, j]!;
            board.Model.Clear(i, j);
            o.SetActive(false);
            o.GetComponent<CellCrystal>()!.Deactivate();
        }
        // Collected before the pause hides the crystals, because the filter goes by ActiveSelf and
        // would find none afterwards.
        var survivors = Enumerable.Range(0, 6).Select(j => Enumerable.Range(0, 5)
            .Select(i => board.Cells[i, j]).Where(o => o is not null && o.ActiveSelf).ToList()).ToList();
        if (paused)
        {
            // A pause pressed in the frame the drop runs hides every crystal still on the board.
            board.IsPauseOn = true;
            foreach (var o in survivors.SelectMany(s => s)) o!.SetActive(false);
        }

        board.DropCrystals();

        for (int j = 0; j < 6; j++)
        {
            for (int i = 0; i < 5; i++)
            {
                // The paused case has the same expectation, so the drop may not take a hidden
                // crystal for a missing one.
                var expected = i < survivors[j].Count ? survivors[j][i] : null;
                Assert.Same(expected, board.Cells[i, j]);
                if (expected is not null) Assert.Equal(i, expected.GetComponent<CellCrystal>()!.LineIndex);
            }
        }
        var refilledFrom = survivors.Select(s => s.Count).ToArray();
        board.Refill();
        for (int j = 0; j < 6; j++)
            for (int i = 0; i < 5; i++)
            {
                Assert.True(board.Cells[i, j].Exists());
                // New crystals belong exactly on the lines from the survivor count up; a survivor
                // found there, or a new crystal below, means the column was mixed.
                Assert.Equal(i >= refilledFrom[j], !survivors[j].Contains(board.Cells[i, j]!));
                // Crystals added during a pause must come in hidden like the others, or they would
                // show on the paused board.
                Assert.Equal(!paused, board.Cells[i, j]!.ActiveSelf);
            }
    }

    /// <summary>
    /// The last value is the log text that tells the two refusals apart: neighbours get as far as
    /// the search for a line, while other pairs are turned away earlier.
    /// </summary>
    public static TheoryData<string, int, int, int, int, string> RefusedSwaps => new()
    {
        { "neighbours that make no line", 2, 2, 2, 3, "Nothing to clear" },
        { "diagonal crystals", 2, 2, 3, 3, "TryChangeCrystalls() ResetSelected()" },
        { "distant crystals", 0, 0, 4, 5, "TryChangeCrystalls() ResetSelected()" },
    };

    [Theory]
    [MemberData(nameof(RefusedSwaps))]
    public void A_refused_swap_moves_nothing_and_costs_nothing(string why, int i1, int j1, int i2, int j2, string line)
    {
        using var kit = Laid(Base);
        var rows = kit.Rows();

        Assert.False(kit.Swap(i1, j1, i2, j2), why);

        Assert.Equal(rows, kit.Rows());
        Assert.Equal((70, 5), (kit.Board.Energy, kit.Board.EnergyCostPerMove));
        Assert.Null(kit.Board.SelectedCrystal);
        // Both ends of the attempted swap are forgotten, so the next touch starts from nothing.
        Assert.Null(kit.Board.HitCrystal);
        Assert.True(kit.Log.Contains(line));
        Assert.False(kit.Board.Reseting);
    }

    [Fact]
    public void Crystals_touching_during_a_resolution_start_nothing()
    {
        using var kit = Laid(ThreeInLine0);
        kit.Board.Reseting = true; // as while a resolution moves crystals past each other
        kit.Board.SelectedCrystal = kit.Board.Cells[0, 3];
        // Lays the selected R over its neighbour at (0,2), the one exchange that would make a line
        // here. Only the Reseting flag can keep the contact from starting it.
        kit.Board.Cells[0, 3]!.Position = kit.Board.Cells[0, 2]!.Position;
        kit.Host.RunFrames(3);

        Assert.Same(kit.Board.Cells[0, 3], kit.Board.SelectedCrystal);
        Assert.Equal(ThreeInLine0, kit.Rows());
        Assert.Equal(70, kit.Board.Energy);
    }

    [Fact]
    public void Touching_a_crystal_that_is_no_neighbour_makes_it_the_selection()
    {
        using var kit = Laid(Base);
        Click(kit, 0, 0);
        Assert.Same(kit.Board.Cells[0, 0], kit.Board.SelectedCrystal);

        // Three lines and four columns away, so this is no swap attempt: the selection moves over
        // and the board stays as laid.
        Click(kit, 3, 4);

        Assert.Same(kit.Board.Cells[3, 4], kit.Board.SelectedCrystal);
        Assert.Equal(Base, kit.Rows());
    }

    [Fact]
    public void A_board_without_moves_after_a_resolution_is_reshuffled_and_crystals_jump_to_their_cells()
    {
        using var kit = Laid(Base);
        // Guards the premise: if the base layout offered a move, the resolution would end without
        // a reshuffle and the test would prove nothing.
        Assert.False(kit.Board.HasStepsToReset(kit.Board.Cells, 1), "the base layout should offer no move");

        // An empty list of runs leaves nothing to merge, which takes the routine to its closing
        // search for moves, where the reshuffle happens.
        kit.Board.StartRoutine(kit.Board.WaitAndReset(new List<List<SceneObject>>(), null, null));
        kit.RunUntilSettled("the reshuffle ends the resolution");

        kit.AssertIdleInvariants("after the reshuffle");
        for (int i = 0; i < 5; i++)
            for (int j = 0; j < 6; j++)
                Assert.Equal(kit.Board.CellPosition(i, j), kit.Board.Cells[i, j]!.Position);
        Assert.True(kit.Log.Contains("End of checks"));
    }

    [Fact]
    public void The_players_reshuffle_is_refused_during_a_resolution_and_free_otherwise()
    {
        using var kit = Laid(ThreeInLine0);
        Assert.True(kit.Swap(0, 3, 0, 2));
        // Taken in the middle of the resolution, gaps included, to show that the refused call
        // leaves even an unfinished board alone.
        var during = kit.Rows();

        kit.Board.ResetCellsPositions();

        Assert.True(kit.Log.Contains("Reseting. Try again later"));
        Assert.Equal(during, kit.Rows());
        kit.RunUntilSettled();

        // Read after settling, since the swap has already been paid for; only the reshuffle's own
        // cost is in question.
        int energy = kit.Board.Energy;
        kit.Board.ResetCellsPositions();
        kit.AssertIdleInvariants("after the player's reshuffle");
        Assert.Equal(energy, kit.Board.Energy);
        // No frame has run since the call, so the crystal was put on its cell directly and did not
        // glide there.
        Assert.Equal(kit.Board.CellPosition(2, 3), kit.Board.Cells[2, 3]!.Position);
    }

    [Fact]
    public void A_crystal_still_gliding_when_the_board_jumps_to_new_cells_stays_on_its_new_cell()
    {
        using var kit = Laid(Base);
        var gliding = kit.Cell(3, 1);
        gliding.SetTargetPosition(kit.Board.CellPosition(0, 1), GridManager1.DROP_SPEED);
        kit.Board.TranspositionCells();

        kit.Board.UpdateCellsPositions();
        // Sixty frames give a leftover glide time to carry the crystal off, so the check fails if
        // the jump leaves the old target in place.
        kit.Host.RunFrames(60);

        Assert.Equal(kit.Board.CellPosition(gliding.LineIndex, gliding.ColumnIndex), gliding.SceneObject.Position);
    }

    [Fact]
    public void A_shown_hint_goes_when_a_crystal_is_selected_and_a_second_hint_replaces_the_first()
    {
        using var kit = new BoardKit();
        var board = kit.Board;
        board.SetCellHint();
        var first = board.CurrentStep!.Value.MovingCrystal;
        var home = board.CellPosition(first.GetComponent<CellCrystal>()!.LineIndex, first.GetComponent<CellCrystal>()!.ColumnIndex);
        kit.Host.RunFrames(10);
        // The hinted crystal rocks away from its cell, so its home had to be worked out from its
        // indexes and not from where it stands.
        Assert.NotEqual(home, first.Position);

        // A new hint may choose the same crystal again, so it is repeated to make a change likely;
        // the check on the first crystal below applies only when there was one.
        for (int again = 0; again < 6; again++)
        {
            board.SetCellHint();
            kit.Host.RunFrames(10);
        }
        var rocking = board.Cells.Cast<SceneObject>().Where(o => o.GetComponent<CellCrystal>()!.HintTargetPosition is not null).ToList();
        // However many hints were asked for, one crystal may rock: the one CurrentStep names.
        Assert.Equal([board.CurrentStep!.Value.MovingCrystal], rocking);
        // A replaced hint must also put its crystal back exactly on its cell, not leave it where
        // the rocking stopped.
        if (rocking[0] != first) Assert.Equal(home, first.Position);

        var shown = board.CurrentStep!.Value.MovingCrystal;
        board.SetSelectedCell(board.Cells[0, 0]);
        Assert.Null(board.CurrentStep);
        Assert.Null(shown.GetComponent<CellCrystal>()!.HintTargetPosition);
        Assert.Same(board.Cells[0, 0], board.SelectedCrystal);
    }

    /// <summary>
    /// Holds the button for one frame and releases it for the next, so the board sees a full press
    /// and a later click counts as a new one.
    /// </summary>
    internal static void Click(BoardKit kit, int i, int j)
    {
        var at = kit.ScreenOf(i, j);
        kit.Host.Input.SetMouse(at, true);
        kit.Host.RunFrames(1);
        kit.Host.Input.SetMouse(at, false);
        kit.Host.RunFrames(1);
    }
}
