using Vanguard.Engine.Platform;
using Vanguard.Engine.Core;
using Vanguard.Engine.Rendering;
using Vanguard.Engine.Ui;
using Vanguard.Game.Army;
using Vanguard.Game.Core;
using Vanguard.Game.Lang;
using Vanguard.Game.Looks;
using Vanguard.Game.Persistence;

namespace Vanguard.Game.Ui;

/// The shop's offers for gold, made from the roster as it is now: a level's experience for each unit
/// of the squad, and the recruits of the rank above the squad's units that the ladder would open
/// later. Nothing is stored: an offer is there while the unit can use it.
public sealed class UIShopOffers : Behaviour
{
    public const float MESSAGE_SECONDS = 2.5f;

    public SceneObject? TrainingCards;
    public SceneObject? RecruitCards;
    /// The recruits' title and row, hidden when there is no one left to recruit.
    public SceneObject? RecruitSection;
    public SceneObject? TrainingEmpty;
    public UIShopOfferCard? CardTemplate;

    private readonly List<UIShopOfferCard> _cards = new();
    private int _shownGold = -1;

    public IReadOnlyList<UIShopOfferCard> Cards => _cards;

    protected override void OnEnable() => Reload();

    // Prices turn affordable or not as the purse changes while the shop is open (a gift's coins land).
    protected override void Update()
    {
        var army = ArmyManager.Instance;
        if (army.Exists() && army.Gold != _shownGold)
        {
            _shownGold = army.Gold;
            foreach (var card in _cards)
                if (card.Exists()) card.ShowPrice(_shownGold);
        }
    }

    /// Rebuilds the offers from the roster and the squad.
    public void Reload()
    {
        foreach (var card in _cards)
            if (card.Exists())
            {
                card.SceneObject.SetActive(false);
                World.Destroy(card.SceneObject);
            }
        _cards.Clear();
        var army = ArmyManager.Instance;
        if (!army.Exists() || CardTemplate is null) return;
        foreach (var record in SquadRecords(army))
        {
            int exp = ShopPrices.TrainingExperience(record);
            if (exp > 0 && TrainingCards is not null) Add(TrainingCards, c => c.LoadTraining(record, exp, ShopPrices.Training(record, exp)));
        }
        foreach (var recruit in Recruits(army))
            if (RecruitCards is not null) Add(RecruitCards, c => c.LoadRecruit(recruit, ShopPrices.Recruit(recruit.RankType, army.NextLevelNeedExperienceList, army.NextLevelNeedMoneyList)));
        if (TrainingEmpty is not null) TrainingEmpty.SetActive(!_cards.Any(c => c.Kind == ShopOfferKind.Training));
        if (RecruitSection is not null) RecruitSection.SetActive(_cards.Any(c => c.Kind == ShopOfferKind.Recruit));
        _shownGold = army.Gold;
        foreach (var card in _cards) card.ShowPrice(_shownGold);
    }

    private void Add(SceneObject row, Action<UIShopOfferCard> load)
    {
        var card = World.Instantiate(CardTemplate!, row);
        card.Offers = this;
        load(card);
        _cards.Add(card);
    }

    /// The squad's roster records, in colour order.
    public static List<UnitInArmyInfo> SquadRecords(ArmyManager army)
    {
        var list = new List<UnitInArmyInfo>();
        foreach (var unit in army.Squad1)
            if (unit is not null && army.TryGetUnitInArmyInfo(unit, out var record) && record is not null && !list.Contains(record)) list.Add(record);
        return list;
    }

    /// For each Common of the squad, the locked Rare of its race and colour that the ladder opens (the
    /// ranks above cost more than the whole campaign pays: the economy table shows it).
    public static List<UnitInArmyInfo> Recruits(ArmyManager army)
    {
        var list = new List<UnitInArmyInfo>();
        foreach (var squad in SquadRecords(army))
        {
            var mine = squad.UnitInfoPrefab;
            if (mine is null) continue;
            foreach (var other in army.AllUnits)
            {
                var t = other.UnitInfoPrefab;
                if (t is null || other.IsAvailable || !other.IsAvailableToGetByPlaying || other.RankType != RankTypes.Rare || (int)other.RankType != (int)squad.RankType + 2) continue;
                if (t.Race == mine.Race && t.ColorType == mine.ColorType && !list.Contains(other)) list.Add(other);
            }
        }
        return list;
    }

