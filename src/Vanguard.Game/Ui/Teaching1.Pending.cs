using Vanguard.Engine;

namespace Vanguard.Game;

// Placeholder until the tutorial lands.
public partial class Teaching1 : Behaviour
{
    public static Teaching1? Instance
    {
        get => World.Current?.Instances.Get<Teaching1>();
        set => World.Current?.Instances.Set(value);
    }

    public void Load() { }
}
