/*
 * Switches the hub between its army and shop screens, fills the army list and keeps the gold
 * counter, scroll positions and menu buttons in step. Each Show method first hides the shared
 * panels through CloseAllUIPanels, then turns on its own set, starts a scroll routine if needed
 * and marks its button. LoadArmyPanel builds the groups in ArmyUnitsGroups, which the army badge
 * count also reads, so it has to run before that count can include level-ups. Opening a screen
 * also moves the tutorial on when it is waiting for exactly that.
 */
using System.Collections;
using Vanguard.Engine.Core;
using Vanguard.Engine.Routines;
using Vanguard.Engine.Ui;
using Vanguard.Game.Army;
using Vanguard.Game.Core;
using Vanguard.Game.Lang;
using Vanguard.Game.Services;

namespace Vanguard.Game.Ui;

// The army and shop screens, the bottom menu and the head bar.
public partial class CanvasManager
{
    public SceneObject? FootMenuPanel;
    public SceneObject? HeadPanel;
    public SceneObject? ArmyPanel;
    public SceneObject? ArmyScrolledPanel;
    public ScrollView? ArmyScrollView;
    public UIUnitsGroup? _unitsGroupPrefab;
    /// <summary>
    /// Holds a key only for ranks that had at least one unit at the last LoadArmyPanel, so a lookup
    /// by rank can miss.
    /// </summary>
    public Dictionary<RankTypes, UIUnitsGroup> ArmyUnitsGroups = new();
    public SceneObject? ArmySquadsPanel;
    public SceneObject? ShopPanel;
    public ScrollView? ShopScrollView;
    public Text? GoldText;
    public Button? _shopBtn;
    public Button? _battleMapBtn;
    public Button? _armyBtn;
    public UIUnitInformation? _uiUnitInformation;
    public UIConfirmInfo? _uiConfirmInfo;
    public UIReplaceQuestion? _uiReplaceQuestion;

    public void LoadArmyPanel()
    {
        var army = ArmyManager.Instance;
        if (!army.Exists()) return;
        // A second build replaces the first rather than doubling every group.
        foreach (var old in ArmyUnitsGroups.Values)
            if (old.Exists()) World.Destroy(old.SceneObject);
        // Destroying a group leaves its entry behind; without this, a rank that no longer has
        // units would keep pointing at a destroyed group.
        ArmyUnitsGroups.Clear();

        var parent = ArmyScrolledPanel ?? ArmyPanel;
        if (_unitsGroupPrefab is not null && parent.Exists())
        {
            // GetValues returns ranks by numeric value, so groups are created in that order
            // whatever the order of AllUnits.
            foreach (var rank in Enum.GetValues<RankTypes>())
            {
                var records = army.AllUnits.Where(r => r is not null && r.RankType == rank).ToList();
                if (records.Count == 0) continue;
                var group = World.Instantiate(_unitsGroupPrefab, parent);
                group.Load(records);
                ArmyUnitsGroups[rank] = group;
            }
        }

        var squad = new List<UnitInArmyInfo>();
        // Keeps the order of Squad1 but skips templates without a record, so the strip can get
        // fewer entries than the squad has.
        foreach (var template in army.Squad1)
            if (army.TryGetUnitInArmyInfo(template, out var record) && record is not null) squad.Add(record);
        SquadStrip?.Load(squad);
        // Comes last because it recounts the badge from the groups built above; false keeps the
        // stored promotions unless there are none.
        UpdateArmyDailyPromotions(false);
    }

    /// <summary>
    /// Searches the panel on every read, hidden children included, so the strip can be filled
    /// before the screen is first shown.
    /// </summary>
    public UISquad? SquadStrip => ArmySquadsPanel.Exists() ? ArmySquadsPanel.GetComponentInChildren<UISquad>(includeHidden: true) : null;

