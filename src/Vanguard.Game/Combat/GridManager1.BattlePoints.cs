using System.Numerics;
using Vanguard.Engine;

namespace Vanguard.Game;

// Hands out battle points to new player units: ranged from the front of a list, melee from its back.
public partial class GridManager1
{
    public Vector3 GetFreeUnitPoint(UnitInfo? unit)
    {
        var point = PickFreePoint(UnitPoints, unit);
        return Points.AreEqual(point, Vector3.Zero) ? PickFreePoint(UnitPoints2, unit) : point;
    }

    private Vector3 PickFreePoint(List<Vector3> points, UnitInfo? unit)
    {
        if (unit is null) return Vector3.Zero;
        var free = new List<Vector3>(points);
        foreach (var u in Units)
        {
            if (!u.Exists() || !u.IsAlive) continue;
            int taken = free.IndexOf(u.Position);
            if (taken >= 0) free.RemoveAt(taken);
        }
        if (free.Count == 0) return Vector3.Zero;
        return unit.IsRanged ? free[0] : free[^1];
    }
}
