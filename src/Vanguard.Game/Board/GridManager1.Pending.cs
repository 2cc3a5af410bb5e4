namespace Vanguard.Game;

// Stand-ins until the battle outcome lands: the level's gold for the stars kept, and the battle flag
// that the return to the map clears.
public partial class GridManager1
{
    public bool IsBattle;

    public int GetCurrentLevelGold() => 0;
}
