/*
 * Shows one roster record as a card and carries out what its buttons ask for. Load keeps the
 * record and redraws the parts the card has; Reload repeats that after the record has changed.
 * OpenCloseButtons uses the shared _lastFocused so that opening one card closes the previous one.
 * UseUnit either asks about a weaker unit or goes on to PutIntoSquad, which writes the squad slot
 * first and then refreshes the views that show it. The use and level-up handlers also move the
 * tutorial forward when it stands at their step.
 */
using Vanguard.Engine.Core;
using Vanguard.Engine.Rendering;
using Vanguard.Engine.Ui;
using Vanguard.Game.Army;
using Vanguard.Game.Core;
using Vanguard.Game.Lang;

namespace Vanguard.Game.Ui;

/// One unit card: portrait, level, experience bar and, when tapped, its use, information and
/// level-up buttons.
public partial class UICardUnitInfo : Behaviour
{
    public const string LEVEL_PREFIX = "Lvl.";

    /// <summary>
    /// The parts are optional: the methods below test each with Exists before use, so a card may be
    /// built without some of them.
    /// </summary>
    public Image? Background;
    public Image? Icon;
    public Image? IconColor;
    public SceneObject? _inUseIcon;
    public Text? NameText;
    public Text? Level;
    public Text? Experience;
    public Image? ExperienceBar;
    public Image? _arrowImage;
    public UnitInArmyInfo? _unitInArmyInfo;
    public Button? UseButton;
    public Button? InfoButton;
    public Button? LevelUpButton;
    public Text? LevelUpCostText;
    /// <summary>
    /// When set, a tap neither opens nor closes the buttons and leaves the hint as it is.
    /// </summary>
    public bool _needsDisableButtons;
    public UIHint2? Hint;
    /// On the use button: the unit that holds this colour's place in the squad now.
    public Text? _replacesText;

    /// <summary>
    /// Also the bar's colour at the end of the experience table, where no further level can be
    /// reached.
    /// </summary>
    private static readonly Color NotEnoughColor = Html("#0064FF");
    private static readonly Color EnoughColor = Html("#00FF12");
    private static readonly Color LockedIconTint = new(128, 128, 128);

    /// The card whose buttons are open, one per game.
    private sealed class Focus
    {
        public UICardUnitInfo? Card;
    }

    /// <summary>
    /// Kept in the running world and not in a static field, so the card does not carry over into
    /// another world. Reads as null until a card has been opened; without a running world to hold
    /// it, setting does nothing.
    /// </summary>
    public static UICardUnitInfo? _lastFocused
    {
        get => RunningWorld.Find<Focus>()?.Card;
        set
        {
            if (RunningWorld.GetOrAdd(static _ => new Focus()) is { } focus) focus.Card = value;
        }
    }

    public UnitInArmyInfo? UnitInArmyInfo => _unitInArmyInfo;

