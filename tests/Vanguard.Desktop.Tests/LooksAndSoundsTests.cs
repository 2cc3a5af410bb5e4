/*
 * Builds shapes with Shapes.Build and inspects their vertex positions and normals, without
 * drawing. One test covers each ShapeKind at a single variant and detail; the other checks that
 * gems and figures differ across the variants and details it lists.
 */
using System.Numerics;
using Vanguard.Engine;
using Vanguard.Engine.Raylib.Rendering;

namespace Vanguard.Desktop.Tests;

/// The shapes are made in code; these check what the game relies on, with no window. (The sounds' checks
/// live with the game, which makes them.)
public class LooksAndSoundsTests
{
    [Fact]
    public void Every_shape_is_made_of_whole_triangles_with_unit_normals()
    {
        foreach (var kind in Enum.GetValues<ShapeKind>())
        {
            var b = Shapes.Build(kind, 1, 1);
            Assert.True(b.VertexCount > 0 && b.VertexCount % 3 == 0, $"{kind}: {b.VertexCount} vertices");
            Assert.All(b.Normals, n => Assert.InRange(n.Length(), 0.999f, 1.001f));
        }
    }

    [Fact]
    public void Each_crystal_colour_and_level_and_each_race_and_rank_has_its_own_form()
    {
        // Reduces a shape to its vertex count and the size of its bounding box to two decimals.
        // Shapes that differ only inside the same box count as equal.
        static string Form(ShapeKind kind, int variant, int detail)
        {
            var b = Shapes.Build(kind, variant, detail);
            var min = b.Positions.Aggregate(Vector3.Min);
            var max = b.Positions.Aggregate(Vector3.Max);
            return $"{b.VertexCount}:{max - min:F2}";
        }
        // 5 colours by 4 levels give 20 gems, and 3 races by 4 ranks give 12 figures.
        var gems = (from colour in Enumerable.Range(1, 5) from level in Enumerable.Range(0, 4) select Form(ShapeKind.Gem, colour, level)).ToList();
        Assert.Equal(gems.Count, gems.Distinct().Count());
        var figures = (from race in Enumerable.Range(1, 3) from rank in new[] { 1, 3, 5, 7 } select Form(ShapeKind.Figure, race, rank)).ToList();
        Assert.Equal(figures.Count, figures.Distinct().Count());
    }
}
