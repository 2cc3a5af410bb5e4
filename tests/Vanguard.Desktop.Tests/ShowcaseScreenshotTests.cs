using System.Diagnostics;

namespace Vanguard.Desktop.Tests;

/// Starts the built game in its showcase, lets it draw, and reads the picture it saved.
/// Runs only where a display is present (the test script provides one with Xvfb).
public class ShowcaseScreenshotTests
{
    /// <summary>
    /// Either variable is enough, X11's or Wayland's; one that is set but empty counts as absent.
    /// </summary>
    private static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    [SkippableFact]
    public void The_showcase_draws_the_field_and_the_interface_in_their_colours()
    {
        Skip.IfNot(HasDisplay, "no display here: nothing to draw on");
        var folder = Directory.CreateTempSubdirectory("cv-shot-");
        try
        {
            var png = Path.Combine(folder.FullName, "showcase.png");
            var (exit, output) = RunGame(folder.FullName, "--showcase", "--size", "1280x720", "--screenshot", png, "--frames", "120");
            Assert.True(exit == 0, $"the game exited with {exit}:\n{output}");
            Assert.True(File.Exists(png), $"no screenshot was written:\n{output}");

            var image = PngImage.Read(png);
            Assert.Equal((1280, 720), (image.Width, image.Height));

            // Not blank: many different colours across the picture.
            var colours = new HashSet<int>();
            // Every eighth pixel both ways gives 160 x 90 = 14,400 samples, plenty to tell a drawn
            // picture from a blank one.
            for (int y = 0; y < image.Height; y += 8)
                for (int x = 0; x < image.Width; x += 8)
                {
                    var (r, g, b) = image[x, y];
                    // Keeps the top five bits of each channel, so slight shading differences fall
                    // into one colour. For example (255, 128, 8) becomes 31, 16 and 1, packed as
                    // 31744 + 512 + 1 = 32257.
                    colours.Add((r >> 3) << 10 | (g >> 3) << 5 | b >> 3);
                }
            Assert.True(colours.Count > 200, $"only {colours.Count} colours: the picture looks blank");

            // Known places: (x, y from the top, what should be there).
            (int X, int Y, string What, Func<(byte R, byte G, byte B), bool> Holds)[] regions =
            [
                (300, 20, "the dark blue top bar", p => p.B > p.R && p.R < 100 && p.G < 110),
                (48, 42, "a gold star", p => p.R > 200 && p.G > 150 && p.B < 170 && p.R > p.B + 80),
                (930, 41, "the blue mana bar", p => p.B > p.R + 60),
                (1085, 625, "the green fight button", p => p.G > p.R + 40 && p.G > p.B + 40),
                (150, 530, "grass on the field", p => p.G > p.R + 15 && p.G > p.B + 15),
            ];
            foreach (var region in regions)
            {
                // The places are fixed pixels of a 1280x720 picture, so moving the layout means
                // moving them too. The conditions compare channels with a margin instead of exact
                // values, which leaves room for shading.
                var p = image[region.X, region.Y];
                Assert.True(region.Holds(p), $"at ({region.X}, {region.Y}) expected {region.What}, found rgb{p}");
            }
        }
        finally
        {
            // A folder that can't be deleted is ignored, since an exception thrown here would
            // replace the failure of the test itself.
            try { folder.Delete(recursive: true); } catch (IOException) { }
        }
    }

    [SkippableFact]
    public void The_campaign_map_draws_the_star_row_under_the_first_level()
    {
        Skip.IfNot(HasDisplay, "no display here: nothing to draw on");
        var folder = Directory.CreateTempSubdirectory("cv-shot-");
        try
        {
            var png = Path.Combine(folder.FullName, "map.png");
            var (exit, output) = RunGame(folder.FullName, "--size", "1280x720", "--screenshot", png, "--frames", "900");
            Assert.True(exit == 0 && File.Exists(png), $"the game exited with {exit} and no picture:\n{output}");
            var image = PngImage.Read(png);
            // The first level's three stars, grey while none is won, sit on their plate under its badge,
            // which pulses; the map opens with that level at 40 % of the width: count grey pixels there
            // (a stray rock is far smaller than three stars).
            int grey = 0;
            for (int y = 330; y <= 430; y += 2)
                for (int x = 412; x <= 612; x += 2)
                {
                    var (r, g, b) = image[x, y];
                    if (Math.Abs(r - g) < 14 && b >= g && b - g < 14 && g is > 30 and < 200) grey++;
                }
            Assert.True(grey >= 60, $"only {grey} grey pixels under the first level: its stars were not drawn");
        }
        finally
        {
            try { folder.Delete(recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Starts the game's dll with dotnet, puts the data directory before the caller's arguments,
    /// and waits for the exit. A missing dll or a timeout fails the test here; any exit code is
    /// returned for the caller to judge.
    /// </summary>
    private static (int Exit, string Output) RunGame(string dataDir, params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "CrystalVanguard.dll");
        Assert.True(File.Exists(dll), $"{dll} was not built next to the tests");
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        start.ArgumentList.Add(dll);
        start.ArgumentList.Add("--data-dir");
        start.ArgumentList.Add(dataDir);
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        // Both streams are read while the game runs: left unread, a full pipe would block the
        // game's writes and it would never exit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        // Generous: software rendering on a busy machine is slow. This waits for the exit, it does not sleep.
        if (!process.WaitForExit(TimeSpan.FromMinutes(10)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the game did not exit within 3 minutes");
        }
        // The game's own log joins the console output, if the game got far enough to write one.
        var log = Path.Combine(dataDir, "log.txt");
        var text = stdout.Result + stderr.Result + (File.Exists(log) ? File.ReadAllText(log) : "");
        return (process.ExitCode, text);
    }
}
