/*
 * Builds the `quit` command: its action picks the build, checks that the file exists and only then
 * passes the count, path and seed to QuitCheck.Run.
 */
using System.CommandLine;

namespace Vanguard.Quality.Commands;

public static class QuitCommand
{
    public static Command Create()
    {
        var closes = QualityCommand.Count("--closes", 200, "times the game is closed");
        var game = QualityCommand.Path("--game", "FILE", "a file", "the built game, PATH/CrystalVanguard.dll (default: the newest build in this repository)");
        var seed = QualityCommand.Seed();
        return QualityCommand.Create("quit", "closes the game (SIGTERM, SIGKILL) as gifts are taken, while coins fly and at level ends; the restart must find all gold credited before the close",
            r =>
            {
                // A given path wins, even a wrong one: GameDll.Find is asked only when --game is
                // absent, so a mistyped path ends in the fault below and not in a run on another
                // build.
                var dll = r.GetValue(game) ?? GameDll.Find();
                if (dll is null || !File.Exists(dll))
                {
                    var report = new SuiteReport("quit");
                    report.Fault("the game is not built: run `dotnet build src/Vanguard.Desktop -c Release` or pass --game");
                    return report;
                }
                return QuitCheck.Run(r.GetValue(closes), dll, r.GetValue(seed));
            }, closes, game, seed);
    }
}
