/*
 * Checks the army's saved texts, its gold and its unit progression on a GameFixture, which
 * supplies units, tables and a key-value store. Calls on the army change its state at once, while
 * the tests run a frame before they look for the result in the store. Tests about a restart give
 * two fixtures the same store, one after the other, so that the second reads what the first left
 * behind. Some tests skip LoadArmy and work on the configured records directly.
 */
using Vanguard.Engine.Storage;
using Vanguard.Game.Core;
using Vanguard.Game.Persistence;

namespace Vanguard.Game.Tests.Army;

public class SquadTextTests
{
    [Theory]
    [InlineData(null, "A/B/C/D/E;")]
    [InlineData("", "A/B/C/D/E;")]
    [InlineData("A/B/C/OrcBlue/E;", "A/B/C/OrcBlue/E;")]
    [InlineData("A/B/C/OrcBlue/E", "A/B/C/OrcBlue/E;")]
    [InlineData("A/B/C/D;", "A/B/C/D/E;")]
    [InlineData("A/B/C/OrcBlue/E;B/C/D/E/A;", "A/B/C/OrcBlue/E;")]
    [InlineData("A/B/C/Nobody/E;", "A/B/C/D/E;")]
    [InlineData("A/B/C/../E;", "A/B/C/D/E;")]
    public void A_squad_text_with_five_known_names_replaces_the_configured_squad(string? stored, string expected)
    {
        using var game = new GameFixture();
        // The text is taken whole or not at all: one unknown name or a missing fifth brings back
        // the configured squad, not a mix. Of several squads the first counts, and its closing
        // semicolon may be missing.
        game.Army.LoadSquad1(stored);
        Assert.Equal(expected, game.Army.SquadToString());
    }

    [Fact]
    public void The_squad_answers_by_colour_once_five_units_are_built()
    {
        using var game = new GameFixture();
        // Before the army is loaded no squad is built, so the query answers false with a null
        // record instead of throwing.
        Assert.False(game.Army.TryGetUnitPrefabFromSquadByColor(ColorTypes.Red, out var none));
        Assert.Null(none);

        game.LoadArmy();
        foreach (var (name, colour) in new[] { ("A", ColorTypes.Red), ("B", ColorTypes.Green), ("C", ColorTypes.Yellow), ("D", ColorTypes.Blue), ("E", ColorTypes.Violet) })
        {
            Assert.True(game.Army.TryGetUnitPrefabFromSquadByColor(colour, out var record));
            Assert.Same(game.Record(name), record);
        }
        // Four units and an empty slot are no squad: the one built stays.
        game.Army.LoadCurrentSquad([game.Unit("A"), game.Unit("B"), game.Unit("C"), game.Unit("D"), null]);
        Assert.True(game.Army.TryGetUnitPrefabFromSquadByColor(ColorTypes.Violet, out var kept));
        Assert.Same(game.Record("E"), kept);

        // Putting a Blue unit in replaces position 3 only.
        game.Army.SetSquadUnit(game.Unit("OrcBlue"));
        Assert.Equal("A/B/C/OrcBlue/E;", game.Army.SquadToString());
        Assert.True(game.Army.TryGetUnitPrefabFromSquadByColor(ColorTypes.Blue, out var blue));
        Assert.Same(game.Record("OrcBlue"), blue);
        // The replaced unit is out of the squad at once, before anything is saved.
        Assert.False(game.Army.IsUseUnit(game.Unit("D")));
        game.Host.RunFrames(1);
        Assert.Equal("A/B/C/OrcBlue/E;", game.Store.GetString(CacheManager.SQUADS_KEY));
    }
}

public class RosterTextTests
{
    [Fact]
    public void The_roster_text_round_trips()
    {
        using var game = new GameFixture();
        game.LoadArmy();
        game.Record("A").LevelInArmy = 4;
        game.Record("A").Experience = 120;
        game.Record("RareRed").IsAvailable = true;
        var text = game.Army.AllUnitsToString();
        // An entry is name, availability, level and experience, split by slashes and closed with a
        // semicolon.
        Assert.StartsWith("A/True/4/120;B/True/1/0;", text);

        // A second game with a store of its own shows that the text alone carries the state.
        using var next = new GameFixture();
        next.Army.LoadAllUnits(text);
        Assert.Equal(text, next.Army.AllUnitsToString());
    }

