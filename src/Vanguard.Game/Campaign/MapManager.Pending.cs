using Vanguard.Engine;

namespace Vanguard.Game;

// Stand-in until the level catalogue lands: no catalogue, so the board keeps its defaults.
public partial class MapManager : Behaviour
{
    public static MapManager? Instance
    {
        get => World.Current?.Instances.Get<MapManager>();
        set => World.Current?.Instances.Set(value);
    }

    public List<LevelInfo> AllLevelsList = new();
    public LevelInfo? CurrentLevel => null;
    public int CurrentLevelIndex;

    public void LoadLevel(int levelIndex, bool withAds) { }
}
