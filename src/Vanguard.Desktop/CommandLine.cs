/*
 * Turns the command line into a DesktopOptions record, writes the help text, and works out the
 * default data folder. The static constructor registers each option through Flag, Value or
 * OptionalValue, which put the option into Root and a matching function into Binders. TryParse
 * lets Root read and check the arguments, then passes a default record through the binders in
 * turn; HelpText lists the same Root, so the order of registration is also the order of the help.
 * DataFolder stands apart and depends only on the system, its environment and the home folder.
 */
using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using System.Globalization;
using System.Text;
using Vanguard.Game.Autoplay;
using Vanguard.Game.Lang;

namespace Vanguard.Desktop;

/// What the player (or a script) asked for on the command line.
public sealed record DesktopOptions
{
    /// <summary>
    /// Set by TryParse itself when the library recognises its help option; no binder does it.
    /// </summary>
    public bool Help { get; init; }
    public bool HelpAll { get; init; }
    public bool Version { get; init; }
    /// <summary>
    /// Null means the option was not given, here and in the other nullable properties.
    /// </summary>
    public string? MakeIcons { get; init; }
    public string? DataDir { get; init; }
    public string? CloudDir { get; init; }
    public string? CloudUrl { get; init; }
    public string? CloudUser { get; init; }
    public bool Guest { get; init; }
    public bool Mobile { get; init; }
    public bool Offline { get; init; }
    /// <summary>
    /// Nullable so that a given seed of 0 differs from no seed.
    /// </summary>
    public int? Seed { get; init; }
    /// <summary>
    /// The default size is repeated in the help text of --size; change both together.
    /// </summary>
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool Fullscreen { get; init; }
    public int? Level { get; init; }
    /// "endless" or "daily" (--level endless, --level daily[=DATE]); Level stays null then.
    public string? Mode { get; init; }
    /// The day of --level daily=YYYY-MM-DD; null is today (UTC).
    public DateOnly? Date { get; init; }
    /// --level N --challenge: the level's challenge.
    public bool Challenge { get; init; }
    public bool Autoplay { get; init; }
    /// <summary>
    /// Has a meaning only when Autoplay is true; otherwise it holds the enum's default value.
    /// </summary>
    public BotModel AutoplayModel { get; init; }
    public bool Headless { get; init; }
    public string? Screenshot { get; init; }
    public string? UiTree { get; init; }
    public int? Frames { get; init; }
    public bool Showcase { get; init; }
    public string? Open { get; init; }
    public string? Language { get; init; }
    public string? AudioOut { get; init; }
    public float? SceneScale { get; init; }
    public string? Replay { get; init; }
    public string? Record { get; init; }
}

/// The command line, read with System.CommandLine: the help text is generated from the options below,
/// and every mistake names its option. A new option is one Flag or Value line here and one property
/// of DesktopOptions.
public static class CommandLine
{
    /// <summary>
    /// A RootCommand brings its own help and version options; the constructor below removes the
    /// second and keeps the first.
    /// </summary>
    private static readonly RootCommand Root = new("Crystal Vanguard: swap crystals, call units, hold the line.");
    /// <summary>
    /// One function per registered option: it takes the record so far and returns it changed if its
    /// option was given, or as it was.
    /// </summary>
    private static readonly List<Func<ParseResult, DesktopOptions, DesktopOptions>> Binders = [];
    // Options a player needs come first; the rest are listed by --help-all only.
    private static readonly HashSet<Option> ForDevelopment = [];
    /// <summary>
    /// Turned on once, part-way through the constructor, and not turned off again: it sorts each
    /// option added later into ForDevelopment.
    /// </summary>
    private static bool _addingForDevelopment;

