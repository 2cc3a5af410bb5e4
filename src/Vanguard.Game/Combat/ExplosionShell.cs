/*
 * Overrides the base flight with one that ends exactly on the lifted aim point, then deals full
 * damage to the target and a percentage of it to the other live units of its side in range.
 */
using System.Numerics;
using Vanguard.Engine.Core;

namespace Vanguard.Game.Combat;

/// Exploding projectile: hits its target, then splashes the target's own side around it.
public partial class ExplosionShell : Shell
{
    public static readonly Vector3 ExplosionLift = new(0, 0.7f, 0);

    public float _range = 3f;
    public int _rangeDamagePercents = 50;
    public SceneObject? _effectPrefab;
    public float _secondsToDestroyEffect = 3f;

    protected override void Update()
    {
        var target = _target;
        if (target is null) return;
        var aim = target.Transform.Position + ExplosionLift;
        // Exact arrival can be tested because StepTowards assigns the aim itself on its last step;
        // the hit comes on a later update that finds the target still there.
        if (Vector3.Distance(Transform.Position, aim) > 0)
        {
            StepTowards(aim, turn: true);
            return;
        }
        target.TakeDamage(_damage);
        if (_effectPrefab is not null)
            World.Destroy(World.Instantiate(_effectPrefab, aim, Quaternion.Identity), _secondsToDestroyEffect);

        // Integer division drops the fraction: 25 damage at 50 percent splashes 12.
        int splash = _damage * _rangeDamagePercents / 100;
        var centre = target.Transform.Position;
        var side = UnitInfo.SideOf(target);
        for (int i = 0; i < side.Count; i++)
        {
            var u = side[i];
            if (u == target || !u.Exists() || !u.IsAlive) continue;
            if (Vector3.Distance(centre, u.Transform.Position) <= _range) u.TakeDamage(splash);
        }
        World.Destroy(SceneObject);
    }
}