    /// The player chose an offer: paid and granted, or a message saying how much gold is missing.
    public void Buy(UIShopOfferCard card)
    {
        var army = ArmyManager.Instance;
        var record = card.Record;
        var hub = CanvasManager.Instance;
        if (!army.Exists() || record?.UnitInfoPrefab is null) return;
        if (army.Gold < card.Price)
        {
            hub?.AddMessage(new TextKey("shop.needGold", new TextArgs(card.Price - army.Gold)), MESSAGE_SECONDS);
            return;
        }
        if (!army.TryGoldPay(card.Price)) return;
        var unit = record.UnitInfoPrefab;
        if (card.Kind == ShopOfferKind.Training)
        {
            army.GetUnitExperience(unit, card.Experience, out _);
            hub?.AddMessage(new TextKey("shop.trained", new TextArgs(card.Experience)), MESSAGE_SECONDS);
        }
        else
        {
            record.IsAvailable = true;
            if (record.Experience == 0) record.Experience = 1;
            army.PublishRoster();
        }
        World.Log.Info($"shop: {card.Kind} of {UnitTemplates.NameOf(unit)} bought for {card.Price} gold");
        if (hub.Exists())
        {
            if (hub.ArmyUnitsGroups.TryGetValue(record.RankType, out var group) && group.Exists()) group.ReloadCard(unit);
            hub.SquadStrip?.TryReloadIfInSquad(record);
            hub.UpdateCurrentArmyLevelUpsAndGiftsCount();
            hub.UpdateGold();
            if (card.Kind == ShopOfferKind.Recruit) hub.OpenUIConfirmInformation(new List<UnitInArmyInfo> { record });
        }
        CacheManager.Instance?.SaveAll();
        Reload();
    }
}

public enum ShopOfferKind { Training, Recruit }

/// One offer of the shop: the unit, what it gets, and the price with a coin.
public sealed class UIShopOfferCard : Behaviour
{
    private static readonly Color Short = new(255, 140, 120);

    public UIShopOffers? Offers;
    public Image? Background;
    public Image? Icon;
    public Image? IconColor;
    public Text? NameText;
    public Text? PointsText;
    public Text? CostText;
    public SceneObject? LockMark;

    public ShopOfferKind Kind { get; private set; }
    public UnitInArmyInfo? Record { get; private set; }
    public int Experience { get; private set; }
    public int Price { get; private set; }

    public void LoadTraining(UnitInArmyInfo record, int experience, int price)
    {
        Kind = ShopOfferKind.Training;
        Experience = experience;
        Show(record, price);
        PointsText?.Localize("shop.toLevel", record.LevelInArmy + 1);
        LockMark?.SetActive(false);
    }

    public void LoadRecruit(UnitInArmyInfo record, int price)
    {
        Kind = ShopOfferKind.Recruit;
        Experience = 0;
        Show(record, price);
        PointsText?.Localize("shop.recruit");
        LockMark?.SetActive(true);
    }

    private void Show(UnitInArmyInfo record, int price)
    {
        Record = record;
        Price = price;
        var unit = record.UnitInfoPrefab;
        if (unit is null) return;
        NameText?.LocalizeUnitName(unit);
        if (Icon is not null) Icon.Picture = unit.Icon;
        if (IconColor is not null)
        {
            IconColor.Picture = UiLooks.CrystalDot(unit.ColorType);
            IconColor.Color = CrystalHues.Of(World)[unit.ColorType];
        }
        if (Background is not null) Background.Color = UICardUnitInfo.GetColorByRankType(record.RankType);
        CostText?.Localize(GameTexts.NUMBER, price);
    }

    /// A price the purse cannot pay shows in red; the card still answers, with what is missing.
    public void ShowPrice(int gold)
    {
        if (CostText is not null) CostText.Color = gold >= Price ? Color.White : Short;
    }

    public void OnCardClick() => Offers?.Buy(this);
}
