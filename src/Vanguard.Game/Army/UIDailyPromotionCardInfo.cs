using Vanguard.Engine.Core;
using Vanguard.Engine.Platform;
using Vanguard.Engine.Rendering;
using Vanguard.Engine.Ui;
using Vanguard.Game.Combat;
using Vanguard.Game.Core;
using Vanguard.Game.Lang;
using Vanguard.Game.Persistence;
using Vanguard.Game.Ui;

namespace Vanguard.Game.Army;

/// One card of a promotion panel: experience for a unit or a gold gift, priced in gold or opening
/// a number of days after the player's first start.
public partial class UIDailyPromotionCardInfo : Behaviour
{
    public const int CARD_TEXT_FIELDS = 7;
    private static readonly Color GiftColor = new(0xFF, 0x7B, 0x00);
    // Greys dark enough under white text, and an icon that still shows on them.
    public static readonly Color TakenColor = new(84, 88, 98);
    private static readonly Color TakenIconColor = new(160, 160, 166);

    public int Id;
    public int MoneyCost;
    public int DaysCost;
    public int GoldGift;
    public UnitInfo? UnitInfoGift;
    public UnitInArmyInfo? UnitInArmyInfo;
    public int UnitExpPoints;
    public bool IsAlreadyReceived;
    public bool IsManually;
    public Picture? _goldSprite;
    /// The panel that shows the card; told when the card is taken.
    public UIDailyPromotion? Panel;

    public Image? Background;
    public Image? Icon;
    public Image? IconColor;
    public Text? NameText;
    public Text? PointsText;
    public Text? CostText;
    /// Beside a price in gold; hidden for a gift, a day card and a taken card.
    public SceneObject? CostCoin;

    /// <summary>
    /// The widgets' own colours, captured once by the first refresh; white when the widget is
    /// absent.
    /// </summary>
    private Color? _backgroundColor;
    private Color? _iconColor;

    /// Experience granted and shown: never below 1.
    public int GrantedExperience => UnitExpPoints < 2 ? 1 : UnitExpPoints;

    protected override void Start() => Load();

    /// <summary>
    /// Id, DaysCost, GoldGift and IsAlreadyReceived keep their earlier values.
    /// </summary>
    public void Load(UnitInArmyInfo unitInArmyInfo, int experience)
    {
        UnitInArmyInfo = unitInArmyInfo;
        UnitInfoGift = unitInArmyInfo.UnitInfoPrefab;
        UnitExpPoints = experience;
        // Multiplied as long because the product can pass the int range: 100000 experience at a
        // ratio of 30000 gives 3000000000, which the clamp cuts to 2147483647. A rank without a
        // ratio costs 0.
        long cost = (long)experience * ArmyManager.CostRatiosByRank.GetValueOrDefault(unitInArmyInfo.RankType, 0);
        MoneyCost = (int)Math.Clamp(cost, int.MinValue, int.MaxValue);
        Load();
    }

    /// <summary>
    /// Stores the amount only; the look follows at the next parameterless Load.
    /// </summary>
    public void Load(int goldGift) => GoldGift = goldGift;

    /// Restores the card from its card text; a text whose numbers or flags do not read leaves the card as it is.
    public void Load(string? value)
    {
        if (string.IsNullOrEmpty(value)) return;
        var f = value.Split('/');
        // Fewer than seven fields ends here without a log entry or a repaint; extra fields are
        // ignored.
        if (f.Length <= CARD_TEXT_FIELDS - 1) return;
        // Values go into locals first, so a text that fails halfway cannot leave a mix of old and
        // new values. The unit name in f[5] takes no part in this check.
        if (!StoredText.TryReadInt(f[0], out var id) || !StoredText.TryReadInt(f[1], out var money)
            || !StoredText.TryReadInt(f[2], out var days) || !StoredText.TryReadBool(f[3], out var received)
            || !StoredText.TryReadInt(f[4], out var gold) || !StoredText.TryReadInt(f[6], out var experience))
        {
            World.Log.Warning($"promotion card '{value}' does not read; the card keeps its configured values");
            Load();
            return;
        }
        Id = id;
        MoneyCost = money;
        DaysCost = days;
        IsAlreadyReceived = received;
        GoldGift = gold;
        UnitInfoGift = UnitTemplates.Load(World, f[5]);
        // Dropped so that the refresh looks up the record of the new unit instead of tinting by
        // the previous one's rank.
        UnitInArmyInfo = null;
        UnitExpPoints = experience;
        Load();
    }

