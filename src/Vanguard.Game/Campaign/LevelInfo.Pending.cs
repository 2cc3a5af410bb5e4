namespace Vanguard.Game;

// Stand-in until the level description lands.
public sealed partial class LevelInfo
{
    public int StartManaPoints;
    public int ManaPointsPerPeriod;
    public MapPoint? MapPoint;
}
