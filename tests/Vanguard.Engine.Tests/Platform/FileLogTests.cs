/*
 * Writes real log files in fresh temporary folders and reads them back to check how FileLog folds
 * repeated lines, stays under its size cap and copes with a failed rotation. Each test disposes
 * the log before reading, then compares the lines through Messages, which strips the time stamp.
 */
using Vanguard.Engine.Platform;
using Vanguard.Engine.Storage;

namespace Vanguard.Engine.Tests.Platform;

public class FileLogTests
{
    private static string Folder() => Directory.CreateTempSubdirectory("cv-log-").FullName;

    /// <summary>
    /// The search starts at index 11 to pass over a space inside the stamp; what follows the next
    /// space is the message. A missing file gives no messages.
    /// </summary>
    private static string[] Messages(string path) =>
        File.Exists(path) ? File.ReadAllLines(path).Select(l => l[(l.IndexOf(' ', 11) + 1)..]).ToArray() : [];

    [Fact]
    public void A_line_repeated_back_to_back_is_written_once_with_its_count()
    {
        var path = Path.Combine(Folder(), "log.txt");
        using (var log = new FileLog(path))
        {
            for (int i = 0; i < 5; i++) log.Info("end of checks");
            log.Warning("end of checks"); // another level is another line
            log.Info("saving #1");
            // No other line follows this run, so its count must have been written by the time the
            // log is disposed.
            log.Info("saving #1");
        }
        Assert.Equal(new[]
        {
            "Info: end of checks", "Info: (the line above came 4 more times)", "Warning: end of checks",
            "Info: saving #1", "Info: (the line above came 1 more time)",
        }, Messages(path));
    }

    [Fact]
    public void The_log_never_grows_past_its_cap_and_keeps_one_older_file()
    {
        var path = Path.Combine(Folder(), "log.txt");
        // 200 lines come to well over twice the cap, so the file is moved aside more than once.
        using (var log = new FileLog(path, cap: 1000))
            for (int i = 0; i < 200; i++) log.Info($"line {i}");
        Assert.InRange(new FileInfo(path).Length, 1, 1000);
        Assert.InRange(new FileInfo(path + CappedFile.OLDER_SUFFIX).Length, 1, 1000);
        Assert.Equal("Info: line 199", Messages(path)[^1]);
        // No line is lost across the move: the older file ends where the newer begins.
        int lastOlder = int.Parse(Messages(path + CappedFile.OLDER_SUFFIX)[^1]["Info: line ".Length..]);
        Assert.Equal($"Info: line {lastOlder + 1}", Messages(path)[0]);
    }

    [Fact]
    public void A_log_that_cannot_be_rotated_keeps_writing_under_its_cap_and_says_so_once()
    {
        var folder = Folder();
        var path = Path.Combine(folder, "log.txt");
        // Something where the older part would go: the move aside fails at every rotation.
        Directory.CreateDirectory(path + CappedFile.OLDER_SUFFIX);
        // A file inside keeps the folder from being empty; the last check wants it untouched.
        File.WriteAllText(Path.Combine(path + CappedFile.OLDER_SUFFIX, "kept"), "someone's");
        var said = new List<string>();
        using (var log = new FileLog(path, cap: 1000, problems: said.Add))
            for (int i = 0; i < 200; i++) log.Info($"line {i}");

        Assert.InRange(new FileInfo(path).Length, 1, 1000);
        Assert.Equal("Info: line 199", Messages(path)[^1]);
        // Rotation fails many times over the 200 lines, yet one message is expected.
        var problem = Assert.Single(said);
        Assert.Contains("cannot be rotated", problem);
        Assert.Contains(path, problem);
        Assert.Equal("someone's", File.ReadAllText(Path.Combine(path + CappedFile.OLDER_SUFFIX, "kept")));
    }
}
