/*
 * Builds the `soak` command. Its action passes the battle count, folder and seed to Suite.Soak;
 * --data-dir has no default value, so leaving it out passes null, which stands for a new folder.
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
        return QualityCommand.Create("soak", "the bot plays many battles headless on one data folder; saves, gold check, memory and the logs' caps are checked",
            r => Suite.Soak(r.GetValue(battles), r.GetValue(dataDir), r.GetValue(seed)), battles, dataDir, seed);
    }
}
