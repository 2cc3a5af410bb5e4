/*
 * Checks that a player's progress survives the trip to a cloud saved game and back, first as a
 * single record turned into XML and AES bytes, then with a whole game running against a scripted
 * cloud. The game tests build a GameFixture around a ScriptedSavedGames, step the host, act
 * through Bridge, Cache or Army, and then look at the commits, the stores and the log. Commits
 * arrive some frames after the call that caused them, so the host is stepped before they are
 * examined. Tests that restart the game dispose the first fixture and hand the same store and
 * cloud object to a second one.
 */
using System.Text;
using System.Xml;
using Vanguard.Engine.Storage;
using Vanguard.Game.Persistence;
using Vanguard.Game.Tests.Army;

namespace Vanguard.Game.Tests.Persistence;

public class CloudRecordTests
{
    [Fact]
    public void A_record_round_trips_through_xml_and_aes()
    {
        using var game = new GameFixture(withArmy: false);
        // The numbers all differ (70 ^ 99 is 37), so two elements swapped by the writer or the
        // reader would show. StartDt and ShopDailyPromotions stay unset and are checked at their
        // defaults below.
        var record = new GpsSave
        {
            GpsSaveDt = new DateTime(2026, 3, 5, 10, 0, 5, 300, DateTimeKind.Local),
            MapCameraPosition = "1.5 10 -4.25",
            ActionsCountForAds = 3, Gold = 70, XorValue = 70 ^ 99, Stars = 14,
            AvailableLevelIndex = 2, AvailableCampaignIndex = 1,
            LevelStarsCount = "0=3;", ArmyDailyPromotions = "", Squads = "A/B/C/D/E;", AllUnits = "A/True/4/120;",
        };
        var bytes = game.Cache.EncryptRecord(record);
        // Padded CBC output comes in whole 16-byte blocks, so a remainder here would mean that
        // something other than the cipher text was returned.
        Assert.Equal(0, bytes.Length % 16);
        var back = game.Cache.DecryptRecord(bytes);
        Assert.Equal(record.GpsSaveDt, back.GpsSaveDt);
        Assert.Equal(DateTime.MinValue, back.StartDt);
        Assert.Equal((record.MapCameraPosition, 3, 70, 70 ^ 99, 14, 2, 1), (back.MapCameraPosition, back.ActionsCountForAds, back.Gold, back.XorValue, back.Stars, back.AvailableLevelIndex, back.AvailableCampaignIndex));
        // Empty and null must stay apart: ArmyDailyPromotions went in as an empty string and
        // returns as one, while ShopDailyPromotions was never set and returns as null.
        Assert.Equal(("0=3;", "", (string?)null, "A/B/C/D/E;", "A/True/4/120;"), (back.LevelStarsCount, back.ArmyDailyPromotions, back.ShopDailyPromotions, back.Squads, back.AllUnits));
    }

