using Vanguard.Engine;

namespace Vanguard.Game;

// Stand-in until the level catalogue lands: no levels, so the board keeps its default energy.
public partial class MapManager : Behaviour
{
    public static MapManager? Instance
    {
        get => World.Current?.Instances.Get<MapManager>();
        set => World.Current?.Instances.Set(value);
    }

    public LevelInfo? CurrentLevel => null;
    public int CurrentLevelIndex;
}
