/*
 * Builds the hostile command, whose action finds the game's dll and passes it with the seed to
 * HostileCheck.Run.
 */
using System.CommandLine;

namespace Vanguard.Quality.Commands;

public static class HostileCommand
{
    public static Command Create()
    {
        var game = QualityCommand.Path("--game", "FILE", "a file", "the built game, PATH/CrystalVanguard.dll (default: the newest build in this repository)");
        var seed = QualityCommand.Seed();
        // The options are read only when the command runs; if Resolve then gives null,
        // GameDll.NotBuilt answers in place of the check.
        return QualityCommand.Create("hostile", "links, someone else's folders and files, a shared cloud folder, locks, outputs and paths a hostile user arranges: nothing outside the game's own files changes, each run ends within 10 s with the expected exit code, the save intact (some cases need root)",
            r => GameDll.Resolve(r.GetValue(game)) is { } dll ? HostileCheck.Run(dll, r.GetValue(seed)) : GameDll.NotBuilt("hostile files"),
            game, seed);
    }
}