    private static string Xml(GpsSave record)
    {
        using var stream = new MemoryStream();
        record.WriteXml(stream);
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    private static GpsSave Read(string xml) => GpsSave.ReadXml(new MemoryStream(Encoding.UTF8.GetBytes(xml)));

    [Fact]
    public void Dates_carry_fraction_and_offset_and_the_unset_date_is_bare()
    {
        var xml = Xml(new GpsSave { GpsSaveDt = new DateTime(2026, 3, 5, 10, 0, 5, 300, DateTimeKind.Local), Squads = "" });
        Assert.Contains("<StartDt>0001-01-01T00:00:00</StartDt>", xml);
        // A local time is written with the offset of the machine that runs the test, so the
        // pattern takes Z or a signed hh:mm. The 300 ms must survive as .3, because start-up
        // compares dates more finely than whole seconds.
        Assert.Matches("<GpsSaveDt>2026-03-05T10:00:05\\.3[0-9]*(Z|[+-][0-9]{2}:[0-9]{2})</GpsSaveDt>", xml);
        Assert.Contains("<Squads />", xml);
        // A null string is left out of the document, unlike the empty Squads above, which is
        // written as an empty element. That difference is what lets a reader restore null.
        Assert.DoesNotContain("AllUnits", xml);
        Assert.StartsWith("<?xml", xml);
    }

    [Fact]
    public void A_reader_takes_elements_by_name_and_leaves_missing_ones_at_their_defaults()
    {
        // The unknown element has a child, so the reader must skip the whole subtree to find Stars
        // after it, and the blanks around 12 must not stop the number from parsing. Gold is absent
        // and becomes -1, which keeps "not stored" apart from a real 0.
        var record = Read("<?xml version=\"1.0\"?><GpsSave xmlns:xsi=\"http://www.w3.org/2001/XMLSchema-instance\"><Unknown><x/></Unknown><Stars> 12 </Stars><Squads>A/B/C/D/E;</Squads></GpsSave>");
        Assert.Equal((-1, -1, 12, "A/B/C/D/E;", (string?)null), (record.Gold, record.XorValue, record.Stars, record.Squads, record.AllUnits));
    }

    /// <summary>
    /// Besides a wrong root, a non-number, a cut-off document and plain text, two cases declare
    /// entities in a DTD. One refers to a file outside the document; the other expands a short
    /// reference to 5 times 10 characters. Reading must fail for both and not return the expanded
    /// text.
    /// </summary>
    [Theory]
    [InlineData("<Other><Gold>1</Gold></Other>")]
    [InlineData("<GpsSave><Gold>lots</Gold></GpsSave>")]
    [InlineData("<GpsSave><Gold>1</Gold>")]
    [InlineData("<!DOCTYPE GpsSave [<!ENTITY e SYSTEM \"file:///etc/passwd\">]><GpsSave><Squads>&e;</Squads></GpsSave>")]
    [InlineData("<!DOCTYPE GpsSave [<!ENTITY a \"aaaaaaaaaa\"><!ENTITY b \"&a;&a;&a;&a;&a;\">]><GpsSave><Squads>&b;</Squads></GpsSave>")]
    [InlineData("not xml at all")]
    public void Documents_that_are_not_records_or_carry_a_DTD_are_refused(string xml)
    {
        var e = Record.Exception(() => Read(xml));
        // Four exception types count as a refusal. If Read returns normally, e is null, the type
        // test is false and the message says "no failure".
        Assert.True(e is XmlException or InvalidDataException or FormatException or OverflowException, e?.GetType().Name ?? "no failure");
    }
}

public class CloudSaveTests
{
    /// <summary>
    /// Makes cloud bytes without a running game. This method and Decrypted each ask for a new
    /// algorithm object, so they match each other and the game only as long as GetCryptoAlgorithm
    /// hands out the same key and IV on each call.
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

    [Fact]
    public void Three_quick_saves_make_one_commit_with_the_last_bytes()
    {
        var cloud = new ScriptedSavedGames();
        using var game = new GameFixture(cloud: cloud);
        // The start-up read opens the saved game as well. Waiting for it puts exactly one open on
        // the counter and keeps the three saves clear of the read.
        game.Host.RunUntil(() => game.Bridge!.IsLoaded, 60, "the cloud record is read");
        cloud.HoldOpens = true;
        game.Bridge!.Save([1]);
        game.Bridge.Save([2]);
        game.Bridge.Save([3]);
        // One open belongs to the start-up read and one to the first save. The second and third
        // saves open nothing; they only replace the bytes that wait for the held open, so [3] is
        // what gets committed.
        Assert.Equal(2, cloud.Opens);
        cloud.Release();
        game.Host.RunFrames(5);
        var commit = Assert.Single(cloud.Commits);
        Assert.Equal([3], commit.Data);
        Assert.StartsWith("Saved game at ", commit.Description);
        Assert.False(game.Bridge.IsSavingInProcess);

        // A fourth save shows that the waiting state was cleared after the commit and that later
        // bytes are not held back.
        game.Bridge.Save([4]);
        game.Host.RunFrames(5);
        Assert.Equal([4], cloud.Commits[^1].Data);
    }

    [Fact]
    public void Played_time_grows_by_the_time_since_the_last_commit()
    {
        var cloud = new ScriptedSavedGames { PlayedTime = TimeSpan.FromHours(1) };
        using var game = new GameFixture(cloud: cloud);
        game.Host.RunUntil(() => game.Bridge!.IsLoaded, 60, "the cloud record is read");
        game.Host.RunSeconds(60);
        game.Cache.SaveAll();
        game.Host.RunFrames(5);
        game.Host.RunSeconds(30);
        game.Cache.SaveAll();
        game.Host.RunFrames(5);
        var first = cloud.Commits[0].Played - TimeSpan.FromHours(1);
        // Measured from the first commit and not from the start of the session: counting the whole
        // session again would give about 90 seconds instead of 30. The two spare seconds in both
        // ranges cover start-up and the extra frames.
        var second = cloud.Commits[1].Played - cloud.Commits[0].Played;
        Assert.InRange(first.TotalSeconds, 60, 62);
        Assert.InRange(second.TotalSeconds, 30, 32);
    }

