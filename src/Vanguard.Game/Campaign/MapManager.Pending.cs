using System.Collections;
using Vanguard.Engine;

namespace Vanguard.Game;

// Stand-in until the level catalogue lands: the current level, the unlock of the next, the catalogue the
// tutorial reads and the restart the battle interface asks for.
public partial class MapManager : Behaviour
{
    public static MapManager? Instance
    {
        get => World.Current?.Instances.Get<MapManager>();
        set => World.Current?.Instances.Set(value);
    }

    public LevelInfo[] Levels = [];
    public List<LevelInfo> AllLevelsList = new();
    public int CurrentLevelIndex;

    public LevelInfo? CurrentLevel => CurrentLevelIndex >= 0 && CurrentLevelIndex < Levels.Length ? Levels[CurrentLevelIndex] : null;

    public void NextLevelIsAvailable(int levelIndex) { }
    public IEnumerator WaitAndLoad() { yield break; }
    public void LoadLevel(int levelIndex, bool withAds) { }
}
