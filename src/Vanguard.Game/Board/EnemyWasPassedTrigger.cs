using Vanguard.Engine.Core;
using Vanguard.Engine.Physics;
using Vanguard.Game.Combat;

namespace Vanguard.Game.Board;

/// Where enemies break through: each live enemy that enters costs its stars, once per zone.
public partial class EnemyWasPassedTrigger : Behaviour
{
    public HashSet<UnitInfo> _wasPassed = new();

    protected override void OnTriggerEnter(Collider other)
    {
        var unit = other.GetComponent<UnitInfo>();
        if (!unit.Exists() || !unit.IsAlive || !unit.IsEnemy) return;
        if (!_wasPassed.Add(unit)) return;
        GridManager1.Instance?.OneEnemyWasPassed(unit.StarsForPassed);
    }
}
