using System.Numerics;

namespace Vanguard.Game;

// Placeholder until the local save store lands: only the values the campaign reads and writes.
public partial class CacheManager : Singleton<CacheManager>
{
    public bool Initialized;
    public Vector3 MapCameraPosition;
    public int AvailableLevelIndex;
    public Dictionary<int, int> LevelStarsCount = new();
    public bool IsLoaded { get; set; }

    public void InitializeManager() { }
    public int GetAvailableLevelIndex() => AvailableLevelIndex;
    public void SetAvailableLevelIndex(int value) => AvailableLevelIndex = value;
    public void SetLevelStars(int levelIndex, int countStars)
    {
        if (!LevelStarsCount.TryGetValue(levelIndex, out var best) || countStars > best) LevelStarsCount[levelIndex] = countStars;
    }

    public void SaveAll() { }
    public bool NeedsInterstitialAds() => false;
}
