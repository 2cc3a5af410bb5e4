/*
 * Builds the soak command, which has two runners behind one set of options: WindowSoak for a real
 * window and Suite.Soak for headless play.
 */
using System.CommandLine;

namespace Vanguard.Quality.Commands;

public static class SoakCommand
{
    public static Command Create()
    {
        var battles = QualityCommand.Count("--battles", 1000, "battles the bot plays");
        var dataDir = QualityCommand.Path("--data-dir", "DIR", "a folder", "a data folder to play on, such as one holding a campaign already played (default: a new one)");
        var seed = QualityCommand.Seed();
        var window = new Option<bool>("--window") { Description = "play in a real window (a display or xvfb-run is needed): the resident memory and the live heap after each battle must stay within 5 % of their level after battle 5" };
        // Without --window its value is false, so the headless soak runs. Both runners take
        // battles, data folder and seed in that order and must return the same type, as they are
        // branches of one expression.
        return QualityCommand.Create("soak", "the bot plays many battles headless on one data folder; saves, gold check, memory and the logs' caps are checked",
            r => r.GetValue(window) ? WindowSoak.Run(r.GetValue(battles), r.GetValue(dataDir), r.GetValue(seed)) : Suite.Soak(r.GetValue(battles), r.GetValue(dataDir), r.GetValue(seed)),
            battles, dataDir, seed, window);
    }
}
