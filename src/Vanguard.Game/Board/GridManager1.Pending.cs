using Vanguard.Engine;

namespace Vanguard.Game;

// Placeholder until the board lands.
public partial class GridManager1 : Behaviour
{
    public static GridManager1? Instance
    {
        get => World.Current?.Instances.Get<GridManager1>();
        set => World.Current?.Instances.Set(value);
    }

    public bool IsBattle;

    public int GetCurrentLevelGold() => 0;
}
