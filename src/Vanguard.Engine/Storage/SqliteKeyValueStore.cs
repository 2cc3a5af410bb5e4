namespace Vanguard.Engine.Storage;

/// <summary>
/// The store kept in a SQLite file (WAL, synchronous=FULL). Reads come from a cache loaded at open, so they
/// see every earlier write at once. Writes collect into the frame's change set; <see cref="EndFrame"/> hands
/// the set to a background writer that commits it as one transaction, so a crash loses at most the last
/// frames and never leaves the file half-written. Used from the main thread only.
/// </summary>
public sealed class SqliteKeyValueStore : IKeyValueStore
{
    private readonly MemoryKeyValueStore _cache = new();
    private readonly Action<string> _log;
    private readonly ChangeSetWriter _writer;
    private ChangeSet _pending = new();
    private long _sealed;
    private bool _disposed;

    /// <summary>
    /// Opens or creates the store at <paramref name="path"/>. Throws when the file cannot be opened or fails
    /// its checks; <see cref="Open"/> is the forgiving way in. Log lines always arrive on the calling thread,
    /// during EndFrame, Flush or Dispose.
    /// </summary>
    public SqliteKeyValueStore(string path, Action<string> log)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(log);
        _log = log;
        Path = System.IO.Path.GetFullPath(path);
        var database = PrefsDatabase.Open(Path, _cache, log);
        _writer = new ChangeSetWriter(database, Path);
    }

    public string Path { get; }

    /// <summary>
    /// Why the disk is behind the cache (the latest failed commit), or null when every write so far that
    /// has reached the writer is committed. Read it after <see cref="Flush"/>.
    /// </summary>
    public string? LastWriteError => _writer.LastError;

    /// <summary>
    /// Opens the store at <paramref name="path"/> and never throws: a damaged file is moved aside and a fresh
    /// store started; when nothing can be written there the game runs on with a store in memory.
    /// </summary>
    public static IKeyValueStore Open(string path, Action<string> log) => StoreOpener.Open(path, log);

    /// Why the database could not be opened at the path because of its length (null when it can): checked
    /// before a folder is taken for the store.
    public static string? WhyPathTooLong(string path) => StoreOpener.WhyPathTooLong(path);

    /// <summary>
    /// The progress saved at <paramref name="path"/>, read from a copy and played in memory: nothing is
    /// written beside the file. For a folder that cannot be written; the reason is shown to the player.
    /// </summary>
    public static IKeyValueStore OpenReadOnly(string path, string reason, Action<string> log) => StoreOpener.Open(path, log, _ => reason);

    /// Each sealed set takes the next mark; writes not yet sealed belong to the one after the last.
    public long WriteMark => _pending.IsEmpty ? _sealed : _sealed + 1;

    public long DurableMark => _writer.DurableThrough;

    public int GetInt(string key, int defaultValue = 0) => _cache.GetInt(key, defaultValue);

    public string GetString(string key, string defaultValue = "") => _cache.GetString(key, defaultValue);

    public bool HasKey(string key) => _cache.HasKey(key);

    public void SetInt(string key, int value)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        _cache.SetInt(key, value);
        _pending.Set(key, StoreValue.FromInt(value));
    }

    public void SetString(string key, string value)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        value ??= "";
        _cache.SetString(key, value);
        _pending.Set(key, StoreValue.FromText(value));
    }

    public void DeleteKey(string key)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        _cache.DeleteKey(key);
        _pending.Set(key, StoreValue.Deletion);
    }

    public void DeleteAll()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        _cache.DeleteAll();
        _pending.MarkClearAll();
    }

    public void EndFrame()
    {
        if (_disposed)
        {
            return;
        }
        _writer.DeliverMessages(_log);
        Seal();
    }

    public void Flush()
    {
        if (_disposed)
        {
            return;
        }
        Seal();
        _writer.WaitUntilWritten();
        _writer.DeliverMessages(_log);
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        Seal();
        _writer.Dispose();
        _writer.DeliverMessages(_log);
    }

    private void Seal()
    {
        if (!_pending.IsEmpty)
        {
            _pending.Through = ++_sealed;
            _pending = _writer.Submit(_pending);
        }
    }
}
