using System.Numerics;
using Vanguard.Engine.Core;

namespace Vanguard.Engine.Ui;

/// Root of a screen-space interface. Scales from its reference resolution to the window.
public sealed class Canvas : Component
{
    public Vector2 ReferenceResolution = new(1280, 720);
    /// 0 matches width, 1 matches height, between blends in log space.
    public float MatchWidthOrHeight = 0.5f;
    public int SortOrder;

    /// The canvas is never laid out smaller than this (reference pixels): a window narrower than it
    /// scales the interface down instead, so bars that span this width stay inside a tall window.
    /// Zero on an axis leaves that axis free.
    public Vector2 MinimumSize;

    public float ScaleFactor { get; internal set; } = 1f;

    /// Order of registration with the interface, which breaks ties of <see cref="SortOrder"/>; 0 when not registered.
    internal long Registered;

    // A copy is registered when it is spawned, as a canvas of its own.
    internal override void ResetEngineState()
    {
        base.ResetEngineState();
        Registered = 0;
    }

    /// The scale this canvas is laid out at in a window of the given size.
    public float ComputeScale(Vector2 screen) => ScaleFor(screen, ReferenceResolution, MatchWidthOrHeight, MinimumSize);

    /// The scale of a canvas with these settings in a window of the given size.
    public static float ScaleFor(Vector2 screen, Vector2 reference, float matchWidthOrHeight, Vector2 minimumSize)
    {
        if (reference.X <= 0 || reference.Y <= 0 || screen.X <= 0 || screen.Y <= 0) return 1f;
        float lw = MathF.Log2(screen.X / reference.X);
        float lh = MathF.Log2(screen.Y / reference.Y);
        float scale = MathF.Pow(2, lw + (lh - lw) * Math.Clamp(matchWidthOrHeight, 0, 1));
        if (minimumSize.X > 0) scale = MathF.Min(scale, screen.X / minimumSize.X);
        if (minimumSize.Y > 0) scale = MathF.Min(scale, screen.Y / minimumSize.Y);
        return scale;
    }
}
