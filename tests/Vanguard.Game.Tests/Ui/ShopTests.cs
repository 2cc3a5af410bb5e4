/*
 * Plays the shop's training and recruit offers in a headless campaign, and checks the price
 * formulas on their own. OpenShop brings a CampaignGame to the map, opens the shop panel and hands
 * back its UIShopOffers, whose cards the tests pick and click. A click acts on the army behind
 * ArmyManager.Instance, so the tests set the gold there first and read gold, experience and
 * availability back from the same army and records. The price test starts no game and passes
 * ShopPrices small lists of its own.
 */
using Vanguard.Game.Army;
using Vanguard.Game.Core;
using Vanguard.Game.Persistence;
using Vanguard.Game.Tests.Campaign;
using Vanguard.Game.Ui;

namespace Vanguard.Game.Tests.Ui;

public class ShopTests
{
    private static UIShopOffers OpenShop(CampaignGame game)
    {
        game.StartToMap();
        CanvasManager.Instance!.ShowShopPanel(true);
        game.Host.RunFrames(2);
        return CanvasManager.Instance.ShopPanel!.GetComponentInChildren<UIShopOffers>()!;
    }

    [Fact]
    public void Training_sells_a_squad_unit_the_experience_to_its_next_level_and_too_little_gold_says_what_is_missing()
    {
        using var game = new CampaignGame();
        var offers = OpenShop(game);
        var army = ArmyManager.Instance!;
        // One training card is due for each squad record that is not at the end of the experience
        // table; a record at the end gets none.
        Assert.Equal(UIShopOffers.SquadRecords(army).Count(r => !r.IsAtEndOfExperienceTable), offers.Cards.Count(c => c.Kind == ShopOfferKind.Training));
        var card = offers.Cards.First(c => c.Kind == ShopOfferKind.Training && c.Record!.RankType == RankTypes.Common);
        var record = card.Record!;
        // The offer covers the rest of the level, not all of it: with 40 of 100 experience it is
        // 60, which costs 600 at the Common rate of 10 gold.
        int need = record.NextLevelNeedExperience - record.Experience;
        Assert.Equal(need, card.Experience);
        Assert.Equal(need * ArmyManager.CostRatiosByRank[RankTypes.Common], card.Price);

        // Short of gold: nothing is spent or granted, and the message says how much is missing.
        army.TryGoldPay(army.Gold - (card.Price - 30));
        // The payment above leaves the price less 30, so a card of 600 meets a balance of 570 and
        // the click has to be refused.
        card.OnCardClick();
        Assert.Equal(card.Price - 30, army.Gold);
        Assert.Equal(need, record.NextLevelNeedExperience - record.Experience);
        Assert.Equal("30 more gold needed", CanvasManager.Instance!.MessageText!.Content);

        army.GetNewGold(30);
        card.OnCardClick();
        game.Host.RunFrames(1);
        Assert.Equal(0, army.Gold);
        Assert.Equal(record.NextLevelNeedExperience, record.Experience);
        // Ready for its level-up: the shop sells it nothing more until then, and the save has it.
        Assert.DoesNotContain(offers.Cards, c => c.Record == record);
        Assert.Contains(record.ToString(), game.Store.GetAllUnits() ?? "");
    }

    [Fact]
    public void A_recruit_opens_a_rare_unit_of_a_squad_colour_at_once_and_presents_it()
    {
        using var game = new CampaignGame();
        var offers = OpenShop(game);
        var army = ArmyManager.Instance!;
        var card = offers.Cards.First(c => c.Kind == ShopOfferKind.Recruit);
        var record = card.Record!;
        Assert.Equal(RankTypes.Rare, record.RankType);
        Assert.False(record.IsAvailable);
        Assert.Contains(UIShopOffers.SquadRecords(army), s => s.UnitInfoPrefab!.ColorType == record.UnitInfoPrefab!.ColorType && s.UnitInfoPrefab.Race == record.UnitInfoPrefab.Race);
        Assert.Equal(ShopPrices.Recruit(RankTypes.Rare, army.NextLevelNeedExperienceList, army.NextLevelNeedMoneyList), card.Price);

        // Brings the gold to exactly the price, so the zero balance after the click proves that
        // the full price was taken.
        army.GetNewGold(card.Price - army.Gold);
        card.OnCardClick();
        game.Host.RunFrames(1);
        Assert.True(record.IsAvailable);
        Assert.Equal(0, army.Gold);
        var dialog = CanvasManager.Instance!._uiConfirmInfo!;
        Assert.True(dialog.SceneObject.ActiveInHierarchy, "the new unit is presented");
        Assert.Equal("UNLOCK", dialog._cost!.Content);
        Assert.DoesNotContain(offers.Cards, c => c.Record == record);
    }

    /// <summary>
    /// A quarter over 1050 is 1312.5; the nearest fifty would be 1300, so 1350 shows that the price
    /// is rounded up. The third entries of both lists play no part.
    /// </summary>
    [Fact]
    public void Prices_follow_the_rank_rates_and_a_recruit_costs_its_ladder_and_a_quarter()
    {
        // Common 1 to 3: (30 + 60) experience at 10 gold and the level-ups' 50 + 100 gold = 1050; a quarter over, in fifties.
        Assert.Equal(1350, ShopPrices.Recruit(RankTypes.Rare, [30, 60, 100], [50, 100, 150]));
        Assert.Equal(0, ShopPrices.Recruit(RankTypes.Common, [30], [50]));
        Assert.Equal(300, ShopPrices.Training(new UnitInArmyInfo { RankType = RankTypes.Common }, 30));
        Assert.Equal(3000, ShopPrices.Training(new UnitInArmyInfo { RankType = RankTypes.Rare }, 30));
    }
}
