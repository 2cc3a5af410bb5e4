/*
 * Holds a promotion card's values and widgets as plain data with inert behaviour: no card waits
 * for its day, each confirmation is refused and a click does nothing.
 */
using Vanguard.Engine;
using Vanguard.Engine.Ui;

namespace Vanguard.Game;

// Placeholder until the promotion cards land: what the confirmation dialog reads and calls.
public partial class UIDailyPromotionCardInfo : Behaviour
{
    public int MoneyCost;
    public int DaysCost;
    public UnitInfo? UnitInfoGift;
    public UnitInArmyInfo? UnitInArmyInfo;
    public int UnitExpPoints;
    public bool IsAlreadyReceived;
    public Picture? _goldSprite;
    public Image? Background;
    public Image? Icon;
    public Image? IconColor;
    public Text? NameText;
    public Text? PointsText;
    public Text? CostText;

    public bool IsNeedDays() => false;
    /// <summary>
    /// A caller that acts only on true therefore changes nothing.
    /// </summary>
    public bool TryConfirm() => false;
    public void OnCardClick() { }
}
