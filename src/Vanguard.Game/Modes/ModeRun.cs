using Vanguard.Engine.Core;
using Vanguard.Engine.Platform;
using Vanguard.Game.Army;
using Vanguard.Game.Board;
using Vanguard.Game.Core;
using Vanguard.Game.Persistence;

namespace Vanguard.Game.Modes;

/// How a mode battle ended, for its end panel.
public sealed record ModeResult
{
    public required ModeBattle Battle { get; init; }
    public bool Won { get; init; }
    public int Stars { get; init; }
    /// The stand's or the day's score.
    public int Score { get; init; }
    public int Waves { get; init; }
    public int Enemies { get; init; }
    /// The best stand so far, this one included.
    public EndlessScore Best { get; init; }
    public bool IsNewBest { get; init; }
    /// Gold paid now (a challenge's first win, the day's scored win).
    public int RewardGold { get; init; }
    /// The challenge had been won before: no second reward.
    public bool WonBefore { get; init; }
}

/// The rules of one mode battle outside the board's: what its end pays and keeps. Added to the board
/// of a mode battle as it wakes; a replay of one earns and keeps nothing.
public sealed class ModeRun : Behaviour
{
    public ModeBattle Battle = null!;
    public GridManager1 Board = null!;

    private BattleEvents? _events;
    // The best stand before this one, to tell whether this one beat it.
    private EndlessScore _bestBefore;

    /// Enemies the player's units have killed (not those that got through).
    public int EnemiesStopped { get; private set; }

    /// The stand that makes the endless waves; none in other modes.
    public EndlessStand? Stand { get; private set; }

    public ModeResult? Result { get; private set; }

    /// The battle's end has been counted: its result is ready.
    public event Action<ModeRun> Finished = Notifications.None;

    private static ModeProgress? Progress => CacheManager.Instance?.Modes;

    private bool Counts => !Board.IsReplay;

    protected override void Awake() => World.Services.Set(this);

    protected override void Start()
    {
        Board.OnBattleEnded += OnEnded;
        Board.OnGone += OnGone;
        // The battle's event list is made as the board starts, which may come after this; the stand
        // begins then too, so its draws come after the battle's start is set (a replay's included).
        if (Board.BattleFrame >= 0) BattleBegun(Board);
        else Board.OnBattleStarted += BattleBegun;
        _bestBefore = Progress?.EndlessBest ?? Modes.EndlessScore.None;
        World.Log.Info($"modes: {Battle} begins");
        // The day's scored try is taken as it begins: leaving it, or a crash, does not give it back.
        if (Battle is { Mode: BattleMode.Daily, Scored: true } && Counts && Progress is { } progress)
        {
            progress.SetDay(Battle.Date, new DailyResult(DailyState.Started, 0, 0));
            CacheManager.Instance!.SaveAll();
        }
    }

    protected override void OnDestroy()
    {
        if (_events is not null) _events.Added -= OnEvent;
        if (Board.Exists())
        {
            Board.OnBattleEnded -= OnEnded;
            Board.OnGone -= OnGone;
            Board.OnBattleStarted -= BattleBegun;
        }
    }

    private void BattleBegun(GridManager1 board)
    {
        Board.OnBattleStarted -= BattleBegun;
        if (_events is not null) _events.Added -= OnEvent;
        _events = BattleEvents.Of(World);
        if (_events is not null) _events.Added += OnEvent;
        if (Battle.Mode == BattleMode.Endless && Stand is null && ModesCatalogue.Of(World) is { } catalogue)
        {
            Stand = SceneObject.AddComponent<EndlessStand>();
            Stand.Begin(Board, catalogue, Battle.Argument);
            Stand.WaveHeld += OnWaveHeld;
        }
    }

    private void OnEvent(BattleEvents.Entry entry)
    {
        // A fallen enemy (A = 1) is one the defence stopped.
        if (entry.Kind == BattleEventKind.UnitDied && entry.A == 1 && Result is null) EnemiesStopped++;
    }

