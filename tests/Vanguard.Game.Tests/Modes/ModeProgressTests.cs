/*
 * Checks how the records of the special modes (challenges won, best endless stand, daily results)
 * are merged, parsed and bounded. The merge test sets a local store against an encrypted cloud
 * record, lets the game load both, and then reads the next cloud commit back. The other two drive
 * ModeProgress directly, with no game around it.
 */
using Vanguard.Engine.Storage;
using Vanguard.Game.Modes;
using Vanguard.Game.Persistence;
using Vanguard.Game.Tests.Army;
using Vanguard.Game.Tests.Persistence;

namespace Vanguard.Game.Tests.Modes;

public class ModeProgressTests
{
    /// <summary>
    /// Builds a cloud record as the game reads it: XML, then AES in CBC mode with the key and
    /// vector that CacheManager supplies. Decrypted must undo the same steps in reverse.
    /// </summary>
    private static byte[] Encrypted(GpsSave record)
    {
        using var xml = new MemoryStream();
        record.WriteXml(xml);
        using var aes = CacheManager.GetCryptoAlgorithm();
        return aes.EncryptCbc(xml.ToArray(), aes.IV);
    }

    private static GpsSave Decrypted(byte[] bytes)
    {
        using var aes = CacheManager.GetCryptoAlgorithm();
        return GpsSave.ReadXml(new MemoryStream(aes.DecryptCbc(bytes, aes.IV)));
    }

    [Theory]
    // Whichever side's save wins, each best is the better of the two: challenges won on either side,
    // the higher stand, each day's better try; the values that are not bests follow the winner.
    [InlineData("05.03.2026 10:00:06", 77)]
    [InlineData("05.03.2026 09:00:00", 99)]
    public void Two_saves_meeting_keep_the_better_of_each_best(string localSave, int expectedGold)
    {
        var local = new MemoryKeyValueStore();
        local.SetString(CacheManager.LOCKER_LAST_DT_KEY, localSave);
        local.SetInt(CacheManager.GOLD_KEY, 77);
        // Gold is stored beside its XOR with the mask, so a test that sets one must set the other
        // to match; the cloud record below does the same.
        local.SetInt(CacheManager.XOR_VALUE_KEY, 77 ^ SaveSettings.Default.GoldMask);
        local.SetInt(CacheManager.STARS_KEY, 20);
        local.SetString(ModeProgress.CHALLENGES_KEY, "0;4;");
        local.SetString(ModeProgress.ENDLESS_BEST_KEY, "900/8/10");
        local.SetString(ModeProgress.DAILY_KEY, "2026-03-01/Won/2/700;2026-03-02/Lost/0/100;");
        // The cloud save is at 10:00:05.3. The row at 10:00:06 makes the local side newer, so gold
        // is 77; the row at 09:00:00 lets the cloud win with 99.
        var record = new GpsSave
        {
            GpsSaveDt = new DateTime(2026, 3, 5, 10, 0, 5, 300, DateTimeKind.Local), Gold = 99, XorValue = 99 ^ SaveSettings.Default.GoldMask, Stars = 20,
        };
        record.Carried[ModeProgress.CHALLENGES_KEY] = "1;4;";
        record.Carried[ModeProgress.ENDLESS_BEST_KEY] = "1200/11/20";
        record.Carried[ModeProgress.DAILY_KEY] = "2026-03-01/Lost/0/50;2026-03-02/Won/3/900;2026-03-03/Started/0/0;";
        var cloud = new ScriptedSavedGames { Data = Encrypted(record) };

        using var game = new GameFixture(local, mobile: true, start: new DateTime(2026, 3, 5, 12, 0, 0), cloud: cloud);
        game.Host.RunUntil(() => game.Bridge!.IsLoaded, 60, "the cloud record is applied");
        var modes = game.Cache.Modes;
        Assert.Equal([0, 1, 4], modes.ChallengesWon.Order());
        Assert.Equal(new EndlessScore(1200, 11, 20), modes.EndlessBest);
        // The winner of the save is not asked here: 1 March comes from the local side and 2 March
        // from the cloud, because a win beats a loss. 3 March exists on one side and is taken from
        // it.
        Assert.Equal(new DailyResult(DailyState.Won, 2, 700), modes.Day(new DateOnly(2026, 3, 1)));
        Assert.Equal(new DailyResult(DailyState.Won, 3, 900), modes.Day(new DateOnly(2026, 3, 2)));
        Assert.Equal(new DailyResult(DailyState.Started, 0, 0), modes.Day(new DateOnly(2026, 3, 3)));
        game.LoadArmy();
        Assert.Equal(expectedGold, game.Army.Gold);

        // The next save carries both sides' bests to the cloud.
        game.Army.TryGoldPay(1);
        game.Host.RunFrames(3);
        var written = Decrypted(cloud.Commits[^1].Data);
        Assert.Equal("0;1;4;", written.Carried[ModeProgress.CHALLENGES_KEY]);
        Assert.Equal("1200/11/20", written.Carried[ModeProgress.ENDLESS_BEST_KEY]);
        Assert.StartsWith("2026-03-01/Won/2/700;2026-03-02/Won/3/900;", written.Carried[ModeProgress.DAILY_KEY]);
    }

    [Theory]
    // A damaged or edited text loses only the pieces that do not read, each named in the log; one
    // that does not read at all is left as it is.
    [InlineData(ModeProgress.CHALLENGES_KEY, "3;x;-1;7", "3;7;", 2)]
    [InlineData(ModeProgress.ENDLESS_BEST_KEY, "12/x/4", "12/x/4", 1)]
    [InlineData(ModeProgress.ENDLESS_BEST_KEY, "800/7/20", "800/7/20", 0)]
    [InlineData(ModeProgress.DAILY_KEY, "2027-01-02/Won/3/900;2027-13-01/Won/3/1;2027-01-03/Won/9/1;2027-01-04/3/1/1;2027-01-05/Lost/0/40", "2027-01-02/Won/3/900;2027-01-05/Lost/0/40;", 3)]
    public void A_damaged_text_keeps_what_reads_and_says_what_it_left_out(string key, string text, string kept, int warnings)
    {
        var store = new MemoryKeyValueStore();
        store.SetString(key, text);
        var log = new Vanguard.Engine.Platform.MemoryLog();
        var progress = new ModeProgress();
        progress.Read(store, log);
        // Written back over the same store, so a key whose text gave nothing keeps its old text.
        // Among the daily pieces, month 13, nine stars and a state given as a number are refused,
        // which makes three warnings.
        progress.Write(store);
        Assert.Equal(kept, store.GetString(key));
        Assert.Equal(warnings, log.Lines.Count(l => l.StartsWith("Warning: stored " + key, StringComparison.Ordinal)));
    }

    [Fact]
    public void The_days_kept_are_bounded_and_the_newest_stay()
    {
        var progress = new ModeProgress();
        var first = new DateOnly(2026, 1, 1);
        for (int d = 0; d < ModeProgress.MAX_DAYS_KEPT + 10; d++) progress.SetDay(first.AddDays(d), new DailyResult(DailyState.Won, 3, d));
        Assert.Equal(ModeProgress.MAX_DAYS_KEPT, progress.Days.Count);
        // Ten days too many were added, so days 0 to 9 are dropped: day 9 is the last one gone,
        // and the final day added must remain.
        Assert.Null(progress.Day(first.AddDays(9)));
        Assert.NotNull(progress.Day(first.AddDays(ModeProgress.MAX_DAYS_KEPT + 9)));
    }
}
