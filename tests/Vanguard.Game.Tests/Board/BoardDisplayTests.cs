/*
 * Loads the registered battle scene in a UiGame and reads the hub's texts before and after a
 * change on the board. StartBattle must come first, because it returns the board only once the
 * start count is over.
 */
using Vanguard.Engine.Core;
using Vanguard.Game.Board;
using Vanguard.Game.Tests.Ui;
using Vanguard.Game.Ui;

namespace Vanguard.Game.Tests.Board;

/// The board's displays through the real interface hub.
public class BoardDisplayTests
{
    private static GridManager1 StartBattle(UiGame game)
    {
        BattleSceneBuilder.Register(game.World);
        game.World.Scenes.LoadSceneNow(BattleSceneBuilder.SCENE_NAME);
        game.RunFrames(2);
        var board = GridManager1.Instance!;
        game.Host.RunUntil(() => !board.IsStarting, 300, "the start count ends");
        return board;
    }

    [Fact]
    public void A_paid_move_shows_the_new_energy_and_price()
    {
        using var game = new UiGame();
        var board = StartBattle(game);
        // The mana as a number, the next move's price on its own pip.
        Assert.Equal(("70", "next 5"), (game.Hub.EnergyText!.Content, game.Hub.NextMoveText!.Content));
        Assert.False(game.Hub.LogText.Exists() && game.Hub.LogText.SceneObject.ActiveSelf, "the log line shows during a battle");

        board.EnergyStep();

        Assert.Equal(("65", "next 10"), (game.Hub.EnergyText.Content, game.Hub.NextMoveText.Content));
    }

    [Fact]
    public void A_bonus_shows_the_full_count_for_a_second_then_the_new_threshold()
    {
        using var game = new UiGame();
        var board = StartBattle(game);
        Assert.Equal("0/3", game.Hub.BonusText!.Content);

        // Three points meet the threshold of 3, which then grows to 5.
        board.CheckAndUpdateBonusText(3, board.Cells[0, 0]!.GetComponent<CellCrystal>());

        Assert.Equal("3/3", game.Hub.BonusText.Content);
        Assert.Contains(game.All<DamagePopup>(), p => p._damageText!.Content == "x2 damage");
        Assert.Single(game.All<RateCrystalBar>());
        game.RunSeconds(0.9f);
        Assert.Equal("3/3", game.Hub.BonusText.Content);
        // This brings the total to 1.1 seconds, just past the second for which the full count
        // stays.
        game.RunSeconds(0.2f);
        Assert.Equal("0/5", game.Hub.BonusText.Content);
    }
}
