using Vanguard.Engine;

namespace Vanguard.Game;

// Placeholder until the crystal lands: what the rate labels read.
public partial class CellCrystal : Behaviour
{
    public static event Action<CellCrystal> OnRateRemoved = Notifications.None;

    public int Rate = 1;
    public int Level;
    public SceneObject? RateEffect;
}
