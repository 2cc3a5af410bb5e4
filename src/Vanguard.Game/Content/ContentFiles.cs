using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Vanguard.Game.Content;

/// A content file that cannot be used: names the file, the place in it and the problem.
public sealed class ContentException(string file, string path, string problem)
    : Exception($"{file}: {path}: {problem}")
{
    public string File { get; } = file;
    public string JsonPath { get; } = path;
    public string Problem { get; } = problem;
}

/// Reads the game's data files from the content folder, checked as they load.
public sealed class ContentFiles
{
    public ContentFiles(string folder) => Folder = folder;

    public string Folder { get; }

    /// The content folder next to the program, or the one in the source tree while developing.
    public static ContentFiles Default()
    {
        var here = Path.Combine(AppContext.BaseDirectory, "content");
        if (Directory.Exists(here)) return new ContentFiles(here);
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(candidate) && File.Exists(Path.Combine(dir.FullName, "CrystalVanguard.slnx"))) return new ContentFiles(candidate);
        }
        return new ContentFiles(here);
    }

    /// Deserialises a file with its source-generated type info; a syntax or shape error names the
    /// file and the JSON path. The caller checks values with <see cref="Check"/>.
    public T Read<T>(string name, JsonTypeInfo<T> type) where T : class
    {
        var path = Path.Combine(Folder, name);
        string text;
        try { text = System.IO.File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(name, "$", $"cannot be read: {e.Message}");
        }
        return Parse(name, text, type);
    }

    public static T Parse<T>(string name, string text, JsonTypeInfo<T> type) where T : class
    {
        try
        {
            return JsonSerializer.Deserialize(text, type) ?? throw new ContentException(name, "$", "is empty");
        }
        catch (JsonException e)
        {
            throw new ContentException(name, e.Path ?? "$", $"{e.Message.Split(" Path:")[0]} (line {e.LineNumber + 1})");
        }
    }

    /// Fails with the file and place when a rule of the data does not hold.
    public static void Check(bool condition, string file, string path, string problem)
    {
        if (!condition) throw new ContentException(file, path, problem);
    }
}
