namespace Vanguard.Game;

// Placeholder until the promotion generator lands.
public partial class DailyPromotionCardInfo
{
    public UnitInfo? UnitInfoGift;
    public UnitInArmyInfo? UnitInArmyInfo;
    public int UnitExpPoints;
    public int Gold;
}
