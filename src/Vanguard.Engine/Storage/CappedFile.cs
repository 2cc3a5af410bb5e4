namespace Vanguard.Engine.Storage;

/// <summary>
/// A file that is only appended to and never grows past its cap: when the next piece would take it over,
/// the file becomes "NAME.1" (replacing the older one) and a new file starts. So the pair never holds
/// more than twice the cap, and the newest lines are always in NAME.
/// </summary>
public sealed class CappedFile : IDisposable
{
    public const long DEFAULT_CAP = 5L * 1024 * 1024;
    public const string OLDER_SUFFIX = ".1";

    private FileStream? _stream;
    private readonly Action<string> _problems;
    private bool _rotationProblemSaid;

    /// <param name="problems">Told once when the file cannot be rotated (it then starts again from empty);
    /// the terminal's error output when not given, since the file may be the log itself.</param>
    public CappedFile(string path, long cap = DEFAULT_CAP, Action<string>? problems = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(cap, 1);
        Path = path;
        Cap = cap;
        _problems = problems ?? Console.Error.WriteLine;
    }

    public string Path { get; }
    public long Cap { get; }
    public string OlderPath => Path + OLDER_SUFFIX;

    /// Appends the bytes, moving the full file aside first when they would not fit. Throws IOException
    /// (or UnauthorizedAccessException) when the file cannot be written; the next call tries again.
    public void Append(ReadOnlySpan<byte> bytes)
    {
        var stream = _stream ??= DataFiles.OpenAppend(Path);
        if (stream.Length > 0 && stream.Length + bytes.Length > Cap)
        {
            Close();
            try
            {
                File.Move(Path, OlderPath, overwrite: true);
                stream = _stream = DataFiles.OpenAppend(Path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Something the move cannot replace is where the older part goes: the file starts again
                // from empty, so the newest lines are kept and the cap holds.
                stream = _stream = DataFiles.OpenAppend(Path);
                stream.SetLength(0);
                if (!_rotationProblemSaid)
                {
                    _rotationProblemSaid = true;
                    _problems($"{DataFiles.Quote(Path)} cannot be rotated to {DataFiles.Quote(OlderPath)} ({e.Message}); it starts again from empty each time it is full");
                }
            }
        }
        try
        {
            stream.Write(bytes);
            stream.Flush();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // What did not reach the disk is dropped with the stream: the next call opens the file anew.
            Close();
            throw;
        }
    }

    /// Appends once and closes again: for files written now and then by short-lived owners.
    public static void AppendOnce(string path, ReadOnlySpan<byte> bytes, long cap = DEFAULT_CAP, Action<string>? problems = null)
    {
        using var file = new CappedFile(path, cap, problems);
        file.Append(bytes);
    }

    /// Closes the file; bytes a full or failing disk did not take are dropped, never thrown.
    public void Close()
    {
        var stream = _stream;
        _stream = null;
        if (stream is null) return;
        try
        {
            stream.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    public void Dispose() => Close();
}
