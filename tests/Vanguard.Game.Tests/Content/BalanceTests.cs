using Xunit.Abstractions;

namespace Vanguard.Game.Tests.Content;

public class BalanceTests(ITestOutputHelper output)
{
    [Fact]
    public void A_new_squad_wins_the_first_level_and_loses_the_hardest()
    {
        using (var first = new BalanceRun(0, 1, seed: 1))
            Assert.True(first.Play(), "level 0 is won by a level-1 squad");
        int hardest = BalanceRun.BattleLevels().Last();
        using var last = new BalanceRun(hardest, 1, seed: 1);
        Assert.False(last.Play(), $"level {hardest} is not won by a level-1 squad");
    }

    /// The whole table: CV_BALANCE_SEEDS=N dotnet test --filter Win_rates ... prints wins per level
    /// and squad level. Without the variable it plays nothing.
    [Fact]
    public void Win_rates_per_level()
    {
        if (!int.TryParse(Environment.GetEnvironmentVariable("CV_BALANCE_SEEDS"), out int seeds) || seeds <= 0) return;
        int[] squadLevels = (Environment.GetEnvironmentVariable("CV_BALANCE_SQUADS") ?? "1,3,5,7").Split(',').Select(int.Parse).ToArray();
        var lines = new List<string> { "level | " + string.Join(" | ", squadLevels.Select(s => $"squad {s}: wins/{seeds} (stars)")) };
        foreach (int level in BalanceRun.BattleLevels())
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
