/*
 * Places scene objects in a tree and turns between local and world space, with quaternion helpers
 * at the end. Only the local position, rotation and scale are stored as truth; the world setters
 * convert their value through the parent and write the local property. Each local setter marks
 * this node and its descendants stale, and the next read of a world position, rotation or matrix
 * rebuilds the cache, pulling stale ancestors up to date first. Matrices follow the row-vector
 * convention of System.Numerics, so a child's matrix stands left of its parent's.
 */
using System.Numerics;

namespace Vanguard.Engine.Core;

/// Position, rotation and scale of a scene object, local to its parent. World values are cached and
/// recomputed lazily after any change up the hierarchy.
public sealed class Transform
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _world = Matrix4x4.Identity;
    private Vector3 _worldPosition;
    private Quaternion _worldRotation = Quaternion.Identity;
    /// <summary>
    /// Starts true so that the first read builds the cache.
    /// </summary>
    private bool _dirty = true;

    internal Transform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }
    public Transform? Parent => SceneObject.Parent?.Transform;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    public Vector3 Position
    {
        get { Refresh(); return _worldPosition; }
        set
        {
            var parent = Parent;
            if (parent is null) LocalPosition = value;
            else
            {
                // Undoes the parent's whole matrix, scale included: under an unrotated parent at
                // (10,0,0) with scale 2, world (14,0,0) becomes local (2,0,0).
                Matrix4x4.Invert(parent.WorldMatrix, out var inv);
                LocalPosition = Vector3.Transform(value, inv);
            }
        }
    }

    public Quaternion Rotation
    {
        get { Refresh(); return _worldRotation; }
        set
        {
            var parent = Parent;
            // World rotation is parent * local, so the parent's inverse goes on the left: a yaw of
            // 120 under a parent yawed 90 is stored as 30.
            LocalRotation = parent is null ? value : Quaternion.Inverse(parent.Rotation) * value;
        }
    }

    public Vector3 LossyScale
    {
        get
        {
            var parent = Parent;
            // Multiplies per axis up the chain and ignores rotation, so it is not cached and costs
            // a walk to the root.
            return parent is null ? _localScale : parent.LossyScale * _localScale;
        }
    }

    public Matrix4x4 WorldMatrix
    {
        get { Refresh(); return _world; }
    }

    /// Direction the object faces (+z in its own space).
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public void LookAt(Vector3 target)
    {
        var dir = target - Position;
        // A target within about 1e-6 units gives no usable direction, so the present rotation
        // stays.
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = Rotations.LookRotation(Vector3.Normalize(dir), Vector3.UnitY);
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, WorldMatrix);

    internal void MarkDirty()
    {
        // Stopping here relies on a stale node having only stale descendants; Refresh keeps that
        // true by refreshing the parent before it clears its own flag.
        if (_dirty) return;
        _dirty = true;
        var children = SceneObject.ChildList;
        for (int i = 0; i < children.Count; i++) children[i].Transform.MarkDirty();
    }

    private void Refresh()
    {
        if (!_dirty) return;
        // Scale, rotation and translation composed directly: the rows of the rotation scaled, the
        // position as the last row (the two matrix products it replaces cost more than the rest).
        var local = Matrix4x4.CreateFromQuaternion(_localRotation);
        local.M11 *= _localScale.X; local.M12 *= _localScale.X; local.M13 *= _localScale.X;
        local.M21 *= _localScale.Y; local.M22 *= _localScale.Y; local.M23 *= _localScale.Y;
        local.M31 *= _localScale.Z; local.M32 *= _localScale.Z; local.M33 *= _localScale.Z;
        local.M41 = _localPosition.X; local.M42 = _localPosition.Y; local.M43 = _localPosition.Z;
        var parent = Parent;
        if (parent is null)
        {
            _world = local;
            _worldRotation = _localRotation;
        }
        else
        {
            _world = local * parent.WorldMatrix;
            // Kept apart from the matrix, whose rows also carry scale.
            _worldRotation = Quaternion.Normalize(parent.Rotation * _localRotation);
        }
        _worldPosition = new Vector3(_world.M41, _world.M42, _world.M43);
        _dirty = false;
    }

    internal void CopyLocalFrom(Transform other)
    {
        // Writes the fields directly, so descendants are marked once, not three times.
        _localPosition = other._localPosition;
        _localRotation = other._localRotation;
        _localScale = other._localScale;
        MarkDirty();
        _dirty = true;
    }
}

public static class Rotations
{
    /// Rotation that turns +z to <paramref name="forward"/> with the given up direction.
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        forward = Vector3.Normalize(forward);
        var right = Vector3.Cross(up, forward);
        // Forward is parallel to up, so any sideways axis will do: looking along +y takes +x as
        // right and gets -z as up.
        if (right.LengthSquared() < 1e-10f) right = Vector3.UnitX;
        right = Vector3.Normalize(right);
        var newUp = Vector3.Cross(forward, right);
        var m = new Matrix4x4(
            right.X, right.Y, right.Z, 0,
            newUp.X, newUp.Y, newUp.Z, 0,
            forward.X, forward.Y, forward.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// Rotation of <paramref name="degrees"/> about the vertical axis.
    public static Quaternion Yaw(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f);

    public static Quaternion Euler(float x, float y, float z)
        => Quaternion.CreateFromYawPitchRoll(y * MathF.PI / 180f, x * MathF.PI / 180f, z * MathF.PI / 180f);

    /// Turns from one rotation towards another by at most maxDegrees.
    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        // q and -q are the same rotation, hence Abs; the clamp keeps rounding above 1 from making
        // Acos return NaN.
        float dot = Math.Clamp(MathF.Abs(Quaternion.Dot(from, to)), 0f, 1f);
        float angle = 2f * MathF.Acos(dot) * 180f / MathF.PI;
        if (angle <= maxDegrees || angle < 1e-4f) return to;
        // The fraction of the arc allowed: 90 degrees apart with a limit of 30 goes one third of
        // the way.
        return Quaternion.Slerp(from, to, maxDegrees / angle);
    }
}
