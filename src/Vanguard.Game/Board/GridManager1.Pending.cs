using System.Numerics;
using Vanguard.Engine;

namespace Vanguard.Game;

// Placeholder until the board lands: the fields and calls the units and the battle outcome use.
public partial class GridManager1 : Behaviour
{
    public static GridManager1? Instance
    {
        get => World.Current?.Instances.Get<GridManager1>();
        set => World.Current?.Instances.Set(value);
    }

    public const int MAX_STARS_COUNT = 3;
    public List<Vector3> UnitPoints = new();
    public List<Vector3> UnitPoints2 = new();
    public List<UnitInfo> Units = new();
    public List<EnemiesTargets> EnemiesTargets = new();
    public HashSet<UnitInfo> Enemies = new();
    public int Energy = 70;
    private int _starsCount = MAX_STARS_COUNT;
    public bool LevelEnd;
    public bool IsGameOver;

    public void SetEnergy(int energy) { }
    public void StopCellsHint() { }
}
