using System.Numerics;
using Vanguard.Engine.Core;
using Vanguard.Engine.Physics;

namespace Vanguard.Engine.Rendering;

/// A perspective or orthographic camera at its object's transform, looking along its +z.
public sealed class Camera : Component
{
    public float FieldOfView = 60f;
    public float NearClip = 0.3f;
    public float FarClip = 1000f;
    public bool Orthographic;
    /// Half the view height in world units when orthographic.
    public float OrthographicSize = 5f;
    public Color Background = new(40, 52, 70);

    private Vector2 ScreenSize
    {
        get
        {
            var s = SceneObject?.World?.Screen.Size ?? World.Current?.Screen.Size ?? new Vector2(1280, 720);
            return new Vector2(MathF.Max(1, s.X), MathF.Max(1, s.Y));
        }
    }

    public float Aspect => ScreenSize.X / ScreenSize.Y;

    public Matrix4x4 ViewMatrix
    {
        get
        {
            var pos = Transform.Position;
            return Matrix4x4.CreateLookAt(pos, pos + Transform.Forward, Transform.Up);
        }
    }

    public Matrix4x4 ProjectionMatrix => Orthographic
        ? Matrix4x4.CreateOrthographic(OrthographicSize * 2 * Aspect, OrthographicSize * 2, NearClip, FarClip)
        : Matrix4x4.CreatePerspectiveFieldOfView(FieldOfView * MathF.PI / 180f, Aspect, NearClip, FarClip);

    /// Pixels (origin bottom left, y up); z is the distance in front of the camera.
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var view = Vector3.Transform(world, ViewMatrix);
        var clip = Vector4.Transform(new Vector4(view, 1), ProjectionMatrix);
        float w = Orthographic ? 1f : clip.W;
        if (MathF.Abs(w) < 1e-8f) w = 1e-8f;
        var ndc = new Vector2(clip.X / w, clip.Y / w);
        var size = ScreenSize;
        return new Vector3((ndc.X + 1) * 0.5f * size.X, (ndc.Y + 1) * 0.5f * size.Y, -view.Z);
    }

    /// The ray from the camera through a screen pixel (origin bottom left, y up).
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var size = ScreenSize;
        float nx = screen.X / size.X * 2 - 1;
        float ny = screen.Y / size.Y * 2 - 1;
        Matrix4x4.Invert(ViewMatrix * ProjectionMatrix, out var inv);
        var near = Vector4.Transform(new Vector4(nx, ny, 0, 1), inv);
        var far = Vector4.Transform(new Vector4(nx, ny, 1, 1), inv);
        var a = new Vector3(near.X, near.Y, near.Z) / near.W;
        var b = new Vector3(far.X, far.Y, far.Z) / far.W;
        return new Ray(a, Vector3.Normalize(b - a));
    }

    /// Whether a sphere may be seen (used to skip drawing).
    public bool SphereInView(Vector3 center, float radius)
    {
        var vp = ViewMatrix * ProjectionMatrix;
        var c = Vector4.Transform(new Vector4(center, 1), vp);
        float w = Orthographic ? 1 : c.W;
        float r = Orthographic ? radius / OrthographicSize : radius * 2f;
        if (!Orthographic && w < -radius) return false;
        float lim = MathF.Abs(w) + r * MathF.Max(1, MathF.Abs(w));
        return MathF.Abs(c.X) <= lim * 1.2f && MathF.Abs(c.Y) <= lim * 1.2f;
    }
}
