/*
 * Fills the information panel for one roster record and carries out its use and level-up actions.
 * Open, Reload and ActivateLevelInfo go through Load, which redraws the panel and rebuilds the
 * statistics rows. The level given to Load chooses the additions beside the values: below 2 those
 * of the next army level, if the unit can level up, and from 2 those of that battle level.
 * UnitLevelUp also brings the army screen, the squad strip, the save and the tutorial up to date.
 * Preview buttons pass their level to the panel and read PreviewLevel back for their markers.
 */
using Vanguard.Engine.Core;
using Vanguard.Engine.Rendering;
using Vanguard.Engine.Ui;
using Vanguard.Game.Army;
using Vanguard.Game.Combat;
using Vanguard.Game.Core;
using Vanguard.Game.Lang;
using Vanguard.Game.Persistence;

namespace Vanguard.Game.Ui;

/// One statistics type's picture in the information panel.
[Serializable]
public sealed class StatsIconInfo
{
    public Picture? Icon;
    public StatsTypes StatsType;
}

/// The unit information panel: statistics, previews of the next army level or a battle level, level-up
/// and use.
public partial class UIUnitInformation : Behaviour
{
    public UICardUnitInfo? _uiCardUnitInfo;
    public UnitInArmyInfo? _unitInArmyInfo;
    public new Text? Name;
    public Text? Description;
    public Text? RankTypeAndRace;
    public Button? LevelUpButton;
    public Text? LevelUpCostText;
    public Button? _useButton;
    public Text? _useButtonText;
    /// Over the use button: the unit that holds this colour's place in the squad now.
    public Text? _replacesText;
    public SceneObject? _infoText;
    public List<StatsIconInfo> StatsIconInfos = new();
    /// <summary>
    /// Built from StatsIconInfos when the first row asks for a picture; entries added to that list
    /// later are not picked up.
    /// </summary>
    private Dictionary<StatsTypes, Picture?>? _statsIcons;
    public SceneObject? StatsPanel;
    public UIStatsItem? _statsItemPrefab;
    public List<Image> _updatesButtons = new();
    private readonly List<UIStatsItem> _rows = new();

    /// The colour of what a level adds.
    public static readonly Color GainColor = Color.TryParseHtml("#00FF12", out var g) ? g : Color.Green;

    /// The battle level the panel previews; 1 means none.
    public int PreviewLevel { get; private set; } = 1;

    public IReadOnlyList<UIStatsItem> Rows => _rows;

    public void Open(UnitInArmyInfo unitInArmyInfo)
    {
        Load(unitInArmyInfo, 1);
        SceneObject.SetActive(true);
    }

    public void Close() => SceneObject.SetActive(false);

    /// <summary>
    /// Goes back to level 1, so a battle preview ends when the unit is used or levelled up.
    /// </summary>
    public void Reload()
    {
        if (_unitInArmyInfo is not null) Load(_unitInArmyInfo, 1);
    }

    public void ActivateLevelInfo(int level)
    {
        if (_unitInArmyInfo is not null) Load(_unitInArmyInfo, level);
    }

