/*
 * Picks a regular and a bold font file from those the machine has installed. Find asks fontconfig
 * for each face through the fc-match program, and where that gives nothing it walks a fixed list
 * of paths and takes the first that exists. Nothing is cached, so each Find call repeats the whole
 * search.
 */
using System.Diagnostics;

namespace Vanguard.Engine.Raylib.Ui;

/// Finds a system font at run time: fontconfig first, then the usual folders of each system.
public static class FontFiles
{
    /// <summary>
    /// Order is preference, because FirstExisting stops at the first hit. Paths of other systems
    /// cost only a failed existence check.
    /// </summary>
    private static readonly string[] RegularCandidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        @"C:\Windows\Fonts\segoeui.ttf",
        @"C:\Windows\Fonts\arial.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        "/Library/Fonts/Arial.ttf",
    ];

    /// <summary>
    /// Same families and folders in the same order as RegularCandidates, so the two lists tend to
    /// yield a matching pair.
    /// </summary>
    private static readonly string[] BoldCandidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf",
        "/usr/share/fonts/noto/NotoSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        @"C:\Windows\Fonts\segoeuib.ttf",
        @"C:\Windows\Fonts\arialbd.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        "/Library/Fonts/Arial Bold.ttf",
    ];

    /// A regular and a bold font file, each null when none was found.
    public static (string? Regular, string? Bold) Find()
    {
        var regular = FromFontconfig("sans-serif:style=Regular") ?? FirstExisting(RegularCandidates);
        // The regular file is the last resort for bold, so Bold is null only when Regular is null
        // too.
        var bold = FromFontconfig("sans-serif:style=Bold") ?? FirstExisting(BoldCandidates) ?? regular;
        return (regular, bold);
    }

    private static string? FirstExisting(string[] paths)
    {
        foreach (var p in paths)
            if (File.Exists(p)) return p;
        return null;
    }

    /// Asks fc-match for a font file; only TrueType and OpenType files that exist count.
    private static string? FromFontconfig(string pattern)
    {
        if (OperatingSystem.IsWindows()) return null;
        try
        {
            var start = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            // Each list entry reaches fc-match as one argument without shell quoting; the format
            // makes it print just the file path.
            start.ArgumentList.Add("-f");
            start.ArgumentList.Add("%{file}");
            start.ArgumentList.Add(pattern);
            using var p = Process.Start(start);
            if (p is null) return null;
            var output = p.StandardOutput.ReadToEnd().Trim();
            if (!p.WaitForExit(3000)) { p.Kill(); return null; }
            if (p.ExitCode != 0 || output.Length == 0) return null;
            // Lower-casing lets ".TTF" pass. A match of another type, such as a .ttc collection,
            // gives null and sends Find on to its path list.
            var ext = Path.GetExtension(output).ToLowerInvariant();
            return ext is ".ttf" or ".otf" && File.Exists(output) ? output : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            // Process.Start throws Win32Exception when fc-match is not installed, so a missing
            // tool counts as no match.
            return null;
        }
    }
}
