/*
 * Builds the devices command, whose action finds the game's dll and hands it, with the rounds and
 * the seed, to DevicesCheck.Run.
 */
using System.CommandLine;

namespace Vanguard.Quality.Commands;

public static class DevicesCommand
{
    public static Command Create()
    {
        var rounds = QualityCommand.Count("--rounds", 50, "rounds of play on the shared account");
        var game = QualityCommand.Path("--game", "FILE", "a file", "the built game, PATH/CrystalVanguard.dll (default: the newest build in this repository)");
        var seed = QualityCommand.Seed();
        // The pattern { } dll matches only a non-null result, so without a build DevicesCheck
        // never starts and GameDll.NotBuilt supplies the result.
        return QualityCommand.Create("devices", "two games on two data folders share one account on a local WebDAV server that is restarted, slowed and cut: the furthest progress is never lost",
            r => GameDll.Resolve(r.GetValue(game)) is { } dll ? DevicesCheck.Run(dll, r.GetValue(rounds), r.GetValue(seed)) : GameDll.NotBuilt("two devices on one account"),
            rounds, game, seed);
    }
}
