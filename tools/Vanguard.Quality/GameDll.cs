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
}