    /// <summary>
    /// Record and level are stored first, because Reload, ActivateLevelInfo and the preview markers
    /// work from them. The rest redraws from the record, so call it again after the record changes.
    /// </summary>
    public void Load(UnitInArmyInfo unitInArmyInfo, int level)
    {
        _unitInArmyInfo = unitInArmyInfo;
        PreviewLevel = level;
        var unit = unitInArmyInfo.UnitInfoPrefab;
        int armyLevel = unitInArmyInfo.LevelInArmy;

        if (_uiCardUnitInfo.Exists()) _uiCardUnitInfo.Load(unitInArmyInfo, false);
        if (Name.Exists()) Name.LocalizeUnitName(unit);
        if (Description.Exists()) Description.LocalizeUnitAbout(unit);
        if (RankTypeAndRace.Exists())
        {
            RankTypeAndRace.Localize("unitInfo.rankRace", TextArg.Key(GameTexts.Rank(unitInArmyInfo.RankType)), unit is null ? "" : TextArg.Key(GameTexts.Race(unit.Race)));
            RankTypeAndRace.Color = UICardUnitInfo.GetColorByRankType(unitInArmyInfo.RankType);
        }

        // True when the card says the unit can level up. It governs the button, the cost and the
        // next army level's additions, so without a card none of them appears.
        bool full = _uiCardUnitInfo.Exists() && _uiCardUnitInfo.CanLevelUp();
        if (LevelUpButton.Exists()) LevelUpButton.SceneObject.SetActive(full);
        if (full && LevelUpCostText.Exists()) LevelUpCostText.Localize(GameTexts.NUMBER, unitInArmyInfo.NextLevelNeedMoney);

        if (unitInArmyInfo.IsAvailableByAny())
        {
            if (_useButton.Exists()) _useButton.SceneObject.SetActive(true);
            if (_infoText.Exists()) _infoText.SetActive(false);
            var army = ArmyManager.Instance;
            bool inUse = army.Exists() && army.IsUseUnit(unit);
            if (_useButtonText.Exists()) _useButtonText.Localize(inUse ? "unitInfo.inUse" : "unitInfo.use");
            if (_useButton.Exists()) _useButton.Interactable = !inUse;
            // A unit already in use replaces nobody, so the card is asked only for one that is
            // not; null hides the line.
            var replaced = inUse || !_uiCardUnitInfo.Exists() ? null : _uiCardUnitInfo.ReplacedRecord();
            if (_replacesText.Exists())
            {
                _replacesText.SceneObject.SetActive(replaced is not null);
                if (replaced is not null)
                    _replacesText.Localize("unitInfo.replaces", TextArg.Key(GameTexts.UnitName(replaced.UnitInfoPrefab)), replaced.LevelInArmy);
            }
        }
        else
        {
            if (_replacesText.Exists()) _replacesText.SceneObject.SetActive(false);
            if (_useButton.Exists()) _useButton.SceneObject.SetActive(false);
            if (_infoText.Exists()) _infoText.SetActive(true);
        }

        if (unit is not null)
            foreach (var b in _updatesButtons)
                if (b.Exists()) b.Color = UICardUnitInfo.GetUniteColor(unit.ColorType);

        foreach (var row in _rows)
            if (row.Exists()) World.Destroy(row.SceneObject);
        _rows.Clear();
        // Leaving only after the old rows are destroyed keeps a record without a unit from showing
        // the previous unit's statistics.
        if (unit is null) return;

        int hp = unit.MaxHpByLevel(armyLevel);
        int damage = unit.DamageByLevel(armyLevel);
        int targets = unit.AttackTargetsCountByLevel(armyLevel);
        int healing = unit.HealDamageByLevel(armyLevel);
        int healTargets = unit.HealAttackTargetsCountByLevel(armyLevel);

        int? hpPlus = null, damagePlus = null, targetsPlus = null, healingPlus = null, healTargetsPlus = null;
        Color? plusColor = null;
        // Each addition is the next army level's value less the present one: 120 HP growing to 135
        // shows 15. A statistic that does not grow gets null and shows no addition.
        if (level < 2 && full)
        {
            plusColor = GainColor;
            hpPlus = AtLeastOne(unit.MaxHpByLevel(armyLevel + 1) - hp);
            damagePlus = AtLeastOne(unit.DamageByLevel(armyLevel + 1) - damage);
            targetsPlus = AtLeastOne(unit.AttackTargetsCountByLevel(armyLevel + 1) - targets);
            // Healing below 1 gets no rows further down, so its additions are not worked out
            // either.
            if (healing >= 1)
            {
                healingPlus = AtLeastOne(unit.HealDamageByLevel(armyLevel + 1) - healing);
                healTargetsPlus = AtLeastOne(unit.HealAttackTargetsCountByLevel(armyLevel + 1) - healTargets);
            }
        }
        else if (level >= 2)
        {
            // What a higher crystal level adds is a gain too: green, as the next army level's.
            plusColor = GainColor;
            // Here the base is still the value at the army level outside battle: 120 HP that
            // becomes 180 at battle level 2 shows 60. These differences skip AtLeastOne, so a
            // difference of 0 is shown as well. Target counts have no battle-level addition and
            // stay plain.
            hpPlus = unit.MaxHpByLevelInBattle(armyLevel, level) - hp;
            damagePlus = unit.DamageByLevelInBattle(armyLevel, level) - damage;
            if (healing >= 1) healingPlus = unit.HealDamageByLevelInBattle(armyLevel, level) - healing;
        }

        AddRow(StatsTypes.HP, "stat.hp", Number(hp), hpPlus, plusColor);
        AddRow(StatsTypes.Range, "stat.range", new TextKey(GameTexts.Range(unit.AttackDistanceType), default), null, null);
        // A summoner deals no damage of its own: the row names what it calls instead.
        if (Summoned(unit) is { } summoned) AddRow(StatsTypes.AttackDamage, "stat.summons", new TextKey(GameTexts.UnitName(summoned), default), null, null);
        else AddRow(StatsTypes.AttackDamage, "stat.damage", Number(damage), damagePlus, plusColor);
        // The value text takes two arguments, the speed's name as a key to translate and the
        // enum's number.
        AddRow(StatsTypes.AttackSpeed, "stat.speed", new TextKey("stat.speedValue", new TextArgs(TextArg.Key(GameTexts.Speed(unit.AttackSpeedType)), (int)unit.AttackSpeedType)), null, null);
        AddRow(StatsTypes.TargetsCount, "stat.targets", Number(targets), targetsPlus, plusColor);
        if (healing >= 1)
        {
            AddRow(StatsTypes.HealingPoints, "stat.healing", Number(healing), healingPlus, plusColor);
            AddRow(StatsTypes.HealingTargetsCount, "stat.healTargets", Number(healTargets), healTargetsPlus, plusColor);
        }
    }

