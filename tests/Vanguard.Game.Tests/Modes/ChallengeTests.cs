/*
 * Plays shipped challenges as whole headless battles and checks that the rule in the content
 * tables shows up in play. The theory looks up a level by kind of rule, starts a game there and
 * compares the running battle with that level's data, so expected numbers come from the catalogue
 * and follow content edits. The second test wins one challenge twice to check what is paid and
 * what is left alone. Both wait for the battle before touching the board, spawner or army
 * singletons.
 */
using Vanguard.Engine.Core;
using Vanguard.Game.Army;
using Vanguard.Game.Board;
using Vanguard.Game.Combat;
using Vanguard.Game.Content;
using Vanguard.Game.Core;
using Vanguard.Game.Modes;

namespace Vanguard.Game.Tests.Modes;

/// The shipped challenges, one battle each: the rule changes the battle as its table says.
public class ChallengeTests
{
    private static SpawnEnemies Spawner => SpawnEnemies.Instance ?? throw new InvalidOperationException("no spawner");

    // The first shipped challenge of a kind of rule.
    private static int LevelOf(ChallengeKind kind)
    {
        // The content is read straight from the files because the level must be known before a
        // game can be built. A kind with no challenge, or a rule name that is missing or doubled,
        // throws here.
        var modes = ContentSchema.Modes.Read(ContentFiles.Default());
        return modes.Challenges.OrderBy(c => c.Level).First(c => modes.Rules.Single(r => r.Name == c.Rule).Kind == kind).Level;
    }

    [Theory]
    [InlineData(ChallengeKind.OneStar)]
    [InlineData(ChallengeKind.NoColour)]
    [InlineData(ChallengeKind.FastWaves)]
    [InlineData(ChallengeKind.EnemiesHeal)]
    [InlineData(ChallengeKind.StrongEnemies)]
    [InlineData(ChallengeKind.ScarceMana)]
    [InlineData(ChallengeKind.DearMoves)]
    public void A_challenge_rule_changes_the_battle_as_written(ChallengeKind kind)
    {
        int level = LevelOf(kind);
        // Levels are zero-based, so opening level + 1 of them gives this one its three stars too.
        // The bot plays just the colour case; the others need no moves.
        using var game = new ModesGame(openLevel: level + 1, mode: new ModeStart(BattleMode.Challenge, null), level: level, bot: kind == ChallengeKind.NoColour);
        var run = game.WaitForBattle(BattleMode.Challenge);
        var catalogue = ModesCatalogue.Of(game.World)!;
        Assert.True(catalogue.TryGetChallenge(level, out _, out var rule));
        Assert.Equal(kind, rule.Kind);
        var data = catalogue.Levels.Levels[level];
        var board = GridManager1.Instance!;
        double started = game.World.Time.TimeAsDouble;
        switch (kind)
        {
            case ChallengeKind.OneStar:
                // Nobody plays: the first enemy through ends the battle.
                Assert.Equal(1, board.StarsCount);
                // The limit is in frames. A single StarsLost event then shows that the first loss
                // was enough to end the battle.
                game.Host.RunUntil(() => board.LevelEnd, 60 * 120, "the battle ends");
                Assert.True(board.IsGameOver);
                var events = BattleEvents.Of(game.World)!.Entries;
                Assert.Single(events, e => e.Kind == BattleEventKind.StarsLost);
                break;
            case ChallengeKind.NoColour:
                for (int frame = 0; frame < 60 * 40 && !board.LevelEnd; frame++)
                {
                    game.Host.RunFrames(1);
                    // An empty cell yields null, which passes as long as the rule names a colour.
                    foreach (var cell in board.Cells)
                        Assert.NotEqual(rule.Colour, cell?.GetComponent<CellCrystal>()?.ColorType);
                }
                // Without real swaps the board would hardly refill, and the colour check above
                // would prove little.
                Assert.True(game.Bot!.Swaps > 3, "the bot played the board");
                break;
            case ChallengeKind.FastWaves:
                game.Host.RunUntil(() => Spawner.Enemies.Count > 0, 60 * 60, "an enemy comes");
                double first = game.World.Time.TimeAsDouble - started;
                // The percent scales the wave's time: second 10 at 50 percent is due at 5. The
                // release gap shrinks alike, and 0.1 covers frame steps.
                double at = data.EnemiesSpawns[0].Second * rule.Percent!.Value / 100.0;
                Assert.InRange(first, at - 0.1, at + SpawnEnemies.MAX_RELEASE_GAP * rule.Percent.Value / 100.0 + 0.1);
                break;
            case ChallengeKind.EnemiesHeal:
                game.Host.RunUntil(() => Spawner.Enemies.Count > 0, 60 * 60, "an enemy comes");
                var enemy = Spawner.Enemies[0];
                int max = enemy.MaxHpInBattle;
                enemy.HP = max / 2;
                game.Host.RunSeconds(SpawnEnemies.MEND_SECONDS + 0.05f);
                // One or two mends may fall in the wait, depending on when the last one ran.
                // Division is whole: with max 90 and 5 percent a mend is 4, so 49 to 53 passes.
                Assert.InRange(enemy.HP, max / 2 + max * rule.Percent!.Value / 100, max / 2 + 2 * (max * rule.Percent.Value / 100));
                game.Host.RunSeconds(40);
                Assert.True(enemy.HP <= max, $"healed to {enemy.HP} of {max}");
                break;
            case ChallengeKind.StrongEnemies:
                game.Host.RunUntil(() => Spawner.Enemies.Count > 0, 60 * 60, "an enemy comes");
                var strong = Spawner.Enemies[0];
                var wave = data.EnemiesSpawns[0];
                Assert.Equal((wave.OwnerLevel + rule.OwnerLevels, wave.LevelInArmy + rule.ArmyLevels), (strong.OwnerLevel, strong.Level));
                // Health starts from the wave's own levels, not the raised ones, and is
                // multiplied: two added owner levels give three times the base.
                Assert.Equal(strong.MaxHpByLevelInBattle(wave.LevelInArmy, wave.OwnerLevel) * (1 + rule.OwnerLevels), strong.HP);
                break;
            case ChallengeKind.ScarceMana:
                // Whole division drops the remainder, so 25 mana at 50 percent is 12.
                Assert.Equal((data.StartManaPoints * rule.Percent!.Value / 100, data.ManaPointsPerPeriod * rule.Percent.Value / 100), (board.Energy, board.ManaPointsPerPeriod));
                break;
            case ChallengeKind.DearMoves:
                int price = board.EnergyCostPerMove;
                board.EnergyStep();
                Assert.Equal(price + rule.Step!.Value, board.EnergyCostPerMove);
                break;
        }
        Assert.Same(run, BattleModes.Running(game.World));
    }