    /// <summary>
    /// Needs a record, but the record's unit may be missing: the icon is then cleared and IconColor
    /// keeps its last colour.
    /// </summary>
    public void Load(UnitInArmyInfo unitInArmyInfo, bool reload)
    {
        _unitInArmyInfo = unitInArmyInfo;
        var unit = unitInArmyInfo.UnitInfoPrefab;
        if (Icon.Exists()) Icon.Picture = unit?.Icon;
        if (NameText.Exists()) NameText.LocalizeUnitName(unit);
        if (Level.Exists()) Level.Localize("card.level", unitInArmyInfo.LevelInArmy);

        // A card with no Background assigned falls back to an image on its own object.
        var background = Background ?? GetComponent<Image>();
        if (background.Exists()) background.Color = GetColorByRankType(unitInArmyInfo.RankType);
        if (Icon.Exists()) Icon.Color = Color.White;
        if (IconColor.Exists() && unit is not null) IconColor.Color = GetUniteColor(unit.ColorType);
        // Runs after the normal colours and overrides them, so a card that becomes available gets
        // its full colours back on the next Load.
        if (!unitInArmyInfo.IsAvailableByAny())
        {
            if (background.Exists()) background.Color = GetColorByRankTypeForDisabled(unitInArmyInfo.RankType);
            if (Icon.Exists()) Icon.Color = LockedIconTint;
        }

        int need = unitInArmyInfo.NextLevelNeedExperience;
        // At the end of the experience table there is no next level: the bar stays full and blue.
        bool atEnd = need <= 0;
        if (Experience.Exists())
        {
            if (atEnd) Experience.Localize("card.experienceMax", unitInArmyInfo.Experience);
            // The bar stops at its end, and its figure with it: experience past the need carries over
            // to the next level and shows there.
            else Experience.Localize("card.experience", Math.Min(unitInArmyInfo.Experience, need), need);
        }
        // With a need of 50, an experience of 20 fills 0.4 of the bar in the not-enough colour; 70
        // fills it whole in the enough colour.
        var barColor = !atEnd && unitInArmyInfo.Experience >= need ? EnoughColor : NotEnoughColor;
        if (ExperienceBar.Exists())
        {
            ExperienceBar.Color = barColor;
            // The atEnd test also keeps a need of zero out of the division.
            ExperienceBar.FillAmount = atEnd ? 1f : Math.Clamp((float)unitInArmyInfo.Experience / need, 0f, 1f);
        }
        if (_arrowImage.Exists()) _arrowImage.Color = barColor;
        if (LevelUpCostText.Exists()) LevelUpCostText.Localize(GameTexts.NUMBER, unitInArmyInfo.NextLevelNeedMoney);
        var army = ArmyManager.Instance;
        if (_inUseIcon.Exists()) _inUseIcon.SetActive(army.Exists() && army.IsUseUnit(unit));
        // Every Load closes the buttons, so refreshing an open card also closes it.
        HideButtons();
    }

    /// <summary>
    /// Does nothing on a card that was never loaded.
    /// </summary>
    public void Reload()
    {
        if (_unitInArmyInfo is not null) Load(_unitInArmyInfo, true);
    }

    /// <summary>
    /// Reads the bar as the last Load drew it, so a changed record counts only after a Reload, and
    /// a card without a bar cannot level up. The need is tested too because the bar is also full at
    /// the end of the table. Money plays no part here.
    /// </summary>
    public bool CanLevelUp()
        => ExperienceBar.Exists() && ExperienceBar.FillAmount >= 1f
           && _unitInArmyInfo is not null && _unitInArmyInfo.NextLevelNeedExperience > 0;

    public bool IsAvailableByAny() => _unitInArmyInfo is not null && _unitInArmyInfo.IsAvailableByAny();

    /// <summary>
    /// Looks at each button's own active flag, so it can be true while a parent of the card is
    /// hidden.
    /// </summary>
    public bool ButtonsOpen => UseButton.Exists() && UseButton.SceneObject.ActiveSelf
                               || InfoButton.Exists() && InfoButton.SceneObject.ActiveSelf
                               || LevelUpButton.Exists() && LevelUpButton.SceneObject.ActiveSelf;

    public void OpenCloseButtons()
    {
        if (_needsDisableButtons) return;
        // On an available card the open use button marks the open state. A locked card never shows
        // that button, so any open button counts there; without the second test a second tap would
        // not close it.
        if (UseButton.Exists() && UseButton.SceneObject.ActiveSelf || !IsAvailableByAny() && ButtonsOpen)
        {
            HideButtons();
        }
        else
        {
            var last = _lastFocused;
            // The remembered card may be gone by now, hence Exists. HideButtons does not clear
            // _lastFocused, so this may hide buttons that are already closed, which changes
            // nothing.
            if (last.Exists() && last != this) last.HideButtons();
            _lastFocused = this;
            SetButton(UseButton, IsAvailableByAny());
            ShowReplaced();
            // Level-up and information share one turn: a card ready to level up offers the first,
            // any other card the second.
            bool full = CanLevelUp();
            SetButton(LevelUpButton, full);
            SetButton(InfoButton, !full);
        }
        // A tap has answered the card's marker, whether it opened or closed the buttons.
        if (Hint.Exists()) Hint.SceneObject.SetActive(false);
    }

    public void HideButtons()
    {
        SetButton(UseButton, false);
        SetButton(InfoButton, false);
        SetButton(LevelUpButton, false);
    }

