using System.Globalization;
using System.Text.RegularExpressions;

namespace Vanguard.Engine.Storage;

/// <summary>
/// Files the game moves out of its way instead of deleting them (a damaged store, a saved game that does not
/// read, the loser of a conflict, a link where a game file should be): each keeps its name followed by
/// ".KIND-yyyyMMdd-HHmmss" (and "-2", "-3" for more in the same second), and only the newest few of each
/// kind are kept, so a file that is damaged at every start cannot fill the disk. A tagged kind's names
/// end with "-TAG" after the stamp and its number (a conflict copy says which device it came from).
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
        var target = FreeName(path, kind, now, tag: null, companions);
        // A link to a folder is moved as a folder is (the runtime's file move follows it and finds no file);
        // either way the entry itself is renamed, never what it leads to.
        var entry = DataFiles.KindOf(path);
        if (entry == DataFileKind.Directory || entry == DataFileKind.Link && Directory.Exists(path)) Directory.Move(path, target);
        else File.Move(path, target);
        foreach (var suffix in companions)
        {
            if (DataFiles.KindOf(path + suffix) != DataFileKind.Missing) File.Move(path + suffix, target + suffix);
        }
        DataFiles.SyncFolder(Path.GetDirectoryName(Path.GetFullPath(path))!);
        return target;
    }

    /// <summary>
    /// The set-aside name for <paramref name="path"/> that no entry has yet (nor one of its companions):
    /// the plain stamp, or past the highest number taken in that second, never into a gap a prune left,
    /// so the newest sorts last. A file created under it should be created new, as another may race for it.
    /// </summary>
    public static string FreeName(string path, string kind, DateTime now, string? tag = null, params string[] companions)
    {
        var stamp = Stamp(now);
        int highest = HighestNumber(path, kind, stamp, tag);
        // The path itself leads the name, as it is (a folder's too).
        var target = path + Name("", kind, now, highest + 1, tag);
        for (var n = highest + 2; Taken(target, companions); n++) target = path + Name("", kind, now, n, tag);
        return target;
    }

    /// <summary>
    /// The set-aside name of <paramref name="file"/> (a name, no folder): number 1 is the plain stamp.
    /// A tag is letters and digits only; it names, it never steers where the file goes.
    /// </summary>
    public static string Name(string file, string kind, DateTime now, int number = 1, string? tag = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(number, 1);
        if (tag is not null && !IsTag(tag)) throw new ArgumentException($"a set-aside tag is 1 to {MAX_TAG} letters or digits, not '{tag}'", nameof(tag));
        var name = $"{file}.{kind}-{Stamp(now)}";
        if (number > 1) name += "-" + number.ToString(CultureInfo.InvariantCulture);
        return tag is null ? name : name + "-" + tag;
    }

    /// <summary>The longest tag a set-aside name carries.</summary>
    public const int MAX_TAG = 32;

    public static bool IsTag(string tag) => tag.Length is > 0 and <= MAX_TAG && tag.All(char.IsAsciiLetterOrDigit);

    /// <summary>What a set-aside name says: the original file's name, when (to the second), its number in that second, and its tag.</summary>
    public readonly record struct SetAsideName(string Original, DateTime Stamp, int Number, string? Tag);

    /// <summary>
    /// Reads a name of exactly the set-aside form of <paramref name="kind"/> (with a tag when
    /// <paramref name="tagged"/>, without one otherwise); false for any other name.
    /// </summary>
    public static bool TryParse(string fileName, string kind, bool tagged, out SetAsideName name)
    {
        name = default;
        var match = (tagged ? TaggedForm(kind) : SetAsideForm(kind)).Match(fileName);
        if (!match.Success || !DateTime.TryParseExact(match.Groups["stamp"].Value, STAMP, CultureInfo.InvariantCulture, DateTimeStyles.None, out var when))
            return false;
        int number = match.Groups["n"].Success ? int.Parse(match.Groups["n"].Value, CultureInfo.InvariantCulture) : 1;
        name = new SetAsideName(match.Groups["original"].Value, when, number, tagged ? match.Groups["tag"].Value : null);
        return true;
    }

    /// <summary>
    /// Of these names, the set-aside ones of <paramref name="kind"/> from an original that
    /// <paramref name="isOriginal"/> accepts, beyond the newest <paramref name="keep"/>: the ones to remove,
    /// newest first. Other names are never among them. For stores that are not a folder of this computer
    /// (a server's collection); <see cref="Prune"/> uses the same rule.
    /// </summary>
    public static IReadOnlyList<string> BeyondKeep(IEnumerable<string> names, Func<string, bool> isOriginal, string kind, int keep, bool tagged = false)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(keep);
        var found = new List<(string Name, SetAsideName Parsed)>();
        foreach (var name in names)
            if (TryParse(name, kind, tagged, out var parsed) && isOriginal(parsed.Original)) found.Add((name, parsed));
        return found.OrderByDescending(static f => f.Parsed.Stamp).ThenByDescending(static f => f.Parsed.Number)
            .ThenByDescending(static f => f.Name, StringComparer.Ordinal).Skip(keep).Select(static f => f.Name).ToList();
    }

    /// <summary>
    /// Deletes all but the newest <paramref name="keep"/> files set aside as <paramref name="kind"/> in the
    /// folder from any file whose name <paramref name="isOriginal"/> accepts (with their companions), and
    /// returns what it deleted. Only names of exactly the set-aside form count, and only entries that
    /// <paramref name="isOwn"/> accepts (when given): another program's file that merely looks like one is
    /// never touched. A file that cannot be deleted is left.
    /// </summary>
    public static IReadOnlyList<string> Prune(string folder, Func<string, bool> isOriginal, string kind, int keep = KEEP,
        Func<string, bool>? isOwn = null, bool tagged = false, params string[] companions)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(keep);
        var names = new List<string>();
        try
        {
            foreach (var entry in Directory.EnumerateFileSystemEntries(folder, $"*.{kind}-*"))
                if (DataFiles.KindOf(entry) != DataFileKind.Directory) names.Add(Path.GetFileName(entry));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return []; }
        var removed = new List<string>();
        foreach (var name in BeyondKeep(names, isOriginal, kind, keep, tagged))
        {
            var path = Path.Combine(folder, name);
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

    private const string STAMP = "yyyyMMdd-HHmmss";

    private static string Stamp(DateTime now) => now.ToString(STAMP, CultureInfo.InvariantCulture);

    private static Regex SetAsideForm(string kind) =>
        new($@"^(?<original>.+)\.{Regex.Escape(kind)}-(?<stamp>\d{{8}}-\d{{6}})(-(?<n>\d{{1,6}}))?$", RegexOptions.CultureInvariant);

    // The tag is required, so a tag of digits only is never read as a number.
    private static Regex TaggedForm(string kind) =>
        new($@"^(?<original>.+)\.{Regex.Escape(kind)}-(?<stamp>\d{{8}}-\d{{6}})(-(?<n>\d{{1,6}}))?-(?<tag>[A-Za-z0-9]{{1,{MAX_TAG}}})$", RegexOptions.CultureInvariant);

    // 0 when nothing was set aside from the path in that second (with this tag), 1 for the plain name, else its number.
    private static int HighestNumber(string path, string kind, string stamp, string? tag)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        var prefix = $"{Path.GetFileName(path)}.{kind}-{stamp}";
        var end = tag is null ? "" : "-" + tag;
        int highest = 0;
        try
        {
            foreach (var entry in Directory.EnumerateFileSystemEntries(folder, prefix + "*"))
            {
                var rest = Path.GetFileName(entry)[prefix.Length..];
                if (!rest.EndsWith(end, StringComparison.Ordinal)) continue;
                rest = rest[..^end.Length];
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
