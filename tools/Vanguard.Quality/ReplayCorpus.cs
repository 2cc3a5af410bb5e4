using Vanguard.Engine.Core;
using Vanguard.Engine.Hosting;
using Vanguard.Engine.Platform;
using Vanguard.Engine.Storage;
using Vanguard.Game;
using Vanguard.Game.Autoplay;
using Vanguard.Game.Board;
using Vanguard.Game.Campaign;
using Vanguard.Game.Content;
using Vanguard.Game.Core;
using Vanguard.Game.Persistence;
using Vanguard.Game.Replays;
using Vanguard.Game.Ui;

namespace Vanguard.Quality;

/// The replay corpus: battles the bots played on every level, recorded, that the test run plays again.
/// A change to the rules shows up there as a named difference; the corpus is then recorded again, on
/// purpose, in a commit of its own (`replays --record tests/replays`).
public static class ReplayCorpus
{
    /// One battle of the corpus: the level, the seed, who plays, at what speed, whether it pauses, and
    /// how much gold the bot has to level its squad up with before the battle.
    public sealed record Battle(int Level, int Seed, BotModel Model, int Speed, bool Pauses, int Gold)
    {
        public string FileName => $"level{Level + 1:00}-{Model.ToString().ToLowerInvariant()}-x{Speed}{(Pauses ? "-paused" : "")}-seed{Seed}{ReplayFile.EXTENSION}";
    }

    /// Three battles on every battle level: an expert on a fresh army at 1x and at 2x, and one with gold
    /// to level its squad first, at 3x with a pause (a novice on every third level). Modes add theirs here.
    public static List<Battle> Plan()
    {
        var levels = CampaignContent.Load(ContentFiles.Default()).Levels.Levels;
        var plan = new List<Battle>();
        for (int level = 0; level < levels.Count; level++)
        {
            if (string.IsNullOrEmpty(levels[level].SceneName)) continue;
            plan.Add(new Battle(level, 100 + level, BotModel.Expert, 1, false, 0));
            plan.Add(new Battle(level, 300 + level, BotModel.Expert, 2, false, 0));
            plan.Add(new Battle(level, 200 + level, level % 3 == 2 ? BotModel.Novice : BotModel.Expert, 3, true, 20_000 + 4_000 * level));
        }
        return plan;
    }

    /// Plays and records every battle of the plan into the folder.
    public static void Record(string folder, TextWriter output)
    {
        Directory.CreateDirectory(folder);
        foreach (var battle in Plan())
        {
            var replay = Play(battle);
            var path = Path.Combine(folder, battle.FileName);
            File.WriteAllBytes(path, ReplayFile.Write(replay));
            output.WriteLine($"{battle.FileName}: {ReplayPlayback.Describe(replay.Outcome)}, {replay.Stars} stars, {replay.Frames} frames, {replay.Inputs.Count} inputs, {new FileInfo(path).Length} bytes");
        }
    }

    /// Plays one replay again in a game of its own: how it came out.
    public static ReplayResult Check(Replay replay, int seed = 1)
    {
        using var game = new Game(seed, 0, 0, replay);
        var service = ReplayService.Of(game.World)!;
        int limit = 60 * 60 + replay.Frames + 600;
        game.Host.RunUntil(() => service.Playing?.Result is not null || service.RefusedBecause is not null, limit, "the replay plays to its end");
        if (service.RefusedBecause is { } why) return new ReplayResult(ReplayOutcome.Unfinished, 0, 0, 0, 0, 0, why);
        return service.Playing!.Result!;
    }

    private static Replay Play(Battle battle)
    {
        using var game = new Game(battle.Seed, battle.Level, battle.Gold, null);
        BattleSpeedChoice.Of(game.World).Set(battle.Speed);
        var bot = AutoplayBot.Attach(game.World, game.Host.Input, battle.Model);
        var service = ReplayService.Of(game.World)!;
        ReplayRecorder? recorder = null;
        game.Host.RunUntil(() =>
        {
            recorder ??= service.Recording;
            if (battle.Pauses && GridManager1.Instance is { LevelEnd: false } board && board.BattleFrame is 900 or 1020)
                CanvasManager.Instance?.PauseOnOff(false);
            return recorder is { IsFinished: true };
        }, 60 * 60 * 30, $"the bot's battle on level {battle.Level + 1} ends");
        if (MapManager.Instance?.CurrentLevelIndex != battle.Level) throw new InvalidOperationException($"the bot played level {MapManager.Instance?.CurrentLevelIndex + 1}, not {battle.Level + 1}");
        return recorder!.Replay;
    }

    /// A game over a folder of its own, the campaign open up to a level, the tutorial done.
    private sealed class Game : IDisposable
    {
        private readonly string _folder;

        public Game(int seed, int openLevel, int gold, Replay? replay)
        {
            _folder = Suite.TempFolder("replay");
            using (var store = SqliteKeyValueStore.Open(Path.Combine(_folder, "prefs.db"), _ => { }))
            {
                store.SetInt(CacheManager.AVAILABLE_LEVEL_INDEX_KEY, openLevel);
                store.SetInt(Teaching1.STEP_INDEX_KEY, TutorialSteps.FINISHED);
                store.SetInt(CacheManager.GOLD_KEY, gold);
                store.SetInt(CacheManager.XOR_VALUE_KEY, gold ^ new SaveSettings().GoldMask);
                store.SetString(CacheManager.LOCKER_LAST_DT_KEY, DateText.Format(DateTime.Now));
                store.Flush();
            }
            Host = new HeadlessHost(new WorldOptions { Seed = seed, Log = new MemoryLog { Capacity = 200 }, Store = SqliteKeyValueStore.Open(Path.Combine(_folder, "prefs.db"), _ => { }) });
            GameBoot.Start(Host.World, new GameSettings { DataDir = _folder, Seed = seed, Guest = true, Replay = replay });
        }

        public HeadlessHost Host { get; }
        public World World => Host.World;

        public void Dispose()
        {
            Host.Dispose();
            try { Directory.Delete(_folder, true); }
            catch (IOException) { }
        }
    }
}
