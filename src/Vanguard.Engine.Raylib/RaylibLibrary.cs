using System.Reflection;
using System.Runtime.InteropServices;

namespace Vanguard.Engine.Raylib;

/// Where the program carries no raylib of its own (Linux on ARM), the system's raylib 5.5 is
/// used: its runtime package installs only the versioned name, libraylib.so.550.
internal static class RaylibLibrary
{
    private static int _registered;

    /// The loaded raylib, 0 until the first call into it.
    public static IntPtr Handle { get; private set; }

    public static void Register()
    {
        if (Interlocked.Exchange(ref _registered, 1) == 1) return;
        NativeLibrary.SetDllImportResolver(typeof(Raylib_cs.Raylib).Assembly, Resolve);
    }

    private static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? paths)
    {
        if (name != Raylib_cs.Raylib.NativeLibName) return IntPtr.Zero;
        if (!NativeLibrary.TryLoad(name, assembly, paths, out var handle) && !(OperatingSystem.IsLinux() && NativeLibrary.TryLoad("libraylib.so.550", out handle)))
            return IntPtr.Zero;
        Handle = handle;
        return handle;
    }
}
