/*
 * Checks how the cache manager keeps the player's state in the key-value store and hands it to the
 * cloud, and how the save settings are put together. Most tests build a GameFixture over a memory
 * store, change state through the cache or the army, and read the raw keys back; some open a
 * second fixture on the same store to act as the next session. LoadArmy has to run before a test
 * uses units or squads, and tests that need neither switch the army off.
 */
using System.Globalization;
using System.Numerics;
using Vanguard.Engine.Storage;
using Vanguard.Game.Core;
using Vanguard.Game.Persistence;
using Vanguard.Game.Tests.Army;

namespace Vanguard.Game.Tests.Persistence;

public class CacheManagerTests
{
    [Fact]
    public void A_store_without_keys_gives_the_starting_values()
    {
        // No store is passed and no army is built, so the values below are the cache's own
        // defaults.
        using var game = new GameFixture(withArmy: false);
        var cache = game.Cache;
        Assert.Equal(50, cache.GetGold());
        Assert.Equal(10, cache.GetStars());
        Assert.Equal(50 ^ SaveSettings.Default.GoldMask, cache.GetXorValue());
        Assert.Equal(0, cache.GetAvailableLevelIndex());
        Assert.Empty(cache.LevelStarsCount);
        // Texts that were never stored come back as null, unlike the level stars, which come back
        // as an empty dictionary.
        Assert.Null(cache.GetSquads());
        Assert.Null(cache.GetAllUnits());
        Assert.Null(cache.GetArmyDailyPromotions());
        Assert.Equal(Vector3.Zero, cache.MapCameraPosition);
        Assert.True(cache.IsLoaded);
    }

    [Fact]
    public void A_frame_of_changes_is_written_once_at_its_end_from_what_the_rules_handed_over()
    {
        var cloud = new Persistence.ScriptedSavedGames();
        using var game = new GameFixture(cloud: cloud);
        game.Host.RunUntil(() => game.Bridge!.IsLoaded, 60, "the cloud record is read");
        game.LoadArmy();
        game.Host.RunFrames(3);
        // Taken after the cloud record, the army and a few more frames are done, so saves made
        // during start-up do not count.
        long saves = game.Cache.Reports.Saves;
        int commits = cloud.Commits.Count;

        // One frame: a gift taken, gold earned, a unit moved into the squad.
        var gift = game.ArmyPanel.GetCurrentGift()!;
        Assert.True(gift.TryConfirm());
        game.Army.GetNewGold(7);
        game.Army.SetSquadUnit(game.Unit("OrcBlue"));
        // Three changes and still no save: they wait for the end of the frame, which has not run
        // yet.
        Assert.Equal(saves, game.Cache.Reports.Saves);
        // What is saved is what the army and the panel handed over, not what a screen shows at the time.
        game.World.Destroy(game.ArmyPanel.SceneObject);
        game.Host.RunFrames(1);

        Assert.Equal(saves + 1, game.Cache.Reports.Saves);
        Assert.Equal(game.Army.Gold, game.Store.GetInt(CacheManager.GOLD_KEY));
        Assert.Equal("A/B/C/OrcBlue/E;", game.Store.GetString(CacheManager.SQUADS_KEY));
        // The gift is the second piece between semicolons, and its True field appears because it
        // was confirmed above.
        var card = game.Store.GetString(CacheManager.ARMY_DAILY_PROMOTIONS_KEY).Split(';')[1];
        Assert.Equal(gift.ToString(), card);
        Assert.Contains("/True/", card);

        game.Host.RunFrames(3);
        // Exactly one new commit is allowed for the whole frame of changes. It is decrypted to
        // show that the cloud received the same gold and squad as the local store.
        var commit = Assert.Single(cloud.Commits.Skip(commits));
        using var aes = CacheManager.GetCryptoAlgorithm();
        var record = GpsSave.ReadXml(new MemoryStream(aes.DecryptCbc(commit.Data, aes.IV)));
        Assert.Equal((game.Army.Gold, "A/B/C/OrcBlue/E;"), (record.Gold, record.Squads));
    }

