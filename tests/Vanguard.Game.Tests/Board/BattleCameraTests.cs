using System.Numerics;
using Vanguard.Engine.Rendering;
using Vanguard.Game.Board;
using Vanguard.Game.Combat;
using Vanguard.Game.Tests.Combat;
using Vanguard.Game.Ui;

namespace Vanguard.Game.Tests.Board;

public class BattleCameraTests
{
    private static IEnumerable<Vector3> Corners(Bounds b)
    {
        for (int i = 0; i < 8; i++)
            yield return new Vector3((i & 1) == 0 ? b.Min.X : b.Max.X, (i & 2) == 0 ? b.Min.Y : b.Max.Y, (i & 4) == 0 ? b.Min.Z : b.Max.Z);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1440, 900)]
    [InlineData(1024, 768)]
    [InlineData(800, 600)]
    [InlineData(720, 1280)]
    public void The_board_and_the_field_are_wholly_in_view_between_the_bars_at_every_window_shape(int width, int height)
    {
        using var battle = new BattleScenario("skirmish", seed: 3);
        var world = battle.World;
        var camera = world.MainCamera!;
        var fit = camera.GetComponent<BattleCamera>()!;
        // Resized during the battle: the next frame is fitted.
        world.Screen.Size = new Vector2(width, height);
        battle.Host.RunFrames(1);

        var screen = world.Screen.Size;
        var area = BattleScreenLayout.FieldArea(screen, BattleScreenLayout.InterfaceScale(world, screen));
        Assert.Equal(height > width, fit.IsPortrait);
        float left = float.MaxValue, right = float.MinValue, bottom = float.MaxValue, top = float.MinValue;
        foreach (var corner in Corners(fit.BoardBounds!.Value).Concat(Corners(fit.FieldBounds!.Value)))
        {
            var p = camera.WorldToScreenPoint(corner);
            Assert.True(p.Z > 0, $"{corner} is in front of the camera");
            Assert.True(p.X >= area.Left - 0.5f && p.X <= area.Right + 0.5f && p.Y >= area.Bottom - 0.5f && p.Y <= area.Top + 0.5f, $"{corner} projects to ({p.X:F1}, {p.Y:F1}), outside {area} at {width}x{height}");
            left = MathF.Min(left, p.X); right = MathF.Max(right, p.X);
            bottom = MathF.Min(bottom, p.Y); top = MathF.Max(top, p.Y);
        }
        // Fitted, not merely inside: the scene fills the free part along one axis.
        Assert.True(right - left > area.Width - 2 || top - bottom > area.Height - 2, $"the scene fills {right - left:F0}x{top - bottom:F0} of {area.Width:F0}x{area.Height:F0}");
        // Portrait stacks the board under the field.
        var boardAt = camera.WorldToScreenPoint(battle.Board.Transform.Position);
        var fieldAt = camera.WorldToScreenPoint(battle.Board.ReserveUnitPoint);
        if (fit.IsPortrait) Assert.True(boardAt.Y < fieldAt.Y, "the board is under the field");
        else Assert.True(Math.Abs(boardAt.X - fieldAt.X) > Math.Abs(boardAt.Y - fieldAt.Y), "the board is beside the field");
    }

    [Fact]
    public void Units_on_their_battle_points_stand_at_least_40_pixels_tall_at_1280x720()
    {
        using var battle = new BattleScenario("skirmish", seed: 3);
        var world = battle.World;
        world.Screen.Size = new Vector2(1280, 720);
        battle.Host.RunFrames(1);
        var camera = world.MainCamera!;
        float shortest = float.MaxValue;
        foreach (var name in BattleScenario.FirstSquad)
        {
            var template = CombatTemplates.Find(world, name)!;
            float tall = template.GetComponent<MeshLook>()!.Size.Y * template.Transform.LocalScale.Y;
            foreach (var point in battle.Board.UnitPoints.Concat(battle.Board.UnitPoints2))
            {
                var foot = camera.WorldToScreenPoint(point);
                var head = camera.WorldToScreenPoint(point + new Vector3(0, tall, 0));
                shortest = MathF.Min(shortest, Vector2.Distance(new Vector2(foot.X, foot.Y), new Vector2(head.X, head.Y)));
            }
        }
        Assert.True(shortest >= 40, $"the shortest unit stands {shortest:F1} px tall");
    }
}
