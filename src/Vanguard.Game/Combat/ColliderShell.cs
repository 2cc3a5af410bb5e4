using System.Numerics;
using Vanguard.Engine.Core;
using Vanguard.Engine.Physics;

namespace Vanguard.Game.Combat;

/// Piercing projectile: hits every opponent its volume touches once, whether or not it is the target.
public partial class ColliderShell : Shell
{
    public static readonly Vector3 ColliderLift = new(0, 2.0f, 0);

    public HashSet<UnitInfo> _damaged = new();
    public bool NeedsDestroyOnTarget;

    // Room for a crowd at creation, so hits in flight allocate nothing.
    protected override void Awake() => _damaged.EnsureCapacity(16);

    public override void Move()
    {
        if (_target is null) return;
        var aim = _target.Transform.Position + ColliderLift;
        if (Vector3.Distance(Transform.Position, aim) > 0)
        {
            StepTowards(aim, turn: true);
            return;
        }
        if (NeedsDestroyOnTarget) World.Destroy(SceneObject);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var unit = other.GetComponent<UnitInfo>();
        if (!unit.Exists()) return;
        bool opponent = _isEnemy ? unit.IsUnit : unit.IsEnemy;
        if (!opponent || !_damaged.Add(unit)) return;
        unit.TakeDamage(_damage);
    }
}
