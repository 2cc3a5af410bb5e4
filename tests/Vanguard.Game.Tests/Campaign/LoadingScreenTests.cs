/*
 * Tests the loading screen: its percentage, status line, information panels, internet warning and
 * closing sequence. Most tests build just the start scene on a headless host, with or without the
 * hub, and call the screen's methods directly, so that each change has one known cause.
 * TryToDisable is the call that moves the count on and checks the connection, while
 * WaitAndDeactivate is a routine that needs the host to run. The last test also boots a whole game
 * and follows the shown figure to the end.
 */
using Vanguard.Engine.Hosting;
using Vanguard.Engine.Rendering;
using Vanguard.Engine.Core;
using Vanguard.Game;
using Vanguard.Game.Campaign;
using Vanguard.Game.Persistence;
using Vanguard.Game.Ui;

namespace Vanguard.Game.Tests.Campaign;

public class LoadingScreenTests
{
    /// The start scene alone, so nothing else raises flags.
    private static UIStartLoadingPanel Screen(HeadlessHost host, bool mobile = false, bool withHub = true)
    {
        // Platform flags are set before the scene is built, so that code running during the build
        // already sees them.
        host.World.Platform.IsMobile = mobile;
        host.World.Platform.ForceInternet = true;
        StartScene.Build(host.World, order: withHub ? ["UIStartLoadingPanel", "CanvasManager"] : ["UIStartLoadingPanel"]);
        return UIStartLoadingPanel.Instance!;
    }

    // The store filled as the cloud path fills it on a mobile platform.
    private static void LoadStore(HeadlessHost host)
    {
        // Load alone is not enough here: Initialized is set by hand after it, to stand for a
        // finished cloud path.
        var store = Managers.Store(host.World);
        store.Load(true);
        store.Initialized = true;
    }

    private static string Shown(UIStartLoadingPanel screen) => screen.InfoText!.Content;

    [Fact]
    public void The_percentage_rises_by_15_before_the_store_and_by_5_waiting_for_the_cloud_on_mobile()
    {
        using var host = new HeadlessHost();
        var screen = Screen(host, mobile: true, withHub: false);
        Assert.Equal("Loading...", Shown(screen));
        // ToArray runs the lazy query at once, so the three calls happen here in order, before the
        // store is loaded.
        var shown = Enumerable.Range(0, 3).Select(_ => { screen.TryToDisable(); return Shown(screen); }).ToArray();
        Assert.Equal(["Loading 15%", "Loading 30%", "Loading 45%"], shown);

        LoadStore(host);
        // The step is measured from the current count, since loading the store may itself have
        // moved it.
        int before = screen.Percents;
        screen.TryToDisable();
        Assert.Equal(before + 5, screen.Percents);
    }

    [Fact]
    public void The_hub_raises_its_flag_with_its_status_line_when_it_is_created()
    {
        using var host = new HeadlessHost();
        var screen = Screen(host);
        Assert.True(CanvasManager.Instance!.IsLoaded);
        Assert.Equal("Wizards open spell books", screen.LogText!.Content);
        // One flag is worth one step of 15, so the hub's flag alone brings the count from 0 to 15.
        Assert.Equal("Loading 15%", Shown(screen));
    }

    [Fact]
    public void Two_closing_sequences_a_second_apart_hide_the_screen_once_three_seconds_after_the_first()
    {
        using var host = new HeadlessHost();
        var screen = Screen(host);
        screen.StartRoutine(screen.WaitAndDeactivate(3, false));
        host.RunSeconds(1);
        screen.StartRoutine(screen.WaitAndDeactivate(3, false));
        // 1 + 1.95 = 2.95 s after the first sequence began, just short of its three seconds; the
        // next 0.1 s passes them.
        host.RunSeconds(1.95f);
        Assert.True(screen.IsActive());
        host.RunSeconds(0.1f);
        Assert.False(screen.IsActive());

        // A later appearance is not cut short by the second sequence.
        screen.Activate();
        // The second sequence would end 4 s after the start. The screen came back at about 3.05 s,
        // so 1.5 s more reaches 4.55 s, well past that point.
        host.RunSeconds(1.5f);
        Assert.True(screen.IsActive());
    }

