namespace Vanguard.Engine.Storage;

/// <summary>
/// The persistent key-value store of the classic prefs kind: each key holds either an int or a text.
/// Reading a key as the other type gives the default. Used from the main thread only.
/// </summary>
public interface IKeyValueStore : IDisposable
{
    int GetInt(string key, int defaultValue = 0);
    string GetString(string key, string defaultValue = "");
    bool HasKey(string key);
    void SetInt(string key, int value);
    void SetString(string key, string value);
    void DeleteKey(string key);
    void DeleteAll();
    /// Called by the host once at the end of every frame: hands this frame's writes to the disk as one transaction.
    void EndFrame();
    /// Waits until every write made so far is durable on disk.
    void Flush();
}
