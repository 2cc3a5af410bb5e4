using System.Collections;
using System.Numerics;
using Vanguard.Engine.Core;
using Vanguard.Engine.Routines;

namespace Vanguard.Game.Combat;

/// Delayed strike: after a delay, an effect shows under the target wherever it stands, and it is hit.
public partial class EffectUnderTarget : Behaviour
{
    public UnitInfo? _target;
    public int _damage;
    public float _effectSecondsDelay;
    public SceneObject? _effectPrefab;
    public float _secondsToDestroyEffect = 3f;

    public void SetTarget(UnitInfo? unitInfo, int damage)
    {
        _target = unitInfo;
        _damage = damage;
        StartRoutine(WaitAndStrike());
    }

    private IEnumerator WaitAndStrike()
    {
        if (_target is null)
        {
            World.Destroy(SceneObject);
            yield break;
        }
        yield return Wait.Seconds(_effectSecondsDelay);
        if (_effectPrefab is not null)
            World.Destroy(World.Instantiate(_effectPrefab, _target.Transform.Position, Quaternion.Identity), _secondsToDestroyEffect);
        _target.TakeDamage(_damage);
        World.Destroy(SceneObject);
    }
}
