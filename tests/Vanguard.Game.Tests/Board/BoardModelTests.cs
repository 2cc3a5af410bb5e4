using Vanguard.Engine.Core;
using Vanguard.Game.Board;

namespace Vanguard.Game.Tests.Board;

/// The board's rules on the plain model, without a world or a scene.
public class BoardModelTests
{
    [Fact]
    public void A_swap_is_made_only_between_neighbours_and_only_when_it_makes_a_run()
    {
        var model = ModelGrid.Of("AAbA", "cdef", "ghij");
        var before = ModelGrid.Rows(model);

        Assert.Null(model.TrySwap(model[0, 2]!, model[1, 2]!)); // neighbours, no run
        Assert.Null(model.TrySwap(model[0, 0]!, model[1, 1]!)); // diagonal
        Assert.Null(model.TrySwap(model[0, 0]!, model[2, 3]!)); // distant
        Assert.Equal(before, ModelGrid.Rows(model));

        var moved = model[0, 3]!;
        var runs = model.TrySwap(moved, model[0, 2]!);
        Assert.NotNull(runs);
        Assert.Equal(["AAAb", "cdef", "ghij"], ModelGrid.Rows(model));
        Assert.Equal((0, 2), (moved.Line, moved.Column));
        Assert.Equal([[(0, 0), (0, 1), (0, 2)]], runs.Select(r => r.Select(p => (p.Line, p.Column)).ToArray()).ToArray());
    }

    [Fact]
    public void A_pass_merges_each_run_into_the_moved_piece_then_drops_refills_and_leaves_a_move()
    {
        // An L made by moving the A at (2,3) to (2,2): a line and a column crossing there.
        var model = ModelGrid.Of("bcAd", "efAg", "AAhA", "ijkl");
        var raised = model[0, 2]!;
        raised.Level = 2;
        raised.Rate = 3;
        var moved = model[2, 3]!;
        var partner = model[2, 2]!;
        var runs = model.TrySwap(moved, partner)!;
        Assert.Equal(2, runs.Count);

        model.BonusPoints = 2;
        model.ResolvePass(runs, moved, partner, new SeededRandom(1));

        // The crossing's 3 points on top of 2 reach the first threshold: the only raised piece's rate
        // goes to 4. Then the moved piece merges once per run: to 1 by the line, to 3 by the column
        // that holds the level-2 piece, taking that column's highest rate.
        Assert.Equal(3, moved.Level);
        Assert.Equal(4, moved.Rate);
        Assert.False(moved.IsRemoved);
        Assert.True(raised.IsRemoved);
        Assert.Equal((2, 5), (model.BonusPoints, model.NextBonusPoints));
        Assert.Equal(["bc.d", "ef.g", "..Ah", "ijkl"], ModelGrid.Rows(model));

        model.Drop();
        Assert.Equal(["bcAd", "efkg", "ij.h", "...l"], ModelGrid.Rows(model));
        Assert.Equal((0, 2), (moved.Line, moved.Column));

        model.SetDraws(['A', 'B', 'C'], [0, 0, 0]);
        model.Refill(new SeededRandom(5));
        Assert.All(ModelGrid.Rows(model), row => Assert.DoesNotContain('.', row));
        model.ShuffleUntilPlayable(new SeededRandom(5));
        Assert.False(model.HasRun());
        Assert.True(model.HasMoves());
    }

    [Fact]
    public void A_rise_beyond_the_last_form_stays_at_the_last_form()
    {
        var model = new BoardModel(1, 3);
        for (int j = 0; j < 3; j++) model.Place(0, j, 1, formCount: 4);
        model[0, 1]!.Level = 3;
        model.ResolvePass(model.FindRuns(), model[0, 0], null, new SeededRandom(1));
        Assert.Equal(3, model[0, 0]!.Level);
        Assert.Null(model[0, 1]);
    }

    [Fact]
    public void Moves_cost_more_each_time_and_a_move_needs_its_whole_price()
    {
        var model = new BoardModel();
        var paid = new List<int>();
        while (model.CanMove())
        {
            paid.Add(model.EnergyCostPerMove);
            model.PayMove();
        }
        Assert.Equal([5, 10, 15, 20], paid);
        Assert.Equal((20, 25), (model.Energy, model.EnergyCostPerMove));
        model.AddEnergy(5);
        Assert.True(model.CanMove());
        model.PayMove();
        Assert.Equal(0, model.Energy);
    }
}
