using Vanguard.Game.Autoplay;

namespace Vanguard.Desktop.Tests;

public class CommandLineTests
{
    [Fact]
    public void Every_option_is_read()
    {
        string[] args = ["--data-dir", "/d", "--cloud-dir", "/c", "--guest", "--mobile", "--offline", "--seed", "-42",
            "--size", "1600x900", "--fullscreen", "--level", "3", "--autoplay", "--showcase", "--screenshot", "s.png", "--frames", "120", "--open", "shop", "--language", "ru", "--audio-out", "mix.wav",
            "--version", "--make-icons", "icons", "--scene-scale", "0.75"];
        Assert.True(CommandLine.TryParse(args, out var o, out var error), error);
        Assert.Equal(new DesktopOptions
        {
            DataDir = "/d", CloudDir = "/c", Guest = true, Mobile = true, Offline = true, Seed = -42, Width = 1600, Height = 900,
            Fullscreen = true, Level = 3, Autoplay = true, Showcase = true, Screenshot = "s.png", Frames = 120, Open = "shop", Language = "ru",
            AudioOut = "mix.wav", Version = true, MakeIcons = "icons", SceneScale = 0.75f,
        }, o);
    }

    [Theory]
    [InlineData("--seed", "--seed")]
    [InlineData("--seed x", "--seed")]
    [InlineData("--size 1280", "--size")]
    [InlineData("--size 10x10", "--size")]
    [InlineData("--level 0", "--level")]
    [InlineData("--level forever", "--level")]
    [InlineData("--level daily=2027-13-01", "--level")]
    [InlineData("--challenge", "--challenge")]
    [InlineData("--level endless --challenge", "--challenge")]
    [InlineData("--frames -3", "--frames")]
    [InlineData("--data-dir", "--data-dir")]
    [InlineData("--data-dir --guest", "--data-dir")]
    [InlineData("--bogus", "--bogus")]
    [InlineData("--open", "--open")]
    [InlineData("--make-icons", "--make-icons")]
    [InlineData("--open dungeon", "--open")]
    [InlineData("--language klingon", "--language")]
    [InlineData("--headless --screenshot a.png", "--screenshot")]
    [InlineData("--data-dir ''", "--data-dir")]
    [InlineData("--cloud-dir '_'", "--cloud-dir")]
    [InlineData("--guest true", "true")]
    [InlineData("--autoplay genius", "--autoplay")]
    [InlineData("--scene-scale 0.25", "--scene-scale")]
    [InlineData("--scene-scale 1,5", "--scene-scale")]
    // A password would cross the network readable, or sit in the address.
    [InlineData("--cloud-url http://nas.example/dav/", "--cloud-url")]
    [InlineData("--cloud-url https://me:secret@nas.example/dav/", "--cloud-url")]
    [InlineData("--cloud-url ftp://nas.example/", "--cloud-url")]
    [InlineData("--cloud-user a:b", "--cloud-user")]
    public void A_mistake_names_the_argument(string line, string named)
    {
        // '' stands for an empty argument, '_' for a blank one.
        var args = line.Split(' ').Select(a => a == "''" ? "" : a == "'_'" ? " " : a).ToArray();
        Assert.False(CommandLine.TryParse(args, out _, out var error));
        Assert.Contains(named, error);
        Assert.DoesNotContain("secret", error);
    }

    [Fact]
    public void Help_is_generated_from_the_options_and_asks_for_nothing_else()
    {
        string[] playing = ["--data-dir", "--cloud-dir", "--guest", "--offline", "--size", "--fullscreen", "--level", "--challenge", "--language", "--version", "--help"];
        string[] developing = ["--mobile", "--seed", "--autoplay", "--headless", "--screenshot", "--ui-tree", "--frames", "--audio-out", "--scene-scale", "--showcase", "--make-icons", "--open"];
        var help = CommandLine.HelpText();
        foreach (var option in playing) Assert.Contains(option, help);
        foreach (var option in developing) Assert.DoesNotContain(option + " ", help);
        Assert.Contains("--help-all", help);
        var all = CommandLine.HelpText(all: true);
        foreach (var option in playing.Concat(developing)) Assert.Contains(option, all);
        Assert.True(all.IndexOf("--version", StringComparison.Ordinal) < all.IndexOf("--showcase", StringComparison.Ordinal), "the player's options come first");
        Assert.True(CommandLine.TryParse(["--help"], out var o, out _));
        Assert.Equal(new DesktopOptions { Help = true }, o);
        Assert.True(CommandLine.TryParse(["--help-all"], out o, out _));
        Assert.Equal(new DesktopOptions { HelpAll = true }, o);
    }

