namespace Vanguard.Game.Persistence;

/// Outcome of a request to the saved-games service; its name is shown in status lines.
public enum SavedGameStatus
{
    Success,
    BadInputError,
    InternalError,
    AuthenticationError,
    TimeoutError,
    /// The saved game changed since it was opened (another device wrote it): nothing was written.
    Conflict,
    /// The service could not be reached (down, refused, cut off, no secure connection).
    NetworkError,
    /// The service has no room for the data.
    StorageFull,
}

/// A losing save kept beside the saved game when two devices' saves conflicted, readable as the saved
/// game is. Its file name says when it was set aside and by which device.
public sealed record ConflictCopy(string FileName, DateTime Utc, string Device, TimeSpan Played, byte[] Data);

/// An opened saved game: what the service knew about it when it was opened.
public sealed class SavedGameHandle
{
    internal SavedGameHandle(string name, TimeSpan totalTimePlayed, string description, byte[] data, IReadOnlyList<string>? setAside = null, string? version = null)
    {
        Version = version;
        Name = name;
        TotalTimePlayed = totalTimePlayed;
        Description = description;
        Data = data;
        SetAside = setAside ?? [];
    }

    public string Name { get; }
    public TimeSpan TotalTimePlayed { get; }
    public string Description { get; }
    internal byte[] Data { get; }

    /// What the service knows the opened version by (a server's entity tag); null when it gives none.
    internal string? Version { get; }

    /// Versions the game could not read, kept aside by the open (never deleted): where each went and why.
    public IReadOnlyList<string> SetAside { get; }
}

/// The platform's game services as the cloud bridge uses them: sign-in and saved games. Requests
/// that cannot be made throw; every other outcome arrives through the callback, on the main thread,
/// in a later frame.
public interface ISavedGamesService : IDisposable
{
    /// Conflict copies kept beside a saved game.
    const int CONFLICT_COPIES = 10;

    /// Where the saved games are, as the player may be told: a folder, or a server's address without
    /// its user or password.
    string Where => "";

    /// Its answers come over the network (a server), not from this computer's disk.
    bool IsRemote => false;

    void SignIn(Action<bool> done);

    /// Opens a saved game; of several versions the one with the longest played time is kept.
    void Open(string name, Action<SavedGameStatus, SavedGameHandle?> done) => Open(name, static _ => null, done);

    /// As above, among the versions the game can read: whyUnreadable names what is wrong with a
    /// version's data (null when it reads). A version that does not read can win nothing; it is kept
    /// aside, never deleted. whyUnreadable may run on a worker thread.
    void Open(string name, Func<byte[], string?> whyUnreadable, Action<SavedGameStatus, SavedGameHandle?> done);

    void Read(SavedGameHandle handle, Action<SavedGameStatus, byte[]> done);

    void Commit(SavedGameHandle handle, TimeSpan totalTimePlayed, string description, byte[] data, Action<SavedGameStatus> done);

    void Delete(SavedGameHandle handle);

    /// Keeps a losing save beside the saved game as "{name}.save.conflict-{utc}-{device}" (the same
    /// layout as the saved game); of those the newest CONFLICT_COPIES stay.
    void KeepConflictCopy(string name, string device, DateTime utc, TimeSpan played, string description, byte[] data, Action<SavedGameStatus> done);

    /// The conflict copies beside the saved game, newest first.
    void ListConflictCopies(string name, Action<SavedGameStatus, IReadOnlyList<ConflictCopy>> done);

    /// Runs the completions that are due; called once a frame on the main thread.
    void DeliverCompletions(long frame);

    /// Waits until the work asked for so far is done (its completions may still be undelivered).
    void WaitForPendingWork();
}
