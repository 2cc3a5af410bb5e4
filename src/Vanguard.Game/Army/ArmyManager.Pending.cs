using Vanguard.Engine;

namespace Vanguard.Game;

// Stand-in until the army lands: no squad, so crystals call no unit (unless a test answers the
// lookup itself); victory credits go nowhere.
public partial class ArmyManager : Behaviour
{
    internal Func<ColorTypes, UnitInArmyInfo?>? SquadLookupDouble;

    public static ArmyManager? Instance
    {
        get => World.Current?.Instances.Get<ArmyManager>();
        set => World.Current?.Instances.Set(value);
    }

    public bool TryGetUnitPrefabFromSquadByColor(ColorTypes colorType, out UnitInArmyInfo? unitInArmyInfo)
    {
        unitInArmyInfo = SquadLookupDouble?.Invoke(colorType);
        return unitInArmyInfo is not null;
    }

    public void GetNewStars(int stars) { }
    public void GetNewGold(int gold) { }
}
