/*
 * Tests the daily promotion panels of the army and the shop, from the drawn cards and their prices
 * to the texts that carry both panels over a restart. A test builds a GameFixture, usually calls
 * LoadArmy, then confirms cards, clicks the refresh button or moves the clock, and reads the
 * result from the panels, the hub badges and the army records. Restart tests share one
 * MemoryKeyValueStore between two fixtures, so the store is the only state that passes from the
 * first game to the second. The second class works on the stored texts themselves: their form, how
 * damaged ones are read, and how a single card shows what was loaded.
 */
using Vanguard.Engine.Rendering;
using Vanguard.Engine.Storage;
using Vanguard.Game.Army;
using Vanguard.Game.Core;
using Vanguard.Game.Persistence;
using Vanguard.Game.Ui;

namespace Vanguard.Game.Tests.Army;

/// <summary>
/// Times here rest on an eight-hour period that starts at the first load or at a refresh.
/// </summary>
public class DailyPromotionTests
{
    /// <summary>
    /// What a panel shows just after a period starts. The test clock moves on by at least a tick
    /// between readings, so slightly less than eight hours remain and the whole minutes come to
    /// 7:59, not 8:00.
    /// </summary>
    private const string FullPeriodLine = "Time to auto-update: 7 hours 59 minutes";

    /// <summary>
    /// On an empty store the load has nothing to restore, so both panels draw fresh offers. The ids
    /// 0 to 7 follow the list order, and the gift is card 0 and also the first child in the scene.
    /// </summary>
    [Fact]
    public void A_first_run_shows_eight_unit_cards_with_one_gift_first_and_the_shop_gold_gift()
    {
        using var game = new GameFixture();
        game.LoadArmy();
        game.Host.RunFrames(1);

        var cards = game.ArmyPanel.Promotions;
        Assert.Equal(8, cards.Count);
        Assert.All(cards, c => Assert.NotNull(c.UnitInfoGift));
        var gifts = cards.Where(c => c.CostText!.Content == "GIFT").ToList();
        var gift = Assert.Single(gifts);
        Assert.Equal((0, 0, 0), (gift.Id, gift.MoneyCost, gift.SceneObject.SiblingIndex));
        Assert.Same(gift, game.ArmyPanel.GetCurrentGift());
        // The free card was the cheapest: every other card costs at least what it would have cost.
        Assert.All(cards.Skip(1), c => Assert.True(c.MoneyCost >= gift.UnitExpPoints * 10, $"card {c.Id} costs {c.MoneyCost}"));
        Assert.Equal(Enumerable.Range(0, 8), cards.Select(c => c.Id));

        var shop = Assert.Single(game.ShopPanel.Promotions);
        Assert.Equal(("Gold", "+50", "GIFT"), (shop.NameText!.Content, shop.PointsText!.Content, shop.CostText!.Content));
        Assert.Equal(new Color(0xFF, 0x7B, 0x00), shop.CostText.Color);

        // Half a minute is too short for the minute to change, so both lines still show the full
        // period.
        game.Host.RunSeconds(30);
        Assert.Equal(FullPeriodLine, game.ArmyPanel.TimeToAutoUpdateText!.Content);
        Assert.Equal(FullPeriodLine, game.ShopPanel.TimeToAutoUpdateText!.Content);
        Assert.True(game.Hub._armyLevelUpsAndGiftsInfo!.ActiveSelf);
        Assert.Equal("1", game.Hub._shopGiftsInfoText!.Content);

        // The line is rewritten every minute while the panel is shown, and not while it is hidden.
        game.Host.RunSeconds(31);
        Assert.Equal("Time to auto-update: 7 hours 58 minutes", game.ArmyPanel.TimeToAutoUpdateText!.Content);
        // While hidden the panel keeps its old line although the clock runs on. By the time it is
        // shown again about 181 seconds have passed, which leaves 7 hours 56 minutes and some
        // seconds. The new text appears without a frame being run, so showing the panel must
        // rewrite the line itself.
        game.ArmyPanel.SceneObject.SetActive(false);
        game.Host.RunSeconds(120);
        Assert.Equal("Time to auto-update: 7 hours 58 minutes", game.ArmyPanel.TimeToAutoUpdateText.Content);
        game.ArmyPanel.SceneObject.SetActive(true);
        Assert.Equal("Time to auto-update: 7 hours 56 minutes", game.ArmyPanel.TimeToAutoUpdateText.Content);
    }

