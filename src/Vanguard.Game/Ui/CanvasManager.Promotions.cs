/*
 * Keeps the army and shop promotion cards loaded, renewed and counted. Each update method either
 * restores the saved cards or makes new ones, then refreshes its badge, restarts its renewal timer
 * and updates the panel's time text. When a timer runs out it calls the same update method with
 * true, which starts the next timer, so renewal goes on in a loop. The army badge also counts
 * level-ups, so the unit groups should be loaded before it is refreshed.
 */
using System.Collections;
using Vanguard.Engine;
using Vanguard.Engine.Ui;

namespace Vanguard.Game;

// The two promotion panels: loading, renewal timers and the badges of gifts ready to take.
public partial class CanvasManager
{
    public UIDailyPromotion? ArmyDailyPromotionPanel;
    public UIDailyPromotion? ShopDailyPromotionPanel;
    public RoutineHandle? _autoUpdateArmyDailyPromotionsTimer;
    public RoutineHandle? _autoUpdateShopDailyPromotionsTimer;
    public SceneObject? _armyLevelUpsAndGiftsInfo;
    public Text? _armyLevelUpsAndGiftsInfoText;
    public SceneObject? _shopGiftsInfo;
    public Text? _shopGiftsInfoText;

    public void UpdateArmyDailyPromotions() => UpdateArmyDailyPromotions(true);

    /// <summary>
    /// With false the saved cards are restored if there are any; with true, or with nothing saved,
    /// new ones are generated. Without a panel nothing is generated or saved and no timer starts.
    /// </summary>
    public void UpdateArmyDailyPromotions(bool needsNew)
    {
        var panel = ArmyDailyPromotionPanel;
        if (!panel.Exists()) return;
        var store = CacheManager.Instance;
        var text = store.Exists() ? store.GetArmyDailyPromotions() : null;
        if (string.IsNullOrEmpty(text) || needsNew)
        {
            var army = ArmyManager.Instance;
            // Without an army no cards are made, but the badge, timer and time text below are
            // still refreshed.
            if (army.Exists())
            {
                army.GenerateRandomUnitsDailyPromotions();
                panel.Load(army.CurrentDailyPromotionCardInfos, army.CurrentDailyPromotionUpdateLastTime);
                panel.SetMinGift();
            }
            if (store.Exists()) store.SaveAll();
        }
        else panel.Load(text);
        // Counted after loading, because the number is read from the panel's cards.
        UpdateCurrentArmyLevelUpsAndGiftsCount();
        // The previous timer is stopped first, so that reloading the panel does not leave two
        // renewals running.
        _autoUpdateArmyDailyPromotionsTimer?.Stop();
        _autoUpdateArmyDailyPromotionsTimer = StartRoutine(UpdateArmyDailyPromotionsForTimer(TimerSeconds(panel)));
        panel.UpdateTimeToAutoUpdateText();
    }

    public void UpdateArmyDailyShopPromotions() => UpdateArmyDailyShopPromotions(true);

    public void UpdateArmyDailyShopPromotions(bool needsNew)
    {
        var panel = ShopDailyPromotionPanel;
        if (!panel.Exists()) return;
        var store = CacheManager.Instance;
        var text = store.Exists() ? store.GetShopDailyPromotions() : null;
        if (string.IsNullOrEmpty(text) || needsNew)
        {
            // A new shop set is a single card, the day's gold gift, stamped with the current time.
            panel.Load(new List<DailyPromotionCardInfo> { panel.CreateDayGoldGift() }, DateTime.Now);
            if (store.Exists()) store.SaveAll();
        }
        else
        {
            panel.InitOldPromotions();
            panel.Load(text);
        }
        UpdateCurrentGiftsCount();
        _autoUpdateShopDailyPromotionsTimer?.Stop();
        _autoUpdateShopDailyPromotionsTimer = StartRoutine(UpdateShopDailyPromotionsForTimer(TimerSeconds(panel)));
        panel.UpdateTimeToAutoUpdateText();
    }

    /// <summary>
    /// An overdue renewal gives a negative time, say -30 seconds, which becomes 0 so that the cards
    /// renew without a further wait.
    /// </summary>
    private static float TimerSeconds(UIDailyPromotion panel)
        => (float)Math.Clamp(panel.GetTimeForAutoUpdate().TotalSeconds, 0, float.MaxValue / 2);

    /// <summary>
    /// Renews the cards early and locks the update button; the button is unlocked when the renewal
    /// timer runs out.
    /// </summary>
    public void RevardUpdateArmyDailyPromotions()
    {
        if (ArmyDailyPromotionPanel?.UpdateButton is { } b && b.Exists()) b.Interactable = false;
        UpdateArmyDailyPromotions(true);
    }

    public void RevardUpdateArmyDailyShopPromotions()
    {
        if (ShopDailyPromotionPanel?.UpdateButton is { } b && b.Exists()) b.Interactable = false;
        UpdateArmyDailyShopPromotions(true);
    }

    public IEnumerator UpdateArmyDailyPromotionsForTimer(float seconds)
    {
        yield return Wait.Seconds(seconds);
        if (ArmyDailyPromotionPanel?.UpdateButton is { } b && b.Exists()) b.Interactable = true;
        // This call stops the stored timer, which is normally this very routine, and starts the
        // next, so it belongs at the end. It goes through Instance, so with no hub registered the
        // loop ends here.
        Instance?.UpdateArmyDailyPromotions(true);
    }

    public IEnumerator UpdateShopDailyPromotionsForTimer(float seconds)
    {
        yield return Wait.Seconds(seconds);
        if (ShopDailyPromotionPanel?.UpdateButton is { } b && b.Exists()) b.Interactable = true;
        Instance?.UpdateArmyDailyShopPromotions(true);
    }

    public IEnumerator WaitUpdateArmyDailyPromotions()
    {
        yield return Wait.Seconds(0.5f);
        UpdateArmyDailyPromotions(true);
    }

    public IEnumerator WaitUpdateArmyDailyShopPromotions()
    {
        yield return Wait.Seconds(0.5f);
        UpdateArmyDailyShopPromotions(true);
    }

    /// <summary>
    /// Adds gifts ready to take to the level-ups of the groups: 2 gifts and groups with 1 and 3
    /// level-ups show 6. The shop's badge counts gifts alone.
    /// </summary>
    public void UpdateCurrentArmyLevelUpsAndGiftsCount()
    {
        int n = ArmyDailyPromotionPanel.Exists() ? ArmyDailyPromotionPanel.GetCurrentGiftsCount() : 0;
        foreach (var group in ArmyUnitsGroups.Values)
            if (group.Exists()) n += group.GetLevelUpsCount();
        SetBadge(_armyLevelUpsAndGiftsInfo, _armyLevelUpsAndGiftsInfoText, n);
    }

    public void UpdateCurrentGiftsCount()
    {
        int n = ShopDailyPromotionPanel.Exists() ? ShopDailyPromotionPanel.GetCurrentGiftsCount() : 0;
        SetBadge(_shopGiftsInfo, _shopGiftsInfoText, n);
    }

    /// <summary>
    /// At 0 the badge is hidden and its old text stays, to be overwritten before a positive count
    /// is next seen.
    /// </summary>
    private static void SetBadge(SceneObject? badge, Text? text, int n)
    {
        if (!badge.Exists()) return;
        badge.SetActive(n > 0);
        if (n > 0 && text.Exists()) text.Content = n.ToString();
    }
}
