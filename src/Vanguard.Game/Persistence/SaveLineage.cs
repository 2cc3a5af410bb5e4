using Vanguard.Game.Core;

namespace Vanguard.Game.Persistence;

/// How far a save got in the game: what a player counts as progress (the furthest level, stars and
/// the units' levels), and what tells two saves apart for them (gold, strongest units, time played,
/// device and date).
public sealed record ProgressSummary(int Level, int Stars, int UnitLevels, int Gold, IReadOnlyList<(string Name, int Level)> Strongest, TimeSpan Played, string Device, DateTime Utc)
{
    /// From the store's texts and values, as a save or a record holds them.
    public static ProgressSummary Of(int level, int stars, int gold, string? allUnits, int playedSeconds, string? device, DateTime utc)
    {
        var units = new List<(string Name, int Level)>();
        foreach (var piece in (allUnits ?? "").Split(';'))
        {
            var f = piece.Split('/');
            if (f.Length < 4 || !StoredText.TryReadBool(f[1], out var available) || !available) continue;
            if (StoredText.TryReadInt(f[2], out var unitLevel) && unitLevel > 0) units.Add((f[0], unitLevel));
        }
        long sum = 0;
        foreach (var (_, l) in units) sum += l;
        var strongest = units.OrderByDescending(static u => u.Level).ThenBy(static u => u.Name, StringComparer.Ordinal).Take(3).ToArray();
        return new ProgressSummary(Math.Max(0, level), Math.Max(0, stars), (int)Math.Min(sum, int.MaxValue), gold,
            strongest, TimeSpan.FromSeconds(Math.Max(0, playedSeconds)), device ?? "", utc);
    }

    /// Behind the other in any of what counts: a newer save like this has lost something.
    public bool HasLessThan(ProgressSummary other) => Level < other.Level || Stars < other.Stars || UnitLevels < other.UnitLevels;

    /// Ahead of the other by the furthest level, then the units' levels, then stars; 0 when level.
    public int CompareProgress(ProgressSummary other)
    {
        int c = Level.CompareTo(other.Level);
        if (c == 0) c = UnitLevels.CompareTo(other.UnitLevels);
        if (c == 0) c = Stars.CompareTo(other.Stars);
        return c;
    }

    public override string ToString() => $"level {Level + 1}, {Stars} stars, units' levels {UnitLevels}, gold {Gold}";
}

/// One side of a reconciliation: how far its saves got, the device that made it and the last cloud
/// record it read or wrote (its count and device).
public sealed record SaveSide(SaveMark Mark, string? Device, int ReadCounter, string? ReadDevice, ProgressSummary Progress);

public enum LineageOutcome
{
    /// Both hold the same save.
    Same,
    /// The local store descends from the cloud record (or the record says nothing newer).
    LocalNewer,
    /// The cloud record descends from the local store.
    CloudNewer,
    /// Both moved on since their common save, or the newer holds less progress: someone decides.
    Conflict,
}

/// What the reconciliation found: the outcome, why (for the log), and in a conflict the side with more
/// progress, which a game without a player to ask keeps.
public readonly record struct LineageDecision(LineageOutcome Outcome, string Why, bool LocalHasMore)
{
    public bool LocalWins => Outcome == LineageOutcome.LocalNewer || Outcome == LineageOutcome.Conflict && LocalHasMore;
}

