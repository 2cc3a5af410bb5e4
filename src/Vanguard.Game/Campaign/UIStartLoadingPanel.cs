using System.Collections;
using Vanguard.Engine.Core;
using Vanguard.Engine.Platform;
using Vanguard.Engine.Rendering;
using Vanguard.Engine.Routines;
using Vanguard.Engine.Ui;
using Vanguard.Game.Army;
using Vanguard.Game.Lang;
using Vanguard.Game.Persistence;
using Vanguard.Game.Ui;

namespace Vanguard.Game.Campaign;

/// The loading screen: covers the display until every manager has its data and the device is
/// online, and again behind every scene load.
public partial class UIStartLoadingPanel : Behaviour
{
    // The debug log's wording; the screen shows the "loading.noInternet" text of the player's language.
    public const string NO_INTERNET = "No internet connection!!!";

    public static UIStartLoadingPanel? Instance => RunningWorld.Find<UIStartLoadingPanel>();

    public SceneObject? _startLoadingPanel;
    public Text? InfoText;
    public Text? LogText;
    public List<SceneObject> _infoPanels = new();
    public SceneObject? _currentInfo;
    /// The bar under the percentage; it fills as the figure rises.
    public Image? ProgressFill;
    public int _percents;
    public bool _isDeactivating;
    public bool HasInternet;
    /// Offered on a desktop once the screen has waited for a connection a while: a game whose saves are
    /// on this computer can be played without one.
    public Button? _playOfflineButton;

    /// Seconds the connection warning shows before a desktop offers to play offline.
    public const float OFFLINE_OFFER_SECONDS = 5f;

    private bool _isArmyLoadStarted;
    // A problem that stops the game (a broken content file): it stays on the status line.
    private string? _fault;
    private const string STOPPED_TITLE = "loading.stopped";
    private bool _isInternetRecheckRunning;
    private bool _playsOffline;
    private bool _offlineOfferWaiting;

    /// The player chose to play without a connection: the screen no longer waits for one this run.
    public bool PlaysOffline => _playsOffline;

    public int Percents => _percents;

    // Before the closing sequence the figure stops below its first step (79), so it never reads more
    // than 100 and never goes back while the screen is up.
    private const int BEFORE_CLOSE_MAX = 75;
    private int _shown;

    /// The percentage the screen shows.
    public int ShownPercents => _shown;

    protected override void Awake()
    {
        _percents = 0;
        ShowPercents();
        World.Services.TryAdd(this);
        CollectInfoPanels();
        Activate();
        if (!World.Platform.IsMobile) StartRoutine(WaitAndLoadArmy());
    }


    private void CollectInfoPanels()
    {
        _infoPanels.Clear();
        if (!_startLoadingPanel.Exists()) return;
        var ownImage = _startLoadingPanel.GetComponent<Image>();
        foreach (var image in _startLoadingPanel.GetComponentsInChildren<Image>(includeHidden: true))
            if (image != ownImage && image.SceneObject.Name.Contains("InfoPanel", StringComparison.Ordinal) && !_infoPanels.Contains(image.SceneObject))
                _infoPanels.Add(image.SceneObject);
    }

    public bool IsActive() => _startLoadingPanel.Exists() && _startLoadingPanel.ActiveSelf;

    public void Activate()
    {
        if (!_startLoadingPanel.Exists() || IsActive()) return;
        _isDeactivating = false;
        if (InfoText.Exists()) InfoText.Localize(_fault is null ? "loading.start" : STOPPED_TITLE);
        _shown = 0;
        if (ProgressFill.Exists()) ProgressFill.FillAmount = 0;
        if (LogText.Exists()) LogText.Plain(_fault ?? "");
        if (_playOfflineButton.Exists()) _playOfflineButton.SceneObject.SetActive(false);
        _startLoadingPanel.SetActive(true);
        ShowNextInfoPanel();
    }

    private void ShowNextInfoPanel()
    {
        if (_infoPanels.Count == 0) return;
        int next = 0;
        if (_currentInfo.Exists())
        {
            _currentInfo.SetActive(false);
            next = (_infoPanels.IndexOf(_currentInfo) + 1) % _infoPanels.Count;
        }
        _currentInfo = _infoPanels[next];
        _currentInfo.SetActive(true);
    }

    public bool TryToDisable()
    {
        // A fault stops the game here: the screen stays up, saying what is wrong.
        if (_fault is not null) return false;
        if (!HasInet())
        {
            // One re-check chain at a time: each offline check would otherwise start another
            // chain that also restarts itself, doubling them every 5 seconds.
            if (!_isInternetRecheckRunning) StartRoutine(WaitAndHasInet());
            return false;
        }
        var store = CacheManager.Instance;
        if (!store.Exists() || !store.IsLoaded) _percents += 15;
        else if (World.Platform.IsMobile && !(GoogleServices.Instance.Exists() && GoogleServices.Instance.IsLoaded)) _percents += 5;
        else if (AllManagersLoaded())
        {
            // The store may have taken the cloud's values after the map was built behind the screen:
            // show them on the same map rather than loading it again.
            if (IsActive() && MapManager.Instance.Exists()) MapManager.Instance.RefreshMapPoints();
            StartRoutine(WaitAndShowPercents(0.5f, 79));
            StartRoutine(WaitAndShowPercents(1f, 84));
            StartRoutine(WaitAndShowPercents(1.5f, 91));
            StartRoutine(WaitAndShowPercents(2f, 97));
            StartRoutine(WaitAndShowPercents(2.5f, 100));
            StartRoutine(WaitAndDeactivate(3, false));
            return true;
        }
        else _percents += 15;
        ShowPercents();
        return false;
    }

