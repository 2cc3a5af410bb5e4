using Vanguard.Engine.Raylib.Rendering;
using Vanguard.Engine.Storage;
using Vanguard.Game.Core;
using Vanguard.Game.Services;

namespace Vanguard.Desktop.Tests;

public class SmoothEdgesTests
{
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Software Rasterizer", true)]
    [InlineData("Microsoft Basic Render Driver", true)]
    [InlineData("GDI Generic", true)]
    [InlineData("Google SwiftShader", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.7, DRM 3.49)", false)]
    [InlineData("Apple M1", false)]
    [InlineData("", false)]
    public void Software_renderers_are_told_by_their_name(string renderer, bool software)
    {
        Assert.Equal(software, GlRenderer.IsSoftware(renderer));
        // A window opens smooth at once only on a graphics card met before: a renderer never met may
        // be a software one, where opening the window a second time costs most.
        Assert.Equal(!software && renderer.Length > 0, Vanguard.Engine.Raylib.RaylibBackend.WillSmoothEdges(renderer));
    }

    private static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    [SkippableFact]
    public async Task The_window_opens_with_the_renderers_default_and_then_with_the_players_choice()
    {
        Skip.IfNot(HasDisplay, "no display here: no window to open");
        var data = Directory.CreateTempSubdirectory("cv-edges-").FullName;
        try
        {
            string[] run = ["--data-dir", data, "--screenshot", Path.Combine(data, "shot.png"), "--frames", "2"];
            var first = await GameProcess.Run(run);
            Assert.True(first.ExitCode == 0, first.Output);
            var log = File.ReadAllText(Path.Combine(data, "log.txt"));
            var opened = log.Split('\n').First(l => l.Contains("Info: window ") && l.Contains("renderer"));
            bool software = opened.Contains("(software)");
            Assert.Contains(software ? "no multisampling" : "smooth edges", opened);
            // A first start opens the window once on a software renderer, again with smooth edges on a card.
            Assert.Equal(software ? 0 : 1, log.Split('\n').Count(l => l.Contains("window opened again")));

            using (var store = SqliteKeyValueStore.Open(Path.Combine(data, "prefs.db"), _ => { }))
            {
                Assert.NotEqual("", store.GetString(GraphicsSettings.RENDERER_KEY, ""));
                store.SetString(GraphicsSettings.SMOOTH_EDGES_KEY, StoredText.Bool(software));
                store.EndFrame();
                store.Flush();
            }
            var second = await GameProcess.Run(run);
            Assert.True(second.ExitCode == 0, second.Output);
            var again = File.ReadAllText(Path.Combine(data, "log.txt"))[log.Length..];
            // The renderer is known from the first run and the choice is the player's: opened once.
            Assert.DoesNotContain("window opened again", again);
            Assert.Contains(software ? "(software), smooth edges" : "no multisampling", again);
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }
}
