using System.Runtime.InteropServices;
using System.Text.RegularExpressions;

namespace Vanguard.Desktop;

/// The system libraries the game loads, checked before anything needs them: a system without them
/// gets a message saying what to install, instead of the runtime aborting or a loader error.
public static partial class SystemLibraries
{
    /// The names the runtime tries for OpenSSL, newest first.
    public static readonly string[] OPENSSL_NAMES = ["libssl.so.3", "libssl.so.1.1"];

    public const string OPENSSL_MISSING =
        "Crystal Vanguard needs the OpenSSL library (libssl 3 or 1.1) for its encrypted cloud saves, and none was found. " +
        "Install it and start the game again: on Debian or Ubuntu 'sudo apt install libssl3', on Fedora 'sudo dnf install openssl-libs', " +
        "on Arch 'sudo pacman -S openssl', on openSUSE 'sudo zypper install libopenssl3'.";

    /// What keeps the game from starting on this system, or null. On Linux only: the runtime's own
    /// cryptography aborts the process without OpenSSL, and raylib's loader error names a symbol
    /// version rather than the system the player needs.
    public static string? Problem(bool window)
    {
        if (!OperatingSystem.IsLinux()) return null;
        if (!OPENSSL_NAMES.Any(CanLoad)) return OPENSSL_MISSING;
        if (window && Vanguard.Engine.Raylib.RaylibLibrary.TryLoad(out var error) == false) return Explain("raylib", error, GlibcVersion());
        return null;
    }

    /// A loader's error in the player's words: an older C library says which systems are new enough,
    /// a missing library what to install.
    public static string Explain(string library, string error, string? glibc)
    {
        if (GlibcNeed().Match(error) is { Success: true } need)
        {
            var wanted = need.Groups[1].Value;
            return $"This system's C library (glibc {glibc ?? "of an unknown version"}) is older than Crystal Vanguard needs: glibc {wanted} or later " +
                   $"({SystemsWithGlibc(wanted)}). Update the system, or play on a newer one.";
        }
        if (MissingFile().Match(error) is { Success: true } missing)
            return $"Crystal Vanguard cannot start: the system library {missing.Groups[1].Value} that {library} needs is missing. " +
                   "On Debian or Ubuntu: sudo apt install libgl1 libgl1-mesa-dri libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1 (README.txt lists them).";
        return $"Crystal Vanguard cannot load {library}: {error}";
    }

    /// The first releases of common systems that ship a C library at least this new.
    public static string SystemsWithGlibc(string version)
    {
        var wanted = Version.Parse(version);
        var first = new List<string>();
        foreach (var family in Releases)
            if (family.FirstOrDefault(r => Version.Parse(r.Glibc) >= wanted) is { Name: { } name }) first.Add(name);
        return first.Count == 0 ? "no release known to this game yet" : string.Join(", ", first) + " or newer";
    }

    // Each family's releases, oldest first, with the glibc they ship.
    private static readonly (string Name, string Glibc)[][] Releases =
    [
        [("Ubuntu 18.04", "2.27"), ("Ubuntu 20.04", "2.31"), ("Ubuntu 22.04", "2.35"), ("Ubuntu 24.04", "2.39"), ("Ubuntu 24.10", "2.40"), ("Ubuntu 25.04", "2.41")],
        [("Debian 10", "2.28"), ("Debian 11", "2.31"), ("Debian 12", "2.36"), ("Debian 13", "2.41")],
        [("Fedora 29", "2.28"), ("Fedora 30", "2.29"), ("Fedora 31", "2.30"), ("Fedora 32", "2.31"), ("Fedora 33", "2.32"), ("Fedora 34", "2.33"), ("Fedora 35", "2.34"), ("Fedora 36", "2.35"), ("Fedora 37", "2.36"), ("Fedora 38", "2.37"),
         ("Fedora 39", "2.38"), ("Fedora 40", "2.39"), ("Fedora 41", "2.40"), ("Fedora 42", "2.41")],
    ];

    [GeneratedRegex(@"GLIBC_(\d+\.\d+)' not found")]
    private static partial Regex GlibcNeed();

    [GeneratedRegex(@"([\w.+-]+\.so[\w.]*): cannot open shared object file")]
    private static partial Regex MissingFile();

    private static bool CanLoad(string name)
    {
        if (!NativeLibrary.TryLoad(name, out var handle)) return false;
        NativeLibrary.Free(handle);
        return true;
    }

    /// The running C library's version ("2.36"), or null where there is none to ask (musl).
    public static string? GlibcVersion()
    {
        try { return Marshal.PtrToStringUTF8(gnu_get_libc_version()); }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { return null; }
    }

    [DllImport("libc", EntryPoint = "gnu_get_libc_version")]
    private static extern IntPtr gnu_get_libc_version();
}
