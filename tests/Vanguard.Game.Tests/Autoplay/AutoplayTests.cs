using Vanguard.Engine;
using Vanguard.Engine.Storage;
using Vanguard.Game.Autoplay;
using Vanguard.Game.Tests.Campaign;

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

    /// A campaign played up to a level that a starting squad does not win: the bot's defeat there
    /// sends it to an earlier won level for gold, then back.
    [Fact]
    public void After_a_defeat_at_the_furthest_level_the_bot_replays_a_won_level_then_tries_the_furthest_again()
    {
        const int furthest = 13;
        var folder = Path.Combine(Path.GetTempPath(), "cv-bot-replay-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            using (var seed = SqliteKeyValueStore.Open(Path.Combine(folder, "prefs.db"), _ => { }))
            {
                seed.SetInt(CacheManager.AVAILABLE_LEVEL_INDEX_KEY, furthest);
                // Level 4 kept the most stars, so it is the replay; 12 is further but won with one.
                seed.SetString(CacheManager.LEVEL_STARS_COUNT_KEY, "0=2;1=2;3=2;4=3;5=2;7=1;8=1;10=1;12=1;");
                seed.SetInt(Teaching1.STEP_INDEX_KEY, Teaching1.LAST_STEP + 1);
                seed.SetInt(CacheManager.GOLD_KEY, 0);
                seed.SetInt(CacheManager.XOR_VALUE_KEY, new SaveSettings().GoldMask);
                seed.SetInt(CacheManager.STARS_KEY, 17);
                // Newer than the (missing) cloud record, so the local keys are the save.
                seed.SetString(CacheManager.LOCKER_LAST_DT_KEY, DateText.Format(DateTime.Now));
                seed.Flush();
            }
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
        finally
        {
            try { Directory.Delete(folder, true); }
            catch (IOException) { }
        }
    }
}
