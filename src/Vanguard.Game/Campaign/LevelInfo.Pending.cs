namespace Vanguard.Game;

// Placeholder until the level catalogue lands.
public sealed partial class LevelInfo
{
    public MapPoint? MapPoint;
}