    /// <summary>
    /// The bounds come from the fixture's experience table. For A the first entry is 50, a third of
    /// which is 16 in whole numbers. The rare unit at level 3 gets the same range as the common one
    /// at level 1, so the level alone does not decide the amount, and only the price differs by
    /// rank.
    /// </summary>
    [Theory]
    [InlineData("A", RankTypes.Common, 0, 1, 16, 32)]
    [InlineData("RareRed", RankTypes.Rare, 0, 3, 16, 32)]
    [InlineData("B", RankTypes.Common, 400, 4, 1, 3)]
    public void Cards_grant_a_third_to_two_thirds_of_the_requirement_priced_by_rank(string unit, RankTypes rank, int experience, int level, int min, int max)
    {
        using var game = new GameFixture();
        // With a single unit left available, all eight cards have to draw it, which lets the loop
        // below compare them with one record.
        foreach (var r in game.Army.AllUnits) r.IsAvailable = false;
        var record = game.Record(unit);
        (record.IsAvailable, record.Experience, record.LevelInArmy) = (true, experience, level);
        game.LoadArmy();

        Assert.Equal(8, game.ArmyPanel.Promotions.Count);
        foreach (var card in game.ArmyPanel.Promotions)
        {
            Assert.Same(record, card.UnitInArmyInfo);
            Assert.InRange(card.UnitExpPoints, min, max);
            // Card 0 is the gift and costs nothing, so the price rule is checked on the others
            // only.
            if (card.Id != 0) Assert.Equal(card.UnitExpPoints * ArmyManager.CostRatiosByRank[rank], card.MoneyCost);
        }
    }

    /// <summary>
    /// The experience table has four entries, so a common unit at level 4 still has a next step and
    /// one at level 5 has none. Both units are available here, and only the level keeps C off the
    /// cards.
    /// </summary>
    [Fact]
    public void A_unit_at_the_end_of_the_table_is_never_drawn()
    {
        using var game = new GameFixture();
        foreach (var r in game.Army.AllUnits) r.IsAvailable = false;
        (game.Record("C").IsAvailable, game.Record("C").LevelInArmy) = (true, 5);
        (game.Record("B").IsAvailable, game.Record("B").LevelInArmy) = (true, 4);
        game.LoadArmy();
        Assert.All(game.ArmyPanel.Promotions, c => Assert.Same(game.Unit("B"), c.UnitInfoGift));

        game.Record("B").LevelInArmy = 5;
        // Passing true forces a new draw within the running period. With no unit left to draw, the
        // panel ends up empty and has no gift, rather than failing.
        game.Hub.UpdateArmyDailyPromotions(true);
        Assert.Empty(game.ArmyPanel.Promotions);
        Assert.Null(game.ArmyPanel.GetCurrentGift());
    }

    /// <summary>
    /// Follows the gift through its whole life: granted, refused a second time, stored, and
    /// restored as taken.
    /// </summary>
    [Fact]
    public void Taking_the_army_gift_grants_it_once_and_the_taken_flag_survives_a_restart()
    {
        var store = new MemoryKeyValueStore();
        using (var game = new GameFixture(store))
        {
            game.LoadArmy();
            var gift = game.ArmyPanel.GetCurrentGift()!;
            var record = gift.UnitInArmyInfo!;
            // Kept before confirming, because the grant changes this same record and the test
            // needs the difference.
            int before = record.Experience;
            Assert.Equal("1", game.Hub._armyLevelUpsAndGiftsInfoText!.Content);

            Assert.True(gift.TryConfirm());
            Assert.Equal(before + gift.GrantedExperience, record.Experience);
            Assert.True(gift.IsAlreadyReceived);
            Assert.Equal(UIDailyPromotionCardInfo.TakenColor, gift.Background!.Color);
            Assert.Equal("Taken", gift.CostText!.Content);
            // The gift was the only thing the army badge counted, so taking it hides the badge.
            Assert.False(game.Hub._armyLevelUpsAndGiftsInfo!.ActiveSelf);
            // A second confirmation must return false and also leave the experience as it was, or
            // repeated clicks would grant the gift again.
            Assert.False(gift.TryConfirm());
            Assert.Equal(before + gift.GrantedExperience, record.Experience);
        }

        var text = store.GetString(CacheManager.ARMY_DAILY_PROMOTIONS_KEY);
        // In the stored text part 0 is the start time, part 1 the first card, and field 3 of a
        // card its taken flag. For "date;0/0/0/True/..." this picks "True".
        Assert.Equal("True", text.Split(';')[1].Split('/')[3]);
        using var restarted = new GameFixture(store);
        restarted.LoadArmy();
        Assert.True(restarted.ArmyPanel.GetCurrentGift()!.IsAlreadyReceived);
        // Equal texts show that the restart restored the same start time, cards and button state
        // instead of drawing anew.
        Assert.Equal(text, restarted.ArmyPanel.ToString());
    }

