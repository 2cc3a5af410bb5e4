using System.Runtime.InteropServices;
using Vanguard.Game.Lang;

namespace Vanguard.Desktop;

/// The player's interface language, asked of the system itself: the program runs without ICU, so the
/// runtime's current culture is the invariant one and names no language.
public static class SystemLanguage
{
    /// The code of the first of the system's preferred languages that the game speaks, or null.
    public static string? Find()
    {
        try
        {
            IEnumerable<string> preferred =
                OperatingSystem.IsWindows() ? WindowsLanguages()
                : OperatingSystem.IsMacOS() ? FromEnvironment(Environment.GetEnvironmentVariable).Concat(MacLanguages())
                : FromEnvironment(Environment.GetEnvironmentVariable);
            return First(preferred);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or MarshalDirectiveException)
        {
            return null;
        }
    }

    /// The first tag ("de_AT.UTF-8", "pt-BR", "fr") whose language the game ships.
    public static string? First(IEnumerable<string> tags)
    {
        foreach (var tag in tags)
        {
            int end = tag.IndexOfAny(['_', '-', '.', '@']);
            if (Languages.Find(end < 0 ? tag : tag[..end]) is { } found) return found.Code;
        }
        return null;
    }

    /// The POSIX order: LANGUAGE's list (unless the locale is C), then LC_ALL, LC_MESSAGES, LANG, the
    /// first of these that is set. "C" and "POSIX" name no language.
    public static IEnumerable<string> FromEnvironment(Func<string, string?> env)
    {
        string? locale = new[] { "LC_ALL", "LC_MESSAGES", "LANG" }.Select(env).FirstOrDefault(v => !string.IsNullOrEmpty(v));
        bool plain = locale is null || locale is "C" or "POSIX" || locale.StartsWith("C.", StringComparison.Ordinal);
        var tags = new List<string>();
        if (!plain && env("LANGUAGE") is { Length: > 0 } list) tags.AddRange(list.Split(':', StringSplitOptions.RemoveEmptyEntries));
        if (!plain) tags.Add(locale!);
        return tags;
    }

    private static IEnumerable<string> WindowsLanguages()
    {
        const uint MUI_LANGUAGE_NAME = 0x8;
        uint count = 0, size = 0;
        if (!GetUserPreferredUILanguages(MUI_LANGUAGE_NAME, out count, null, ref size) || size == 0) return [];
        var buffer = new char[size];
        if (!GetUserPreferredUILanguages(MUI_LANGUAGE_NAME, out count, buffer, ref size)) return [];
        // A list of names, each ended by a NUL, the whole by a second one.
        return new string(buffer).Split('\0', StringSplitOptions.RemoveEmptyEntries);
    }

    [DllImport("kernel32.dll", CharSet = CharSet.Unicode, ExactSpelling = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static extern bool GetUserPreferredUILanguages(uint flags, out uint count, [Out] char[]? buffer, ref uint size);

    /// The languages of the system's settings, in their order (a program started from the Finder has
    /// no LANG).
    private static List<string> MacLanguages()
    {
        var tags = new List<string>();
        IntPtr array = CFLocaleCopyPreferredLanguages();
        if (array == IntPtr.Zero) return tags;
        try
        {
            long n = CFArrayGetCount(array);
            var text = new byte[64];
            for (long i = 0; i < n; i++)
            {
                IntPtr item = CFArrayGetValueAtIndex(array, i);
                if (item != IntPtr.Zero && CFStringGetCString(item, text, text.Length, 0x08000100 /* UTF-8 */))
                    tags.Add(System.Text.Encoding.UTF8.GetString(text, 0, Array.IndexOf(text, (byte)0) is var z and >= 0 ? z : text.Length));
            }
        }
        finally { CFRelease(array); }
        return tags;
    }

    private const string CORE_FOUNDATION = "/System/Library/Frameworks/CoreFoundation.framework/CoreFoundation";

    [DllImport(CORE_FOUNDATION)]
    private static extern IntPtr CFLocaleCopyPreferredLanguages();

    [DllImport(CORE_FOUNDATION)]
    private static extern long CFArrayGetCount(IntPtr array);

    [DllImport(CORE_FOUNDATION)]
    private static extern IntPtr CFArrayGetValueAtIndex(IntPtr array, long index);

    // CoreFoundation's Boolean is one byte.
    [DllImport(CORE_FOUNDATION)]
    [return: MarshalAs(UnmanagedType.U1)]
    private static extern bool CFStringGetCString(IntPtr text, [Out] byte[] buffer, long size, uint encoding);

    [DllImport(CORE_FOUNDATION)]
    private static extern void CFRelease(IntPtr value);
}
