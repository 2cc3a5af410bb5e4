using Vanguard.Game.Core;

namespace Vanguard.Game.Campaign;

/// What a level's battle plays by beyond its waves and energy: a challenge or a mode changes these
/// values, and the board and the spawner read them at the battle's start. The campaign's are the defaults.
public sealed record BattleRules
{
    public static readonly BattleRules None = new();

    /// Stars the battle starts with (at most three).
    public int StartStars { get; init; } = 3;
    /// A colour the board draws no crystals of.
    public ColorTypes? MissingColour { get; init; }
    /// The waves' times (their seconds and the gaps within them), in percent.
    public int WaveTimePercent { get; init; } = 100;
    /// Health each enemy regains every second, in percent of its maximum.
    public int EnemyHealPercent { get; init; }
    /// What each move adds to the next one's price; null keeps the board's.
    public int? MoveCostStep { get; init; }
    /// The random source of play starts the battle from this seed (the day's battle: the same board
    /// for everyone); null goes on from the run's.
    public int? Seed { get; init; }
}
