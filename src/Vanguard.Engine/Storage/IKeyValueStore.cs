namespace Vanguard.Engine.Storage;

/// The persistent key-value store: integers and texts by key.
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
    /// Numbers the writes handed to the disk: every write made so far belongs to this mark. Read on the main thread.
    long WriteMark { get; }
    /// The writes up to this mark are durable on disk; a caller compares it with an earlier WriteMark to tell
    /// that a save has finished, without waiting for the disk. Stays behind while the disk fails.
    long DurableMark { get; }
    /// Why nothing written will reach the disk this session (a folder that cannot be written, a file held by
    /// another program), for the player to be told once; null when writes are kept.
    string? NotSavedReason => null;
}
