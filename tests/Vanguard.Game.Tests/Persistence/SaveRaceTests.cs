using Vanguard.Engine.Storage;
using Vanguard.Game.Tests.Army;

namespace Vanguard.Game.Tests.Persistence;

/// Which save is newer at start-up, the local store or the cloud record: a newer save is never
/// rolled back, whatever the clock or the time zone did between the runs.
public class SaveRaceTests
{
    private static readonly DateTime Day = new(2026, 3, 5, 10, 0, 0);

    private static TimeZoneInfo Zone(int hours) => TimeZoneInfo.CreateCustomTimeZone($"UTC{hours:+0;-0}", TimeSpan.FromHours(hours), $"UTC{hours:+0;-0}", $"UTC{hours:+0;-0}");

    /// One run of the phone start-up: the cloud record (or the guest path) fills the store, then the army loads.
    private static void Run(IKeyValueStore store, ScriptedSavedGames cloud, DateTime start, Action<GameFixture> play, bool signedIn = true, TimeZoneInfo? zone = null)
    {
        cloud.SignInSucceeds = signedIn;
        cloud.DropHeld();
        using var game = new GameFixture(store, mobile: true, start: start, cloud: cloud);
        if (zone is not null) game.Clock.Zone = zone;
        game.Host.RunUntil(() => game.Cache.IsLoaded, 600, "the store is filled");
        game.LoadArmy();
        play(game);
        game.Host.RunFrames(3);
    }

    /// The gold a restart finds; the debug log must say which side won and why.
    private static int GoldAfterRestart(IKeyValueStore store, ScriptedSavedGames cloud, DateTime start, TimeZoneInfo? zone = null)
    {
        int gold = 0;
        string? decision = null;
        Run(store, cloud, start, g =>
        {
            gold = g.Army.Gold;
            decision = g.Log.Lines.FirstOrDefault(l => l.Contains(" wins"));
        }, zone: zone);
        return decision is null ? -gold : gold;
    }

    [Fact]
    public void A_guest_run_in_one_time_zone_is_kept_by_the_next_start_in_another()
    {
        var store = new MemoryKeyValueStore();
        var cloud = new ScriptedSavedGames();
        Run(store, cloud, Day, g => g.Army.GetNewGold(10), zone: Zone(0));
        Run(store, cloud, Day.AddHours(1), g => g.Army.GetNewGold(100), signedIn: false, zone: Zone(-5));
        Assert.Equal(160, GoldAfterRestart(store, cloud, Day.AddHours(2), Zone(5)));
    }

    [Fact]
    public void Progress_made_after_a_run_with_the_clock_a_month_ahead_is_kept()
    {
        var store = new MemoryKeyValueStore();
        var cloud = new ScriptedSavedGames();
        Run(store, cloud, Day.AddDays(30), g => g.Army.GetNewGold(10));
        Run(store, cloud, Day.AddHours(1), g => g.Army.GetNewGold(100), signedIn: false);
        Assert.Equal(160, GoldAfterRestart(store, cloud, Day.AddHours(2)));
    }

    [Fact]
    public void A_local_save_in_the_same_second_as_the_last_cloud_write_is_kept()
    {
        var store = new MemoryKeyValueStore();
        var cloud = new ScriptedSavedGames();
        Run(store, cloud, Day, g =>
        {
            g.Host.RunSeconds(5.3f);
            g.Army.GetNewGold(100);
            g.Host.RunFrames(3);
            Assert.Equal(150, cloud.Commits.Count > 0 ? Gold(cloud.Commits[^1].Data) : -1);
            // The next write never reaches the cloud: the game closes first.
            cloud.HoldOpens = true;
            g.Host.RunSeconds(0.4f);
            g.Army.GetNewGold(5);
        });
        Assert.Equal(155, GoldAfterRestart(store, cloud, Day.AddMinutes(1)));
    }

    [Fact]
    public void A_cloud_record_with_more_saves_behind_it_wins_over_a_later_local_stamp()
    {
        var store = new MemoryKeyValueStore();
        var cloud = new ScriptedSavedGames();
        Run(store, cloud, Day, g => g.Army.GetNewGold(10));
        // Another device took the cloud record further, with its clock a day behind.
        using (var other = new GameFixture(new MemoryKeyValueStore(), mobile: true, start: Day.AddDays(-1), cloud: cloud))
        {
            other.Host.RunUntil(() => other.Cache.IsLoaded, 600, "the other device reads the cloud");
            other.LoadArmy();
            for (int i = 0; i < 5; i++) other.Army.GetNewGold(100);
            other.Host.RunFrames(3);
        }
        Assert.Equal(560, GoldAfterRestart(store, cloud, Day.AddHours(1)));
    }

    [Fact]
    public void A_cloud_record_that_wins_after_the_army_has_loaded_replaces_the_whole_army()
    {
        int mask = SaveSettings.Default.GoldMask;
        var store = new MemoryKeyValueStore();
        store.SetInt(CacheManager.GOLD_KEY, 77);
        store.SetInt(CacheManager.XOR_VALUE_KEY, 77 ^ mask);
        store.SetInt(CacheManager.SAVE_COUNTER_KEY, 5);
        store.SetString(CacheManager.ALL_UNITS_KEY, "A/True/4/0;B/True/2/5;");
        var record = new GpsSave
        {
            GpsSaveUtc = Day.ToUniversalTime(), GpsSaveDt = Day, SaveCounter = 100,
            Gold = 99, XorValue = 99 ^ mask, Stars = 30, AvailableLevelIndex = 4,
            Squads = "RareRed/B/C/D/E;", AllUnits = "A/True/6/0;RareRed/True/3/0;",
        };
        using var aes = CacheManager.GetCryptoAlgorithm();
        using var xml = new MemoryStream();
        record.WriteXml(xml);
        // The cloud answers only after the army has loaded from the local store.
        var cloud = new ScriptedSavedGames { Data = aes.EncryptCbc(xml.ToArray(), aes.IV), HoldOpens = true };
        using var game = new GameFixture(store, start: Day.AddHours(1), cloud: cloud);
        game.Host.RunFrames(2);
        game.LoadArmy();
        Assert.Equal((77, 4), (game.Army.Gold, game.Record("A").LevelInArmy));

        cloud.Release();
        game.Host.RunUntil(() => game.Bridge!.IsLoaded, 60, "the cloud record is applied");
        Assert.Equal((99, 30, 6), (game.Army.Gold, game.Army.Stars, game.Record("A").LevelInArmy));
        Assert.Equal((1, 0), (game.Record("B").LevelInArmy, game.Record("B").Experience));
        Assert.True(game.Record("RareRed").IsAvailable);
        Assert.Same(game.Unit("RareRed"), game.Army.Squad1[0]);
        Assert.True(game.Army.TryGetUnitPrefabFromSquadByColor(ColorTypes.Red, out var red) && red == game.Record("RareRed"));

        game.Army.GetNewGold(1);
        Assert.Equal(100, store.GetInt(CacheManager.GOLD_KEY));
        Assert.StartsWith("A/True/6/0;B/True/1/0;", store.GetString(CacheManager.ALL_UNITS_KEY));
        Assert.StartsWith("RareRed/", store.GetString(CacheManager.SQUADS_KEY));
        Assert.True(store.GetInt(CacheManager.SAVE_COUNTER_KEY) > 100, "the count goes on from the record's");
    }

    private static int Gold(byte[] data)
    {
        using var aes = CacheManager.GetCryptoAlgorithm();
        return GpsSave.ReadXml(new MemoryStream(aes.DecryptCbc(data, aes.IV))).Gold;
    }
}
