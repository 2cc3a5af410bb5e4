using Vanguard.Game.Board;
using Vanguard.Game.Modes;
using Vanguard.Game.Ui;

namespace Vanguard.Game.Tests.Modes;

public class DailyTests
{
    private static readonly DateOnly Day = DateOnly.FromDateTime(ModesGame.DefaultNow.ToUniversalTime());

    // What a day's battle is made of, and the board it starts on.
    private static (DailyPlan Plan, string Board) DayOf(int seed, DateOnly date)
    {
        using var game = new ModesGame(openLevel: 5, seed: seed, mode: new ModeStart(BattleMode.Daily, date));
        game.WaitForBattle(BattleMode.Daily);
        var board = GridManager1.Instance!;
        var cells = string.Join(",", board.Cells.Cast<Engine.Core.SceneObject?>().Select(c => c?.Name));
        return (ModesCatalogue.Of(game.World)!.DailyPlan(date), cells);
    }

    [Fact]
    public void A_day_s_battle_is_the_same_on_every_run_and_differs_between_days()
    {
        var (plan, board) = DayOf(seed: 1, Day);
        var (again, boardAgain) = DayOf(seed: 99, Day);
        Assert.Equal((plan.SceneName, plan.RuleName, plan.Seed), (again.SceneName, again.RuleName, again.Seed));
        Assert.Equal(plan.Kinds, again.Kinds);
        Assert.Equal(plan.Waves, again.Waves);
        // The same board for everyone, whatever the run's own seed.
        Assert.Equal(board, boardAgain);

        var (next, nextBoard) = DayOf(seed: 1, Day.AddDays(1));
        Assert.NotEqual(plan.Seed, next.Seed);
        Assert.NotEqual((plan.SceneName, plan.RuleName, string.Join(",", plan.Kinds), board), (next.SceneName, next.RuleName, string.Join(",", next.Kinds), nextBoard));
    }

    [Fact]
    public void A_day_has_one_scored_try_and_the_next_day_another()
    {
        using var game = new ModesGame(openLevel: 5, mode: new ModeStart(BattleMode.Daily, null));
        var run = game.WaitForBattle(BattleMode.Daily);
        Assert.True(run.Battle.Scored);
        Assert.Equal(Day, run.Battle.Date);
        // Taken as it begins: a try left or cut short stays the day's.
        Assert.Equal(new DailyResult(DailyState.Started, 0, 0), game.Progress.Day(Day));
        game.Host.RunFrames(2);
        Assert.Equal($"{Day:yyyy-MM-dd}/Started/0/0;", game.World.Store.GetString(ModeProgress.DAILY_KEY));

        // Nobody plays: the enemies walk through.
        var scored = game.WaitForEnd(run);
        Assert.False(scored.Won);
        var result = game.Progress.Day(Day);
        Assert.Equal(DailyState.Lost, result?.State);

        // Again is practice: played and ended, it leaves the day's result as it was.
        CanvasManager.Instance!.TryAgainRestart();
        var practice = game.WaitForBattle(BattleMode.Daily, after: run);
        Assert.False(practice.Battle.Scored);
        game.WaitForEnd(practice);
        Assert.Equal(result, game.Progress.Day(Day));

        // The next day's battle is scored again.
        game.Clock.Jump = TimeSpan.FromDays(1);
        Assert.True(BattleModes.Daily(game.World, BattleModes.Today(game.World))!.Scored);
        Assert.False(BattleModes.Daily(game.World, Day)!.Scored);
    }
}
