/*
 * Checks the board's energy account, its regeneration and its bonus thresholds on boards dealt by
 * BoardKit. Swaps go through the selection and TryChangeCrystalls, regeneration runs as a routine
 * on the host's clock, and bonus points are fed straight to CheckAndUpdateBonusText. The expected
 * numbers build on a fresh kit: 70 energy, a first move priced at 5, and thirty crystals of rate
 * 1.
 */
using Vanguard.Engine.Core;
using Vanguard.Game.Board;

namespace Vanguard.Game.Tests.Board;

public class EnergyTests
{
    /// Makes the next accepted swap from a possible move of the board.
    private static void SwapAnyMove(BoardKit kit, Random pick)
    {
        // HasStepsToReset also fills StepsVariants, so it has to run before the list is read; on a
        // board without a move the assert stops the test before an empty list is indexed.
        Assert.True(kit.Board.HasStepsToReset(kit.Board.Cells, 1), "no move to make");
        var step = kit.Board.StepsVariants[pick.Next(kit.Board.StepsVariants.Count)];
        kit.Board.SetSelectedCell(step.MovingCrystal);
        Assert.True(step.PartnerCrystal.GetComponent<CellCrystal>()!.TryChangeCrystalls(), "a listed move was refused");
    }

    [Fact]
    public void Moves_cost_5_10_15_and_20_and_the_fifth_waits_for_energy()
    {
        using var kit = new BoardKit();
        var pick = new Random(4);
        var energies = new List<int>();
        for (int move = 0; move < 4; move++)
        {
            SwapAnyMove(kit, pick);
            // Read before the board settles, because the price is taken when the swap is accepted
            // and not when the resolution ends.
            energies.Add(kit.Board.Energy);
            kit.RunUntilSettled();
        }
        // Prices of 5, 10, 15 and 20 taken from 70 leave 65, 55, 40 and 20; each accepted move
        // raises the next price by 5.
        Assert.Equal([65, 55, 40, 20], energies);
        Assert.Equal(25, kit.Board.EnergyCostPerMove);

        kit.Board.HasStepsToReset(kit.Board.Cells, 1);
        var step = kit.Board.StepsVariants[0];
        kit.Board.SetSelectedCell(step.MovingCrystal);
        // 20 energy cannot pay 25. The refusal must clear the selection, keep both numbers and
        // start no resolution.
        Assert.False(kit.Board.CanMove());
        Assert.False(step.PartnerCrystal.GetComponent<CellCrystal>()!.TryChangeCrystalls());
        Assert.Null(kit.Board.SelectedCrystal);
        Assert.Equal((20, 25), (kit.Board.Energy, kit.Board.EnergyCostPerMove));
        Assert.False(kit.Board.Reseting);

        // SetEnergy adds to the balance: 20 + 5 makes exactly 25, which the next move spends down
        // to 0. A balance equal to the price is therefore enough.
        kit.Board.SetEnergy(5);
        SwapAnyMove(kit, pick);
        Assert.Equal((0, 30), (kit.Board.Energy, kit.Board.EnergyCostPerMove));
    }

    /// <summary>
    /// Only whole periods pay: 9.1 seconds hold three of them, so 3 * 5 = 15. A rate of zero or
    /// below leaves the energy alone.
    /// </summary>
    public static TheoryData<int, float, int> Regeneration => new()
    {
        // energy per period, seconds run, energy gained
        { 5, 2.9f, 0 },
        { 5, 3.1f, 5 },
        { 5, 9.1f, 15 },
        { 0, 10f, 0 },
        { -3, 10f, 0 },
    };

    [Theory]
    [MemberData(nameof(Regeneration))]
    public void Energy_comes_back_every_3_seconds_of_game_time(int perPeriod, float seconds, int gained)
    {
        using var kit = new BoardKit();
        kit.Board.ManaPointsPerPeriod = perPeriod;
        kit.Board.StartRoutine(kit.Board.ManaPointsRegen());
        kit.Host.RunSeconds(seconds);
        Assert.Equal(70 + gained, kit.Board.Energy);
    }

