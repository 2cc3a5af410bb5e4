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
        // A hang guard, not a speed target: the quality command holds each start to 5 s.
        var report = FilesCheck.Run(game!, limit: TimeSpan.FromSeconds(30));
        Assert.True(report.Passed, report.ToString());
    }

    [Fact]
    public void Links_other_programs_files_shared_folders_and_odd_paths_leave_everything_but_the_games_own_files_as_they_were()
    {
        var game = GameDll.Find();
        Assert.True(game is not null, "the desktop game is built with the solution");
        // A hang guard, not a speed target: the quality command holds each run to 10 s.
        var report = HostileCheck.Run(game!, limit: TimeSpan.FromSeconds(40));
        Assert.True(report.Passed, report.ToString());
    }

    [Fact]
    public void Two_devices_on_one_server_that_is_restarted_slowed_and_cut_never_lose_the_furthest_progress()
    {
        var game = GameDll.Find();
        Assert.True(game is not null, "the desktop game is built with the solution");
        var report = DevicesCheck.Run(game!, rounds: 2, seed: 5);
        Assert.True(report.Passed, report.ToString());
    }

    [Theory]
    [InlineData("devices --rounds 0", "--rounds")]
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

    [Fact]
    public void The_game_closed_as_gold_is_on_its_way_restarts_with_all_of_it()
    {
        var game = GameDll.Find();
        Assert.True(game is not null, "the desktop game is built with the solution");
        // One close of each kind: as a gift is taken, while its coins fly, at a level end.
        var report = QuitCheck.Run(3, game!);
        Assert.True(report.Passed, report.ToString());
    }
}

/// The clock check switches the process's time zone, so it runs alone, after the tests that run side by side.
[CollectionDefinition(nameof(ProcessTimeZone), DisableParallelization = true)]
public sealed class ProcessTimeZone;

[Collection(nameof(ProcessTimeZone))]
public class ClockCheckTests
{
    [Fact]
    public void Sleep_clock_changes_and_time_zones_never_roll_progress_back_and_promotions_follow_the_calendar()
    {
        var report = ClockCheck.Run(battlesPerStep: 1);
        Assert.True(report.Passed, report.ToString());
    }
}
