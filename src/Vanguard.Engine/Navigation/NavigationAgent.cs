/*
 * Walks an object straight across the ground, with no search for a way round obstacles. Setting a
 * destination arms the agent; each Update then moves it by one frame's step, records the velocity
 * and turns it, and ResetPath disarms it. Arriving does not clear the destination, so HasPath
 * stays true and an agent pushed away walks back.
 */
using System.Numerics;
using Vanguard.Engine.Core;

namespace Vanguard.Engine.Navigation;

/// Moves its object straight over the ground plane towards a destination, stopping within the
/// stopping distance. Turns to face where it walks.
public sealed class NavigationAgent : Behaviour
{
    public float Speed = 3.5f;
    public float StoppingDistance;
    /// Degrees per second; 0 turns at once.
    public float AngularSpeed = 720f;
    public bool UpdateRotation = true;
    public bool IsStopped;

    private Vector3 _destination;
    private bool _hasDestination;

    public Vector3 Destination
    {
        get => _destination;
        set
        {
            _destination = value;
            _hasDestination = true;
        }
    }

    public bool HasPath => _hasDestination;
    public Vector3 Velocity { get; private set; }

    /// Ground distance left to the destination (0 without one).
    public float RemainingDistance
    {
        get
        {
            if (!_hasDestination) return 0f;
            var d = _destination - Transform.Position;
            return MathF.Sqrt(d.X * d.X + d.Z * d.Z);
        }
    }

    public void SetDestination(Vector3 destination) => Destination = destination;

    public void ResetPath()
    {
        _hasDestination = false;
        Velocity = Vector3.Zero;
    }

    /// Places the agent at once.
    public void Warp(Vector3 position)
    {
        Transform.Position = position;
        Velocity = Vector3.Zero;
    }

    protected internal override void OnDisable() => Velocity = Vector3.Zero;

    protected internal override void Update()
    {
        if (!_hasDestination || IsStopped)
        {
            Velocity = Vector3.Zero;
            return;
        }
        float dt = Time.DeltaTime;
        var pos = Transform.Position;
        // Height is left out, so the object keeps its own Y and arrives once X and Z are close
        // enough, however far above or below the destination lies.
        var to = new Vector3(_destination.X - pos.X, 0, _destination.Z - pos.Z);
        float dist = to.Length();
        if (dist <= StoppingDistance || dist < 1e-5f || dt <= 0)
        {
            Velocity = Vector3.Zero;
            return;
        }
        var dir = to / dist;
        // The cap stops the agent at the edge of the stopping distance instead of overshooting: at
        // speed 3.5 with dt 0.1, 0.5 away and stopping at 0.3, it moves 0.2 and not 0.35.
        float step = MathF.Min(Speed * dt, dist - StoppingDistance);
        if (step < 0) step = 0;
        Transform.Position = pos + dir * step;
        // Full speed, even when the cap shortened this step.
        Velocity = dir * Speed;
        if (UpdateRotation)
        {
            var target = Rotations.LookRotation(dir, Vector3.UnitY);
            Transform.Rotation = AngularSpeed <= 0 ? target : Rotations.RotateTowards(Transform.Rotation, target, AngularSpeed * dt);
        }
    }
}
