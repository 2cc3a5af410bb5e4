using Vanguard.Game.Persistence;

namespace Vanguard.Quality;

/// A saved-games service whose every answer comes a set number of frames after the folder's own,
/// whatever the disk did: a slow cloud, the same in every run of a seed. The folder's work is waited
/// for each frame, so only the chosen lateness moves the answers.
internal sealed class LateSavedGames(ISavedGamesService inner, int framesLate) : ISavedGamesService
{
    private readonly List<(long Due, Action Completion)> _held = new();
    private readonly List<Action> _due = new();
    private long _round;

    public int FramesLate => framesLate;

    public void SignIn(Action<bool> done) => inner.SignIn(ok => Later(() => done(ok)));

    public void Open(string name, Func<byte[], string?> whyUnreadable, Action<SavedGameStatus, SavedGameHandle?> done)
        => inner.Open(name, whyUnreadable, (status, handle) => Later(() => done(status, handle)));

    public void Read(SavedGameHandle handle, Action<SavedGameStatus, byte[]> done)
        => inner.Read(handle, (status, data) => Later(() => done(status, data)));

    public void Commit(SavedGameHandle handle, TimeSpan totalTimePlayed, string description, byte[] data, Action<SavedGameStatus> done)
        => inner.Commit(handle, totalTimePlayed, description, data, status => Later(() => done(status)));

    public void Delete(SavedGameHandle handle) => inner.Delete(handle);

    public void KeepConflictCopy(string name, string device, DateTime utc, TimeSpan played, string description, byte[] data, Action<SavedGameStatus> done)
        => inner.KeepConflictCopy(name, device, utc, played, description, data, status => Later(() => done(status)));

    public void ListConflictCopies(string name, Action<SavedGameStatus, IReadOnlyList<ConflictCopy>> done)
        => inner.ListConflictCopies(name, (status, copies) => Later(() => done(status, copies)));

    public void DeliverCompletions(long frame)
    {
        _round++;
        inner.WaitForPendingWork();
        inner.DeliverCompletions(frame);
        // At quit (the last frame number) everything still held is delivered.
        bool all = frame == long.MaxValue;
        for (int i = _held.Count - 1; i >= 0; i--)
        {
            if (!all && _held[i].Due > _round) continue;
            _due.Add(_held[i].Completion);
            _held.RemoveAt(i);
        }
        // Oldest first; a completion that asks for more work gets its answer in a later frame.
        for (int i = _due.Count - 1; i >= 0; i--) _due[i]();
        _due.Clear();
    }

    private void Later(Action completion) => _held.Add((_round + framesLate, completion));

    public void WaitForPendingWork() => inner.WaitForPendingWork();

    public void Dispose() => inner.Dispose();
}
