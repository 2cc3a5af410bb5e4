using System.Numerics;
using Vanguard.Engine;

namespace Vanguard.Game;

/// Circling melee strike: sweeps from the attacker through its targets, leaving an effect at each hit.
public partial class AroundDamageShortRange : Behaviour
{
    public static readonly Vector3 Lift = new(0, 1.0f, 0);

    public Queue<UnitInfo>? _targets;
    public UnitInfo? _owner;
    public int _damage;
    public float Speed = 30f;
    public UnitInfo? _target;
    public SceneObject? _effectPrefab;
    public float _secondsToDestroyEffect = 3f;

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
                AttackMotion.StepTowards(Transform, aim, Speed * Time.DeltaTime, turn: false);
                return;
            }
            _target.TakeDamage(_damage);
            if (_effectPrefab is not null)
                World.Destroy(World.Instantiate(_effectPrefab, aim, Quaternion.Identity), _secondsToDestroyEffect);
            _target = null;
            return;
        }
        if (_targets is null) return;
        if (_targets.Count > 0) _target = _targets.Dequeue();
        if (_target is null) World.Destroy(SceneObject);
    }
}
