/*
 * Checks that MeshLibrary frees the meshes of recipes that have been collected, hands their slots
 * to later recipes, and runs a recipe's deferred fill just once. The first test depends on garbage
 * collection, so the recipe to be lost is made and used only inside DrawAndForget.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Vanguard.Engine.Rendering;

namespace Vanguard.Engine.Tests.Rendering;

public class MeshLibraryTests
{
    /// <summary>
    /// Makes a new recipe at each call, with two forms split at 50, so each recipe takes two slots.
    /// </summary>
    private static MeshRecipe Ground(string name) => new MeshRecipe(name)
        .Near(50, r => r.Sphere(Vector3.Zero, 1, MeshPaint.Tinted(), 12, 8))
        .Far(50, r => r.Box(Vector3.Zero, Vector3.One, MeshPaint.Tinted()));

    // Apart and not inlined, so no temporary of the test keeps the recipe.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int[] DrawAndForget(MeshLibrary library, string name)
    {
        var looks = library.Get(Ground(name));
        // 0 falls below the step at 50 and 100 above it, so both slots are returned, as plain
        // numbers that hold nothing alive.
        return [looks.SlotFor(0), looks.SlotFor(100)];
    }

    [Fact]
    public void Meshes_of_recipes_nothing_holds_are_let_go_and_their_slots_taken_by_later_looks()
    {
        var library = new MeshLibrary();
        var kept = Ground("kept");
        var keptLooks = library.Get(kept);
        var gone = DrawAndForget(library, "last battle's ground");
        Assert.Equal(4, library.LiveCount);

        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        int released = library.Released;
        // Two meshes are let go, while Released goes up by one.
        Assert.Equal(2, library.ReleaseUnused());
        Assert.Equal(released + 1, library.Released);
        Assert.Equal(2, library.LiveCount);
        Assert.All(gone, slot => Assert.Equal(0, library.Geometry(slot).VertexCount));

        // The kept recipe keeps its meshes; the next look takes the freed slots instead of new ones.
        Assert.Same(keptLooks, library.Get(kept));
        Assert.True(library.Geometry(keptLooks.NearestSlot).VertexCount > 0);
        var next = library.Get(Ground("this battle's ground"));
        // Still 4 slots after a third recipe, so none was added.
        Assert.Equal(4, library.Count);
        Assert.Equal(gone.Order(), new[] { next.SlotFor(0), next.SlotFor(100) }.Order());
        // Keeps the recipe reachable to the end; after its last use the runtime might otherwise
        // collect it.
        GC.KeepAlive(kept);
    }

    [Fact]
    public void A_recipe_with_parts_worked_out_later_fills_them_once_when_first_needed()
    {
        int fills = 0;
        var recipe = new MeshRecipe("ground", r =>
        {
            fills++;
            r.Box(Vector3.Zero, Vector3.One, MeshPaint.Tinted());
        });
        Assert.Equal(0, fills);
        var library = new MeshLibrary();
        var looks = library.Get(recipe);
        Assert.Equal(1, fills);
        Assert.True(library.Geometry(looks.NearestSlot).VertexCount > 0);
        // Reading Parts after the library has used the recipe must not run the fill again.
        Assert.Single(recipe.Parts);
        Assert.Equal(1, fills);
    }
}
