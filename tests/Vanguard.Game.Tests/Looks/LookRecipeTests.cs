/*
 * Builds the meshes of the looks and checks their geometry as plain data. One generator lists the
 * recipes, and the broadest test builds each of them at each of its detail steps. The others look
 * closer at single groups: vertex counts of flat shapes, distinct forms of crystals and figures,
 * and the simpler far figure. The last test shows that building a recipe closes it to new parts.
 */
using System.Numerics;
using Vanguard.Engine.Rendering;
using Vanguard.Game.Core;
using Vanguard.Game.Looks;
using Vanguard.Game.Scenery;

namespace Vanguard.Game.Tests.Looks;

/// The looks are recipes made in code; these check the meshes made from them, with no window.
public class LookRecipeTests
{
    /// <summary>
    /// A new kind of look must be added here to be checked. Shapes, races and ranks come from their
    /// enums, but props, camp pieces and gates are named by hand.
    /// </summary>
    private static IEnumerable<MeshRecipe> AllRecipes()
    {
        foreach (var kind in Enum.GetValues<ShapeKind>()) yield return PlainRecipes.For(kind);
        yield return PlainRecipes.Shadow;
        yield return PlainRecipes.Spark;
        yield return PlainRecipes.Trail;
        yield return ShellLooks.Projectile;
        yield return CrystalLooks.Star;
        // This range is wider than that of the test for distinct forms, which leaves out colour 0
        // and level 4.
        for (int colour = 0; colour <= 5; colour++)
            for (int level = 0; level <= 4; level++) yield return CrystalLooks.For(colour, level);
        foreach (var race in Enum.GetValues<Races>())
            foreach (var rank in Enum.GetValues<RankTypes>()) yield return FigureLooks.For(race, rank);
        foreach (var kind in new[] { "Tree", "Pine", "Rock", "Bush" }) yield return PropLooks.Scattered(kind);
        foreach (var kind in new[] { "Tent", "Banner", "Bones", "Totem", "Grave", "DeadTree", "Barrel", "Hay", "Crate", "Pillar" })
        {
            // Camp and Gate add their parts to a recipe they are given, so an empty one is made
            // first.
            var camp = new MeshRecipe(kind);
            PropLooks.Camp(camp, kind, Matrix4x4.Identity, Color.White, Color.Red);
            yield return camp;
        }
        foreach (var style in new[] { "Palisade", "Arch", "Towers" })
        {
            var gate = new MeshRecipe(style);
            PropLooks.Gate(gate, style, Matrix4x4.Identity, 9, 4, Color.Red);
            yield return gate;
        }
    }

    [Fact]
    public void Every_step_of_every_look_is_whole_indexed_triangles_with_unit_normals()
    {
        // A recipe has its own list of detail steps in pixels, and each step builds a separate
        // mesh, so a fault may sit in just one of them.
        foreach (var recipe in AllRecipes())
            foreach (var step in recipe.DetailSteps())
            {
                var g = recipe.Build(step);
                string what = $"{recipe} at {step} px";
                Assert.True(g.TriangleCount > 0, what);
                Assert.Equal(0, g.Indices.Count % 3);
                Assert.All(g.Indices, i => Assert.InRange(i, 0, g.VertexCount - 1));
                Assert.All(g.Normals, n => Assert.InRange(n.Length(), 0.999f, 1.001f));
                // The limit keeps each vertex within reach of a 16-bit index.
                Assert.True(g.VertexCount <= ushort.MaxValue, what);
            }
    }

    /// <summary>
    /// Triangles: a box has 6 faces of 2, which is 12; a cone has 10 at the side and 10 in the cap,
    /// which is 20. The cone's vertices are 30 for the side and 11 for the cap.
    /// </summary>
    [Theory]
    // Flat faces share their corners: a box is six faces of four, a cone ten side faces of three
    // and a cap of ten round its centre, a plane a four-sided centre inside its rim.
    [InlineData(ShapeKind.Box, 24, 12)]
    [InlineData(ShapeKind.Cone, 10 * 3 + 11, 20)]
    [InlineData(ShapeKind.Plane, 4 + 4 + 1, 12)]
    public void Corners_of_a_flat_face_are_one_vertex(ShapeKind kind, int vertices, int triangles)
    {
        var g = PlainRecipes.For(kind).Build();
        Assert.Equal((vertices, triangles), (g.VertexCount, g.TriangleCount));
    }

    [Fact]
    public void Each_crystal_colour_and_level_and_each_race_and_rank_has_its_own_form()
    {
        // Sums a mesh up as its vertex count and the size of its bounds to two decimals. Colour is
        // not part of it, so two looks that differ only in paint count as the same form.
        static string Form(MeshRecipe r)
        {
            var g = r.Build();
            var (min, max) = g.Bounds();
            return $"{g.VertexCount}:{max - min:F2}";
        }
        // Five colours at four levels make 20 forms, and any two alike would lower the distinct
        // count.
        var crystals = (from colour in Enumerable.Range(1, 5) from level in Enumerable.Range(0, 4) select Form(CrystalLooks.For(colour, level))).ToList();
        Assert.Equal(crystals.Count, crystals.Distinct().Count());
        var figures = (from race in Enum.GetValues<Races>() from rank in Enum.GetValues<RankTypes>() select Form(FigureLooks.For(race, rank))).ToList();
        Assert.Equal(figures.Count, figures.Distinct().Count());
        Assert.All(Enum.GetValues<Races>(), race => Assert.True(FigureLooks.For(race, RankTypes.Common).Shadow));
    }

    [Fact]
    public void A_far_figure_is_simpler_and_keeps_no_face_turned_down()
    {
        foreach (var race in Enum.GetValues<Races>())
        {
            var look = FigureLooks.For(race, RankTypes.Legendary);
            // Near and far are one pixel apart, on either side of the figure's detail limit.
            var near = look.Build(FigureLooks.DETAIL_PIXELS);
            var far = look.Build(FigureLooks.DETAIL_PIXELS - 1);
            // The far mesh must save more than a fifth of the vertices.
            Assert.True(far.VertexCount < near.VertexCount * 0.8f, $"{look}: far {far.VertexCount}, near {near.VertexCount}");
            // The near figure must have faces turned down, within about 18 degrees of straight
            // down; otherwise their absence from the far one would prove nothing.
            Assert.Contains(near.Normals, n => n.Y < -0.95f);
            Assert.DoesNotContain(far.Normals, n => n.Y < -0.95f);
        }
    }

    [Fact]
    public void A_drawn_recipe_refuses_new_parts()
    {
        var r = new MeshRecipe("prop").Box(Vector3.Zero, Vector3.One, MeshPaint.Tinted());
        // Building is what closes the recipe; before it, Box adds a part and returns the recipe.
        r.Build();
        var e = Assert.Throws<InvalidOperationException>(() => r.Box(Vector3.One, Vector3.One, MeshPaint.Tinted()));
        // The message names the recipe, so the one at fault can be found among many.
        Assert.Contains("prop", e.Message);
    }
}
