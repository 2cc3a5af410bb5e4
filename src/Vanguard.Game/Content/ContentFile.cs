using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Vanguard.Game.Content;

/// One file of the content folder as <see cref="ContentSchema"/> declares it.
public interface IContentFile
{
    /// Its path inside the content folder; a '*' in the last part stands for a family of files
    /// ("lang/*.json": one per language).
    string Name { get; }

    bool IsFamily { get; }

    /// False for a file the game can run without (a language table: the game speaks English); its
    /// problems are logged, but do not hold the game on the loading screen.
    bool StopsTheGame { get; }

    bool Matches(string path);

    /// Reads and checks the file at this path (one of the family's, for a family).
    object ReadFile(ContentFiles files, string path);
}

/// A content file: its name, the C# type it is read into (whose properties and rules are its schema)
/// and the checks of its values that no single property can say.
public sealed class ContentFile<T> : IContentFile where T : class
{
    private static readonly JsonDocumentOptions DocumentOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 32,
    };

    private readonly Lazy<JsonTypeInfo<T>>? _type;
    private readonly Action<T, string>? _check;
    private readonly Func<string, string, T>? _parse;

    /// <param name="check">Rules between values of the file, given the file and its path; fails with <see cref="ContentFiles.Check"/>.</param>
    public ContentFile(string name, JsonTypeInfo<T> type, Action<T, string>? check = null)
        : this(name, () => type, check)
    {
    }

    /// The type's reader made when the file is first read: building a JSON context's readers is most
    /// of a start's cost of reading, and files read side by side then build theirs side by side.
    public ContentFile(string name, Func<JsonTypeInfo<T>> type, Action<T, string>? check = null)
    {
        Name = name;
        _type = new Lazy<JsonTypeInfo<T>>(type);
        _check = check;
    }

    /// A file with a format of its own, read and checked by its own parser (given the text and the
    /// path); the parser refuses unknown keys and fails with <see cref="ContentException"/>.
    public ContentFile(string name, Func<string, string, T> parse)
    {
        Name = name;
        _parse = parse;
    }

    public string Name { get; }

    public bool StopsTheGame { get; init; } = true;

    public bool IsFamily => Name.Contains('*');

    public bool Matches(string path)
    {
        if (!IsFamily) return string.Equals(path, Name, StringComparison.Ordinal);
        int star = Name.IndexOf('*');
        string head = Name[..star], tail = Name[(star + 1)..];
        return path.Length > head.Length + tail.Length && path.StartsWith(head, StringComparison.Ordinal)
            && path.EndsWith(tail, StringComparison.Ordinal) && !path[head.Length..^tail.Length].Contains('/');
    }

    public T Read(ContentFiles files) => Read(files, Name);

    public T Read(ContentFiles files, string path) => Parse(files.ReadText(path), path);

    object IContentFile.ReadFile(ContentFiles files, string path) => Read(files, path);

    /// Reads a file's text: its shape checked against the type, then read, then its own checks.
    public T Parse(string text, string? path = null)
    {
        path ??= Name;
        if (_parse is not null) return _parse(text, path);
        T value;
        try
        {
            using var document = JsonDocument.Parse(text, DocumentOptions);
            ContentShape.Check(path, document.RootElement, _type!.Value);
            value = document.RootElement.Deserialize(_type.Value) ?? throw new ContentException(path, "$", "is empty");
        }
        catch (JsonException e)
        {
            throw new ContentException(path, e.Path ?? "$", $"{e.Message.Split(" Path:")[0].Split(" LineNumber:")[0].TrimEnd(' ', '|')} (line {e.LineNumber + 1})");
        }
        _check?.Invoke(value, path);
        return value;
    }
}

/// A rule between files, run once each of them has been read and checked on its own.
public sealed record ContentLink(string What, IReadOnlyList<IContentFile> Files, Action<ContentSet> Check);