    [Theory]
    [InlineData("A/TRUE/4/120;", true, 4, 120, false)]
    [InlineData("A/false/2/7;", false, 2, 7, false)]
    [InlineData("X/True/9/0;", true, 1, 0, false)]
    [InlineData("A/True/4;", true, 1, 0, false)]
    [InlineData("A/True/4/120", true, 1, 0, false)]
    [InlineData("a/False/4/120;", true, 1, 0, false)]
    [InlineData("A/maybe/4/120;", true, 1, 0, true)]
    [InlineData("A/True/four/120;", true, 1, 0, true)]
    [InlineData("A/True/0/120;", true, 1, 0, true)]
    [InlineData("A/True/4/-5;", true, 1, 0, true)]
    public void Roster_entries_that_do_not_read_keep_the_configured_values(string text, bool available, int level, int experience, bool logged)
    {
        using var game = new GameFixture();
        game.Army.LoadAllUnits(text);
        var a = game.Record("A");
        // An entry is applied whole or not at all: "A/maybe/4/120;" leaves the level at 1 too. A
        // wrong name, a missing field or a missing semicolon is passed over silently; a field with
        // a bad value, such as level 0 or negative experience, is logged. The name is
        // case-sensitive, the true or false is not.
        Assert.Equal((available, level, experience), (a.IsAvailable, a.LevelInArmy, a.Experience));
        Assert.Equal(logged, game.Log.Contains("roster entry"));
    }
}

public class GoldTests
{
    [Fact]
    public void A_fresh_store_gives_starting_gold_that_passes_the_check()
    {
        using var game = new GameFixture();
        game.LoadArmy();
        Assert.Equal(50, game.Army.Gold);
        // Paying nothing costs nothing, but it still runs the check, so it tells whether the gold
        // is accepted.
        Assert.True(game.Army.TryGoldPay(0));
        game.Host.RunFrames(1);
        // The default of -1 sets a missing key apart from a stored amount.
        Assert.Equal(50, game.Store.GetInt(CacheManager.GOLD_KEY, -1));
        Assert.True(game.Army.TryGoldPay(20));
        game.Army.GetNewGold(5);
        // 50 - 20 + 5 = 35, and so a price of 36 is refused without touching the gold.
        Assert.Equal(35, game.Army.GetGold());
        Assert.False(game.Army.TryGoldPay(36));
        game.Host.RunFrames(1);
        Assert.Equal(35, game.Store.GetInt(CacheManager.GOLD_KEY, -1));
    }

    [Fact]
    public void Gold_that_disagrees_with_its_check_can_neither_be_spent_nor_earned()
    {
        using var game = new GameFixture();
        game.LoadArmy();
        game.Army.GetNewGold(100);
        // Changed behind the army's back while the game runs.
        game.Army.Gold = 100000;
        // The check still stands for 50 + 100 = 150, so even a price of 0 is refused. GetNewGold
        // below leaves the gold as it is, since adding to it would give the false amount a
        // matching check.
        Assert.False(game.Army.TryGoldPay(0));
        Assert.False(game.Army.TryGoldPay(10));
        game.Army.GetNewGold(10);
        Assert.Equal(100000, game.Army.Gold);
        game.Host.RunFrames(1);
        // The last amount that passed the check stays in the store; the false one is not written
        // over it.
        Assert.Equal(150, game.Store.GetInt(CacheManager.GOLD_KEY, -1));
    }

    [Fact]
    public void Gold_edited_outside_the_game_is_restored_from_its_check_at_the_next_start()
    {
        var store = new MemoryKeyValueStore();
        using (var first = new GameFixture(store))
        {
            first.LoadArmy();
            // No frame follows the gain, so the 150 has to be in the store by the time the fixture
            // is disposed.
            first.Army.GetNewGold(100);
        }
        // Changes the amount but not its check value, which still stands for 150. The next start
        // goes by the check.
        store.SetInt(CacheManager.GOLD_KEY, 100000);

        using var game = new GameFixture(store);
        game.LoadArmy();
        Assert.Equal(150, game.Army.Gold);
        Assert.True(game.Army.TryGoldPay(10));
        game.Host.RunFrames(1);
        Assert.Equal(140, game.Store.GetInt(CacheManager.GOLD_KEY, -1));
    }

