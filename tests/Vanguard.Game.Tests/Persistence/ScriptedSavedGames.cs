using Vanguard.Game.Persistence;

namespace Vanguard.Game.Tests.Persistence;

/// A saved-games service in memory whose completions arrive a frame later, or only when the test
/// releases them.
public sealed class ScriptedSavedGames : ISavedGamesService
{
    // Completions asked for during one delivery round come in a later one, so one service can serve
    // several games in turn (restarts), whose frame counts start again from 1.
    private readonly List<(long Round, Action Completion)> _due = new();
    private readonly List<Action> _held = new();
    private long _round;

    public bool SignInSucceeds = true;
    public SavedGameStatus OpenStatus = SavedGameStatus.Success;
    /// Opens wait until Release is called.
    public bool HoldOpens;

    public byte[] Data = [];
    public TimeSpan PlayedTime;
    public readonly List<(byte[] Data, TimeSpan Played, string Description)> Commits = new();
    public int Opens;
    public int Deletes;

    private bool _signedIn;

    public string Where => "scripted";

    public void SignIn(Action<bool> done) => Later(() =>
    {
        _signedIn = SignInSucceeds;
        done(SignInSucceeds);
    });

    /// Data set aside by opens because the game could not read it, oldest first.
    public readonly List<byte[]> SetAside = new();

    public void Open(string name, Action<SavedGameStatus, SavedGameHandle?> done) => Open(name, static _ => null, done);

    public void Open(string name, Func<byte[], string?> whyUnreadable, Action<SavedGameStatus, SavedGameHandle?> done)
    {
        if (name != GoogleServices.SAVED_GAME_NAME) throw new ArgumentException($"unexpected name {name}");
        // As a real service: a player who is not signed in has no saved games.
        if (!_signedIn) throw new InvalidOperationException("not signed in");
        Opens++;
        void Complete()
        {
            var status = OpenStatus;
            var aside = new List<string>();
            if (status == SavedGameStatus.Success && Data.Length > 0 && whyUnreadable(Data) is { } why)
            {
                SetAside.Add(Data);
                aside.Add($"saves (kept as copy {SetAside.Count}): {why}");
                (Data, PlayedTime) = ([], TimeSpan.Zero);
            }
            done(status, status == SavedGameStatus.Success ? new SavedGameHandle(name, PlayedTime, "", Data, aside) : null);
        }
        if (HoldOpens) _held.Add(Complete);
        else Later(Complete);
    }

    /// The game closed while opens were held: they never complete.
    public void DropHeld()
    {
        HoldOpens = false;
        _held.Clear();
    }

    public void Release()
    {
        HoldOpens = false;
        foreach (var open in _held) Later(open);
        _held.Clear();
    }

    public void Read(SavedGameHandle handle, Action<SavedGameStatus, byte[]> done) => Later(() => done(SavedGameStatus.Success, Data));

    public void Commit(SavedGameHandle handle, TimeSpan totalTimePlayed, string description, byte[] data, Action<SavedGameStatus> done)
    {
        Later(() =>
        {
            Data = data;
            PlayedTime = totalTimePlayed;
            Commits.Add((data, totalTimePlayed, description));
            done(SavedGameStatus.Success);
        });
    }

    /// Conflict copies kept, oldest first.
    public readonly List<ConflictCopy> Copies = new();
    /// Conflict copies are refused (the service is down).
    public bool RefuseCopies;

    public void KeepConflictCopy(string name, string device, DateTime utc, TimeSpan played, string description, byte[] data, Action<SavedGameStatus> done) => Later(() =>
    {
        if (RefuseCopies)
        {
            done(SavedGameStatus.NetworkError);
            return;
        }
        Copies.Add(new ConflictCopy(ConflictCopies.FileName(name + ".save", utc, device), utc, device, played, data));
        done(SavedGameStatus.Success);
    });

    public void ListConflictCopies(string name, Action<SavedGameStatus, IReadOnlyList<ConflictCopy>> done)
        => Later(() => done(SavedGameStatus.Success, Copies.AsEnumerable().Reverse().ToList()));

    public void Delete(SavedGameHandle handle)
    {
        Deletes++;
        Data = [];
    }

    public void DeliverCompletions(long frame)
    {
        _round++;
        var due = _due.Where(d => d.Round < _round).ToList();
        _due.RemoveAll(d => d.Round < _round);
        foreach (var d in due) d.Completion();
    }

    private void Later(Action completion) => _due.Add((_round, completion));

    public void WaitForPendingWork() { }

    public void Dispose() { }
}
