/*
 * Checks that a load repairs damaged or oversized entries in the store and reports them in the
 * log. A test writes the bad entries into a MemoryKeyValueStore, opens a GameFixture on it, and
 * compares the repaired values and the log lines. The gold tests then open a second fixture on the
 * same store, because a repair only counts if what was written back loads correctly.
 */
using Vanguard.Engine.Storage;
using Vanguard.Game.Army;
using Vanguard.Game.Content;
using Vanguard.Game.Persistence;

namespace Vanguard.Game.Tests.Army;

/// A damaged gold entry, or one edited outside the game, must not freeze the economy: the load
/// restores a consistent pair, never more than the player had, and says so once.
public class DamagedGoldTests
{
    /// <summary>
    /// Gold is stored twice, plainly and XORed with this mask. Applying the mask again gives the
    /// amount back: (155 ^ Mask) ^ Mask is 155.
    /// </summary>
    private static readonly int Mask = SaveSettings.Default.GoldMask;

    /// <summary>
    /// Ways to damage the pair, looked up by name because attribute arguments cannot be delegates.
    /// A new case needs an entry here and an InlineData row with the same key.
    /// </summary>
    private static readonly Dictionary<string, Action<IKeyValueStore>> Damage = new()
    {
        ["gold missing"] = s => s.SetInt(CacheManager.XOR_VALUE_KEY, 155 ^ Mask),
        ["gold a text"] = s => { s.SetString(CacheManager.GOLD_KEY, "155"); s.SetInt(CacheManager.XOR_VALUE_KEY, 155 ^ Mask); },
        ["gold negative"] = s => { s.SetInt(CacheManager.GOLD_KEY, -7); s.SetInt(CacheManager.XOR_VALUE_KEY, 155 ^ Mask); },
        ["gold raised by hand"] = s => { s.SetInt(CacheManager.GOLD_KEY, 9999); s.SetInt(CacheManager.XOR_VALUE_KEY, 70 ^ Mask); },
        ["check value missing"] = s => s.SetInt(CacheManager.GOLD_KEY, 155),
        ["check value garbage"] = s => { s.SetInt(CacheManager.GOLD_KEY, 155); s.SetInt(CacheManager.XOR_VALUE_KEY, 12345); },
    };

    /// <summary>
    /// A missing, negative or non-integer gold entry, or a missing check value, falls back to the
    /// starting 50, even where the other half says 155. When both halves are readable the lower
    /// wins, so 9999 against 70 gives 70.
    /// </summary>
    [Theory]
    [InlineData("gold missing", 50)]
    [InlineData("gold a text", 50)]
    [InlineData("gold negative", 50)]
    [InlineData("gold raised by hand", 70)]
    [InlineData("check value missing", 50)]
    [InlineData("check value garbage", 155)]
    public void A_disagreeing_pair_is_restored_to_the_lower_amount_and_gold_moves_again(string what, int restored)
    {
        var store = new MemoryKeyValueStore();
        Damage[what](store);
        using (var game = new GameFixture(store))
        {
            game.LoadArmy();
            Assert.Equal(restored, game.Army.Gold);
            Assert.Single(game.Log.Lines, l => l.Contains("its check value disagree"));
            // Gaining 5 and paying 2 shows that the balance moves in both directions again, for
            // example from 70 to 73.
            game.Army.GetNewGold(5);
            Assert.True(game.Army.TryGoldPay(2), what);
            Assert.Equal(restored + 3, game.Army.Gold);
        }
        // The check value must have followed the gold, or the next load would find a disagreement
        // again.
        Assert.Equal(((restored + 3) ^ Mask), store.GetInt(CacheManager.XOR_VALUE_KEY));

        using var restart = new GameFixture(store);
        restart.LoadArmy();
        Assert.Equal(restored + 3, restart.Army.Gold);
        Assert.DoesNotContain(restart.Log.Lines, l => l.Contains("check value disagree"));
    }

