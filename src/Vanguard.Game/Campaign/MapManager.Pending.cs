using Vanguard.Engine;

namespace Vanguard.Game;

// Stand-in until the level catalogue lands: no catalogue, so the board keeps its defaults.
public partial class MapManager : Behaviour
{
    public static MapManager? Instance => null;
    public LevelInfo? CurrentLevel => null;
    public int CurrentLevelIndex;
}