    /// <summary>
    /// Runs before the first parse or help text, after the fields above have their values. A line's
    /// place matters: an option registered before ForDevelopers() appears in the player's help, one
    /// after it only under --help-all.
    /// </summary>
    static CommandLine()
    {
        // Version is printed by the packaged build's own option; the library's default would print the assembly's.
        Root.Options.Remove(Root.Options.Single(o => o is VersionOption));

        Value("--data-dir", "DIR", "folder for saves, settings and the log (default: the system's data folder)", Folder, (o, v) => o with { DataDir = v });
        Value("--cloud-dir", "DIR", "folder the cloud saves go to (default: DATA-DIR/cloud)", Folder, (o, v) => o with { CloudDir = v });
        Value("--cloud-url", "URL", "a WebDAV folder (https, or http on this computer) for the cloud saves instead of the cloud folder; the password comes from "
            + Vanguard.Game.Persistence.CloudAccount.PASSWORD_VARIABLE + " or the private file DATA-DIR/" + Vanguard.Game.Persistence.CloudAccount.PASSWORD_FILE, CloudAddress, (o, v) => o with { CloudUrl = v });
        Value("--cloud-user", "NAME", "the user name on the --cloud-url server", UserName, (o, v) => o with { CloudUser = v });
        Flag("--guest", "play without signing in (no cloud saves)", o => o with { Guest = true });
        Flag("--offline", "behave as if there were no internet", o => o with { Offline = true });
        Value("--size", "WxH", "window size (default 1280x720)", WindowSize, (o, v) => o with { Width = v.Width, Height = v.Height });
        Flag("--fullscreen", "start in fullscreen (F11 toggles it)", o => o with { Fullscreen = true });
        // One option fills three properties, and sets all three each time: "--level 3" gives Level
        // 3 with Mode and Date null, "--level endless" gives Mode "endless" with Level and Date
        // null.
        Value("--level", "N", "go straight into level N (counted from 1), the endless stand (endless) or the battle of the day (daily, or daily=YYYY-MM-DD for another day's, played for practice)",
            LevelChoice, (o, v) => o with { Level = v.Number, Mode = v.Mode, Date = v.Date });
        Flag("--challenge", "with --level N: play that level's challenge", o => o with { Challenge = true });
        // The help and the check both draw on Languages.All, so a language added there is listed
        // and accepted without a change here.
        Value("--language", "CODE", $"speak this language for this run only: {string.Join(", ", Languages.All.Select(l => l.Code))}",
            OneOf(Languages.All.Select(l => l.Code).ToArray()), (o, v) => o with { Language = v });
        Flag("--version", "show the game's version and exit", o => o with { Version = true });

        // Shown by --help-all: testing, recording pictures and sounds, and the renderer's checks.
        ForDevelopers();
        Flag("--mobile", "start as the phone version does (mobile start-up and scaling)", o => o with { Mobile = true });
        Value("--seed", "N", "seed of the random source, so a run can be repeated", WholeNumber, (o, v) => o with { Seed = v });
        // Standing alone, the option binds null, which falls to the expert like the word itself;
        // OneOf has refused other words by then.
        OptionalValue("--autoplay", "MODEL", "a bot plays: as a practised player (expert, the default) or as a new one (novice)",
            OneOf(["expert", "novice"]), (o, v) => o with { Autoplay = true, AutoplayModel = v == "novice" ? BotModel.Novice : BotModel.Expert });
        Flag("--headless", "run without a window", o => o with { Headless = true });
        Value("--replay", "FILE", "watch a replay; with --headless, play it to its end and check it against the recording (exit 5 when it differs)",
            FileName, (o, v) => o with { Replay = v });
        Value("--record", "FILE", "also record this run's battle to FILE (its last finished one, else the one left unfinished)", FileName, (o, v) => o with { Record = v });
        Value("--screenshot", "FILE", "save a PNG of frame N (see --frames) and exit", FileName, (o, v) => o with { Screenshot = v });
        Value("--ui-tree", "FILE", "with --screenshot: also write that frame's interface (widgets, places, texts, colours) as JSON", FileName, (o, v) => o with { UiTree = v });
        Value("--frames", "N", "frames to run before the screenshot or the headless exit", CountFrom(1, "a number of frames from 1"), (o, v) => o with { Frames = v });
        Value("--audio-out", "FILE", "also mix every sound the game plays into a WAV file (44.1 kHz, 16-bit stereo, timed by the frames)",
            FileName, (o, v) => o with { AudioOut = v });
        Value("--scene-scale", "S", "draw the 3D scene at this share of the window's resolution, from 0.5 to 1 (default: chosen from the frame rate on software renderers, 1 on graphics cards and in screenshots)",
            SceneShare, (o, v) => o with { SceneScale = v });
        Flag("--showcase", "show every shape, effect and widget of the renderer", o => o with { Showcase = true });
        Value("--make-icons", "DIR", "draw the game's icon into DIR (PNG sizes, .ico, .icns) and exit", Folder, (o, v) => o with { MakeIcons = v });
        Value("--open", "SCREEN", $"once on the map, open a screen: {string.Join(", ", ScreenOpener.SCREENS)}", OneOf(ScreenOpener.SCREENS), (o, v) => o with { Open = v });
        Flag("--help-all", "show every option, also these for testing and development", o => o with { HelpAll = true });

        // Checks combinations that no single option's reader can see. It runs as part of
        // Root.Parse, and its messages end up in the same error list as the readers'.
        Root.Validators.Add(result =>
        {
            if (Given(result, Named("--screenshot")) && Given(result, Named("--headless")))
                result.AddError("--screenshot needs a window; leave out --headless");
            if (Given(result, Named("--replay")) && (Given(result, Named("--autoplay")) || Given(result, Named("--level"))))
                result.AddError("--replay plays the recorded battle; leave out --autoplay and --level");
            // Giving --level is not enough: "--level daily --challenge" has a null Number and is
            // refused. The cast relies on --level being registered with LevelChoice, whose value
            // type is LevelArgument.
            if (Given(result, Named("--challenge")) && (!Given(result, Named("--level")) || result.GetValue((Option<LevelArgument>)Named("--level")).Number is null))
                result.AddError("--challenge plays a level's challenge; give the level too: --level N --challenge");
            if (Given(result, Named("--ui-tree")) && !Given(result, Named("--screenshot")))
                result.AddError("--ui-tree describes the screenshot's frame; give --screenshot too");
        });
    }