    /// The stand's score so far: waves held and enemies stopped.
    public int EndlessScore
    {
        get
        {
            var e = ModesCatalogue.Of(World)?.File.Endless;
            return e is null ? 0 : (Stand?.WavesHeld ?? 0) * e.PointsPerWave + EnemiesStopped * e.PointsPerEnemy;
        }
    }

    /// The best stand kept, and this one when it is better, without writing anything.
    public EndlessScore BestWithThis
    {
        get
        {
            var best = Progress?.EndlessBest ?? Modes.EndlessScore.None;
            var now = Current;
            return now.IsBetterThan(best) ? now : best;
        }
    }

    private EndlessScore Current => new(EndlessScore, Stand?.WavesHeld ?? 0, EnemiesStopped);

    // A stand kept as it goes: each wave held may be the best, and stays so if the game stops.
    private void OnWaveHeld(int wave)
    {
        if (Counts && Result is null && Progress?.OfferEndless(Current) == true) CacheManager.Instance!.SaveAll();
    }

    private void OnEnded(GridManager1 board, BattleOutcome outcome) => Finish(outcome.Won, outcome.Stars);

    // Left before the end (the pause menu's way out): a stand counts what it held, a day's try stays taken.
    private void OnGone(GridManager1 board)
    {
        if (Result is null && Battle.Mode == BattleMode.Endless) Finish(false, 0);
    }

    private void Finish(bool won, int stars)
    {
        if (Result is not null) return;
        var progress = Progress;
        var store = CacheManager.Instance;
        var result = new ModeResult { Battle = Battle, Won = won, Stars = stars, Enemies = EnemiesStopped, Waves = Stand?.WavesHeld ?? 0 };
        switch (Battle.Mode)
        {
            case BattleMode.Challenge:
            {
                bool before = progress?.HasWonChallenge(Battle.Argument) ?? false;
                result = result with { WonBefore = before };
                if (won && Counts && !before && progress is not null)
                {
                    progress.WinChallenge(Battle.Argument);
                    Pay(Battle.RewardGold, $"the challenge of level {Battle.Argument + 1}");
                    result = result with { RewardGold = Battle.RewardGold };
                    store?.SaveAll();
                }
                break;
            }
            case BattleMode.Endless:
            {
                var now = Current;
                if (Counts && progress is not null) progress.OfferEndless(now);
                bool newBest = Counts && now.IsBetterThan(_bestBefore);
                if (Counts) store?.SaveAll();
                result = result with { Score = now.Score, Best = progress?.EndlessBest ?? now, IsNewBest = newBest };
                break;
            }
            case BattleMode.Daily:
            {
                var daily = ModesCatalogue.Of(World)?.File;
                int score = EnemiesStopped * (daily?.Endless.PointsPerEnemy ?? 0) + (won ? stars * (daily?.Daily.PointsPerStar ?? 0) : 0);
                result = result with { Score = score };
                if (Battle.Scored && Counts && progress is not null)
                {
                    progress.SetDay(Battle.Date, new DailyResult(won ? DailyState.Won : DailyState.Lost, won ? stars : 0, score));
                    if (won) Pay(Battle.RewardGold, $"the battle of {Battle.Date:yyyy-MM-dd}");
                    result = result with { RewardGold = won ? Battle.RewardGold : 0 };
                    store?.SaveAll();
                }
                break;
            }
        }
        Result = result;
        World.Log.Info($"modes: {Battle} ends: {(won ? "won" : "lost")}, {stars} stars, score {result.Score}, {EnemiesStopped} enemies stopped, {result.Waves} waves held"
            + (result.RewardGold > 0 ? $", {result.RewardGold} gold" : ""));
        Finished(this);
    }

    private static void Pay(int gold, string what)
    {
        if (gold > 0) ArmyManager.Instance?.GetNewGold(gold, what);
    }
}
