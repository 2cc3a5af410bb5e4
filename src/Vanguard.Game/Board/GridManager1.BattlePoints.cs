using System.Numerics;
using Vanguard.Engine.Core;
using Vanguard.Game.Combat;
using Vanguard.Game.Core;

namespace Vanguard.Game.Board;

// Hands out battle points to new player units: ranged from the front of a list, melee from its back.
public partial class GridManager1
{
    /// How far round its cells the board counts as the board for a unit standing there: about a
    /// unit's girth, so a unit at the edge does not overlap the outer crystals.
    public const float BOARD_CLEARANCE = 0.6f;

    /// The battle point of a new unit; with both lists taken, the middle of the battle lines. Our board
    /// stands at the scene's origin, so the zero point would be the corner crystal's cell, and a unit
    /// sent there would stand on the board.
    public Vector3 GetFreeUnitPoint(UnitInfo? unit)
    {
        var point = PickFreePoint(UnitPoints, unit);
        if (Points.AreEqual(point, Vector3.Zero)) point = PickFreePoint(UnitPoints2, unit);
        return Points.AreEqual(point, Vector3.Zero) ? ReserveUnitPoint : point;
    }

    /// Where units go when no battle point is free: the middle of the battle lines, off the board.
    public Vector3 ReserveUnitPoint => Transform.Position
        + new Vector3(-CellsDistance * (ColumnsCount - 1) / 2f, 0, -(UNIT_LINES_DISTANCE + CellsDistance * (UnitLinesCount - 1) / 2f));

    /// Whether a point of the ground lies over the board: its cells, half a cell round them and the
    /// clearance. Height plays no part.
    public bool IsOverBoard(Vector3 point)
    {
        var corner = Transform.Position + _offset;
        float reach = CellsDistance / 2f + BOARD_CLEARANCE;
        return point.X <= corner.X + reach && point.X >= corner.X - CellsDistance * (ColumnsCount - 1) - reach
            && point.Z <= corner.Z + reach && point.Z >= corner.Z - CellsDistance * (LinesCount - 1) - reach;
    }

    /// Top of the crystals and of the units, for what the camera must keep in view.
    public const float CRYSTAL_TOP = 0.9f;
    public const float BOARD_BOTTOM = -1.2f;
    public const float UNIT_TOP = 2.6f;

    /// How far the board's slab reaches past its outer cells, with a little room.
    public const float VIEW_RIM = 0.3f;

    /// The board with its rim, as the camera must see it.
    public Bounds ViewBounds
    {
        get
        {
            var corner = Transform.Position + _offset;
            float reach = CellsDistance / 2f + VIEW_RIM;
            return new Bounds(
                new Vector3(corner.X - CellsDistance * (ColumnsCount - 1) - reach, BOARD_BOTTOM, corner.Z - CellsDistance * (LinesCount - 1) - reach),
                new Vector3(corner.X + reach, CRYSTAL_TOP, corner.Z + reach));
        }
    }

    /// The battle lines and the field beyond them up to the given depth (world z), as wide as the board.
    public Bounds FieldViewBounds(float farZ)
    {
        var board = ViewBounds;
        // From the board's edge: the board has its own view.
        float nearZ = Transform.Position.Z - CellsDistance * (LinesCount - 0.5f) - VIEW_RIM;
        return new Bounds(new Vector3(board.Min.X, 0, MathF.Min(farZ, nearZ)), new Vector3(board.Max.X, UNIT_TOP, nearZ));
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