    /// Reads the arguments; a mistake gives a message naming the option and no options.
    public static bool TryParse(IReadOnlyList<string> args, out DesktopOptions options, out string? error)
    {
        var result = Root.Parse(args);
        // Assigned before anything can fail, so the caller gets a record of defaults, not null,
        // even when the result is false.
        options = new DesktopOptions();
        error = null;
        if (result.Errors.Count > 0)
        {
            // Reports all mistakes at once, one per line, and no binder runs.
            error = string.Join(Environment.NewLine, result.Errors.Select(e => e.Message));
            return false;
        }
        // A request for help wins over the other options: the record returned has Help set and
        // everything else at its default.
        if (result.Action is HelpAction)
        {
            options = options with { Help = true };
            return true;
        }
        // Each binder receives the record the one before returned. With "--guest --seed 7", the
        // --guest binder sets Guest, the --seed binder later sets Seed on that copy, and the
        // others hand it on untouched.
        foreach (var bind in Binders) options = bind(result, options);
        return true;
    }

    /// The help text, generated from the options: a player's options, or with `all` every option.
    public static string HelpText(bool all = false)
    {
        var text = new StringBuilder();
        text.AppendLine(Root.Description).AppendLine();
        text.AppendLine($"Usage: {Root.Name} [options]").AppendLine();
        // The two help options are left out here because the row added by hand below describes
        // both of them.
        var shown = Root.Options.Where(o => o is not HelpOption && o.Name != "--help-all").ToList();
        var rows = shown.Where(o => !ForDevelopment.Contains(o)).Select(Row).ToList();
        rows.Add(("-h, --help", all ? "show the options for playing" : "show these options; --help-all shows every option, also those for testing and development"));
        var developerRows = shown.Where(ForDevelopment.Contains).Select(Row).ToList();
        // Measured over both groups even when one is not printed, so the descriptions start in the
        // same column in the short and the full help. The 2 is the gap after the longest name.
        int width = rows.Concat(developerRows).Max(r => r.Name.Length) + 2;
        Section(text, "Options:", rows, width);
        if (all) Section(text, "For testing and development:", developerRows, width);
        return text.ToString();

        // Flags have no HelpName and show their name alone, as "--guest"; options with a value
        // show both, as "--seed N".
        static (string Name, string Description) Row(Option o) =>
            (o.HelpName is { } value ? $"{o.Name} {value}" : o.Name, o.Description ?? "");
    }

