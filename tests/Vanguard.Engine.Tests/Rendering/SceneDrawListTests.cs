/*
 * Builds draw lists from a small fixed scene and checks what is drawn, culled, batched and
 * ordered. Scene makes the world, its camera and eight looks; each test may add to it, calls
 * Build, and then reads the counters and batches that Build left in the list. The expected numbers
 * are counted by hand from that scene, so a change to Scene changes them in several tests.
 */
using System.Numerics;
using Vanguard.Engine.Core;
using Vanguard.Engine.Hosting;
using Vanguard.Engine.Rendering;

namespace Vanguard.Engine.Tests.Rendering;

public class SceneDrawListTests
{
    // A look with a near and a far form, standing on the ground like a figure.
    private static readonly MeshRecipe Post = new MeshRecipe("post") { Shadow = true }
        .Near(40, r => r.Box(new Vector3(0, 0.5f, 0), new Vector3(0.3f, 1, 0.3f), MeshPaint.Tinted()).Sphere(new Vector3(0, 1.1f, 0), 0.15f, MeshPaint.Fixed(200, 160, 40), 8, 4))
        .Far(40, r => r.Box(new Vector3(0, 0.5f, 0), new Vector3(0.3f, 1, 0.3f), MeshPaint.Tinted()));

    /// <summary>
    /// The caller owns the returned host and must dispose it, as the tests do with a using block.
    /// </summary>
    private static (HeadlessHost Host, SceneDrawList List) Scene()
    {
        var host = new HeadlessHost(new WorldOptions { ScreenSize = new Vector2(1280, 720) });
        var w = host.World;
        var cam = w.CreateObject("camera");
        cam.Transform.Position = new Vector3(0, 5, -10);
        cam.Transform.LookAt(new Vector3(0, 0, 10));
        w.MainCamera = cam.AddComponent<Camera>();
        SceneObject Look(string name, Vector3 at, MeshRecipe? recipe = null, ShapeKind shape = ShapeKind.Box, Color? color = null)
        {
            var o = w.CreateObject(name);
            o.Transform.Position = at;
            var look = o.AddComponent<MeshLook>();
            look.Recipe = recipe;
            look.Shape = shape;
            look.Color = color ?? Color.White;
            return o;
        }
        for (int i = 0; i < 3; i++) Look($"box {i}", new Vector3(i * 2 - 2, 0, 5));
        // About 6 units from the camera, so it shows its near form; the far post, 130 units off,
        // is small enough on screen for the far one.
        Look("near post", new Vector3(0, 1.5f, -5), Post);
        Look("far post", new Vector3(1, 0, 120), Post);
        // The camera stands at z = -10 and looks towards +z, so this is the one look out of view.
        Look("behind", new Vector3(0, 0, -40));
        Look("mark", new Vector3(0, 0, 5), shape: ShapeKind.GroundDisc);
        // Half-transparent, which puts it in the blended pass although it shares the box mesh with
        // the solid ones.
        Look("fading", new Vector3(3, 0, 5), color: new Color(255, 255, 255, 128));
        return (host, new SceneDrawList(new MeshLibrary()));
    }