    [Fact]
    public void A_paid_card_needs_the_gold_and_a_refused_payment_leaves_it_open()
    {
        using var game = new GameFixture();
        game.LoadArmy();
        var card = game.ArmyPanel.Promotions[1];
        // Brings the balance to one below the price: for a card costing 200, to 199. The first
        // attempt must then fail, and one more coin makes it exactly enough, which is why the
        // balance ends at zero.
        game.Army.TryGoldPay(game.Army.Gold - (card.MoneyCost - 1));
        Assert.False(card.TryConfirm());
        Assert.False(card.IsAlreadyReceived);
        game.Army.GetNewGold(1);
        Assert.True(card.TryConfirm());
        Assert.Equal(0, game.Army.Gold);
    }

    /// <summary>
    /// Covers both halves of the refresh rule: the button works once per period, and its used state
    /// is stored, so a restart does not give it back.
    /// </summary>
    [Fact]
    public void The_refresh_button_renews_at_once_and_stays_disabled_until_the_period_ends()
    {
        var store = new MemoryKeyValueStore();
        using (var game = new GameFixture(store))
        {
            game.LoadArmy();
            var first = game.ArmyPanel.Promotions.ToList();
            game.Host.RunSeconds(3600);
            var caption = game.ArmyPanel.UpdateButton!.GetComponentInChildren<Vanguard.Engine.Ui.Text>()!;
            Assert.Equal("New offers", caption.Content);
            game.ArmyPanel.UpdateButton!.Click();
            Assert.False(game.ArmyPanel.UpdateButton.Interactable);
            game.Host.RunFrames(1);
            Assert.Equal("Used", caption.Content);
            // No old card object may remain in the list; a refresh replaces the cards rather than
            // rewriting them.
            Assert.Empty(first.Intersect(game.ArmyPanel.Promotions));
            // The refresh also starts a new period, so the start time moves from the load to the
            // click, an hour later.
            Assert.InRange(game.Clock.Now() - game.ArmyPanel.StartTime, TimeSpan.Zero, TimeSpan.FromSeconds(1));
            Assert.Equal(FullPeriodLine, game.ArmyPanel.TimeToAutoUpdateText!.Content);
        }

        using var restarted = new GameFixture(store, start: GameFixture.DefaultStart.AddHours(2));
        // Steps of 30 seconds keep the seven simulated hours below to a small number of frames.
        restarted.Host.Step = 30f;
        restarted.LoadArmy();
        Assert.False(restarted.ArmyPanel.UpdateButton!.Interactable);
        var cards = restarted.ArmyPanel.Promotions.ToList();
        // The period began one hour after the default start and this game opens two hours after
        // it, so just under seven of the eight hours are left.
        Assert.Equal("Time to auto-update: 6 hours 59 minutes", restarted.ArmyPanel.TimeToAutoUpdateText!.Content);

        // Stops a minute before the period ends, where the button must still be disabled and the
        // cards unchanged. The 90 seconds that follow go about half a minute past the end.
        restarted.Host.RunSeconds(7 * 3600 - 60);
        Assert.False(restarted.ArmyPanel.UpdateButton.Interactable);
        Assert.Equal(cards, restarted.ArmyPanel.Promotions);
        restarted.Host.RunSeconds(90);
        Assert.True(restarted.ArmyPanel.UpdateButton.Interactable);
        Assert.Empty(cards.Intersect(restarted.ArmyPanel.Promotions));
        Assert.Equal(8, restarted.ArmyPanel.Promotions.Count);
    }