/// Decides between the local store and the cloud record. The save counts and dates say which save is
/// newer, not which holds more: one side descends from the other when it has moved on since the last
/// record both knew (the record's device and count), and then the newer wins as before. When both
/// moved on, or the newer holds less progress (a guest folder whose count ran far ahead, a record
/// dated years ahead, a crafted count), it is a conflict: the player decides, and the side that loses
/// is kept as a conflict copy.
public static class SaveLineage
{
    public static LineageDecision Decide(SaveSide local, SaveSide cloud, string me)
    {
        LineageOutcome newer;
        string why;
        if (cloud.Device is null || local.ReadDevice is null && local.ReadCounter < 0 && !local.Mark.HasCounter)
        {
            // A record written before devices were told apart, or a store that has never counted:
            // the counts and dates say which is newer.
            var (localWins, byDate) = SaveRace.Decide(local.Mark, cloud.Mark);
            bool same = local.Mark.HasCounter && cloud.Mark.HasCounter && local.Mark == cloud.Mark
                        || !local.Mark.HasCounter && !cloud.Mark.HasCounter && local.Mark.Utc == DateTime.MinValue && cloud.Mark.Utc == DateTime.MinValue;
            newer = same ? LineageOutcome.Same : localWins ? LineageOutcome.LocalNewer : LineageOutcome.CloudNewer;
            why = byDate;
        }
        else
        {
            bool sameSave = cloud.Device == me && cloud.Mark.Counter == local.Mark.Counter;
            // Our own record, written after the store last noted a write (a reply lost, a close in between).
            bool ours = cloud.Device == me && cloud.Mark.Counter <= local.Mark.Counter;
            bool cloudMoved = !ours && !(cloud.Device == local.ReadDevice && cloud.Mark.Counter == local.ReadCounter);
            bool localMoved = local.Mark.Counter > local.ReadCounter;
            // The cloud's writer had read this store's latest save (or one after it) and went on from it.
            // A store from before devices were told apart matches a record whose writer read a record of that time.
            bool fromOurs = (cloud.ReadDevice == me || cloud.ReadDevice is null && local.ReadDevice is null)
                            && cloud.ReadCounter >= local.Mark.Counter && local.Mark.HasCounter;
            // The record goes on from the last one this store knew: written over it, or more saves of the
            // device that wrote it. A record of another line (another server, a cloud made afresh) is not.
            bool fromKnown = local.ReadDevice is not null
                             && (cloud.ReadDevice == local.ReadDevice && cloud.ReadCounter >= local.ReadCounter
                                 || cloud.Device == local.ReadDevice && cloud.Mark.Counter > local.ReadCounter);
            string cloudSave = $"{cloud.Mark} by {Describe(cloud.Device)}";
            if (sameSave)
            {
                newer = LineageOutcome.Same;
                why = $"the local store and the cloud record hold the same save #{cloud.Mark.Counter}";
            }
            else if (!cloudMoved)
            {
                newer = localMoved ? LineageOutcome.LocalNewer : LineageOutcome.Same;
                why = localMoved
                    ? $"the local store wins: {local.Mark} goes on from the cloud's {cloudSave}"
                    : $"the local store and the cloud record hold the same save ({cloudSave})";
            }
            else if (!localMoved && fromKnown || fromOurs)
            {
                newer = LineageOutcome.CloudNewer;
                why = $"the cloud record wins: {cloudSave} goes on from the local {local.Mark}";
            }
            else
            {
                bool localMore = MoreProgress(local, cloud);
                return new LineageDecision(LineageOutcome.Conflict,
                    $"the local store ({local.Mark}, {local.Progress}) and the cloud record ({cloudSave}, {cloud.Progress}) have both moved on since save #{Math.Max(local.ReadCounter, 0)}", localMore);
            }
        }
        if (newer == LineageOutcome.LocalNewer && local.Progress.HasLessThan(cloud.Progress))
            return new LineageDecision(LineageOutcome.Conflict, $"{why}, but holds less progress ({local.Progress}) than the cloud's ({cloud.Progress})", MoreProgress(local, cloud));
        if (newer == LineageOutcome.CloudNewer && cloud.Progress.HasLessThan(local.Progress))
            return new LineageDecision(LineageOutcome.Conflict, $"{why}, but holds less progress ({cloud.Progress}) than the local store's ({local.Progress})", MoreProgress(local, cloud));
        return new LineageDecision(newer, why, newer == LineageOutcome.LocalNewer);
    }

    // Of two saves with the same progress the newer is kept.
    private static bool MoreProgress(SaveSide local, SaveSide cloud)
    {
        int c = local.Progress.CompareProgress(cloud.Progress);
        return c != 0 ? c > 0 : SaveRace.Decide(local.Mark, cloud.Mark).LocalWins;
    }

    private static string Describe(string? device) => string.IsNullOrEmpty(device) ? "an unknown device" : $"device {device}";
}

/// The cloud record read at start-up and what the reconciliation made of it.
public sealed record CloudReconciliation(GpsSave Record, LineageDecision Decision);
