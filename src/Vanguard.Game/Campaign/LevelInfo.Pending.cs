namespace Vanguard.Game;

// Stand-in until the level description lands.
public partial class LevelInfo
{
    public int StartManaPoints;
    public int ManaPointsPerPeriod;
}
