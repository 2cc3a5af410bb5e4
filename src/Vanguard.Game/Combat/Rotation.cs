/*
 * Turns its object by per-axis speeds in degrees per second and, if asked, swings its scale
 * between minimum and maximum.
 */
using System.Numerics;
using Vanguard.Engine.Core;

namespace Vanguard.Game.Combat;

/// Spinning marker that also pulses in size.
public partial class Rotation : Behaviour
{
    public float XSpeed;
    public float YSpeed;
    public float ZSpeed = 30f;
    public bool _needsChangeSize = true;
    public float minimum = 0.8f;
    public float maximum = 1.0f;

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        Transform.LocalRotation *= Rotations.Euler(XSpeed * dt, YSpeed * dt, ZSpeed * dt);
        if (!_needsChangeSize) return;
        // With 0.8 and 1.0 the length is 0.2, so at half speed one full pulse takes 0.8 seconds.
        float s = minimum + PingPong(Time.TimeSinceStart * 0.5f, maximum - minimum);
        Transform.LocalScale = new Vector3(s, s, 0);
    }

    /// Rises from 0 to length and falls back, period 2 × length.
    public static float PingPong(float t, float length)
    {
        if (length <= 0) return 0;
        float m = t % (2 * length);
        // The remainder keeps the sign of t, so a negative one is shifted into the period.
        if (m < 0) m += 2 * length;
        return length - MathF.Abs(m - length);
    }
}
