/*
 * Checks the exit codes and messages a caller gets from the built game: for bad arguments, refused
 * content, a folder in use and replays. Each test starts the game through GameProcess.Run on
 * temporary folders and compares the exit code first, with the output as the failure message. The
 * replay test is a chain in which one run records a battle, and later runs check that file, an
 * altered copy and a cut one.
 */
namespace Vanguard.Desktop.Tests;

/// What a script starting the game learns from its exit code and its error output.
public class ExitCodeTests
{
    [Theory]
    [InlineData("--data-dir|", ExitCodes.COMMAND_LINE, "--data-dir")]
    [InlineData("--level|999", ExitCodes.COMMAND_LINE, "levels 1 to")]
    [InlineData("--frames|abc", ExitCodes.COMMAND_LINE, "--frames")]
    public async Task A_request_that_cannot_be_done_exits_non_zero_saying_why(string line, int code, string said)
    {
        var data = Directory.CreateTempSubdirectory("cv-exit-").FullName;
        // The tested arguments are joined by a bar, so "--level|999" becomes "--level" and "999".
        // The options added after them are valid, which leaves the tested ones as the reason for
        // the refusal.
        var outcome = await GameProcess.Run([.. line.Split('|'), "--headless", "--frames", "30", "--data-dir", data]);
        Assert.True(outcome.ExitCode == code, $"exit {outcome.ExitCode}, expected {code}: {outcome.Output}");
        Assert.Contains(said, outcome.Output);
    }

    [Fact]
    public async Task A_headless_run_on_refused_content_exits_non_zero_naming_the_file()
    {
        // The test spoils a content file, so it works on a copy; the program folder itself is
        // shared with the other tests.
        var program = GameProcess.ProgramWithOwnContent();
        try
        {
            File.WriteAllText(Path.Combine(program, "content", "units.json"), "{ \"units\": [ { \"name\": 5 } ] }");
            var data = Directory.CreateTempSubdirectory("cv-exit-").FullName;
            var outcome = await GameProcess.Run(["--headless", "--frames", "30", "--data-dir", data], program);
            Assert.True(outcome.ExitCode == ExitCodes.CONTENT_REFUSED, $"exit {outcome.ExitCode}: {outcome.Output}");
            Assert.Contains("units.json", outcome.Output);
        }
        finally { Directory.Delete(program, recursive: true); }
    }

    [Fact]
    public async Task A_second_copy_on_a_folder_in_use_exits_3_and_touches_none_of_its_files()
    {
        var data = Directory.CreateTempSubdirectory("cv-twice-").FullName;
        // The test process itself holds the lock and plays the first copy, so only one game has to
        // be started.
        Assert.Equal(DataFolderLock.Outcome.Acquired, DataFolderLock.TryAcquire(data, out var held, out _));
        using (held)
        {
            var outcome = await GameProcess.Run(["--headless", "--autoplay", "--frames", "600", "--data-dir", data]);
            Assert.True(outcome.ExitCode == ExitCodes.FOLDER_IN_USE, $"exit {outcome.ExitCode}: {outcome.Output}");
            Assert.Contains("already running", outcome.Output);
        }
        // The folder was empty before the lock was taken, so these two names must be all it holds.
        // The found names are sorted, and the expected ones have to be listed in that same order.
        Assert.Equal(new[] { DataFolderLock.FILE_NAME, Program.REFUSED_LOG_FILE }, Directory.GetFileSystemEntries(data).Select(p => Path.GetFileName(p)).Order().ToArray());
        Assert.Contains("already running", File.ReadAllText(Path.Combine(data, Program.REFUSED_LOG_FILE)));
    }

    // A battle recorded on the command line plays again headless as recorded (exit 0), a replay whose
    // inputs were changed differs (exit 5, naming the frame), and a damaged file is refused (exit 1).
    [Fact]
    public async Task A_replay_checked_headless_exits_0_when_it_plays_as_recorded_and_5_when_it_differs()
    {
        var data = Directory.CreateTempSubdirectory("cv-replay-").FullName;
        try
        {
            var file = Path.Combine(data, "battle.cvreplay");
            var recorded = await GameProcess.Run(["--headless", "--autoplay", "--level", "1", "--seed", "7", "--frames", "2400", "--record", file, "--data-dir", Path.Combine(data, "game")]);
            Assert.True(recorded.ExitCode == ExitCodes.OK && File.Exists(file), recorded.Output);

            var same = await GameProcess.Run(["--replay", file, "--headless"]);
            Assert.True(same.ExitCode == ExitCodes.OK, same.Output);
            Assert.Contains("as recorded", same.Output);

            var replay = Vanguard.Game.Replays.ReplayFile.Read(File.ReadAllBytes(file));
            // The recorded battle has to contain at least one swap: FindIndex gives -1 when there
            // is none, and the next line would throw.
            int swap = replay.Inputs.FindIndex(i => i.Input.Kind == Vanguard.Game.Board.BoardInputKind.Swap);
            replay.Inputs[swap] = replay.Inputs[swap] with { Input = replay.Inputs[swap].Input with { Line = (replay.Inputs[swap].Input.Line + 2) % replay.Lines } };
            var changed = Path.Combine(data, "changed.cvreplay");
            File.WriteAllBytes(changed, Vanguard.Game.Replays.ReplayFile.Write(replay));
            var differs = await GameProcess.Run(["--replay", changed, "--headless"]);
            Assert.True(differs.ExitCode == ExitCodes.REPLAY_DIFFERS, differs.Output);
            Assert.Contains("differs from the recording at frame", differs.Output);

            var damaged = Path.Combine(data, "damaged.cvreplay");
            // Keeps only the first 40 bytes, so the reader runs out of data partway.
            File.WriteAllBytes(damaged, File.ReadAllBytes(file)[..40]);
            var refused = await GameProcess.Run(["--replay", damaged, "--headless"]);
            Assert.True(refused.ExitCode == ExitCodes.FAILED, refused.Output);
            Assert.Contains("ends early", refused.Output);
        }
        finally { Directory.Delete(data, recursive: true); }
    }
}
