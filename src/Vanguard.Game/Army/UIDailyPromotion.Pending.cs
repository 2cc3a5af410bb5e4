/*
 * Holds the panel's layout references and gives the hub fixed answers: loads ignore their input,
 * so there is no current gift and the gift count stays zero.
 */
using Vanguard.Engine;
using Vanguard.Engine.Ui;

namespace Vanguard.Game;

// Placeholder until the promotion panels land: what the hub and the tutorial call.
public partial class UIDailyPromotion : Behaviour
{
    public SceneObject? PromotionsPanel;
    public Text? TimeToAutoUpdateText;
    public Button? UpdateButton;
    public UIDailyPromotionCardInfo? CardTemplate;

    /// <summary>
    /// Changed only by callers; neither Load sets it.
    /// </summary>
    public bool IsLoaded { get; set; }

    public void Load(List<DailyPromotionCardInfo> dailyPromotionCardInfos, DateTime startTime) { }
    public void Load(string? value) { }
    public void InitOldPromotions() { }
    public void SetMinGift() { }
    public UIDailyPromotionCardInfo? GetCurrentGift() => null;
    public DailyPromotionCardInfo CreateDayGoldGift() => new() { Gold = 50 };
    public int GetCurrentGiftsCount() => 0;
    /// <summary>
    /// The same ten seconds on each call, whatever start time was loaded.
    /// </summary>
    public TimeSpan GetTimeForAutoUpdate() => TimeSpan.FromSeconds(10);
    public void UpdateTimeToAutoUpdateText() { }
}
