using Vanguard.Game.Campaign;

namespace Vanguard.Game.Modes;

/// The kinds of battle. The number is what a replay records.
public enum BattleMode : byte
{
    Campaign = 0,
    /// A won level's challenge: the argument is the level's index.
    Challenge = 1,
    /// The endless stand: the argument is how far the player had come (the enemies met are those of the levels before it).
    Endless = 2,
    /// The battle of a day: the argument is the date's day number.
    Daily = 3,
}

/// A battle beside the campaign: what it was made from and the level description it plays.
public sealed class ModeBattle
{
    public required BattleMode Mode { get; init; }
    public required int Argument { get; init; }
    public required LevelInfo Level { get; init; }
    /// The challenge rule it plays by (a challenge's, or the day's).
    public string? RuleName { get; init; }
    /// A challenge's first win pays this.
    public int RewardGold { get; init; }
    /// The day's scored try (a practice try is not).
    public bool Scored { get; init; }

    public DateOnly Date => DateOnly.FromDayNumber(Argument);

    public override string ToString() => Mode switch
    {
        BattleMode.Challenge => $"the challenge of level {Argument + 1} ({RuleName})",
        BattleMode.Endless => $"the endless stand (enemies of levels 1 to {Argument})",
        BattleMode.Daily => $"the battle of {Date:yyyy-MM-dd} ({(Scored ? "scored" : "practice")}, {RuleName})",
        _ => "a campaign battle",
    };
}
