/*
 * Guards the showcase scene that the renderer benchmark relies on, without opening a window. Each
 * test registers the scene in a headless world, loads it by name and runs three frames before
 * looking at anything. One test then builds the renderer's draw list and compares its totals with
 * fixed figures; the other checks that the scene still has enough variety and density.
 */
using System.Numerics;
using Vanguard.Desktop.Showcase;
using Vanguard.Engine.Core;
using Vanguard.Engine.Hosting;
using Vanguard.Engine.Rendering;
using Vanguard.Engine.Ui;
using Vanguard.Game.Looks;

namespace Vanguard.Desktop.Tests;

public class ShowcaseSceneTests
{
    // What the renderer hands the driver for the showcase's third frame at 1280x720. A change to a
    // look or to the renderer that moves these was meant to, or is a regression: say which in
    // bench/README.md (its renderer figures) when updating them.
    private const int SHOWCASE_DRAWS = 40, SHOWCASE_VERTICES = 23078;

    [Fact]
    public void The_renderer_draws_the_showcase_with_the_counted_draws_and_vertices()
    {
        using var host = new HeadlessHost(new WorldOptions { RethrowErrors = true, ScreenSize = new Vector2(1280, 720) });
        ShowcaseScene.Register(host.World);
        host.World.Scenes.LoadSceneNow(ShowcaseScene.NAME);
        host.RunFrames(3);
        var list = new SceneDrawList(new MeshLibrary());
        list.Build(host.World, host.World.Screen.Size);
        // Compared as a pair, so a failure shows both figures at once.
        Assert.Equal((SHOWCASE_DRAWS, SHOWCASE_VERTICES), (list.DrawCalls, list.Vertices));
    }

    [Fact]
    public void The_showcase_holds_every_kind_and_the_densest_view_the_benchmark_needs()
    {
        using var host = new HeadlessHost(new WorldOptions { RethrowErrors = true, ScreenSize = new Vector2(1280, 720) });
        ShowcaseScene.Register(host.World);
        host.World.Scenes.LoadSceneNow(ShowcaseScene.NAME);
        host.RunFrames(3);

        var looks = host.World.FindObjectsOfType<MeshLook>();
        // Set equality ties the scene to the enum: a newly added ShapeKind fails here until the
        // showcase holds it.
        Assert.Equal(Enum.GetValues<ShapeKind>().ToHashSet(), looks.Select(l => l.Shape).ToHashSet());
        Assert.True(looks.Count >= 200, $"{looks.Count} shapes");
        var recipes = looks.Select(l => l.Recipe).OfType<MeshRecipe>().ToHashSet();
        // Each colour from 1 to 5 needs just one of its levels 0 to 3 on show; colour 2 at level 0
        // is enough for colour 2. The ranks below work alike over races 1 to 3.
        Assert.All(Enumerable.Range(1, 5), colour => Assert.Contains(recipes, r => Enumerable.Range(0, 4).Any(level => r == CrystalLooks.For(colour, level))));
        Assert.All(new[] { 1, 3, 5, 7 }, rank => Assert.Contains(recipes, r => Enumerable.Range(1, 3).Any(race => r == FigureLooks.For(race, rank))));
        // The sum counts across bursts, so two of 30 would do.
        Assert.True(host.World.FindObjectsOfType<ParticleBurst>().Sum(b => b.Count) >= 60);
        Assert.NotEmpty(host.World.FindObjectsOfType<TrailLook>());

        var drawn = host.World.Ui.DrawList;
        Assert.True(drawn.Count >= 100, $"{drawn.Count} widgets");
        Assert.True(drawn.Count(d => d.Widget is Text) >= 50);
        var pictures = drawn.Select(d => d.Widget).OfType<Image>().Where(i => i.Picture is not null).Select(i => i.Picture!.Kind).ToHashSet();
        // Solid is exempt; any other kind without an image is listed by name in the failure.
        var missing = Enum.GetValues<PictureKind>().Where(k => k != PictureKind.Solid && !pictures.Contains(k)).ToList();
        Assert.True(missing.Count == 0, $"pictures not shown: {string.Join(", ", missing)}");
        var images = drawn.Select(d => d.Widget).OfType<Image>().ToList();
        Assert.Contains(images, i => i.Fill == FillMethod.Horizontal);
        Assert.Contains(images, i => i.Fill == FillMethod.Radial360);
        Assert.NotNull(host.World.FindObjectOfType<ScrollView>());
        // The scene must hold these states by the third frame: a dropdown already open and a
        // button switched off.
        Assert.Contains(host.World.FindObjectsOfType<Dropdown>(), d => d.IsExpanded);
        Assert.Contains(host.World.FindObjectsOfType<Button>(), b => !b.Interactable);
    }
}