    // A refresh by button renews the offers; the period's free card, once taken, stays taken
    // (it used to hand out a second gift at once).
    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void A_refresh_renews_the_offers_and_keeps_a_taken_gift_taken(bool shop, bool takeFirst)
    {
        // The four cases pair each panel with a gift taken or left open before the refresh, since
        // both panels have to keep the same rule.
        using var game = new GameFixture();
        game.LoadArmy();
        var panel = shop ? game.ShopPanel : game.ArmyPanel;
        var before = panel.GetCurrentGift()!;
        if (takeFirst) Assert.True(before.TryConfirm());
        // Read after the optional first confirmation, so that gold granted by the shop gift is
        // already included and the last check sees only what a second grant would add.
        int gold = game.Army.Gold;
        if (shop) game.Hub.RevardUpdateArmyDailyShopPromotions();
        else game.Hub.RevardUpdateArmyDailyPromotions();
        game.Host.RunFrames(1);

        var gift = panel.GetCurrentGift()!;
        Assert.NotSame(before, gift);
        Assert.Equal(0, gift.MoneyCost);
        Assert.Equal(takeFirst, gift.IsAlreadyReceived);
        Assert.Equal(takeFirst ? "Taken" : "GIFT", gift.CostText!.Content);
        Assert.Equal(takeFirst ? 0 : 1, panel.GetCurrentGiftsCount());
        // Confirming succeeds exactly when the gift had not been taken before the refresh.
        Assert.Equal(takeFirst, !gift.TryConfirm());
        if (takeFirst) Assert.Equal(gold, game.Army.Gold);
    }

    [Fact]
    public void A_price_shows_its_coin_and_a_gift_or_a_taken_card_none()
    {
        using var game = new GameFixture();
        game.LoadArmy();
        var gift = game.ArmyPanel.GetCurrentGift()!;
        var paid = game.ArmyPanel.Promotions.First(c => c.MoneyCost > 0);
        Assert.True(paid.CostCoin!.ActiveSelf);
        Assert.False(gift.CostCoin!.ActiveSelf);
        // Adding the full price makes the payment succeed whatever the balance was.
        game.Army.GetNewGold(paid.MoneyCost);
        Assert.True(paid.TryConfirm());
        Assert.False(paid.CostCoin.ActiveSelf);
        Assert.Equal("Taken", paid.CostText!.Content);
    }

    /// <summary>
    /// A period that ran out while the game was closed is not renewed during the load. The stored
    /// offers come back first and are replaced about ten seconds later.
    /// </summary>
    [Fact]
    public void A_restart_after_the_period_renews_ten_seconds_after_loading()
    {
        var store = new MemoryKeyValueStore();
        using (var game = new GameFixture(store)) game.LoadArmy();

        using var late = new GameFixture(store, start: GameFixture.DefaultStart.AddHours(9));
        late.LoadArmy();
        var restored = late.ShopPanel.Promotions.Single();
        // The stored start is kept although it lies nine hours back, and the time left is shown as
        // zero instead of a negative amount.
        Assert.Equal(GameFixture.DefaultStart, late.ArmyPanel.StartTime);
        Assert.Equal("Time to auto-update: 0 hours 0 minutes", late.ArmyPanel.TimeToAutoUpdateText!.Content);
        // The checks at 9.5 and 10.5 seconds enclose the ten-second delay.
        late.Host.RunSeconds(9.5f);
        Assert.Same(restored, late.ShopPanel.Promotions.Single());
        late.Host.RunSeconds(1);
        Assert.NotSame(restored, late.ShopPanel.Promotions.Single());
        Assert.True(late.ArmyPanel.StartTime > GameFixture.DefaultStart.AddHours(9));
    }