    /// The unit a summoner's attack calls, or none for any other unit.
    public static UnitInfo? Summoned(UnitInfo unit) => unit.AttackPrefab?.GetComponent<SummonShell>()?._unitPrefab;

    /// <summary>
    /// Turns a gain below 1 into null, which the row takes as no addition: 3 stays 3, 0 becomes
    /// null.
    /// </summary>
    private static int? AtLeastOne(int value) => value >= 1 ? value : null;

    private static TextKey Number(int n) => new(GameTexts.NUMBER, n);

    private void AddRow(StatsTypes type, string titleKey, TextKey value, int? plus, Color? plusColor)
    {
        // Without a row prefab or a panel to hold it, the statistic is skipped and Rows stays
        // shorter.
        if (_statsItemPrefab is null || !StatsPanel.Exists()) return;
        var row = World.Instantiate(_statsItemPrefab, StatsPanel);
        row.Load(IconOf(type), new TextKey(titleKey, default), value, plus, plusColor);
        _rows.Add(row);
    }

    private Picture? IconOf(StatsTypes type)
    {
        if (_statsIcons is null)
        {
            // TryAdd keeps the first picture when a type is listed twice, where Add would throw.
            _statsIcons = new Dictionary<StatsTypes, Picture?>();
            foreach (var s in StatsIconInfos)
                if (s is not null) _statsIcons.TryAdd(s.StatsType, s.Icon);
        }
        return _statsIcons.TryGetValue(type, out var icon) ? icon : null;
    }

