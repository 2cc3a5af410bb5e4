/*
 * Damages stored data at random and checks that the game still starts. PlayedStore plays a short
 * session to get realistic data; one test then alters the local keys, the other the encrypted
 * cloud bytes. Each round builds a new game on the altered data and records an exception instead
 * of letting it escape, so the message can name the round. The random generators have fixed seeds,
 * so a failing round can be repeated.
 */
using System.Text;
using Vanguard.Engine.Storage;
using Vanguard.Game.Tests.Army;

namespace Vanguard.Game.Tests.Persistence;

/// Whatever a player or a disk does to the stored texts, loading them never throws.
public class DamagedSaveTests
{
    /// <summary>
    /// Texts and numbers are listed apart because they are damaged differently: a text is edited in
    /// place, a number is replaced by an extreme value.
    /// </summary>
    private static readonly string[] TextKeys =
    [
        CacheManager.START_DT_KEY, CacheManager.MAP_CAMERA_POSITION_KEY, CacheManager.LEVEL_STARS_COUNT_KEY,
        CacheManager.ARMY_DAILY_PROMOTIONS_KEY, CacheManager.SHOP_DAILY_PROMOTIONS_KEY, CacheManager.SQUADS_KEY,
        CacheManager.ALL_UNITS_KEY, CacheManager.LOCKER_LAST_DT_KEY,
    ];

    private static readonly string[] IntKeys =
    [
        CacheManager.ACTIONS_COUNT_FOR_ADS_KEY, CacheManager.GOLD_KEY, CacheManager.XOR_VALUE_KEY, CacheManager.STARS_KEY,
        CacheManager.AVAILABLE_LEVEL_INDEX_KEY, CacheManager.AVAILABLE_CAMPAIGN_INDEX_KEY,
    ];

    /// <summary>
    /// Chosen to hit the parsers' limits: separators in wrong places, int limits and a number
    /// beyond them, dates at the ends of DateTime's range where adding time would overflow, and
    /// characters outside plain text.
    /// </summary>
    private static readonly string[] Pieces = ["0", "1", "9", "-1", "2147483647", "-2147483648", "99999999999", ";", "/", "=", ".", ":", " ", "True", "false", "A", "RareRed", "\u00e9", "\0", "31.12.9999 23:59:59", "01.01.0001 00:00:00"];
    private static readonly int[] Extremes = [int.MinValue, int.MaxValue, -1, 0, 1];

    private static MemoryKeyValueStore PlayedStore()
    {
        var store = new MemoryKeyValueStore();
        using var game = new GameFixture(store);
        game.LoadArmy();
        // The confirmed gift, the stars, the camera position and the start date put content into
        // the stored values, so the damage has something to alter.
        game.ArmyPanel.GetCurrentGift()!.TryConfirm();
        game.Cache.SetLevelStars(0, 3);
        game.Cache.MapCameraPosition = new System.Numerics.Vector3(1, 2, 3);
        game.Cache.GetStartDt();
        game.Army.GetNewStars(2);
        return store;
    }

    /// <summary>
    /// Makes one to three edits: cut up to 5 characters, insert a piece, overwrite one character,
    /// cut off the rest, or insert a copy of the beginning. The last one makes duplicates: 0=3;1=2;
    /// with 4 characters copied to position 4 becomes 0=3;0=3;1=2;.
    /// </summary>
    private static string Damage(string text, Random random)
    {
        var s = new StringBuilder(text);
        int edits = random.Next(1, 4);
        for (int e = 0; e < edits; e++)
        {
            // An emptied text gives position 0, where removing nothing and inserting are still
            // valid; only overwriting needs its own length check.
            int at = s.Length == 0 ? 0 : random.Next(s.Length);
            switch (random.Next(5))
            {
                case 0: s.Remove(at, Math.Min(s.Length - at, random.Next(1, 6))); break;
                case 1: s.Insert(at, Pieces[random.Next(Pieces.Length)]); break;
                case 2: if (s.Length > 0) s[at] = Pieces[random.Next(Pieces.Length)][0]; break;
                case 3: s.Length = at; break;
                default: s.Insert(at, s.ToString(0, Math.Min(s.Length, random.Next(1, 40)))); break;
            }
        }
        return s.ToString();
    }

    [Fact]
    public void No_damaged_stored_text_makes_a_load_or_a_save_throw()
    {
        var played = PlayedStore();
        var random = new Random(20261223);
        for (int round = 0; round < 300; round++)
        {
            var store = new MemoryKeyValueStore();
            var changes = new List<string>();
            foreach (var key in TextKeys)
            {
                // A key the session did not write stays absent, as it would be in a real store.
                if (!played.HasKey(key)) continue;
                var text = played.GetString(key);
                // About a third of the texts and a sixth of the numbers are altered, so damaged
                // values also meet intact ones they no longer fit.
                if (random.Next(3) == 0)
                {
                    text = Damage(text, random);
                    changes.Add($"{key}='{text}'");
                }
                store.SetString(key, text);
            }
            foreach (var key in IntKeys)
            {
                var value = played.GetInt(key);
                if (random.Next(6) == 0)
                {
                    value = Extremes[random.Next(Extremes.Length)];
                    changes.Add($"{key}={value}");
                }
                store.SetInt(key, value);
            }

            // The start moves up to 19 hours past 10:00, so from 14 hours on the game loads on the
            // day after the save, with daily promotions from the day before.
            using var game = new GameFixture(store, start: GameFixture.DefaultStart.AddHours(random.Next(0, 20)));
            var failure = Record.Exception(() =>
            {
                game.LoadArmy();
                game.Host.RunFrames(2);
                // A value can load and still fail when it is used, so the cards, units, timers and
                // a save are exercised too. The list is copied because a click may change the
                // promotions while they are walked.
                foreach (var card in game.ArmyPanel.Promotions.Concat(game.ShopPanel.Promotions).ToList()) card.OnCardClick();
                foreach (var record in game.Army.AllUnits) record.TryLevelUp();
                game.Host.RunSeconds(11);
                game.Cache.SaveAll();
            });
            Assert.True(failure is null, $"round {round}: {string.Join(", ", changes)}\n{failure}");
        }
    }

    [Fact]
    public void No_damaged_cloud_record_makes_the_start_up_throw()
    {
        byte[] good;
        using (var game = new GameFixture(PlayedStore()))
        {
            game.LoadArmy();
            good = game.Cache.EncryptRecord(game.Cache.BuildCloudRecord(false));
        }
        var random = new Random(7);
        for (int round = 0; round < 60; round++)
        {
            var bytes = (byte[])good.Clone();
            switch (round % 3)
            {
                // XOR with 1 to 255 changes the byte for certain; zero would leave it as it was.
                case 0: bytes[random.Next(bytes.Length)] ^= (byte)random.Next(1, 256); break;
                case 1: Array.Resize(ref bytes, random.Next(bytes.Length)); break;
                default: bytes = bytes.Concat(new byte[random.Next(1, 40)]).ToArray(); break;
            }
            var cloud = new ScriptedSavedGames { Data = bytes };
            using var game = new GameFixture(mobile: true, cloud: cloud);
            var failure = Record.Exception(() =>
            {
                game.Host.RunUntil(() => game.Bridge!.IsLoaded, 60, "start-up goes on");
                // Passes the three seconds after which the cache fills from the local keys when
                // the cloud gave nothing.
                game.Host.RunSeconds(3.2f);
                game.LoadArmy();
            });
            Assert.True(failure is null, $"round {round}: {failure}");
        }
    }
}
