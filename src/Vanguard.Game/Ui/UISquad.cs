/*
 * Shows the squad as a strip of small cards and keeps them in step with the roster records. Load
 * rebuilds the strip from a list; LoadOne and TryReloadIfInSquad then touch one card, found by the
 * unit's colour. That lookup uses the colour's number as a position, so the list given to Load has
 * to be in colour order without gaps. A click on a card opens the information panel for its record
 * through CanvasManager.
 */
using Vanguard.Engine.Core;
using Vanguard.Engine.Ui;
using Vanguard.Game.Army;
using Vanguard.Game.Lang;

namespace Vanguard.Game.Ui;

/// The squad strip: one small card per colour.
public partial class UISquad : Behaviour
{
    public UIMiniUnitCard? _miniCardPrefab;
    public List<UnitInArmyInfo> _unitInArmyInfoSquad = new();
    public List<UIMiniUnitCard> _miniCards = new();

    public void Load(List<UnitInArmyInfo> list)
    {
        // A rebuild replaces the strip instead of appending a second one.
        foreach (var old in _miniCards)
            if (old.Exists()) World.Destroy(old.SceneObject);
        _miniCards.Clear();
        _unitInArmyInfoSquad = list;
        if (_miniCardPrefab is null) return;
        foreach (var record in list)
        {
            var card = World.Instantiate(_miniCardPrefab, SceneObject);
            card.Load(record);
            _miniCards.Add(card);
        }
    }

    /// <summary>
    /// Puts the record on its colour's card whatever unit that card showed before, unlike
    /// TryReloadIfInSquad.
    /// </summary>
    public void LoadOne(UnitInArmyInfo record)
    {
        var card = CardFor(record);
        if (card.Exists()) card.Load(record);
    }

    public void TryReloadIfInSquad(UnitInArmyInfo record)
    {
        // The card of this colour may hold another unit, so it is redrawn only when it holds this
        // very record.
        var card = CardFor(record);
        if (card.Exists() && card.IsUsed(record)) card.Reload();
    }

    private UIMiniUnitCard? CardFor(UnitInArmyInfo record)
    {
        var unit = record.UnitInfoPrefab;
        if (unit is null) return null;
        // Colours count from 1 and cards from 0: colour 3 is card 2. Colour 0 gives -1 and finds
        // no card.
        int i = (int)unit.ColorType - 1;
        return i >= 0 && i < _miniCards.Count ? _miniCards[i] : null;
    }
}

/// One squad member on the strip.
public partial class UIMiniUnitCard : Behaviour
{
    public Image? Background;
    public Image? Icon;
    public Image? IconColor;
    public Text? LevelText;
    public UnitInArmyInfo? _unitInArmyInfo;

    public UnitInArmyInfo? UnitInArmyInfo => _unitInArmyInfo;

    public void Load(UnitInArmyInfo record)
    {
        _unitInArmyInfo = record;
        var unit = record.UnitInfoPrefab;
        if (Icon.Exists()) Icon.Picture = unit?.Icon;
        if (LevelText.Exists()) LevelText.Localize("card.level", record.LevelInArmy);
        var background = Background ?? GetComponent<Image>();
        if (background.Exists()) background.Color = UICardUnitInfo.GetColorByRankType(record.RankType);
        if (IconColor.Exists() && unit is not null) IconColor.Color = UICardUnitInfo.GetUniteColor(unit.ColorType);
    }

    public void Reload()
    {
        if (_unitInArmyInfo is not null) Load(_unitInArmyInfo);
    }

    public bool IsUsed(UnitInArmyInfo record) => ReferenceEquals(_unitInArmyInfo, record);

    public void OnCardClick() => CanvasManager.Instance?.OpenUIUnitInformation(_unitInArmyInfo);
}