    /// <summary>
    /// Stars are held between 0 and 3, so 9 becomes 3 and -4 becomes 0, and the furthest level is
    /// held to the number of levels in the catalogue.
    /// </summary>
    [Fact]
    public void Level_indices_and_star_counts_beyond_the_catalogue_are_clamped_with_a_log_line()
    {
        var store = new MemoryKeyValueStore();
        store.SetInt(CacheManager.AVAILABLE_LEVEL_INDEX_KEY, 5000);
        store.SetString(CacheManager.LEVEL_STARS_COUNT_KEY, "0=3;1=9;2=-4;");
        using var game = new GameFixture(store);
        var campaign = CampaignContent.Load(ContentFiles.Default());
        // Registered before the cache is asked, since the limit for the level index comes from
        // this catalogue.
        game.World.Services.Set(campaign);
        int levels = campaign.Levels.Levels.Count;

        Assert.Equal(levels, game.Cache.GetAvailableLevelIndex());
        Assert.Equal([3, 3, 0], new[] { 0, 1, 2 }.Select(l => game.Cache.LevelStarsCount[l]));
        Assert.Contains(game.Log.Lines, l => l.Contains("furthest level 5000"));
        Assert.Contains(game.Log.Lines, l => l.Contains("level 1 has 9 stars"));
    }

    /// <summary>
    /// XORing a non-negative amount with a mask whose top bit is set gives a negative number. Such
    /// a mask is replaced and logged, and both games must replace it alike, or the second could not
    /// read the first one's gold.
    /// </summary>
    [Fact]
    public void A_gold_mask_with_its_top_bit_set_is_refused_for_the_builds_own()
    {
        var store = new MemoryKeyValueStore();
        // The constant is larger than int.MaxValue, so the cast needs unchecked to compile.
        using (var game = new GameFixture(store, settings: new SaveSettings { GoldMask = unchecked((int)0x9000_0001) }))
        {
            game.LoadArmy();
            game.Army.GetNewGold(25);
            Assert.Contains(game.Log.Lines, l => l.Contains("gold mask") && l.Contains("top bit"));
        }
        using var restart = new GameFixture(store, settings: new SaveSettings { GoldMask = unchecked((int)0x9000_0001) });
        restart.LoadArmy();
        // The starting 50 plus the 25 gained before the restart.
        Assert.Equal(75, restart.Army.Gold);
        Assert.True(restart.Army.TryGoldPay(5));
    }

    [Fact]
    public void A_panel_text_of_twenty_thousand_cards_restores_no_more_than_the_panel_holds()
    {
        var store = new MemoryKeyValueStore();
        var cards = string.Concat(Enumerable.Range(0, 20_000).Select(i => $"{i}/0/0/False/50//0;"));
        store.SetString(CacheManager.SHOP_DAILY_PROMOTIONS_KEY, "05.03.2026 09:00:00;" + cards + "True;");
        // Turns the gold cards into cards for unit A: "7/0/0/False/50//0" becomes
        // "7/0/0/False/0/A/0". Both texts start an hour before the fixture's clock, so the period
        // is still running and the cards are restored, not redrawn.
        store.SetString(CacheManager.ARMY_DAILY_PROMOTIONS_KEY, "05.03.2026 09:00:00;" + cards.Replace("/50//", "/0/A/") + "True;");
        using var game = new GameFixture(store);
        game.LoadArmy();
        game.Host.RunFrames(1);
        Assert.Equal(ArmyManager.DAILY_PROMOTION_CARDS_COUNT, game.ArmyPanel.Promotions.Count);
        Assert.Single(game.ShopPanel.Promotions);
        // Counts hidden objects too, so surplus cards cannot remain in the world outside the
        // panels' lists.
        Assert.Equal(ArmyManager.DAILY_PROMOTION_CARDS_COUNT + 1, game.World.FindObjectsOfType<UIDailyPromotionCardInfo>(includeHidden: true).Count);
        Assert.Contains(game.Log.Lines, l => l.Contains("holds 20000 cards"));
    }
}
