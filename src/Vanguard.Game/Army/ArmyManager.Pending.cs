/*
 * Keeps the army's gold, squad, roster and promotion cards as plain fields that callers read and
 * write directly, while lookups answer "not found" and actions change nothing.
 */
using Vanguard.Engine;

namespace Vanguard.Game;

// Stand-in until the army lands: no squad, so crystals call no unit; the army screens read the rest.
public partial class ArmyManager : Behaviour
{
    public static ArmyManager? Instance
    {
        // Held by the current world, so it is null while no world runs, and setting it then does
        // nothing.
        get => World.Current?.Instances.Get<ArmyManager>();
        set => World.Current?.Instances.Set(value);
    }

    public int Gold;
    public List<UnitInfo?> Squad1 = new();
    public List<UnitInArmyInfo> AllUnits = new();
    public List<DailyPromotionCardInfo> CurrentDailyPromotionCardInfos = new();
    public DateTime CurrentDailyPromotionUpdateLastTime;

    public void ReloadCurrentSquad() { }
    public bool IsUseUnit(UnitInfo? unitInfo) => false;
    /// <summary>
    /// Leaves Gold as it is, whatever the amount.
    /// </summary>
    public void GetNewGold(int gold) { }
    public bool TryGetUnitInArmyInfo(UnitInfo? template, out UnitInArmyInfo? unitInArmyInfo)
    {
        unitInArmyInfo = null;
        return false;
    }
    public void GenerateRandomUnitsDailyPromotions() { }

    public bool TryGetUnitPrefabFromSquadByColor(ColorTypes colorType, out UnitInArmyInfo? unitInArmyInfo)
    {
        unitInArmyInfo = null;
        return false;
    }
}
