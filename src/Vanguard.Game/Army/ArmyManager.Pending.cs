using Vanguard.Engine;

namespace Vanguard.Game;

// Placeholder until the army lands: the credits of a victory.
public partial class ArmyManager : Behaviour
{
    public static ArmyManager? Instance
    {
        get => World.Current?.Instances.Get<ArmyManager>();
        set => World.Current?.Instances.Set(value);
    }

    public void GetNewStars(int stars) { }
    public void GetNewGold(int gold) { }
}
