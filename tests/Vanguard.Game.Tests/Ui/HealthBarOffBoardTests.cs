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
    public void No_bar_is_drawn_over_the_board_and_a_bar_at_the_fields_edge_stays_in_the_field(int width, int height)
    {
        using var battle = new BattleScenario("skirmish", seed: 3, withHub: true);
        battle.World.Screen.Size = new Vector2(width, height);
        battle.SwapFirstMove("call a unit");
        var unit = Assert.Single(battle.LiveUnits.Take(1));
        Assert.True(CanvasManager.Instance!.TryGetHealthBar(unit, out var bar));
        var fit = battle.World.MainCamera!.GetComponent<BattleCamera>()!;
        var rt = bar!.SceneObject.GetComponent<RectTransform>()!;

        // Just risen from a crystal in the middle of the board, and hurt: still nothing over the board.
        unit.Transform.Position = battle.Board.Cells[2, 3]!.Transform.Position;
        Assert.True(battle.Board.IsOverBoard(unit.Transform.Position));
        bar.HandleHealthChanged(0.5f);
        battle.Host.RunFrames(1);
        Assert.False(bar.Body!.ActiveInHierarchy, "a bar is drawn over the board");

        // Off the board, at the very edge of the field's view: the bar is wholly in the field's view.
        var edge = fit.Layout.FieldPanel;
        unit.Transform.Position = battle.Board.ReserveUnitPoint;
        bar.HandleHealthChanged(0.5f);
        battle.Host.RunFrames(1);
        Assert.True(bar.Body.ActiveInHierarchy, "the bar of a hurt unit in the field is drawn");
        var drawn = rt.Rect;
        Assert.True(drawn.X >= edge.Left - 0.5f && drawn.X + drawn.Width <= edge.Right + 0.5f && drawn.Y >= edge.Bottom - 0.5f, $"the bar at {drawn} reaches out of the field's view {edge}");
        Assert.False(Overlaps(drawn, fit.Layout.BoardPanel), $"the bar at {drawn} lies over the board's view {fit.Layout.BoardPanel}");
    }

    private static bool Overlaps(ScreenRect r, ScreenArea a)
        => r.X < a.Right && r.X + r.Width > a.Left && r.Y < a.Top && r.Y + r.Height > a.Bottom;

    [Theory]
    [InlineData(100, 100, false, 100, 100)] // clear of the board: stays
    [InlineData(250, 150, false, 250, 150)] // its edge touches the board's: stays
    [InlineData(180, 150, false, 250, 150)] // over it in a wide window: to the board's right
    [InlineData(180, 150, true, 180, 210)] // over it in a tall one: above the board
    public void A_bar_over_the_board_moves_beside_it(float x, float y, bool portrait, float expectedX, float expectedY)
    {
        // The bar is 100 by 20, so its half extents are 50 and 10: pushed right it centres on x =
        // 200 + 50 = 250, pushed up on y = 200 + 10 = 210. At x = 250 its left edge is exactly
        // 200, which counts as clear.
        var board = new ScreenArea(Left: 150, Bottom: 100, Right: 200, Top: 200);
        var at = HealthBarStack.OffBoard(new Vector2(x, y), new Vector2(100, 20), board, portrait);
        Assert.Equal(new Vector2(expectedX, expectedY), at);
    }
}
