using Vanguard.Engine.Storage;

namespace Vanguard.Desktop;

/// <summary>
/// Paths given on the command line, checked before the run touches anything: a folder or file name must be
/// the one the user typed (the system hands the program text; bytes that are not UTF-8 arrive replaced, and
/// the game would use another path than the one typed), and a file the run writes (--screenshot, --ui-tree,
/// --audio-out, a recording) must be a regular file or a new name in a folder that exists, so that a pipe
/// never stalls the run and a link or a device is never written through. Each refusal names its option.
/// </summary>
public static class OutputFiles
{
    private const char REPLACED = '\uFFFD';

    /// Null when the text is a path as the user typed it; otherwise why not, naming the option.
    public static string? WhyNotAPath(string option, string path) =>
        path.Contains(REPLACED, StringComparison.Ordinal)
            ? $"{option} {DataFiles.Quote(path)}: the name holds bytes that are not UTF-8 text (shown as {REPLACED}), so the game cannot name it as typed; choose a name in UTF-8"
            : null;

    /// Null when the run may write its output to the path; otherwise why not, naming the option.
    public static string? WhyNot(string option, string path)
    {
        if (WhyNotAPath(option, path) is { } notAPath) return notAPath;
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"{option} {DataFiles.Quote(path)}: {e.Message}";
        }
        var folder = Path.GetDirectoryName(full);
        if (folder is null || !Directory.Exists(folder))
            return $"{option} {DataFiles.Quote(path)}: the folder {DataFiles.Quote(folder ?? full)} does not exist";
        var kind = DataFiles.KindOf(full, out var what);
        if (kind is DataFileKind.Missing or DataFileKind.Regular) return null;
        return $"{option} {DataFiles.Quote(path)}: it is a {what}; give a regular file or a new name";
    }

    /// The first refusal among the run's outputs, or null.
    public static string? FirstRefusal(DesktopOptions options)
    {
        foreach (var (option, path) in (ReadOnlySpan<(string, string?)>)[("--data-dir", options.DataDir), ("--cloud-dir", options.CloudDir), ("--make-icons", options.MakeIcons)])
            if (path is not null && WhyNotAPath(option, path) is { } why) return why;
        foreach (var (option, path) in (ReadOnlySpan<(string, string?)>)[("--screenshot", options.Screenshot), ("--ui-tree", options.UiTree), ("--audio-out", options.AudioOut), ("--record", options.Record)])
            if (path is not null && WhyNot(option, path) is { } why) return why;
        return null;
    }
}
