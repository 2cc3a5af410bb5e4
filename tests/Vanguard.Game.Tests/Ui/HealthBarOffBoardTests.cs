using System.Numerics;
using Vanguard.Engine.Ui;
using Vanguard.Game.Board;
using Vanguard.Game.Tests.Combat;
using Vanguard.Game.Ui;

namespace Vanguard.Game.Tests.Ui;

public class HealthBarOffBoardTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    [InlineData(720, 1280)]
    public void The_bar_of_a_unit_over_the_board_stands_off_the_board_toward_the_field(int width, int height)
    {
        using var battle = new BattleScenario("skirmish", seed: 3, withHub: true);
        battle.World.Screen.Size = new Vector2(width, height);
        battle.SwapFirstMove("call a unit");
        var unit = Assert.Single(battle.LiveUnits.Take(1));
        // Just risen from a crystal in the middle of the board.
        unit.Transform.Position = battle.Board.Cells[2, 3]!.Transform.Position;
        Assert.True(battle.Board.IsOverBoard(unit.Transform.Position));
        Assert.True(CanvasManager.Instance!.TryGetHealthBar(unit, out var bar));
        bar!.Activate(false, 0);
        battle.Host.RunFrames(1);

        var fit = battle.World.MainCamera!.GetComponent<BattleCamera>()!;
        var board = fit.BoardScreenArea!.Value;
        var rt = bar.SceneObject.GetComponent<RectTransform>()!;
        var at = ScreenPlacement.GetScreenPosition(rt);
        var half = rt.SizeDelta * ScreenPlacement.CanvasScale(bar.SceneObject) / 2;
        if (fit.IsPortrait) Assert.True(at.Y - half.Y >= board.Top - 0.5f, $"the bar at {at} reaches down into the board {board}");
        else Assert.True(at.X - half.X >= board.Right - 0.5f, $"the bar at {at} reaches left into the board {board}");
    }

    [Theory]
    [InlineData(100, 100, false, 100, 100)] // clear of the board: stays
    [InlineData(250, 150, false, 250, 150)] // its edge touches the board's: stays
    [InlineData(180, 150, false, 250, 150)] // over it in a wide window: to the board's right
    [InlineData(180, 150, true, 180, 210)] // over it in a tall one: above the board
    public void A_bar_over_the_board_moves_beside_it(float x, float y, bool portrait, float expectedX, float expectedY)
    {
        var board = new ScreenArea(Left: 150, Bottom: 100, Right: 200, Top: 200);
        var at = HealthBarStack.OffBoard(new Vector2(x, y), new Vector2(100, 20), board, portrait);
        Assert.Equal(new Vector2(expectedX, expectedY), at);
    }
}