    [Fact]
    public void Each_appearance_shows_the_next_information_panel_in_turn()
    {
        using var host = new HeadlessHost();
        var screen = Screen(host);
        Assert.Equal(3, screen._infoPanels.Count);
        var shown = new List<string> { screen._currentInfo!.Name };
        for (int i = 0; i < 3; i++)
        {
            // Hidden first, so that each Activate counts as a new appearance.
            screen._startLoadingPanel!.SetActive(false);
            screen.Activate();
            shown.Add(screen._currentInfo!.Name);
            Assert.Single(screen._infoPanels, p => p.ActiveSelf);
        }
        // Four appearances over three panels show that the turn wraps round to the first.
        Assert.Equal(["InfoPanel1", "InfoPanel2", "InfoPanel3", "InfoPanel1"], shown);
    }

    [Fact]
    public void Losing_the_connection_in_play_brings_the_screen_up_with_the_warning()
    {
        using var host = new HeadlessHost();
        var screen = Screen(host);
        // The screen is taken down first, as in play, so that only the lost connection can bring
        // it back.
        screen._startLoadingPanel!.SetActive(false);
        host.World.Platform.ForceInternet = false;
        Assert.False(screen.TryToDisable());
        Assert.True(screen.IsActive());
        Assert.Equal(UIStartLoadingPanel.NO_INTERNET, Shown(screen));
    }

    [Fact]
    public void Status_lines_show_in_their_colour_or_white()
    {
        using var host = new HeadlessHost();
        var screen = Screen(host);
        UIStartLoadingPanel.SetLog("Chronicles open");
        Assert.Equal(("Chronicles open", Color.White), (screen.LogText!.Content, screen.LogText.Color));
        UIStartLoadingPanel.SetLog("guest", Color.Yellow);
        Assert.Equal(Color.Yellow, screen.LogText.Color);
    }

    [Fact]
    public void The_figure_and_its_bar_never_pass_100_nor_go_back_while_the_screen_is_up()
    {
        // A long wait for the store: each flag and save asks again, and the count runs on past 100.
        using (var host = new HeadlessHost())
        {
            var screen = Screen(host, mobile: true, withHub: false);
            // At 15 a call, twelve calls bring the raw count to 180, while the shown figure stops
            // at 75 and the bar at 0.75.
            for (int i = 0; i < 12; i++) screen.TryToDisable();
            Assert.True(screen.Percents > 100);
            Assert.Equal("Loading 75%", Shown(screen));
            Assert.Equal(0.75f, screen.ProgressFill!.FillAmount, 3);
        }
        // A whole start, frame by frame, until the map shows.
        using (var host = new HeadlessHost(new WorldOptions { Seed = 3 }))
        {
            GameBoot.Start(host.World, new GameSettings { Guest = true, Seed = 3 });
            var shown = new List<int>();
            host.RunUntil(() =>
            {
                var screen = UIStartLoadingPanel.Instance!;
                // Records a figure only when it differs from the last one, and only while the
                // screen is up.
                if (screen.IsActive() && (shown.Count == 0 || shown[^1] != screen.ShownPercents)) shown.Add(screen.ShownPercents);
                // Requiring more than one figure keeps the run from ending before the screen has
                // shown any progress.
                return !screen.IsActive() && shown.Count > 1;
            }, 3000, "the loading screen closes");
            // Equal to its own sorted copy means that the list never goes down.
            Assert.Equal(shown.Order(), shown);
            Assert.Equal(100, shown[^1]);
            Assert.True(UIStartLoadingPanel.Instance!.ProgressFill!.FillAmount <= 1);
        }
    }
}
