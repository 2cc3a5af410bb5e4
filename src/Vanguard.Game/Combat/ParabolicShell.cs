/*
 * Bends the homing flight into an arc. SetTarget computes waypoints once from the launch and
 * target positions, and Move heads for the first one left, dropping it on arrival. With none left
 * it aims at the target's current position, where the hit lands.
 */
using System.Numerics;
using Vanguard.Engine.Core;
using Vanguard.Engine.Scenes;
using Vanguard.Game.Core;

namespace Vanguard.Game.Combat;

/// Arcing projectile: far shots pass three raised waypoints fixed at launch; the last leg follows the target.
public partial class ParabolicShell : Shell
{
    public const float ARC_MIN_DISTANCE = 5.0f;

    public List<Vector3>? _intermediatePoints;

    public override void SetTarget(UnitInfo? unitInfo, int damage)
    {
        base.SetTarget(unitInfo, damage);
        if (unitInfo is null) return;
        var start = Transform.Position;
        var end = unitInfo.Transform.Position;
        if (Vector3.Distance(start, end + Lift) <= ARC_MIN_DISTANCE) return;
        // Waypoints sit at quarter steps: from (0, 0, 0) to (8, 0, 0) they are at x 2, 4 and 6,
        // with heights 1.3, 2.0 and 1.3, to which Move adds Lift.
        var d = (end - start) * 0.25f;
        _spareWaypoints ??= new List<Vector3>(3);
        _spareWaypoints.Clear();
        _spareWaypoints.Add(start + d + new Vector3(0, 1.3f, 0));
        _spareWaypoints.Add(start + 2 * d + new Vector3(0, 2.0f, 0));
        _spareWaypoints.Add(start + 3 * d + new Vector3(0, 1.3f, 0));
        _intermediatePoints = _spareWaypoints;
    }

    // The list a kept copy fills again in its next life.
    [KeptOnReuse] private List<Vector3>? _spareWaypoints;

    public override void Move()
    {
        if (_target is null) return;
        var targetAt = _target.Transform.Position;
        var aimBase = _intermediatePoints is { Count: > 0 } points ? points[0] : targetAt;
        var aim = aimBase + Lift;
        if (Vector3.Distance(Transform.Position, aim) > ARRIVAL_DISTANCE)
        {
            StepTowards(aim, turn: true);
            return;
        }
        // Tells the last leg from a waypoint: with the list empty, aimBase is the target's own
        // position.
        if (Points.AreEqual(aimBase, targetAt))
        {
            _target.TakeDamage(_damage);
            World.Destroy(SceneObject);
            return;
        }
        _intermediatePoints?.Remove(aimBase);
    }
}
