using System.Numerics;
using Vanguard.Engine;
using Vanguard.Game.Content;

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
                Assert.True(kit.World.Physics.Raycast(ray, out var hit, ~(1 << GridManager1.IGNORE_BOARD_RAY_LAYER)), $"nothing under crystal ({i}, {j})");
                Assert.Same(crystal, hit.Collider!.SceneObject);
            }
    }

    [Fact]
    public void Scenery_is_looks_only_off_the_board_ray_and_clear_of_the_play_area()
    {
        using var host = new HeadlessHost();
        var file = SceneryContent.Read(ContentFiles.Default(), SceneryContent.BATTLE_FILE);
        var root = Scenery.Build(host.World, file, Vector3.Zero);
        var all = new List<SceneObject>();
        root.Walk(all.Add);
        Assert.InRange(all.Count, 50, SceneryContent.MAX_PROPS * 2 + file.Pieces.Count + 1);
        Assert.All(all, o => Assert.Equal(GridManager1.IGNORE_BOARD_RAY_LAYER, o.Layer));
        Assert.Empty(all.SelectMany(o => o.Components).OfType<Collider>());
        var props = all.Where(o => o.Name is "Trunk" or "Rock" or "Bush").ToList();
        Assert.NotEmpty(props);
        Assert.All(props, p => Assert.DoesNotContain(file.KeepOut, a => a.Contains(p.Transform.Position.X, p.Transform.Position.Z)));
    }

    [Theory]
    [InlineData("""{ "scatter": [ { "kind": "Castle", "count": 1 } ] }""", "$.scatter[0].kind")]
    [InlineData("""{ "scatter": [ { "kind": "Tree", "count": 400, "area": { "min": [0, 0], "max": [9, 9] } }, { "kind": "Rock", "count": 400, "area": { "min": [0, 0], "max": [9, 9] } } ] }""", "$")]
    [InlineData("""{ "pieces": [ { "shape": "Box", "size": [1, 1] } ] }""", "$.pieces[0].size")]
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
        foreach (var point in content.PointsInOrder)
        {
            var at = CampaignContent.ToVector(point.Position);
            Assert.DoesNotContain(props.Where(p => p.Name is "Trunk" or "Rock" or "Bush"),
                p => Vector2.Distance(new Vector2(p.Transform.Position.X, p.Transform.Position.Z), new Vector2(at.X, at.Z)) < MapScenery.PATH_CLEARANCE);
        }
    }
}