    /// <summary>
    /// A hand-placed card is part of the scene and not of the draw. It is priced in days, outlives
    /// a refresh, and gets its taken state back from the store.
    /// </summary>
    [Fact]
    public void A_hand_placed_day_card_opens_on_its_day_and_stays_taken()
    {
        var store = new MemoryKeyValueStore();
        // Puts the same card, with id 100, into whichever game it is given. It has to run before
        // LoadArmy, as in both games here, so that the card is there when the stored state is
        // applied.
        UIDailyPromotionCardInfo AddDayCard(GameFixture g)
        {
            var card = g.World.Instantiate(g.ArmyPanel.CardTemplate!, g.ArmyPanel.PromotionsPanel);
            (card.Id, card.IsManually, card.DaysCost, card.UnitInfoGift, card.UnitExpPoints) = (100, true, 3, g.Unit("B"), 5);
            return card;
        }

        using (var game = new GameFixture(store))
        {
            var card = AddDayCard(game);
            game.LoadArmy();
            game.Host.RunFrames(1);
            Assert.Equal("Day 3", card.CostText!.Content);
            Assert.False(card.IsFreeNow());
            Assert.False(card.TryConfirm());

            // Moves the wall clock by three days without running frames, which is enough to open a
            // card with a DaysCost of 3.
            game.Clock.Jump = TimeSpan.FromDays(3);
            Assert.True(card.TryConfirm());
            Assert.Equal(5, game.Record("B").Experience);
            game.ArmyPanel.UpdateButton!.Click();
            // The refresh moves the hand-placed card to the old promotions and leaves its taken
            // flag alone.
            Assert.Contains(card, game.ArmyPanel.OldPromotions);
            Assert.True(card.IsAlreadyReceived);
        }

        using var restarted = new GameFixture(store, start: GameFixture.DefaultStart.AddDays(4));
        var again = AddDayCard(restarted);
        restarted.LoadArmy();
        Assert.True(again.IsAlreadyReceived);
        Assert.False(again.TryConfirm());
        // Restoring must not create a second card from the stored text beside the one already
        // placed.
        Assert.DoesNotContain(restarted.ArmyPanel.Promotions, c => c.Id == 100);
        Assert.Equal(5, restarted.Record("B").Experience);
    }
}

/// <summary>
/// Pins the text forms of panels and cards. Players' stores hold these texts, so a change to a form
/// has to keep reading the old ones.
/// </summary>
public class PromotionTextTests
{
    [Fact]
    public void The_shop_text_has_its_documented_form_and_panels_round_trip()
    {
        var store = new MemoryKeyValueStore();
        string army;
        using (var game = new GameFixture(store, start: new DateTime(2026, 12, 17, 9, 30, 0)))
        {
            game.LoadArmy();
            // The form is start time, then the cards, then whether the refresh button is usable,
            // with a semicolon after every part. The shop card has 50 gold in its fifth field and
            // no unit name.
            Assert.Equal("17.12.2026 09:30:00;0/0/0/False/50//0;True;", game.ShopPanel.ToString());
            army = game.ArmyPanel.ToString()!;
        }
        using var next = new GameFixture(store, start: new DateTime(2026, 12, 17, 10, 0, 0));
        next.LoadArmy();
        Assert.Equal(army, next.ArmyPanel.ToString());
        Assert.Equal(8, next.ArmyPanel.Promotions.Count);
        // The second game opens half an hour later, yet the text keeps the first start time, so
        // loading does not restart the period.
        Assert.Equal("17.12.2026 09:30:00;0/0/0/False/50//0;True;", next.ShopPanel.ToString());
    }

    /// <summary>
    /// Before a load there is no start time to write, and null keeps that state apart from a loaded
    /// but empty panel.
    /// </summary>
    [Fact]
    public void An_unloaded_panel_has_no_text()
    {
        using var game = new GameFixture();
        Assert.Null(game.ArmyPanel.ToString());
    }

