using System.Numerics;
using Vanguard.Engine.Core;
using Vanguard.Engine.Scenes;

namespace Vanguard.Game.Combat;

/// Flies to each of its targets in turn, hitting each with the same damage, and goes after the last.
/// The chain shell and the circling melee strike differ only in how they fly and what a hit leaves.
public abstract class TargetChain : Behaviour
{
    public static readonly Vector3 Lift = new(0, 1.0f, 0);

    public Queue<UnitInfo>? _targets;
    public UnitInfo? _owner;
    public int _damage;
    public UnitInfo? _target;

    protected abstract float FlightSpeed { get; }
    protected abstract bool TurnsInFlight { get; }

    /// Called after a target took its damage, at the point aimed at.
    protected virtual void OnHit(Vector3 aim) { }

    // The queue a kept copy fills again in its next life.
    [KeptOnReuse] private Queue<UnitInfo>? _spareTargets;

    public void SetTarget(List<UnitInfo> unitInfos, int damage, UnitInfo? owner)
    {
        _spareTargets ??= new Queue<UnitInfo>(unitInfos.Count);
        _spareTargets.Clear();
        foreach (var unit in unitInfos) _spareTargets.Enqueue(unit);
        _targets = _spareTargets;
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
                AttackMotion.StepTowards(Transform, aim, FlightSpeed * Time.DeltaTime, turn: TurnsInFlight);
                return;
            }
            _target.TakeDamage(_damage);
            OnHit(aim);
            _target = null;
            return;
        }
        if (_targets is null) return;
        if (_targets.Count > 0) _target = _targets.Dequeue();
        if (_target is null) World.Destroy(SceneObject);
    }
}