    /// <summary>
    /// Gives fixed English text; the panel's own range row uses the translated key from
    /// GameTexts.Range.
    /// </summary>
    public static string GetRangeString(UnitInfo.AttackDistanceTypes attackDistanceType) => attackDistanceType switch
    {
        UnitInfo.AttackDistanceTypes.ShortRange => "Short Range",
        UnitInfo.AttackDistanceTypes.MiddleRange => "Middle Range",
        UnitInfo.AttackDistanceTypes.LongRange => "Long Range",
        _ => "Unknown",
    };

    /// <summary>
    /// The card makes the change in the squad; the reload then asks the army again, which updates
    /// the button and the line about the replaced unit.
    /// </summary>
    public void UseUnit()
    {
        if (_uiCardUnitInfo.Exists()) _uiCardUnitInfo.UseUnit();
        Reload();
    }

    public void UnitLevelUp()
    {
        var record = _unitInArmyInfo;
        // TryLevelUp decides and changes the record. When it refuses, nothing after it runs, so
        // there is no sound, save or tutorial step.
        if (record is null || !record.TryLevelUp()) return;
        Reload();
        var hub = CanvasManager.Instance;
        hub?.LevelUpUnitSoundPlay();
        var unit = record.UnitInfoPrefab;
        var army = ArmyManager.Instance;
        // The refresh of cards and the search for newly opened units both depend on the hub having
        // a group for this rank; the count, the save and the tutorial below do not.
        if (hub.Exists() && unit is not null && hub.ArmyUnitsGroups.TryGetValue(record.RankType, out var group))
        {
            group.ReloadCard(unit);
            hub.SquadStrip?.TryReloadIfInSquad(record);
            var newUnits = new List<UnitInArmyInfo>();
            if (army.Exists())
            {
                // The rank looked for is numbered two higher: a unit of rank 1 can open units of
                // rank 3.
                int nextRank = (int)record.RankType + 2;
                foreach (var other in army.AllUnits)
                {
                    var t = other?.UnitInfoPrefab;
                    if (other is null || t is null || other.IsAvailable || !other.IsAvailableToGetByPlaying) continue;
                    if (t.Race != unit.Race || t.ColorType != unit.ColorType || (int)other.RankType != nextRank) continue;
                    // What passes has IsAvailable still false but IsAvailableByAny true: a unit of
                    // the same race and colour that can now be had. Its card is redrawn, and one
                    // dialog after the loop presents all that were found.
                    if (!other.IsAvailableByAny()) continue;
                    newUnits.Add(other);
                    if (hub.ArmyUnitsGroups.TryGetValue(other.RankType, out var otherGroup)) otherGroup.ReloadCard(t);
                }
            }
            if (newUnits.Count > 0) hub.OpenUIConfirmInformation(newUnits);
        }
        hub?.UpdateCurrentArmyLevelUpsAndGiftsCount();
        CacheManager.Instance?.SaveAll();
        // The tutorial moves on only if it is waiting at this step, so level-ups at other times
        // leave it alone. The hint is taken off the button before the step changes.
        if (Teaching1.Instance is { StepIndex: TutorialSteps.LEVEL_UP_INFO } tutorial)
        {
            if (LevelUpButton.Exists()) Teaching1.HideHint(LevelUpButton.SceneObject);
            tutorial.NextStep(1);
        }
    }
}

/// A battle-level preview button of the information panel.
public partial class LevelPreviewButton : Behaviour
{
    public UIUnitInformation? Panel;
    public int Level = 1;
    /// Shown under the button of the level the panel previews.
    public SceneObject? Marker;

    /// <summary>
    /// Read from the panel every frame rather than set on click, so the marker also follows when
    /// Open or Reload returns the panel to level 1.
    /// </summary>
    protected override void LateUpdate()
    {
        if (Marker.Exists() && Panel.Exists()) Marker.SetActive(Panel.PreviewLevel == Level);
    }

    public void Preview()
    {
        if (Panel.Exists()) Panel.ActivateLevelInfo(Level);
    }
}
