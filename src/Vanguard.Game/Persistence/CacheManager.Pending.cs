namespace Vanguard.Game;

// Placeholder until the local store lands: the level record of a victory.
public partial class CacheManager : Singleton<CacheManager>
{
    public void SetLevelStars(int levelIndex, int countStars) { }
}
