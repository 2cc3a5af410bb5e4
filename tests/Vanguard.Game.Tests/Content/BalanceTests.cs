using Xunit.Abstractions;

namespace Vanguard.Game.Tests.Content;

public class BalanceTests(ITestOutputHelper output)
{
    /// The campaign's first three battles fall to the starting squad; its last one only to a levelled one.
    [Fact]
    public void The_first_battles_are_won_by_a_new_squad_and_the_last_needs_a_levelled_one()
    {
        var battles = BalanceRun.BattleLevels().ToList();
        foreach (int level in battles.Take(3))
        {
            using var run = new BalanceRun(level, 1, seed: 1);
            Assert.True(run.Play(), $"level {level} is won by a level-1 squad: {run.Summary()}");
        }
        int hardest = battles[^1];
        using (var fresh = new BalanceRun(hardest, 1, seed: 1))
            Assert.False(fresh.Play(), $"level {hardest} is not won by a level-1 squad: {fresh.Summary()}");
        using var levelled = new BalanceRun(hardest, 7, seed: 1);
        Assert.True(levelled.Play(), $"level {hardest} is won by a level-7 squad: {levelled.Summary()}");
    }

    /// The whole table, written to cv-balance.txt in the temp folder: wins and stars kept per battle
    /// level and squad level, over seeds 1 to N.
    ///   CV_BALANCE_SEEDS=10 dotnet test tests/Vanguard.Game.Tests -c Release --filter Win_rates_per_level
    /// CV_BALANCE_SQUADS (default 1,3,5,7) and CV_BALANCE_LEVELS pick the columns and rows;
    /// CV_BALANCE_VERBOSE=1 with --logger "console;verbosity=detailed" prints every battle.
    /// Without CV_BALANCE_SEEDS it plays nothing.
    [SkippableFact]
    public void Win_rates_per_level()
    {
        Skip.IfNot(int.TryParse(Environment.GetEnvironmentVariable("CV_BALANCE_SEEDS"), out int seeds) && seeds > 0,
            "a balance table, not a check: set CV_BALANCE_SEEDS (battles per level and squad) to print it");
        int[] squadLevels = (Environment.GetEnvironmentVariable("CV_BALANCE_SQUADS") ?? "1,3,5,7").Split(',').Select(int.Parse).ToArray();
        var lines = new List<string> { "level | " + string.Join(" | ", squadLevels.Select(s => $"squad {s}: wins/{seeds} (stars)")) };
        var only = Environment.GetEnvironmentVariable("CV_BALANCE_LEVELS")?.Split(',').Select(int.Parse).ToHashSet();
        foreach (int level in BalanceRun.BattleLevels().Where(l => only is null || only.Contains(l)))
        {
            var cells = new List<string>();
            foreach (int squad in squadLevels)
            {
                int wins = 0, stars = 0;
                for (int seed = 1; seed <= seeds; seed++)
                {
                    using var run = new BalanceRun(level, squad, seed);
                    if (run.Play()) wins++;
                    if (Environment.GetEnvironmentVariable("CV_BALANCE_VERBOSE") is not null) output.WriteLine($"  {level} squad {squad} seed {seed}: {run.Summary()}");
                    stars += run.Stars;
                }
                cells.Add($"{wins}/{seeds} ({stars})");
            }
            lines.Add($"{level,5} | " + string.Join(" | ", cells));
            File.WriteAllLines(Path.Combine(Path.GetTempPath(), "cv-balance.txt"), lines);
            output.WriteLine(lines[^1]);
        }
        File.WriteAllLines(Path.Combine(Path.GetTempPath(), "cv-balance.txt"), lines);
    }
}
