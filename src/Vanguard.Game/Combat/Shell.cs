/*
 * Moves a projectile towards its target each frame and, once close enough, deals the damage and
 * destroys the projectile. SetTarget supplies the target and damage, and until it has done so Move
 * does nothing. Derived shells replace Move or Update but share StepTowards, which scales Speed by
 * the frame time and leaves the movement to AttackMotion.
 */
using System.Numerics;
using Vanguard.Engine.Core;

namespace Vanguard.Game.Combat;

/// Homing projectile: flies to its target and hits it on arrival.
public partial class Shell : Behaviour
{
    public static readonly Vector3 Lift = new(0, 1.0f, 0);
    public const float ARRIVAL_DISTANCE = 0.1f;

    public UnitInfo? _target;
    public int _damage;
    public float Speed = 10f;
    public float LifeTimeSeconds;
    public UnitInfo? _owner;
    public bool _isEnemy;

    protected override void Start()
    {
        // Zero or less sets no time limit, leaving the hit to end the flight.
        if (LifeTimeSeconds > 0) World.Destroy(SceneObject, LifeTimeSeconds);
    }

    protected override void Update() => Move();

    public virtual void Move()
    {
        if (_target is null) return;
        // Read anew each frame, which is what makes the shell follow a moving target.
        var aim = _target.Transform.Position + Lift;
        if (Vector3.Distance(Transform.Position, aim) > ARRIVAL_DISTANCE)
        {
            StepTowards(aim, turn: true);
            return;
        }
        _target.TakeDamage(_damage);
        World.Destroy(SceneObject);
    }

    public virtual void SetTarget(UnitInfo? unitInfo, int damage)
    {
        _target = unitInfo;
        _damage = damage;
    }

    public void SetOwner(UnitInfo owner)
    {
        _owner = owner;
        _isEnemy = owner.IsEnemy;
    }

    /// One frame of flight towards a point, never beyond it.
    protected void StepTowards(Vector3 aim, bool turn) => AttackMotion.StepTowards(Transform, aim, Speed * Time.DeltaTime, turn);
}

/// The straight, non-overshooting step every moving attack object uses.
public static class AttackMotion
{
    public static void StepTowards(Transform transform, Vector3 aim, float maxStep, bool turn)
    {
        var pos = transform.Position;
        var to = aim - pos;
        float dist = to.Length();
        // Landing on the aim prevents overshoot: with maxStep 0.5, a distance of 0.3 ends on the
        // aim, while 2 covers a quarter of the way.
        transform.Position = dist <= maxStep || dist < 1e-6f ? aim : pos + to / dist * maxStep;
        // A near-zero distance gives no usable direction, so the rotation is then kept.
        if (turn && dist > 1e-6f) transform.Rotation = Rotations.LookRotation(to / dist, Vector3.UnitY);
    }
}
