using System.Diagnostics;
using System.Text.Json;

namespace Vanguard.Desktop.Tests;

/// Starts the built game once per screen (side by side, each in its own process), lets it open the
/// screen through the interface's buttons, and checks the saved picture against the interface tree
/// the game wrote for that frame: the screen's own texts are there, and the picture shows them and
/// the screen's own panel where the tree places them. Runs only where a display is present (the test
/// script provides one with Xvfb).
public class ScreensScreenshotTests
{
    private static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    // A second run of the liveliest screen, to compare byte for byte with the first.
    private const string BATTLE_AGAIN = "battle, again";

    // Every screen's run starts at the first request, so the whole table costs about one run.
    private static readonly Lazy<Dictionary<string, Task<Shot>>> Shots = new(() =>
        ScreenOpener.SCREENS.Append(BATTLE_AGAIN).ToDictionary(s => s, s => Task.Run(() => TakeShot(s == BATTLE_AGAIN ? "battle" : s))));

    // What each screen must show: texts of its own, and a panel or button drawn in its colour.
    public static TheoryData<string, string[], string> Screens => new()
    {
        { "loading", ["Crystal Vanguard"], "UIStartLoadingPanel/StartLoadingPanel" },
        { "map", ["Map", "Army", "Shop"], "CanvasManager/Foot/MapButton" },
        { "army", ["Squad", "Daily promotions", "Common"], "CanvasManager/Foot/ArmyButton" },
        { "shop", ["Daily gift", "Training", "To Lvl.2", "Gold", "GIFT"], "CanvasManager/Foot/ShopButton" },
        { "info", ["Knight", "Common / Human", "HP", "Attack Damage"], "CanvasManager/UnitInformation/Box/UnitCard" },
        { "confirm", ["Orc Grunt", "GIFT"], "CanvasManager/Confirm/Box/ConfirmButton" },
        { "options", ["Options", "Sounds", "Music", "Language"], "CanvasManager/Options/Box/Sounds" },
        { "language", ["English", "Français", "Русский"], "CanvasManager/Options/Box/Language/List" },
        { "battle", ["Shuffle", "II"], "CanvasManager/BattleHud/Reshuffle" },
        { "cloud", ["Cloud saves", "Test connection", "No conflict copies"], "CanvasManager/CloudSavesPanel/Box/Test" },
        { "replays", ["Replays", "No replays yet: every battle you fight is kept here.", "Show files"], "CanvasManager/Replays/Box/ShowFolder" },
        { "victory", ["Victory!", "Gold: 120", "Map"], "CanvasManager/BattleEnd/Box/GoToMap" },
        { "defeat", ["Defeat", "Try again"], "CanvasManager/BattleEnd/Box/TryAgain" },
        { "reward", ["Lvl.1"], "CanvasManager/Confirm/Box" },
    };

    [Fact]
    public void Every_screen_of_the_opener_is_checked()
        => Assert.Equal(ScreenOpener.SCREENS.Order(), Screens.Select(row => (string)row[0]).Order());

