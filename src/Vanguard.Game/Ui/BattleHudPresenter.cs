/*
 * Listens to the board of the running battle and passes its events on to the hub's widgets. Awake
 * finds the hub, then watches for boards; Bind attaches one handler per board event, and from then
 * on the board's raises drive the texts, bars, popups, hint and end panel. Crystal removals come
 * separately, through CrystalNotifications. The handlers share the bound board, the rate labels
 * kept by crystal and a single hint finger. When the board reports that it is gone, the labels are
 * destroyed, the hub is reset and the handlers are detached, ready for the next Bind.
 */
using System.Collections;
using System.Numerics;
using Vanguard.Engine.Audio;
using Vanguard.Engine.Core;
using Vanguard.Engine.Ui;
using Vanguard.Game.Board;
using Vanguard.Game.Lang;
using Vanguard.Game.Services;

namespace Vanguard.Game.Ui;

/// The battle screen's presenter: binds the hub's battle widgets to the board of the running battle
/// (energy, bonus, stars, crystal rates, the hint's finger, messages, the end panel) and lets go when
/// the board goes. The widgets are the builders'; this only says what they show.
public sealed class BattleHudPresenter : Behaviour
{
    public const float BAR_ANIMATION_SECONDS = 0.5f;
    public const float VICTORY_SOUND_DELAY = 0.1f;

    private CanvasManager _hub = null!;
    private GridManager1? _board;
    private IDisposable? _boardWatch;
    private CrystalNotifications? _crystals;
    /// <summary>
    /// Holds one label per crystal. An entry leaves through RemoveRateBar or when Gone clears them
    /// all; a label may be destroyed while its entry remains, so readers check Exists first.
    /// </summary>
    private readonly Dictionary<CellCrystal, RateCrystalBar> _rateBars = new();
    private FingerHint1? _finger;

    public int RateBarCount => _rateBars.Count;
    public GridManager1? Board => _board;

    protected override void Awake()
    {
        // Must be set before the watch below: a board that is already running reaches Bind through
        // it, and Bind compares _hub with the registered hub.
        _hub = GetComponent<CanvasManager>() ?? throw new InvalidOperationException("the battle screen's presenter sits on the interface hub");
        World.Services.TryAdd(this);
        _crystals = CrystalNotifications.For(World);
        _crystals.Add(RemoveRateBar);
        // A hub made while a battle runs shows that battle; each later board binds as it wakes.
        _boardWatch = World.Services.Watch<GridManager1>(Bind);
    }

    /// <summary>
    /// The null-conditional calls cover an Awake that threw before the watch and the notifications
    /// were assigned.
    /// </summary>
    protected override void OnDestroy()
    {
        Unbind();
        _boardWatch?.Dispose();
        _crystals?.Remove(RemoveRateBar);
        _boardWatch = null;
        _crystals = null;
    }

    // A second hub in the same game (a scene that brings its own) stays out.
    private bool IsTheHub => World.Services.Find<CanvasManager>() == _hub;

    public void Bind(GridManager1 board)
    {
        // Binding the same board again must do nothing, or each handler would run twice per event.
        if (_board == board || !IsTheHub) return;
        // Lets go of the previous board first, so at most one board drives the widgets.
        Unbind();
        _board = board;
        board.OnBattleShown += ShowBattle;
        board.OnBattleStarted += StartBattleCount;
        board.OnEnergyChanged += UpdateEnergyText;
        board.OnBonusChanged += UpdateBonusText;
        board.OnRateShown += AddRateBar;
        board.OnMessage += ShowMessage;
        board.OnBonusPointsWon += ShowBonusPoints;
        board.OnTouchRefused += PlayActionSound;
        board.OnStarsLost += ShowStarsLost;
        board.OnBattleEnded += ShowEnd;
        board.OnHintChanged += ShowHint;
        board.OnGone += Gone;
    }

