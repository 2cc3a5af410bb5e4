/*
 * Checks how the battle's two cameras frame the board and the field at several window shapes, by
 * projecting world points to pixels and measuring the result. Fitted resizes the window and runs a
 * frame, after which the BattleCamera holds the layout, cameras and bounds for that size; reading
 * them before the frame would give the old fit. AssertFitted and Measure both take boxes apart
 * with Corners. Measure is internal and static, so other tests in the assembly can take the same
 * figures from a battle of their own.
 */
using System.Numerics;
using Vanguard.Engine.Core;
using Vanguard.Engine.Rendering;
using Vanguard.Game.Board;
using Vanguard.Game.Combat;
using Vanguard.Game.Looks;
using Vanguard.Game.Tests.Combat;
using Vanguard.Game.Ui;

namespace Vanguard.Game.Tests.Board;

public class BattleCameraTests
{
    /// <summary>
    /// The three low bits of i pick the minimum or maximum of X, Y and Z: i = 5 is binary 101,
    /// which gives maximum X, minimum Y and maximum Z. Counting from 0 to 7 meets each corner once.
    /// </summary>
    private static IEnumerable<Vector3> Corners(Bounds b)
    {
        for (int i = 0; i < 8; i++)
            yield return new Vector3((i & 1) == 0 ? b.Min.X : b.Max.X, (i & 2) == 0 ? b.Min.Y : b.Max.Y, (i & 4) == 0 ? b.Min.Z : b.Max.Z);
    }

    private static BattleCamera Fitted(BattleScenario battle, int width, int height)
    {
        // Resized during the battle: the next frame is fitted.
        battle.World.Screen.Size = new Vector2(width, height);
        // The fit happens during a frame, so without this one the caller would read the layout of
        // the previous window size.
        battle.Host.RunFrames(1);
        return battle.World.MainCamera!.GetComponent<BattleCamera>()!;
    }