    [SkippableTheory]
    [MemberData(nameof(Screens))]
    public async Task Each_screen_shows_its_own_texts_and_panel_where_its_tree_says(string screen, string[] texts, string panel)
    {
        Skip.IfNot(HasDisplay, "no display here: nothing to draw on");
        var shot = await Shots.Value[screen];
        Assert.True(shot.Exit == 0 && shot.Image is not null && shot.Tree is not null, $"{screen}: the game exited with {shot.Exit} and no picture:\n{shot.Output}");
        Assert.DoesNotContain("screen opener:", shot.Output);
        var image = shot.Image!;
        var tree = shot.Tree!;
        Assert.Equal((1280, 720), (image.Width, image.Height));
        Assert.Equal((1280, 720), (tree.Width, tree.Height));

        foreach (var text in texts)
        {
            var widget = tree.Widgets.LastOrDefault(w => w.Kind == "text" && w.Text == text);
            Assert.True(widget is not null, $"{screen}: no text \"{text}\" in the interface; texts: {string.Join(" | ", tree.Widgets.Where(w => w.Kind == "text").Select(w => w.Text))}");
            // Antialiased glyphs keep the full colour at their cores.
            int inked = CountNear(image, widget!, widget!.Color, 40, step: 1);
            Assert.True(inked >= 3, $"{screen}: \"{text}\" is in the tree at {widget.Place} but its colour {widget.Color} is not drawn there");
        }

        int index = tree.Widgets.FindLastIndex(w => w.Kind == "image" && w.Path == panel);
        Assert.True(index >= 0, $"{screen}: no {panel} in the interface");
        var own = tree.Widgets[index];
        var patch = OpenPatch(own, tree.Widgets.Skip(index + 1));
        Assert.True(patch is not null, $"{screen}: {panel} is covered all over by the widgets drawn after it");
        int matching = CountNear(image, patch!, own.Color, 24, step: 1);
        Assert.True(matching >= 41, $"{screen}: {panel} should show {own.Color} at {patch!.Place}, but only {matching} of 81 pixels there do (found {Hex(image[(int)patch.X + 4, (int)patch.Y + 4])})");
    }

    [SkippableTheory]
    [InlineData("army", "CanvasManager/Army/")]
    [InlineData("info", "CanvasManager/UnitInformation/")]
    [InlineData("confirm", "CanvasManager/Confirm/")]
    public async Task Unit_cards_show_their_figures(string screen, string under)
    {
        Skip.IfNot(HasDisplay, "no display here: nothing to draw on");
        var shot = await Shots.Value[screen];
        Assert.True(shot.Image is not null && shot.Tree is not null, $"{screen}: no picture:\n{shot.Output}");
        var widgets = shot.Tree!.Widgets;
        var icons = widgets.Where(w => w.Kind == "image" && w.Path.StartsWith(under, StringComparison.Ordinal) && w.Path.EndsWith("Card/Icon", StringComparison.Ordinal)
            && w.Y >= 0 && w.Y + w.Height <= shot.Image!.Height).ToList();
        Assert.NotEmpty(icons);
        foreach (var icon in icons)
        {
            // The card the portrait stands on: the nearest image before it on the parent's path.
            var cardPath = icon.Path[..icon.Path.LastIndexOf('/')];
            var card = widgets.Take(widgets.IndexOf(icon)).Last(w => w.Kind == "image" && w.Path == cardPath);
            int total = (int)icon.Width * (int)icon.Height;
            int figure = total - CountNear(shot.Image!, icon, card.Color, 90, step: 1);
            Assert.True(figure >= total / 8, $"{screen}: the portrait at {icon.Place} on {cardPath} is nearly all card ({figure} of {total} pixels differ from {card.Color})");
        }
    }

    [SkippableFact]
    public async Task Two_runs_with_the_same_seed_give_the_same_picture()
    {
        Skip.IfNot(HasDisplay, "no display here: nothing to draw on");
        var first = await Shots.Value["battle"];
        var second = await Shots.Value[BATTLE_AGAIN];
        Assert.True(first.Png is not null && second.Png is not null, $"a battle run gave no picture:\n{first.Output}\n{second.Output}");
        Assert.True(first.Png!.AsSpan().SequenceEqual(second.Png!), "frame 900 of two same-seed battles differs");
    }

    private sealed record Shot(int Exit, byte[]? Png, PngImage? Image, Tree? Tree, string Output);

    private sealed record Tree(int Width, int Height, List<Widget> Widgets);

    private sealed record Widget(string Kind, string Path, float X, float Y, float Width, float Height, string Text, string Color)
    {
        public string Place => $"({X}, {Y}, {Width}x{Height})";
    }

