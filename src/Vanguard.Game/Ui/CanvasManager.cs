using System.Collections;
using Vanguard.Engine.Core;
using Vanguard.Engine.Routines;
using Vanguard.Engine.Ui;
using Vanguard.Game.Board;
using Vanguard.Game.Campaign;
using Vanguard.Game.Combat;
using Vanguard.Game.Lang;

namespace Vanguard.Game.Ui;

/// The interface hub: one screen-space canvas for the whole run. This file holds its battle side.
public partial class CanvasManager : Behaviour
{
    public static CanvasManager? Instance => RunningWorld.Find<CanvasManager>();

    public Canvas? Canvas;
    public List<SceneObject> LevelUI = new();
    public DamagePopup? _damagePopupPrefab;
    public DamagePopup? _messagePopupPrefab;
    public Text? EnergyText;
    public Text? BonusText;
    public Image? ManaPointsBar;
    public Image? BonusPointsBar;
    public SceneObject? UpdateCrystalsButton;
    public Text? GameOverText;
    public Text? VictoryText;
    public Button? TryAgain;
    public Button? GoToMap;
    public Button? GoldRevard;
    public SceneObject? BattleEndPanel;
    public Text? BattleGoldText;
    /// The extra gold of a won battle, as a line under the battle's gold.
    public Text? BattleExtraGoldText;
    /// Under the defeat title: what took the stars and what stops it.
    public Text? DefeatHintText;
    public SceneObject? BattleEndStarsPanel;
    public Text? MessageText;
    public HealthBar? _healthBarPrefab;
    public Dictionary<UnitInfo, HealthBar> _healthBars = new();
    public RateCrystalBar? _rateCrystalTextPrefab;
    public SceneObject? StarsPanel;
    public GoldPopup? _goldPopup;
    public Text? LogText;
    public DamagePopup? _lastManaPopup;

    // The notifications of this hub's own game, kept so it leaves the same lists it joined.
    private UnitNotifications? _units;

    protected override void Awake()
    {
        World.Services.TryAdd(this);
        Canvas ??= GetComponent<Canvas>();
        _units = UnitNotifications.Of(World);
        _units.Listen(AddHealthBar, RemoveHealthBar);
        if (SceneObject.Parent is null) World.DontDestroyOnLoad(SceneObject);
        ShowMenuButtons(_battleMapBtn);
        ListenToSpeed();
        OnCreated();
    }

    /// Start-up steps that belong to the scene flow (loaded flag, analytics) hook in here.
    partial void OnCreated();

    protected override void OnDestroy()
    {
        _units?.Unlisten(AddHealthBar, RemoveHealthBar);
        _units = null;
        StopListeningToSpeed();
    }

    // ---- popups and messages -------------------------------------------------------------------

    /// A popup in the player's language.
    public void CreatePopupText(SceneObject? target, TextKey text, SceneObject? flyToPoint, bool isMessage)
    {
        // The popup starts empty and gets its text by key afterwards. CreatePopup may return null,
        // in which case nothing is localized.
        var popup = CreatePopup(target, "", flyToPoint, isMessage);
        popup?._damageText?.Localize(text.Key, text.Args);
    }

    public void CreatePopupText(SceneObject? target, string text, SceneObject? flyToPoint, bool isMessage)
        => CreatePopup(target, text, flyToPoint, isMessage);

    /// <summary>
    /// Returns null when no popup is made: an untargeted message is still showing, the battle is
    /// over, or the template is missing.
    /// </summary>
    private DamagePopup? CreatePopup(SceneObject? target, string text, SceneObject? flyToPoint, bool isMessage)
    {
        if (!flyToPoint.Exists() && isMessage && _lastManaPopup.Exists()) return null;
        // Nothing new flies over the battle end panel.
        if (BattleIsOver) return null;
        var template = isMessage ? _messagePopupPrefab : _damagePopupPrefab;
        if (template is null) return null;
        var parent = Canvas.Exists() ? Canvas.SceneObject : SceneObject;
        var popup = World.Instantiate(template, parent);
        var rt = popup.GetComponent<RectTransform>();
        // The popup hangs under the canvas, not under its target, so the target's position is
        // converted to a screen point.
        if (rt is not null) ScreenPlacement.SetScreenPosition(rt, ScreenPlacement.ScreenPointOf(target, World));
        popup.Setup(text, flyToPoint);
        if (isMessage && !flyToPoint.Exists()) _lastManaPopup = popup;
        return popup;
    }

    /// <summary>
    /// Unlike CreatePopup this does not check BattleIsOver, so coins can still fly once the outcome
    /// is decided.
    /// </summary>
    public void CreateGoldPopup(SceneObject? owner, int value, SceneObject? flyToPoint)
    {
        if (_goldPopup is null) return;
        var popup = World.Instantiate(_goldPopup, SceneObject);
        popup.Setup(owner, value, flyToPoint);
    }

    public void AddMessage(string text, float seconds)
    {
        if (!MessageText.Exists()) return;
        MessageText.Plain(text);
        ShowMessage(seconds);
    }

    /// A message in the player's language.
    public void AddMessage(TextKey text, float seconds)
    {
        if (!MessageText.Exists()) return;
        MessageText.Localize(text.Key, text.Args);
        ShowMessage(seconds);
    }

    private int _messageSerial;

    // An earlier message's timer must not hide a newer one early: each waits for its own message.
    private void ShowMessage(float seconds)
    {
        MessageText!.SceneObject.SetActive(true);
        StartRoutine(WaitAndHideMessage(++_messageSerial, seconds));
    }