    private static bool AllManagersLoaded()
    {
        var army = ArmyManager.Instance;
        var canvas = CanvasManager.Instance;
        return army.Exists() && army.IsLoaded
            && canvas.Exists() && canvas.IsLoaded
            && canvas.ArmyDailyPromotionPanel.Exists() && canvas.ArmyDailyPromotionPanel.IsLoaded
            && canvas.ShopDailyPromotionPanel.Exists() && canvas.ShopDailyPromotionPanel.IsLoaded;
    }

    private IEnumerator WaitAndShowPercents(float seconds, int percents)
    {
        yield return Wait.Seconds(seconds);
        _percents = percents;
        ShowPercents(closing: true);
    }

    private void ShowPercents(bool closing = false)
    {
        _shown = Math.Max(_shown, Math.Clamp(_percents, 0, closing ? 100 : BEFORE_CLOSE_MAX));
        if (InfoText.Exists()) InfoText.Localize("loading.percent", _shown);
        if (ProgressFill.Exists()) ProgressFill.FillAmount = _shown / 100f;
    }

    private bool HasInet()
    {
        if (World.Platform.InternetReachable || _playsOffline) return true;
        // Shown after Activate, which would otherwise replace the warning by "Loading...".
        Activate();
        if (InfoText.Exists()) InfoText.Localize("loading.noInternet");
        World.Log.Info(NO_INTERNET);
        OfferOfflinePlay();
        return false;
    }

    // The phone's start keeps waiting for a connection; a desktop offers a way on after a while.
    private void OfferOfflinePlay()
    {
        if (World.Platform.IsMobile || _offlineOfferWaiting || !_playOfflineButton.Exists() || _playOfflineButton.SceneObject.ActiveSelf) return;
        _offlineOfferWaiting = true;
        StartRoutine(WaitAndOfferOfflinePlay());
    }

    // Real seconds: the clock of a battle behind the screen stands still.
    private IEnumerator WaitAndOfferOfflinePlay()
    {
        yield return Wait.RealSeconds(OFFLINE_OFFER_SECONDS);
        _offlineOfferWaiting = false;
        if (IsActive() && !World.Platform.InternetReachable && !_playsOffline && _fault is null && _playOfflineButton.Exists())
            _playOfflineButton.SceneObject.SetActive(true);
    }

    /// The "Play offline" button: the run goes on without a connection; saves go to this computer's
    /// store and cloud folder as ever.
    public void PlayOffline()
    {
        if (_playsOffline) return;
        _playsOffline = true;
        if (_playOfflineButton.Exists()) _playOfflineButton.SceneObject.SetActive(false);
        World.Log.Info("no internet connection: the player chose to play offline");
        TryToDisable();
    }

    public IEnumerator WaitAndHasInet()
    {
        _isInternetRecheckRunning = true;
        do
        {
            yield return Wait.Seconds(5);
            TryToDisable();
            World.Log.Info("TryToDisable(); UIStartLoadingPanel");
        }
        while (!HasInternet);
        _isInternetRecheckRunning = false;
    }

    // Real seconds: a battle behind the screen holds its own clock until the screen is gone.
    public IEnumerator WaitAndDeactivate(float seconds, bool withAds)
    {
        yield return Wait.RealSeconds(0.01f);
        if (_isDeactivating) yield break;
        if (withAds) CanvasManager.TryStartInterstitialAds();
        _isDeactivating = true;
        yield return Wait.RealSeconds(seconds);
        if (_startLoadingPanel.Exists()) _startLoadingPanel.SetActive(false);
        _isDeactivating = false;
    }

    public IEnumerator WaitAndLoadArmy()
    {
        // The army loads once per run, though both the desktop start and the cloud's start-up path ask.
        if (_isArmyLoadStarted) yield break;
        _isArmyLoadStarted = true;
        yield return Wait.Seconds(3);
        yield return Wait.Seconds(0.1f);
        while (!ArmyManager.Instance.Exists()) yield return Wait.Seconds(0.2f);
        var army = ArmyManager.Instance!;
        army.StartRoutine(army.WaitLoad());
    }

    public static void SetLog(string text, Color? color = null)
    {
        var panel = Instance;
        if (!panel.Exists() || !panel.LogText.Exists() || panel._fault is not null) return;
        panel.LogText.Plain(text);
        panel.LogText.Color = color ?? Color.White;
    }

    /// A status line in the player's language: it follows a change of language while it shows.
    public static void SetLog(string key, in TextArgs args, Color? color)
    {
        var panel = Instance;
        if (!panel.Exists() || !panel.LogText.Exists() || panel._fault is not null) return;
        panel.LogText.Localize(key, args);
        panel.LogText.Color = color ?? Color.White;
    }

    /// Shows a problem that stops the game; later status lines do not replace it.
    public static void ShowFault(string text)
    {
        var panel = Instance;
        if (!panel.Exists()) return;
        panel._fault = null;
        SetLog(text, Color.Red);
        panel._fault = text;
        // "Loading..." over the fault would read as progress.
        if (panel.InfoText.Exists()) panel.InfoText.Localize(STOPPED_TITLE);
    }
}