    /// <summary>
    /// Parts are read independently. A card with too few fields or an unreadable id becomes an
    /// empty card 0, an unknown unit is dropped while the gold stays, and an unreadable button flag
    /// leaves the button usable. Without a readable start time the panel has no text, though its
    /// cards are still restored. Only some of these cases are logged.
    /// </summary>
    [Theory]
    [InlineData("junk", null, 0, true, false)]
    [InlineData("", null, 0, true, false)]
    [InlineData("17.12.2026 09:30:00;5/0/0/True/0/A/3;False;", "17.12.2026 09:30:00;5/0/0/True/0/A/3;False;", 1, false, false)]
    [InlineData("17.12.2026 09:30:00;1/2/3;True;", "17.12.2026 09:30:00;0/0/0/False/0//0;True;", 1, true, false)]
    [InlineData("17.12.2026 09:30:00;x/0/0/False/50//0;True;", "17.12.2026 09:30:00;0/0/0/False/0//0;True;", 1, true, true)]
    [InlineData("17.12.2026 09:30:00;0/0/0/False/50//0;maybe;", "17.12.2026 09:30:00;0/0/0/False/50//0;True;", 1, true, true)]
    [InlineData("2026-12-17;0/0/0/False/50//0;True;", null, 1, true, false)]
    [InlineData("17.12.2026 09:30:00;0/0/0/False/50/Nobody/0;True;", "17.12.2026 09:30:00;0/0/0/False/50//0;True;", 1, true, false)]
    public void Stored_panel_texts_restore_what_reads(string text, string? expected, int cards, bool button, bool logged)
    {
        // On the texts' own day: a start more than a period ahead would count as now.
        using var game = new GameFixture(start: new DateTime(2026, 12, 17, 10, 0, 0));
        game.ShopPanel.Load(text);
        // Even junk counts as loaded.
        Assert.True(game.ShopPanel.IsLoaded);
        Assert.Equal(expected, game.ShopPanel.ToString());
        Assert.Equal(cards, game.ShopPanel.Promotions.Count);
        Assert.Equal(button, game.ShopPanel.UpdateButton!.Interactable);
        Assert.Equal(logged, game.Log.Contains("does not read"));
    }

    /// <summary>
    /// A card text needs all seven fields; with six the id is -1 and the flag false. In a complete
    /// text the two are read separately, so "x/0/0/True/0/A/3" gives -1 together with true.
    /// </summary>
    [Theory]
    [InlineData("5/0/0/True/0/A/3", 5, true)]
    [InlineData("5/0/0/yes/0/A/3", 5, false)]
    [InlineData("5/0/0/True/0/A", -1, false)]
    [InlineData("x/0/0/True/0/A/3", -1, true)]
    [InlineData("", -1, false)]
    [InlineData(null, -1, false)]
    public void Card_identifiers_read_from_card_texts(string? text, int id, bool received)
    {
        Assert.Equal(id, UIDailyPromotionCardInfo.GetId(text, out var flag));
        Assert.Equal(received, flag);
    }

    /// <summary>
    /// A null colour marks a gold card, which must hide the badge and show the gold sprite instead.
    /// </summary>
    [Theory]
    [InlineData("0/0/0/False/50//0", false, null)]
    [InlineData("1/0/0/False/0/A/3", true, ColorTypes.Red)]
    [InlineData("2/0/0/False/0/OrcBlue/3", true, ColorTypes.Blue)]
    [InlineData("3/0/0/True/50//0", false, null)]
    public void The_colour_badge_shows_a_unit_card_colour_and_never_sits_on_a_gold_card(string text, bool badgeShown, ColorTypes? colour)
    {
        using var game = new GameFixture();
        game.LoadArmy();
        // The game's layout shows a white badge on the template; every card decides for itself.
        game.ArmyPanel.CardTemplate!.IconColor!.SceneObject.SetActive(true);
        var card = game.World.Instantiate(game.ArmyPanel.CardTemplate, game.ArmyPanel.PromotionsPanel);
        card.Load(text);

        Assert.Equal(badgeShown, card.IconColor!.SceneObject.ActiveSelf);
        if (colour is { } c) Assert.Equal(UICardUnitInfo.GetUniteColor(c), card.IconColor.Color);
        else Assert.Same(card._goldSprite, card.Icon!.Picture);
    }

    /// <summary>
    /// The fields are id, price, days, taken, gold, unit name and experience. Loading also resolves
    /// the name to the unit's template and its army record, and writing turns it back into the
    /// name.
    /// </summary>
    [Fact]
    public void A_card_text_round_trips()
    {
        using var game = new GameFixture();
        game.LoadArmy();
        var card = game.World.Instantiate(game.ArmyPanel.CardTemplate!, game.ArmyPanel.PromotionsPanel);
        card.Load("3/120/2/True/0/RareRed/12");
        Assert.Equal((3, 120, 2, true, game.Unit("RareRed"), 12), (card.Id, card.MoneyCost, card.DaysCost, card.IsAlreadyReceived, card.UnitInfoGift, card.UnitExpPoints));
        Assert.Same(game.Record("RareRed"), card.UnitInArmyInfo);
        Assert.Equal("3/120/2/True/0/RareRed/12", card.ToString());
        Assert.Equal("+Exp.12", card.PointsText!.Content);
    }
}
