/*
 * Leads a new player through the tutorial by switching on the marker of the control that belongs
 * to the current step. Load turns the step number into a marker; NextStep raises the number,
 * stores it and loads again. The gift and level-up steps can find their work already done and call
 * NextStep themselves, so one Load may run through several steps. Otherwise a control's handler,
 * such as those in UICardUnitInfo, hides its marker and calls NextStep, since loading a step does
 * not hide the marker of the one before.
 */
using Vanguard.Engine.Core;
using Vanguard.Engine.Platform;
using Vanguard.Game.Army;
using Vanguard.Game.Campaign;
using Vanguard.Game.Core;

namespace Vanguard.Game.Ui;

/// The tutorial: a stored step number that only grows, and the markers of the one control the player
/// should touch next.
public partial class Teaching1 : Behaviour
{
    /// <summary>
    /// The key under which players' progress is stored; with another value, saved tutorials would
    /// start again from 0.
    /// </summary>
    public const string STEP_INDEX_KEY = "StepIndex";

    public static Teaching1? Instance => RunningWorld.Find<Teaching1>();

    /// <summary>
    /// Zero stands both for the first step and for a number not yet read from the store, which the
    /// parameterless Load relies on.
    /// </summary>
    public int StepIndex;
    public SceneObject? _armyBtn;
    public UIDailyPromotion? _armyUIDailyPromotion;
    public SceneObject? _confirmPanelConfirmBtn;
    public SceneObject? _armyPanel;
    public SceneObject? _infoLevelUpBtn;
    public SceneObject? _shopBtn;
    public UIDailyPromotion? _shopUIDailyPromotion;

    /// <summary>
    /// The last step is 8, so 9 and anything above it count as finished.
    /// </summary>
    public bool IsFinished => StepIndex > TutorialSteps.LAST_STEP;

    protected override void Awake()
    {
        World.Services.TryAdd(this);
        // Only an object without a parent is asked to outlive a scene change; one with a parent
        // shares its parent's life.
        if (SceneObject.Parent is null) World.DontDestroyOnLoad(SceneObject);
    }


    /// <summary>
    /// Reads the store only while the number in memory is still 0, so a step already reached is not
    /// overwritten by the stored one.
    /// </summary>
    public void Load()
    {
        if (StepIndex == TutorialSteps.WIN_FIRST_LEVEL) LoadStepIndex();
        Load(StepIndex);
    }

    /// <summary>
    /// Sets the step without saving it. A number with no case, such as 9 after the end, shows
    /// nothing.
    /// </summary>
    public void Load(int stepIndex)
    {
        StepIndex = stepIndex;
        switch (stepIndex)
        {
            case TutorialSteps.WIN_FIRST_LEVEL:
                var map = MapManager.Instance;
                // The first map point is marked only while the player still stands at level index
                // 0 and the map has filled its list; otherwise the step stays with no marker.
                if (map.Exists() && map.CurrentLevelIndex == 0 && map.AllLevelsList.Count > 0)
                {
                    var label = map.AllLevelsList[0]?.MapPoint?.UiMapPoint;
                    if (label.Exists()) ShowHint(label.SceneObject);
                }
                break;
            case TutorialSteps.OPEN_ARMY:
                ShowHint(_armyBtn);
                break;
            case TutorialSteps.ARMY_GIFT:
                LoadGiftStep(_armyUIDailyPromotion, TutorialSteps.LEVEL_UP_CARD);
                break;
            case TutorialSteps.CONFIRM_GIFT:
                ShowHint(_confirmPanelConfirmBtn);
                break;
            case TutorialSteps.LEVEL_UP_CARD:
                LoadLevelUpStep();
                break;
            case TutorialSteps.LEVEL_UP_INFO:
                ShowHint(_infoLevelUpBtn);
                break;
            case TutorialSteps.OPEN_SHOP:
                ShowHint(_shopBtn);
                break;
            case TutorialSteps.SHOP_GIFT:
                LoadGiftStep(_shopUIDailyPromotion, TutorialSteps.USE_UNIT);
                break;
            case TutorialSteps.USE_UNIT:
                LoadUseStep();
                break;
        }
    }

    /// <summary>
    /// Marks the panel's current gift, or moves on if it was already received. In the army, 4 - 2 =
    /// 2 steps also jump over CONFIRM_GIFT; in the shop, 8 - 7 = 1. With no panel or no gift the
    /// step waits unchanged for a later Load.
    /// </summary>
    private void LoadGiftStep(UIDailyPromotion? panel, int stepWhenTaken)
    {
        var gift = panel.Exists() ? panel.GetCurrentGift() : null;
        if (!gift.Exists()) return;
        if (gift.IsAlreadyReceived) NextStep(stepWhenTaken - StepIndex);
        else ShowHint(gift.SceneObject);
    }

