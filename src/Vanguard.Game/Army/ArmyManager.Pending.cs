using Vanguard.Engine;

namespace Vanguard.Game;

// Stand-in until the army lands: no squad, so crystals call no unit.
public partial class ArmyManager : Behaviour
{
    public static ArmyManager? Instance => null;

    public bool TryGetUnitPrefabFromSquadByColor(ColorTypes colorType, out UnitInArmyInfo? unitInArmyInfo)
    {
        unitInArmyInfo = null;
        return false;
    }
}
