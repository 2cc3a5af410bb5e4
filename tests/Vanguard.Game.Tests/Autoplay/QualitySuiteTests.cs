using Vanguard.Quality;
using Vanguard.Quality.Commands;

namespace Vanguard.Game.Tests.Autoplay;

/// The quality suite in forms small enough for every test run; the full runs are in README.
public class QualitySuiteTests
{
    [Fact]
    public void A_short_soak_plays_battles_with_every_save_readable_and_the_gold_check_holding()
    {
        var report = Suite.Soak(6);
        Assert.True(report.Passed, report.ToString());
    }

    [Fact]
    public void A_few_thousand_damaged_keys_and_cloud_records_never_stop_the_game()
    {
        var report = DamageCheck.Run(3000);
        Assert.True(report.Passed, report.ToString());
    }

    [Fact]
    public void The_game_killed_at_random_moments_restarts_on_a_complete_save()
    {
        var game = GameDll.Find();
        Assert.True(game is not null, "the desktop game is built with the solution");
        var report = Suite.Crash(3, game!);
        Assert.True(report.Passed, report.ToString());
    }

    [Fact]
    public void Locks_pipes_device_links_and_huge_files_cost_the_start_little_and_lose_no_save()
    {
        var game = GameDll.Find();
        Assert.True(game is not null, "the desktop game is built with the solution");
        var report = FilesCheck.Run(game!);
        Assert.True(report.Passed, report.ToString());
    }

    [Theory]
    [InlineData("soak --battles abc", "--battles")]
    [InlineData("soak --battles 0", "--battles")]
    [InlineData("damage --cases", "--cases")]
    [InlineData("crash --seed x", "--seed")]
    [InlineData("soak --data-dir --seed", "--data-dir")]
    [InlineData("bogus", "bogus")]
    public void A_wrong_command_line_is_refused_with_the_option_named(string line, string named)
    {
        var errors = new StringWriter();
        Assert.Equal(2, Cli.Run(line.Split(' '), errors));
        Assert.Contains(named, errors.ToString());
    }
}
