namespace Vanguard.Quality;

public static class GameDll
{
    /// The built game next to this repository's solution, Release first.
    public static string? Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, "CrystalVanguard.slnx"))) continue;
            foreach (var config in new[] { "Release", "Debug" })
            {
                var dll = Path.Combine(dir.FullName, "src", "Vanguard.Desktop", "bin", config, "net10.0", "CrystalVanguard.dll");
                if (File.Exists(dll)) return dll;
            }
            return null;
        }
        return null;
    }
}