    private static Tree ReadTree(string json)
    {
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        var widgets = root.GetProperty("widgets").EnumerateArray().Select(w => new Widget(
            w.GetProperty("kind").GetString()!,
            w.GetProperty("path").GetString()!,
            w.GetProperty("x").GetSingle(), w.GetProperty("y").GetSingle(), w.GetProperty("width").GetSingle(), w.GetProperty("height").GetSingle(),
            w.TryGetProperty("text", out var t) ? t.GetString()! : "",
            w.TryGetProperty("color", out var c) ? c.GetString()! : "")).ToList();
        return new Tree((int)root.GetProperty("width").GetSingle(), (int)root.GetProperty("height").GetSingle(), widgets);
    }

    // Pixels of a widget's place within a distance (summed over red, green and blue) of a colour "#RRGGBBAA".
    private static int CountNear(PngImage image, Widget place, string color, int distance, int step)
    {
        int r = Convert.ToInt32(color.Substring(1, 2), 16), g = Convert.ToInt32(color.Substring(3, 2), 16), b = Convert.ToInt32(color.Substring(5, 2), 16);
        int count = 0;
        int x0 = Math.Max(0, (int)place.X), y0 = Math.Max(0, (int)place.Y);
        int x1 = Math.Min(image.Width, (int)(place.X + place.Width)), y1 = Math.Min(image.Height, (int)(place.Y + place.Height));
        for (int y = y0; y < y1; y += step)
            for (int x = x0; x < x1; x += step)
            {
                var (pr, pg, pb) = image[x, y];
                if (Math.Abs(pr - r) + Math.Abs(pg - g) + Math.Abs(pb - b) <= distance) count++;
            }
        return count;
    }

    // A 9x9 patch of a panel's lower half (below its sheen, inside its border) that no image drawn
    // after it overlaps, or none. Texts ink only their glyphs, most of a caption's box stays clear:
    // the patch starts at the left, away from centred captions.
    private static Widget? OpenPatch(Widget panel, IEnumerable<Widget> above)
    {
        var over = above.Where(w => w.Kind != "text").ToList();
        for (float y = panel.Y + panel.Height * 0.55f; y + 9 <= panel.Y + panel.Height - 5; y += 3)
            for (float x = panel.X + 6; x + 9 <= panel.X + panel.Width - 6; x += 3)
            {
                var patch = new Widget("patch", "", MathF.Floor(x), MathF.Floor(y), 9, 9, "", "");
                if (!over.Any(w => Overlaps(w, patch))) return patch;
            }
        return null;
    }

    private static bool Overlaps(Widget a, Widget b)
        => a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    private static string Hex((byte R, byte G, byte B) p) => $"#{p.R:X2}{p.G:X2}{p.B:X2}";

    private static async Task<Shot> TakeShot(string screen)
    {
        var folder = Directory.CreateTempSubdirectory($"cv-{screen}-");
        try
        {
            var png = Path.Combine(folder.FullName, screen + ".png");
            var tree = Path.Combine(folder.FullName, screen + ".json");
            var dll = Path.Combine(AppContext.BaseDirectory, "CrystalVanguard.dll");
            if (!File.Exists(dll)) return new Shot(-1, null, null, null, $"{dll} was not built next to the tests");
            var start = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                WorkingDirectory = AppContext.BaseDirectory,
            };
            foreach (var a in new[] { dll, "--data-dir", folder.FullName, "--seed", "7", "--size", "1280x720", "--open", screen, "--screenshot", png, "--ui-tree", tree, "--frames", "900" })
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
                return new Shot(-1, null, null, null, $"{screen}: the game did not exit within 10 minutes");
            }
            var log = Path.Combine(folder.FullName, "log.txt");
            var text = await stdout + await stderr + (File.Exists(log) ? await File.ReadAllTextAsync(log) : "");
            var bytes = File.Exists(png) ? await File.ReadAllBytesAsync(png) : null;
            return new Shot(process.ExitCode, bytes, bytes is null ? null : PngImage.Read(png),
                File.Exists(tree) ? ReadTree(await File.ReadAllTextAsync(tree)) : null, text);
        }
        finally
        {
            try { folder.Delete(recursive: true); } catch (IOException) { }
        }
    }
}
