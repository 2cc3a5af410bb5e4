using Vanguard.Engine.Input;
using Vanguard.Engine.Platform;
using Vanguard.Engine.Raylib;

namespace Vanguard.Desktop.Tests;

public class MouseClickLatchTests
{
    private static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    // A tap is down and up again between two polls: through the window's own button callback, the
    // frame after it must still see the button held once, then released. The raylib the game ships
    // must keep naming its callback setter for this (a raylib-cs update that strips it would break it).
    [SkippableFact]
    public void A_press_let_go_before_the_frame_reads_it_shows_as_held_for_one_frame()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the shipped raylib names its callbacks only on Linux");
        Skip.IfNot(HasDisplay, "no display here: no window to open");
        var log = new MemoryLog();
        using var window = new RaylibBackend(new WindowOptions { Width = 320, Height = 240, Hidden = true, VSync = false, Antialias = false }, log);
        Assert.Contains(log.Lines, l => l.EndsWith("presses shorter than a frame are kept until the frame reads them"));

        var frame = new InputSnapshot();
        window.Poll(ref frame);
        Assert.Equal(0, frame.MouseButtons & 1);

        Assert.True(MouseClickLatch.SendThroughWindow(0, pressed: true), "the window's button callback is reachable");
        Assert.True(MouseClickLatch.SendThroughWindow(0, pressed: false));
        window.Poll(ref frame);
        Assert.Equal(1, frame.MouseButtons & 1);

        window.Poll(ref frame);
        Assert.Equal(0, frame.MouseButtons & 1);
    }
}
