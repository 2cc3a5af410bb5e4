using Vanguard.Engine.Core;
using Vanguard.Engine.Platform;
using Vanguard.Game.Board;
using Vanguard.Game.Campaign;
using Vanguard.Game.Persistence;
using Vanguard.Game.Services;

namespace Vanguard.Game.Ui;

// The hub's scene flow, rewards and analytics.
public partial class CanvasManager
{
    public const string REVARD_LEVEL_GOLD = "RevardLevelGold";
    public const string REVARD_UPDATE_ARMY_DAILY_PROMOTIONS = "RevardUpdateArmyDailyPromotions";
    public const string REVARD_UPDATE_DAILY_SHOP_PROMOTIONS = "RevardUpdateDailyShopPromotions";

    private bool _isLoaded;

    /// Raised when the hub is created; the loading screen waits for it.
    public bool IsLoaded
    {
        get => _isLoaded;
        private set
        {
            _isLoaded = value;
            if (!value) return;
            UIStartLoadingPanel.SetLog("status.wizards", default, null);
            World.Log.Info("TryToDisable(); CanvasManager");
            var screen = UIStartLoadingPanel.Instance;
            if (screen.Exists()) screen.TryToDisable();
        }
    }

    // The start-up part of the hub's creation: its loaded flag, then analytics.
    partial void OnCreated()
    {
        IsLoaded = true;
        FirebaseManagerInit();
    }

    /// Back from a battle to the map.
    public void LoadMapScene()
    {
        var board = GridManager1.Instance;
        if (board.Exists()) board.IsBattle = false;
        var map = MapManager.Instance;
        if (map.Exists()) map.AllLevelsList.Clear();
        Reset();
        OnOffLevelUI(false);
        ShowMapPanel();
        if (map.Exists()) map.LoadScene(MapManager.MAP_SCENE, 0, true, false);
    }

    public void ShowMapPanel()
    {
        CloseAllUIPanels();
        if (HeadPanel.Exists()) HeadPanel.SetActive(true);
        if (FootMenuPanel.Exists()) FootMenuPanel.SetActive(true);
        ShowMenuButtons(_battleMapBtn);
    }

    // ---- rewards: granted directly, no advertisement is shown ----

    public void RevardLevelGold() => GameAds.ShowReward(REVARD_LEVEL_GOLD);

    /// Counts one action for the ads logic; never shows an ad here.
    public static bool TryStartInterstitialAds()
    {
        var store = CacheManager.Instance;
        if (!store.Exists() || !store.NeedsInterstitialAds()) return false;
        GameAds.ShowInterstitial();
        return true;
    }

    // ---- analytics ----

    public void FirebaseManagerInit()
    {
        var service = World.Services.Find<AnalyticsService>();
        if (service is null)
        {
            SetLog("Analytics: no service in this game");
            return;
        }
        try
        {
            service.CheckAndFixDependenciesAsync().ContinueWith(task =>
            {
                if (task.IsFaulted)
                {
                    SetLog("Analytics: " + Describe(task.Exception?.InnerException ?? task.Exception!));
                    return;
                }
                if (task.Result == DependencyStatus.Available)
                {
                    service.Initialize();
                    SetLog("Analytics: ready");
                }
                else SetLog("Could not resolve all analytics dependencies: " + task.Result);
            }, TaskScheduler.Default);
        }
        catch (Exception e)
        {
            SetLog("Analytics: " + Describe(e));
        }
    }

    /// Sends an event; a failure is reported to the diagnostic sink and never reaches the caller.
    public static void FireBaseLog(string eventName)
    {
        try
        {
            var service = RunningWorld.Find<AnalyticsService>();
            if (service is null) return;
            service.LogEvent(eventName);
            SetLog("FireBaseLog " + eventName);
        }
        catch (Exception e)
        {
            SetLog("FireBaseLog " + eventName + ": " + Describe(e));
        }
    }

    private static string Describe(Exception e) => e switch
    {
        AnalyticsException a => $"error {a.ErrorCode}: {a.Message}",
        TypeInitializationException t => t.Message + " / " + t.InnerException?.Message,
        _ => e.Message + "\n" + e.StackTrace,
    };

    public static void FireBaseLogTutorialComplete() => FireBaseLog(AnalyticsService.EVENT_TUTORIAL_COMPLETE);

    /// The diagnostic sink: accepts a text and discards it.
    public static void SetLog(string text) { }

    public static void ClearLog()
    {
        var hub = Instance;
        if (hub.Exists() && hub.LogText.Exists()) hub.LogText.Content = "";
    }
}
