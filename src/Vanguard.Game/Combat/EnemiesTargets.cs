using Vanguard.Engine.Core;
using Vanguard.Engine.Physics;

namespace Vanguard.Game.Combat;

/// A target zone: lists the enemies of the admitted range kinds that enter it, so player units may engage them.
public partial class EnemiesTargets : Behaviour
{
    public List<UnitInfo> Enemies = new();
    public SpawnEnemies? _spawnEnemies;
    public List<UnitInfo.AttackDistanceTypes> AttackDistanceTypesFilters = new();

    // The zones start before this battle's spawner claims the instance, which may still name the last
    // battle's (destroyed) spawner: take only a live one, and look again when a body enters.
    protected override void Start() => _spawnEnemies = FindSpawner();

    private SpawnEnemies? FindSpawner()
    {
        var spawner = SpawnEnemies.Instance;
        return spawner.Exists() ? spawner : World.FindObjectOfType<SpawnEnemies>();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var unit = other.GetComponent<UnitInfo>();
        if (!unit.Exists() || !unit.IsAlive) return;
        if (!_spawnEnemies.Exists()) _spawnEnemies = FindSpawner();
        if (!_spawnEnemies.Exists() || !_spawnEnemies.IsEnemy(unit)) return;
        if (!AttackDistanceTypesFilters.Contains(unit.AttackDistanceType)) return;
        Enemies.Add(unit);
    }

    public void Remove(UnitInfo unitInfo) => Enemies.Remove(unitInfo);
}
