/*
 * Builds the `files` command. GameDll.Resolve turns the --game value, null when the option is left
 * out, into a build to run; when it yields null, FilesCheck does not start and GameDll.NotBuilt
 * supplies the report instead.
 */
using System.CommandLine;

namespace Vanguard.Quality.Commands;

public static class FilesCommand
{
    public static Command Create()
    {
        var game = QualityCommand.Path("--game", "FILE", "a file", "the built game, PATH/CrystalVanguard.dll (default: the newest build in this repository)");
        var seed = QualityCommand.Seed();
        return QualityCommand.Create("files", "locks, pipes, links to devices, huge files and a read-only folder: each start ends within 5 s with a clear message, the save intact",
            r => GameDll.Resolve(r.GetValue(game)) is { } dll ? FilesCheck.Run(dll, r.GetValue(seed)) : GameDll.NotBuilt("odd files in the data folder"),
            game, seed);
    }
}
