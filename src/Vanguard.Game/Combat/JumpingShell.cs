using System.Numerics;
using Vanguard.Engine;

namespace Vanguard.Game;

/// Chain: visits its targets in order, hitting each with the same damage, and goes after the last.
public partial class JumpingShell : Behaviour
{
    public static readonly Vector3 Lift = new(0, 1.0f, 0);

    public Queue<UnitInfo>? _targets;
    public UnitInfo? _owner;
    public int _damage;
    public float Speed = 20f;
    public UnitInfo? _target;

    public void SetTarget(List<UnitInfo> unitInfos, int damage, UnitInfo? owner)
    {
        _targets = new Queue<UnitInfo>(unitInfos);
        _owner = owner;
        _damage = damage;
        _target = _targets.Count > 0 ? _targets.Dequeue() : null;
    }

    protected override void Update()
    {
        if (_target is not null)
        {
            var aim = _target.Transform.Position + Lift;
            if (Vector3.Distance(Transform.Position, aim) > 0)
            {
                AttackMotion.StepTowards(Transform, aim, Speed * Time.DeltaTime, turn: true);
                return;
            }
            _target.TakeDamage(_damage);
            _target = null;
            return;
        }
        if (_targets is null) return;
        if (_targets.Count > 0) _target = _targets.Dequeue();
        if (_target is null) World.Destroy(SceneObject);
    }
}