    private void LoadLevelUpStep()
    {
        var hub = CanvasManager.Instance;
        if (!hub.Exists() || hub.ArmyUnitsGroups.Count == 0) return;
        if (!hub.ArmyUnitsGroups.TryGetValue(RankTypes.Common, out var common) || !common.Exists()) return;
        var card = common.GetFirstCardToLevelUp();
        if (!card.Exists())
        {
            // With no Common card to level up, the information panel's step makes no sense either:
            // 6 - 4 = 2 skips both and lands on OPEN_SHOP.
            NextStep(TutorialSteps.OPEN_SHOP - StepIndex);
            return;
        }
        // Two markers are set: the card's own, which shows while its buttons are closed, and the
        // one on the button, which is seen once a tap opens it.
        if (card.Hint.Exists()) card.Hint.SceneObject.SetActive(true);
        if (card.LevelUpButton.Exists()) ShowHint(card.LevelUpButton.SceneObject);
        // Onto the marked card itself: the promotion panel above it can leave it below the screen.
        hub.SnapToArmyLevelUpCard(card.SceneObject);
    }

    /// <summary>
    /// Unlike the level-up step this one is not skipped: without a usable Rare card the tutorial
    /// stays here until a later Load finds one.
    /// </summary>
    private void LoadUseStep()
    {
        var card = UseStepCard();
        if (!card.Exists()) return;
        if (card.Hint.Exists()) card.Hint.SceneObject.SetActive(true);
        if (card.UseButton.Exists()) ShowHint(card.UseButton.SceneObject);
        // Onto the marked Rare card itself rather than the Common group above it.
        CanvasManager.Instance?.SnapToArmyLevelUpCard(card.SceneObject);
    }

    private static UICardUnitInfo? UseStepCard()
    {
        var hub = CanvasManager.Instance;
        if (!hub.Exists() || !hub.ArmyUnitsGroups.TryGetValue(RankTypes.Rare, out var rare) || !rare.Exists()) return null;
        return rare.GetFirstEnableCard();
    }

    /// The army screen's card that the current step marks, so the screen opens scrolled onto it.
    public UICardUnitInfo? MarkedArmyCard()
    {
        // Finds the card by the same rules as the two loading methods, but changes neither the
        // step nor any marker.
        var hub = CanvasManager.Instance;
        if (!hub.Exists()) return null;
        var card = StepIndex switch
        {
            TutorialSteps.LEVEL_UP_CARD => hub.ArmyUnitsGroups.TryGetValue(RankTypes.Common, out var common) && common.Exists() ? common.GetFirstCardToLevelUp() : null,
            TutorialSteps.USE_UNIT => UseStepCard(),
            _ => null,
        };
        return card.Exists() ? card : null;
    }

    public void NextStep(int steps)
    {
        // Checked before the number changes, so completion is logged on leaving step 8 and not on
        // arriving there.
        if (StepIndex == TutorialSteps.LAST_STEP) CanvasManager.FireBaseLogTutorialComplete();
        StepIndex += steps;
        CanvasManager.FireBaseLog("teaching_step_" + StepIndex);
        // Saved before Load, because Load may call NextStep again, and that inner call must store
        // its later number last.
        SaveStepIndex();
        Load();
    }

    public void LoadStepIndex()
    {
        int stored = World.Store.GetInt(STEP_INDEX_KEY, 0);
        if (stored < 0)
        {
            // The step only grows from 0; a negative stored value cannot have been written by the game.
            World.Log.Warning($"stored tutorial step {stored} is not a step; starting the tutorial from 0");
            stored = 0;
        }
        // There is no upper limit: a stored number above the last step simply reads as finished.
        StepIndex = stored;
    }

    public void SaveStepIndex() => World.Store.SetInt(STEP_INDEX_KEY, StepIndex);

    // ---- markers -----------------------------------------------------------------------------

    /// The first marker on the object or below it, hidden ones included.
    public static UIHint2? HintOf(SceneObject? obj) => obj.Exists() ? obj.GetComponentInChildren<UIHint2>(includeHidden: true) : null;

    public static void ShowHint(SceneObject? obj)
    {
        // The search must include hidden markers, since a marker waiting to be shown is inactive.
        var hint = HintOf(obj);
        if (hint.Exists()) hint.SceneObject.SetActive(true);
    }

    public static void HideHint(SceneObject? obj)
    {
        var hint = HintOf(obj);
        if (hint.Exists()) hint.SceneObject.SetActive(false);
    }
}
