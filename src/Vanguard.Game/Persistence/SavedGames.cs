namespace Vanguard.Game;

/// Outcome of a request to the saved-games service; its name is shown in status lines.
public enum SavedGameStatus
{
    Success,
    BadInputError,
    InternalError,
    AuthenticationError,
    TimeoutError,
}

/// An opened saved game: what the service knew about it when it was opened.
public sealed class SavedGameHandle
{
    internal SavedGameHandle(string name, TimeSpan totalTimePlayed, string description, byte[] data)
    {
        Name = name;
        TotalTimePlayed = totalTimePlayed;
        Description = description;
        Data = data;
    }

    public string Name { get; }
    public TimeSpan TotalTimePlayed { get; }
    public string Description { get; }
    internal byte[] Data { get; }
}

/// The platform's game services as the cloud bridge uses them: sign-in and saved games. Requests
/// that cannot be made throw; every other outcome arrives through the callback, on the main thread,
/// in a later frame.
public interface ISavedGamesService : IDisposable
{
    void SignIn(Action<bool> done);

    /// Opens a saved game; of several versions the one with the longest played time is kept.
    void Open(string name, Action<SavedGameStatus, SavedGameHandle?> done);

    void Read(SavedGameHandle handle, Action<SavedGameStatus, byte[]> done);

    void Commit(SavedGameHandle handle, TimeSpan totalTimePlayed, string description, byte[] data, Action<SavedGameStatus> done);

    void Delete(SavedGameHandle handle);

    /// Runs the completions that are due; called once a frame on the main thread.
    void DeliverCompletions(long frame);

    /// Waits until the work asked for so far is done (its completions may still be undelivered).
    void WaitForPendingWork();
}
