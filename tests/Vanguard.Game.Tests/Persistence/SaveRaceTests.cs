/*
 * Plays short game runs one after another on a shared in-memory store and a scripted cloud, then
 * checks which side's progress the next start keeps. Run performs one start, play and shutdown,
 * and GoldAfterRestart adds a final start that reads the gold and looks for the logged decision.
 * The later tests drive GameFixture directly, because they need the cloud's answer held back until
 * the game is already running on local data. Store and cloud outlive each game, so the order of
 * runs within a test is the scenario itself.
 */
using Vanguard.Engine.Storage;
using Vanguard.Game.Core;
using Vanguard.Game.Persistence;
using Vanguard.Game.Tests.Army;

namespace Vanguard.Game.Tests.Persistence;

/// Which save is newer at start-up, the local store or the cloud record: a newer save is never
/// rolled back, whatever the clock or the time zone did between the runs.
public class SaveRaceTests
{
    /// <summary>
    /// Has no DateTimeKind, so ToUniversalTime treats it as local time of the machine running the
    /// tests. Store and record stamps go through the same conversion and therefore agree.
    /// </summary>
    private static readonly DateTime Day = new(2026, 3, 5, 10, 0, 0);

    /// <summary>
    /// The format gives a sign to zero and positive offsets too: 5 becomes "UTC+5", -5 becomes
    /// "UTC-5" and 0 becomes "UTC+0".
    /// </summary>
    private static TimeZoneInfo Zone(int hours) => TimeZoneInfo.CreateCustomTimeZone($"UTC{hours:+0;-0}", TimeSpan.FromHours(hours), $"UTC{hours:+0;-0}", $"UTC{hours:+0;-0}");

    /// One run of the phone start-up: the cloud record (or the guest path) fills the store, then the army loads.
    private static void Run(IKeyValueStore store, ScriptedSavedGames cloud, DateTime start, Action<GameFixture> play, bool signedIn = true, TimeZoneInfo? zone = null)
    {
        cloud.SignInSucceeds = signedIn;
        // Opens still held from the previous run belong to a game that is gone. Clearing them also
        // turns holding off, so this run's opens complete.
        cloud.DropHeld();
        using var game = new GameFixture(store, mobile: true, start: start, cloud: cloud);
        if (zone is not null) game.Clock.Zone = zone;
        game.Host.RunUntil(() => game.Cache.IsLoaded, 600, "the store is filled");
        game.LoadArmy();
        play(game);
        // Cloud completions arrive at least a frame after they are asked for, so a few more frames
        // let the saves made by play go through before the game is disposed.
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
        // Gold is returned negated when no decision was logged, so a right amount without a stated
        // winner still fails: 160 comes back as -160.
        return decision is null ? -gold : gold;
    }

    [Fact]
    public void A_guest_run_in_one_time_zone_is_kept_by_the_next_start_in_another()
    {
        var store = new MemoryKeyValueStore();
        var cloud = new ScriptedSavedGames();
        Run(store, cloud, Day, g => g.Army.GetNewGold(10), zone: Zone(0));
        Run(store, cloud, Day.AddHours(1), g => g.Army.GetNewGold(100), signedIn: false, zone: Zone(-5));
        // A new game starts with 50 gold, so 50 + 10 + 100 = 160. The guest run could not reach
        // the cloud, which still holds 60; getting 60 here would mean that the guest's progress
        // was rolled back.
        Assert.Equal(160, GoldAfterRestart(store, cloud, Day.AddHours(2), Zone(5)));
    }

