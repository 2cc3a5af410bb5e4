/*
 * Holds a unit's rank, level and experience as plain data: next-level costs read as zero,
 * level-ups are refused and availability is the stored flag.
 */
namespace Vanguard.Game;

// Placeholder until the roster lands.
public partial class UnitInArmyInfo
{
    public UnitInfo? UnitInfoPrefab;
    public RankTypes RankType = RankTypes.Common;
    public int LevelInArmy = 1;
    public int Experience;
    public bool IsAvailable;
    public bool IsAvailableToGetByPlaying = true;

    public int NextLevelNeedExperience => 0;
    public int NextLevelNeedMoney => 0;
    public bool IsAvailableByAny() => IsAvailable;
    public bool TryLevelUp() => false;
}
