namespace Vanguard.Game.Content;

/// A content file that cannot be used: names the file, the place in it and the problem.
public sealed class ContentException(string file, string path, string problem)
    : Exception($"{file}: {path}: {problem}")
{
    public string File { get; } = file;
    public string JsonPath { get; } = path;
    public string Problem { get; } = problem;
}

/// The content folder the game's data files are read from.
public sealed class ContentFiles
{
    public ContentFiles(string folder) => Folder = folder;

    public string Folder { get; }

    /// The content folder next to the program, in a macOS app's Resources, or the one in the
    /// source tree while developing.
    public static ContentFiles Default()
    {
        var here = Path.Combine(AppContext.BaseDirectory, "content");
        if (Directory.Exists(here)) return new ContentFiles(here);
        var bundled = Path.Combine(AppContext.BaseDirectory, "..", "Resources", "content");
        if (Directory.Exists(bundled)) return new ContentFiles(Path.GetFullPath(bundled));
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(candidate) && File.Exists(Path.Combine(dir.FullName, "CrystalVanguard.slnx"))) return new ContentFiles(candidate);
        }
        return new ContentFiles(here);
    }

    /// The text of a file, by its path inside the folder ("levels.json", "lang/en.json").
    public string ReadText(string name)
    {
        try { return System.IO.File.ReadAllText(Path.Combine(Folder, name)); }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            throw new ContentException(name, "$", $"is missing from the content folder {Folder}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(name, "$", $"cannot be read: {e.Message}");
        }
    }

    /// Every JSON file in the folder and below, by its path inside the folder with '/' separators.
    public IEnumerable<string> AllJsonFiles()
    {
        if (!Directory.Exists(Folder)) return [];
        return Directory.EnumerateFiles(Folder, "*.json", SearchOption.AllDirectories)
            .Select(p => Path.GetRelativePath(Folder, p).Replace('\\', '/'))
            .Order(StringComparer.Ordinal);
    }

    /// Fails with the file and place when a rule of the data does not hold.
    public static void Check(bool condition, string file, string path, string problem)
    {
        if (!condition) throw new ContentException(file, path, problem);
    }
}