    /// Refreshes the look from the card's values.
    public void Load()
    {
        _backgroundColor ??= Background?.Color ?? Color.White;
        _iconColor ??= Icon?.Color ?? Color.White;
        if (Background is not null) Background.Color = _backgroundColor.Value;
        if (Icon is not null) Icon.Color = _iconColor.Value;

        if (CostText is not null)
        {
            CostText.Color = Color.White;
            if (MoneyCost <= 0)
            {
                if (IsNeedDays()) CostText.Localize("promo.day", DaysCost);
                else
                {
                    CostText.Localize("promo.gift");
                    CostText.Color = GiftColor;
                }
            }
            else CostText.Localize(GameTexts.NUMBER, MoneyCost);
            // A taken card says so instead of what it asked.
            if (IsAlreadyReceived)
            {
                CostText.Localize("promo.taken");
                CostText.Color = UiLooks.Good;
            }
            bool coin = MoneyCost > 0 && !IsAlreadyReceived;
            if (CostCoin is not null) CostCoin.SetActive(coin);
            // The price stands right of its coin.
            CostText.SceneObject.Rect().Stretch(coin ? 34 : 0, 0, coin ? 6 : 0, 0);
        }

        if (GoldGift > 0)
        {
            SetText(NameText, "promo.gold");
            SetText(PointsText, "promo.goldGift", GoldGift);
            if (Icon is not null) Icon.Picture = _goldSprite;
            // The badge names a unit's crystal colour; the coin says it all for gold.
            if (IconColor is not null) IconColor.SceneObject.SetActive(false);
        }
        else if (UnitInfoGift is not null)
        {
            if (UnitInArmyInfo?.UnitInfoPrefab is null)
                UnitInArmyInfo = ArmyManager.Instance is { } army && army.TryGetUnitInArmyInfo(UnitInfoGift, out var found) ? found : null;
            NameText?.LocalizeUnitName(UnitInfoGift);
            SetText(PointsText, "promo.exp", GrantedExperience);
            if (Icon is not null) Icon.Picture = UnitInfoGift.Icon;
            if (IconColor is not null)
            {
                IconColor.SceneObject.SetActive(true);
                IconColor.Color = UICardUnitInfo.GetUniteColor(UnitInfoGift.ColorType);
            }
            if (UnitInArmyInfo is not null && Background is not null)
                Background.Color = UICardUnitInfo.GetColorByRankType(UnitInArmyInfo.RankType);
        }

        if (IsAlreadyReceived) ShowTaken();
    }

    private void ShowTaken()
    {
        if (Background is not null) Background.Color = TakenColor;
        if (Icon is not null) Icon.Color = TakenIconColor;
    }

    private static void SetText(Text? text, string key, in TextArgs args = default) => text?.Localize(key, args);

    /// The card waits for its day: fewer than DaysCost days have passed since the player's first start.
    public bool IsNeedDays()
    {
        if (DaysCost <= 0) return false;
        var store = Singleton<CacheManager>.Instance;
        // Without the store the first start is unknown, so the card stays closed.
        if (!store.Exists()) return true;
        var now = WallClock.LocalNow(World);
        // Clamped because AddDays throws when the result falls before DateTime.MinValue. With
        // DaysCost 3 at noon on day 10, opensAt is noon on day 7: a player who started on day 8
        // waits, one who started at that noon or earlier does not.
        var opensAt = DaysCost >= (now - DateTime.MinValue).TotalDays ? DateTime.MinValue : now.AddDays(-DaysCost);
        return opensAt < store.GetStartDt();
    }

