/*
 * Checks that the army and shop promotion panels time their renewal by the calendar and not by the
 * frames played. The tests build a GameFixture, call LoadArmy, move the calendar through
 * game.Clock.Jump, and then run a frame, because the panels take up the new time only while frames
 * run. Jump is a standing offset and not a one-off step, so a second move has to be added to the
 * first. The restart test hands one key-value store to two fixtures in turn, the first of which is
 * disposed before the second opens.
 */
using Vanguard.Engine.Storage;
using Vanguard.Game.Army;

namespace Vanguard.Game.Tests.Army;

/// Renewal follows the calendar, whatever the frame clock did: sleep, a clock set back or ahead.
public class PromotionClockTests
{
    /// <summary>
    /// Eight hours less a frame, cut down to whole minutes: the line stands for a period that began
    /// less than a minute ago.
    /// </summary>
    private const string FullPeriodLine = "Time to auto-update: 7 hours 59 minutes";

    /// <summary>
    /// A negative age fails too, so this catches a start time left in the future as well as one
    /// more than a second old.
    /// </summary>
    private static void AssertRenewedJustNow(GameFixture game, UIDailyPromotion panel)
        => Assert.InRange(game.Clock.Now() - panel.StartTime, TimeSpan.Zero, TimeSpan.FromSeconds(1));

    [Fact]
    public void Both_panels_renew_on_the_first_frame_after_the_machine_slept_through_the_period()
    {
        using var game = new GameFixture();
        game.LoadArmy();
        // After 70 seconds the line would read 7 hours 58 minutes, so the full line expected below
        // can only come from a new period.
        game.Host.RunSeconds(70);
        var army = game.ArmyPanel.Promotions.ToList();
        var shop = game.ShopPanel.Promotions.Single();

        // Asleep: nine hours pass on the calendar, one frame on the game's clock.
        game.Clock.Jump = TimeSpan.FromHours(9);
        game.Host.RunFrames(2);

        Assert.Empty(army.Intersect(game.ArmyPanel.Promotions));
        Assert.NotSame(shop, game.ShopPanel.Promotions.Single());
        AssertRenewedJustNow(game, game.ArmyPanel);
        AssertRenewedJustNow(game, game.ShopPanel);
        Assert.Equal(FullPeriodLine, game.ArmyPanel.TimeToAutoUpdateText!.Content);
        Assert.Equal(FullPeriodLine, game.ShopPanel.TimeToAutoUpdateText!.Content);
    }

    [Fact]
    public void The_remaining_time_line_follows_the_calendar_while_shown()
    {
        using var game = new GameFixture();
        game.LoadArmy();
        game.Host.RunFrames(1);
        game.Clock.Jump = TimeSpan.FromHours(3);
        game.Host.RunFrames(1);
        Assert.Equal("Time to auto-update: 4 hours 59 minutes", game.ArmyPanel.TimeToAutoUpdateText!.Content);
    }

    [Fact]
    public void A_clock_set_back_while_playing_counts_the_start_as_now()
    {
        using var game = new GameFixture();
        game.LoadArmy();
        game.Host.RunFrames(1);
        var cards = game.ArmyPanel.Promotions.ToList();

        game.Clock.Jump = -TimeSpan.FromDays(30);
        game.Host.RunFrames(1);
        // The same cards in the same order: only the start time moved, no renewal took place.
        Assert.Equal(cards, game.ArmyPanel.Promotions);
        Assert.Equal(FullPeriodLine, game.ArmyPanel.TimeToAutoUpdateText!.Content);
        AssertRenewedJustNow(game, game.ArmyPanel);

        // Added to the 30 days back, this puts the calendar 8 hours 1 minute past the reset start,
        // one minute over the period.
        game.Clock.Jump += TimeSpan.FromHours(8) + TimeSpan.FromMinutes(1);
        game.Host.RunFrames(1);
        Assert.Empty(cards.Intersect(game.ArmyPanel.Promotions));
    }

    /// A run with the clock ahead (or in a zone to the east: the texts have no zone) stores start times
    /// in the future; back on the right date the panels wait one period at most.
    [Theory]
    [InlineData(5.0)]
    [InlineData(30 * 24.0)]
    [InlineData(10 * 365 * 24.0)]
    [InlineData(374 * 365 * 24.0)]
    public void A_stored_start_time_ahead_of_now_counts_as_now_after_a_restart(double hoursAhead)
    {
        var store = new MemoryKeyValueStore();
        using (var ahead = new GameFixture(store, start: GameFixture.DefaultStart.AddHours(hoursAhead)))
        {
            ahead.LoadArmy();
            ahead.ShopPanel.Promotions.Single().OnCardClick();
        }

        using var game = new GameFixture(store);
        game.LoadArmy();
        game.Host.RunFrames(1);
        var cards = game.ArmyPanel.Promotions.ToList();
        var taken = game.ShopPanel.Promotions.Single();
        // The received mark was set by the click in the first run, so the card was restored from
        // the store and not drawn anew.
        Assert.True(taken.IsAlreadyReceived);
        foreach (var panel in new[] { game.ArmyPanel, game.ShopPanel })
        {
            Assert.Equal(FullPeriodLine, panel.TimeToAutoUpdateText!.Content);
            // A start time kept 5 hours ahead would leave 13 hours to wait, which the upper bound
            // refuses.
            Assert.InRange(panel.GetTimeForAutoUpdate(), TimeSpan.FromHours(7.9), TimeSpan.FromHours(8));
        }

        game.Clock.Jump = TimeSpan.FromHours(8) + TimeSpan.FromMinutes(1);
        game.Host.RunFrames(1);
        Assert.Empty(cards.Intersect(game.ArmyPanel.Promotions));
        Assert.False(game.ShopPanel.Promotions.Single().IsAlreadyReceived);
    }

    [Theory]
    [InlineData(50, "Time to auto-update: 2 days 1 hour 59 minutes")]
    [InlineData(24, "Time to auto-update: 23 hours 59 minutes")]
    [InlineData(25, "Time to auto-update: 1 day 0 hours 59 minutes")]
    public void A_wait_of_a_day_or_more_shows_its_days(int periodHours, string line)
    {
        using var game = new GameFixture();
        // Set before LoadArmy, so the first frame counts with it: 50 hours less a frame is 49
        // hours 59 minutes, or 2 days 1 hour 59 minutes.
        game.ArmyPanel._hoursToAutoUpdate = periodHours;
        game.LoadArmy();
        game.Host.RunFrames(1);
        Assert.Equal(line, game.ArmyPanel.TimeToAutoUpdateText!.Content);
    }
}
