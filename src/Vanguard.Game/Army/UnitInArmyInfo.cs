using Vanguard.Engine.Platform;
using Vanguard.Game.Combat;
using Vanguard.Game.Core;

namespace Vanguard.Game.Army;

/// One roster record of the player's army.
public partial class UnitInArmyInfo
{
    public UnitInfo? UnitInfoPrefab;
    public RankTypes RankType = RankTypes.Common;
    public int LevelInArmy = 1;
    public int Experience;
    public bool IsAvailable;
    public bool IsAvailableToGetByPlaying = true;

    private static ArmyManager? Army => ArmyManager.Instance;

    public int NextLevelNeedExperience
    {
        get
        {
            var table = Army?.NextLevelNeedExperienceList ?? [];
            int i = LevelInArmy - (int)RankType;
            return i < 0 || i >= table.Length ? 0 : table[i];
        }
    }

    public int NextLevelNeedMoney
    {
        get
        {
            var table = Army?.NextLevelNeedMoneyList ?? [];
            int i = LevelInArmy - 1;
            return i < 0 || i >= table.Length ? 0 : table[i];
        }
    }

    /// At the end of the experience table the unit has no further level to reach.
    public bool IsAtEndOfExperienceTable
    {
        get
        {
            var table = Army?.NextLevelNeedExperienceList ?? [];
            return LevelInArmy - (int)RankType >= table.Length;
        }
    }

    /// The requirement of the furthest level the current experience nearly pays for: promotion cards
    /// are sized by it.
    public int NextMaxAvaliableLevelNeedExperience
    {
        get
        {
            var table = Army?.NextLevelNeedExperienceList ?? [];
            long remaining = Experience;
            int i = Math.Max(0, LevelInArmy - (int)RankType);
            while (true)
            {
                if (i >= table.Length) return 0;
                int need = table[i];
                remaining -= need;
                i++;
                if (remaining < need) return need;
            }
        }
    }

    /// Availability, unlocking this unit when the unit of the rank below of its race and colour has
    /// reached this rank's level. The unlock is saved by the next save.
    public bool IsAvailableByAny()
    {
        if (IsAvailable) return true;
        if (!IsAvailableToGetByPlaying) return false;
        var mine = UnitInfoPrefab;
        var army = Army;
        if (mine is null || army is null) return false;
        foreach (var x in army.AllUnits)
        {
            var other = x.UnitInfoPrefab;
            if (other is null) continue;
            if (other.Race == mine.Race && other.ColorType == mine.ColorType && x.IsAvailableToGetByPlaying
                && (int)x.RankType == (int)RankType - 2 && x.LevelInArmy >= (int)RankType)
            {
                IsAvailable = true;
                if (Experience == 0) Experience = 1;
                army.PublishRoster();
                return true;
            }
        }
        return false;
    }

    /// Pays the level's gold and moves up one level; the army hands the roster on, saving is the caller's job.
    public bool TryLevelUp()
    {
        // Past the end of the experience table there is no level left to buy.
        if (IsAtEndOfExperienceTable) return false;
        int need = NextLevelNeedExperience;
        if (Experience < need) return false;
        var army = Army;
        if (army is null || !army.TryGoldPay(NextLevelNeedMoney)) return false;
        LevelInArmy += 1;
        Experience -= need;
        army.PublishRoster();
        return true;
    }

    /// One roster entry: "name/available/level/experience;".
    public override string ToString()
        => $"{UnitTemplates.NameOf(UnitInfoPrefab)}/{StoredText.Bool(IsAvailable)}/{StoredText.Int(LevelInArmy)}/{StoredText.Int(Experience)};";

    /// Reads an entry; one that does not read is reported to the log and changes nothing.
    public void Load(string? value, ILog log)
    {
        if (string.IsNullOrEmpty(value)) return;
        var fields = value.Split('/');
        if (fields.Length < 4) return;
        if (!StoredText.TryReadBool(fields[1], out var available)
            || !StoredText.TryReadInt(fields[2], out var level)
            || !StoredText.TryReadInt(fields[3], out var experience)
            || level < (int)RankType || experience < 0)
        {
            log.Warning($"roster entry '{value}' does not read; {UnitTemplates.NameOf(UnitInfoPrefab)} keeps its configured values");
            return;
        }
        IsAvailable = available;
        LevelInArmy = level;
        Experience = experience;
    }

    public static string? GetId(string? value)
    {
        if (string.IsNullOrEmpty(value)) return null;
        var fields = value.Split('/');
        return fields.Length > 3 ? fields[0] : null;
    }
}
