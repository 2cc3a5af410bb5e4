namespace Vanguard.Game.Combat;

/// One wave record of a level: which enemy, how many, from when, at which levels.
public partial class EnemiesSpawn
{
    public UnitInfo? Enemy;
    public int Count;
    public float Second;
    public int OwnerLevel;
    public int LevelInArmy;
}
