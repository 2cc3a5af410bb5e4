using Vanguard.Balance;
using Vanguard.Game.Autoplay;

namespace Vanguard.Game.Tests.Content;

/// The campaign's shape on one seed; the table over many seeds is tools/Vanguard.Balance.
public class BalanceTests
{
    /// A new player with the starting squad wins the first three battles, also after watching the
    /// first one for a while; the last battle falls only to a levelled squad.
    [Fact]
    public void The_first_battles_fall_to_a_new_player_and_the_last_needs_a_levelled_squad()
    {
        var battles = BattleTrial.BattleLevels();
        var cases = new List<(TrialSetup Setup, bool Won)>
        {
            (new(battles[0], 1, 1, BotModel.Novice, FirstMoveSeconds: BalanceTable.LATE_FIRST_MOVE_SECONDS), true),
            (new(battles[^1], 1, 1, BotModel.Expert), false),
            (new(battles[^1], 7, 1, BotModel.Expert), true),
        };
        cases.AddRange(battles.Take(3).Select(level => (new TrialSetup(level, 1, 1, BotModel.Novice), true)));
        foreach (var (setup, won) in cases)
        {
            var result = BattleTrial.Run(setup);
            Assert.True(result.Won == won, result.ToString());
        }
    }
}
