using System.Runtime.InteropServices;

namespace Vanguard.Desktop;

/// The Windows build is a windowed program with no console of its own: when it was started from a
/// terminal, and its output is not already going to a file or a pipe, it writes to that terminal.
internal static class WindowsConsole
{
    private const int PARENT_PROCESS = -1;
    private const int STD_OUTPUT = -11;

    public static void AttachToParent()
    {
        if (!OperatingSystem.IsWindows() || GetStdHandle(STD_OUTPUT) != IntPtr.Zero) return;
        AttachConsole(PARENT_PROCESS);
    }

    [DllImport("kernel32.dll")]
    private static extern bool AttachConsole(int processId);

    [DllImport("kernel32.dll")]
    private static extern IntPtr GetStdHandle(int handle);
}
