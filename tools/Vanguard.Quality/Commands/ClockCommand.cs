/*
 * Builds the `clock` command. The two option objects are both registered on it and captured by its
 * action, which reads their parsed values and hands them to ClockCheck.Run.
 */
using System.CommandLine;

namespace Vanguard.Quality.Commands;

public static class ClockCommand
{
    public static Command Create()
    {
        var battles = QualityCommand.Count("--battles", 2, "battles the bot plays at each step");
        var seed = QualityCommand.Seed();
        return QualityCommand.Create("clock", "plays while the clock sleeps 9 h, goes back 30 days, 10 years ahead and back and the time zone changes; promotions renew by the wall clock and the newest progress survives",
            r => ClockCheck.Run(r.GetValue(battles), r.GetValue(seed)), battles, seed);
    }
}
