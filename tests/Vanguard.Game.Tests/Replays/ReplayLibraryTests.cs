/*
 * Checks how ReplayLibrary keeps replays in its folder and how WriteOver puts one at a path the
 * player chose. Both tests work on real files in a fresh temporary directory, which a finally
 * block deletes even when an assert fails. The first saves, keeps, lists and deletes through one
 * library; the second hands WriteOver the bytes that ReplayFile.Write made. Both get their replays
 * from At.
 */
using Vanguard.Engine.Platform;
using Vanguard.Game.Core;
using Vanguard.Game.Replays;

namespace Vanguard.Game.Tests.Replays;

public class ReplayLibraryTests
{
    /// <summary>
    /// Only the time varies between these replays, so the tests tell them apart by RecordedAtUtc.
    /// </summary>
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
            // SetKept moves the file: the path in the returned entry exists and the one Save gave
            // is gone, so callers must go on with the new entry.
            Assert.True(kept.Kept && File.Exists(kept.Path) && !File.Exists(first));
            File.WriteAllBytes(Path.Combine(library.Folder, "someone-damaged" + ReplayFile.EXTENSION), [1, 2, 3]);
            var target = Path.Combine(data, "not-ours.txt");
            File.WriteAllText(target, "keep me");
            if (!OperatingSystem.IsWindows()) File.CreateSymbolicLink(Path.Combine(library.Folder, "link" + ReplayFile.EXTENSION), target);

            // With a limit of 50 this saves minutes 1 to 55. The oldest five, minutes 1 to 5, are
            // dropped, so the earliest unkept replay left is minute 6. The kept one at minute 0 is
            // older still, yet stays and takes no place in the count.
            for (int i = 1; i <= ReplayLibrary.KEEP_LAST + 5; i++) library.Save(At(start.AddMinutes(i)));

            var listed = library.List();
            Assert.Equal(ReplayLibrary.KEEP_LAST, listed.Count(e => e.Replay is not null && !e.Kept));
            Assert.Equal(start.AddMinutes(6), listed.Where(e => e.Replay is not null && !e.Kept).Min(e => e.Replay!.RecordedAtUtc));
            Assert.Contains(listed, e => e.Kept && e.Replay!.RecordedAtUtc == start);
            // The three-byte file is still listed, with a null Replay and the reason in Problem.
            Assert.Contains(listed, e => e.Replay is null && e.Problem!.Contains("not a replay file"));
            Assert.Equal("keep me", File.ReadAllText(target));
            Assert.True(OperatingSystem.IsWindows() || log.Lines.Any(l => l.Contains("link" + ReplayFile.EXTENSION) && l.Contains("left alone")), "the link is named and left alone");
            Assert.False(library.Delete(new ReplayEntry(target, null, null)), "a file outside the folder is never deleted");
            Assert.True(File.Exists(target));
        }
        finally { Directory.Delete(data, true); }
    }

    [Theory]
    [InlineData("new name")]
    [InlineData("regular file")]
    [InlineData("link")]
    [InlineData("folder")]
    public void A_recording_the_player_named_replaces_only_a_regular_file(string there)
    {
        // --record's file is checked at start, and again when the battle ends: it may have changed meanwhile.
        var dir = Directory.CreateTempSubdirectory("cv-record-").FullName;
        try
        {
            var path = Path.Combine(dir, "battle.cvreplay");
            var elsewhere = Path.Combine(dir, "someone's.txt");
            File.WriteAllText(elsewhere, "someone's notes");
            // "new name" matches no case, so nothing stands at the path when WriteOver is called.
            switch (there)
            {
                case "regular file": File.WriteAllText(path, "an older recording"); break;
                case "link": File.CreateSymbolicLink(path, elsewhere); break;
                case "folder": Directory.CreateDirectory(path); break;
            }
            var bytes = ReplayFile.Write(At(new DateTime(2027, 1, 3, 12, 0, 0, DateTimeKind.Utc)));
            if (there is "new name" or "regular file")
            {
                ReplayLibrary.WriteOver(path, bytes);
                Assert.Equal(bytes, File.ReadAllBytes(path));
            }
            else
            {
                var refused = Assert.Throws<IOException>(() => ReplayLibrary.WriteOver(path, bytes));
                Assert.Contains("left as it is", refused.Message);
                // After the refusal a link must still be a link; for a plain folder
                // ResolveLinkTarget gives null.
                Assert.Equal(there == "link", File.ResolveLinkTarget(path, false) is not null);
            }
            // A write that followed the link would have changed this file.
            Assert.Equal("someone's notes", File.ReadAllText(elsewhere));
            // No temporary file may stay behind, whether the write went through or was refused.
            Assert.DoesNotContain(Directory.GetFiles(dir), f => Path.GetFileName(f).StartsWith(".crystal-vanguard-tmp", StringComparison.Ordinal));
        }
        finally { Directory.Delete(dir, true); }
    }
}