    /// <summary>
    /// Ignores IsAlreadyReceived, so callers check that themselves.
    /// </summary>
    public bool IsFreeNow() => MoneyCost <= 0 && !IsNeedDays();

    /// <summary>
    /// Removes the price only; a DaysCost still holds the card back.
    /// </summary>
    public void SetGift()
    {
        MoneyCost = 0;
        Load();
    }

    public void OnCardClick()
    {
        if (IsAlreadyReceived) return;
        if (UnitInfoGift is not null)
        {
            if (DaysCost == 0 || (DaysCost > 0 && MoneyCost <= 0 && !IsNeedDays()))
                CanvasManager.Instance?.OpenUIConfirmInformation(this);
        }
        else TryConfirm();

        var tutorial = Teaching1.Instance;
        if (tutorial.Exists() && tutorial.StepIndex is TutorialSteps.ARMY_GIFT or TutorialSteps.SHOP_GIFT)
        {
            Teaching1.HideHint(SceneObject);
            tutorial.NextStep(1);
        }
    }

    public bool TryConfirm()
    {
        // The taken check comes first, so a second confirmation never reaches the payment.
        if (IsAlreadyReceived || !TryToTake()) return false;
        var hub = CanvasManager.Instance;
        if (hub.Exists())
        {
            hub.UpdateCurrentGiftsCount();
            hub.UpdateCurrentArmyLevelUpsAndGiftsCount();
        }
        // Saved after payment and grant, so both precede the write.
        Singleton<CacheManager>.Instance?.SaveAll();
        return true;
    }

    public bool TryToTake()
    {
        // A priced card must be paid before anything is granted; the day is checked only when
        // there is no price.
        if (MoneyCost > 0)
        {
            var army = ArmyManager.Instance;
            if (!army.Exists() || !army.TryGoldPay(MoneyCost)) return false;
        }
        else if (DaysCost > 0 && IsNeedDays()) return false;
        Grant();
        return true;
    }

    private void Grant()
    {
        var hub = CanvasManager.Instance;
        if (UnitInfoGift is not null)
        {
            var army = ArmyManager.Instance;
            if (army.Exists() && army.GetUnitExperience(UnitInfoGift, GrantedExperience, out var record)
                && hub.Exists() && hub.ArmyUnitsGroups.TryGetValue(record!.RankType, out var group) && group.Exists())
                group.ReloadCard(UnitInfoGift);
        }
        IsAlreadyReceived = true;
        Load();
        Panel?.Publish();
        if (GoldGift <= 0) return;
        // The log's record of the promise; the quality suite checks that the save made now carries the gold.
        World.Log.Info($"promotion card {Id} taken: +{GoldGift} gold");
        if (hub.Exists()) hub.GrantGold(GoldGift, $"promotion card {Id}", SceneObject, hub.GoldText?.SceneObject);
        else ArmyManager.Instance?.GetNewGold(GoldGift, $"promotion card {Id}");
    }

    /// "Id/MoneyCost/DaysCost/IsAlreadyReceived/GoldGift/unit name/UnitExpPoints".
    public override string ToString()
        => $"{StoredText.Int(Id)}/{StoredText.Int(MoneyCost)}/{StoredText.Int(DaysCost)}/{StoredText.Bool(IsAlreadyReceived)}/{StoredText.Int(GoldGift)}/{UnitTemplates.NameOf(UnitInfoGift)}/{StoredText.Int(UnitExpPoints)}";

    /// The card identifier of a card text and its taken flag; −1 for a text that is not a card.
    public static int GetId(string? value, out bool isAlreadyReceived)
    {
        isAlreadyReceived = false;
        if (string.IsNullOrEmpty(value)) return -1;
        var f = value.Split('/');
        if (f.Length <= CARD_TEXT_FIELDS - 1) return -1;
        // An unreadable flag does not reject the text here, unlike in Load; the identifier alone
        // decides the result.
        StoredText.TryReadBool(f[3], out isAlreadyReceived);
        return StoredText.TryReadInt(f[0], out var id) ? id : -1;
    }
}
