using System.Globalization;

namespace Vanguard.Desktop;

/// What the player (or a script) asked for on the command line.
public sealed record DesktopOptions
{
    public bool Help { get; init; }
    public string? DataDir { get; init; }
    public string? CloudDir { get; init; }
    public bool Guest { get; init; }
    public bool Mobile { get; init; }
    public bool Offline { get; init; }
    public int? Seed { get; init; }
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool Fullscreen { get; init; }
    public int? Level { get; init; }
    public bool Autoplay { get; init; }
    public bool Headless { get; init; }
    public string? Screenshot { get; init; }
    public int? Frames { get; init; }
    public bool Showcase { get; init; }
    public string? Open { get; init; }
}

public static class CommandLine
{
    public const string USAGE = """
        Crystal Vanguard

        Usage: CrystalVanguard [options]

          --help               show this text
          --data-dir DIR       folder for saves, settings and the log (default: the system's data folder)
          --cloud-dir DIR      folder the cloud saves go to (default: DATA-DIR/cloud)
          --guest              play without signing in (no cloud saves)
          --mobile             start as the phone version does (mobile start-up and scaling)
          --offline            behave as if there were no internet
          --seed N             seed of the random source, so a run can be repeated
          --size WxH           window size (default 1280x720)
          --fullscreen         start in fullscreen (F11 toggles it)
          --level N            go straight into level N
          --autoplay           a bot plays
          --headless           run without a window
          --screenshot FILE    save a PNG of frame N (see --frames) and exit
          --frames N           frames to run before the screenshot or the headless exit
          --showcase           show every shape, effect and widget of the renderer
          --open SCREEN        once on the map, open a screen: army, shop, info, confirm, options,
                               battle, map or loading
        """;

    /// Reads the arguments; a mistake gives a message naming the argument and no options.
    public static bool TryParse(IReadOnlyList<string> args, out DesktopOptions options, out string? error)
    {
        options = new DesktopOptions();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)) return null;
                return args[++i];
            }
            switch (a)
            {
                case "--help" or "-h" or "-?": options = options with { Help = true }; break;
                case "--guest": options = options with { Guest = true }; break;
                case "--mobile": options = options with { Mobile = true }; break;
                case "--offline": options = options with { Offline = true }; break;
                case "--fullscreen": options = options with { Fullscreen = true }; break;
                case "--autoplay": options = options with { Autoplay = true }; break;
                case "--headless": options = options with { Headless = true }; break;
                case "--showcase": options = options with { Showcase = true }; break;
                case "--data-dir":
                    if (Value() is not { } dir) return Fail(a, "needs a folder", out options, out error);
                    options = options with { DataDir = dir };
                    break;
                case "--cloud-dir":
                    if (Value() is not { } cloud) return Fail(a, "needs a folder", out options, out error);
                    options = options with { CloudDir = cloud };
                    break;
                case "--screenshot":
                    if (Value() is not { } file) return Fail(a, "needs a file name", out options, out error);
                    options = options with { Screenshot = file };
                    break;
                case "--open":
                    if (Value() is not { } screen || !ScreenOpener.SCREENS.Contains(screen)) return Fail(a, $"needs one of {string.Join(", ", ScreenOpener.SCREENS)}", out options, out error);
                    options = options with { Open = screen };
                    break;
                case "--seed":
                    if (!int.TryParse(Value(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int seed)) return Fail(a, "needs a whole number", out options, out error);
                    options = options with { Seed = seed };
                    break;
                case "--level":
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out int level) || level < 1) return Fail(a, "needs a level number from 1", out options, out error);
                    options = options with { Level = level };
                    break;
                case "--frames":
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out int frames) || frames < 1) return Fail(a, "needs a number of frames from 1", out options, out error);
                    options = options with { Frames = frames };
                    break;
                case "--size":
                    if (!TryParseSize(Value(), out int w, out int h)) return Fail(a, "needs WIDTHxHEIGHT, such as 1280x720", out options, out error);
                    options = options with { Width = w, Height = h };
                    break;
                default:
                    return Fail(a, "is not an option (see --help)", out options, out error);
            }
        }
        if (options.Screenshot is not null && options.Headless)
            return Fail("--screenshot", "needs a window; leave out --headless", out options, out error);
        return true;
    }

    public static bool TryParseSize(string? text, out int width, out int height)
    {
        width = height = 0;
        if (text is null) return false;
        int x = text.IndexOfAny(['x', 'X']);
        if (x <= 0) return false;
        return int.TryParse(text.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(text.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width is >= 320 and <= 16384 && height is >= 240 and <= 16384;
    }

    private static bool Fail(string arg, string why, out DesktopOptions options, out string error)
    {
        options = new DesktopOptions();
        error = $"{arg} {why}";
        return false;
    }
}

/// The folder of saves and logs on each system.
public static class DataFolder
{
    public const string LINUX_NAME = "crystal-vanguard";
    public const string OTHER_NAME = "CrystalVanguard";

    public static string Default() => For(
        OperatingSystem.IsWindows() ? OSPlatform.Windows : OperatingSystem.IsMacOS() ? OSPlatform.MacOS : OSPlatform.Linux,
        Environment.GetEnvironmentVariable,
        Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    public enum OSPlatform { Linux, Windows, MacOS }

    /// The folder for a system, from its environment and the user's home folder.
    public static string For(OSPlatform os, Func<string, string?> env, string home)
    {
        switch (os)
        {
            case OSPlatform.Windows:
                var appData = env("APPDATA");
                return Path.Combine(string.IsNullOrEmpty(appData) ? Path.Combine(home, "AppData", "Roaming") : appData, OTHER_NAME);
            case OSPlatform.MacOS:
                return Path.Combine(home, "Library", "Application Support", OTHER_NAME);
            default:
                // The XDG rules ignore a relative XDG_DATA_HOME.
                var xdg = env("XDG_DATA_HOME");
                var root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".local", "share");
                return Path.Combine(root, LINUX_NAME);
        }
    }
}
