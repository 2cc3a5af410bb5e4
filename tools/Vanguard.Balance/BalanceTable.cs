/*
 * Builds a Markdown table in which each cell is one level played by one kind of player over all
 * the seeds. Columns supplies the players as functions from level and seed to a TrialSetup. Print
 * asks each for seeds 1 to N, and Cell runs those through BattleTrial and sums them up as wins and
 * stars.
 */
using Vanguard.Game.Autoplay;

namespace Vanguard.Balance;

/// Plays the table's battles side by side, one game per thread, and prints one row per level.
public sealed class BalanceTable(int seeds, IReadOnlyList<int> expertSquads, bool verbose)
{
    /// The novice's patient variant: no move in the first seconds of the battle.
    public const float LATE_FIRST_MOVE_SECONDS = 8f;

    private int _battles;
    public int Battles => _battles;

    private IEnumerable<(string Title, Func<int, int, TrialSetup> Setup)> Columns()
    {
        yield return ("novice", (level, seed) => new TrialSetup(level, 1, seed, BotModel.Novice));
        yield return ($"novice, first move at {LATE_FIRST_MOVE_SECONDS:0} s", (level, seed) => new TrialSetup(level, 1, seed, BotModel.Novice, LATE_FIRST_MOVE_SECONDS));
        foreach (int squad in expertSquads)
            yield return ($"expert, squad {squad}", (level, seed) => new TrialSetup(level, squad, seed, BotModel.Expert));
    }

    public void Print(IReadOnlyList<int> levels, TextWriter output)
    {
        var columns = Columns().ToList();
        output.WriteLine($"wins of {seeds} seeds (stars kept, of {3 * seeds})");
        output.WriteLine();
        output.WriteLine("| level | " + string.Join(" | ", columns.Select(c => c.Title)) + " |");
        output.WriteLine("|---|" + string.Concat(columns.Select(_ => "---|")));
        foreach (int level in levels)
        {
            // Select is lazy: the battles run when Join reads the cells, one cell after another,
            // so verbose lines come out before the row they belong to.
            var cells = columns.Select(c => Cell(Enumerable.Range(1, seeds).Select(seed => c.Setup(level, seed)).ToList(), output));
            output.WriteLine($"| {level + 1} | " + string.Join(" | ", cells) + " |");
            output.Flush();
        }
    }

    private string Cell(List<TrialSetup> setups, TextWriter output)
    {
        var results = new TrialResult[setups.Count];
        // Each run writes only to its own slot, so the results stay in seed order whichever battle
        // ends first.
        Parallel.For(0, setups.Count, i => results[i] = BattleTrial.Run(setups[i]));
        Interlocked.Add(ref _battles, results.Length);
        if (verbose)
            foreach (var r in results) output.WriteLine("  " + r);
        return $"{results.Count(r => r.Won)} ({results.Sum(r => r.Stars)})";
    }
}
