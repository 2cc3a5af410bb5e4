/*
 * Plays long runs of moves on a BoardKit and checks the idle board after each one. A move is
 * picked from the board's StepsVariants, made either through the board's own calls or with the
 * simulated mouse, and followed by a wait until Reseting ends. HasStepsToReset has to run before
 * every pick, since the list must describe the board as it now stands. Fixed seeds make each run
 * repeatable.
 */
using Vanguard.Game.Board;

namespace Vanguard.Game.Tests.Board;

/// Whole boards played for many moves: the board stays whole and playable after every resolution.
public class BoardPlayTests
{
    [Theory]
    [InlineData(11)]
    [InlineData(12)]
    [InlineData(13)]
    [InlineData(14)]
    public void Any_sequence_of_accepted_swaps_leaves_a_whole_playable_board(int seed)
    {
        using var kit = new BoardKit(seed);
        // Prices climb by 5 per move, so 25 moves cost 5 + 10 + ... + 125 = 1625. Ample energy
        // keeps a refusal from being about the price.
        kit.Board.Energy = 1_000_000;
        var pick = new Random(seed);
        for (int move = 1; move <= 25; move++)
        {
            Assert.True(kit.Board.HasStepsToReset(kit.Board.Cells, 1), $"move {move}: no move offered");
            var step = kit.Board.StepsVariants[pick.Next(kit.Board.StepsVariants.Count)];
            kit.Board.SetSelectedCell(step.MovingCrystal);
            Assert.True(step.PartnerCrystal.GetComponent<CellCrystal>()!.TryChangeCrystalls(), $"move {move}: a listed move was refused");
            kit.RunUntilSettled($"move {move} settles");
            kit.AssertIdleInvariants($"seed {seed}, move {move}");
        }
    }

    [Fact]
    public void Fifty_swaps_made_with_the_pointer_resolve_with_cascades_and_keep_the_board_whole()
    {
        using var kit = new BoardKit(seed: 5);
        var board = kit.Board;
        board.Energy = 1_000_000;
        var pick = new Random(5);
        int accepted = 0;
        for (int attempt = 1; accepted < 50; attempt++)
        {
            Assert.True(attempt < 60, "too many swaps were refused");
            board.HasStepsToReset(board.Cells, 1);
            var step = board.StepsVariants[pick.Next(board.StepsVariants.Count)];
            var moving = step.MovingCrystal.GetComponent<CellCrystal>()!;
            var partner = step.PartnerCrystal.GetComponent<CellCrystal>()!;
            int price = board.EnergyCostPerMove;

            // Touch the crystal to move, let go, then touch its partner.
            ResolutionTests.Click(kit, moving.LineIndex, moving.ColumnIndex);
            // The first touch only selects. The resolution must wait for the touch on the partner.
            Assert.Same(moving.SceneObject, board.SelectedCrystal);
            var at = kit.ScreenOf(partner.LineIndex, partner.ColumnIndex);
            kit.Host.Input.SetMouse(at, true);
            kit.Host.RunFrames(1);
            // No frame runs between this release and the checks below, so the press alone must
            // have started the swap.
            kit.Host.Input.SetMouse(at, false);
            Assert.True(board.Reseting, $"swap {accepted + 1}: touching the partner did not start a resolution");
            // A rise of exactly one step of 5 shows that the touch was charged once.
            Assert.Equal(price + 5, board.EnergyCostPerMove);
            accepted++;

            kit.RunUntilSettled($"swap {accepted} settles");
            // Reseting can end while crystals are still travelling, so the positions are compared
            // only after another second or so.
            kit.Host.RunFrames(60); // crystals reach their cells
            kit.AssertIdleInvariants($"after swap {accepted}");
            for (int i = 0; i < board.LinesCount; i++)
                for (int j = 0; j < board.ColumnsCount; j++)
                    Assert.True(System.Numerics.Vector3.Distance(board.CellPosition(i, j), board.Cells[i, j]!.Position) < 0.01f,
                        $"after swap {accepted}: crystal of ({i}, {j}) rests away from its cell");
        }
        // Every swap needs at least one pass, so 50 swaps without a cascade would give 50 passes.
        // A higher count means that some refill made a new run.
        Assert.True(board.ResolutionPasses > accepted, "no swap cascaded");
    }

    [Fact]
    public void The_same_seed_and_the_same_swaps_give_the_same_board()
    {
        // Each call builds its own kit, so the two games share no board. The rows are recorded
        // after every move, which also catches boards that differ midway and end alike.
        string[] Play()
        {
            using var kit = new BoardKit(seed: 21);
            kit.Board.Energy = 1_000_000;
            var rows = new List<string>();
            for (int move = 0; move < 10; move++)
            {
                kit.Board.HasStepsToReset(kit.Board.Cells, 1);
                // The remainder keeps the index within the list without drawing a random number:
                // move 7 with 3 variants takes index 1.
                var step = kit.Board.StepsVariants[move % kit.Board.StepsVariants.Count];
                kit.Board.SetSelectedCell(step.MovingCrystal);
                step.PartnerCrystal.GetComponent<CellCrystal>()!.TryChangeCrystalls();
                kit.RunUntilSettled($"move {move + 1} settles");
                rows.AddRange(kit.Rows());
            }
            return rows.ToArray();
        }
        Assert.Equal(Play(), Play());
    }
}
