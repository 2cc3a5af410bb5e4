/*
 * Feeds pairs of local and cloud saves to SaveLineage.Decide and checks both the outcome and the
 * side that is kept. Every row builds its sides from a save count, the device that wrote it, the
 * record it was based on and a progress summary, so a row can vary one of these and leave the rest
 * at defaults. No store, clock or game is involved.
 */
using Vanguard.Game.Persistence;

namespace Vanguard.Game.Tests.Persistence;

/// Which side a reconciliation keeps: the newer save by lineage, unless it holds less progress or both
/// sides moved on, when someone decides (here: the side with more progress).
public class SaveLineageTests
{
    private static readonly DateTime Day = new(2026, 3, 5, 10, 0, 0, DateTimeKind.Utc);
    private const string Me = "a1";

    private static ProgressSummary Progress(int level, int stars = 20, int units = 10) => new(level, stars, units, 100, [], TimeSpan.Zero, "", Day);

    /// <summary>
    /// The read pair names the record this side last went on from; -1 and null mean that it knows
    /// of none. Level, stars and units feed the progress comparison.
    /// </summary>
    private static SaveSide Side(int counter, string? device, int readCounter = -1, string? readDevice = null, int level = 5, int stars = 20, int units = 10, DateTime? at = null)
        => new(new SaveMark(counter, at ?? Day), device, readCounter, readDevice, Progress(level, stars, units));

    /// <summary>
    /// Columns are the description, the local side, the cloud side, the expected outcome and
    /// whether local is kept. For example, local #9 based on a1's #5 against a cloud record that is
    /// a1's #5 is LocalNewer. If the cloud is instead b2's #7, also based on a1's #5, both moved on
    /// from the same save: a Conflict, which local wins with level 7 against 6.
    /// </summary>
    public static TheoryData<string, SaveSide, SaveSide, LineageOutcome, bool> Cases => new()
    {
        { "the same save on both sides", Side(5, Me, 5, Me), Side(5, Me, 4, Me), LineageOutcome.Same, false },
        { "this computer went on from the record it wrote", Side(9, Me, 5, Me, level: 6), Side(5, Me, 4, Me), LineageOutcome.LocalNewer, true },
        { "another device went on from this computer's save", Side(5, Me, 5, Me), Side(8, "b2", 5, Me, level: 6), LineageOutcome.CloudNewer, false },
        { "another device went on from the record this computer read", Side(8, Me, 8, "b2"), Side(11, "b2", 8, "b2", level: 6), LineageOutcome.CloudNewer, false },
        { "a record of this computer's whose write was not noted", Side(55, Me, 50, Me), Side(53, Me, 50, Me), LineageOutcome.LocalNewer, true },
        { "a record of another line while this computer stood still", Side(16, Me, 16, Me, level: 3), Side(27, "b2", 26, "b2", level: 6), LineageOutcome.Conflict, false },
        { "both moved on: the one with more progress", Side(9, Me, 5, Me, level: 7), Side(7, "b2", 5, Me, level: 6), LineageOutcome.Conflict, true },
        // A guest folder whose count ran to 200 at level 3 against a record at level 8, save #92.
        { "a guest's high count with less progress", Side(200, Me, level: 2, stars: 16, units: 5), Side(92, "b2", 90, "b2", level: 7, stars: 28, units: 12), LineageOutcome.Conflict, false },
        { "a crafted count at level 2", Side(92, Me, 92, Me, level: 7), Side(int.MaxValue, "zz", level: 1), LineageOutcome.Conflict, true },
        { "a record with no count dated ten years ahead", Side(92, Me, 92, Me, level: 7), new(new SaveMark(-1, Day.AddYears(10)), null, -1, null, Progress(1)), LineageOutcome.Conflict, true },
        { "an equal count dated 9999-12-31", Side(92, Me, 91, Me, level: 7), new(new SaveMark(92, new DateTime(9999, 12, 31, 0, 0, 0, DateTimeKind.Utc)), null, -1, null, Progress(2)), LineageOutcome.Conflict, true },
        { "a record from before devices were told apart, newer by count", Side(4, Me, level: 5), new(new SaveMark(6, Day), null, -1, null, Progress(5)), LineageOutcome.CloudNewer, false },
        { "a fresh store against a record", new(new SaveMark(-1, DateTime.MinValue), Me, -1, null, Progress(0, 0, 0)), Side(6, "b2", level: 3), LineageOutcome.CloudNewer, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_newer_save_wins_unless_it_holds_less_or_both_moved_on(string what, SaveSide local, SaveSide cloud, LineageOutcome outcome, bool localWins)
    {
        var decision = SaveLineage.Decide(local, cloud, Me);
        // Outcome and winner are checked apart, because a Conflict can be won by either side and
        // the outcome alone would not show which one was kept.
        Assert.True(outcome == decision.Outcome, $"{what}: {decision.Outcome} ({decision.Why})");
        Assert.True(localWins == decision.LocalWins, $"{what}: the {(decision.LocalWins ? "local" : "cloud")} side is kept ({decision.Why})");
    }
}
