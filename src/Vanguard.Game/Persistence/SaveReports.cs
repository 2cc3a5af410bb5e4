using Vanguard.Engine.Platform;
using Vanguard.Engine.Storage;

namespace Vanguard.Game.Persistence;

/// <summary>
/// Debug-log lines that tell how far each save of this run got: "saving #n: ..." when SaveAll has written
/// the store's keys (before any of it can reach the disk), and "saved #n in the store" once the store's
/// writer has committed those writes durably. After a crash the log then tells a save that finished and
/// was lost from one that never finished. Nothing waits for the disk: the store's marks are compared once
/// a frame, and the lines cost nothing while no save is waiting.
/// </summary>
public sealed class SaveReports
{
    // Saves waiting for the disk, oldest first. A handful is plenty: the writer is rarely more than a
    // frame behind, and a save pushed out is only left unreported, never reported too early.
    private readonly (long Number, long Mark)[] _waiting = new (long, long)[8];
    private int _count;
    private long _number;

    /// Saves written this run.
    public long Saves => _number;

    /// The latest save reported durable in the store; 0 before the first.
    public long Finished { get; private set; }

    /// Called by SaveAll right after the store's keys were written.
    public void Started(IKeyValueStore store, ILog log, int level, int stars, int gold, string savedAt)
    {
        long number = ++_number;
        log.Info($"saving #{number}: level {level}, stars {stars}, gold {gold}, at {savedAt}, fingerprint {Fingerprint(store):x16}");
        long mark = store.WriteMark;
        // Saves of one frame go to the disk together: the latest stands for them all.
        if (_count > 0 && _waiting[_count - 1].Mark == mark)
        {
            _waiting[_count - 1] = (number, mark);
            return;
        }
        if (_count == _waiting.Length)
        {
            Array.Copy(_waiting, 1, _waiting, 0, _count - 1);
            _count--;
        }
        _waiting[_count++] = (number, mark);
    }

    /// Once a frame: reports the latest waiting save whose writes the store has made durable.
    public void Poll(IKeyValueStore store, ILog log)
    {
        if (_count == 0) return;
        long durable = store.DurableMark;
        int done = 0;
        while (done < _count && _waiting[done].Mark <= durable) done++;
        if (done == 0) return;
        Finished = _waiting[done - 1].Number;
        Array.Copy(_waiting, done, _waiting, 0, _count - done);
        _count -= done;
        log.Info($"saved #{Finished} in the store");
    }

    /// A 64-bit FNV-1a hash of the save store's keys as the store holds them: the same save gives the same
    /// fingerprint in the running game and in a store reopened from its file.
    public static ulong Fingerprint(IKeyValueStore store)
    {
        ulong hash = 14695981039346656037UL;
        // Every key the local save store writes, in SaveToLocker's order.
        foreach (var (key, _) in CacheManager.SAVED_KEYS)
        {
            // Presence, text and number: a text key reads as 0, a number key as "".
            hash = Mix(hash, store.HasKey(key) ? (byte)1 : (byte)0);
            foreach (char c in store.GetString(key, "")) hash = Mix(Mix(hash, (byte)c), (byte)(c >> 8));
            hash = Mix(hash, 0xFF);
            int number = store.GetInt(key, 0);
            for (int shift = 0; shift < 32; shift += 8) hash = Mix(hash, (byte)(number >> shift));
        }
        return hash;
    }

    private static ulong Mix(ulong hash, byte value) => (hash ^ value) * 1099511628211UL;
}
