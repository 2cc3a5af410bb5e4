/*
 * Plays a seeded battle frame by frame and checks that fighting units keep clear of the crystals.
 * Run advances one frame at a time and calls Check after each, so all waiting, including that
 * inside SwapWhenIdle, is under watch. One swap is made at the start and four more once an enemy
 * is near the board, followed by fifteen seconds of fighting. The closing assertions make sure the
 * swaps, rays and targets really occurred.
 */
using System.Numerics;
using Vanguard.Engine.Core;
using Vanguard.Game.Board;
using Vanguard.Game.Combat;

namespace Vanguard.Game.Tests.Combat;

public class UnitsOffTheBoardTests
{
    [Fact]
    public void While_units_fight_beside_the_board_every_crystal_takes_the_pointer_and_no_unit_fights_from_the_board()
    {
        using var battle = new BattleScenario("every kind", seed: 11);
        var board = battle.Board;
        var camera = BattleViews.Board(battle.World)!;
        int rays = 0, frames = 0;

        void Check()
        {
            frames++;
            // The waiting loops below have no limit of their own; this one ends them.
            Assert.True(frames < 60 * 120, "the swaps and the fight are done within two minutes");
            foreach (var unit in board.Units)
                if (unit.IsAlive && unit.UnitState == UnitInfo.UnitStates.Attack)
                    Assert.False(board.IsOverBoard(unit.Transform.Position), $"{unit.Name} attacks from the board at frame {frames}");
            // While a resolution runs crystals pass through each other, and the board takes no touch.
            if (frames % 5 != 0 || board.Reseting) return;
            foreach (var crystal in board.Cells)
            {
                if (!crystal.Exists() || !crystal.ActiveInHierarchy) continue;
                var screen = camera.WorldToScreenPoint(crystal.Position);
                var ray = camera.ScreenPointToRay(new Vector2(screen.X, screen.Y));
                // The mask takes in every layer except the one that board rays ignore, so a unit
                // standing in front of a crystal on any other layer would be hit first and fail
                // the next line.
                Assert.True(battle.World.Physics.Raycast(ray, out var hit, ~(1 << GridManager1.IGNORE_BOARD_RAY_LAYER)), $"the ray at {crystal.Name} hits something at frame {frames}");
                Assert.True(hit.SceneObject == crystal, $"the ray at {crystal.Name} hits {hit.SceneObject.Name} instead at frame {frames}");
                rays++;
            }
        }

        void Run(int count)
        {
            for (int i = 0; i < count; i++)
            {
                battle.Host.RunFrames(1);
                Check();
            }
        }

        int swaps = 0;
        void SwapWhenIdle()
        {
            while (board.Reseting || !board.CanMove() || !board.HasStepsToReset(board.Cells, 1)) Run(1);
            // StepsVariants is read only after HasStepsToReset has returned true, so there is a
            // first step to take.
            var step = board.StepsVariants[0];
            // The moving crystal must be selected before its partner is asked to change places.
            board.SetSelectedCell(step.MovingCrystal);
            Assert.True(step.PartnerCrystal.GetComponent<CellCrystal>()!.TryChangeCrystalls(), $"swap {swaps + 1} is accepted");
            swaps++;
            Run(20);
        }
        bool EnemyInReachOfTheBoard() => board.AllEnemies.Any(e => e.IsAlive
            && board.Cells.Cast<SceneObject?>().Any(c => c.Exists() && Vector3.Distance(c.Position, e.Transform.Position) < (int)UnitInfo.AttackDistanceTypes.LongRange));

        SwapWhenIdle();
        // Units called while enemies fight within reach of the crystals: the moment a unit would stop
        // on its crystal and fight from there.
        while (!EnemyInReachOfTheBoard()) Run(1);
        while (swaps < 5 && !board.LevelEnd) SwapWhenIdle();
        Run(60 * 15);

        // Fewer than five means the level ended early and cut the loop short.
        Assert.Equal(5, swaps);
        Assert.Contains(board.Units, u => u.UnitState == UnitInfo.UnitStates.Attack || u.Target.Exists());
        Assert.True(rays > 1000, $"{rays} rays cast");
        Assert.All(board.Units, u => Assert.False(u.IsAlive && board.IsOverBoard(u.Transform.Position), $"{u.Name} still stands on the board"));
    }
}
