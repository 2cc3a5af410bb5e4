using Vanguard.Engine;

namespace Vanguard.Game;

// Stand-in until the health bar widget lands.
public partial class HealthBar : Behaviour
{
    public bool HasUnit => false;
}
