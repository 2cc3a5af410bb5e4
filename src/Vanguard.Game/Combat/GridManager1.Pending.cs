using System.Numerics;

namespace Vanguard.Game;

// Stand-in until the battle-point choice of the combat side lands.
public partial class GridManager1
{
    public Vector3 GetFreeUnitPoint(UnitInfo? unit) => Vector3.Zero;
}
