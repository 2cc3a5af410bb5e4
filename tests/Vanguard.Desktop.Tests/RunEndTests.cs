/*
 * Runs the built game as a child process and judges it from outside, by its exit code, its output
 * and the files it leaves. One test crosses each output option with each odd kind of path and
 * expects a refusal that changes nothing on disk. The other sends SIGTERM as soon as the lock file
 * appears, then starts a second run on the same data folder to see that it finds no trace of an
 * unclean end.
 */
using System.Diagnostics;
using Vanguard.Engine.Storage;

namespace Vanguard.Desktop.Tests;

/// The files a run writes on request, and how a run ends: every output is checked before anything is
/// touched, and a stop at any moment leaves the folder closed cleanly.
public class RunEndTests
{
    /// <summary>
    /// Four options times five kinds of path give 20 separate cases.
    /// </summary>
    public static TheoryData<string, string> OddOutputs
    {
        get
        {
            var data = new TheoryData<string, string>();
            foreach (var option in (string[])["--audio-out", "--screenshot", "--ui-tree", "--record"])
                foreach (var odd in (string[])["named pipe", "link to a file elsewhere", "folder", "file in a missing folder", "device"])
                    data.Add(option, odd);
            return data;
        }
    }

    [SkippableTheory]
    [MemberData(nameof(OddOutputs))]
    public async Task An_output_that_is_no_regular_file_is_refused_before_the_run_naming_its_option(string option, string odd)
    {
        // The "or" belongs to the pattern, so this reads as Windows and (named pipe or device); on
        // Unix neither is skipped here.
        Skip.If(OperatingSystem.IsWindows() && odd is "named pipe" or "device", $"{odd}: a Unix file kind");
        var dir = Directory.CreateTempSubdirectory("cv-output-").FullName;
        var data = Path.Combine(dir, "data");
        var elsewhere = Path.Combine(dir, "someone's.txt");
        File.WriteAllText(elsewhere, "someone's notes");
        var path = Path.Combine(dir, "out");
        // Each case leaves path pointing at its odd target. The missing folder is the one case
        // that creates nothing, since its absence is the point.
        switch (odd)
        {
            case "named pipe":
                using (var p = Process.Start("mkfifo", path)) p.WaitForExit();
                break;
            case "link to a file elsewhere": File.CreateSymbolicLink(path, elsewhere); break;
            case "folder": Directory.CreateDirectory(path); break;
            case "file in a missing folder": path = Path.Combine(dir, "none", "out"); break;
            default:
                // A device of the test's own, like /dev/full: the system's own must never be at stake.
                path = Path.Combine(dir, "full");
                using (var p = Process.Start(new ProcessStartInfo("mknod", $"{path} c 1 7") { RedirectStandardError = true })!) p.WaitForExit();
                // A failed mknod shows as a missing file, so the case is skipped instead of
                // failing for want of rights.
                Skip.If(!File.Exists(path), "mknod needs root");
                break;
        }
        // Taken before the run, so that a pipe, link or device replaced by a regular file, or an
        // output created where nothing was, shows up as a changed kind.
        var kindBefore = DataFiles.KindOf(path);
        // Apart from the odd path, the arguments are meant to be valid. The last arm, for
        // --ui-tree, also asks for a good screenshot, whose absence afterwards proves the run
        // stopped first.
        string[] args = option switch
        {
            "--audio-out" => ["--headless", "--frames", "30", "--audio-out", path],
            "--screenshot" => ["--screenshot", path, "--frames", "2"],
            "--record" => ["--headless", "--level", "1", "--autoplay", "--frames", "30", "--record", path],
            _ => ["--screenshot", Path.Combine(dir, "fine.png"), "--ui-tree", path, "--frames", "2"],
        };

        // A hang guard: a pipe used to hold the run for ever.
        var run = await GameProcess.Run([.. args, "--data-dir", data], limit: TimeSpan.FromSeconds(60));

        Assert.True(run.ExitCode == ExitCodes.FAILED, $"exit {run.ExitCode}: {run.Output}");
        // Exactly one line may start with the option's name: silence fails, and so does saying it
        // twice.
        var said = Assert.Single(run.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries), l => l.StartsWith(option, StringComparison.Ordinal));
        Assert.Contains(path, said);
        Assert.Equal(kindBefore, DataFiles.KindOf(path));
        Assert.Equal("someone's notes", File.ReadAllText(elsewhere));
        // The test only names this folder and never creates it, so its existence would be the
        // game's doing.
        Assert.False(Directory.Exists(data), "the data folder was touched before the refusal");
        Assert.False(File.Exists(Path.Combine(dir, "fine.png")), "the run went ahead");
    }

    [SkippableFact]
    public async Task A_stop_signal_as_the_run_starts_ends_it_cleanly()
    {
        Skip.If(OperatingSystem.IsWindows(), "SIGTERM is Unix's");
        var data = Directory.CreateTempSubdirectory("cv-stop-").FullName;
        var lockPath = Path.Combine(data, DataFolderLock.FILE_NAME);
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in (string[])[GameProcess.Dll, "--headless", "--autoplay", "--data-dir", data]) start.ArgumentList.Add(a);

        // The signal goes the moment the lock is taken, long before the first frame.
        using var watcher = new FileSystemWatcher(data, DataFolderLock.FILE_NAME) { NotifyFilter = NotifyFilters.FileName | NotifyFilters.LastWrite | NotifyFilters.Size };
        using var game = new Process { StartInfo = start };
        var signalled = new TaskCompletionSource();
        // Creating and then writing the lock can raise several events; the completed task makes
        // later ones return early. The result is set only after kill has exited, so the wait below
        // cannot end before the signal was sent.
        void Signal(object _, FileSystemEventArgs e)
        {
            if (signalled.Task.IsCompleted) return;
            using var kill = Process.Start("kill", $"-TERM {game.Id}");
            kill.WaitForExit();
            signalled.TrySetResult();
        }
        watcher.Created += Signal;
        watcher.Changed += Signal;
        // Watching must begin before the game starts, or the lock's creation could be missed and
        // the wait would run into the guard.
        watcher.EnableRaisingEvents = true;
        game.Start();
        var output = game.StandardError.ReadToEndAsync();
        using var guard = new CancellationTokenSource(TimeSpan.FromSeconds(60)); // a hang guard, not a sleep
        await signalled.Task.WaitAsync(guard.Token);
        await game.WaitForExitAsync(guard.Token);

        // A process ended by SIGTERM itself reports 128 + 15 = 143, so 0 means the game caught the
        // signal and finished in its own way.
        Assert.True(game.ExitCode == 0, $"exit {game.ExitCode}: {await output}");
        // The lock file outlives the run; its text, not its absence, marks a clean close.
        Assert.StartsWith("closed at", File.ReadAllText(lockPath));
        var next = await GameProcess.Run(["--headless", "--frames", "10", "--data-dir", data]);
        Assert.True(next.ExitCode == 0, next.Output);
        Assert.DoesNotContain("did not close cleanly", File.ReadAllText(Path.Combine(data, "log.txt")));
    }
}
