using System.Reflection;
using System.Runtime.InteropServices;

namespace Vanguard.Engine.Raylib;

/// Where the program carries no raylib of its own (Linux on ARM), the system's raylib 5.5 is
/// used: its runtime package installs only the versioned name, libraylib.so.550.
public static class RaylibLibrary
{
    private static int _registered;

    /// The loaded raylib, 0 until the first call into it.
    public static IntPtr Handle { get; private set; }

    public static void Register()
    {
        if (Interlocked.Exchange(ref _registered, 1) == 1) return;
        NativeLibrary.SetDllImportResolver(typeof(Raylib_cs.Raylib).Assembly, Resolve);
    }

    /// Loads raylib now, where a start can still say why it cannot: the loader's own words, or none.
    public static bool TryLoad(out string error)
    {
        Register();
        error = "";
        if (Handle != IntPtr.Zero) return true;
        try
        {
            Handle = NativeLibrary.Load(Raylib_cs.Raylib.NativeLibName, typeof(Raylib_cs.Raylib).Assembly, null);
            return true;
        }
        catch (DllNotFoundException e)
        {
            if (OperatingSystem.IsLinux() && NativeLibrary.TryLoad("libraylib.so.550", out var system))
            {
                Handle = system;
                return true;
            }
            error = e.Message;
            return false;
        }
    }

    private static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? paths)
    {
        if (name != Raylib_cs.Raylib.NativeLibName) return IntPtr.Zero;
        if (Handle != IntPtr.Zero) return Handle;
        if (!NativeLibrary.TryLoad(name, assembly, paths, out var handle) && !(OperatingSystem.IsLinux() && NativeLibrary.TryLoad("libraylib.so.550", out handle)))
            return IntPtr.Zero;
        Handle = handle;
        return handle;
    }
}
