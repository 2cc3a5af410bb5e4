/*
 * Plays whole battles through the scenario and checks their outcome: one won with called units,
 * one lost with none called, and one repeated to show that seed and swaps settle the result. Moves
 * come first, then the host runs on until the level ends or a set number of frames has passed.
 */
namespace Vanguard.Game.Tests.Combat;

public class BattleScenarioTests
{
    [Fact]
    public void Called_units_hold_the_field_and_the_battle_is_won()
    {
        using var battle = new BattleScenario("skirmish", seed: 3);

        battle.SwapFirstMove("call a first unit");
        Assert.NotEmpty(battle.LiveUnits);
        battle.SwapFirstMove("call or raise a second");
        battle.SwapFirstMove("call or raise a third");
        int called = battle.Board.Units.Count;

        battle.RunUntilEnd(maxSeconds: 90);
        Assert.False(battle.Board.IsGameOver, "the battle is won, not lost");
        Assert.True(battle.Field.Spawner.HasAllSpawned);
        Assert.Equal(3, battle.Field.Spawner.Enemies.Count);
        // An enemy counts as gone either by being dead or by having its object switched off.
        Assert.All(battle.Field.Spawner.Enemies, e => Assert.True(!e.IsAlive || !e.SceneObject.ActiveSelf));
        Assert.True(called >= 1);
        Assert.True(battle.Board.StarsCount > 0);
        // Three stars pay the full 100, two pay 66 and one pays 33.
        Assert.Equal(battle.Board.StarsCount == 3 ? 100 : battle.Board.StarsCount * 33, battle.Board.GetCurrentLevelGold());
    }

    [Fact]
    public void Enemies_that_get_through_take_every_star_and_the_battle_is_lost()
    {
        using var battle = new BattleScenario("breakthrough", seed: 5);

        // No swap is made first, so nobody is called to stand in the way.
        battle.RunUntilEnd(maxSeconds: 60);
        Assert.True(battle.Board.IsGameOver);
        Assert.Equal(0, battle.Board.StarsCount);
        Assert.Empty(battle.Board.Units);
        Assert.All(battle.Field.PassZones, z => Assert.NotEmpty(z._wasPassed));
    }

    [Fact]
    public void The_same_seed_and_swaps_give_the_same_battle()
    {
        string Run()
        {
            using var battle = new BattleScenario("every kind", seed: 11);
            battle.SwapFirstMove("call a unit");
            battle.SwapFirstMove("call another");
            // 1200 frames, stopping at a fixed point whether or not the battle is over.
            battle.Host.RunFrames(60 * 20);
            return string.Join(";", battle.Board.Units.Concat(battle.Field.Spawner.Enemies)
                .Select(u => $"{u.Name}:{u.HP}:{u.Transform.Position.X:F3},{u.Transform.Position.Z:F3}"));
        }
        Assert.Equal(Run(), Run());
    }
}
