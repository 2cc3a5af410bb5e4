using System.Numerics;
using Vanguard.Engine.Core;

namespace Vanguard.Engine.Rendering;

/// A spray of small glowing bits from the object's position. Purely cosmetic: the renderer animates it
/// from the time it was first drawn, with its own random pattern, so it never touches the play's random source.
public sealed class ParticleBurst : Component
{
    public Color Color = new(255, 200, 80);
    /// Colour at the end of a particle's life (fades towards it).
    public Color EndColor = new(255, 80, 40, 0);
    public int Count = 24;
    /// Start speed in world units per second.
    public float Speed = 3f;
    /// Seconds a particle lives.
    public float Lifetime = 0.8f;
    /// Edge length of one particle in world units.
    public float Size = 0.15f;
    public float Gravity = 6f;
    /// 0 sprays in every direction, 1 only upwards.
    public float Upwards = 0.5f;
    /// Starts again when the last particle is gone.
    public bool Loop;
    /// Pattern of the spray; copies of a template look alike unless given another.
    public int Seed = 1;

    /// Game time of the first drawn frame; set by the renderer.
    public double StartTime = double.NaN;

    public Vector3 Offset;
}

/// A fading streak behind a moving object (projectiles), pointing against its facing.
public sealed class TrailLook : Component
{
    public Color Color = new(255, 230, 160, 200);
    public float Length = 1.2f;
    public float Width = 0.12f;
}
