/*
 * Plays the campaign's first level through to a win, then checks the rewards, the unlocked next
 * level and the saved state after a restart. WinLevel0 enters the battle from the map and calls
 * SwapFirstMove until the board reports its end. MapState then condenses the map into a tuple,
 * which is compared between two games run one after the other over the same data folder.
 */
using Vanguard.Engine.Core;
using Vanguard.Game.Army;
using Vanguard.Game.Board;
using Vanguard.Game.Services;
using Vanguard.Game.Ui;

namespace Vanguard.Game.Tests.Campaign;

public class CampaignEndToEndTests
{
    /// Plays the first move the board knows of, as a touch on two crystals does.
    private static void SwapFirstMove(CampaignGame game, GridManager1 board)
    {
        game.Host.RunUntil(() => !board.Reseting, 3000, "the board is idle before a swap");
        // With no move to make this returns without a swap, and the caller tries again later; the
        // list of steps is read only after this check has found one.
        if (!board.HasStepsToReset(board.Cells, 1)) return;
        var step = board.StepsVariants[0];
        // Order matters: the moving crystal is selected first, and the partner's attempt then
        // swaps with that selection.
        board.SetSelectedCell(step.MovingCrystal);
        step.PartnerCrystal.GetComponent<CellCrystal>()!.TryChangeCrystalls();
        game.Host.RunUntil(() => !board.Reseting, 3000, "the board settles after a swap");
    }

    private static void WinLevel0(CampaignGame game)
    {
        game.Press(game.Labels[0]._panelButton!);
        game.Host.RunUntil(() => GridManager1.Instance.Exists(), 120, "level 0's battle scene loads");
        var board = GridManager1.Instance!;
        game.Host.RunUntil(() => !game.Loading.IsActive(), 600, "the loading screen uncovers the battle");
        // The 300 tries keep a board that never ends from hanging the test; the assertion after
        // the loop fails both on running out and on a lost game.
        for (int i = 0; i < 300 && !board.LevelEnd; i++)
        {
            SwapFirstMove(game, board);
            game.Host.RunSeconds(0.5f);
        }
        Assert.True(board.LevelEnd && !board.IsGameOver, "level 0 is won");
        // The extra two seconds give the reward's coins time to be credited before the caller
        // compares gold.
        game.Host.RunSeconds(2);
    }

    private static (bool Level1Open, int StarsShown, int Gold, int Available) MapState(CampaignGame game)
    {
        var labels = game.Labels;
        // Lit stars are counted by their picture, since the panel holds unlit ones as well.
        int stars = labels[0]._starsPanel!.Children.Count(c => c.GetComponent<Engine.Ui.Image>()!.Picture == labels[0]._activeStar);
        return (!labels[1].IsLocked, stars, ArmyManager.Instance!.Gold, game.Store.GetAvailableLevelIndex());
    }

    [Fact]
    public void Winning_level_0_opens_level_1_and_a_restart_shows_the_same_map()
    {
        // Because the folder is handed to the game, disposing the game leaves it in place, so the
        // second game can read what the first one saved.
        var folder = Path.Combine(Path.GetTempPath(), "cv-e2e-" + Guid.NewGuid().ToString("N"));
        try
        {
            (bool, int, int, int) before;
            using (var game = new CampaignGame(folder))
            {
                game.StartToMap();
                int startGold = ArmyManager.Instance!.Gold;
                int levelGold = game.Map.Levels[0].LootInfo.Gold;
                WinLevel0(game);
                int stars = game.Store.LevelStarsCount[0];
                // Three stars pay the full sum, because the division rounds down: for 100 gold two
                // stars give 2 * 33 = 66, while 3 * 33 would lose one.
                int paid = stars == 3 ? levelGold : stars * (levelGold / 3);
                // The victory's gold, and the same again through the reward's flying coins.
                Assert.Equal(startGold + 2 * paid, ArmyManager.Instance.Gold);

                CanvasManager.Instance!.LoadMapScene();
                game.Host.RunUntil(() => game.MapIsShown && !game.Loading.IsActive(), 600, "back on the map");
                before = MapState(game);
                Assert.True(before.Item1, "level 1 is open");
                Assert.Equal(stars, before.Item2);
                Assert.Equal(1, before.Item4);
                var events = AnalyticsService.ReadEvents(game.AnalyticsFile);
                // A missing start gives -1, which would pass as earlier than the end, hence the
                // lower limit; a missing end gives -1 and fails the comparison.
                Assert.True(events.IndexOf("level_start_0") is >= 0 and var start && start < events.IndexOf("level_end_0"), string.Join(" ", events));
            }
            // The first game is disposed by now, which matters because the managers are reached
            // through static instances.
            using (var again = new CampaignGame(folder))
            {
                again.StartToMap();
                Assert.Equal(before, MapState(again));
            }
        }
        finally
        {
            // A file still held open must not turn a passed test into a failed one.
            try { Directory.Delete(folder, true); }
            catch (IOException) { }
        }
    }
}
