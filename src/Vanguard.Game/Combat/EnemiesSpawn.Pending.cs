namespace Vanguard.Game;

// Placeholder until the spawner lands: the wave record the level catalogue carries.
public partial class EnemiesSpawn
{
    public UnitInfo? Enemy;
    public int Count;
    public float Second;
    public int OwnerLevel;
    public int LevelInArmy;
}
