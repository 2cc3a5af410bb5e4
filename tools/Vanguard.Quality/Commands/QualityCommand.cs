/*
 * Turns a check into a command and supplies the options the commands share. A command class makes
 * its options here, then passes them to Create with a function that reads them and returns a
 * report. The option parsers record bad text as parse errors, and Cli.Run returns 2 on those
 * before the check starts.
 */
using System.CommandLine;
using System.Globalization;

namespace Vanguard.Quality.Commands;

/// Shared pieces of the suite's commands: one check per command, its report printed, exit 0 when it found no fault.
public static class QualityCommand
{
    /// <summary>
    /// An option that `run` reads must also be in `options`, or the parser does not know it.
    /// </summary>
    public static Command Create(string name, string description, Func<ParseResult, SuiteReport> run, params Option[] options)
    {
        var command = new Command(name, description);
        foreach (var option in options) command.Options.Add(option);
        command.SetAction(result =>
        {
            var report = run(result);
            Console.WriteLine(report);
            return report.Passed ? 0 : 1;
        });
        return command;
    }

    /// A count from 1; anything else is refused with the option's name.
    public static Option<int> Count(string name, int fallback, string description) => new(name)
    {
        Description = description,
        HelpName = "N",
        DefaultValueFactory = _ => fallback,
        CustomParser = argument =>
        {
            string text = argument.Tokens.Count > 0 ? argument.Tokens[^1].Value : "";
            // NumberStyles.None takes digits alone, so '+5' and '1,000' fail, as does 2147483648
            // by overflow; '0' parses but is stopped by the n >= 1 test.
            if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= 1) return n;
            argument.AddError($"{name} needs a whole number from 1, not '{text}'");
            return fallback;
        },
    };

    public static Option<int> Seed() => new("--seed")
    {
        Description = "seed of the games' random sources",
        HelpName = "N",
        DefaultValueFactory = _ => 1,
        CustomParser = argument =>
        {
            string text = argument.Tokens.Count > 0 ? argument.Tokens[^1].Value : "";
            // A leading sign is allowed here and there is no lower bound, so -7 and 0 are valid
            // seeds.
            if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n)) return n;
            argument.AddError($"--seed needs a whole number, not '{text}'");
            return 1;
        },
    };

    /// A path; an empty one is refused.
    public static Option<string?> Path(string name, string helpName, string what, string description) => new(name)
    {
        Description = description,
        HelpName = helpName,
        CustomParser = argument =>
        {
            string text = argument.Tokens.Count > 0 ? argument.Tokens[^1].Value : "";
            // Refusing a leading -- keeps a mistyped option name from being taken as the path; a
            // file really named so can be given as ./--name.
            if (!string.IsNullOrWhiteSpace(text) && !text.StartsWith("--", StringComparison.Ordinal)) return text;
            argument.AddError($"{name} needs {what}, not '{text}'");
            return null;
        },
    };
}
