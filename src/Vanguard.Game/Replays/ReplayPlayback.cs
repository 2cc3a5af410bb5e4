using Vanguard.Engine.Platform;
using Vanguard.Engine.Core;
using Vanguard.Game.Board;
using Vanguard.Game.Core;

namespace Vanguard.Game.Replays;

/// How a replay came out when it was played again.
public sealed record ReplayResult(ReplayOutcome Outcome, int Stars, int Frames, ulong EventHash, int EventCount, int? FirstDifferentFrame, string? Difference)
{
    public bool Matches => Difference is null;
}

/// Plays a replay on its board: the recorded start, then every input at its frame, checking the
/// battle's hash at each checkpoint and the outcome at the end.
public sealed class ReplayPlayback : Behaviour, IBoardInputFeed
{
    // A battle that has not ended this long after the recorded end never will as recorded.
    private const int END_GRACE_FRAMES = 120;

    private GridManager1 _board = null!;
    private BattleEvents? _events;
    private int _next;
    private int _checked;
    private int _playersSpeed = 1;

    public Replay Replay { get; private set; } = null!;
    /// The file it came from, for the log and the screens; null for one made in memory.
    public string? Path { get; private set; }
    public ReplayResult? Result { get; private set; }
    public int? FirstDifferentFrame { get; private set; }
    /// The last input fed, and its battle frame, for the view to show.
    public (int Frame, BoardInput Input)? LastInput { get; private set; }

    /// Raised for each input as it is fed, before it takes effect.
    public event Action<int, BoardInput> InputFed = Notifications.None;

    /// Raised once, when the replay has played to its end or shown that it differs.
    public event Action<ReplayPlayback> Ended = Notifications.None;

    /// Puts the recorded start in place, before the board is drawn: random source, squad, speed.
    internal void Begin(GridManager1 board, Replay replay, string? path)
    {
        _board = board;
        Replay = replay;
        Path = path;
        World.Random = SeededRandom.FromState(replay.Seed, (replay.RandomState[0], replay.RandomState[1], replay.RandomState[2], replay.RandomState[3]));
        var squad = new BattleSquad();
        foreach (var unit in replay.Squad)
            if (Combat.CombatTemplates.Find(World, unit.Name) is { } template) squad.Add(unit.Color, template, unit.Level);
            else World.Log.Warning($"replay: the squad's unit '{unit.Name}' is not in this game's content");
        board.Squad = squad;
        _playersSpeed = BattleSpeedChoice.Of(World).Speed;
        BattleSpeedChoice.Of(World).Set(replay.StartSpeed);
        board.IsReplay = true;
        board.Feed = this;
    }

    internal void Started()
    {
        _events = BattleEvents.Of(World);
        if (_events is not null) _events.Added += OnEvent;
    }

    public bool TryTake(int battleFrame, out BoardInput input)
    {
        if (Result is null && _next < Replay.Inputs.Count && Replay.Inputs[_next].Frame <= battleFrame)
        {
            input = Replay.Inputs[_next++].Input;
            LastInput = (battleFrame, input);
            InputFed(battleFrame, input);
            return true;
        }
        input = default;
        return false;
    }

    protected override void LateUpdate()
    {
        if (Result is not null || !_board.Exists()) return;
        int frame = _board.BattleFrame;
        if (frame > 0 && frame % Replay.CHECKPOINT_FRAMES == 0 && _checked == frame / Replay.CHECKPOINT_FRAMES - 1)
        {
            _checked++;
            if (_checked <= Replay.Checkpoints.Count && FirstDifferentFrame is null && BattleHash.Of(_board) != Replay.Checkpoints[_checked - 1])
            {
                FirstDifferentFrame = frame;
                End($"the battle differs from the recording by frame {frame} (it matched at frame {frame - Replay.CHECKPOINT_FRAMES})");
                return;
            }
        }
        if (Replay.Outcome == ReplayOutcome.Unfinished && frame >= Replay.Frames) End(null);
        else if (frame > Replay.Frames + END_GRACE_FRAMES)
        {
            FirstDifferentFrame ??= Replay.Frames;
            End($"the battle had not ended by frame {frame}; the recording ended at frame {Replay.Frames}");
        }
    }

    private void OnEvent(BattleEvents.Entry entry)
    {
        if (Result is not null || entry.Kind is not (BattleEventKind.Victory or BattleEventKind.Defeat)) return;
        var outcome = entry.Kind == BattleEventKind.Victory ? ReplayOutcome.Victory : ReplayOutcome.Defeat;
        int frame = _board.BattleFrame;
        string? difference = null;
        if (outcome != Replay.Outcome || _board.StarsCount != Replay.Stars || frame != Replay.Frames)
            difference = $"the battle ended as a {Describe(outcome)} with {_board.StarsCount} stars at frame {frame}; the recording, a {Describe(Replay.Outcome)} with {Replay.Stars} stars at frame {Replay.Frames}";
        else if (_events!.Hash != Replay.EventHash)
            difference = $"the battle's events differ from the recording's ({_events.Entries.Count} events, hash {_events.Hash:x16}; recorded {Replay.EventCount}, {Replay.EventHash:x16})";
        if (difference is not null) FirstDifferentFrame ??= frame;
        End(difference);
    }

    private void End(string? difference)
    {
        if (Result is not null) return;
        Result = new ReplayResult(
            _events is null ? ReplayOutcome.Unfinished : Outcome(),
            _board.StarsCount, Math.Max(0, _board.BattleFrame), _events?.Hash ?? 0, _events?.Entries.Count ?? 0,
            FirstDifferentFrame, difference);
        if (_events is not null) _events.Added -= OnEvent;
        Ended(this);
    }

    // The player's own speed is theirs again for the next battle.
    protected override void OnDestroy() => BattleSpeedChoice.Of(World).Set(_playersSpeed);

    private ReplayOutcome Outcome() => !_board.LevelEnd ? ReplayOutcome.Unfinished : _board.IsGameOver ? ReplayOutcome.Defeat : ReplayOutcome.Victory;

    public static string Describe(ReplayOutcome outcome) => outcome switch
    {
        ReplayOutcome.Victory => "victory",
        ReplayOutcome.Defeat => "defeat",
        _ => "battle left unfinished",
    };
}
