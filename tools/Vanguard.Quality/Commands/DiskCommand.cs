/*
 * Builds the `disk` command, whose one option, the seed, is passed to Suite.Disk when the command
 * runs.
 */
using System.CommandLine;

namespace Vanguard.Quality.Commands;

public static class DiskCommand
{
    public static Command Create()
    {
        var seed = QualityCommand.Seed();
        return QualityCommand.Create("disk", "the data folder on a small file system made read-only, then filled up (needs root)",
            r => Suite.Disk(r.GetValue(seed)), seed);
    }
}
