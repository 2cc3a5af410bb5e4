using System.Runtime.InteropServices;

namespace Vanguard.Engine.Raylib.Rendering;

/// The OpenGL driver's name for the renderer behind the current window, and whether it rasterises
/// on the processor: there multisampling costs several milliseconds a frame, on a graphics card
/// next to nothing.
public static class GlRenderer
{
    private const uint GL_RENDERER = 0x1F01;

    // Names software rasterisers give themselves (Mesa's llvmpipe, softpipe and swrast, Windows' and
    // macOS's fallbacks, SwiftShader).
    private static readonly string[] SoftwareNames = ["llvmpipe", "softpipe", "swrast", "software rasterizer", "software renderer", "basic render driver", "gdi generic", "swiftshader", "lavapipe"];

    public static bool IsSoftware(string? renderer)
    {
        if (string.IsNullOrEmpty(renderer)) return false;
        foreach (var name in SoftwareNames)
            if (renderer.Contains(name, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    /// The renderer's name, or "" when the driver does not say (no current context, no GL library).
    public static unsafe string CurrentName()
    {
        foreach (var library in LibraryNames())
        {
            if (!NativeLibrary.TryLoad(library, out var handle)) continue;
            if (!NativeLibrary.TryGetExport(handle, "glGetString", out var export)) continue;
            var glGetString = (delegate* unmanaged<uint, byte*>)export;
            var text = glGetString(GL_RENDERER);
            return text == null ? "" : Marshal.PtrToStringUTF8((nint)text) ?? "";
        }
        return "";
    }

    private static IEnumerable<string> LibraryNames()
    {
        if (OperatingSystem.IsWindows()) return ["opengl32.dll"];
        if (OperatingSystem.IsMacOS()) return ["/System/Library/Frameworks/OpenGL.framework/OpenGL"];
        return ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
    }
}