    [Fact]
    public void Shapes_in_view_are_batched_per_pass_and_mesh_at_their_step_of_detail()
    {
        var (host, list) = Scene();
        using (host)
        {
            list.Build(host.World, host.World.Screen.Size);
            var meshes = list.Meshes;
            // Vertex count of the form a recipe shows at a given size on screen: above the step
            // the near form, below it the far one.
            int V(MeshRecipe r, float px) => meshes.Geometry(meshes.Get(r).SlotFor(px)).VertexCount;
            var box = PlainRecipes.For(ShapeKind.Box);

            // Eight looks, of which one is behind the camera. The posts' shadows add draw calls
            // but do not count as shapes.
            Assert.Equal((7, 1), (list.DrawnShapes, list.CulledShapes));
            // solid: the 3 boxes, the near post, the far post; blended: the mark, the fading box, and
            // the two posts' shadows, near and far.
            Assert.Equal(7, list.DrawCalls);
            Assert.Equal(3, list.Batches(DrawPass.Solid)[meshes.Get(box).NearestSlot]!.Count);
            Assert.Equal(1, list.Batches(DrawPass.Blended)[meshes.Get(box).NearestSlot]!.Count);
            var shadow = meshes.Get(PlainRecipes.Shadow);
            Assert.Equal((1, 1), (list.Batches(DrawPass.Blended)[shadow.SlotFor(100)]!.Count, list.Batches(DrawPass.Blended)[shadow.SlotFor(0)]!.Count));
            // Four boxes, as the fading one uses the same mesh as the three solid ones, then both
            // forms of the post, the mark and both forms of the shadow.
            int expected = 4 * V(box, 0) + V(Post, 100) + V(Post, 0) + V(PlainRecipes.For(ShapeKind.GroundDisc), 0)
                + V(PlainRecipes.Shadow, 100) + V(PlainRecipes.Shadow, 0);
            Assert.Equal(expected, list.Vertices);
            Assert.True(V(Post, 0) < V(Post, 100), "the far post is the simpler form");

            // Nothing else moves, so the same frame is the same list.
            list.Build(host.World, host.World.Screen.Size);
            // Build must start its counts afresh; adding to the last ones would give twice the
            // number here.
            Assert.Equal(expected, list.Vertices);
        }
    }

    [Fact]
    public void Solid_looks_are_drawn_smallest_first_so_the_ground_goes_last()
    {
        var (host, list) = Scene();
        using (host)
        {
            var ground = host.World.CreateObject("ground");
            var look = ground.AddComponent<MeshLook>();
            look.Shape = ShapeKind.Plane;
            // 80 by 80 makes it by far the largest solid look, so it belongs at the end of the
            // order.
            look.Size = new Vector3(80, 1, 80);
            list.Build(host.World, host.World.Screen.Size);
            var order = list.SolidOrder.ToArray();
            var solid = list.Batches(DrawPass.Solid);
            // Both sides are sorted, so this checks membership alone: each slot with something
            // solid to draw appears once, and no empty one does.
            Assert.Equal(Enumerable.Range(0, solid.Count).Where(s => solid[s] is { Count: > 0 }).Order(), order.Order());
            Assert.Equal(list.Meshes.Get(PlainRecipes.For(ShapeKind.Plane)).NearestSlot, order[^1]);
        }
    }

    [Fact]
    public void Without_a_camera_nothing_is_drawn()
    {
        var (host, list) = Scene();
        using (host)
        {
            // This is the scene's only camera, so with its object inactive Build finds none to
            // draw through.
            host.World.MainCamera!.SceneObject.SetActive(false);
            list.Build(host.World, host.World.Screen.Size);
            Assert.Null(list.Camera);
            Assert.Equal((0, 0), (list.DrawCalls, list.Vertices));
        }
    }

    [Fact]
    public void A_camera_leaves_out_what_lies_wholly_in_its_box_and_keeps_to_what_is_centred_in_its_other()
    {
        var (host, list) = Scene();
        using (host)
        {
            var camera = host.World.MainCamera!;
            var wide = host.World.CreateObject("wide");
            wide.Transform.Position = new Vector3(0, 0, 5);
            var look = wide.AddComponent<MeshLook>();
            // Reaches from -10 to 10 on x, past the box used below, which ends at -4 and 4, while
            // its centre lies inside.
            look.Size = new Vector3(20, 0.2f, 20);
            // Round the boxes, the mark and the fading box: they go; the posts, and the wide slab
            // reaching out of the box, stay.
            camera.LeavesOut = (new Vector3(-4, -1, 3), new Vector3(4, 2, 7));
            list.Build(host.World, host.World.Screen.Size);
            // Nine looks now: the two posts and the slab are drawn; the three boxes, the mark, the
            // fading box and the one behind the camera are not.
            Assert.Equal((3, 6), (list.DrawnShapes, list.CulledShapes));
            // Kept to the same box: only what is centred in it, the wide slab among them.
            camera.LeavesOut = null;
            camera.KeepsTo = (new Vector3(-4, -1, 3), new Vector3(4, 2, 7));
            list.Build(host.World, host.World.Screen.Size);
            // The three boxes, the mark, the fading box and the slab; both posts are centred
            // outside.
            Assert.Equal(6, list.DrawnShapes);
        }
    }
}