    /// <summary>
    /// Fills a local store as an earlier session would have left it, or leaves it empty when
    /// lastSave is null. The masked copy has to match the gold, since tests go on to pay with it
    /// and expect the gold check to hold.
    /// </summary>
    private static MemoryKeyValueStore LocalStore(string? lastSave, int gold)
    {
        var store = new MemoryKeyValueStore();
        if (lastSave is null) return store;
        store.SetString(CacheManager.LOCKER_LAST_DT_KEY, lastSave);
        store.SetInt(CacheManager.GOLD_KEY, gold);
        store.SetInt(CacheManager.XOR_VALUE_KEY, gold ^ SaveSettings.Default.GoldMask);
        // As much progress as the records these tests set against it: the dates alone decide.
        store.SetInt(CacheManager.STARS_KEY, 20);
        return store;
    }

    /// <summary>
    /// The local date has whole seconds and the cloud date is 10:00:05.300. Local 10:00:05 is
    /// therefore older and the cloud's 99 wins, while local 10:00:06 is newer and 77 wins. With
    /// only one store filled that one is used, and with neither the game starts with 50.
    /// </summary>
    [Theory]
    [InlineData("05.03.2026 10:00:05", 300, 99)]
    [InlineData("05.03.2026 10:00:06", 300, 77)]
    [InlineData("05.03.2026 10:00:06", null, 77)]
    [InlineData(null, null, 50)]
    [InlineData(null, 300, 99)]
    public void The_newer_store_wins_at_start_up(string? localSave, int? cloudMilliseconds, int expectedGold)
    {
        var cloud = new ScriptedSavedGames();
        if (cloudMilliseconds is { } ms)
            cloud.Data = Encrypted(new GpsSave { GpsSaveDt = new DateTime(2026, 3, 5, 10, 0, 5, ms, DateTimeKind.Local), Gold = 99, XorValue = 99 ^ SaveSettings.Default.GoldMask, Stars = 20 });
        bool localWins = expectedGold == 77;
        using var game = new GameFixture(LocalStore(localSave, 77), mobile: true, start: new DateTime(2026, 3, 5, 12, 0, 0), cloud: cloud);
        game.Host.RunUntil(() => game.Bridge!.IsLoaded, 60, "the cloud record is applied");

        Assert.True(game.Cache.Initialized && game.Cache.IsLoaded);
        Assert.Contains(game.Log.Lines, l => l.EndsWith("status: Monuscripts read"));

        // Local values that won go back to the cloud 20 seconds later; cloud values are not written back.
        game.Host.RunSeconds(19.9f);
        Assert.Empty(cloud.Commits);
        game.Host.RunSeconds(0.2f);
        game.Host.RunFrames(3);
        if (localWins) Assert.Equal(77, Decrypted(Assert.Single(cloud.Commits).Data).Gold);
        else Assert.Empty(cloud.Commits);

        game.LoadArmy();
        Assert.Equal(expectedGold, game.Army.Gold);
        Assert.True(game.Army.TryGoldPay(1), "the gold check holds");
        game.Host.RunFrames(3);
        // The payment causes a save of its own. The last commit is the one to read, because when
        // local values won, the delayed write-back has already added an earlier one.
        Assert.Equal(expectedGold - 1, Decrypted(cloud.Commits[^1].Data).Gold);
    }

    [Fact]
    public void A_first_start_reports_each_step_on_the_status_line()
    {
        var cloud = new ScriptedSavedGames();
        using var game = new GameFixture(mobile: true, cloud: cloud);
        game.Host.RunUntil(() => game.Bridge!.IsLoaded, 60, "the cloud record is applied");
        game.Host.RunSeconds(1.1f);
        // Keeps the text after "status: ", which is 8 characters long, and drops other log lines.
        // The comparison below is exact, so order, number and spelling of the messages matter,
        // "Monuscripts" included.
        var lines = game.Log.Lines.Where(l => l.Contains("status: ")).Select(l => l[(l.IndexOf("status: ", StringComparison.Ordinal) + 8)..]).ToList();
        Assert.Equal(
        [
            "Successful entry into the world", "Immersion in the world", "Welcome hero", "The hero is here for the first time",
            "Chronicles are read", "First entrance to the world", "Monuscripts read",
            "Start connecting to Google Play Games for cloud save game...",
        ], lines);
    }

