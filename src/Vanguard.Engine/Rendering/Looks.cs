using System.Numerics;

namespace Vanguard.Engine;

/// Shapes the renderer knows how to make in code.
public enum ShapeKind
{
    Box,
    Sphere,
    Cylinder,
    Cone,
    /// A crystal: Variant is the colour form, Detail the level form.
    Gem,
    /// A standing figure: Variant is the race, Detail the rank.
    Figure,
    Projectile,
    /// A flat disc on the ground (effects, markers).
    GroundDisc,
    Plane,
}

/// What a scene object looks like. The renderer draws every shown object that carries one.
/// Box, Sphere, Cylinder, Cone, Gem and Projectile are centred on the object and Size is their full
/// extent; a Figure stands on the object's origin and is Size.Y tall; GroundDisc and Plane lie flat
/// on the origin, Size.X by Size.Z. A projectile points along +z.
public sealed class MeshLook : Component
{
    public ShapeKind Shape = ShapeKind.Box;
    public Color Color = Color.White;
    public Vector3 Size = Vector3.One;
    public Vector3 Offset;
    public int Variant;
    public int Detail;
    /// Drawn unlit and bright (glows, effects).
    public bool Emissive;
    public bool Visible = true;
}
