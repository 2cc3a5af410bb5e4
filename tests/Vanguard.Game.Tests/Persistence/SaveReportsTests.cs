/*
 * Checks when the save log may call a save finished, using a SQLite store on disk and, for
 * contrast, one in memory. A save is first counted and logged with a fingerprint at the end of its
 * frame; it counts as finished in a later frame, once the store's writer has committed it. The
 * tests therefore alternate RunFrames, which hands writes over and notices commits, with Flush,
 * which waits for the writer.
 */
using Vanguard.Engine.Storage;
using Vanguard.Game.Persistence;
using Vanguard.Game.Tests.Army;

namespace Vanguard.Game.Tests.Persistence;

/// The log says a save finished only once the store's writer has made it durable; a crash check relies on it.
public sealed class SaveReportsTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "cv-save-reports-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void A_save_is_reported_finished_once_its_frame_is_committed_and_the_file_holds_its_fingerprint()
    {
        Directory.CreateDirectory(_folder);
        var path = Path.Combine(_folder, "prefs.db");
        var store = new SqliteKeyValueStore(path, _ => { });
        using (var game = new GameFixture(store))
        {
            game.LoadArmy();
            game.Host.RunFrames(2);
            // Loading may cause saves of its own. Flushing them and running one more frame settles
            // the counts, so that the baseline taken next covers nothing still in flight.
            game.Store.Flush();
            game.Host.RunFrames(1);
            var reports = game.Cache.Reports;
            long before = reports.Saves;

            // Two saves in one frame are written once, at its end.
            game.Cache.SetGold(80, 80 ^ SaveSettings.Default.GoldMask);
            game.Cache.SetStars(12);
            // Setting values does not count as a save by itself; the count moves when the frame
            // ends.
            Assert.Equal(before, reports.Saves);
            game.Host.RunFrames(1); // the frame's end writes the store and hands the writes over
            // Requiring a single match also proves that the two changes were merged, and the line
            // after it shows that the merged save carries both, stars 12 and gold 80.
            var saving = Assert.Single(game.Log.Lines, l => l.Contains($"saving #{before + 1}:"));
            Assert.Contains($"saving #{before + 1}: level 0, stars 12, gold 80", saving);
            Assert.Equal(before + 1, reports.Saves);
            Assert.True(reports.Finished <= before, "reported finished before the writer committed the frame");

            game.Store.Flush();
            game.Host.RunFrames(1); // the next frame sees the commit
            Assert.Equal(before + 1, reports.Finished);
            Assert.Contains($"Info: saved #{before + 1} in the store", game.Log.Lines);

            // The fingerprint is the last word of the log line, so everything after the final
            // space is taken. It is compared as 16 lowercase hex digits with one computed from a
            // second store opened on the same file, which sees what was committed.
            var logged = saving[(saving.LastIndexOf(' ') + 1)..];
            using var reopened = new SqliteKeyValueStore(path, _ => { });
            Assert.Equal(logged, SaveReports.Fingerprint(reopened).ToString("x16"));
        }
    }

    [Fact]
    public void A_store_in_memory_never_reports_a_save_finished()
    {
        using var game = new GameFixture(new MemoryKeyValueStore());
        game.LoadArmy();
        game.Cache.SetStars(12);
        game.Host.RunFrames(3);
        game.Store.Flush();
        game.Host.RunFrames(3);
        // The saves are counted, which rules out a trivial pass, yet Finished stays at 0 even
        // after a flush because nothing in memory becomes durable.
        Assert.True(game.Cache.Reports.Saves > 0);
        Assert.Equal(0, game.Cache.Reports.Finished);
        Assert.DoesNotContain(game.Log.Lines, l => l.Contains(" in the store"));
    }
}