    /// <summary>
    /// Writes one titled block of the help. Names are indented by 2 and padded to `width`, so
    /// descriptions start at column width + 2; a line no longer than that holds no word of the
    /// description yet, which both tests below rely on.
    /// </summary>
    private static void Section(StringBuilder text, string title, List<(string Name, string Description)> rows, int width)
    {
        const int LINE = 100;
        text.AppendLine(title);
        foreach (var (name, description) in rows)
        {
            // Descriptions wrap at word ends under their own column.
            var line = new StringBuilder("  " + name.PadRight(width));
            foreach (var word in description.Split(' '))
            {
                // The 1 is the space before the word: on a line of 95 characters a word of 4 still
                // fits (100), one of 5 moves down (101). The second test keeps a word too long for
                // any line from breaking an empty one; it overruns instead.
                if (line.Length + word.Length + 1 > LINE && line.Length > width + 2)
                {
                    text.AppendLine(line.ToString().TrimEnd());
                    // Continues under the description column, with blanks where the name stood.
                    line.Clear().Append(' ', width + 2);
                }
                if (line.Length > width + 2) line.Append(' ');
                line.Append(word);
            }
            text.AppendLine(line.ToString().TrimEnd());
        }
        text.AppendLine();
    }

    /// <summary>
    /// Every option added after this call counts as one for development.
    /// </summary>
    private static void ForDevelopers() => _addingForDevelopment = true;

    /// <summary>
    /// The single way into Root for the game's own options, so that none misses its group. The set
    /// holds the same objects as Root.Options, which is how HelpText can tell them apart.
    /// </summary>
    private static void Add(Option option)
    {
        Root.Options.Add(option);
        if (_addingForDevelopment) ForDevelopment.Add(option);
    }

    /// <summary>
    /// Takes the full name with its dashes. Single throws if no option has that name, so renaming
    /// an option means changing the validators' texts as well.
    /// </summary>
    private static Option Named(string name) => Root.Options.Single(o => o.Name == name);

    // Options with a default value have an implicit result even when absent.
    private static bool Given(ParseResult result, Option option) => result.GetResult(option) is { Implicit: false };

    /// <summary>
    /// The same test for validators, which receive a CommandResult before the finished ParseResult
    /// exists. An option that is absent has no result, or an implicit one; both give false.
    /// </summary>
    private static bool Given(CommandResult result, Option option) => result.GetResult(option) is { Implicit: false };

    /// <summary>
    /// Looks at Root when an argument is parsed, not when the option is registered, so it also
    /// knows options added later and the library's help option with its aliases.
    /// </summary>
    private static bool IsOptionName(string text) => Root.Options.Any(o => o.Name == text || o.Aliases.Contains(text));

    /// <summary>
    /// Registers an option that is on by being present. Arity zero keeps the word after it from
    /// being read as its value.
    /// </summary>
    private static void Flag(string name, string description, Func<DesktopOptions, DesktopOptions> bind)
    {
        var option = new Option<bool>(name) { Description = description, Arity = ArgumentArity.Zero };
        Add(option);
        Binders.Add((result, o) => Given(result, option) ? bind(o) : o);
    }

    /// <summary>
    /// Registers an option that needs a value. `read` gets the option's name and the typed text and
    /// returns a value with a null error, or a filler with a message; `bind` puts the value into
    /// the record, and runs only if the option was given and the whole line had no errors.
    /// </summary>
    private static void Value<T>(string name, string helpName, string description, Func<string, string, (T Value, string? Error)> read,
        Func<DesktopOptions, T, DesktopOptions> bind)
    {
        var option = new Option<T>(name)
        {
            Description = description,
            HelpName = helpName,
            CustomParser = argument =>
            {
                // No token becomes the empty text, which goes on to the reader like any other.
                string text = argument.Tokens.Count > 0 ? argument.Tokens[^1].Value : "";
                // The library would take the next option's name as this one's value ("--data-dir --guest").
                if (IsOptionName(text))
                {
                    argument.AddError($"{name} needs a value before {text}");
                    return default;
                }
                var (value, why) = read(name, text);
                // The value returned beside an error reaches no binder, as TryParse stops at the
                // first sign of errors.
                if (why is not null) argument.AddError(why);
                return value;
            },
        };
        Add(option);
        Binders.Add((result, o) => Given(result, option) ? bind(o, result.GetValue(option)!) : o);
    }