    [Fact]
    public void Every_key_round_trips_through_the_key_value_store()
    {
        var store = new MemoryKeyValueStore();
        using (var game = new GameFixture(store))
        {
            game.LoadArmy();
            var cache = game.Cache;
            // No frame is run after these changes, so they must have reached the store by the time
            // the fixture is disposed.
            cache.MapCameraPosition = new Vector3(1.5f, 10f, -4.25f);
            cache.AvailableCampaignIndex = 2;
            cache.GetStartDt();
            cache.SetLevelStars(0, 3);
            cache.SetLevelStars(1, 2);
            cache.SetAvailableLevelIndex(2);
            cache.NeedsInterstitialAds();
            cache.NeedsInterstitialAds();
            game.Army.GetNewStars(4);
            // The third call brings the action counter to 3, which is the value expected in the
            // store below. Stars go from the starting 10 to 14.
            Assert.False(cache.NeedsInterstitialAds());
        }
        Assert.Equal("05.03.2026 10:00:00", store.GetString(CacheManager.START_DT_KEY));
        Assert.Equal("0=3;1=2;", store.GetString(CacheManager.LEVEL_STARS_COUNT_KEY));
        Assert.Equal(CacheManager.GetStringFromVector3(new Vector3(1.5f, 10f, -4.25f)), store.GetString(CacheManager.MAP_CAMERA_POSITION_KEY));
        Assert.Equal((3, 14, 2, 2), (store.GetInt(CacheManager.ACTIONS_COUNT_FOR_ADS_KEY), store.GetInt(CacheManager.STARS_KEY), store.GetInt(CacheManager.AVAILABLE_LEVEL_INDEX_KEY), store.GetInt(CacheManager.AVAILABLE_CAMPAIGN_INDEX_KEY)));

        using var next = new GameFixture(store);
        next.LoadArmy();
        var c = next.Cache;
        Assert.Equal(new DateTime(2026, 3, 5, 10, 0, 0), c.GetStartDt());
        Assert.Equal(new Vector3(1.5f, 10f, -4.25f), c.MapCameraPosition);
        Assert.Equal([KeyValuePair.Create(0, 3), KeyValuePair.Create(1, 2)], c.LevelStarsCount.ToArray());
        Assert.Equal((3, 14, 2, 2), (c.ActionsCountForAds, next.Army.Stars, c.AvailableLevelIndex, c.AvailableCampaignIndex));
        // The army rebuilds its text from the loaded units, so equality shows that nothing was
        // lost in reading.
        Assert.Equal(store.GetString(CacheManager.ALL_UNITS_KEY), next.Army.AllUnitsToString());
    }

    [Fact]
    public void Level_stars_keep_the_best_result()
    {
        using var game = new GameFixture(withArmy: false);
        var cache = game.Cache;
        cache.SetLevelStars(4, 3);
        // A poorer result does not replace a better one, so level 4 keeps 3 stars. Zero stars is
        // still recorded, as level 5 shows.
        cache.SetLevelStars(4, 1);
        cache.SetLevelStars(5, 0);
        Assert.Equal("4=3;5=0;", cache.GetStringFromLevelStarsCountDict());
    }

    [Theory]
    [InlineData("0=3;1=2;0=1;", "0=1;1=2;")]
    [InlineData("0=3;1=2;", "0=3;1=2;")]
    [InlineData("", "")]
    [InlineData(null, "")]
    [InlineData("7=2", "7=2;")]
    [InlineData("x=1;2=y;3=3;;=;4", "3=3;")]
    [InlineData("1=2=3;", "1=2;")]
    public void Level_stars_texts_read_piece_by_piece(string? text, string expected)
    {
        using var game = new GameFixture(withArmy: false);
        // Reading differs from SetLevelStars: when a level occurs twice the later piece wins, even
        // if lower, so 0=3 followed by 0=1 gives 1. Pieces without two whole numbers are dropped,
        // a third part is ignored, and null reads as empty.
        game.Cache.LevelStarsCount = CacheManager.GetLevelStarsCountDictFromString(text);
        Assert.Equal(expected, game.Cache.GetStringFromLevelStarsCountDict());
    }