    /// <summary>
    /// Mirrors Bind line for line: an event added there needs its removal here, or an old board
    /// would go on calling this presenter. Without a board it does nothing, so Bind, Gone and
    /// OnDestroy can call it in any state.
    /// </summary>
    private void Unbind()
    {
        if (_board is not { } board) return;
        board.OnBattleShown -= ShowBattle;
        board.OnBattleStarted -= StartBattleCount;
        board.OnEnergyChanged -= UpdateEnergyText;
        board.OnBonusChanged -= UpdateBonusText;
        board.OnRateShown -= AddRateBar;
        board.OnMessage -= ShowMessage;
        board.OnBonusPointsWon -= ShowBonusPoints;
        board.OnTouchRefused -= PlayActionSound;
        board.OnStarsLost -= ShowStarsLost;
        board.OnBattleEnded -= ShowEnd;
        board.OnHintChanged -= ShowHint;
        board.OnGone -= Gone;
        _board = null;
    }

    // Its bars, labels, popups and coins end with the battle (a restart as much as the way back to the map).
    private void Gone(GridManager1 board)
    {
        foreach (var label in _rateBars.Values)
            if (label.Exists()) World.Destroy(label.SceneObject);
        _rateBars.Clear();
        _hub.Reset();
        // This runs inside the board's own OnGone; removing handlers there does not disturb the
        // raise in progress, because delegates are immutable.
        Unbind();
    }

    // ---- the start ---------------------------------------------------------------------------------

    private void ShowBattle(GridManager1 board)
    {
        if (_hub.LogText.Exists()) _hub.LogText.SceneObject.SetActive(false);
        // A null panel selects the hub's own star row; ShowEnd passes the end panel's row instead.
        SetBattleStarsCount(board.StarsCount, null);
        _hub.OnOffLevelUI(true);
        UpdateEnergyText(board);
        UpdateBonusText(board);
    }

    /// Without the bars the battle starts at once.
    public void StartBattleCount(GridManager1 board)
    {
        // The bars' fill animations run on the battle's clock, which the count holds: show the
        // starting values at once.
        if (_hub.ManaPointsBar.Exists()) _hub.ManaPointsBar.FillAmount = BarTarget(board.Energy, board.EnergyCostPerMove);
        if (_hub.BonusPointsBar.Exists()) _hub.BonusPointsBar.FillAmount = BarTarget(board.BonusPoints, board.NextBonusPoints);
        // Begin holds the battle's clock and sends the board Go after the "ready" part, or at once
        // if the count's object is inactive. Without a count object nothing here holds the clock.
        if (_hub._battleCount.Exists()) _hub._battleCount.Begin(board);
    }

    // ---- energy and bonus --------------------------------------------------------------------------

    public void UpdateEnergyText(GridManager1 board)
    {
        // The text gates the whole update: without it the next-move text, the pip and the bar are
        // left as they are too.
        if (!_hub.EnergyText.Exists()) return;
        _hub.EnergyText.Localize("battle.energy", board.Energy, board.EnergyCostPerMove);
        if (_hub.NextMoveText.Exists()) _hub.NextMoveText.Localize("battle.nextMove", board.EnergyCostPerMove);
        // Exactly enough counts as affordable: energy 5 at cost 5 shows PipAfford, energy 4 shows
        // PipShort.
        if (_hub._nextMovePip.Exists()) _hub._nextMovePip.Color = board.Energy >= board.EnergyCostPerMove ? UiLooks.PipAfford : UiLooks.PipShort;
        StartRoutine(ChangeToPercents(_hub.ManaPointsBar, BarTarget(board.Energy, board.EnergyCostPerMove)));
    }

    public void UpdateBonusText(GridManager1 board)
    {
        if (!_hub.BonusText.Exists()) return;
        _hub.BonusText.Localize("battle.bonus", board.BonusPoints, board.NextBonusPoints);
        StartRoutine(ChangeToPercents(_hub.BonusPointsBar, BarTarget(board.BonusPoints, board.NextBonusPoints)));
    }

    /// Full once the value pays for the next step; a price of zero or less is always paid.
    public static float BarTarget(int value, int needed)
    {
        // Also keeps the integer division below from dividing by zero.
        if (needed <= 0) return 1f;
        // The first division is between integers, so it is above zero only once value reaches
        // needed: 7 of 5 gives 1 and a full bar, while 3 of 5 gives 0 and falls to the float
        // division, 0.6.
        return value / needed > 0 ? 1f : (float)value / needed;
    }

