using Vanguard.Engine.Core;
using Vanguard.Engine.Hosting;
using Vanguard.Engine.Platform;
using Vanguard.Engine.Storage;
using Vanguard.Game.Autoplay;
using Vanguard.Game.Board;
using Vanguard.Game.Core;
using Vanguard.Game.Persistence;
using Vanguard.Game.Replays;
using Vanguard.Game.Ui;

namespace Vanguard.Game.Tests.Replays;

/// A whole game on the headless host over its own folder, the campaign open up to a level and the
/// tutorial done: either a bot plays its battle (recorded), or a replay is played.
internal sealed class ReplayGame : IDisposable
{
    public ReplayGame(int seed, int openLevel = 0, Replay? replay = null, string? replayPath = null, BotModel bot = BotModel.Expert)
    {
        DataDir = Path.Combine(Path.GetTempPath(), "cv-replay-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        using (var store = SqliteKeyValueStore.Open(Path.Combine(DataDir, "prefs.db"), _ => { }))
        {
            store.SetInt(CacheManager.AVAILABLE_LEVEL_INDEX_KEY, openLevel);
            store.SetInt(Teaching1.STEP_INDEX_KEY, TutorialSteps.FINISHED);
            store.SetString(CacheManager.LOCKER_LAST_DT_KEY, DateText.Format(DateTime.Now));
            store.Flush();
        }
        // As the game's own log does: error lines name the running battle's replay.
        var log = new ContextLog(Log);
        Host = new HeadlessHost(new WorldOptions { Seed = seed, RethrowErrors = true, Log = log, Store = SqliteKeyValueStore.Open(Path.Combine(DataDir, "prefs.db"), _ => { }) });
        GameBoot.Start(World, new GameSettings { DataDir = DataDir, Seed = seed, Guest = true, Replay = replay, ReplayPath = replayPath });
        log.ErrorContext = () => ReplayService.Of(World)?.ForReport();
        if (replay is null) Bot = AutoplayBot.Attach(World, Host.Input, bot);
    }

    public string DataDir { get; }
    public MemoryLog Log { get; } = new() { Capacity = 500 };
    public HeadlessHost Host { get; }
    public World World => Host.World;
    public AutoplayBot? Bot { get; }
    public ReplayService Replays => ReplayService.Of(World)!;

    /// Runs until the bot's first battle has been recorded to its end; its event list as it was then.
    public (Replay Replay, List<BattleEvents.Entry> Events) RecordOneBattle(Action<GridManager1>? eachFrame = null, int maxFrames = 60 * 60 * 20)
    {
        List<BattleEvents.Entry>? events = null;
        Host.RunUntil(() =>
        {
            if (Replays.Recording is { } recorder && events is null)
                recorder.Finished += _ => events = BattleEvents.Of(World)!.Entries.ToList();
            if (GridManager1.Instance is { } board && !board.LevelEnd) eachFrame?.Invoke(board);
            return events is not null;
        }, maxFrames, "a battle is recorded to its end");
        return (Replays.Recording!.Replay, events!);
    }

    /// Runs until the replay given at the start has played out.
    public ReplayResult PlayOut(int maxFrames = 60 * 60 * 20)
    {
        Host.RunUntil(() => Replays.Playing?.Result is not null || Replays.RefusedBecause is not null, maxFrames, "the replay plays to its end");
        Assert.True(Replays.RefusedBecause is null, Replays.RefusedBecause);
        return Replays.Playing!.Result!;
    }

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(DataDir, true); }
        catch (IOException) { }
    }
}
