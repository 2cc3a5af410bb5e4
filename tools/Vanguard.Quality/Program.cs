using Vanguard.Quality;

// One command per check; the exit code is 0 when every fault-free figure holds.
static int Usage()
{
    Console.Error.WriteLine("""
        usage: Vanguard.Quality soak   [--battles N] [--data-dir DIR]   (default 200; DIR keeps a campaign already played)
               Vanguard.Quality crash  [--kills K] [--game PATH/CrystalVanguard.dll]   (default 200)
               Vanguard.Quality damage [--cases N]     (default 100000)
               Vanguard.Quality disk
        """);
    return 2;
}

if (args.Length == 0) return Usage();
int Option(string name, int fallback)
{
    int i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) && v > 0 ? v : fallback;
}
string? Text(string name)
{
    int i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
}
int seed = Option("--seed", 1);

SuiteReport report;
switch (args[0])
{
    case "soak":
        report = Suite.Soak(Option("--battles", 200), Text("--data-dir"), seed);
        break;
    case "crash":
        var game = Text("--game") ?? GameDll.Find();
        if (game is null || !File.Exists(game))
        {
            Console.Error.WriteLine("the game is not built: run `dotnet build src/Vanguard.Desktop -c Release` or pass --game");
            return 2;
        }
        report = Suite.Crash(Option("--kills", 200), game, seed);
        break;
    case "damage":
        report = Suite.Damage(Option("--cases", 100_000), seed);
        break;
    case "disk":
        report = Suite.Disk(seed);
        break;
    default:
        return Usage();
}
Console.WriteLine(report);
return report.Passed ? 0 : 1;