    private static void SetButton(Button? b, bool shown)
    {
        if (b.Exists()) b.SceneObject.SetActive(shown);
    }

    /// The roster record of the unit that this one would take the place of in the squad; none for an
    /// empty place or this unit itself.
    public UnitInArmyInfo? ReplacedRecord()
    {
        var unit = _unitInArmyInfo?.UnitInfoPrefab;
        var army = ArmyManager.Instance;
        if (unit is null || !army.Exists()) return null;
        // A squad place is the colour's number less one: colour 1 uses place 0, while colour 0
        // gives -1 and has no place.
        int slot = (int)unit.ColorType - 1;
        var current = slot >= 0 && slot < army.Squad1.Count ? army.Squad1[slot] : null;
        if (current is null || current == unit) return null;
        // A squad unit without a roster record also gives null, so callers treat the place as if
        // nothing were replaced.
        return army.TryGetUnitInArmyInfo(current, out var record) ? record : null;
    }

    /// Weaker: a lower army level, or the same level at a lower rank.
    public static bool IsWeaker(UnitInArmyInfo unit, UnitInArmyInfo than)
        => unit.LevelInArmy < than.LevelInArmy || unit.LevelInArmy == than.LevelInArmy && unit.RankType < than.RankType;

    private void ShowReplaced()
    {
        if (!_replacesText.Exists()) return;
        var replaced = ReplacedRecord();
        // Switched both ways on every opening, so a line left from an earlier squad disappears
        // when nobody would be replaced.
        _replacesText.SceneObject.SetActive(replaced is not null);
        if (replaced is not null)
            _replacesText.Localize("card.replaces", TextArg.Key(GameTexts.UnitName(replaced.UnitInfoPrefab)), replaced.LevelInArmy);
    }

    /// The use button: a unit weaker than the one holding its colour's place asks first.
    public void UseUnit()
    {
        var record = _unitInArmyInfo;
        if (record?.UnitInfoPrefab is null || !ArmyManager.Instance.Exists() || !record.IsAvailableByAny()) return;
        // A unit of level 3 taking the place of one of level 5 asks; at equal levels the lower
        // RankType asks, and a full tie goes straight in. Without a question dialog the unit is
        // placed without asking.
        if (ReplacedRecord() is { } replaced && IsWeaker(record, replaced) && CanvasManager.Instance?._uiReplaceQuestion is { } question && question.Exists())
        {
            HideButtons();
            // The squad is still unchanged at this point; the question receives the card and both
            // records.
            question.Ask(this, record, replaced);
            return;
        }
        PutIntoSquad();
    }

    /// Puts this unit into its colour's place in the squad.
    public void PutIntoSquad()
    {
        var record = _unitInArmyInfo;
        var unit = record?.UnitInfoPrefab;
        var army = ArmyManager.Instance;
        // Checks again what UseUnit checked, since this method is public and can be reached
        // without it.
        if (record is null || unit is null || !army.Exists() || !record.IsAvailableByAny()) return;
        int slot = (int)unit.ColorType - 1;
        if (slot < 0) return;
        var replaced = slot < army.Squad1.Count ? army.Squad1[slot] : null;
        // The old unit and its record are read before the slot is overwritten, as they are needed
        // afterwards to refresh its card. An empty place leaves the record null.
        army.TryGetUnitInArmyInfo(replaced, out var replacedRecord);
        while (army.Squad1.Count <= slot) army.Squad1.Add(null);
        // The list has been padded with empty places up to the slot: for colour 4, slot 3, a squad
        // of one entry first grows by three nulls, and the last of them is replaced here.
        army.Squad1[slot] = unit;
        // Must follow the write, as must the strip and the in-use icon below, so that they work
        // from the new squad.
        army.ReloadCurrentSquad();

        var hub = CanvasManager.Instance;
        hub?.SquadStrip?.LoadOne(record);
        HideButtons();
        if (_inUseIcon.Exists()) _inUseIcon.SetActive(army.IsUseUnit(unit));
        if (hub.Exists())
        {
            // The card of the unit that was pushed out is redrawn to drop its in-use icon.
            // Choosing the unit already in place skips this.
            if (replacedRecord is not null && replaced != unit && hub.ArmyUnitsGroups.TryGetValue(replacedRecord.RankType, out var oldGroup))
                oldGroup.ReloadCard(replaced);
            // A card seen through a dialog or the information panel also refreshes the army screen's card.
            if (hub.ArmyUnitsGroups.TryGetValue(record.RankType, out var ownGroup)
                && ownGroup.TryGetCard(unit, out var screenCard) && screenCard != this)
                screenCard!.Reload();
            // Answered in the question after the panel's own use button: the panel shows "In use" now.
            if (hub._uiUnitInformation is { } info && info.Exists() && info.SceneObject.ActiveSelf && info._unitInArmyInfo == record) info.Reload();
        }
        if (Teaching1.Instance is { StepIndex: TutorialSteps.USE_UNIT } t)
        {
            // Hidden before NextStep, which loads the next step; USE_UNIT is the last one, so the
            // number goes from 8 to 9 and the tutorial ends.
            if (UseButton.Exists()) Teaching1.HideHint(UseButton.SceneObject);
            t.NextStep(1);
        }
    }

