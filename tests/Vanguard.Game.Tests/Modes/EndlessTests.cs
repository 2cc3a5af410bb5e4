/*
 * Checks the endless mode at two depths: the wave generator alone against a fixed rule, and a
 * whole stand played by the bot under the shipped rule. The second test counts enemies as they
 * appear, compares them with the generator's plan, then opens another game on the same data folder
 * to see that the best score was stored.
 */
using Vanguard.Engine.Core;
using Vanguard.Game.Combat;
using Vanguard.Game.Content;
using Vanguard.Game.Modes;

namespace Vanguard.Game.Tests.Modes;

public class EndlessTests
{
    /// <summary>
    /// Growth counts from wave 1. Wave 9 has 3 + 8 * 0.5 = 7 enemies, 1 + 8 / 3 = 3 kinds and army
    /// level 2 + 8 / 4 = 4; wave 4's 4.5 enemies come out as 4. Caps apply before the heavy bonus,
    /// so wave 40 is 8 * 2 = 16 enemies at level 5 + 3 = 8.
    /// </summary>
    private static readonly WaveRuleData Rule = new()
    {
        CountStart = 3, CountPerWave = 0.5f, CountMax = 8, KindsStart = 1, KindsEvery = 3, KindsMax = 3,
        LevelStart = 2, LevelEvery = 4, LevelMax = 5, OwnerLevelEvery = 10, HeavyEvery = 5, HeavyCountPercent = 200, HeavyArmyLevels = 3,
    };

    [Theory]
    // wave, enemies, kinds, level in army, owner level
    [InlineData(1, 3, 1, 2, 1)]
    [InlineData(3, 4, 1, 2, 1)]
    [InlineData(4, 4, 2, 2, 1)]
    [InlineData(5, 10, 2, 6, 1)]    // heavy: twice the enemies, three levels up
    [InlineData(9, 7, 3, 4, 1)]
    [InlineData(11, 8, 3, 4, 2)]    // the count stops at its cap; a level of owner every ten waves
    [InlineData(40, 16, 3, 8, 4)]   // heavy over the caps
    public void The_waves_grow_by_the_content_rule(int wave, int enemies, int kinds, int level, int owner)
    {
        string[] pool = ["Grunt", "Slinger", "Hexer", "Troll"];
        var records = WaveGenerator.Wave(wave, pool, "Troll", Rule, new SeededRandom(wave));
        Assert.Equal(enemies, records.Sum(r => r.Count));
        Assert.Equal(kinds, records.Count);
        Assert.Equal(kinds, records.Select(r => r.Enemy).Distinct().Count());
        Assert.All(records, r => Assert.Equal((level, owner), (r.LevelInArmy, r.OwnerLevel)));
        // Each kind is one record, and records start KindGap seconds apart from zero; the rule
        // above leaves that gap at its default.
        Assert.Equal(Enumerable.Range(0, kinds).Select(k => k * Rule.KindGap), records.Select(r => r.Second));
        // A heavy wave is led by the strongest kind met.
        if (WaveGenerator.IsHeavy(wave, Rule)) Assert.Equal("Troll", records[0].Enemy);
    }

    [Fact]
    public void A_stand_plays_its_planned_waves_and_its_best_outlives_the_game()
    {
        // A folder passed in is kept when its game is disposed, which lets the second game read
        // it; the finally block removes it.
        var folder = Path.Combine(Path.GetTempPath(), "cv-endless-" + Guid.NewGuid().ToString("N"));
        try
        {
            ModeResult result;
            var released = new Dictionary<int, int>();
            using (var game = new ModesGame(openLevel: 9, mode: new ModeStart(BattleMode.Endless, null), bot: true, dataDir: folder))
            {
                var run = game.WaitForBattle(BattleMode.Endless);
                var rule = ModesCatalogue.Of(game.World)!.File.Waves;
                game.Host.RunUntil(() => run.Stand is not null, 60, "the stand begins");
                var stand = run.Stand!;
                int seen = 0;
                while (run.Result is null)
                {
                    game.Host.RunFrames(1);
                    var enemies = SpawnEnemies.Instance?.Enemies;
                    if (enemies is null) continue;
                    // The index never goes back, so an entry is counted once, under the wave
                    // current at that frame. This needs a list that grows and keeps its fallen
                    // enemies.
                    for (; seen < enemies.Count; seen++) released[stand.Wave] = released.GetValueOrDefault(stand.Wave) + 1;
                    // The loop has no frame limit of its own, so this stops a stand that never
                    // ends.
                    Assert.True(game.World.Time.TimeAsDouble < 60 * 60, "the stand ends within an hour of battle");
                }
                result = run.Result;
                Assert.False(result.Won);
                Assert.True(result.Waves >= 4, $"the expert holds a few waves ({result.Waves})");
                // Each wave the stand went on from released what the rule plans (summoned enemies aside).
                for (int wave = 1; wave < stand.Wave - 1; wave++)
                    Assert.True(released.GetValueOrDefault(wave) >= WaveGenerator.Count(wave, rule), $"wave {wave}: {released.GetValueOrDefault(wave)} released of {WaveGenerator.Count(wave, rule)}");
                Assert.True(WaveGenerator.Count(stand.Wave, rule) > WaveGenerator.Count(1, rule), "the waves grew");
                var e = ModesCatalogue.Of(game.World)!.File.Endless;
                Assert.Equal(result.Waves * e.PointsPerWave + result.Enemies * e.PointsPerEnemy, result.Score);
                Assert.True(result.IsNewBest);
                Assert.Equal(new EndlessScore(result.Score, result.Waves, result.Enemies), game.Progress.EndlessBest);
            }
            // The folder already holds a store, so it is not filled again and the score must come
            // from the first game.
            using (var again = new ModesGame(dataDir: folder))
            {
                again.Host.RunUntil(() => Vanguard.Game.Persistence.CacheManager.Instance is { IsLoaded: true }, 60 * 30, "the store loads");
                Assert.Equal(new EndlessScore(result.Score, result.Waves, result.Enemies), again.Progress.EndlessBest);
            }
        }
        finally
        {
            // A file still held open must not turn a passed test into a failure.
            try { Directory.Delete(folder, true); }
            catch (IOException) { }
        }
    }
}