    /// <summary>
    /// Moves the fill in a straight line from where it stands to the target, a fraction where 1 is
    /// full, not a percentage. From 0.2 to 0.6, it stands at 0.4 after 0.25 seconds.
    /// </summary>
    private IEnumerator ChangeToPercents(Image? bar, float percents)
    {
        if (!bar.Exists()) yield break;
        float start = bar.FillAmount;
        float elapsed = 0;
        while (true)
        {
            elapsed += Time.DeltaTime;
            if (elapsed >= BAR_ANIMATION_SECONDS) break;
            // Checked again on each pass, since the bar may be destroyed between frames.
            if (bar.Exists()) bar.FillAmount = start + (percents - start) * (elapsed / BAR_ANIMATION_SECONDS);
            yield return null;
        }
        // The loop ends before writing a step past the end, so the exact target is set here.
        if (bar.Exists()) bar.FillAmount = percents;
    }

    // ---- crystal rates ------------------------------------------------------------------------------

    public void AddRateBar(CellCrystal cellCrystal)
    {
        // A rate of 1 or less changes nothing worth showing, so it gets no label.
        if (!cellCrystal.Exists() || cellCrystal.Rate <= 1 || !IsTheHub) return;
        // Crystals of another world are ignored; one that has no world yet is let through.
        if (cellCrystal.SceneObject.World is { } world && world != World) return;
        if (_rateBars.TryGetValue(cellCrystal, out var label) && label.Exists())
        {
            label.SetCellCrystal(cellCrystal);
            return;
        }
        if (_hub._rateCrystalTextPrefab is null) return;
        label = World.Instantiate(_hub._rateCrystalTextPrefab, SceneObject);
        label.SetCellCrystal(cellCrystal);
        // The indexer, not Add, because a crystal whose label was destroyed still has its key and
        // Add would throw.
        _rateBars[cellCrystal] = label;
        var effect = _board?.RateBonusEffectPrefab;
        // The effect belongs to the crystal, not to _rateBars, so a crystal that already has one
        // keeps it and RemoveRateBar leaves it alone.
        if (!cellCrystal.RateEffect.Exists() && effect is not null)
            cellCrystal.RateEffect = World.Instantiate(effect, cellCrystal.SceneObject);
    }

    private void RemoveRateBar(CellCrystal cellCrystal)
    {
        // Tests only for null, so a crystal that is already destroyed can still drop its entry.
        // Crystals that never had a label end here.
        if (cellCrystal is null || !_rateBars.Remove(cellCrystal, out var label)) return;
        if (label.Exists()) World.Destroy(label.SceneObject);
    }

    // ---- messages, sounds and the hint ---------------------------------------------------------------

    private void ShowMessage(SceneObject over, TextKey text, BoardMessageTarget to)
    {
        // Only energy messages fly to a widget; the others, or a missing energy text, pass no
        // target.
        var flyTo = to == BoardMessageTarget.Energy && _hub.EnergyText.Exists() ? _hub.EnergyText.SceneObject : null;
        _hub.CreatePopupText(over, text, flyTo, true);
    }

    private void ShowBonusPoints(SceneObject over, int points)
        => _hub.CreatePopupText(over, "+" + points, _hub.BonusText.Exists() ? _hub.BonusText.SceneObject : null, true);

    // The interface's action sound sits on the mana bar.
    private void PlayActionSound(GridManager1 board)
    {
        if (_hub.ManaPointsBar.Exists()) _hub.ManaPointsBar.GetComponent<UiSounds>()?.ActionSoundPlay();
    }

    private void ShowHint(GridManager1.Step? step)
    {
        // A null step means there is no hint to show.
        if (step is { } move) SetFingerHint1(move.MovingCrystal, move.PartnerCrystal);
        else DeactivateFingerHint1();
    }

