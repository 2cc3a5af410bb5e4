namespace Vanguard.Game;

// Stand-in until the level catalogue lands: the parts of a level a battle and the tutorial read.
public partial class LevelInfo
{
    public int StartManaPoints;
    public int ManaPointsPerPeriod;
    public List<EnemiesSpawn> EnemiesSpawns = new();
    public Loot LootInfo = new();
    public MapPoint? MapPoint;
}

public partial class Loot
{
    public int Gold;
}
