/*
 * Builds the replays command, which works in one of two modes on a corpus folder. With --record it
 * has ReplayCorpus write the corpus and stops there; otherwise it reads each replay file, plays it
 * through ReplayCorpus.Check and gathers the outcomes in one SuiteReport, which decides the exit
 * code.
 */
using System.CommandLine;
using Vanguard.Game.Replays;

namespace Vanguard.Quality.Commands;

public static class ReplaysCommand
{
    public static Command Create()
    {
        var folder = new Argument<string>("FOLDER") { Description = "the corpus folder (tests/replays)" };
        var record = new Option<bool>("--record") { Description = "play and record the corpus into the folder anew, instead of checking it" };
        var command = new Command("replays", "plays every replay of the corpus again and checks it against its recording; --record makes the corpus");
        command.Arguments.Add(folder);
        command.Options.Add(record);
        command.SetAction(result =>
        {
            // FOLDER is a required argument, so a command line without it fails in parsing and
            // this action does not run.
            var dir = result.GetValue(folder)!;
            if (result.GetValue(record))
            {
                ReplayCorpus.Record(dir, Console.Out);
                return 0;
            }
            var report = new SuiteReport($"replay corpus ({dir})");
            // Ordinal order keeps the report's lines in the same sequence whatever the file system
            // or culture.
            foreach (var file in Directory.EnumerateFiles(dir, "*" + ReplayFile.EXTENSION).Order(StringComparer.Ordinal))
            {
                var entry = ReplayLibrary.Read(file);
                // A file that gives no replay counts as a fault, and the loop goes on so the
                // remaining files are still checked.
                if (entry.Replay is null)
                {
                    report.Fault($"{Path.GetFileName(file)}: {entry.Problem}");
                    continue;
                }
                var outcome = ReplayCorpus.Check(entry.Replay);
                if (outcome.Matches) report.Figures.Add($"{Path.GetFileName(file)}: as recorded ({outcome.Frames} frames)");
                else report.Fault($"{Path.GetFileName(file)}: differs at frame {outcome.FirstDifferentFrame}: {outcome.Difference}");
            }
            Console.WriteLine(report);
            return report.Passed ? 0 : 1;
        });
        return command;
    }
}
