using System.Collections;
using Vanguard.Engine.Core;
using Vanguard.Engine.Routines;
using Vanguard.Engine.Ui;
using Vanguard.Game.Army;
using Vanguard.Game.Core;
using Vanguard.Game.Persistence;

namespace Vanguard.Game.Ui;

// The hub's part of the daily promotions: both panels, their renewal timers and the two badges.
public partial class CanvasManager
{
    public UIDailyPromotion? ArmyDailyPromotionPanel;
    public UIDailyPromotion? ShopDailyPromotionPanel;

    public SceneObject? _armyLevelUpsAndGiftsInfo;
    public Text? _armyLevelUpsAndGiftsInfoText;
    public SceneObject? _shopGiftsInfo;
    public Text? _shopGiftsInfoText;

    private RoutineHandle _autoUpdateArmyDailyPromotionsTimer;
    private RoutineHandle _autoUpdateShopDailyPromotionsTimer;

    private static CacheManager? Store => Singleton<CacheManager>.Instance;

    public void UpdateArmyDailyPromotions() => UpdateArmyDailyPromotions(true);

    /// Loads the army panel from its stored text, or renews it.
    public void UpdateArmyDailyPromotions(bool needsNew)
    {
        var panel = ArmyDailyPromotionPanel;
        var army = ArmyManager.Instance;
        if (!panel.Exists()) return;
        var text = Store?.GetArmyDailyPromotions();
        if (string.IsNullOrEmpty(text) || needsNew)
        {
            if (army.Exists())
            {
                army.GenerateRandomUnitsDailyPromotions();
                panel.Load(army.CurrentDailyPromotionCardInfos, army.CurrentDailyPromotionUpdateLastTime);
            }
            else panel.Load(new List<DailyPromotionCardInfo>(), WallClock.LocalNow(World));
            panel.SetMinGift();
            Store?.SaveAll();
        }
        else panel.Load(text);
        UpdateCurrentArmyLevelUpsAndGiftsCount();
        _autoUpdateArmyDailyPromotionsTimer.Stop();
        _autoUpdateArmyDailyPromotionsTimer = StartTimer(UpdateArmyDailyPromotionsForTimer());
        panel.UpdateTimeToAutoUpdateText();
    }

    public void UpdateArmyDailyShopPromotions() => UpdateArmyDailyShopPromotions(true);

    /// Loads the shop panel from its stored text, or renews it with the day's gold gift.
    public void UpdateArmyDailyShopPromotions(bool needsNew)
    {
        var panel = ShopDailyPromotionPanel;
        if (!panel.Exists()) return;
        var text = Store?.GetShopDailyPromotions();
        if (string.IsNullOrEmpty(text) || needsNew)
        {
            panel.Load([panel.CreateDayGoldGift()], WallClock.LocalNow(World));
            Store?.SaveAll();
        }
        else
        {
            panel.InitOldPromotions();
            panel.Load(text);
        }
        UpdateCurrentGiftsCount();
        _autoUpdateShopDailyPromotionsTimer.Stop();
        _autoUpdateShopDailyPromotionsTimer = StartTimer(UpdateShopDailyPromotionsForTimer());
        panel.UpdateTimeToAutoUpdateText();
    }

    private RoutineHandle StartTimer(IEnumerator timer)
        => SceneObject.IsLive && SceneObject.ActiveInHierarchy ? StartRoutine(timer) : default;

    public void RevardUpdateArmyDailyPromotions()
    {
        if (ArmyDailyPromotionPanel?.UpdateButton is { } button) button.Interactable = false;
        bool taken = GiftTaken(ArmyDailyPromotionPanel);
        UpdateArmyDailyPromotions(true);
        if (taken) KeepGiftTaken(ArmyDailyPromotionPanel);
    }

    public void RevardUpdateArmyDailyShopPromotions()
    {
        if (ShopDailyPromotionPanel?.UpdateButton is { } button) button.Interactable = false;
        bool taken = GiftTaken(ShopDailyPromotionPanel);
        UpdateArmyDailyShopPromotions(true);
        if (taken) KeepGiftTaken(ShopDailyPromotionPanel);
    }

    private static bool GiftTaken(UIDailyPromotion? panel)
        => panel.Exists() && panel.GetCurrentGift() is { } gift && gift.IsAlreadyReceived && gift.MoneyCost <= 0;

    // A refresh renews the offers, not the period's free card: one taken stays taken until the
    // renewal by the clock brings the next.
    private void KeepGiftTaken(UIDailyPromotion? panel)
    {
        if (!panel.Exists() || panel.GetCurrentGift() is not { } gift || gift.MoneyCost > 0) return;
        gift.IsAlreadyReceived = true;
        gift.Load();
        panel.Publish();
        UpdateCurrentGiftsCount();
        UpdateCurrentArmyLevelUpsAndGiftsCount();
        Store?.SaveAll();
    }

    /// Waits until the army panel is due by the wall clock (checked every frame: hours asleep or a
    /// clock moved count, which a wait in game seconds would not see), then renews it.
    public IEnumerator UpdateArmyDailyPromotionsForTimer()
    {
        var panel = ArmyDailyPromotionPanel;
        while (panel.Exists() && !panel.IsRenewalDue()) yield return null;
        if (!panel.Exists()) yield break;
        if (panel.UpdateButton is { } button) button.Interactable = true;
        (Instance ?? this).UpdateArmyDailyPromotions(true);
    }

    public IEnumerator UpdateShopDailyPromotionsForTimer()
    {
        var panel = ShopDailyPromotionPanel;
        while (panel.Exists() && !panel.IsRenewalDue()) yield return null;
        if (!panel.Exists()) yield break;
        if (panel.UpdateButton is { } button) button.Interactable = true;
        (Instance ?? this).UpdateArmyDailyShopPromotions(true);
    }

    /// Army badge: gifts ready on the army panel plus units ready to level up.
    public void UpdateCurrentArmyLevelUpsAndGiftsCount()
    {
        int n = ArmyDailyPromotionPanel.Exists() ? ArmyDailyPromotionPanel.GetCurrentGiftsCount() : 0;
        foreach (var group in ArmyUnitsGroups.Values)
            if (group.Exists()) n += group.GetLevelUpsCount();
        ShowBadge(_armyLevelUpsAndGiftsInfo, _armyLevelUpsAndGiftsInfoText, n);
    }

    /// Shop badge: gifts ready on the shop panel.
    public void UpdateCurrentGiftsCount()
    {
        int n = ShopDailyPromotionPanel.Exists() ? ShopDailyPromotionPanel.GetCurrentGiftsCount() : 0;
        ShowBadge(_shopGiftsInfo, _shopGiftsInfoText, n);
    }

    private static void ShowBadge(SceneObject? badge, Text? text, int n)
    {
        if (badge is null) return;
        badge.SetActive(n > 0);
        if (n > 0 && text is not null) text.Content = StoredText.Int(n);
    }
}