    [Fact]
    public void Progress_made_after_a_run_with_the_clock_a_month_ahead_is_kept()
    {
        var store = new MemoryKeyValueStore();
        var cloud = new ScriptedSavedGames();
        Run(store, cloud, Day.AddDays(30), g => g.Army.GetNewGold(10));
        // This run's stamps lie about a month before those of the first run, so comparing dates
        // alone would prefer the older save with 60 gold.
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
            // Confirms that the cloud really holds 50 + 100 = 150 before the second change; -1
            // stands for no commit at all, so the failure is readable.
            Assert.Equal(150, cloud.Commits.Count > 0 ? Gold(cloud.Commits[^1].Data) : -1);
            // The next write never reaches the cloud: the game closes first.
            cloud.HoldOpens = true;
            // A short step keeps the next save close to the cloud write, so that a comparison in
            // whole seconds could not tell them apart. The 5 gold added after it reaches the local
            // store, giving 155, while the cloud stays at 150.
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
            // The other device starts from the cloud's 60 and adds 5 times 100, hence the 560
            // expected below, although its stamps are a day older than the local ones.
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
        // Entries read name/available/level/experience. B, at level 2 with 5 experience, is left
        // out of the cloud record on purpose to show what happens to a unit the winner does not
        // mention.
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
        // The game is already playing on local values, so applying the record later has to replace
        // live objects and not just stored keys.
        Assert.Equal((77, 4), (game.Army.Gold, game.Record("A").LevelInArmy));

        cloud.Release();
        game.Host.RunUntil(() => game.Bridge!.IsLoaded, 60, "the cloud record is applied");
        Assert.Equal((99, 30, 6), (game.Army.Gold, game.Army.Stars, game.Record("A").LevelInArmy));
        // B falls back to level 1 and no experience. Keeping its local 2/5 would mix two saves
        // into one army.
        Assert.Equal((1, 0), (game.Record("B").LevelInArmy, game.Record("B").Experience));
        Assert.True(game.Record("RareRed").IsAvailable);
        // The squad and the lookup by colour must both point at the new unit, since either could
        // still hold a reference from the first load.
        Assert.Same(game.Unit("RareRed"), game.Army.Squad1[0]);
        Assert.True(game.Army.TryGetUnitPrefabFromSquadByColor(ColorTypes.Red, out var red) && red == game.Record("RareRed"));

        // Earning one gold triggers a save, which shows that the merged state, 99 + 1 = 100, is
        // what gets written back over the old local keys.
        game.Army.GetNewGold(1);
        game.Host.RunFrames(1);
        Assert.Equal(100, store.GetInt(CacheManager.GOLD_KEY));
        Assert.StartsWith("A/True/6/0;B/True/1/0;", store.GetString(CacheManager.ALL_UNITS_KEY));
        Assert.StartsWith("RareRed/", store.GetString(CacheManager.SQUADS_KEY));
        Assert.True(store.GetInt(CacheManager.SAVE_COUNTER_KEY) > 100, "the count goes on from the record's");
    }

    // The local store and the cloud record both at save #5 of the same moment, stars 30 and level 3 on
    // both; each row changes the local store before the start.
    public static TheoryData<string> StoresBehindTheCloud => new() { "the level index went back to 0", "a fresh store", };

    [Theory]
    [MemberData(nameof(StoresBehindTheCloud))]
    public void A_save_made_before_the_startup_read_is_reconciled_does_not_outrun_the_cloud(string local)
    {
        var store = new MemoryKeyValueStore();
        var cloud = new ScriptedSavedGames { HoldOpens = true };
        // This record sets neither a save count nor a UTC stamp, so its date and its progress are
        // what can speak for it against the empty store.
        if (local == "a fresh store") cloud.Data = Encrypt(new GpsSave { GpsSaveDt = Day, Stars = 30, AvailableLevelIndex = 3 });
        else
        {
            SavedAt5(store, Day, stars: 30, level: 0);
            cloud.Data = Encrypt(new GpsSave { GpsSaveUtc = Day.ToUniversalTime(), GpsSaveDt = Day, SaveCounter = 5, Stars = 30, AvailableLevelIndex = 3 });
        }
        using var game = new GameFixture(store, start: Day.AddHours(1), cloud: cloud);
        game.Host.RunFrames(2);
        // A start-up save (a repair, the first-start date) while the cloud record is still being read.
        game.Cache.GetStars();
        // Saving now could raise the local count past the record's 5 without any play behind it.
        // The reconciliation must not take that for newer progress.
        game.Cache.SaveAll();
        cloud.Release();
        game.Host.RunUntil(() => game.Bridge!.IsLoaded, 60, "the cloud record is reconciled");
        Assert.Equal(3, game.Cache.AvailableLevelIndex);
        Assert.DoesNotContain(game.Log.Lines, l => l.Contains("start-up: the local store wins"));
        // Saves once more after the cloud has won, to check that the adopted level 3 reaches the
        // store and the stale level is not written back.
        game.Cache.SaveAll();
        game.Host.RunFrames(1);
        Assert.Equal(3, store.GetInt(CacheManager.AVAILABLE_LEVEL_INDEX_KEY));
    }

