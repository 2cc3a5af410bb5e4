using Vanguard.Engine;

namespace Vanguard.Game;

// Placeholder until the unit model lands; wave records refer to enemy templates by it.
public partial class UnitInfo : Behaviour
{
}