    private IEnumerator WaitAndHideMessage(int serial, float seconds)
    {
        yield return Wait.Seconds(seconds);
        if (serial == _messageSerial && MessageText.Exists()) MessageText.SceneObject.SetActive(false);
    }

    public IEnumerator WaitAndDeactivate(SceneObject? obj, float seconds)
    {
        yield return Wait.Seconds(seconds);
        // The object may have been destroyed during the wait.
        if (obj.Exists()) obj.SetActive(false);
    }

    // ---- level interface -----------------------------------------------------------------------

    public void TryAgainRestart()
    {
        OnOffLevelUI(false);
        OnOffLevelUI(true);
        var map = MapManager.Instance;
        if (!map.Exists()) return;
        // A mode battle again: the same challenge, a new stand, a day's battle for practice.
        if (map.CurrentMode is { } mode && Modes.BattleModes.Again(World, mode) is { } again) map.LoadMode(again, true);
        else map.LoadLevel(map.CurrentLevelIndex, true);
    }

    public void OnOffLevelUI(bool value)
    {
        foreach (var o in LevelUI)
            if (o.Exists()) o.SetActive(value);
        // Switching on stops here: the end-of-battle items are only ever hidden by this method,
        // not shown.
        if (value) return;
        Hide(VictoryText);
        Hide(GameOverText);
        Hide(GoToMap);
        Hide(TryAgain);
        Hide(GoldRevard);
        Hide(BattleExtraGoldText);
        Hide(DefeatHintText);
        if (BattleEndPanel.Exists()) BattleEndPanel.SetActive(false);
    }

    private static void Hide(Component? c) => SetShown(c, false);

    private static void SetShown(SceneObject? o, bool shown)
    {
        if (o.Exists()) o.SetActive(shown);
    }

    /// <summary>
    /// Switches the whole object that carries the component, so its other components and children
    /// go with it.
    /// </summary>
    private static void SetShown(Component? c, bool shown)
    {
        if (c.Exists()) c.SceneObject.SetActive(shown);
    }

    // ---- health bars and rate labels -----------------------------------------------------------

    public void AddHealthBar(UnitInfo unitInfo)
    {
        // Called by the unit notifications, so it has to turn away units that are gone or belong
        // to another game.
        if (!Instance.Exists() || !unitInfo.Exists() || !IsOurs(unitInfo)) return;
        if (_healthBars.ContainsKey(unitInfo) || _healthBarPrefab is null) return;
        var bar = World.Instantiate(_healthBarPrefab, SceneObject);
        _healthBars[unitInfo] = bar;
        bar.SetUniteInfo(unitInfo);
        // The bar starts hidden, so adding a unit does not by itself put a bar on screen.
        bar.SceneObject.SetActive(false);
    }

    public void RemoveHealthBar(UnitInfo unitInfo)
    {
        // Null is tested first because a dictionary rejects a null key. A unit without a bar, or
        // one removed twice, is ignored.
        if (unitInfo is null || !_healthBars.Remove(unitInfo, out var bar)) return;
        if (bar.Exists()) World.Destroy(bar.SceneObject);
    }

    // A second hub in the same game (a scene that brings its own) stays out, and no hub takes the
    // objects of another game.
    private bool IsOurs(Component c)
        => World.Services.Find<CanvasManager>() == this && (c.SceneObject.World is null || c.SceneObject.World == SceneObject.World);

    public int HealthBarCount => _healthBars.Count;

    /// <summary>
    /// The unit must not be null, since the dictionary throws on a null key.
    /// </summary>
    public bool TryGetHealthBar(UnitInfo unitInfo, out HealthBar? bar) => _healthBars.TryGetValue(unitInfo, out bar);

    public void Reset()
    {
        foreach (var bar in _healthBars.Values)
            if (bar.Exists()) World.Destroy(bar.SceneObject);
        _healthBars.Clear();
        if (BonusPointsBar.Exists()) BonusPointsBar.FillAmount = 0;
        FinishBattlePopups();
    }

    /// The battle's outcome is decided: its popups would fly over the end panel.
    public static bool BattleIsOver => GridManager1.Instance is { LevelEnd: true };

    /// Popups and coins of a battle the player has left end with it, rather than fly over the next
    /// screen; coins only show gold that is credited already.
    public void FinishBattlePopups()
    {
        foreach (var popup in World.FindObjectsOfType<DamagePopup>(includeHidden: true)) World.Destroy(popup.SceneObject);
        foreach (var coins in World.FindObjectsOfType<GoldPopup>(includeHidden: true)) coins.FinishNow();
        // Forgetting the popup lets the next untargeted message pass the check in CreatePopup.
        _lastManaPopup = null;
    }

    // ---- board actions -------------------------------------------------------------------------

    public void ResetCellsPositions()
    {
        var grid = GridManager1.Instance;
        if (grid.Exists()) grid.ApplyPlayer(new BoardInput(BoardInputKind.Shuffle));
    }

    public void PauseOnOff() => PauseOnOff(true);

    public void PauseOnOff(bool withAds)
    {
        var grid = GridManager1.Instance;
        if (!grid.Exists() || grid.LevelEnd) return;
        bool paused = !grid.IsPauseOn;
        if (!grid.ApplyPlayer(new BoardInput(BoardInputKind.Pause, Value: paused ? 1 : 0))) return;
        if (!paused && withAds) TryStartInterstitialAds();
        RefreshPausePanel();
    }

    /// <summary>
    /// False when there is no board, so callers need no check of their own.
    /// </summary>
    public bool IsPaused => GridManager1.Instance is { } g && g.Exists() && g.IsPauseOn;
}
