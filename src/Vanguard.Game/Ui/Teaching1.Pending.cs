/*
 * Finds the Teaching1 instance through the current World; Load and NextStep are empty, so calling
 * them leaves StepIndex unchanged.
 */
using Vanguard.Engine;

namespace Vanguard.Game;

// Stand-in until the tutorial lands.
public partial class Teaching1 : Behaviour
{
    public static Teaching1? Instance
    {
        get => World.Current?.Instances.Get<Teaching1>();
        set => World.Current?.Instances.Set(value);
    }

    public int StepIndex;

    public void Load() { }
    public void NextStep(int steps) { }
}
