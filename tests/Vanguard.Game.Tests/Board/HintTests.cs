/*
 * Checks when the board offers a hint and how the campaign's level feeds the battle. Each test
 * puts a MapManager into the world before the battle starts, or leaves it out, then lets game time
 * run and reads CurrentStep, HintPending and Energy. Run times sit just before or after the 5
 * second hint wait and the 3 second energy period, so a wait that restarts or doubles shows up.
 */
using Vanguard.Game.Board;
using Vanguard.Game.Campaign;

namespace Vanguard.Game.Tests.Board;

public class HintTests
{
    private static BoardKit OnLevel(int levelIndex) => new(beforeBattle: world =>
    {
        // The manager has to outlive the scene load that brings in the battle and be registered as
        // a service by then, hence DontDestroyOnLoad and the callback that runs before the battle.
        var o = world.CreateObject("MapManager");
        world.DontDestroyOnLoad(o);
        var map = o.AddComponent<MapManager>();
        map.CurrentLevelIndex = levelIndex;
        world.Services.Set(map);
    });

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void On_the_first_two_levels_a_hint_shows_after_5_idle_seconds_and_goes_when_a_crystal_is_selected(int level)
    {
        using var kit = OnLevel(level);
        var board = kit.Board;
        kit.Host.RunSeconds(4.8f);
        Assert.Null(board.CurrentStep);

        kit.Host.RunUntil(() => board.CurrentStep is not null, 30, "the hint shows 5 seconds after the start");
        var moving = board.CurrentStep!.Value.MovingCrystal.GetComponent<CellCrystal>()!;
        Assert.NotNull(moving.HintTargetPosition);

        board.SetSelectedCell(board.Cells[4, 5]);
        Assert.Null(board.CurrentStep);
        Assert.Null(moving.HintTargetPosition);
        Assert.False(board.HintPending);
    }

    [Fact]
    public void A_refused_swap_restarts_the_hint_wait()
    {
        using var kit = OnLevel(0);
        // One move on the board: R R G R on line 0.
        kit.Lay("RRGRVR", "YBVRGY", "VRGYBV", "GYBVRG", "BVRGYB");
        kit.Host.RunSeconds(3);
        Assert.False(kit.Swap(2, 2, 2, 3));
        // 3 + 4.8 = 7.8 seconds since the start: past the first wait's end at 5, but short of the
        // new one's end at 8.
        kit.Host.RunSeconds(4.8f);
        Assert.Null(kit.Board.CurrentStep); // the first wait would have shown it by now
        Assert.True(kit.Board.HintPending);
        kit.Host.RunUntil(() => kit.Board.CurrentStep is not null, 30, "the hint shows 5 seconds after the refused swap");
    }

    [Fact]
    public void A_swap_refused_after_a_selection_set_directly_leaves_a_single_hint_wait()
    {
        using var kit = OnLevel(0);
        kit.Lay("RRGRVR", "YBVRGY", "VRGYBV", "GYBVRG", "BVRGYB");
        kit.Host.RunSeconds(3);
        kit.Board.SelectedCrystal = kit.Board.Cells[2, 2]; // as the tutorial's finger does, without stopping the wait
        Assert.False(kit.Cell(2, 3).TryChangeCrystalls());
        // 5.5 seconds since the start. Had the first wait survived beside the one the refusal
        // starts, its hint would be up by now.
        kit.Host.RunSeconds(2.5f);
        Assert.Null(kit.Board.CurrentStep);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(7)]
    public void From_the_third_level_on_no_hint_is_shown(int level)
    {
        using var kit = OnLevel(level);
        kit.Host.RunSeconds(12);
        Assert.Null(kit.Board.CurrentStep);
        Assert.False(kit.Board.HintPending);
    }

    [Fact]
    public void With_a_level_catalogue_the_battle_starts_with_the_level_s_energy_and_its_regeneration()
    {
        using var kit = new BoardKit(beforeBattle: world =>
        {
            var o = world.CreateObject("MapManager");
            world.DontDestroyOnLoad(o);
            var map = o.AddComponent<MapManager>();
            // Index 1 selects the second entry, whose 40 and 7 differ from the usual 70 and 5, so
            // the defaults cannot pass for the level's own values.
            map.Levels = [new LevelInfo(), new LevelInfo { StartManaPoints = 40, ManaPointsPerPeriod = 7 }];
            map.CurrentLevelIndex = 1;
            world.Services.Set(map);
        });
        Assert.Equal(40, kit.Board.Energy);
        kit.Host.RunSeconds(2.9f);
        Assert.Equal(40, kit.Board.Energy);
        // 2.9 + 0.2 = 3.1 seconds crosses the first period, and 40 + 7 = 47.
        kit.Host.RunSeconds(0.2f);
        Assert.Equal(47, kit.Board.Energy);
    }

    [Fact]
    public void Without_a_level_catalogue_no_hint_and_no_regeneration_run()
    {
        using var kit = new BoardKit();
        // Long enough for a hint and for two energy periods, had either routine been started.
        kit.Host.RunSeconds(7);
        Assert.Null(kit.Board.CurrentStep);
        Assert.Equal(70, kit.Board.Energy);
    }
}
