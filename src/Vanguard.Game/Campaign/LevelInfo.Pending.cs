namespace Vanguard.Game;

// Stand-in until the level description lands: what the board, the spawner and the outcome read.
public partial class LevelInfo
{
    public int StartManaPoints;
    public int ManaPointsPerPeriod;
    public List<EnemiesSpawn> EnemiesSpawns = new();
    public Loot LootInfo = new();
}

public partial class Loot
{
    public int Gold;
}