    // Every corner projects inside the area, and the corners fill it along one axis.
    private static void AssertFitted(Camera camera, Bounds bounds, ScreenArea area, string what)
    {
        // The extremes start at the wrong ends, so the first corner replaces all four.
        float left = float.MaxValue, right = float.MinValue, bottom = float.MaxValue, top = float.MinValue;
        foreach (var corner in Corners(bounds))
        {
            var p = camera.WorldToScreenPoint(corner);
            // Z is the depth along the view. A point behind the camera can still give X and Y
            // inside the area, so this is checked before them.
            Assert.True(p.Z > 0, $"{what}: {corner} is in front of the camera");
            // Half a pixel of slack absorbs rounding, since a fitted corner lies right on the
            // area's edge.
            Assert.True(p.X >= area.Left - 0.5f && p.X <= area.Right + 0.5f && p.Y >= area.Bottom - 0.5f && p.Y <= area.Top + 0.5f, $"{what}: {corner} projects to ({p.X:F1}, {p.Y:F1}), outside {area}");
            left = MathF.Min(left, p.X); right = MathF.Max(right, p.X);
            bottom = MathF.Min(bottom, p.Y); top = MathF.Max(top, p.Y);
        }
        // One axis is enough: a box whose proportions differ from the area's touches two opposite
        // edges and leaves room along the other axis. Two pixels cover the rounding at both ends.
        Assert.True(right - left > area.Width - 2 || top - bottom > area.Height - 2, $"{what} fills {right - left:F0}x{top - bottom:F0} of {area.Width:F0}x{area.Height:F0}");
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1440, 900)]
    [InlineData(1024, 768)]
    [InlineData(800, 600)]
    [InlineData(720, 1280)]
    public void The_board_and_the_field_are_wholly_in_their_views_between_the_bars_at_every_window_shape(int width, int height)
    {
        using var battle = new BattleScenario("skirmish", seed: 3);
        var fit = Fitted(battle, width, height);
        var layout = fit.Layout;
        // Only a window taller than it is wide counts as portrait, so 720x1280 is the one such
        // case here.
        Assert.Equal(height > width, fit.IsPortrait);
        AssertFitted(fit.BoardCamera!, fit.BoardBounds!.Value, layout.BoardArea, "the board");
        AssertFitted(fit.Camera!, fit.FieldBounds!.Value, layout.FieldArea, "the field");
        // Each view's camera draws into its own part of the window, and a press there is cast through it.
        foreach (var (camera, panel) in new[] { (fit.BoardCamera!, layout.BoardPanel), (fit.Camera!, layout.FieldPanel) })
        {
            // The camera's rectangle is given by its lower left corner and size, so it is compared
            // with the panel's Left and Bottom, not its Top.
            var (origin, size) = camera.PixelRect;
            Assert.True(Vector2.Distance(origin, new Vector2(panel.Left, panel.Bottom)) < 0.01f && Vector2.Distance(size, new Vector2(panel.Width, panel.Height)) < 0.01f,
                $"the view at {origin} size {size} is not the panel {panel}");
            var centre = new Vector2(panel.Left + panel.Width / 2, panel.Bottom + panel.Height / 2);
            Assert.Same(camera, battle.World.CameraAt(centre));
        }
        // Portrait stacks the board under the field; a wide window puts it on the left.
        if (fit.IsPortrait) Assert.True(layout.BoardPanel.Top <= layout.FieldPanel.Bottom, "the board is under the field");
        else Assert.True(layout.BoardPanel.Right <= layout.FieldPanel.Left, "the board is left of the field");
    }

    /// The board's picture (its slab's top, as a four-sided shape) as a share of the window, and each
    /// kind of crystal's width on screen, in pixels (the narrowest of that kind on the board).
    internal static (float Share, Dictionary<string, float> Crystals) Measure(BattleScenario battle, Camera camera)
    {
        var board = battle.Board;
        // Positions fall along X and Z as the line and column indices grow, so the first cell
        // holds the largest X and Z. That is why half is added to the first cell and taken from
        // the last.
        var first = board.CellPosition(0, 0);
        var last = board.CellPosition(board.LinesCount - 1, board.ColumnsCount - 1);
        // Half a cell reaches from the outer crystals' centres to the edge of their tiles, and 0.2
        // more takes in the rim. The height is the tiles' top, where the slab is seen.
        float half = board.CellsDistance / 2 + 0.2f, y = board.Transform.Position.Y + BattleSceneBuilder.TILE_TOP;
        // The corners go round the outline in order; the area sum below would be wrong if two of
        // them were swapped.
        var quad = new[]
        {
            new Vector3(first.X + half, y, first.Z + half), new Vector3(last.X - half, y, first.Z + half),
            new Vector3(last.X - half, y, last.Z - half), new Vector3(first.X + half, y, last.Z - half),
        }.Select(c => camera.WorldToScreenPoint(c)).ToArray();
        float area = 0;
        // The shoelace sum gives twice the signed area. A square with sides of 100 pixels sums to
        // 20000, halved below to 10000; Abs is needed because the sign depends on which way round
        // the corners run.
        for (int i = 0; i < 4; i++) area += quad[i].X * quad[(i + 1) % 4].Y - quad[(i + 1) % 4].X * quad[i].Y;
        var screen = battle.World.Screen.Size;
        float share = MathF.Abs(area) / 2 / (screen.X * screen.Y);

        var crystals = new Dictionary<string, float>();
        foreach (var cell in board.Cells)
        {
            // The look's box, turned and sized as drawn, across the screen.
            var look = cell!.GetComponentInChildren<MeshLook>()!;
            var (min, max) = look.Recipe!.Build().Bounds();
            // Vector3.Transform treats points as rows, so the left matrix applies first: the mesh
            // is scaled to the look's size, then turned and placed in the world.
            var model = Matrix4x4.CreateScale(look.Size) * look.SceneObject.Transform.WorldMatrix;
            float left = float.MaxValue, right = float.MinValue;
            foreach (var corner in Corners(new Bounds(min, max)))
            {
                var p = camera.WorldToScreenPoint(Vector3.Transform(corner, model));
                left = MathF.Min(left, p.X);
                right = MathF.Max(right, p.X);
            }
            // The missing-key default is the largest float, so the first crystal of a kind sets
            // the value and later ones can only lower it.
            crystals[cell.Name] = MathF.Min(crystals.GetValueOrDefault(cell.Name, float.MaxValue), right - left);
        }
        return (share, crystals);
    }

    /// <summary>
    /// The crystal minimum grows with the window: 48 pixels of 1280 and 72 of 1920 are both 3.75%
    /// of the width. The last row is the portrait layout, with a share limit of its own.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 0.25f, 48f)]
    [InlineData(1920, 1080, 0.25f, 72f)]
    [InlineData(1024, 768, 0.20f, 38f)]
    [InlineData(720, 1280, 0.24f, 48f)]
    public void The_board_fills_a_good_part_of_the_window_with_crystals_large_enough_to_read(int width, int height, float minShare, float minCrystal)
    {
        using var battle = new BattleScenario("skirmish", seed: 3);
        var fit = Fitted(battle, width, height);
        var (share, crystals) = Measure(battle, fit.BoardCamera!);
        Assert.True(share >= minShare, $"the board covers {share:P1} of {width}x{height}");
        foreach (var (kind, across) in crystals)
            Assert.True(across >= minCrystal, $"{kind} crystals are {across:F1} px across at {width}x{height} ({string.Join(", ", crystals.Select(c => $"{c.Key} {c.Value:F0}"))}; the board {share:P1})");
    }

    [Fact]
    public void Units_on_their_battle_points_stand_at_least_40_pixels_tall_at_1280x720()
    {
        using var battle = new BattleScenario("skirmish", seed: 3);
        var world = battle.World;
        world.Screen.Size = new Vector2(1280, 720);
        // The camera is fitted to the new size in this frame, so the points must be projected
        // after it.
        battle.Host.RunFrames(1);
        var camera = world.MainCamera!;
        float shortest = float.MaxValue;
        foreach (var name in BattleScenario.FirstSquad)
        {
            var template = CombatTemplates.Find(world, name)!;
            // The look's height is multiplied by the template's own scale, which gives the height
            // in world units as the unit is drawn.
            float tall = template.GetComponent<MeshLook>()!.Size.Y * template.Transform.LocalScale.Y;
            foreach (var point in battle.Board.UnitPoints.Concat(battle.Board.UnitPoints2))
            {
                var foot = camera.WorldToScreenPoint(point);
                var head = camera.WorldToScreenPoint(point + new Vector3(0, tall, 0));
                // Depth is left out, so this is the length in pixels on screen. The minimum runs
                // over every squad member at every point of both sides, which makes the farthest
                // points decide.
                shortest = MathF.Min(shortest, Vector2.Distance(new Vector2(foot.X, foot.Y), new Vector2(head.X, head.Y)));
            }
        }
        Assert.True(shortest >= 40, $"the shortest unit stands {shortest:F1} px tall");
    }
}
