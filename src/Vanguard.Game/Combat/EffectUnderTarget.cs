/*
 * Runs a delayed hit as a two-step routine. SetTarget stores the target and damage and starts
 * StrikeRoutine; its first step waits out the delay, its second shows the effect, deals the damage
 * and destroys the strike's own object. The target's position is read only in the second step, so
 * the effect appears where the target stands by then.
 */
using System.Numerics;
using Vanguard.Engine.Core;
using Vanguard.Engine.Routines;
using Vanguard.Engine.Scenes;

namespace Vanguard.Game.Combat;

/// Delayed strike: after a delay, an effect shows under the target wherever it stands, and it is hit.
public partial class EffectUnderTarget : Behaviour
{
    public UnitInfo? _target;
    public int _damage;
    public float _effectSecondsDelay;
    public SceneObject? _effectPrefab;
    public float _secondsToDestroyEffect = 3f;

    // The strike's body and its wait, rewound for each life of a kept copy.
    [KeptOnReuse] private StrikeRoutine? _routine;
    [KeptOnReuse] private WaitSeconds? _wait;

    public void SetTarget(UnitInfo? unitInfo, int damage)
    {
        _target = unitInfo;
        _damage = damage;
        // Rewound throws while a run is going, so a body still in use, or one owned by another
        // behaviour, is replaced.
        if (_routine?.IsFreeFor(this) != true) _routine = new StrikeRoutine(this);
        StartRoutine(_routine.Rewound());
    }

    private sealed class StrikeRoutine(EffectUnderTarget strike) : ReusableRoutine(strike)
    {
        protected override bool Step(int step, out object? wait)
        {
            wait = null;
            var target = strike._target;
            if (step == 0)
            {
                if (target is null)
                {
                    strike.World.Destroy(strike.SceneObject);
                    return false;
                }
                // The wait is rebuilt only when the delay has changed, so repeated strikes with
                // one delay share it.
                if (strike._wait is null || strike._wait.Seconds != strike._effectSecondsDelay) strike._wait = Wait.Seconds(strike._effectSecondsDelay);
                wait = strike._wait;
                return true;
            }
            if (strike._effectPrefab is not null)
                strike.World.Destroy(strike.World.Instantiate(strike._effectPrefab, target!.Transform.Position, Quaternion.Identity), strike._secondsToDestroyEffect);
            target!.TakeDamage(strike._damage);
            strike.World.Destroy(strike.SceneObject);
            return false;
        }
    }
}
