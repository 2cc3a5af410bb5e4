using System.Numerics;
using Vanguard.Engine.Core;
using Vanguard.Engine.Physics;

namespace Vanguard.Engine.Rendering;

/// A perspective or orthographic camera at its object's transform, looking along its +z. It draws
/// into its viewport, a part of the window; several cameras may share a window side by side.
public sealed class Camera : Component
{
    public float FieldOfView = 60f;
    public float NearClip = 0.3f;
    public float FarClip = 1000f;
    public bool Orthographic;
    /// Half the view height in world units when orthographic.
    public float OrthographicSize = 5f;
    public Color Background = new(40, 52, 70);
    /// The part of the window this camera draws into; the whole window unless a layout says otherwise.
    public Viewport Viewport = Viewport.Full;
    /// Cameras draw lowest first; where viewports overlap, the pointer goes to the highest.
    public int Depth;
    /// A box of the world this camera leaves to another view: looks that lie wholly in it are not
    /// drawn through this camera.
    public (Vector3 Min, Vector3 Max)? LeavesOut;
    /// A box of the world this camera keeps to: only looks whose centre lies in it are drawn through
    /// it (a close view of one thing, without the land round it).
    public (Vector3 Min, Vector3 Max)? KeepsTo;

    private Vector2 ScreenSize
    {
        get
        {
            var s = SceneObject?.World?.Screen.Size ?? World.Current?.Screen.Size ?? new Vector2(1280, 720);
            return new Vector2(MathF.Max(1, s.X), MathF.Max(1, s.Y));
        }
    }

    /// The viewport in window pixels (origin bottom left), at least one pixel each way.
    public (Vector2 Origin, Vector2 Size) PixelRect
    {
        get
        {
            var s = ScreenSize;
            var v = Viewport;
            return (new Vector2(v.X * s.X, v.Y * s.Y), new Vector2(MathF.Max(1, v.Width * s.X), MathF.Max(1, v.Height * s.Y)));
        }
    }

    public float Aspect
    {
        get
        {
            var (_, size) = PixelRect;
            return size.X / size.Y;
        }
    }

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

    /// Window pixels (origin bottom left, y up) through this camera's viewport; z is the distance in
    /// front of the camera.
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var view = Vector3.Transform(world, ViewMatrix);
        var clip = Vector4.Transform(new Vector4(view, 1), ProjectionMatrix);
        float w = Orthographic ? 1f : clip.W;
        if (MathF.Abs(w) < 1e-8f) w = 1e-8f;
        var ndc = new Vector2(clip.X / w, clip.Y / w);
        var (origin, size) = PixelRect;
        return new Vector3(origin.X + (ndc.X + 1) * 0.5f * size.X, origin.Y + (ndc.Y + 1) * 0.5f * size.Y, -view.Z);
    }

    /// The ray from the camera through a window pixel (origin bottom left, y up), through this
    /// camera's viewport.
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var (origin, size) = PixelRect;
        float nx = (screen.X - origin.X) / size.X * 2 - 1;
        float ny = (screen.Y - origin.Y) / size.Y * 2 - 1;
        Matrix4x4.Invert(ViewMatrix * ProjectionMatrix, out var inv);
        var near = Vector4.Transform(new Vector4(nx, ny, 0, 1), inv);
        var far = Vector4.Transform(new Vector4(nx, ny, 1, 1), inv);
        var a = new Vector3(near.X, near.Y, near.Z) / near.W;
        var b = new Vector3(far.X, far.Y, far.Z) / far.W;
        return new Ray(a, Vector3.Normalize(b - a));
    }

    /// Whether a window pixel lies in this camera's viewport.
    public bool ViewportContains(Vector2 screen)
    {
        var (origin, size) = PixelRect;
        return screen.X >= origin.X && screen.X <= origin.X + size.X && screen.Y >= origin.Y && screen.Y <= origin.Y + size.Y;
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

/// A part of the window as fractions of its width and height, from its bottom left.
public readonly record struct Viewport(float X, float Y, float Width, float Height)
{
    public static readonly Viewport Full = new(0, 0, 1, 1);

    /// The window pixels (origin bottom left) of a rectangle in a window of this size.
    public static Viewport FromPixels(Vector2 screen, float left, float bottom, float width, float height)
    {
        float w = MathF.Max(1, screen.X), h = MathF.Max(1, screen.Y);
        return new Viewport(left / w, bottom / h, width / w, height / h);
    }
}
