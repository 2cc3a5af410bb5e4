using Vanguard.Engine;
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
}
