using Vanguard.Game.Combat;

namespace Vanguard.Game.Army;

/// One card made by the promotion generator.
public partial class DailyPromotionCardInfo
{
    public UnitInfo? UnitInfoGift;
    public UnitInArmyInfo? UnitInArmyInfo;
    public int UnitExpPoints;
    public int Gold;
}
