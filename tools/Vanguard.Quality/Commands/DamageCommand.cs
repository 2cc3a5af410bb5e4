/*
 * Builds the `damage` command. DamageCheck.Run gets the case count and seed from the command line
 * and keeps its own default of 20 frames per case, which no option here changes.
 */
using System.CommandLine;

namespace Vanguard.Quality.Commands;

public static class DamageCommand
{
    public static Command Create()
    {
        var cases = QualityCommand.Count("--cases", 100_000, "damaged saves to start the game on");
        var seed = QualityCommand.Seed();
        return QualityCommand.Create("damage", "damages stored keys, the cloud file or the record inside it, one damage per case, and starts the game on it; nothing may throw and the last good progress must survive",
            r => DamageCheck.Run(r.GetValue(cases), r.GetValue(seed)), cases, seed);
    }
}
