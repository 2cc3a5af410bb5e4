/*
 * Builds the `twice` command. The build is resolved before the check starts: a path goes to
 * TwiceCheck.Run with the seed, while null gives the report from GameDll.NotBuilt, labelled for
 * this check.
 */
using System.CommandLine;

namespace Vanguard.Quality.Commands;

public static class TwiceCommand
{
    public static Command Create()
    {
        var game = QualityCommand.Path("--game", "FILE", "a file", "the built game, PATH/CrystalVanguard.dll (default: the newest build in this repository)");
        var seed = QualityCommand.Seed();
        return QualityCommand.Create("twice", "two copies of the game on one data folder: the second refuses, the first plays on, nothing is lost",
            r => GameDll.Resolve(r.GetValue(game)) is { } dll ? TwiceCheck.Run(dll, r.GetValue(seed)) : GameDll.NotBuilt("two copies on one folder"),
            game, seed);
    }
}
