/*
 * Plays one whole level without a display, from game start through the campaign map to the end of
 * the battle, and checks what the win pays and unlocks. World and game settings share seed 3, and
 * each wait has a frame limit, so a stalled step ends the test with its reason. Swap supplies the
 * crystal moves that bring units to the board before the battle is left to run.
 */
using Vanguard.Engine.Core;
using Vanguard.Engine.Hosting;
using Vanguard.Game.Army;
using Vanguard.Game.Board;
using Vanguard.Game.Campaign;
using Vanguard.Game.Combat;
using Vanguard.Game.Persistence;

namespace Vanguard.Game.Tests.Combat;

public class GameBattleTests
{
    [Fact]
    public void The_first_level_chosen_on_the_map_is_won_pays_its_gold_and_opens_the_next()
    {
        using var host = new HeadlessHost(new WorldOptions { Seed = 3, RethrowErrors = true });
        GameBoot.Start(host.World, new GameSettings { Guest = true, Seed = 3 });
        host.RunUntil(() => ArmyManager.Instance is { IsLoaded: true } && MapManager.Instance is { IsLoaded: true }, 3000, "the game has started");
        var army = ArmyManager.Instance!;
        int goldBefore = army.Gold, starsBefore = army.Stars;

        MapManager.Instance!.LoadLevel(0, false);
        host.RunUntil(() => SpawnEnemies.Instance.Exists() && GridManager1.Instance is { Cells.Length: > 0 }, 3000, "the battle scene is up");
        var board = GridManager1.Instance!;
        for (int i = 0; i < 3; i++) Swap(host, board, $"swap {i + 1}");
        Assert.NotEmpty(board.Units);

        host.RunUntil(() => board.LevelEnd, 60 * 120, "the battle ends");
        Assert.False(board.IsGameOver, "won, not lost");
        int gold = board.GetCurrentLevelGold();
        // A lost battle is ruled out above, so one, two or three stars remain, paying 20, 40 or
        // 60.
        Assert.Equal(board.StarsCount == 3 ? 60 : board.StarsCount * 20, gold);
        Assert.Equal((goldBefore + gold, starsBefore + board.StarsCount), (army.Gold, army.Stars));
        Assert.Equal(board.StarsCount, CacheManager.Instance!.LevelStarsCount[0]);
        Assert.Equal(1, CacheManager.Instance.GetAvailableLevelIndex());
    }

    /// Makes the board's first possible move, as a touch on two crystals does.
    internal static void Swap(HeadlessHost host, GridManager1 board, string why)
    {
        host.RunUntil(() => !board.Reseting, 3000, "the board is idle before " + why);
        // The search must succeed before StepsVariants is read, as the first variant is taken
        // without a check.
        Assert.True(board.HasStepsToReset(board.Cells, 1), "a move exists for " + why);
        var step = board.StepsVariants[0];
        // The moving crystal has to be selected first, because the partner then tries to change
        // places with the selection.
        board.SetSelectedCell(step.MovingCrystal);
        Assert.True(step.PartnerCrystal.GetComponent<CellCrystal>()!.TryChangeCrystalls(), why + " is accepted");
        host.RunUntil(() => !board.Reseting, 3000, "the board settles after " + why);
    }
}
