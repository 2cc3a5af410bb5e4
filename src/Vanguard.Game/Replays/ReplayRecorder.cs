using Vanguard.Engine.Platform;
using Vanguard.Engine.Core;
using Vanguard.Game.Board;
using Vanguard.Game.Campaign;
using Vanguard.Game.Core;

namespace Vanguard.Game.Replays;

/// Records the battle of its board: what decided it at the start, then every input at the board's
/// edge and a hash every CHECKPOINT_FRAMES frames, until the outcome.
public sealed class ReplayRecorder : Behaviour
{
    private GridManager1 _board = null!;
    private BattleEvents? _events;
    private bool _finished;

    public Replay Replay { get; } = new();

    public bool IsFinished => _finished;

    /// Battle frames recorded so far.
    internal int Frame => _finished || !_board.Exists() ? Replay.Frames : Math.Max(0, _board.BattleFrame);

    /// Raised once, when the battle has ended (or was left) and the replay is complete.
    public event Action<ReplayRecorder> Finished = Notifications.None;

    /// Takes what decides the battle, before its board is drawn.
    internal void Begin(GridManager1 board, ContentFingerprint content)
    {
        _board = board;
        var r = Replay;
        r.GameVersion = GameVersion.Number;
        r.ContentHash = content.Hash;
        // A mode battle is made again from its mode and argument (a challenge's level, how far the
        // player had come for the stand, a day's number).
        var mode = MapManager.Instance?.CurrentMode;
        r.Level = mode?.Argument ?? MapManager.Instance?.CurrentLevelIndex ?? 0;
        r.Mode = (byte)(mode?.Mode ?? Modes.BattleMode.Campaign);
        r.Lines = board.LinesCount;
        r.Columns = board.ColumnsCount;
        r.StartSpeed = board.BattleSpeed;
        r.RecordedAtUtc = WallClock.UtcNow(World);
        if (World.Random is not SeededRandom random)
            throw new InvalidOperationException("a battle is recorded only from the game's seeded random source");
        r.Seed = random.Seed;
        var (s0, s1, s2, s3) = random.State;
        r.RandomState = [s0, s1, s2, s3];
        foreach (var m in board.Squad.Members) r.Squad.Add(new Replay.SquadUnit(m.Color, m.Template.SceneObject.Name, m.Level));
        board.InputApplied += OnInput;
    }

    /// After the start sequence: the battle's own event list exists now.
    internal void Started()
    {
        _events = BattleEvents.Of(World);
        if (_events is not null) _events.Added += OnEvent;
    }

    private void OnInput(int frame, BoardInput input)
    {
        if (!_finished && frame >= 0) Replay.Inputs.Add(new Replay.TimedInput(frame, input));
    }

    private void OnEvent(BattleEvents.Entry entry)
    {
        if (entry.Kind == BattleEventKind.Victory) Finish(ReplayOutcome.Victory);
        else if (entry.Kind == BattleEventKind.Defeat) Finish(ReplayOutcome.Defeat);
    }

    protected override void LateUpdate()
    {
        if (_finished || !_board.Exists()) return;
        int frame = _board.BattleFrame;
        if (frame > 0 && frame % Replay.CHECKPOINT_FRAMES == 0 && Replay.Checkpoints.Count == frame / Replay.CHECKPOINT_FRAMES - 1)
            Replay.Checkpoints.Add(BattleHash.Of(_board));
    }

    protected override void OnDestroy()
    {
        // Left before the end (a restart, the way back to the map): what was played is kept.
        if (!_finished && _board is not null) Finish(ReplayOutcome.Unfinished);
    }

    private void Finish(ReplayOutcome outcome)
    {
        if (_finished) return;
        _finished = true;
        var r = Replay;
        r.Outcome = outcome;
        r.Stars = _board.StarsCount;
        r.Frames = Math.Max(0, _board.BattleFrame);
        r.EventHash = _events?.Hash ?? 0;
        r.EventCount = _events?.Entries.Count ?? 0;
        _board.InputApplied -= OnInput;
        if (_events is not null) _events.Added -= OnEvent;
        Finished(this);
    }
}
