using Vanguard.Engine.Core;
using Vanguard.Engine.Storage;
using Vanguard.Game.Autoplay;
using Vanguard.Game.Board;
using Vanguard.Game.Campaign;
using Vanguard.Game.Combat;
using Vanguard.Game.Core;
using Vanguard.Game.Persistence;
using Vanguard.Game.Tests.Campaign;
using Vanguard.Game.Ui;
using Vanguard.Quality;

namespace Vanguard.Game.Tests.Autoplay;

public class AutoplayTests
{
    [Fact]
    public void From_a_fresh_folder_the_bot_wins_levels_0_to_2_through_the_pointer()
    {
        using var game = new CampaignGame();
        var bot = AutoplayBot.Attach(game.World, game.Host.Input);
        // Game minutes, stepped on the fixed clock.
        for (int minute = 0; minute < 30 && !(CacheManager.Instance is { } s && s.GetAvailableLevelIndex() >= 3); minute++)
            game.Host.RunFrames(3600);

        Assert.True(game.Store.GetAvailableLevelIndex() >= 3, $"level 3 is open (bot: {bot.Activity}, won {bot.BattlesWon}, lost {bot.BattlesLost})");
        for (int level = 0; level < 3; level++)
        {
            var info = game.Map.Levels[level];
            Assert.True(info.IsTreasure || game.Store.LevelStarsCount.GetValueOrDefault(level) > 0, $"level {level} is won");
        }
        Assert.True(bot.Swaps > 0 && bot.ButtonPresses > 0);
        // The last marks are on the army screen, followed at the next visit to the map.
        for (int minute = 0; minute < 3 && !Teaching1.Instance!.IsFinished; minute++) game.Host.RunFrames(3600);
        Assert.True(Teaching1.Instance!.IsFinished, $"the tutorial reached its end (step {Teaching1.Instance.StepIndex})");
    }

    /// A new player: the first battles are won at the first try, and the tutorial's marks, followed
    /// between them, walk it through the gift, the level-up and the new unit, one step at a time.
    [Fact]
    public void From_a_fresh_folder_the_novice_wins_the_first_levels_and_follows_every_step_of_the_tutorial()
    {
        using var game = new CampaignGame();
        var bot = AutoplayBot.Attach(game.World, game.Host.Input, BotModel.Novice);
        var steps = new List<int>();
        for (int frame = 0; frame < 60 * 60 * 15 && !(game.Store is { } s && s.GetAvailableLevelIndex() >= 3 && Teaching1.Instance!.IsFinished); frame++)
        {
            game.Host.RunFrames(1);
            if (Teaching1.Instance is { } t && (steps.Count == 0 || steps[^1] != t.StepIndex)) steps.Add(t.StepIndex);
        }
        string State() => $"bot: {bot.Activity}, won {bot.BattlesWon}, lost {bot.BattlesLost}, steps {string.Join(",", steps)}\n"
            + string.Join("\n", game.Log.Lines.Where(l => l.Contains("bot:")));
        Assert.True(game.Store.GetAvailableLevelIndex() >= 3, "level 4 is open; " + State());
        Assert.True(bot.BattlesLost == 0, "no battle lost; " + State());
        Assert.Equal([0, 1, 2, 3, 4, 5, 6, 7, 8, 9], steps);
    }

    [Fact]
    public void In_a_second_battle_of_a_run_the_target_zones_answer_to_that_battle_s_spawner()
    {
        using var game = new CampaignGame();
        var bot = AutoplayBot.Attach(game.World, game.Host.Input);
        game.Host.RunUntil(() => bot.BattlesStarted == 2 && GridManager1.Instance is { } b && b.Exists() && b.EnemiesTargets.Count > 0, 60 * 60 * 20, "a second battle starts");
        game.Host.RunSeconds(2);
        var zones = GridManager1.Instance!.EnemiesTargets;
        Assert.All(zones, z => Assert.True(z._spawnEnemies.Exists() && z._spawnEnemies == SpawnEnemies.Instance, $"zone '{z.SceneObject.Name}' has this battle's spawner"));
    }

