namespace Vanguard.Engine.Storage;

/// <summary>
/// The writes of one frame (or of several consecutive frames once merged), committed as one transaction.
/// Only the last write of each key matters, and a DeleteAll wipes everything written before it, so the
/// set is a "clear first" flag plus the final value of each key. Sets are pooled and reused, which keeps
/// steady-state writes free of allocations.
/// </summary>
internal sealed class ChangeSet
{
    public bool ClearAll { get; private set; }
    public Dictionary<string, StoreValue> Changes { get; } = new(StringComparer.Ordinal);

    public bool IsEmpty => !ClearAll && Changes.Count == 0;

    /// The store's write mark of the latest set this one holds; once committed, every write up to it is durable.
    public long Through { get; set; }

    public void Set(string key, StoreValue value) => Changes[key] = value;

    public void MarkClearAll()
    {
        Changes.Clear();
        ClearAll = true;
    }

    /// Applies a later set on top of this one, as if both had been committed one after the other.
    public void MergeFrom(ChangeSet later)
    {
        if (later.ClearAll)
        {
            MarkClearAll();
        }
        foreach (var (key, value) in later.Changes)
        {
            Changes[key] = value;
        }
        Through = Math.Max(Through, later.Through);
    }

    public void Reset()
    {
        Changes.Clear();
        ClearAll = false;
        Through = 0;
    }
}