    public void OpenInfoPanel()
    {
        CanvasManager.Instance?.OpenUIUnitInformation(_unitInArmyInfo);
        HideButtons();
    }

    /// <summary>
    /// Neither raises the level nor spends money here: it opens the information panel on this
    /// record. The panel is opened before the tutorial moves from step 4 to 5, whose marker belongs
    /// to the panel's level-up button.
    /// </summary>
    public void UnitLevelUp()
    {
        CanvasManager.Instance?.OpenUIUnitInformation(_unitInArmyInfo);
        HideButtons();
        if (Teaching1.Instance is { StepIndex: TutorialSteps.LEVEL_UP_CARD } t)
        {
            if (LevelUpButton.Exists()) Teaching1.HideHint(LevelUpButton.SceneObject);
            t.NextStep(1);
        }
    }

    // ---- colour tables ----------------------------------------------------------------------

    private static readonly Color MidGrey = Color.FromFloats(0.5f, 0.5f, 0.5f, 1f);

    /// <summary>
    /// Text that cannot be parsed gives mid grey instead of an error, the same colour the tables
    /// below use for values they do not list.
    /// </summary>
    private static Color Html(string html) => Color.TryParseHtml(html, out var c) ? c : MidGrey;

    public static Color GetUniteColor(ColorTypes colorType) => colorType switch
    {
        ColorTypes.Red => Html("#af0f0c"),
        ColorTypes.Green => Html("#158e68"),
        ColorTypes.Yellow => Html("#FFC517"),
        ColorTypes.Blue => Html("#43AEF2"),
        ColorTypes.Violet => Html("#B562FE"),
        _ => MidGrey,
    };

    public static Color GetColorByRankType(RankTypes rankType) => rankType switch
    {
        RankTypes.Common => Html("#c99169"),
        RankTypes.Rare => Html("#0083FF"),
        RankTypes.Epic => Html("#B562FE"),
        RankTypes.Legendary => Html("#FC6F21"),
        _ => MidGrey,
    };

    /// <summary>
    /// Differs from GetColorByRankType only for Common, which is white here; a change to one of the
    /// other ranks has to be made in both tables.
    /// </summary>
    public static Color GetColorByRankTypeForText(RankTypes rankType) => rankType switch
    {
        RankTypes.Common => Html("#FFFFFF"),
        RankTypes.Rare => Html("#0083FF"),
        RankTypes.Epic => Html("#B562FE"),
        RankTypes.Legendary => Html("#FC6F21"),
        _ => MidGrey,
    };

    /// <summary>
    /// Dark shades of the rank colours, which Load uses as the background of a unit that is not
    /// available.
    /// </summary>
    public static Color GetColorByRankTypeForDisabled(RankTypes rankType) => rankType switch
    {
        RankTypes.Common => Html("#2E230E"),
        RankTypes.Rare => Html("#001F3D"),
        RankTypes.Epic => Html("#32005E"),
        RankTypes.Legendary => Html("#4D0600"),
        _ => MidGrey,
    };
}
