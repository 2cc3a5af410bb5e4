using System.Numerics;
using Vanguard.Engine.Core;
using Vanguard.Engine.Rendering;

namespace Vanguard.Engine.Audio;

/// Where the world is heard from: the camera on the same object. A spatial source is panned by where
/// it shows across the window and made a little quieter the farther it is from the camera than the
/// ground at the centre of the view. The newest listener made is the one heard through.
public sealed class AudioListener : Behaviour
{
    /// How far to a side a sound at the window's edge goes (1: wholly into one speaker).
    public float PanWidth = 0.8f;
    /// Gain of a sound twice as far from the camera as the view's centre; nearer than it, full gain.
    public float FarGain = 0.6f;
    /// The softest a sound gets with distance.
    public float MinGain = 0.45f;

    private Camera? _camera;

    protected internal override void Awake()
    {
        _camera = GetComponent<Camera>();
        World.Audio.Listener = this;
    }

    protected internal override void OnDestroy()
    {
        if (ReferenceEquals(World.Audio.Listener, this)) World.Audio.Listener = null;
    }

    /// The pan (-1 left .. 1 right) and distance gain (MinGain .. 1) of a sound at a world point.
    public (float Pan, float Gain) Place(Vector3 point)
    {
        if (!_camera.Exists()) return (0f, 1f);
        var camera = _camera!;
        var eye = camera.Transform.Position;
        var screen = camera.WorldToScreenPoint(point);
        float width = MathF.Max(1, World.Screen.Size.X);
        float pan = screen.Z <= 0 ? 0f : Math.Clamp(screen.X / width * 2f - 1f, -1f, 1f) * PanWidth;
        float ratio = Vector3.Distance(eye, point) / CentreDistance(camera, eye);
        float gain = Math.Clamp(1f - (1f - FarGain) * (ratio - 1f), MinGain, 1f);
        return (pan, gain);
    }

    // Along the view to the ground (y = 0); a camera that does not look down measures 10 units.
    private static float CentreDistance(Camera camera, Vector3 eye)
    {
        var forward = camera.Transform.Forward;
        if (forward.Y > -1e-3f || eye.Y <= 0) return 10f;
        return MathF.Max(1f, eye.Y / -forward.Y);
    }
}
