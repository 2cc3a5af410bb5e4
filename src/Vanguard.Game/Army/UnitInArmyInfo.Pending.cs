namespace Vanguard.Game;

// Stand-in until the roster record lands.
public partial class UnitInArmyInfo
{
    public UnitInfo? UnitInfoPrefab;
    public int LevelInArmy = 1;
}
