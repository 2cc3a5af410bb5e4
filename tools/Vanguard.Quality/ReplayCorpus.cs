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
using Vanguard.Game.Modes;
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
    public sealed record Battle(int Level, int Seed, BotModel Model, int Speed, bool Pauses, int Gold, ModeStart? Mode = null)
    {
        public string FileName => $"{What}-{Model.ToString().ToLowerInvariant()}-x{Speed}{(Pauses ? "-paused" : "")}-seed{Seed}{ReplayFile.EXTENSION}";

        private string What => Mode?.Mode switch
        {
            BattleMode.Challenge => $"challenge{Level + 1:00}",
            BattleMode.Endless => "endless",
            BattleMode.Daily => $"daily{Mode.Date:yyyyMMdd}",
            _ => $"level{Level + 1:00}",
        };
    }

    /// The day of the corpus's battles of the day.
    public static readonly DateOnly CORPUS_DAY = new(2027, 1, 3);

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
        // The modes, each once or twice: challenges of every kind of rule, a stand, two days' battles.
        var modes = ContentSchema.Modes.Read(ContentFiles.Default());
        var kinds = new HashSet<ChallengeKind>();
        foreach (var c in modes.Challenges.OrderBy(static c => c.Level))
            if (kinds.Add(modes.Rules.Single(r => r.Name == c.Rule).Kind))
                plan.Add(new Battle(c.Level, 400 + c.Level, BotModel.Expert, 1, false, 0, new ModeStart(BattleMode.Challenge, null)));
        plan.Add(new Battle(0, 500, BotModel.Expert, 2, true, 0, new ModeStart(BattleMode.Endless, null)));
        plan.Add(new Battle(0, 501, BotModel.Expert, 1, false, 0, new ModeStart(BattleMode.Daily, CORPUS_DAY)));
        plan.Add(new Battle(0, 502, BotModel.Novice, 1, false, 0, new ModeStart(BattleMode.Daily, CORPUS_DAY.AddDays(1))));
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
        using var game = new Game(battle.Seed, battle.Mode is null ? battle.Level : MODES_OPEN, battle.Gold, null, battle.Mode, battle.Level);
        BattleSpeedChoice.Of(game.World).Set(battle.Speed);
        // In a mode battle the bot comes in with the battle, so it opens no level of its own on the map.
        AutoplayBot? bot = battle.Mode is null ? AutoplayBot.Attach(game.World, game.Host.Input, battle.Model) : null;
        var service = ReplayService.Of(game.World)!;
        ReplayRecorder? recorder = null;
        game.Host.RunUntil(() =>
        {
            recorder ??= service.Recording;
            if (bot is null && recorder is not null) bot = AutoplayBot.Attach(game.World, game.Host.Input, battle.Model);
            if (battle.Pauses && GridManager1.Instance is { LevelEnd: false } board && board.BattleFrame is 900 or 1020)
                CanvasManager.Instance?.PauseOnOff(false);
            return recorder is { IsFinished: true };
        }, 60 * 60 * 30, $"the bot's battle on level {battle.Level + 1} ends");
        if (battle.Mode is null && MapManager.Instance?.CurrentLevelIndex != battle.Level) throw new InvalidOperationException($"the bot played level {MapManager.Instance?.CurrentLevelIndex + 1}, not {battle.Level + 1}");
        if (battle.Mode is { } mode && recorder!.Replay.Mode != (byte)mode.Mode) throw new InvalidOperationException($"the bot played a battle of mode {recorder.Replay.Mode}, not {mode.Mode}");
        return recorder!.Replay;
    }

    // The campaign a mode battle of the corpus is played from: every level won with three stars.
    private const int MODES_OPEN = 16;

    /// A game over a folder of its own, the campaign open up to a level, the tutorial done.
    private sealed class Game : IDisposable
    {
        private readonly string _folder;

        public Game(int seed, int openLevel, int gold, Replay? replay, ModeStart? mode = null, int level = 0)
        {
            _folder = Suite.TempFolder("replay");
            using (var store = SqliteKeyValueStore.Open(Path.Combine(_folder, "prefs.db"), _ => { }))
            {
                store.SetInt(CacheManager.AVAILABLE_LEVEL_INDEX_KEY, openLevel);
                if (mode is not null) store.SetString(CacheManager.LEVEL_STARS_COUNT_KEY, string.Concat(Enumerable.Range(0, openLevel).Select(l => $"{l}=3;")));
                store.SetInt(Teaching1.STEP_INDEX_KEY, TutorialSteps.FINISHED);
                store.SetInt(CacheManager.GOLD_KEY, gold);
                store.SetInt(CacheManager.XOR_VALUE_KEY, gold ^ new SaveSettings().GoldMask);
                store.SetString(CacheManager.LOCKER_LAST_DT_KEY, DateText.Format(DateTime.Now));
                store.Flush();
            }
            Host = new HeadlessHost(new WorldOptions { Seed = seed, Log = new MemoryLog { Capacity = 200 }, Store = SqliteKeyValueStore.Open(Path.Combine(_folder, "prefs.db"), _ => { }) });
            GameBoot.Start(Host.World, new GameSettings { DataDir = _folder, Seed = seed, Guest = true, Replay = replay, Mode = mode, Level = mode is null ? null : level });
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
