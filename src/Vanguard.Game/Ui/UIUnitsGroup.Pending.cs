using Vanguard.Engine;

namespace Vanguard.Game;

// Placeholder until the army screen lands.
public partial class UIUnitsGroup : Behaviour
{
    public int GetLevelUpsCount() => 0;
    public void ReloadCard(UnitInfo unitInfo) { }
}
