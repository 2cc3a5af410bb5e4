using Vanguard.Game.Combat;
using Vanguard.Game.Core;

namespace Vanguard.Game.Campaign;

/// The gold of one level.
public sealed partial class Loot : IEquatable<Loot>
{
    public int Gold;

    public bool Equals(Loot? other) => other is not null && other.Gold == Gold;
    public override bool Equals(object? obj) => Equals(obj as Loot);
    public override int GetHashCode() => Gold;
}

/// One campaign level, as its map point configures it. Two descriptions are equal when all seven
/// fields are: texts by content, the wave list and the map point by identity.
public sealed partial class LevelInfo : IEquatable<LevelInfo>
{
    public string? SceneName;
    public int StartManaPoints;
    public int ManaPointsPerPeriod;
    public Races Races;
    public List<EnemiesSpawn> EnemiesSpawns = new();
    public Loot LootInfo = new();
    public MapPoint? MapPoint;
    /// Challenges and modes change these; a campaign level plays by the defaults.
    public BattleRules Rules = BattleRules.None;

    /// No battle: choosing the level only opens the next one.
    public bool IsTreasure => string.IsNullOrEmpty(SceneName);

    public bool Equals(LevelInfo? other) =>
        other is not null
        && string.Equals(SceneName, other.SceneName, StringComparison.Ordinal)
        && StartManaPoints == other.StartManaPoints
        && ManaPointsPerPeriod == other.ManaPointsPerPeriod
        && Races == other.Races
        && ReferenceEquals(EnemiesSpawns, other.EnemiesSpawns)
        && Equals(LootInfo, other.LootInfo)
        && ReferenceEquals(MapPoint, other.MapPoint);

    public override bool Equals(object? obj) => Equals(obj as LevelInfo);

    public override int GetHashCode() => HashCode.Combine(SceneName, StartManaPoints, ManaPointsPerPeriod, Races);
}
