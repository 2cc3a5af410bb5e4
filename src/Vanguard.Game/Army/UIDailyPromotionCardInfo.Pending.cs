using Vanguard.Engine;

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

    public bool IsNeedDays() => false;
    public bool TryConfirm() => false;
    public void OnCardClick() { }
}