    /// <summary>
    /// Parts are split at single spaces, so a trailing space makes a fourth part and fails. A comma
    /// is accepted as the decimal mark, but 1,5,0 is not a number. One bad part, NaN included,
    /// turns the whole vector into zero.
    /// </summary>
    [Theory]
    [InlineData("1.5 10 -4.25", 1.5f, 10f, -4.25f)]
    [InlineData("0.1234567 0 1E+10", 0.1234567f, 0f, 1e10f)]
    [InlineData("1,5 -2,25 3", 1.5f, -2.25f, 3f)]
    [InlineData("1,5,0 2 3", 0f, 0f, 0f)]
    [InlineData("1 2", 0f, 0f, 0f)]
    [InlineData("1 2 3 ", 0f, 0f, 0f)]
    [InlineData("a b c", 0f, 0f, 0f)]
    [InlineData("NaN 1 2", 0f, 0f, 0f)]
    [InlineData("", 0f, 0f, 0f)]
    [InlineData(null, 0f, 0f, 0f)]
    public void Vector_texts_need_three_numbers(string? text, float x, float y, float z)
    {
        var saved = CultureInfo.CurrentCulture;
        // In this culture the comma groups thousands, so a culture-bound parse would read 1,5 as
        // 15 instead of 1.5. The finally block restores the old culture for later tests.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        try
        {
            var v = CacheManager.GetVector3FromString(text);
            Assert.Equal(new Vector3(x, y, z), v);
            // Zero is also the answer for unreadable text, so the round trip is tried on the other
            // rows.
            if (v != Vector3.Zero) Assert.Equal(v, CacheManager.GetVector3FromString(CacheManager.GetStringFromVector3(v)));
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    [Fact]
    public void An_unreadable_start_date_is_recorded_afresh()
    {
        var store = new MemoryKeyValueStore();
        // Slashes and a missing time do not fit the stored form, which looks like 05.03.2026
        // 10:00:00.
        store.SetString(CacheManager.START_DT_KEY, "05/03/2026");
        using var game = new GameFixture(store, withArmy: false);
        var first = game.Cache.GetStartDt();
        // A second of slack allows for game time that passes before the date is asked for.
        Assert.InRange(first, GameFixture.DefaultStart, GameFixture.DefaultStart.AddSeconds(1));
        // The new date reaches the store with the save at the end of a frame.
        game.Host.RunFrames(1);
        Assert.Equal(DateText.Format(first), store.GetString(CacheManager.START_DT_KEY));
    }

    [Fact]
    public void On_a_mobile_platform_a_partial_load_reads_only_the_last_save_date()
    {
        var store = new MemoryKeyValueStore();
        store.SetString(CacheManager.LOCKER_LAST_DT_KEY, "05.03.2026 10:00:05");
        store.SetInt(CacheManager.GOLD_KEY, 70);
        using var game = new GameFixture(store, mobile: true, withArmy: false);
        var cache = game.Cache;
        cache.Load(false);
        // Gold of -1 shows that the stored 70 has not been read, while the last save date already
        // has.
        Assert.Equal((new DateTime(2026, 3, 5, 10, 0, 5), -1, false), (cache.LockerLastDt, cache.Gold, cache.IsLoaded));
        // Reads before the store is filled give the values at construction.
        Assert.Equal(50, cache.GetGold());
        cache.Load(true);
        Assert.Equal((70, true), (cache.Gold, cache.IsLoaded));
    }

    [Fact]
    public void A_save_before_the_army_and_panels_are_built_keeps_their_stored_texts()
    {
        var store = new MemoryKeyValueStore();
        using (var game = new GameFixture(store))
        {
            game.LoadArmy();
            game.Army.SetSquadUnit(game.Unit("OrcBlue"));
        }
        var squad = store.GetString(CacheManager.SQUADS_KEY);
        var panel = store.GetString(CacheManager.ARMY_DAILY_PROMOTIONS_KEY);

        // LoadArmy is not called here, so no squad or panel has been built to supply a text. The
        // stored ones must survive and not be overwritten with blanks.
        using var early = new GameFixture(store);
        early.Cache.NeedsInterstitialAds();
        Assert.Equal(squad, store.GetString(CacheManager.SQUADS_KEY));
        Assert.Equal(panel, store.GetString(CacheManager.ARMY_DAILY_PROMOTIONS_KEY));
        // Rules out that the comparisons above matched two empty texts.
        Assert.Equal("A/B/C/OrcBlue/E;", squad);
    }
}

public class SaveSettingsTests
{
    [Fact]
    public void The_cloud_folder_comes_from_the_command_line_and_the_keys_never_show()
    {
        // The cloud folder defaults to a cloud folder inside the data folder, an explicit one
        // takes its place, and with neither it is null.
        var fromData = SaveSettings.From(new GameSettings { DataDir = "/data", Guest = true });
        Assert.Equal((Path.Combine("/data", "cloud"), true), (fromData.CloudDir, fromData.Guest));
        Assert.Equal("/shared", SaveSettings.From(new GameSettings { DataDir = "/data", CloudDir = "/shared" }).CloudDir);
        Assert.Null(SaveSettings.From(new GameSettings()).CloudDir);

        var text = fromData.ToString();
        // The key is looked for as hex in either letter case and the mask as a plain decimal, so
        // printing the settings, in a log for instance, shows neither in those forms.
        Assert.DoesNotContain(Convert.ToHexString(fromData.AesKey), text, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain(fromData.GoldMask.ToString(System.Globalization.CultureInfo.InvariantCulture), text);
        // Sixteen bytes make a 128-bit AES key, and the vector must equal the AES block size, also
        // 16.
        Assert.Equal(16, fromData.AesKey.Length);
        Assert.Equal(16, fromData.AesVector.Length);
    }
}
