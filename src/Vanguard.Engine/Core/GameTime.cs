namespace Vanguard.Engine.Core;

/// The clock of one world. The host advances it; game code reads it.
public sealed class GameTime
{
    private float _timeScale = 1f;

    /// Scaled seconds of the current frame.
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }

    /// Global time scale; 0 freezes game time and timed waits.
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 ? 0 : value;
    }

    /// How many frames one step of the host runs: a scale above 1 is made of whole frames of the
    /// usual length, so the rules see the same steps at every speed.
    public int SubFrames => _timeScale > 1 ? (int)MathF.Ceiling(_timeScale - 1e-4f) : 1;

    /// Scaled seconds since start.
    public float TimeSinceStart => (float)TimeAsDouble;
    public double TimeAsDouble { get; private set; }
    public double UnscaledTime { get; private set; }
    public long FrameCount { get; private set; }

    internal void Advance(float unscaledDelta)
    {
        FrameCount++;
        UnscaledDeltaTime = unscaledDelta;
        DeltaTime = unscaledDelta * _timeScale;
        TimeAsDouble += DeltaTime;
        UnscaledTime += unscaledDelta;
    }
}
