namespace Vanguard.Game.Persistence;

/// How far one side of the start-up reconciliation got: the count of saves behind it (−1 when it
/// does not say) and when it was made, in UTC (unset when never).
public readonly record struct SaveMark(int Counter, DateTime Utc)
{
    public bool HasCounter => Counter >= 0;

    public override string ToString()
        => (HasCounter ? $"save #{Counter}" : "a save with no count") + (Utc == DateTime.MinValue ? ", never made" : $" of {Utc:yyyy-MM-dd HH:mm:ss.fff} UTC");
}

/// Decides which save is newer at start-up, the local store or the cloud record. Saves are counted
/// on both sides, and the counts decide where both have one: a clock set back or ahead, or a change
/// of time zone, moves dates but never counts. Otherwise the later UTC moment wins, the cloud on a tie.
public static class SaveRace
{
    public static (bool LocalWins, string Why) Decide(SaveMark local, SaveMark cloud)
    {
        if (!local.HasCounter && local.Utc == DateTime.MinValue && !cloud.HasCounter && cloud.Utc == DateTime.MinValue)
            return (false, "neither the local store nor the cloud record holds a save: a fresh start");
        if (local.HasCounter && cloud.HasCounter && local.Counter == cloud.Counter && local.Utc == cloud.Utc)
            return (false, $"the local store and the cloud record hold the same save #{cloud.Counter}");
        if (local.HasCounter && cloud.HasCounter && local.Counter != cloud.Counter)
        {
            return local.Counter > cloud.Counter
                ? (true, $"the local store wins: {local} is further than the cloud's {cloud}")
                : (false, $"the cloud record wins: {cloud} is further than the local {local}");
        }
        string by = local.HasCounter && cloud.HasCounter ? "the same count on both sides, so by date: " : "by date: ";
        return local.Utc > cloud.Utc
            ? (true, $"the local store wins {by}{local} is later than the cloud's {cloud}")
            : (false, $"the cloud record wins {by}{cloud} is not earlier than the local {local}");
    }
}
