/*
 * Plays batches of seeded trial battles and prints them as Markdown tables. Each Print method
 * walks its rows (challenges, squad levels or days), hands Run a function from seed to TrialSetup
 * for each batch, and reduces the results to wins and stars or to medians and quartiles. Run
 * spreads the seeds over threads through BattleTrial.Run and adds to the battle count that the
 * caller reads at the end.
 */
using Vanguard.Game;
using Vanguard.Game.Autoplay;
using Vanguard.Game.Modes;

namespace Vanguard.Balance;

/// The modes' tables: each challenge won by the novice and the expert, the endless stand's scores,
/// and a run of days' battles.
public sealed class ModesTable(int seeds, IReadOnlyList<int> expertSquads, bool verbose)
{
    private int _battles;
    public int Battles => _battles;

    public void PrintChallenges(IReadOnlyList<(int Level, string Rule)> challenges, TextWriter output)
    {
        output.WriteLine($"challenges: wins of {seeds} seeds (stars kept, of {3 * seeds})");
        output.WriteLine();
        output.WriteLine("| level | rule | novice | " + string.Join(" | ", expertSquads.Select(s => $"expert, squad {s}")) + " |");
        output.WriteLine("|---|---|---|" + string.Concat(expertSquads.Select(_ => "---|")));
        foreach (var (level, rule) in challenges)
        {
            var mode = new ModeStart(BattleMode.Challenge, null);
            // The novice plays squad level 1, which SquadOfLevel leaves as the starting squad.
            var cells = new List<string> { Wins(Run(seed => new TrialSetup(level, 1, seed, BotModel.Novice, Mode: mode), output)) };
            cells.AddRange(expertSquads.Select(squad => Wins(Run(seed => new TrialSetup(level, squad, seed, BotModel.Expert, Mode: mode), output))));
            output.WriteLine($"| {level + 1} | {rule} | " + string.Join(" | ", cells) + " |");
            // Flushed row by row, so a long run shows its progress.
            output.Flush();
        }
    }

    public void PrintEndless(TextWriter output)
    {
        output.WriteLine($"endless stand, the expert on {seeds} seeds: score and waves held (median, quartiles, least and most)");
        output.WriteLine();
        output.WriteLine("| squad | score median | score quartiles | score range | waves median | waves range | battle minutes (median) |");
        output.WriteLine("|---|---|---|---|---|---|---|");
        foreach (int squad in expertSquads)
        {
            // Level 0 is enough here, since BattleTrial opens the campaign past the modes' own
            // levels whenever a mode is set.
            var results = Run(seed => new TrialSetup(0, squad, seed, BotModel.Expert, Mode: new ModeStart(BattleMode.Endless, null)), output);
            // Ascending order matters: Quantile expects it, and the range is read from the two
            // ends.
            var scores = results.Select(r => r.Score).Order().ToList();
            var waves = results.Select(r => r.Waves).Order().ToList();
            var minutes = results.Select(r => r.Seconds / 60).Order().ToList();
            output.WriteLine($"| {squad} | {Median(scores):0} | {Quantile(scores, 0.25):0}–{Quantile(scores, 0.75):0} | {scores[0]}–{scores[^1]} | {Median(waves):0} | {waves[0]}–{waves[^1]} | {Median(minutes):0.0} |");
            output.Flush();
        }
    }

    public void PrintDaily(DateOnly first, int days, TextWriter output)
    {
        output.WriteLine($"battles of the day from {first:yyyy-MM-dd}: wins of {seeds} seeds");
        output.WriteLine();
        output.WriteLine("| day | novice | " + string.Join(" | ", expertSquads.Select(s => $"expert, squad {s}")) + " |");
        output.WriteLine("|---|---|" + string.Concat(expertSquads.Select(_ => "---|")));
        for (int d = 0; d < days; d++)
        {
            // The whole row shares one date, so its columns differ only in bot and squad.
            var mode = new ModeStart(BattleMode.Daily, first.AddDays(d));
            var cells = new List<string> { Wins(Run(seed => new TrialSetup(0, 1, seed, BotModel.Novice, Mode: mode), output)) };
            cells.AddRange(expertSquads.Select(squad => Wins(Run(seed => new TrialSetup(0, squad, seed, BotModel.Expert, Mode: mode), output))));
            output.WriteLine($"| {first.AddDays(d):yyyy-MM-dd} | " + string.Join(" | ", cells) + " |");
            output.Flush();
        }
    }

    private List<TrialResult> Run(Func<int, TrialSetup> setup, TextWriter output)
    {
        var results = new TrialResult[seeds];
        // Seeds run from 1 to N, and each iteration writes only its own slot, so the results stay
        // in seed order whichever battle ends first.
        Parallel.For(0, seeds, i => results[i] = BattleTrial.Run(setup(i + 1)));
        Interlocked.Add(ref _battles, results.Length);
        // These lines come out before the row they belong to, because the row is written once its
        // cells are done.
        if (verbose)
            foreach (var r in results) output.WriteLine("  " + r);
        return results.ToList();
    }

    private static string Wins(List<TrialResult> results) => $"{results.Count(r => r.Won)} ({results.Sum(r => r.Stars)})";

    private static double Median<T>(List<T> sorted) where T : IConvertible => Quantile(sorted, 0.5);

    /// <summary>
    /// Interpolates between the two nearest entries of an ascending list that must not be empty.
    /// For 10, 20, 30, 40 and q 0.25, at is 0.75, so the result is 10 + 10 * 0.75 = 17.5; when at
    /// is whole, both neighbours are the same entry.
    /// </summary>
    private static double Quantile<T>(List<T> sorted, double q) where T : IConvertible
    {
        double at = q * (sorted.Count - 1);
        int low = (int)Math.Floor(at), high = (int)Math.Ceiling(at);
        double a = sorted[low].ToDouble(null), b = sorted[high].ToDouble(null);
        return a + (b - a) * (at - low);
    }
}