    // How a start-up read can end without a record while the game plays on the local store.
    public static TheoryData<string> ReadsThatNeverAnswer => new() { "sign-in fails", "the open fails", "no answer for a long time" };

    [Theory]
    [MemberData(nameof(ReadsThatNeverAnswer))]
    public void Progress_after_a_startup_read_that_never_answers_is_kept_by_the_next_start(string how)
    {
        var store = new MemoryKeyValueStore();
        SavedAt5(store, Day, stars: 30, level: 3);
        var cloud = new ScriptedSavedGames
        {
            Data = Encrypt(new GpsSave { GpsSaveUtc = Day.ToUniversalTime(), GpsSaveDt = Day, SaveCounter = 5, Stars = 30, AvailableLevelIndex = 3 }),
            SignInSucceeds = how != "sign-in fails",
            HoldOpens = true,
        };
        using (var game = new GameFixture(store, start: Day.AddHours(1), cloud: cloud))
        {
            game.Host.RunFrames(2);
            if (how == "the open fails")
            {
                // The status is read when a held open completes, so it has to be set before
                // Release. The frames after it deliver the failure.
                cloud.OpenStatus = SavedGameStatus.InternalError;
                cloud.Release();
                game.Host.RunFrames(3);
            }
            else if (how == "no answer for a long time") game.Host.RunSeconds(GoogleServices.STARTUP_READ_PATIENCE);
            // Stars go from 30 to 31 on the local side alone. The test runs no further frame, so
            // the change has to be in the store by the time the game is disposed.
            game.Cache.SetStars(game.Cache.GetStars() + 1);
        }
        (cloud.OpenStatus, cloud.SignInSucceeds) = (SavedGameStatus.Success, true);
        // Drops opens that the first game left waiting; otherwise their callbacks would still be
        // pending when the second game uses the same service.
        cloud.DropHeld();
        using var next = new GameFixture(store, start: Day.AddHours(2), cloud: cloud);
        next.Host.RunUntil(() => next.Bridge!.IsLoaded, 60, "the next start reconciles");
        // 31 shows that the local change survived; 30 would mean the unchanged cloud record at #5
        // had replaced it.
        Assert.Equal(31, next.Cache.Stars);
        Assert.Contains(next.Log.Lines, l => l.Contains("start-up: the local store wins"));
    }

    /// <summary>
    /// Fills the store as save #5 with 100 gold and its matching XOR value, plus both the local and
    /// the UTC stamp. Callers choose stars and level to put it level with the cloud record or
    /// behind it.
    /// </summary>
    private static void SavedAt5(IKeyValueStore store, DateTime at, int stars, int level)
    {
        int mask = SaveSettings.Default.GoldMask;
        store.SetInt(CacheManager.GOLD_KEY, 100);
        store.SetInt(CacheManager.XOR_VALUE_KEY, 100 ^ mask);
        store.SetInt(CacheManager.STARS_KEY, stars);
        store.SetInt(CacheManager.AVAILABLE_LEVEL_INDEX_KEY, level);
        store.SetString(CacheManager.LOCKER_LAST_DT_KEY, DateText.Format(at));
        store.SetString(CacheManager.LOCKER_LAST_UTC_KEY, at.ToUniversalTime().ToString("o", System.Globalization.CultureInfo.InvariantCulture));
        store.SetInt(CacheManager.SAVE_COUNTER_KEY, 5);
    }

    /// <summary>
    /// Produces the bytes the game expects from the cloud: the record as XML, encrypted in CBC mode
    /// with the algorithm's own IV. Gold below reverses the same steps.
    /// </summary>
    private static byte[] Encrypt(GpsSave record)
    {
        using var aes = CacheManager.GetCryptoAlgorithm();
        using var xml = new MemoryStream();
        record.WriteXml(xml);
        return aes.EncryptCbc(xml.ToArray(), aes.IV);
    }

    private static int Gold(byte[] data)
    {
        using var aes = CacheManager.GetCryptoAlgorithm();
        return GpsSave.ReadXml(new MemoryStream(aes.DecryptCbc(data, aes.IV))).Gold;
    }
}