    public void ShowArmyPanel()
    {
        CloseAllUIPanels();
        SetShown(HeadPanel, true);
        SetShown(FootMenuPanel, true);
        SetShown(ArmyPanel, true);
        // Starts after ArmyPanel is switched on, since the snap to a marked card gives up while
        // the panel is inactive.
        if (ArmyScrollView.Exists()) StartRoutine(ScrollToTopOrMark());
        ShowMenuButtons(_armyBtn);
        if (Teaching1.Instance is { StepIndex: TutorialSteps.OPEN_ARMY } t && _armyBtn.Exists())
        {
            Teaching1.HideHint(_armyBtn.SceneObject);
            t.NextStep(1);
        }
    }

    public void ShowShopPanel() => ShowShopPanel(true);

    /// <summary>
    /// Passing false leaves the shop at its current scroll position.
    /// </summary>
    public void ShowShopPanel(bool needsScrollToTop)
    {
        CloseAllUIPanels();
        SetShown(HeadPanel, true);
        SetShown(FootMenuPanel, true);
        SetShown(ShopPanel, true);
        if (needsScrollToTop && ShopScrollView.Exists()) StartRoutine(ScrollToTop(ShopScrollView));
        ShowMenuButtons(_shopBtn);
        if (Teaching1.Instance is { StepIndex: TutorialSteps.OPEN_SHOP } t && _shopBtn.Exists())
        {
            Teaching1.HideHint(_shopBtn.SceneObject);
            t.NextStep(1);
        }
    }

    /// <summary>
    /// Leaves the unit information, confirm and replace dialogs alone, and does not reset the menu
    /// buttons' pictures.
    /// </summary>
    public void CloseAllUIPanels()
    {
        SetShown(HeadPanel, false);
        SetShown(FootMenuPanel, false);
        SetShown(LogText, false);
        SetShown(ArmyPanel, false);
        SetShown(ShopPanel, false);
    }

    public void UpdateGold()
    {
        var army = ArmyManager.Instance;
        // With 500 gold and 120 held back the counter shows 380; if spending leaves 50 while 120
        // is still held, it shows 0 rather than -70.
        if (GoldText.Exists() && army.Exists()) GoldText.Localize(GameTexts.NUMBER, Math.Max(0, army.Gold - _goldHeldBack));
    }

    // Gold credited whose coins are still flying to the counter: the counter catches up as they land.
    private int _goldHeldBack;

    /// <summary>
    /// Positive amounts hold gold back, negative ones release it. The clamp stops an excess release
    /// from showing more gold than is owned: 100 held, then -60 twice, gives 40 and then 0.
    /// </summary>
    public void HoldBackGold(int amount)
    {
        _goldHeldBack = Math.Max(0, _goldHeldBack + amount);
        UpdateGold();
    }

    /// Credits and saves granted gold at once, then shows it flying from the giver to a counter.
    public void GrantGold(int gold, string what, SceneObject? from, SceneObject? flyToPoint)
    {
        if (gold <= 0) return;
        var army = ArmyManager.Instance;
        if (army.Exists()) army.GetNewGold(gold, what);
        CreateGoldPopup(from, gold, flyToPoint);
    }

    public IEnumerator ScrollToTop(ScrollView? scrollRect)
    {
        yield return Wait.EndOfFrame;
        // Checked after the wait, because the view can be destroyed before the frame ends.
        if (!scrollRect.Exists()) yield break;
        scrollRect.SceneObject.SetActive(true);
        scrollRect.NormalizedPosition = 0;
    }

    // The army screen opens at its top, or on the card the tutorial marks there.
    private IEnumerator ScrollToTopOrMark()
    {
        yield return ScrollToTop(ArmyScrollView);
        // Runs after the scroll to the top, so a marked card's position wins.
        if (Teaching1.Instance?.MarkedArmyCard() is { } card) SnapToArmyLevelUpCard(card.SceneObject);
    }

    /// Room left above a card the tutorial scrolls to, for the marker that stands over it.
    private const float MARKED_CARD_MARGIN = UiBuild.HINT_ABOVE + 30;