    /// An option that may stand alone or take one value ("--autoplay", "--autoplay novice").
    private static void OptionalValue(string name, string helpName, string description, Func<string, string, (string Value, string? Error)> read,
        Func<DesktopOptions, string?, DesktopOptions> bind)
    {
        var option = new Option<string?>(name)
        {
            Description = description,
            HelpName = helpName,
            Arity = ArgumentArity.ZeroOrOne,
            CustomParser = argument =>
            {
                // Null tells `bind` that the option stood alone; the reader is called just for a
                // typed word.
                if (argument.Tokens.Count == 0) return null;
                var (value, why) = read(name, argument.Tokens[^1].Value);
                if (why is not null) argument.AddError(why);
                return value;
            },
        };
        Add(option);
        Binders.Add((result, o) => Given(result, option) ? bind(o, result.GetValue(option)) : o);
    }

    // Readers of option values: each returns the value, or a message that names the option.

    private static (string, string?) Folder(string name, string text) =>
        string.IsNullOrWhiteSpace(text) ? ("", $"{name} needs a folder, not an empty name") : (text, null);

    /// <summary>
    /// WebDavAccount decides whether the address is usable: a null reason means yes, any other is
    /// passed on after the option's name. Blanks around an accepted address are cut off.
    /// </summary>
    private static (string, string?) CloudAddress(string name, string text) =>
        Vanguard.Game.Persistence.WebDavAccount.WhyRefused(text, out _) is { } why ? ("", $"{name}: the address cannot be used: {why}") : (text.Trim(), null);

    /// <summary>
    /// Refuses a blank name or one with a colon; any other is passed on as typed, spaces included.
    /// </summary>
    private static (string, string?) UserName(string name, string text) =>
        string.IsNullOrWhiteSpace(text) || text.Contains(':') ? ("", $"{name} needs a user name without ':'") : (text, null);

    /// <summary>
    /// Checks just that the name is not blank. Whether the file exists or can be written is not
    /// looked at here; the same holds for Folder.
    /// </summary>
    private static (string, string?) FileName(string name, string text) =>
        string.IsNullOrWhiteSpace(text) ? ("", $"{name} needs a file name, not an empty name") : (text, null);

