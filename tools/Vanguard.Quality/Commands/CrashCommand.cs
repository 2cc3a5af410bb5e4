/*
 * Builds the `crash` command, whose action settles which game build to run before Suite.Crash
 * starts killing it. A build that cannot be found ends as a report holding one fault, so it is
 * printed and turned into an exit code like a finished check.
 */
using System.CommandLine;

namespace Vanguard.Quality.Commands;

public static class CrashCommand
{
    public static Command Create()
    {
        var kills = QualityCommand.Count("--kills", 200, "times the game is killed");
        var game = QualityCommand.Path("--game", "FILE", "a file", "the built game, PATH/CrystalVanguard.dll (default: the newest build in this repository)");
        var seed = QualityCommand.Seed();
        return QualityCommand.Create("crash", "runs the game as a child and kills it at random moments; every restart must find the last finished save",
            r =>
            {
                var dll = r.GetValue(game) ?? GameDll.Find();
                // Covers both a search that found nothing and a --game path with no file behind
                // it.
                if (dll is null || !File.Exists(dll))
                {
                    var report = new SuiteReport("crash safety");
                    report.Fault("the game is not built: run `dotnet build src/Vanguard.Desktop -c Release` or pass --game");
                    return report;
                }
                return Suite.Crash(r.GetValue(kills), dll, r.GetValue(seed));
            }, kills, game, seed);
    }
}