    /// Scrolls so that the child's top lines up with the top of the view, or stands that far below it.
    public void SnapTo(ScrollView? scroller, RectTransform? child, float margin = 0)
    {
        if (!scroller.Exists() || !child.Exists() || scroller.Content is null || scroller.Viewport is null) return;
        // The rectangles read below must reflect panels and cards that were only just shown or
        // added.
        World.Ui.RefreshLayout();
        // Dividing by the scale turns rectangle distances into the units of SizeDelta and margin;
        // the floor prevents division by zero.
        float scale = MathF.Max(scroller.Viewport.Scale, 1e-6f);
        var content = scroller.Content.Rect;
        var target = child.Rect;
        if (scroller.Vertical)
        {
            // Y grows upwards, so a top edge is Y plus Height. At scale 1, with content top 400,
            // card top 200 and margin 30, the offset is 170; content 1000 high in a 500 view gives
            // range 500 and position 0.34.
            float offset = (content.Y + content.Height - (target.Y + target.Height)) / scale - margin;
            float range = scroller.Content.SizeDelta.Y - scroller.Viewport.Rect.Height / scale;
            // Content that fits has no range and stays at 0; a card near the end clamps to 1 and
            // may not reach the top.
            scroller.NormalizedPosition = range <= 0 ? 0 : Math.Clamp(offset / range, 0, 1);
        }
        else
        {
            float offset = (target.X - content.X) / scale - margin;
            float range = scroller.Content.SizeDelta.X - scroller.Viewport.Rect.Width / scale;
            scroller.NormalizedPosition = range <= 0 ? 0 : Math.Clamp(offset / range, 0, 1);
        }
        World.Ui.RefreshLayout();
    }

    public void SnapToArmyLevelUpCard(SceneObject? obj)
    {
        if (!ArmyPanel.Exists() || !ArmyPanel.ActiveInHierarchy || !obj.Exists()) return;
        SnapTo(ArmyScrollView, obj.GetComponent<RectTransform>(), MARKED_CARD_MARGIN);
    }

    public void OpenUIUnitInformation(UnitInArmyInfo? unitInArmyInfo)
    {
        if (_uiUnitInformation.Exists() && unitInArmyInfo is not null) _uiUnitInformation.Open(unitInArmyInfo);
    }

    public void LevelUpUnitSoundPlay()
    {
        if (!_uiUnitInformation.Exists()) return;
        var sounds = _uiUnitInformation.GetComponent<UiSounds>();
        if (sounds.Exists()) sounds.ActionSoundPlay();
    }

    public void OpenUIConfirmInformation(UIDailyPromotionCardInfo uiDailyPromotionCardInfo)
    {
        if (_uiConfirmInfo.Exists()) _uiConfirmInfo.Open(uiDailyPromotionCardInfo);
    }

    public void OpenUIConfirmInformation(List<UnitInArmyInfo> newUnits)
    {
        if (_uiConfirmInfo.Exists()) _uiConfirmInfo.Open(newUnits);
    }

    /// The pressed button shows its pressed picture, the other two the menu's resting one. The open
    /// screen's button keeps its look under the pointer; the others light up there.
    private void ShowMenuButtons(Button? pressed)
    {
        foreach (var b in new[] { _battleMapBtn, _armyBtn, _shopBtn })
        {
            if (!b.Exists()) continue;
            bool open = b == pressed;
            b.SetNormalPicture(open ? b.PressedPicture : UiLooks.MenuHighlighted);
            b.HighlightedPicture = open ? b.PressedPicture : UiLooks.MenuHover;
        }
    }

    /// <summary>
    /// Worked out from the pictures ShowMenuButtons sets, as no field records the open screen. The
    /// null check keeps a button lacking both pictures from matching.
    /// </summary>
    public Button? PressedMenuButton
    {
        get
        {
            foreach (var b in new[] { _battleMapBtn, _armyBtn, _shopBtn })
                if (b.Exists() && b.PressedPicture is not null && b.TargetGraphic?.Picture == b.PressedPicture) return b;
            return null;
        }
    }
}
