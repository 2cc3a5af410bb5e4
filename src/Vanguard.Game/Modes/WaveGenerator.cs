using Vanguard.Engine.Core;
using Vanguard.Game.Content;

namespace Vanguard.Game.Modes;

/// One wave record made by the generator: which enemy, how many, when (seconds from the wave's start,
/// or from the battle's for a whole plan) and at which levels.
public readonly record struct WaveRecord(string Enemy, int Count, float Second, int OwnerLevel, int LevelInArmy);

/// Makes waves by the content's growth rule from a pool of enemy kinds. The same wave number, pool
/// and random draws give the same wave, so a stand replays and a day is the same for everyone.
public static class WaveGenerator
{
    public static bool IsHeavy(int wave, WaveRuleData rule) => wave % rule.HeavyEvery == 0;

    public static int Count(int wave, WaveRuleData rule)
    {
        // A hair over the product, so 5 × 0.6 counts as 3 however the float rounds.
        int count = Math.Min(rule.CountMax, rule.CountStart + (int)MathF.Floor((wave - 1) * rule.CountPerWave + 1e-3f));
        return IsHeavy(wave, rule) ? Math.Min(CampaignContent.MAX_WAVE_COUNT, count * rule.HeavyCountPercent / 100) : count;
    }

    public static int Kinds(int wave, WaveRuleData rule, int poolSize)
        => Math.Max(1, Math.Min(poolSize, Math.Min(rule.KindsMax, rule.KindsStart + (wave - 1) / rule.KindsEvery)));

    public static int LevelInArmy(int wave, WaveRuleData rule)
    {
        int level = Math.Min(rule.LevelMax, rule.LevelStart + (wave - 1) / rule.LevelEvery);
        return Math.Min(CampaignContent.MAX_ARMY_LEVEL, level + (IsHeavy(wave, rule) ? rule.HeavyArmyLevels : 0));
    }

    public static int OwnerLevel(int wave, WaveRuleData rule) => Math.Min(CampaignContent.MAX_OWNER_LEVEL, 1 + (wave - 1) / rule.OwnerLevelEvery);

    /// Wave number <paramref name="wave"/> (from 1): its kinds drawn from the pool, a heavy wave led by
    /// the strongest kind, the count shared out among them (the first ones take what is left over), each
    /// kind starting kindGap seconds after the one before.
    public static List<WaveRecord> Wave(int wave, IReadOnlyList<string> pool, string? strongest, WaveRuleData rule, IRandom random)
    {
        var records = new List<WaveRecord>();
        if (pool.Count == 0 || wave < 1) return records;
        int count = Count(wave, rule);
        int kinds = Math.Min(count, Kinds(wave, rule, pool.Count));
        var left = pool.ToList();
        var chosen = new List<string>(kinds);
        if (IsHeavy(wave, rule) && strongest is not null && left.Remove(strongest)) chosen.Add(strongest);
        while (chosen.Count < kinds && left.Count > 0)
        {
            int i = random.Range(0, left.Count);
            chosen.Add(left[i]);
            left.RemoveAt(i);
        }
        int owner = OwnerLevel(wave, rule), level = LevelInArmy(wave, rule);
        for (int k = 0; k < chosen.Count; k++)
        {
            int share = count / chosen.Count + (k < count % chosen.Count ? 1 : 0);
            if (share > 0) records.Add(new WaveRecord(chosen[k], share, k * rule.KindGap, owner, level));
        }
        return records;
    }
}
