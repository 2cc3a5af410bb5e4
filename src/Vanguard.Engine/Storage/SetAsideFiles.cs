using System.Globalization;
using System.Text.RegularExpressions;

namespace Vanguard.Engine.Storage;

/// <summary>
/// Files the game moves out of its way instead of deleting them (a damaged store, a saved game that does not
/// read, the loser of a conflict, a link where a game file should be): each keeps its name followed by
/// ".KIND-yyyyMMdd-HHmmss" (and "-2", "-3" for more in the same second), and only the newest few of each
/// kind are kept, so a file that is damaged at every start cannot fill the disk.
/// </summary>
public static class SetAsideFiles
{
    /// How many of each kind are kept unless a caller says otherwise.
    public const int KEEP = 5;

    /// <summary>
    /// Renames <paramref name="path"/> (a file, a link or a folder: the entry itself, never what a link
    /// points at) to its set-aside name, together with its companions (path + each suffix, such as a
    /// database's "-wal"), and syncs the folder so that the move is durable before anyone is told of it.
    /// Returns the new path.
    /// </summary>
    public static string MoveAside(string path, string kind, DateTime now, params string[] companions)
    {
        var stamp = now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var target = $"{path}.{kind}-{stamp}";
        // Past the highest number of the second, not into a gap a prune left: the newest must sort last.
        int highest = HighestNumber(path, kind, stamp);
        if (highest > 0) target = $"{path}.{kind}-{stamp}-{highest + 1}";
        for (var n = highest + 2; Taken(target, companions); n++) target = $"{path}.{kind}-{stamp}-{n}";
        if (DataFiles.KindOf(path) == DataFileKind.Directory) Directory.Move(path, target);
        else File.Move(path, target);
        foreach (var suffix in companions)
        {
            if (DataFiles.KindOf(path + suffix) != DataFileKind.Missing) File.Move(path + suffix, target + suffix);
        }
        DataFiles.SyncFolder(Path.GetDirectoryName(Path.GetFullPath(path))!);
        return target;
    }

    /// <summary>
    /// Deletes all but the newest <paramref name="keep"/> files set aside as <paramref name="kind"/> in the
    /// folder from any file whose name <paramref name="isOriginal"/> accepts (with their companions), and
    /// returns what it deleted. Only names of exactly the set-aside form count, and only entries that
    /// <paramref name="isOwn"/> accepts (when given): another program's file that merely looks like one is
    /// never touched. A file that cannot be deleted is left.
    /// </summary>
    public static IReadOnlyList<string> Prune(string folder, Func<string, bool> isOriginal, string kind, int keep = KEEP,
        Func<string, bool>? isOwn = null, params string[] companions)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(keep);
        var found = new List<(string Path, string Stamp, int Number)>();
        IEnumerable<string> entries;
        try { entries = Directory.EnumerateFileSystemEntries(folder, $"*.{kind}-*").ToList(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return []; }
        var form = SetAsideName(kind);
        foreach (var entry in entries)
        {
            var match = form.Match(Path.GetFileName(entry));
            if (!match.Success || !isOriginal(match.Groups["original"].Value)) continue;
            if (DataFiles.KindOf(entry) == DataFileKind.Directory) continue;
            int number = match.Groups["n"].Success ? int.Parse(match.Groups["n"].Value, CultureInfo.InvariantCulture) : 1;
            found.Add((entry, match.Groups["stamp"].Value, number));
        }
        var removed = new List<string>();
        var older = found.OrderByDescending(f => f.Stamp, StringComparer.Ordinal).ThenByDescending(f => f.Number).Skip(keep);
        foreach (var (path, _, _) in older)
        {
            try
            {
                if (isOwn is not null && !isOwn(path)) continue;
                File.Delete(path);
                removed.Add(path);
                foreach (var suffix in companions)
                {
                    if (DataFiles.KindOf(path + suffix) is DataFileKind.Regular or DataFileKind.Link or DataFileKind.Other)
                    {
                        File.Delete(path + suffix);
                        removed.Add(path + suffix);
                    }
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return removed;
    }

    private static Regex SetAsideName(string kind) =>
        new($@"^(?<original>.+)\.{Regex.Escape(kind)}-(?<stamp>\d{{8}}-\d{{6}})(-(?<n>\d{{1,6}}))?$", RegexOptions.CultureInvariant);

    // 0 when nothing was set aside from the path in that second, 1 for the plain name, else its number.
    private static int HighestNumber(string path, string kind, string stamp)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        var prefix = $"{Path.GetFileName(path)}.{kind}-{stamp}";
        int highest = 0;
        try
        {
            foreach (var entry in Directory.EnumerateFileSystemEntries(folder, prefix + "*"))
            {
                var rest = Path.GetFileName(entry)[prefix.Length..];
                if (rest.Length == 0) highest = Math.Max(highest, 1);
                else if (rest[0] == '-' && int.TryParse(rest.AsSpan(1), NumberStyles.None, CultureInfo.InvariantCulture, out int n)) highest = Math.Max(highest, n);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return highest;
    }

    private static bool Taken(string target, string[] companions)
    {
        if (DataFiles.KindOf(target) != DataFileKind.Missing) return true;
        foreach (var suffix in companions)
            if (DataFiles.KindOf(target + suffix) != DataFileKind.Missing) return true;
        return false;
    }
}