    /// <summary>
    /// Accepts "7", "+7" and "-7"; blanks, thousands separators, decimals and numbers outside the
    /// range of an int are refused.
    /// </summary>
    private static (int, string?) WholeNumber(string name, string text) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) ? (n, null) : (0, $"{name} needs a whole number, not '{text}'");

    /// <summary>
    /// Builds a reader with a lower limit; `what` completes its message. Digits alone are accepted,
    /// so with a limit of 1 both "+5" and "0" are refused.
    /// </summary>
    private static Func<string, string, (int, string?)> CountFrom(int least, string what) => (name, text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= least ? (n, null) : (0, $"{name} needs {what}, not '{text}'");

    /// What --level names: a level's number, or a mode with its day.
    public readonly record struct LevelArgument(int? Number, string? Mode, DateOnly? Date);

    /// <summary>
    /// These words are both what the player types after --level and what DesktopOptions.Mode holds,
    /// so code that tests Mode depends on them.
    /// </summary>
    public const string ENDLESS = "endless";
    public const string DAILY = "daily";

    /// <summary>
    /// Tries the fixed words first, then the dated form, then a number. Words are compared with
    /// their case, so "Daily" is refused.
    /// </summary>
    private static (LevelArgument, string?) LevelChoice(string name, string text)
    {
        if (text == ENDLESS) return (new LevelArgument(null, ENDLESS, null), null);
        if (text == DAILY) return (new LevelArgument(null, DAILY, null), null);
        // The slice skips "daily" and the equals sign, 5 + 1 characters. The rest must match the
        // pattern exactly, with two digits for month and day; "daily=" with nothing after it is
        // refused.
        if (text.StartsWith(DAILY + "=", StringComparison.Ordinal))
            return DateOnly.TryParseExact(text[(DAILY.Length + 1)..], "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var date)
                ? (new LevelArgument(null, DAILY, date), null)
                : (default, $"{name} daily=DATE needs a date such as daily=2027-01-03, not '{text}'");
        // The number stays as typed, counted from 1; nothing here turns it into an index.
        return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= 1
            ? (new LevelArgument(n, null, null), null)
            : (default, $"{name} needs a level number from 1, endless, daily or daily=YYYY-MM-DD, not '{text}'");
    }

    /// <summary>
    /// Reads with a decimal point whatever the system's language: "0.75" and ".5" pass, "0,75" and
    /// "5e-1" do not. Both limits are allowed.
    /// </summary>
    private static (float, string?) SceneShare(string name, string text) =>
        float.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out float v) && v is >= 0.5f and <= 1f
            ? (v, null) : (0, $"{name} needs a share from 0.5 to 1, such as 0.75, not '{text}'");

    private static (Size, string?) WindowSize(string name, string text) =>
        TryParseSize(text, out int w, out int h) ? (new Size(w, h), null) : (default, $"{name} needs WIDTHxHEIGHT from 320x240, such as 1280x720, not '{text}'");

    /// <summary>
    /// Builds a reader for a fixed list of words, compared with their case; its message lists all
    /// of them.
    /// </summary>
    private static Func<string, string, (string, string?)> OneOf(string[] choices) => (name, text) =>
        choices.Contains(text) ? (text, null) : ("", $"{name} needs one of {string.Join(", ", choices)}, not '{text}'");

    /// <summary>
    /// Carries both numbers as one value, since a reader returns a single value.
    /// </summary>
    private readonly record struct Size(int Width, int Height);

    /// <summary>
    /// Reads a size such as "1280x720", with limits of 320 to 16384 wide and 240 to 16384 high. Use
    /// the two numbers only when the result is true: "640x100" returns false but leaves 640 and 100
    /// in them.
    /// </summary>
    public static bool TryParseSize(string? text, out int width, out int height)
    {
        width = height = 0;
        if (text is null) return false;
        int x = text.IndexOfAny(['x', 'X']);
        // Covers a text without an x (-1) and one without a width (0).
        if (x <= 0) return false;
        // In "1280x720" the x is at 4, so the parts are "1280" and "720". The split is at the
        // first x: "800x600x2" leaves "600x2" as the height, which is no number.
        return int.TryParse(text.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(text.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width is >= 320 and <= 16384 && height is >= 240 and <= 16384;
    }
}

/// The folder of saves and logs on each system.
public static class DataFolder
{
    /// <summary>
    /// These names are part of the path to existing saves; with another name the game would look in
    /// a different folder.
    /// </summary>
    public const string LINUX_NAME = "crystal-vanguard";
    public const string OTHER_NAME = "CrystalVanguard";

    /// <summary>
    /// Gathers the facts of the running machine and leaves the choice to For. Any system other than
    /// Windows and macOS is treated as Linux.
    /// </summary>
    public static string Default() => For(
        OperatingSystem.IsWindows() ? OSPlatform.Windows : OperatingSystem.IsMacOS() ? OSPlatform.MacOS : OSPlatform.Linux,
        Environment.GetEnvironmentVariable,
        Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    public enum OSPlatform { Linux, Windows, MacOS }

    /// The folder for a system, from its environment and the user's home folder.
    public static string For(OSPlatform os, Func<string, string?> env, string home)
    {
        // Only builds a path and creates nothing. System, environment and home all come in as
        // arguments, so the rule for one system can be tried on another, though Path follows the
        // conventions of the machine it runs on.
        switch (os)
        {
            case OSPlatform.Windows:
                var appData = env("APPDATA");
                // An unset or empty APPDATA falls back to its usual place under the home folder.
                return Path.Combine(string.IsNullOrEmpty(appData) ? Path.Combine(home, "AppData", "Roaming") : appData, OTHER_NAME);
            case OSPlatform.MacOS:
                return Path.Combine(home, "Library", "Application Support", OTHER_NAME);
            default:
                // The XDG rules ignore a relative XDG_DATA_HOME.
                var xdg = env("XDG_DATA_HOME");
                // With home /home/u, an XDG_DATA_HOME of /srv/data gives
                // /srv/data/crystal-vanguard; unset, empty or a relative "data" gives
                // /home/u/.local/share/crystal-vanguard.
                var root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".local", "share");
                return Path.Combine(root, LINUX_NAME);
        }
    }
}
