using System.Text;
using System.Text.RegularExpressions;
using Vanguard.Engine.Storage;

namespace Vanguard.Desktop;

/// <summary>
/// Whose folder the data folder is. The game plays only on a folder of its own: an empty one, one it made
/// (its marker file, written first), or one that holds nothing but its own files and the lock an older
/// build left there. Anything else is someone's folder (say a --data-dir pointed at an existing one) and is
/// refused before a single file in it is touched.
/// </summary>
public static partial class DataFolderCheck
{
    public const string MARKER_FILE = "crystal-vanguard.folder";
    private const string MARKER_TEXT = "Crystal Vanguard keeps its saves, settings and logs in this folder. Its files are only the game's.\n";
    private const int MOST_NAMED = 5;

    /// Null when the game may use the folder (missing, empty, marked or an older build's), otherwise why not, naming the folder.
    public static string? WhyNotOurs(string folder)
    {
        var kind = DataFiles.KindOf(folder, out var what);
        if (kind == DataFileKind.Missing) return null;
        if (kind != DataFileKind.Directory && !(kind == DataFileKind.Link && Directory.Exists(folder)))
            return $"The data folder {DataFiles.Quote(folder)} is a {what}, not a folder";
        List<string> entries;
        try { entries = Directory.EnumerateFileSystemEntries(folder).Select(e => Path.GetFileName(e)).Order(StringComparer.Ordinal).ToList(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return $"The data folder {DataFiles.Quote(folder)} cannot be read: {e.Message}"; }
        if (entries.Count == 0) return null;

        var marker = Path.Combine(folder, MARKER_FILE);
        if (entries.Contains(MARKER_FILE))
        {
            if (IsMarker(marker)) return null;
            return Refusal(folder, $"its {MARKER_FILE} is not the one the game writes");
        }
        var foreign = entries.Where(e => !IsOwnName(e)).ToList();
        if (foreign.Count > 0)
            return Refusal(folder, $"it holds {Names(foreign)}");
        if (!IsOlderBuildsLock(Path.Combine(folder, DataFolderLock.FILE_NAME)))
            return Refusal(folder, $"it holds {Names(entries)} without the game's lock or marker, so they may be another program's");
        return null;
    }

    /// Marks the folder as the game's; done once the folder's lock is held.
    public static void Mark(string folder)
    {
        var marker = Path.Combine(folder, MARKER_FILE);
        if (DataFiles.KindOf(marker) != DataFileKind.Missing) return;
        try
        {
            using var stream = DataFiles.CreateNew(marker);
            stream.Write(Encoding.UTF8.GetBytes(MARKER_TEXT));
            stream.Flush(flushToDisk: true);
        }
        catch (IOException) when (DataFiles.KindOf(marker) != DataFileKind.Missing) { }
    }

    /// <summary>
    /// Moves every link found where one of the game's files should be out of the way (the link itself;
    /// what it leads to is never opened, written or chmod-ed), so the game makes its own file there.
    /// Returns a log line for each. Done once the folder's lock is held.
    /// </summary>
    public static List<string> SetLinksAside(string folder, DateTime now)
    {
        var said = new List<string>();
        foreach (var name in LinkedFiles)
        {
            var path = Path.Combine(folder, name);
            if (DataFiles.KindOf(path, out var what) != DataFileKind.Link) continue;
            try
            {
                var aside = SetAsideFiles.MoveAside(path, LINK, now);
                said.Add($"{DataFiles.Quote(path)} was a {what}; moved the link to {DataFiles.Quote(aside)} and never wrote through it");
                var removed = SetAsideFiles.Prune(folder, n => n == name, LINK);
                if (removed.Count > 0) said.Add($"kept the newest {SetAsideFiles.KEEP} links set aside from {name}, removed {removed.Count} older");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                said.Add($"{DataFiles.Quote(path)} is a {what} and cannot be moved aside ({e.Message}); nothing is written through it");
            }
        }
        return said;
    }

    private const string LINK = "link";

    // The game's files and folders that a link could stand in for; the lock is set aside by the lock itself.
    // A cloud folder elsewhere is named with --cloud-dir, not linked in.
    private static readonly string[] LinkedFiles =
        [MARKER_FILE, "prefs.db", "prefs.db-wal", "prefs.db-shm", "log.txt", "log.txt.1", "analytics.jsonl", "analytics.jsonl.1", "log.second-copy.txt", "log.second-copy.txt.1",
         "replays", "cloud"];

    /// The names the game gives its files in the data folder, set-aside copies included.
    public static bool IsOwnName(string name) => OwnName().IsMatch(name);

    [GeneratedRegex(@"^(crystal-vanguard\.folder|lock|prefs\.db(-wal|-shm)?|log\.txt(\.1)?|log\.second-copy\.txt(\.1)?|analytics\.jsonl(\.1)?|cloud|replays|\.prefs-probe-\d+)(\.[a-z]+-\d{8}-\d{6}(-\d+)?(-wal|-shm)?)?$", RegexOptions.CultureInvariant)]
    private static partial Regex OwnName();

    private static bool IsMarker(string path)
    {
        try { return DataFiles.KindOf(path) == DataFileKind.Regular && Encoding.UTF8.GetString(DataFiles.ReadStart(path, 64)).StartsWith("Crystal Vanguard", StringComparison.Ordinal); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    // Builds before the marker always wrote their lock: "running since …" or "closed at …".
    private static bool IsOlderBuildsLock(string path)
    {
        try
        {
            if (DataFiles.KindOf(path) != DataFileKind.Regular) return false;
            var text = Encoding.UTF8.GetString(DataFiles.ReadStart(path, 256));
            return OlderLock().IsMatch(text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    [GeneratedRegex(@"^(running since|closed at) \d{4}-\d{2}-\d{2} \d{2}:\d{2}:\d{2}", RegexOptions.CultureInvariant)]
    private static partial Regex OlderLock();

    private static string Refusal(string folder, string why) =>
        $"The data folder {DataFiles.Quote(folder)} was not made by Crystal Vanguard: {why}. The game keeps its saves only in a folder of its own: " +
        "choose an empty or a new folder with --data-dir (nothing in this one was changed)";

    private static string Names(List<string> names)
    {
        var shown = string.Join(", ", names.Take(MOST_NAMED).Select(DataFiles.Quote));
        return names.Count > MOST_NAMED ? $"{shown} and {names.Count - MOST_NAMED} more" : shown;
    }
}
