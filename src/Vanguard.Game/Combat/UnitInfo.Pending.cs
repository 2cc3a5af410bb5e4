using Vanguard.Engine;
using Vanguard.Engine.Ui;

namespace Vanguard.Game;

// Placeholder until the unit model lands: only the template fields the army reads.
public partial class UnitInfo : Behaviour
{
    public string UnitName = "";
    public Picture? Icon;
    public Races Race;
    public string Description = "";
    public ColorTypes ColorType;
}
