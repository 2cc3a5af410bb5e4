using Vanguard.Engine;

namespace Vanguard.Game;

// Placeholder until the level catalogue lands.
public partial class MapManager : Behaviour
{
    public static MapManager? Instance
    {
        get => World.Current?.Instances.Get<MapManager>();
        set => World.Current?.Instances.Set(value);
    }

    public List<LevelInfo> AllLevelsList = new();
    public int CurrentLevelIndex;

    public void LoadLevel(int levelIndex, bool withAds) { }
}
