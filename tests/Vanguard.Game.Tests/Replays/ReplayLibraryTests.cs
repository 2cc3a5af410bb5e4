using Vanguard.Engine.Platform;
using Vanguard.Game.Core;
using Vanguard.Game.Replays;

namespace Vanguard.Game.Tests.Replays;

public class ReplayLibraryTests
{
    private static Replay At(DateTime when) => new() { GameVersion = GameVersion.Number, RandomState = [1, 2, 3, 4], RecordedAtUtc = when, Outcome = ReplayOutcome.Victory, Stars = 3 };

    [Fact]
    public void The_newest_50_and_the_kept_ones_stay_and_nothing_that_is_not_a_replay_of_ours_is_touched()
    {
        var data = Directory.CreateTempSubdirectory("cv-replays-").FullName;
        try
        {
            var log = new MemoryLog();
            var library = new ReplayLibrary(data, log);
            var start = new DateTime(2027, 1, 1, 0, 0, 0, DateTimeKind.Utc);
            var first = library.Save(At(start))!;
            var kept = library.SetKept(library.List().Single(), true);
            Assert.True(kept.Kept && File.Exists(kept.Path) && !File.Exists(first));
            File.WriteAllBytes(Path.Combine(library.Folder, "someone-damaged" + ReplayFile.EXTENSION), [1, 2, 3]);
            var target = Path.Combine(data, "not-ours.txt");
            File.WriteAllText(target, "keep me");
            if (!OperatingSystem.IsWindows()) File.CreateSymbolicLink(Path.Combine(library.Folder, "link" + ReplayFile.EXTENSION), target);

            for (int i = 1; i <= ReplayLibrary.KEEP_LAST + 5; i++) library.Save(At(start.AddMinutes(i)));

            var listed = library.List();
            Assert.Equal(ReplayLibrary.KEEP_LAST, listed.Count(e => e.Replay is not null && !e.Kept));
            Assert.Equal(start.AddMinutes(6), listed.Where(e => e.Replay is not null && !e.Kept).Min(e => e.Replay!.RecordedAtUtc));
            Assert.Contains(listed, e => e.Kept && e.Replay!.RecordedAtUtc == start);
            Assert.Contains(listed, e => e.Replay is null && e.Problem!.Contains("not a replay file"));
            Assert.Equal("keep me", File.ReadAllText(target));
            Assert.True(OperatingSystem.IsWindows() || log.Lines.Any(l => l.Contains("link" + ReplayFile.EXTENSION) && l.Contains("left alone")), "the link is named and left alone");
            Assert.False(library.Delete(new ReplayEntry(target, null, null)), "a file outside the folder is never deleted");
            Assert.True(File.Exists(target));
        }
        finally { Directory.Delete(data, true); }
    }
}
