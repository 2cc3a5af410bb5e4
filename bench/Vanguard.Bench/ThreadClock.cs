using System.Runtime.InteropServices;

namespace Vanguard.Bench;

/// The calling thread's own CPU time, which other processes on a busy machine do not inflate.
internal static class ThreadClock
{
    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec { public long Seconds; public long Nanoseconds; }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    private const int CLOCK_THREAD_CPUTIME_ID = 3;

    /// Milliseconds of CPU time; 0 where the clock is not available. The first call binds the
    /// native function, which allocates: call it once before measuring.
    public static double Milliseconds()
    {
        if (!OperatingSystem.IsLinux() || ClockGetTime(CLOCK_THREAD_CPUTIME_ID, out var t) != 0) return 0;
        return t.Seconds * 1e3 + t.Nanoseconds / 1e6;
    }
}
