using System.Numerics;
using Vanguard.Engine.Core;
using Vanguard.Engine.Rendering;
using Vanguard.Game.Board;
using Vanguard.Game.Content;
using Vanguard.Game.Scenery;

namespace Vanguard.Game.Campaign;

/// The campaign map's backdrop: a dirt path from point to point in level order, and the props of
/// content/map-scenery.json kept off the path so no label or point is hidden.
public static class MapScenery
{
    public const float PATH_WIDTH = 0.55f;
    /// Props keep this far from the path's middle.
    public const float PATH_CLEARANCE = 1.4f;
    private const float PATH_Y = -0.035f;
    private static readonly Color PathLook = new(190, 160, 110);

    public static SceneObject? Build(World world, CampaignContent content, ContentFiles? files = null)
    {
        var points = content.PointsInOrder.Select(p => CampaignContent.ToVector(p.Position)).ToList();
        var path = new SceneObject("Map path") { Layer = GridManager1.IGNORE_BOARD_RAY_LAYER };
        for (int i = 0; i + 1 < points.Count; i++)
        {
            var a = points[i];
            var b = points[i + 1];
            var leg = b - a;
            float length = new Vector2(leg.X, leg.Z).Length();
            if (length < 1e-3f) continue;
            var o = path.AddChild($"Path{i}");
            o.Layer = GridManager1.IGNORE_BOARD_RAY_LAYER;
            o.Transform.LocalPosition = new Vector3((a.X + b.X) / 2, PATH_Y, (a.Z + b.Z) / 2);
            o.Transform.LocalRotation = Rotations.Yaw(MathF.Atan2(leg.X, leg.Z) * 180f / MathF.PI);
            var look = o.AddComponent<MeshLook>();
            look.Shape = ShapeKind.Plane;
            look.Color = PathLook;
            look.Size = new Vector3(PATH_WIDTH, 1, length + PATH_WIDTH);
        }
        world.Spawn(path);

        return SceneryBuilder.Build(world, SceneryContent.MAP_FILE, Vector3.Zero, (x, z) => NearPath(points, x, z), files);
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
            float t = Math.Clamp(Vector2.Dot(p - a, ab) / MathF.Max(ab.LengthSquared(), 1e-6f), 0, 1);
            if (Vector2.Distance(a + ab * t, p) < PATH_CLEARANCE) return true;
        }
        return false;
    }
}
