using System.Numerics;
using Vanguard.Engine.Core;

namespace Vanguard.Game.Combat;

/// Circling melee strike: sweeps from the attacker through its targets, leaving an effect at each hit.
public partial class AroundDamageShortRange : TargetChain
{
    public float Speed = 30f;
    public SceneObject? _effectPrefab;
    public float _secondsToDestroyEffect = 3f;

    protected override float FlightSpeed => Speed;
    protected override bool TurnsInFlight => false;

    protected override void OnHit(Vector3 aim)
    {
        if (_effectPrefab is not null)
            World.Destroy(World.Instantiate(_effectPrefab, aim, Quaternion.Identity), _secondsToDestroyEffect);
    }
}
