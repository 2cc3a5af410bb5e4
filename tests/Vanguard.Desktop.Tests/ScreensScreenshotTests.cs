using System.Diagnostics;

namespace Vanguard.Desktop.Tests;

/// Starts the built game once per screen (side by side, each in its own process), lets it open the
/// screen through the interface's buttons, and checks the saved picture shows something of its own.
/// Runs only where a display is present (the test script provides one with Xvfb).
public class ScreensScreenshotTests
{
    private static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    // Every screen's run starts at the first request, so the whole table costs about one run.
    private static readonly Lazy<Dictionary<string, Task<Shot>>> Shots = new(() =>
        ScreenOpener.SCREENS.ToDictionary(s => s, s => Task.Run(() => TakeShot(s))));

    public static TheoryData<string> Screens => new(ScreenOpener.SCREENS);

    [Theory]
    [MemberData(nameof(Screens))]
    public async Task Each_screen_draws_a_picture_of_its_own(string screen)
    {
        if (!HasDisplay) return; // no display here: nothing to draw on
        var shot = await Shots.Value[screen];
        Assert.True(shot.Exit == 0 && shot.Image is not null, $"{screen}: the game exited with {shot.Exit} and no picture:\n{shot.Output}");
        Assert.DoesNotContain("screen opener:", shot.Output);
        var image = shot.Image!;
        Assert.Equal((1280, 720), (image.Width, image.Height));

        // The loading screen and the shop are mostly flat panels, yet still far from one clear colour.
        int colours = DistinctColours(image);
        Assert.True(colours > 60, $"{screen}: only {colours} colours, the picture looks blank");

        if (screen == "map") return;
        var map = await Shots.Value["map"];
        Assert.True(map.Image is not null, $"the map run gave no picture:\n{map.Output}");
        double changed = ChangedShare(image, map.Image!);
        Assert.True(changed > 0.2, $"{screen}: only {changed:P0} of the picture differs from the map, the screen did not open");
    }

    private sealed record Shot(int Exit, PngImage? Image, string Output);

    private static int DistinctColours(PngImage image)
    {
        var colours = new HashSet<int>();
        for (int y = 0; y < image.Height; y += 8)
            for (int x = 0; x < image.Width; x += 8)
            {
                var (r, g, b) = image[x, y];
                colours.Add((r >> 3) << 10 | (g >> 3) << 5 | b >> 3);
            }
        return colours.Count;
    }

    /// Share of sampled pixels that differ clearly between two pictures of the same size.
    private static double ChangedShare(PngImage a, PngImage b)
    {
        int changed = 0, total = 0;
        for (int y = 0; y < a.Height; y += 8)
            for (int x = 0; x < a.Width; x += 8)
            {
                var (r1, g1, b1) = a[x, y];
                var (r2, g2, b2) = b[x, y];
                total++;
                if (Math.Abs(r1 - r2) + Math.Abs(g1 - g2) + Math.Abs(b1 - b2) > 60) changed++;
            }
        return (double)changed / total;
    }

    private static async Task<Shot> TakeShot(string screen)
    {
        var folder = Directory.CreateTempSubdirectory($"cv-{screen}-");
        try
        {
            var png = Path.Combine(folder.FullName, screen + ".png");
            var dll = Path.Combine(AppContext.BaseDirectory, "CrystalVanguard.dll");
            if (!File.Exists(dll)) return new Shot(-1, null, $"{dll} was not built next to the tests");
            var start = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                WorkingDirectory = AppContext.BaseDirectory,
            };
            foreach (var a in new[] { dll, "--data-dir", folder.FullName, "--seed", "7", "--size", "1280x720", "--open", screen, "--screenshot", png, "--frames", "900" })
                start.ArgumentList.Add(a);
            using var process = Process.Start(start)!;
            var stdout = process.StandardOutput.ReadToEndAsync();
            var stderr = process.StandardError.ReadToEndAsync();
            // Generous: several games rendering in software at once on a busy machine. This waits for
            // the exit, it does not sleep.
            using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(10));
            try
            {
                await process.WaitForExitAsync(limit.Token);
            }
            catch (OperationCanceledException)
            {
                process.Kill(entireProcessTree: true);
                return new Shot(-1, null, $"{screen}: the game did not exit within 4 minutes");
            }
            var log = Path.Combine(folder.FullName, "log.txt");
            var text = await stdout + await stderr + (File.Exists(log) ? await File.ReadAllTextAsync(log) : "");
            return new Shot(process.ExitCode, File.Exists(png) ? PngImage.Read(png) : null, text);
        }
        finally
        {
            try { folder.Delete(recursive: true); } catch (IOException) { }
        }
    }
}
