/*
 * Holds one rank's cards and makes the group tall enough for them. Load creates a card for each
 * new unit and records it twice: by unit for ReloadCard and TryGetCard, and in roster order for
 * the counts and searches. FitToCards works out the height from the number of ordered cards, after
 * a load and again every frame, so a change of width rearranges the group.
 */
using Vanguard.Engine.Core;
using Vanguard.Engine.Ui;
using Vanguard.Game.Army;
using Vanguard.Game.Combat;
using Vanguard.Game.Core;
using Vanguard.Game.Lang;

namespace Vanguard.Game.Ui;

/// One rank's cards on the army screen.
public partial class UIUnitsGroup : Behaviour
{
    public List<UnitInArmyInfo> _unitInArmyInfoGroup = new();
    public UICardUnitInfo? _cardPrefab;
    public Text? Title;
    public SceneObject? UnitPanel;
    public RankTypes RankType;
    public Dictionary<UnitInfo, UICardUnitInfo> _cards = new();
    private readonly List<UICardUnitInfo> _ordered = new();

    /// <summary>
    /// Adds to the cards already there and removes none, so loading the same list again creates no
    /// duplicates. An empty list changes neither title, rank nor cards. The rank is read from the
    /// first record, so the list should hold a single rank.
    /// </summary>
    public void Load(List<UnitInArmyInfo> unitInArmyInfoGroup)
    {
        _unitInArmyInfoGroup = unitInArmyInfoGroup;
        if (unitInArmyInfoGroup.Count == 0) return;
        RankType = unitInArmyInfoGroup[0].RankType;
        if (Title.Exists())
        {
            Title.Localize(GameTexts.Rank(RankType));
            Title.Color = UICardUnitInfo.GetColorByRankTypeForText(RankType);
        }
        if (_cardPrefab is null || !UnitPanel.Exists()) return;
        foreach (var record in unitInArmyInfoGroup)
        {
            if (record.UnitInfoPrefab is null || _cards.ContainsKey(record.UnitInfoPrefab)) continue;
            var card = World.Instantiate(_cardPrefab, UnitPanel);
            card.Load(record, false);
            _cards[record.UnitInfoPrefab] = card;
            _ordered.Add(card);
        }
        FitToCards();
    }

    // A grid of cards grows the group downwards so the scroll view can stack the groups; the number of
    // columns follows the width the screen gives the group.
    private void FitToCards()
    {
        var grid = UnitPanel?.GetComponent<LayoutGroup>();
        var rt = SceneObject.GetComponent<RectTransform>();
        if (grid is null || rt is null || grid.Direction != LayoutDirection.Grid) return;
        float width = rt.SizeDelta.X - grid.Padding.X - grid.Padding.Y;
        // A row of n cards has only n - 1 gaps, hence the extra spacing: width 430 with cells of
        // 100 and gaps of 10 gives 440 / 110 = 4 columns. At least 1 keeps the next division
        // valid.
        int columns = grid.Columns > 0 ? grid.Columns : Math.Max(1, (int)((width + grid.Spacing) / (grid.CellSize.X + grid.Spacing)));
        // Rounds up: 9 cards in 4 columns give (9 + 3) / 4 = 3 rows. An empty group keeps the
        // height of one row.
        int rows = Math.Max(1, (_ordered.Count + columns - 1) / columns);
        var panelRect = UnitPanel!.GetComponent<RectTransform>();
        // The panel's height offset counts with its sign turned: -60 adds 60 to the group.
        float top = panelRect is null ? 0 : -panelRect.SizeDelta.Y;
        float height = top + grid.Padding.Z + grid.Padding.W + rows * (grid.CellSize.Y + grid.Spacing);
        // This runs every frame, so the size is written only when it differs.
        if (rt.SizeDelta.Y != height) rt.SizeDelta = new System.Numerics.Vector2(rt.SizeDelta.X, height);
    }

    protected override void LateUpdate() => FitToCards();

    public void ReloadCard(UnitInfo? unitInfo)
    {
        if (unitInfo is not null && _cards.TryGetValue(unitInfo, out var card) && card.Exists()) card.Reload();
    }

    /// <summary>
    /// Rely on the card only when the result is true: a destroyed card still comes out through the
    /// parameter, with false.
    /// </summary>
    public bool TryGetCard(UnitInfo? unitInfo, out UICardUnitInfo? card)
    {
        card = null;
        return unitInfo is not null && _cards.TryGetValue(unitInfo, out card) && card.Exists();
    }

    /// Cards in roster order.
    public IReadOnlyList<UICardUnitInfo> Cards => _ordered;

    public int GetLevelUpsCount()
    {
        int n = 0;
        foreach (var card in _ordered)
            if (card.Exists() && card.CanLevelUp()) n++;
        return n;
    }

    public UICardUnitInfo? GetFirstCardToLevelUp()
    {
        foreach (var card in _ordered)
            if (card.Exists() && card.CanLevelUp()) return card;
        return null;
    }

    public UICardUnitInfo? GetFirstEnableCard()
    {
        foreach (var card in _ordered)
            if (card.Exists() && card.IsAvailableByAny()) return card;
        return null;
    }
}