    [Fact]
    public void Regeneration_stands_still_while_paused_and_ends_after_the_battle_ends()
    {
        using var kit = new BoardKit();
        var regen = kit.Board.StartRoutine(kit.Board.ManaPointsRegen());
        kit.World.Time.TimeScale = 0;
        kit.Host.RunSeconds(10);
        Assert.Equal(70, kit.Board.Energy);

        kit.World.Time.TimeScale = 1;
        kit.Host.RunSeconds(1);
        kit.Board.LevelEnd = true;
        // The period began 1 second before LevelEnd was set, so 2.1 more seconds pass its 3 second
        // mark and 70 becomes 75.
        kit.Host.RunSeconds(2.1f);
        Assert.Equal(75, kit.Board.Energy); // the running period still pays
        kit.Host.RunSeconds(6);
        Assert.Equal(75, kit.Board.Energy);
        Assert.False(regen.IsRunning);
    }

    /// <summary>
    /// Reaching the threshold subtracts it and raises it by 2. From 2 of 3, adding 3 gives 5 - 3 =
    /// 2 with threshold 5, and adding 3 again gives 5 - 5 = 0 with threshold 7.
    /// </summary>
    public static TheoryData<int, int, int[], int, int, int> Bonuses => new()
    {
        // start points and threshold, points added call by call, points and threshold after, bonuses granted
        { 0, 3, [3], 0, 5, 1 },
        { 0, 3, [1, 1], 2, 3, 0 },
        { 0, 3, [3, 5, 7], 0, 9, 3 },
        { 2, 3, [3, 3], 0, 7, 2 },
        { 0, 3, [3, 3], 3, 5, 1 },
        { 4, 5, [3], 2, 7, 1 },
    };

    [Theory]
    [MemberData(nameof(Bonuses))]
    public void Bonus_thresholds_grow_3_5_7_and_keep_the_surplus(int points, int next, int[] calls, int pointsAfter, int nextAfter, int bonuses)
    {
        using var kit = new BoardKit();
        kit.Board.BonusPoints = points;
        kit.Board.NextBonusPoints = next;
        foreach (var p in calls) kit.Board.CheckAndUpdateBonusText(p, kit.Cell(0, 0));
        Assert.Equal((pointsAfter, nextAfter), (kit.Board.BonusPoints, kit.Board.NextBonusPoints));
        // Thirty crystals of rate 1 sum to 30 and a bonus adds 1 to one rate, so the sum counts
        // the bonuses whichever crystals received them.
        Assert.Equal(30 + bonuses, kit.Board.Cells.Cast<SceneObject>().Sum(o => o.GetComponent<CellCrystal>()!.Rate));
    }

    [Fact]
    public void A_bonus_goes_to_a_raised_crystal_when_there_is_one_and_carries_its_effect()
    {
        using var kit = new BoardKit();
        var raised = kit.Cell(3, 4);
        // With a single raised crystal the choice has one possible outcome, so the test can name
        // the receiver.
        raised.Level = 1;

        kit.Board.CheckAndUpdateBonusText(3, kit.Cell(0, 0));

        Assert.Equal(2, raised.Rate);
        Assert.True(raised.RateEffect.Exists());
        Assert.Same(raised.SceneObject, raised.RateEffect!.Parent);
        Assert.True(kit.Log.Contains("cellForBonus " + raised.SceneObject.Name));
    }

    [Fact]
    public void A_bonus_on_an_empty_board_grants_nothing_but_still_spends_the_points()
    {
        using var kit = new BoardKit();
        // Held from before the resize empties the board, since the call still needs a crystal as
        // its argument. Its rate must stay 1 while 4 points against a threshold of 3 leave 1.
        var keep = kit.Cell(0, 0);
        kit.Board.Model.Resize(5, 6);
        kit.Board.CheckAndUpdateBonusText(4, keep);
        Assert.Equal((1, 5), (kit.Board.BonusPoints, kit.Board.NextBonusPoints));
        Assert.Equal(1, keep.Rate);
    }
}
