using System.Diagnostics;

namespace Vanguard.Bench;

/// Runs frames until the runtime has finished compiling what they run at full speed. It does that
/// in the background, a while after a method is first busy, and later still on a loaded machine, so a
/// fixed count of warm-up frames can leave the measured ones running half-compiled code.
internal static class WarmUp
{
    private const int ROUND = 600;
    private const double STEADY = 0.05;
    private static readonly TimeSpan Longest = TimeSpan.FromSeconds(30);

    /// Rounds of frames until a round's median is within 5 % of the one before (at least the given
    /// count of frames, at most 30 s); returns the frames run.
    public static int UntilSteady(Action frame, int atLeast)
    {
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < atLeast; i++) frame();
        int frames = atLeast;
        double last = double.NaN;
        var times = new double[ROUND];
        while (clock.Elapsed < Longest)
        {
            for (int i = 0; i < ROUND; i++)
            {
                double before = ThreadClock.Milliseconds();
                frame();
                times[i] = ThreadClock.Milliseconds() - before;
            }
            frames += ROUND;
            Array.Sort(times);
            double median = times[ROUND / 2];
            if (!double.IsNaN(last) && Math.Abs(median - last) <= STEADY * last) break;
            last = median;
        }
        return frames;
    }
}
