namespace Vanguard.Game;

/// One card made by the promotion generator.
public partial class DailyPromotionCardInfo
{
    public UnitInfo? UnitInfoGift;
    public UnitInArmyInfo? UnitInArmyInfo;
    public int UnitExpPoints;
    public int Gold;
}