    public void SetFingerHint1(SceneObject? target1, SceneObject? target2)
    {
        // The finger is made at the first hint and reused with new targets afterwards; it is made
        // again only if it was destroyed.
        if (!_finger.Exists())
        {
            if (_hub._fingerHintPrefab is null) return;
            _finger = World.Instantiate(_hub._fingerHintPrefab, Vector3.Zero, Quaternion.Identity, SceneObject);
        }
        _finger.SetTargets(target1, target2);
    }

    public void DeactivateFingerHint1()
    {
        if (_finger.Exists()) _finger.Deactivate();
    }

    public FingerHint1? Finger => _finger;

    // ---- stars and the end ----------------------------------------------------------------------------

    private void ShowStarsLost(GridManager1 board, int stars)
    {
        SetBattleStarsCount(stars, null);
        PlayEffectSound(_hub.StarsPanel);
    }

    public void SetBattleStarsCount(int count, SceneObject? starsPanel)
    {
        var row = starsPanel.Exists() ? starsPanel : _hub.StarsPanel;
        if (!row.Exists()) return;
        int shown = 0;
        // Hidden images must be included, or stars switched off earlier could not be found and lit
        // again.
        foreach (var image in row.GetComponentsInChildren<Image>(includeHidden: true))
        {
            // The row's own background image is no star: counting it would shift the stars by one,
            // and a count of zero would hide the whole row.
            if (image.SceneObject == row) continue;
            // Lights the first images in child order: a count of 2 in a row of three turns on
            // indexes 0 and 1 and turns off 2. A count of zero or less hides them all.
            image.SceneObject.SetActive(shown < count);
            shown++;
        }
    }

    private void ShowEnd(GridManager1 board, BattleOutcome outcome)
    {
        var hub = _hub;
        hub.FinishBattlePopups();
        // Both outcomes use the same panel, so each branch also hides what the other may have left
        // showing.
        if (!outcome.Won)
        {
            Show(hub.VictoryText, false);
            Show(hub.GameOverText, true);
            Show(hub.DefeatHintText, true);
            Show(hub.GoToMap, true);
            Show(hub.TryAgain, true);
            Show(hub.BattleEndPanel, true);
            Show(hub.GoldRevard, false);
            Show(hub.BattleExtraGoldText, false);
            Show(hub.BattleGoldText, false);
            SetBattleStarsCount(outcome.Stars, hub.BattleEndStarsPanel);
            return;
        }
        Show(hub.GameOverText, false);
        Show(hub.DefeatHintText, false);
        Show(hub.VictoryText, true);
        Show(hub.GoToMap, true);
        Show(hub.TryAgain, true);
        Show(hub.BattleGoldText, true);
        Show(hub.BattleEndPanel, true);
        // Once the panel shows: a sound on a hidden title would never start.
        ReplayVictorySound(hub.VictoryText?.SceneObject);
        // A button that does nothing is not shown: only an ad ready to watch would give it a use.
        Show(hub.GoldRevard, GameAds.IsRewardReady);
        if (hub.GoldRevard is not null) hub.GoldRevard.Interactable = false;
        Show(hub.BattleExtraGoldText, false);
        SetBattleStarsCount(outcome.Stars, hub.BattleEndStarsPanel);
        if (hub.BattleGoldText is not null) hub.BattleGoldText.Localize("battle.gold", outcome.Gold);
    }

    private static void Show(Component? c, bool shown) => c?.SceneObject.SetActive(shown);

    private static void Show(SceneObject? obj, bool shown) => obj?.SetActive(shown);

    private static void PlayEffectSound(SceneObject? carrier)
    {
        // Stays silent when the panel is missing or carries no EffectSounds.
        if (carrier?.GetComponent<EffectSounds>() is { } sound) sound.Play(sound.EffectSound);
    }

    private static void ReplayVictorySound(SceneObject? carrier)
    {
        if (carrier?.GetComponent<EffectSounds>() is not { } sound) return;
        // Stops what the title's source is already playing, so the delayed play does not sound
        // over it.
        carrier.GetComponent<AudioSource>()?.StopAll();
        // The routine runs on the sound component itself, so it is started only while that
        // component is active and enabled.
        if (sound.IsActiveAndEnabled) sound.StartRoutine(sound.Play(sound.EffectSound, VICTORY_SOUND_DELAY));
    }
}