    [Theory]
    [InlineData(true, true, "Start connecting to Google Play Games for cloud save game...")]
    [InlineData(true, false, "Entering the game as a GUEST. Please install Google Play Games app for cloud save game.")]
    [InlineData(false, true, "Connecting to cloud saves (scripted)...")]
    [InlineData(false, false, "Playing as a guest: progress stays on this computer")]
    public void The_desktop_names_what_it_really_uses_and_the_phone_keeps_its_texts(bool mobile, bool signedIn, string line)
    {
        var cloud = new ScriptedSavedGames { SignInSucceeds = signedIn };
        using var game = new GameFixture(mobile: mobile, cloud: cloud);
        game.Host.RunSeconds(1.2f);
        Assert.Contains(game.Log.Lines, l => l.EndsWith("status: " + line));
        // On mobile the condition is false for each line, so this check bites only in the two
        // desktop cases.
        Assert.DoesNotContain(game.Log.Lines, l => !mobile && l.Contains("Google Play"));
    }

    [Fact]
    public void A_missing_gold_element_gives_the_starting_gold()
    {
        var cloud = new ScriptedSavedGames { Data = Encrypted(new GpsSave { GpsSaveDt = new DateTime(2026, 3, 5, 11, 0, 0, DateTimeKind.Local) }) };
        using var game = new GameFixture(mobile: true, start: new DateTime(2026, 3, 5, 12, 0, 0), cloud: cloud);
        game.Host.RunUntil(() => game.Bridge!.IsLoaded, 60, "the cloud record is applied");
        Assert.Equal(-1, game.Cache.Gold);
        // The cache keeps the -1 it read, and only GetGold turns it into the starting 50. Code
        // that reads Gold directly has to expect -1.
        Assert.Equal(50, game.Cache.GetGold());
    }

    /// <summary>
    /// Each entry fails at a different point. The random bytes are one full 16-byte block, so their
    /// length alone does not give them away; the last entry decrypts properly and fails only
    /// because its root element is not a record's.
    /// </summary>
    public static TheoryData<string, byte[]> Unreadable => new()
    {
        { "random bytes", [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16] },
        { "another key", EncryptedWithOtherKey() },
        { "another document", EncryptedXml("<Other />") },
    };

    private static byte[] EncryptedWithOtherKey()
    {
        using var xml = new MemoryStream();
        new GpsSave { Gold = 5 }.WriteXml(xml);
        using var aes = CacheManager.GetCryptoAlgorithm();
        aes.Key = new byte[16];
        return aes.EncryptCbc(xml.ToArray(), aes.IV);
    }

    private static byte[] EncryptedXml(string xml)
    {
        using var aes = CacheManager.GetCryptoAlgorithm();
        return aes.EncryptCbc(Encoding.UTF8.GetBytes(xml), aes.IV);
    }

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void A_record_that_does_not_read_is_set_aside_and_the_next_save_writes_a_fresh_one(string what, byte[] data)
    {
        var cloud = new ScriptedSavedGames { Data = data };
        var store = LocalStore("05.03.2026 10:00:06", 77);
        using (var game = new GameFixture(store, mobile: true, cloud: cloud))
        {
            game.Host.RunUntil(() => game.Cache.IsLoaded, 600, $"start-up goes on after {what}");
            Assert.Equal(data, Assert.Single(cloud.SetAside));
            Assert.Contains(game.Log.Lines, l => l.Contains("does not read") && l.Contains("set aside"));
            game.LoadArmy();
            Assert.Equal(77, game.Army.Gold);
            // Gaining gold triggers the save that replaces the unreadable record: 77 from the
            // local keys plus 1 is 78.
            game.Army.GetNewGold(1);
            game.Host.RunFrames(5);
            Assert.Equal(78, Decrypted(cloud.Commits[^1].Data).Gold);
        }

        // The second start shares the store and the cloud with the first. SetAside still holding
        // one entry proves that the record written in between was readable.
        using var next = new GameFixture(store, mobile: true, cloud: cloud);
        next.Host.RunUntil(() => next.Cache.IsLoaded, 600, "the next start reads the fresh record");
        Assert.Single(cloud.SetAside);
        Assert.DoesNotContain(next.Log.Lines, l => l.Contains("does not read"));
    }