    /// A data folder whose campaign was played up to <paramref name="furthest"/>, tutorial done, no gold.
    private static string PlayedFolder(int furthest, string stars)
    {
        var folder = Path.Combine(Path.GetTempPath(), "cv-bot-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        using var store = SqliteKeyValueStore.Open(Path.Combine(folder, "prefs.db"), _ => { });
        store.SetInt(CacheManager.AVAILABLE_LEVEL_INDEX_KEY, furthest);
        store.SetString(CacheManager.LEVEL_STARS_COUNT_KEY, stars);
        store.SetInt(Teaching1.STEP_INDEX_KEY, TutorialSteps.FINISHED);
        store.SetInt(CacheManager.GOLD_KEY, 0);
        store.SetInt(CacheManager.XOR_VALUE_KEY, new SaveSettings().GoldMask);
        store.SetInt(CacheManager.STARS_KEY, 17);
        // Newer than the (missing) cloud record, so the local keys are the save.
        store.SetString(CacheManager.LOCKER_LAST_DT_KEY, DateText.Format(DateTime.Now));
        store.Flush();
        return folder;
    }

    private static void Delete(string folder)
    {
        try { Directory.Delete(folder, true); }
        catch (IOException) { }
    }

    /// A campaign played up to a level that a starting squad does not win: the bot's defeat there
    /// sends it to an earlier won level for gold, then back.
    [Fact]
    public void After_a_defeat_at_the_furthest_level_the_bot_replays_a_won_level_then_tries_the_furthest_again()
    {
        const int furthest = 13;
        // Level 4 kept the most stars, so it is the replay; 12 is further but won with one.
        var folder = PlayedFolder(furthest, "0=2;1=2;3=2;4=3;5=2;7=1;8=1;10=1;12=1;");
        try
        {
            using var game = new CampaignGame(folder);
            var bot = AutoplayBot.Attach(game.World, game.Host.Input);
            var played = new List<(int Level, bool Won)>();
            bot.OnBattleFinished += won => played.Add((game.Map.CurrentLevelIndex, won));

            game.Host.RunUntil(() => played.Count >= 1, 60 * 60 * 10, "a battle at the furthest level ends");
            Assert.Equal((furthest, false), played[0]);
            game.Host.RunUntil(() => played.Count >= 2, 60 * 60 * 10, "a second battle ends");
            Assert.Equal(4, played[1].Level);
            game.Host.RunUntil(() => bot.BattlesStarted >= 3, 60 * 60 * 5, "a third battle starts");
            Assert.Equal(furthest, game.Map.CurrentLevelIndex);
        }
        finally { Delete(folder); }
    }

    /// Level 8 on seed 5 (the command line's "--level 8 --seed 5"): whenever the energy pays for a
    /// move, the bot makes one within a few seconds (a cascade's length); it only ever waits for mana.
    [Fact]
    public void In_battle_the_bot_never_sits_idle_while_the_energy_pays_for_a_move()
    {
        var folder = PlayedFolder(7, "0=3;1=3;3=3;4=3;5=3;");
        try
        {
            using var game = new BotGame(folder, 5);
            game.Host.RunUntil(() => GridManager1.Instance is { } b && b.Exists() && b.IsBattle, 60 * 60, "the battle of level 8 starts");
            Assert.Equal(7, MapManager.Instance!.CurrentLevelIndex);
            int idle = 0, longest = 0, cost = -1, moves = 0, frames = 0;
            while (game.Bot.BattlesFinished == 0)
            {
                game.Host.RunFrames(1);
                Assert.True(++frames < 60 * 60 * 5, $"the battle ends within five minutes ({moves} moves, bot: {game.Bot.Activity})");
                var board = GridManager1.Instance;
                if (!board.Exists() || board.LevelEnd) continue;
                if (board.EnergyCostPerMove != cost)
                {
                    moves += cost < 0 ? 0 : 1;
                    cost = board.EnergyCostPerMove;
                    idle = 0;
                }
                // A cascade or a pause counts too: each ends within a few seconds when nothing is stuck.
                else if (board.CanMove() && !UIStartLoadingPanel.Instance!.IsActive())
                    longest = Math.Max(longest, ++idle);
                else idle = 0;
            }
            Assert.True(moves >= 5, $"the bot made {moves} moves");
            Assert.True(longest <= 240, $"the bot sat idle for {longest} frames with a move paid for");
        }
        finally { Delete(folder); }
    }
}
