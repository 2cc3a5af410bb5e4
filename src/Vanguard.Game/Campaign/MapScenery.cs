using Vanguard.Engine.Platform;
using System.Numerics;
using Vanguard.Engine.Core;
using Vanguard.Engine.Rendering;
using Vanguard.Game.Board;
using Vanguard.Game.Content;
using Vanguard.Game.Scenery;

namespace Vanguard.Game.Campaign;

/// The campaign map's backdrop: the ground with its waters and fields, a dirt path from point to
/// point in level order, and the props of content/map-scenery.json kept off the path, the waters
/// and the fields, so no label or point is hidden.
public static class MapScenery
{
    /// Props keep this far from the path's middle.
    public const float PATH_CLEARANCE = 1.4f;
    private const float PROP_CLEARANCE = 0.35f;

    /// Builds the backdrop; the plain ground is hidden once the file's own ground stands in for it.
    /// A missing or broken file is logged and leaves the plain ground and the props out.
    public static SceneObject? Build(World world, CampaignContent content, MeshLook? plainGround = null, ContentFiles? files = null)
    {
        var points = content.PointsInOrder.Select(p => CampaignContent.ToVector(p.Position)).ToList();
        SceneryFile file;
        try { file = SceneryContent.Read(files ?? ContentFiles.Default(), SceneryContent.MAP_FILE); }
        catch (ContentException e)
        {
            world.Log.Warning(e.Message);
            return null;
        }
        var path = points.Count >= 2 ? new RoadLine(points.Select(p => new Vector2(p.X, p.Z)).ToList(), MapGround.PATH_WIDTH, 0) : null;
        var ground = file.Ground is { } look ? new MapGround(look, file.Waters, file.Crops, path) : null;
        if (ground is not null)
        {
            var o = new SceneObject("Map ground") { Layer = GridManager1.IGNORE_BOARD_RAY_LAYER };
            var mesh = o.AddComponent<MeshLook>();
            mesh.Recipe = ground.Build();
            mesh.Gloss = 0;
            var water = o.AddChild("Water");
            water.Layer = GridManager1.IGNORE_BOARD_RAY_LAYER;
            var surface = water.AddComponent<MeshLook>();
            surface.Recipe = ground.BuildWater();
            // Still water catches the light.
            surface.Gloss = 2.2f;
            world.Spawn(o);
            if (plainGround is not null) plainGround.Visible = false;
        }
        return SceneryBuilder.Build(world, file, Vector3.Zero,
            (x, z) => NearPath(points, x, z) || ground is not null && ground.Occupied(x, z, PROP_CLEARANCE));
    }

    private static bool NearPath(List<Vector3> points, float x, float z)
    {
        var p = new Vector2(x, z);
        for (int i = 0; i < points.Count; i++)
        {
            var a = new Vector2(points[i].X, points[i].Z);
            if (Vector2.Distance(a, p) < PATH_CLEARANCE) return true;
            if (i + 1 == points.Count) break;
            var b = new Vector2(points[i + 1].X, points[i + 1].Z);
            var ab = b - a;
            // Position of the nearest spot along the leg, clamped to its ends; the floor avoids
            // dividing by zero. From (0,0) to (4,0), (2,1) gives 8/16 = 0.5, a distance of 1, so
            // it is too near.
            float t = Math.Clamp(Vector2.Dot(p - a, ab) / MathF.Max(ab.LengthSquared(), 1e-6f), 0, 1);
            if (Vector2.Distance(a + ab * t, p) < PATH_CLEARANCE) return true;
        }
        return false;
    }
}
