namespace Vanguard.Desktop.Tests;

public class MouseClickLatchTests
{
    private static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    // The raylib the game ships must still name its button callback setter, or a tap shorter than a
    // frame goes unseen again (a raylib-cs update that strips the library would do it).
    [SkippableFact]
    public async Task The_window_keeps_presses_shorter_than_a_frame_on_Linux()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the shipped raylib names its callbacks only on Linux");
        Skip.IfNot(HasDisplay, "no display here: no window to open");
        var data = Directory.CreateTempSubdirectory("cv-clicks-").FullName;
        try
        {
            var run = await GameProcess.Run(["--data-dir", data, "--screenshot", Path.Combine(data, "shot.png"), "--frames", "2"]);
            Assert.True(run.ExitCode == 0, run.Output);
            var mouse = File.ReadAllLines(Path.Combine(data, "log.txt")).Where(l => l.Contains("Info: mouse: ")).ToList();
            Assert.NotEmpty(mouse);
            Assert.All(mouse, l => Assert.EndsWith("presses shorter than a frame are kept until the frame reads them", l));
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }
}
