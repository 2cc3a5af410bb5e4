namespace Vanguard.Game;

// Stand-in until the board carries its battle flag, which the return to the map clears.
public partial class GridManager1
{
    public bool IsBattle;
}
