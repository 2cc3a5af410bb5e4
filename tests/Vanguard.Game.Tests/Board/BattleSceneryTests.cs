/*
 * Checks that the decoration around the battle board and on the campaign map keeps out of the way
 * of play, and that its look follows from the content file, level, race and scene. BuildScenery
 * makes battle scenery in a headless world, and the tests walk the returned root and judge its
 * objects by name, layer, component and position. Picture turns such a tree into text, so that two
 * builds can be compared as strings. Parsing is tested apart from any world, by the JSON path that
 * a broken file reports.
 */
using System.Numerics;
using Vanguard.Engine.Core;
using Vanguard.Engine.Hosting;
using Vanguard.Engine.Physics;
using Vanguard.Engine.Rendering;
using Vanguard.Game.Board;
using Vanguard.Game.Campaign;
using Vanguard.Game.Combat;
using Vanguard.Game.Content;
using Vanguard.Game.Core;

namespace Vanguard.Game.Tests.Board;

public class BattleSceneryTests
{
    [Fact]
    public void The_pointer_ray_reaches_every_crystal_across_the_field_and_its_scenery()
    {
        using var kit = new BoardKit();
        BattleField.Build(kit.World, kit.Board);
        kit.Host.RunFrames(1);
        var camera = kit.World.MainCamera!;
        for (int i = 0; i < kit.Board.LinesCount; i++)
            for (int j = 0; j < kit.Board.ColumnsCount; j++)
            {
                var crystal = kit.Board.Cells[i, j]!;
                var screen = camera.WorldToScreenPoint(crystal.Position);
                var ray = camera.ScreenPointToRay(new Vector2(screen.X, screen.Y));
                // The mask sets every bit except the ignored layer's, so the ray passes through
                // anything on that layer. The first thing it does hit must be the crystal itself.
                Assert.True(kit.World.Physics.Raycast(ray, out var hit, ~(1 << GridManager1.IGNORE_BOARD_RAY_LAYER)), $"nothing under crystal ({i}, {j})");
                Assert.Same(crystal, hit.Collider!.SceneObject);
            }
    }

    /// <summary>
    /// Each access reads the content again, so a test that needs the file several times keeps one
    /// copy in a local.
    /// </summary>
    private static SceneryFile File => SceneryContent.Read(ContentFiles.Default(), SceneryContent.BATTLE_FILE);

    private static SceneObject BuildScenery(HeadlessHost host, int level, Races race, string scene = "scene1")
        => BattleScenery.Build(host.World, File, new BattleFieldLayout(), Vector3.Zero, null, scene, level, race);

    [Fact]
    public void Scenery_is_looks_only_off_the_board_ray_and_clear_of_the_play_area()
    {
        using var host = new HeadlessHost();
        var file = File;
        var root = BuildScenery(host, 0, Races.Greenskins);
        var all = new List<SceneObject>();
        root.Walk(all.Add);
        // The lower bound keeps the checks below from passing on a nearly empty tree.
        Assert.InRange(all.Count, 50, SceneryContent.MAX_PROPS * 2 + file.Pieces.Count + 1);
        Assert.All(all, o => Assert.Equal(GridManager1.IGNORE_BOARD_RAY_LAYER, o.Layer));
        Assert.Empty(all.SelectMany(o => o.Components).OfType<Collider>());
        var props = all.Where(o => o.Name is "Tree" or "Pine" or "Rock" or "Bush").ToList();
        Assert.NotEmpty(props);
        Assert.All(props, p => Assert.DoesNotContain(file.KeepOut, a => a.Contains(p.Transform.Position.X, p.Transform.Position.Z)));
        var road = BattleScenery.RoadOf(file.Road!, new BattleFieldLayout());
        // The limit is half the width: for a road 4 units wide a prop's position must be more than
        // 2 units away.
        Assert.All(props, p => Assert.True(road.DistanceTo(new Vector2(p.Transform.Position.X, p.Transform.Position.Z)) > road.Width / 2, $"{p.Name} on the road"));
    }

    /// What a build shows, as text: every look's place, size and colour, and the vertex count and a
    /// checksum of each recipe it makes.
    private static string Picture(SceneObject root)
    {
        var lines = new List<string>();
        root.Walk(o =>
        {
            // An object without a MeshLook adds no line. The return ends only this visit, and the
            // walk goes on.
            if (o.GetComponent<MeshLook>() is not { } look) return;
            var line = $"{o.Name} {o.Transform.Position} {o.Transform.LocalRotation} {look.Size} {look.Color}";
            if (look.Recipe is { } r)
            {
                var g = r.Build();
                double sum = 0;
                // The unequal weights tell the axes apart: a vertex at (1, 0, 0) adds 0.7 and one
                // at (0, 1, 0) adds 1.3. Of the colour only red counts, and vertex order makes no
                // difference beyond rounding.
                for (int i = 0; i < g.VertexCount; i++) sum += g.Positions[i].X * 0.7 + g.Positions[i].Y * 1.3 + g.Positions[i].Z + g.Colors[i].R * 0.01;
                line += $" {g.VertexCount} {sum:F3}";
            }
            lines.Add(line);
        });
        return string.Join("\n", lines);
    }