    [Fact]
    public void A_won_challenge_pays_its_gold_once_and_keeps_the_level_record()
    {
        // Level 2's challenge, which a level-7 squad wins.
        using var game = new ModesGame(openLevel: 9, mode: new ModeStart(BattleMode.Challenge, null), level: 1, bot: true, squadLevel: 7);
        var run = game.WaitForBattle(BattleMode.Challenge);
        var army = ArmyManager.Instance!;
        // Read once the battle runs and before it ends, so the difference is the reward alone.
        int gold = army.Gold, stars = army.Stars;
        var first = game.WaitForEnd(run);
        Assert.True(first.Won, "a level-7 squad wins level 2's challenge");
        Assert.Equal(run.Battle.RewardGold, first.RewardGold);
        Assert.Equal(gold + first.RewardGold, army.Gold);
        // The campaign's stars and the level's record stay as they were.
        Assert.Equal(stars, army.Stars);
        Assert.Equal(3, game.Store.LevelStarsCount[1]);
        Assert.Contains(1, game.Progress.ChallengesWon);

        CanvasManagerTryAgain(game);
        // Passing the finished run makes the wait skip it; otherwise the old battle could be taken
        // for the new one.
        var again = game.WaitForBattle(BattleMode.Challenge, after: run);
        var second = game.WaitForEnd(again);
        Assert.True(second.Won);
        Assert.Equal((0, true), (second.RewardGold, second.WonBefore));
        Assert.Equal(gold + first.RewardGold, army.Gold);
    }

    private static void CanvasManagerTryAgain(ModesGame game)
    {
        game.Host.RunSeconds(1);
        Vanguard.Game.Ui.CanvasManager.Instance!.TryAgainRestart();
    }
}
