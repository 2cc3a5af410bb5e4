namespace Vanguard.Game.Core;

/// Colour of a crystal, a unit and a squad slot (slot = colour − 1).
public enum ColorTypes
{
    Red = 1,
    Green = 2,
    Yellow = 3,
    Blue = 4,
    Violet = 5,
}

/// Rank values share one scale with army levels: a unit's army level is at least its rank value.
public enum RankTypes
{
    Common = 1,
    Rare = 3,
    Epic = 5,
    Legendary = 7,
}

public enum Races
{
    Human = 1,
    Greenskins = 2,
    Unholy = 3,
}

public enum StatsTypes
{
    HP = 0,
    Range = 1,
    AttackDamage = 2,
    AttackSpeed = 3,
    TargetsCount = 4,
    HealingPoints = 5,
    HealingTargetsCount = 6,
}
