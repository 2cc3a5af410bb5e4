namespace Vanguard.Quality;

public static class GameDll
{
    /// The built game next to this repository's solution: the most recently built configuration.
    public static string? Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, "CrystalVanguard.slnx"))) continue;
            return new[] { "Release", "Debug" }
                .Select(config => Path.Combine(dir.FullName, "src", "Vanguard.Desktop", "bin", config, "net10.0", "CrystalVanguard.dll"))
                .Where(File.Exists)
                .OrderByDescending(File.GetLastWriteTimeUtc)
                .FirstOrDefault();
        }
        return null;
    }

    /// The given game or the newest build; null when there is none.
    public static string? Resolve(string? given) => (given ?? Find()) is { } dll && File.Exists(dll) ? dll : null;

    public static SuiteReport NotBuilt(string check)
    {
        var report = new SuiteReport(check);
        report.Fault("the game is not built: run `dotnet build src/Vanguard.Desktop -c Release` or pass --game");
        return report;
    }
}
