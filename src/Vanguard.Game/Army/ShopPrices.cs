using Vanguard.Game.Core;

namespace Vanguard.Game.Army;

/// What the shop asks in gold. Experience costs what the daily cards charge for the unit's rank; a
/// recruit costs what opening it by the ladder would (the rank below levelled from its rank's level
/// to this one's, experience at the card rate and the level-ups' gold), a quarter over for skipping
/// the climb, in steps of 50.
public static class ShopPrices
{
    public const float RECRUIT_MARKUP = 1.25f;
    public const int ROUNDING = 50;

    public static int Training(UnitInArmyInfo record, int experience)
        => Saturate((long)Math.Max(1, experience) * ArmyManager.CostRatiosByRank.GetValueOrDefault(record.RankType, 0));

    /// The experience that takes the unit to its next level; 0 when it has that already (it waits for
    /// its level-up) or is at the end of the table.
    public static int TrainingExperience(UnitInArmyInfo record)
        => record.IsAtEndOfExperienceTable ? 0 : Math.Max(0, record.NextLevelNeedExperience - record.Experience);

    public static int Recruit(RankTypes rank, int[] experienceTable, int[] goldTable)
    {
        int below = (int)rank - 2;
        if (below < (int)RankTypes.Common) return 0;
        int ratio = ArmyManager.CostRatiosByRank.GetValueOrDefault((RankTypes)below, 0);
        long ladder = 0;
        for (int level = below; level < (int)rank; level++)
        {
            int i = level - below;
            if (i < experienceTable.Length) ladder += (long)experienceTable[i] * ratio;
            if (level - 1 >= 0 && level - 1 < goldTable.Length) ladder += goldTable[level - 1];
        }
        long price = (long)Math.Ceiling(ladder * RECRUIT_MARKUP / ROUNDING) * ROUNDING;
        return Saturate(price);
    }

    private static int Saturate(long v) => (int)Math.Clamp(v, 0, int.MaxValue);
}
