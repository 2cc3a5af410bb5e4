using System.Collections;
using Vanguard.Engine;

namespace Vanguard.Game;

// Stand-in until the army lands: no squad, so crystals call no unit; the loading screen waits for its flag.
public partial class ArmyManager : Behaviour
{
    public static ArmyManager? Instance
    {
        get => World.Current?.Instances.Get<ArmyManager>();
        set => World.Current?.Instances.Set(value);
    }

    protected override void Awake() => Instance ??= this;

    public bool IsLoaded { get; set; }

    public IEnumerator WaitLoad() { yield break; }

    public bool TryGetUnitPrefabFromSquadByColor(ColorTypes colorType, out UnitInArmyInfo? unitInArmyInfo)
    {
        unitInArmyInfo = null;
        return false;
    }
}