    /// <summary>
    /// The cloud can fail at sign-in or later, when the saved game is opened. Both ways must end in
    /// the same fallback to local values.
    /// </summary>
    [Theory]
    [InlineData(false, SavedGameStatus.Success, "status: Entering the game as a GUEST")]
    [InlineData(true, SavedGameStatus.InternalError, "status: OnSavedGameOpened status=InternalError")]
    public void Without_the_cloud_the_store_fills_from_the_local_keys_three_seconds_later(bool signedIn, SavedGameStatus open, string line)
    {
        var cloud = new ScriptedSavedGames { SignInSucceeds = signedIn, OpenStatus = open };
        using var game = new GameFixture(LocalStore("05.03.2026 10:00:06", 77), mobile: true, cloud: cloud);
        game.Host.RunUntil(() => game.Bridge!.IsLoaded, 60, "the bridge gives up on the cloud");
        Assert.Contains(game.Log.Lines, l => l.Contains(line));
        // The bridge reports IsLoaded as soon as it gives up, but the cache follows only after
        // three seconds: not yet at 2.9, done at 3.1. Code that needs the values must therefore
        // wait for the cache and not for the bridge.
        game.Host.RunSeconds(2.9f);
        Assert.False(game.Cache.IsLoaded);
        game.Host.RunSeconds(0.2f);
        Assert.True(game.Cache.IsLoaded && game.Cache.Initialized);
        Assert.Equal(77, game.Cache.GetGold());
    }

    [Fact]
    public void A_save_asked_for_during_the_start_up_read_neither_replaces_the_read_nor_overwrites_the_record()
    {
        var cloud = new ScriptedSavedGames { Data = Encrypted(new GpsSave { GpsSaveDt = new DateTime(2026, 3, 5, 11, 0, 0, DateTimeKind.Local), Gold = 99, XorValue = 99 ^ SaveSettings.Default.GoldMask }) };
        using var game = new GameFixture(mobile: true, start: new DateTime(2026, 3, 5, 12, 0, 0), cloud: cloud);
        // Stops between the open and the end of the read, the moment at which a save could
        // interfere.
        game.Host.RunUntil(() => cloud.Opens == 1, 60, "the start-up read opens the saved game");
        game.Bridge!.Save([7]);
        game.Host.RunUntil(() => game.Bridge.IsLoaded, 60, "the read completes");
        Assert.Equal(99, game.Cache.Gold);
        // Those bytes held the values the record has just beaten: they are not written over it.
        game.Host.RunFrames(5);
        Assert.Empty(cloud.Commits);
        // Only the bytes handed over during the read are dropped; a save made after it is
        // committed as usual.
        game.Bridge.Save([8]);
        game.Host.RunFrames(5);
        Assert.Equal([8], cloud.Commits.Single().Data);
    }

    [Fact]
    public void Reset_clears_both_stores_for_the_next_start_unless_a_save_comes_first()
    {
        var store = new MemoryKeyValueStore();
        var cloud = new ScriptedSavedGames();
        using (var game = new GameFixture(store, mobile: true, cloud: cloud))
        {
            game.Host.RunUntil(() => game.Bridge!.IsLoaded, 60, "start-up");
            game.LoadArmy();
            game.Army.GetNewGold(100);
            game.Host.RunFrames(5);
            game.Bridge!.Reset();
            game.Host.RunFrames(5);
            Assert.False(store.HasKey(CacheManager.GOLD_KEY));
            // Reset leaves a readable record in the cloud whose gold is the unset value -1, so the
            // next start falls back to 50.
            Assert.Equal(-1, Decrypted(cloud.Data).Gold);
        }
        using (var restarted = new GameFixture(store, mobile: true, cloud: cloud))
        {
            restarted.Host.RunUntil(() => restarted.Bridge!.IsLoaded, 60, "start-up");
            restarted.LoadArmy();
            Assert.Equal(50, restarted.Army.Gold);
            restarted.Army.GetNewGold(5);
            // Reset clears the stores but not the values in memory. The game holds 50 + 5 = 55
            // here, so the next gain saves 56 to both stores and undoes the reset.
            restarted.Bridge!.Reset();
            restarted.Army.GetNewGold(1);
            restarted.Host.RunFrames(5);
            Assert.Equal(56, store.GetInt(CacheManager.GOLD_KEY));
            Assert.Equal(56, Decrypted(cloud.Data).Gold);
        }
    }

    [Fact]
    public void DeleteReset_deletes_the_saved_game()
    {
        var cloud = new ScriptedSavedGames { Data = [1, 2, 3] };
        var store = LocalStore("05.03.2026 10:00:06", 77);
        using var game = new GameFixture(store, cloud: cloud);
        game.Host.RunFrames(3);
        // Called after three frames without waiting for the record to load, and with cloud data
        // that is no valid record, so deletion must depend on neither.
        game.Bridge!.DeleteReset();
        game.Host.RunFrames(3);
        Assert.Equal(1, cloud.Deletes);
        Assert.False(store.HasKey(CacheManager.GOLD_KEY));
    }
}
