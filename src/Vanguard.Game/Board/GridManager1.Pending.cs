/*
 * Holds the battle's board values as plain fields with defaults, starting from a board of zero
 * cells. Instance goes through the current world: without one it reads null and a write does
 * nothing.
 */
using Vanguard.Engine;

namespace Vanguard.Game;

// Placeholder until the board lands: what the battle interface reads and calls.
public partial class GridManager1 : Behaviour
{
    public static GridManager1? Instance
    {
        get => World.Current?.Instances.Get<GridManager1>();
        set => World.Current?.Instances.Set(value);
    }

    public SceneObject?[,] Cells = new SceneObject?[0, 0];
    public SceneObject? SelectedCrystal;
    public int Energy = 70;
    public int EnergyCostPerMove = 5;
    public int BonusPoints;
    public int NextBonusPoints = 3;
    public SceneObject? RateBonusEffectPrefab;
    public bool IsPauseOn;
    public bool LevelEnd;

    public void ResetCellsPositions() { }
}
