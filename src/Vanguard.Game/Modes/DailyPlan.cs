using Vanguard.Engine.Core;
using Vanguard.Game.Combat;
using Vanguard.Game.Content;

namespace Vanguard.Game.Modes;

/// The battle of one UTC date, made from that date's seed alone by the same rules as the endless
/// waves: the scene, the day's kinds of enemy, its waves and its challenge rule. Every player gets the
/// same battle that day, board included (the battle's random source starts from the same seed).
public sealed record DailyPlan(DateOnly Date, int Seed, string SceneName, string RuleName, IReadOnlyList<string> Kinds, IReadOnlyList<WaveRecord> Waves)
{
    /// The date's seed: its day number, mixed by the random source's own seeding.
    public static int SeedOf(DateOnly date) => unchecked(date.DayNumber * 31 + 0x0DA1);

    /// <param name="pool">The enemies the day may draw from (the same for every player).</param>
    /// <param name="strength">How strong a kind is; a heavy wave is led by the day's strongest.</param>
    public static DailyPlan Make(DateOnly date, ModesFile modes, IReadOnlyList<string> pool, Func<string, int> strength)
    {
        var daily = modes.Daily;
        int seed = SeedOf(date);
        var random = new SeededRandom(seed);
        string scene = daily.Scenes[random.Range(0, daily.Scenes.Count)];
        string rule = daily.Rules[random.Range(0, daily.Rules.Count)];
        var left = pool.ToList();
        var kinds = new List<string>();
        while (kinds.Count < daily.Kinds && left.Count > 0)
        {
            int i = random.Range(0, left.Count);
            kinds.Add(left[i]);
            left.RemoveAt(i);
        }
        var strongest = Strongest(kinds, strength);
        var waves = new List<WaveRecord>();
        var growth = modes.Waves;
        for (int n = 1; n <= daily.Waves; n++)
        {
            float start = growth.FirstSecond + (n - 1) * growth.WaveGap;
            foreach (var r in WaveGenerator.Wave(n, kinds, strongest, growth, random)) waves.Add(r with { Second = start + r.Second });
        }
        return new DailyPlan(date, seed, scene, rule, kinds, LastFinishesLast(waves));
    }

    /// The strongest kind of a pool (the ordinal first of equals, so the choice never depends on order).
    public static string? Strongest(IReadOnlyList<string> pool, Func<string, int> strength)
        => pool.OrderByDescending(strength).ThenBy(static n => n, StringComparer.Ordinal).FirstOrDefault();

    // The battle is won once the last record has released its enemies: it starts no sooner than every
    // other record may still be releasing.
    private static List<WaveRecord> LastFinishesLast(List<WaveRecord> waves)
    {
        if (waves.Count < 2) return waves;
        float ends = 0;
        for (int i = 0; i < waves.Count - 1; i++) ends = Math.Max(ends, waves[i].Second + waves[i].Count * SpawnEnemies.MAX_RELEASE_GAP);
        if (waves[^1].Second < ends) waves[^1] = waves[^1] with { Second = ends };
        return waves;
    }
}
