namespace Vanguard.Engine.Storage;

/// <summary>
/// The in-memory twin of the store: for tests, for a data folder that cannot be written, and as the read
/// cache of <see cref="SqliteKeyValueStore"/>. Each key holds an int or a text; reading it as the other
/// type gives the default, as the classic prefs API does.
/// </summary>
public sealed class MemoryKeyValueStore : IKeyValueStore
{
    private readonly Dictionary<string, StoreValue> _values = new(StringComparer.Ordinal);
    private long _writes;

    /// Set when this store stands in for a file that could not be used; null for a plain twin.
    public string? NotSavedReason { get; init; }

    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.TryGetValue(key, out var value) && value.Kind == StoreValueKind.Int ? value.Number : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.TryGetValue(key, out var value) && value.Kind == StoreValueKind.Text ? value.Text! : defaultValue;
    }

    /// The keys held now, in no fixed order.
    public IEnumerable<string> Keys => _values.Keys;

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.ContainsKey(key);
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _values[key] = StoreValue.FromInt(value);
        _writes++;
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _values[key] = StoreValue.FromText(value ?? "");
        _writes++;
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        _values.Remove(key);
        _writes++;
    }

    public void DeleteAll()
    {
        _values.Clear();
        _writes++;
    }

    public void EndFrame()
    {
    }

    public void Flush()
    {
    }

    // Nothing here ever reaches a disk: every write stays ahead of the durable mark.
    public long WriteMark => _writes;

    public long DurableMark => 0;

    public void Dispose()
    {
    }

    /// Fills the cache from rows read off the disk.
    internal void Put(string key, StoreValue value) => _values[key] = value;
}