    [Theory]
    [InlineData("--level 3 --challenge", 3, null, null, true)]
    [InlineData("--level endless", null, "endless", null, false)]
    [InlineData("--level daily", null, "daily", null, false)]
    [InlineData("--level daily=2027-01-03", null, "daily", "2027-01-03", false)]
    public void Level_names_a_level_its_challenge_or_a_mode(string line, int? level, string? mode, string? date, bool challenge)
    {
        Assert.True(CommandLine.TryParse(line.Split(' '), out var o, out var error), error);
        Assert.Equal((level, mode, date is null ? (DateOnly?)null : DateOnly.Parse(date, System.Globalization.CultureInfo.InvariantCulture), challenge), (o.Level, o.Mode, o.Date, o.Challenge));
    }

    /// <summary>
    /// The model after --autoplay is optional. "--seed" following it must be left for the parser as
    /// the next option, and in the last case nothing follows at all.
    /// </summary>
    [Theory]
    [InlineData("--autoplay --seed 4", BotModel.Expert)]
    [InlineData("--autoplay expert", BotModel.Expert)]
    [InlineData("--autoplay novice --seed 4", BotModel.Novice)]
    [InlineData("--seed 4 --autoplay", BotModel.Expert)]
    public void Autoplay_alone_is_the_practised_bot_and_novice_the_new_player(string line, BotModel model)
    {
        Assert.True(CommandLine.TryParse(line.Split(' '), out var o, out var error), error);
        Assert.True(o.Autoplay);
        Assert.Equal(model, o.AutoplayModel);
    }

    [Fact]
    public void Defaults_are_a_1280_by_720_window_with_the_game()
    {
        Assert.True(CommandLine.TryParse([], out var o, out _));
        // Seed stays null instead of 0, which keeps an omitted seed distinct from "--seed 0".
        Assert.Equal((1280, 720, false, false, null), (o.Width, o.Height, o.Headless, o.Showcase, o.Seed));
    }

    /// <summary>
    /// A relative XDG_DATA_HOME is passed over in favour of the folder under home, just as when the
    /// variable is unset.
    /// </summary>
    [Theory]
    [InlineData(DataFolder.OSPlatform.Linux, "XDG_DATA_HOME", "/xdg", "/xdg/crystal-vanguard")]
    [InlineData(DataFolder.OSPlatform.Linux, "XDG_DATA_HOME", "relative/path", "/home/p/.local/share/crystal-vanguard")]
    [InlineData(DataFolder.OSPlatform.Linux, null, null, "/home/p/.local/share/crystal-vanguard")]
    [InlineData(DataFolder.OSPlatform.MacOS, null, null, "/home/p/Library/Application Support/CrystalVanguard")]
    [InlineData(DataFolder.OSPlatform.Windows, "APPDATA", "/roaming", "/roaming/CrystalVanguard")]
    public void The_data_folder_follows_each_systems_rules(DataFolder.OSPlatform os, string? variable, string? value, string expected)
    {
        // The lookup answers for the one named variable; when that name is null, every lookup
        // gives null, as if nothing were set.
        var path = DataFolder.For(os, name => name == variable ? value : null, "/home/p");
        Assert.Equal(expected, path.Replace('\\', '/'));
    }

    [Fact]
    public void A_headless_run_with_audio_out_leaves_a_wav_of_exactly_its_frames()
    {
        var folder = Directory.CreateTempSubdirectory("vanguard-audio-out-");
        try
        {
            var wav = Path.Combine(folder.FullName, "mix.wav");
            int code = Program.Main(["--headless", "--frames", "240", "--seed", "3", "--guest", "--data-dir", folder.FullName, "--audio-out", wav]);
            Assert.Equal(ExitCodes.OK, code);
            var (rate, channels, samples) = Vanguard.Engine.Audio.WavFile.Read(wav);
            // 44100 / 735 is 60 frames a second, so 240 frames last 4 seconds: 176,400 samples per
            // channel, 352,800 over both.
            Assert.Equal((44100, 2, 240 * 735 * 2), (rate, channels, samples.Length));
            Assert.Contains(samples, s => s != 0); // the music plays from the start

            // The folders "no/such" do not exist. The failure has to come back as an exit code; an
            // exception leaving Main would fail the test.
            Assert.Equal(ExitCodes.FAILED, Program.Main(["--headless", "--frames", "1", "--data-dir", folder.FullName, "--audio-out", Path.Combine(folder.FullName, "no", "such", "mix.wav")]));
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }
}
