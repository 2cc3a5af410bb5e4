using System.Numerics;
using Vanguard.Engine.Rendering;
using Vanguard.Game.Board;
using Vanguard.Game.Combat;
using Vanguard.Game.Tests.Combat;

namespace Vanguard.Game.Tests.Board;

/// Figures standing on the first battle line are next to the board; none may cover a crystal in the
/// board's view (where it is left to the field's view, it is not drawn there at all). Measured by
/// projecting boxes, not by reading pixels.
public class FiguresClearOfBoardTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1440, 900)]
    [InlineData(1024, 768)]
    [InlineData(800, 600)]
    [InlineData(720, 1280)]
    public void No_figure_on_the_first_battle_line_covers_a_crystal_at_any_window_shape(int width, int height)
    {
        using var battle = new BattleScenario("skirmish", seed: 3);
        battle.World.Screen.Size = new Vector2(width, height);
        battle.Host.RunFrames(1);
        float closest = ClosestGap(battle);
        Assert.True(closest > 0, $"a figure on the first battle line covers a crystal by {-closest:F1} px at {width}x{height}");
    }

    private static float ClosestGap(BattleScenario battle)
    {
        var world = battle.World;
        var camera = BattleViews.Board(world)!;
        var board = battle.Board;

        // The largest figure of every unit kind: its mesh's own extent, scaled as the unit is.
        float tallest = 0, girth = 0;
        foreach (var name in BattleScenario.Content.Units.Units.Select(u => u.Name))
        {
            var template = CombatTemplates.Find(world, name)!;
            var look = template.GetComponent<MeshLook>()!;
            var (lo, hi) = look.Recipe!.Build().Bounds();
            float scale = template.Transform.LocalScale.Y;
            tallest = MathF.Max(tallest, hi.Y * look.Size.Y * scale);
            // Units turn to face their foes: the widest reach of the mesh in any direction.
            girth = MathF.Max(girth, MathF.Max(MathF.Max(-lo.X, hi.X), MathF.Max(-lo.Z, hi.Z)) * look.Size.X * scale);
        }

        float firstLine = board.Transform.Position.Z - GridManager1.UNIT_LINES_DISTANCE;
        var line = board.UnitPoints.Concat(board.UnitPoints2).Where(p => MathF.Abs(p.Z - firstLine) < 0.01f).ToList();
        Assert.Equal(board.ColumnsCount, line.Count);
        var figures = line.Where(p => Drawn(camera, p + new Vector3(0, tallest / 2, 0)))
            .Select(p => Hull(camera, new Bounds(p - new Vector3(girth, 0, girth), p + new Vector3(girth, tallest, girth)))).ToList();
        if (figures.Count == 0) return float.MaxValue;

        float closest = float.MaxValue;
        foreach (var cell in board.Cells)
        {
            var crystal = cell!.GetComponentInChildren<MeshLook>()!;
            var (lo, hi) = crystal.Recipe!.Build().Bounds();
            var at = crystal.Transform.Position;
            var hull = Hull(camera, new Bounds(at + lo * crystal.Size, at + hi * crystal.Size));
            foreach (var figure in figures) closest = MathF.Min(closest, Gap(hull, figure));
        }
        return closest;
    }

    // Whether the board's view draws a figure centred there: it keeps to the board.
    private static bool Drawn(Camera camera, Vector3 p) => camera.KeepsTo is not var (min, max)
        || (p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y && p.Z >= min.Z && p.Z <= max.Z);

    private static Vector2[] Hull(Camera camera, Bounds b)
    {
        var points = new Vector2[8];
        for (int i = 0; i < 8; i++)
        {
            var p = camera.WorldToScreenPoint(new Vector3((i & 1) == 0 ? b.Min.X : b.Max.X, (i & 2) == 0 ? b.Min.Y : b.Max.Y, (i & 4) == 0 ? b.Min.Z : b.Max.Z));
            points[i] = new Vector2(p.X, p.Y);
        }
        return points;
    }

    /// The widest separation of two point sets' convex hulls along any edge normal of either: positive
    /// when apart, negative by the least overlap when they cover each other.
    private static float Gap(Vector2[] a, Vector2[] b)
    {
        float best = float.MinValue;
        foreach (var set in new[] { a, b })
            for (int i = 0; i < set.Length; i++)
                for (int j = 0; j < set.Length; j++)
                {
                    if (i == j) continue;
                    var edge = set[j] - set[i];
                    if (edge.LengthSquared() < 1e-6f) continue;
                    var n = Vector2.Normalize(new Vector2(-edge.Y, edge.X));
                    float aMin = a.Min(p => Vector2.Dot(p, n)), aMax = a.Max(p => Vector2.Dot(p, n));
                    float bMin = b.Min(p => Vector2.Dot(p, n)), bMax = b.Max(p => Vector2.Dot(p, n));
                    best = MathF.Max(best, MathF.Max(bMin - aMax, aMin - bMax));
                }
        return best;
    }
}
