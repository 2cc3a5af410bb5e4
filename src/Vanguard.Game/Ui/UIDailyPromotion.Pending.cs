using Vanguard.Engine;

namespace Vanguard.Game;

// Placeholder until the promotion panels land.
public partial class UIDailyPromotion : Behaviour
{
    public bool IsLoaded { get; set; }
}
