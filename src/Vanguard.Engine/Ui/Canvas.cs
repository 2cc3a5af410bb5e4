using System.Numerics;

namespace Vanguard.Engine.Ui;

/// Root of a screen-space interface. Scales from its reference resolution to the window.
public sealed class Canvas : Component
{
    public Vector2 ReferenceResolution = new(1280, 720);
    /// 0 matches width, 1 matches height, between blends in log space.
    public float MatchWidthOrHeight = 0.5f;
    public int SortOrder;

    public float ScaleFactor { get; internal set; } = 1f;

    internal float ComputeScale(Vector2 screen)
    {
        if (ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0 || screen.X <= 0 || screen.Y <= 0) return 1f;
        float lw = MathF.Log2(screen.X / ReferenceResolution.X);
        float lh = MathF.Log2(screen.Y / ReferenceResolution.Y);
        return MathF.Pow(2, lw + (lh - lw) * Math.Clamp(MatchWidthOrHeight, 0, 1));
    }
}
