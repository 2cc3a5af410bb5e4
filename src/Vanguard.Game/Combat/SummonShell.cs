/*
 * Calls in units after a delay, then destroys its own object. SetTargetAndOwner starts the
 * routine, which fixes the place and number of units before waiting, then creates each unit,
 * enrols it on the owner's side and sends it at the target if that is still alive.
 */
using System.Collections;
using System.Numerics;
using Vanguard.Engine.Core;
using Vanguard.Engine.Routines;

namespace Vanguard.Game.Combat;

/// Summon: a quarter of the way from the owner to its target, calls as many units as the owner has targets.
public partial class SummonShell : Behaviour
{
    public const float EFFECT_SECONDS = 3f;

    public UnitInfo? _target;
    public UnitInfo? _owner;
    public float _secondsDelayToInstantiate;
    public UnitInfo? _unitPrefab;
    public SceneObject? _effectPrefab;

    public void SetTargetAndOwner(UnitInfo? unitInfo, UnitInfo? owner)
    {
        _target = unitInfo;
        _owner = owner;
        StartRoutine(WaitAndSummon());
    }

    private IEnumerator WaitAndSummon()
    {
        var target = _target;
        var owner = _owner;
        if (target is null || owner is null)
        {
            World.Destroy(SceneObject);
            yield break;
        }
        var ownerAt = owner.Transform.Position;
        // Taken before the wait, so later movement of owner or target does not shift it: an owner
        // at x 0 and a target at x 8 give x 2.
        var point = ownerAt + (target.Transform.Position - ownerAt) * 0.25f;
        int count = owner.AttackTargetsCountByLevel(owner.Level);
        yield return Wait.Seconds(_secondsDelayToInstantiate);

        if (_unitPrefab is not null)
        {
            if (_effectPrefab is not null)
                World.Destroy(World.Instantiate(_effectPrefab, point, Rotations.Euler(-90f, 0, 0)), EFFECT_SECONDS);
            var facing = owner.IsUnit ? Rotations.Yaw(180f) : Quaternion.Identity;
            for (int i = 0; i < count; i++)
            {
                var unit = World.Instantiate(_unitPrefab, point, facing);
                unit.SetOwnerLevel(owner.OwnerLevel);
                unit.MaxHeal();
                var scale = unit.Transform.LocalScale;
                // Shrunk to a tenth; SetNormalScale hands over the full size, towards which the
                // unit's own Update grows it.
                unit.Transform.LocalScale = scale * 0.1f;
                unit.SetNormalScale(scale);
                if (owner.IsUnit)
                {
                    // A player unit needs its board set and a place in the board's Units, the list
                    // that SideOf and enemy target searches read.
                    unit.GridManager1 = owner.GridManager1;
                    owner.GridManager1!.Units.Add(unit);
                    // Its place when its target is gone: where it was called up, never the zero
                    // point, which is the board's corner cell.
                    unit.Position = owner.GridManager1.IsOverBoard(point) ? owner.GridManager1.ReserveUnitPoint : point;
                }
                else if (owner.IsEnemy) owner.SpawnEnemies!.SetNewEnemy(unit);
                // Comes after enrolment because SetNewEnemy sends an enemy to the end point, and
                // this call then redirects it to the target.
                if (target.IsAlive) unit.SetTarget(target, needsAnimate: true);
            }
        }
        World.Destroy(SceneObject);
    }
}
