namespace Vanguard.Engine.Storage;

/// <summary>
/// The store held in memory only: the twin used by tests, the fallback when nothing can be written
/// to disk, and the read cache of <see cref="SqliteKeyValueStore"/>.
/// </summary>
public sealed class MemoryKeyValueStore : IKeyValueStore
{
    private readonly Dictionary<string, StoreValue> _values = new(StringComparer.Ordinal);

    public int Count => _values.Count;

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

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.ContainsKey(key);
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _values[key] = StoreValue.FromInt(value);
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _values[key] = StoreValue.FromText(value ?? "");
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        _values.Remove(key);
    }

    public void DeleteAll() => _values.Clear();

    public void EndFrame()
    {
    }

    public void Flush()
    {
    }

    public void Dispose()
    {
    }

    /// Fills the cache from rows read off the disk.
    internal void Put(string key, StoreValue value) => _values[key] = value;
}
