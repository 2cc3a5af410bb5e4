using System.CommandLine;

namespace Vanguard.Quality.Commands;

/// The suite's command line: one command per check, each in its own file beside this one.
public static class Cli
{
    public static RootCommand Root()
    {
        var root = new RootCommand("Crystal Vanguard quality suite: one command per check.");
        root.Subcommands.Add(SoakCommand.Create());
        root.Subcommands.Add(CrashCommand.Create());
        root.Subcommands.Add(DamageCommand.Create());
        root.Subcommands.Add(DiskCommand.Create());
        root.Subcommands.Add(TwiceCommand.Create());
        root.Subcommands.Add(FilesCommand.Create());
        root.Subcommands.Add(HostileCommand.Create());
        root.Subcommands.Add(QuitCommand.Create());
        root.Subcommands.Add(ClockCommand.Create());
        root.Subcommands.Add(ReplaysCommand.Create());
        root.Subcommands.Add(DevicesCommand.Create());
        return root;
    }

    /// Runs a check: 0 when it found no fault, 1 when it found one, 2 when the command line is wrong.
    public static int Run(string[] args, TextWriter? errors = null)
    {
        errors ??= Console.Error;
        var root = Root();
        if (args.Length == 0)
        {
            root.Parse(["--help"]).Invoke(new InvocationConfiguration { Output = errors });
            return 2;
        }
        var parsed = root.Parse(args);
        if (parsed.Errors.Count > 0)
        {
            foreach (var error in parsed.Errors) errors.WriteLine(error.Message);
            errors.WriteLine("Try --help.");
            return 2;
        }
        return parsed.Invoke();
    }
}