    [Theory]
    [InlineData(0, Races.Greenskins, "scene1")]
    [InlineData(8, Races.Unholy, "scene2")]
    [InlineData(12, Races.Human, "scene3")]
    public void A_level_always_gets_the_same_scenery_and_the_next_level_another(int level, Races race, string scene)
    {
        // Equal pictures from worlds seeded 1 and 99 show that the scenery does not depend on the
        // world's seed.
        using var a = new HeadlessHost(new WorldOptions { Seed = 1 });
        using var b = new HeadlessHost(new WorldOptions { Seed = 99 });
        using var c = new HeadlessHost();
        var first = Picture(BuildScenery(a, level, race, scene));
        Assert.Equal(first, Picture(BuildScenery(b, level, race, scene)));
        // Race and scene stay the same here, so level 8, for example, is compared with level 9.
        Assert.NotEqual(first, Picture(BuildScenery(c, level + 1, race, scene)));
    }

    [Fact]
    public void Each_race_brings_its_own_camp_and_each_scene_its_own_sky()
    {
        using var host = new HeadlessHost();
        // The sky is read back from the main camera's background, so the camera must exist before
        // the builds.
        host.World.MainCamera = host.World.CreateObject("Main Camera").AddComponent<Camera>();
        var file = File;
        // Level 3 and the default scene are held fixed, so only the race can make a difference.
        // Taking the Props child of the root just returned leaves out what earlier calls built in
        // the same world.
        string Props(Races race) => Picture(BuildScenery(host, 3, race).Children.First(o => o.Name == "Props"));
        Assert.Equal(3, new[] { Props(Races.Greenskins), Props(Races.Unholy), Props(Races.Human) }.Distinct().Count());
        foreach (var (scene, palette) in file.Scenes)
        {
            BuildScenery(host, 0, Races.Human, scene);
            Color.TryParseHtml(palette.Sky, out var sky);
            Assert.Equal(sky, host.World.MainCamera!.Background);
        }
    }

    /// <summary>
    /// Two entries of 400 add up to 800 props, a fault of the sum, so the path is the root and not
    /// either entry. An area of 1000 by 1000 with a cell of 1 would need a million cells, and the
    /// path names the cell size.
    /// </summary>
    [Theory]
    [InlineData("""{ "scatter": [ { "kind": "Castle", "count": 1 } ] }""", "$.scatter[0].kind")]
    [InlineData("""{ "scatter": [ { "kind": "Tree", "count": 400, "area": { "min": [0, 0], "max": [9, 9] } }, { "kind": "Rock", "count": 400, "area": { "min": [0, 0], "max": [9, 9] } } ] }""", "$")]
    [InlineData("""{ "pieces": [ { "shape": "Box", "size": [1, 1] } ] }""", "$.pieces[0].size")]
    [InlineData("""{ "races": { "Elves": { "props": [] } } }""", "$.races.Elves")]
    [InlineData("""{ "races": { "Human": { "props": [ { "kind": "Castle", "count": 1, "area": { "min": [0, 0], "max": [1, 1] } } ] } } }""", "$.races.Human.props[0].kind")]
    [InlineData("""{ "terrain": { "area": { "min": [0, 0], "max": [1000, 1000] }, "cell": 1, "field": [ { "min": [0, 0], "max": [1, 1] } ] } }""", "$.terrain.cell")]
    public void A_broken_scenery_file_names_the_place(string json, string path)
    {
        var e = Assert.Throws<ContentException>(() => SceneryContent.Parse("battle-scenery.json", json));
        Assert.Equal(path, e.JsonPath);
    }
}

public class MapSceneryTests
{
    [Fact]
    public void Map_props_keep_clear_of_every_level_point_and_catch_no_ray()
    {
        using var host = new HeadlessHost();
        var content = CampaignContent.Load(ContentFiles.Default());
        var root = MapScenery.Build(host.World, content)!;
        var props = new List<SceneObject>();
        root.Walk(props.Add);
        Assert.Empty(props.SelectMany(o => o.Components).OfType<Collider>());
        var standing = props.Where(p => p.Name is "Trunk" or "Rock" or "Bush").ToList();
        foreach (var point in content.PointsInOrder)
        {
            var at = CampaignContent.ToVector(point.Position);
            // Distance is measured on the ground plane, ignoring height. The comparison is strict,
            // so a prop exactly PATH_CLEARANCE away is accepted.
            Assert.DoesNotContain(standing,
                p => Vector2.Distance(new Vector2(p.Transform.Position.X, p.Transform.Position.Z), new Vector2(at.X, at.Z)) < MapScenery.PATH_CLEARANCE);
        }
        // Nor does any stand in a pond or on its shore.
        var file = SceneryContent.Read(ContentFiles.Default(), SceneryContent.MAP_FILE);
        // With no waters in the file, the check below would pass without testing a single pond.
        Assert.NotEmpty(file.Waters);
        var ground = new MapGround(file.Ground!, file.Waters, file.Crops, null);
        Assert.DoesNotContain(standing, p => ground.Occupied(p.Transform.Position.X, p.Transform.Position.Z, 0));
    }
}