    [Fact]
    public void The_check_value_depends_on_the_mask_setting()
    {
        var store = new MemoryKeyValueStore();
        using (var first = new GameFixture(store, settings: new SaveSettings { GoldMask = 0x1234 }))
        {
            first.LoadArmy();
            first.Army.GetNewGold(1);
            Assert.DoesNotContain(first.Log.Lines, l => l.Contains("check value disagree"));
        }
        // The store is untouched since the first session; only the mask differs, and that alone
        // makes the stored check value fail.
        using var other = new GameFixture(store, settings: new SaveSettings { GoldMask = 0x4321 });
        other.LoadArmy();
        Assert.Contains(other.Log.Lines, l => l.Contains("check value disagree"));
    }
}

public class ProgressionTests
{
    [Theory]
    [InlineData("RareRed", "A", 2, false)]
    [InlineData("RareRed", "A", 3, true)]
    [InlineData("EpicRed", "RareRed", 4, false)]
    [InlineData("EpicRed", "RareRed", 5, true)]
    [InlineData("LegendRed", "EpicRed", 6, false)]
    [InlineData("LegendRed", "EpicRed", 7, true)]
    public void A_rank_opens_when_the_unit_below_reaches_its_level(string locked, string below, int level, bool opens)
    {
        using var game = new GameFixture();
        game.Record(below).LevelInArmy = level;
        var record = game.Record(locked);
        // The call does more than answer: when the level below is reached, it makes the record
        // available and gives it 1 experience, so it must run before the two checks after it. The
        // levels that open a rank are 3, 5 and 7.
        Assert.Equal(opens, record.IsAvailableByAny());
        Assert.Equal(opens, record.IsAvailable);
        Assert.Equal(opens ? 1 : 0, record.Experience);
    }

    [Fact]
    public void Another_race_or_colour_opens_nothing()
    {
        using var game = new GameFixture();
        game.Record("OrcBlue").LevelInArmy = 7;
        game.Record("D").LevelInArmy = 7;
        // Both units are Blue and stand at 7, well past the 3 that opens RareRed when A reaches
        // it.
        Assert.False(game.Record("RareRed").IsAvailableByAny());
    }

    [Theory]
    [InlineData(120, 1, 60)]
    [InlineData(0, 1, 50)]
    [InlineData(49, 1, 50)]
    [InlineData(170, 1, 100)]
    [InlineData(1000, 1, 0)]
    [InlineData(0, 5, 0)]
    [InlineData(0, 4, 150)]
    public void Promotion_sizing_finds_the_requirement_the_experience_falls_short_of(int experience, int level, int expected)
    {
        using var game = new GameFixture();
        var a = game.Record("A");
        (a.Experience, a.LevelInArmy) = (experience, level);
        // 0 means that no requirement is left: 1000 experience covers the whole table from level
        // 1, and level 5 lies past its end. Level 4 still finds the last entry, 150.
        Assert.Equal(expected, a.NextMaxAvaliableLevelNeedExperience);
    }

    [Fact]
    public void A_level_up_pays_the_gold_of_the_level_and_the_experience_of_the_level_left()
    {
        using var game = new GameFixture();
        game.LoadArmy();
        var rare = game.Record("RareRed");
        (rare.IsAvailable, rare.Experience) = (true, 50);
        // Rare at level 3: experience entry 0, gold entry 2.
        Assert.Equal((50, 30), (rare.NextLevelNeedExperience, rare.NextLevelNeedMoney));

        // Pays away all but 29, one short of the 30 this level costs. The refused attempt must
        // then leave level, experience and gold as they were.
        game.Army.TryGoldPay(game.Army.Gold - 29);
        Assert.False(rare.TryLevelUp());
        Assert.Equal((3, 50, 29), (rare.LevelInArmy, rare.Experience, game.Army.Gold));

        game.Army.GetNewGold(1);
        Assert.True(rare.TryLevelUp());
        // With the 30th gold piece the level goes from 3 to 4, and the price takes all 50
        // experience and all 30 gold.
        Assert.Equal((4, 0, 0), (rare.LevelInArmy, rare.Experience, game.Army.Gold));
    }

    [Fact]
    public void A_unit_at_the_end_of_the_experience_table_levels_no_further()
    {
        using var game = new GameFixture();
        game.LoadArmy();
        // The level is one past the last entry of the experience table, and 500 experience rules
        // out a plain shortage as the reason.
        var a = game.Record("A");
        (a.LevelInArmy, a.Experience) = (1 + GameFixture.ExperienceTable.Length, 500);
        // A requirement of 0 here means there is no next level, not a free one, so TryLevelUp has
        // to refuse it.
        Assert.Equal(0, a.NextLevelNeedExperience);
        Assert.False(a.TryLevelUp());
        Assert.Equal(5, a.LevelInArmy);
    }
}
