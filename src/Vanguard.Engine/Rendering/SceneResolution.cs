namespace Vanguard.Engine.Rendering;

/// The share of the window's resolution the 3D scene is drawn at, chosen once a second from the
/// frames of that second: one step down while they miss the frame budget, one step up once they
/// hold it with room to spare, never below half. The interface is always drawn at full resolution.
/// A software renderer spends most of a frame on the scene's pixels; a graphics card keeps 1.
public sealed class SceneResolution
{
    public const float MIN_SCALE = 0.5f;
    public const float STEP = 0.125f;
    /// The frame budget of a 60 Hz display.
    public const double DEFAULT_BUDGET_SECONDS = 1.0 / 60;
    /// A step up is taken when the frames used at most this share of the budget (a step up adds up
    /// to a third more pixels, so it does not fall straight back).
    public const double UP_BELOW = 0.7;
    /// Seconds of frames judged at once.
    public const double WINDOW_SECONDS = 1.0;

    private double _spent;
    private int _frames;

    /// A fixed scale (1 to 0.5), or null to choose it from the frames.
    public SceneResolution(float? fixedScale = null, double budgetSeconds = DEFAULT_BUDGET_SECONDS)
    {
        Fixed = fixedScale is { } f ? Clamp(f) : null;
        Scale = Fixed ?? 1f;
        BudgetSeconds = budgetSeconds;
    }

    public float? Fixed { get; }
    public double BudgetSeconds { get; }
    public float Scale { get; private set; }

    /// The mean frame of the last judged second, in seconds (0 before the first).
    public double LastMeanSeconds { get; private set; }

    /// Takes one frame's length (the whole frame: the step, the drawing and the presentation); true
    /// when the scale changed.
    public bool Observe(double frameSeconds)
    {
        if (Fixed is not null || !(frameSeconds >= 0) || double.IsInfinity(frameSeconds)) return false;
        _spent += frameSeconds;
        _frames++;
        if (_spent < WINDOW_SECONDS) return false;
        double mean = _spent / _frames;
        _spent = 0;
        _frames = 0;
        LastMeanSeconds = mean;
        float before = Scale;
        if (mean > BudgetSeconds) Scale = Clamp(Scale - STEP);
        else if (mean < BudgetSeconds * UP_BELOW) Scale = Clamp(Scale + STEP);
        return Scale != before;
    }

    /// Forgets the frames counted so far (after a stall that says nothing of the drawing: a window
    /// opened again, a scene loaded).
    public void Restart()
    {
        _spent = 0;
        _frames = 0;
    }

    private static float Clamp(float scale) => float.IsFinite(scale) ? Math.Clamp(MathF.Round(scale / STEP) * STEP, MIN_SCALE, 1f) : 1f;
}
