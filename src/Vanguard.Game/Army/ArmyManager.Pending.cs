using Vanguard.Engine;

namespace Vanguard.Game;

// Stand-in until the army lands: no squad, so crystals call no unit; victory credits go nowhere.
public partial class ArmyManager : Behaviour
{
    public static ArmyManager? Instance
    {
        get => World.Current?.Instances.Get<ArmyManager>();
        set => World.Current?.Instances.Set(value);
    }

    public bool TryGetUnitPrefabFromSquadByColor(ColorTypes colorType, out UnitInArmyInfo? unitInArmyInfo)
    {
        unitInArmyInfo = null;
        return false;
    }

    public void GetNewStars(int stars) { }
    public void GetNewGold(int gold) { }
}
