/*
 * Holds the ray, hit and layer mask types and the two collision shapes, sphere and box. Each shape
 * gives a world-space bounding box for coarse tests and an exact ray test. UpdateBounds stores the
 * box in fields that go stale once the object moves, while Raycast reads the current transform and
 * does not need UpdateBounds first.
 */
using System.Numerics;
using Vanguard.Engine.Core;

namespace Vanguard.Engine.Physics;

public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

public struct RaycastHit
{
    public Collider Collider;
    public Vector3 Point;
    public float Distance;
    public SceneObject SceneObject => Collider.SceneObject;
}

/// Bit masks over object layers.
public static class LayerMask
{
    public const int Everything = ~0;
    public static int Of(params int[] layers)
    {
        int mask = 0;
        // Layers run from 0 to 31, as the shift uses only the low five bits: Of(0, 3) gives 9, and
        // layer 32 would wrap round to bit 0. No layers give an empty mask.
        foreach (var l in layers) mask |= 1 << l;
        return mask;
    }
}

/// A collision volume that follows its object. Triggers report bodies entering them.
public abstract class Collider : Component
{
    public bool IsTrigger = true;
    public bool Enabled = true;
    public Vector3 Center;

    internal int Id;
    internal int Slot = -1;
    internal Vector3 BoundsMin, BoundsMax;
    internal bool ActiveThisStep;

    public bool IsActive => Enabled && !IsDestroyed && SceneObject.IsLive && SceneObject.ActiveInHierarchy;

    internal abstract void UpdateBounds();
    internal abstract bool Raycast(in Ray ray, out float distance);

    internal override void ResetEngineState()
    {
        base.ResetEngineState();
        Id = 0;
        Slot = -1;
        ActiveThisStep = false;
    }
}

public sealed class SphereCollider : Collider
{
    public float Radius = 0.5f;

    public Vector3 WorldCenter => Transform.TransformPoint(Center);
    public float WorldRadius
    {
        get
        {
            var s = Transform.LossyScale;
            // The largest axis scale wins, so the shape stays a sphere under uneven scaling:
            // radius 0.5 with scale (1, 2, -3) gives 1.5.
            return Radius * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        }
    }

    internal override void UpdateBounds()
    {
        var c = WorldCenter;
        var r = new Vector3(WorldRadius);
        BoundsMin = c - r;
        BoundsMax = c + r;
    }

    internal override bool Raycast(in Ray ray, out float distance)
    {
        var c = WorldCenter;
        float r = WorldRadius;
        var oc = ray.Origin - c;
        // Solves the quadratic for a direction of length 1; another length gives wrong distances.
        // From 5 units away, aimed at the centre of a sphere of radius 1, b is -5, cc 24 and disc
        // 1, so t is 4.
        float b = Vector3.Dot(oc, ray.Direction);
        float cc = Vector3.Dot(oc, oc) - r * r;
        float disc = b * b - cc;
        distance = 0;
        if (disc < 0) return false;
        float sq = MathF.Sqrt(disc);
        float t = -b - sq;
        // A ray starting inside has its near crossing behind it, so the far one is reported.
        if (t < 0) t = -b + sq;
        if (t < 0) return false;
        distance = t;
        return true;
    }
}

/// A box in its object's space (rotated and scaled with it).
public sealed class BoxCollider : Collider
{
    public Vector3 Size = Vector3.One;

    /// From the world into the box's space, as of the last bounds update (false when flattened).
    internal Matrix4x4 WorldToLocal;
    internal bool Invertible;

    internal override void UpdateBounds()
    {
        var m = Transform.WorldMatrix;
        Invertible = Matrix4x4.Invert(m, out WorldToLocal);
        var half = Size * 0.5f;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            // The low three bits of i pick the side on X, Y and Z: 5 is +X, -Y, +Z. All eight
            // corners are needed, since rotation can make any of them the outermost.
            var corner = Center + new Vector3((i & 1) == 0 ? -half.X : half.X, (i & 2) == 0 ? -half.Y : half.Y, (i & 4) == 0 ? -half.Z : half.Z);
            var w = Vector3.Transform(corner, m);
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
        }
        BoundsMin = min;
        BoundsMax = max;
    }

    internal override bool Raycast(in Ray ray, out float distance)
    {
        distance = 0;
        if (!Matrix4x4.Invert(Transform.WorldMatrix, out var inv)) return false;
        var o = Vector3.Transform(ray.Origin, inv);
        // Left unnormalised, so that t means the same in both spaces.
        var d = Vector3.TransformNormal(ray.Direction, inv);
        var half = Size * 0.5f;
        var lo = Center - half;
        var hi = Center + half;
        // Starting tmin at 0 rejects boxes behind the origin and makes a ray that starts inside
        // report distance 0, unlike the sphere.
        float tmin = 0, tmax = float.MaxValue;
        for (int axis = 0; axis < 3; axis++)
        {
            float oa = axis == 0 ? o.X : axis == 1 ? o.Y : o.Z;
            float da = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            float la = axis == 0 ? lo.X : axis == 1 ? lo.Y : lo.Z;
            float ha = axis == 0 ? hi.X : axis == 1 ? hi.Y : hi.Z;
            // A ray parallel to this pair of faces never crosses them, so it misses unless it
            // already runs between them.
            if (MathF.Abs(da) < 1e-9f)
            {
                if (oa < la || oa > ha) return false;
                continue;
            }
            // Entry and exit for this axis, swapped when the ray runs backwards. From -3 along +1
            // to faces at -0.5 and 0.5 they are 2.5 and 3.5; the ray hits only if the intervals of
            // the axes overlap.
            float t1 = (la - oa) / da, t2 = (ha - oa) / da;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tmin = MathF.Max(tmin, t1);
            tmax = MathF.Min(tmax, t2);
            if (tmin > tmax) return false;
        }
        // Parameter t is shared between local and world space for an affine map; rescale to world length.
        var hitWorld = Vector3.Transform(o + d * tmin, Transform.WorldMatrix);
        distance = Vector3.Distance(ray.Origin, hitWorld);
        return true;
    }
}
