/*
 * Follows the start of a campaign from the first frame to the open map, and checks that the order
 * of objects, the connection, the store and the content files lead to the right screen. Tests that
 * need only the finished start call StartToMap; those that look inside it wait for the map and
 * then the army, and step on themselves. Scene events count map builds, since late data must
 * refresh the map rather than build it twice. Times are frames multiplied by the host's step.
 */
using Vanguard.Game.Army;
using Vanguard.Game.Campaign;
using Vanguard.Game.Persistence;
using Vanguard.Game.Services;

namespace Vanguard.Game.Tests.Campaign;

public class StartupTests
{
    /// <summary>
    /// Creation orders for the start scene's objects: null leaves the choice to CampaignGame, then
    /// comes the listed order reversed, and then a mixed one that begins with the map manager. The
    /// result must not depend on which object wakes first.
    /// </summary>
    public static TheoryData<string[]?> Orders => new()
    {
        null,
        StartScene.Objects.Reverse().ToArray(),
        new[] { "MapManager", "ArmyManager", "UIStartLoadingPanel", "GameAds", "CacheManager", "CanvasManager", "SettingsManager", "GoogleServices" },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void A_fresh_folder_closes_the_loading_screen_on_a_map_with_only_level_0_open(string[]? order)
    {
        using var game = new CampaignGame(order: order);
        Assert.True(game.Loading.IsActive(), "the loading screen covers the first frame");
        game.StartToMap();

        var labels = game.Labels;
        // One label for each level of the catalogue, so the index of a label is also that of its
        // level.
        Assert.Equal(game.Map.Levels.Length, labels.Count);
        Assert.True(labels.Count >= 15);
        Assert.False(labels[0].IsLocked);
        Assert.True(labels[0]._panelButton!.Interactable);
        Assert.True(labels[0].NeedsScaling, "the level to play next pulses");
        Assert.All(labels.Skip(1), l => Assert.True(l.IsLocked && !l._panelButton!.Interactable, $"level {l._mapPoint!.LevelIndex} is locked"));
        Assert.Equal("Loading 100%", game.Loading.InfoText!.Content);
    }

    [Fact]
    public void The_closing_sequence_counts_up_and_closes_three_seconds_after_it_starts()
    {
        using var game = new CampaignGame();
        game.Host.RunUntil(() => game.MapIsShown, 600, "the map scene is shown");
        // The closing sequence is awaited only after both the map and the army are ready, so the
        // steps below are still to come.
        game.WaitForTheArmy();
        var seen = new List<string>();
        int frame = 0, firstStep = -1;
        game.Host.RunUntil(() =>
        {
            frame++;
            var text = game.Loading.InfoText!.Content;
            // 79% is taken as the sequence's first step; texts before it are left out, because the
            // figures on the way there are not part of this test.
            if (text == "Loading 79%" && firstStep < 0) firstStep = frame;
            // Adds a text only when it changes, so a figure that stays for many frames appears
            // once in the list.
            if (firstStep >= 0 && (seen.Count == 0 || seen[^1] != text)) seen.Add(text);
            return !game.Loading.IsActive();
        }, 900, "the loading screen closes");
        Assert.Equal(["Loading 79%", "Loading 84%", "Loading 91%", "Loading 97%", "Loading 100%"], seen.ToArray());
        // The first step shows 0.5 s into the sequence; the screen goes 3 s (and one 0.01 s wait) into it.
        Assert.InRange((frame - firstStep) * game.Host.Step, 2.45f, 2.6f);
    }

    [Fact]
    public void Offline_the_screen_stays_up_with_the_warning_and_closes_within_eight_seconds_once_online()
    {
        using var game = new CampaignGame(offline: true);
        game.Host.RunUntil(() => game.MapIsShown, 600, "the map scene is shown");
        game.WaitForTheArmy();
        // With one check every 5 s, 30 s hold about six; the range of 5 to 7 below allows for
        // where the first one falls. Doubling checks would give far more.
        game.Host.RunSeconds(30);
        Assert.True(game.Loading.IsActive());
        Assert.Equal(UIStartLoadingPanel.NO_INTERNET, game.Loading.InfoText!.Content);
        // One re-check every 5 seconds, not a chain that doubles with each check.
        Assert.InRange(game.Log.Lines.Count(l => l.Contains("TryToDisable(); UIStartLoadingPanel")), 5, 7);

        game.World.Platform.ForceInternet = true;
        int frames = game.Host.RunUntil(() => !game.Loading.IsActive(), 600, "the loading screen closes once online");
        // The worst case is a connection that returns just after a check: 5 s to the next one, 3 s
        // for the closing sequence and a small margin for frames.
        Assert.True(frames * game.Host.Step <= 5f + 3f + 0.05f, $"closed after {frames * game.Host.Step:0.00} s");
    }

    /// Offline on a desktop, the screen offers to play on once its warning has shown for 5 s, and the
    /// game then plays and saves as ever; the phone's start keeps waiting.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Offline_a_desktop_offers_to_play_offline_after_five_seconds_and_a_phone_keeps_waiting(bool mobile)
    {
        // The phone case signs in as a guest; the desktop case does not.
        using var game = new CampaignGame(offline: true, mobile: mobile, guest: mobile);
        // The offer's time counts from the warning, not from the start of the game, so the test
        // waits for the warning first.
        game.Host.RunUntil(() => game.Loading.InfoText!.Content == UIStartLoadingPanel.NO_INTERNET, 1200, "the screen warns of the missing connection");
        var offer = game.Loading._playOfflineButton!.SceneObject;
        game.Host.RunSeconds(UIStartLoadingPanel.OFFLINE_OFFER_SECONDS - 0.2f);
        Assert.False(offer.ActiveInHierarchy, "no offer before the warning has shown for 5 s");
        // 0.2 s short of the limit before, 0.2 s past it now, so the offer must appear between the
        // two checks.
        game.Host.RunSeconds(0.4f);
        if (mobile)
        {
            game.Host.RunSeconds(20);
            Assert.False(offer.ActiveInHierarchy);
            Assert.True(game.Loading.IsActive());
            return;
        }
        Assert.True(offer.ActiveInHierarchy, "a desktop offers to play offline");
        // The army is loaded before the press, so that the wait for the screen to close does not
        // depend on it.
        game.Host.RunUntil(() => ArmyManager.Instance is { IsLoaded: true }, 600, "the army loads");
        game.Press(game.Loading._playOfflineButton);
        game.Host.RunUntil(() => !game.Loading.IsActive(), 600, "the loading screen closes");
        Assert.True(game.Loading.PlaysOffline);

        // A later save with the connection still gone leaves the screen down.
        ArmyManager.Instance!.GetNewGold(10, "a test");
        // 6 s is longer than the 5 s between connection checks, so a check that ignored the
        // player's choice would have brought the screen back.
        game.Host.RunSeconds(6);
        Assert.False(game.Loading.IsActive());
    }

    [Fact]
    public void A_later_request_from_the_cloud_refreshes_the_map_instead_of_building_it_again()
    {
        using var game = new CampaignGame();
        int mapBuilds = 0;
        game.World.Scenes.SceneLoaded += s => { if (s.Name == MapManager.MAP_SCENE) mapBuilds++; };
        game.Host.RunUntil(() => game.MapIsShown, 600, "the map scene is shown");
        var firstLabels = game.Labels;

        // The cloud path fills the store with a record in which two levels are open, then asks for the map.
        game.Store.SetAvailableLevelIndex(2);
        game.Map.StartRoutine(game.Map.WaitAndLoad());
        game.Loading.StartRoutine(game.Loading.WaitAndLoadArmy());
        game.Host.RunSeconds(1);

        Assert.Equal(1, mapBuilds);
        // The same labels in the same order: the points were refreshed in place, not replaced.
        Assert.Equal(firstLabels, game.Labels);
        Assert.False(game.Labels[2].IsLocked, "the refreshed map shows level 2 open");
        // No level may appear twice, as it would if a second request added the levels again.
        Assert.Equal(game.Map.Levels.Length, game.Map.Levels.Distinct().Count());
    }

    [Fact]
    public void Mobile_loads_the_map_only_once_the_store_is_filled()
    {
        using var game = new CampaignGame(mobile: true);
        bool mapBeforeStore = false;
        game.World.Scenes.SceneLoaded += s =>
        {
            // The "is not" pattern also covers a missing cache manager, so a map loaded before
            // that object exists counts as too early.
            if (s.Name == MapManager.MAP_SCENE && CacheManager.Instance is not { IsLoaded: true }) mapBeforeStore = true;
        };
        game.Host.RunSeconds(5);
        Assert.False(mapBeforeStore, "the map waited for the store");
        Assert.True(game.Loading.IsActive());

        // Stands for the store's request for the map; the routine itself waits until it can load.
        game.Map.StartRoutine(game.Map.WaitAndLoad());
        game.Host.RunUntil(() => game.MapIsShown, 600, "the map loads once the store asks for it");
    }

    [Fact]
    public void A_broken_level_file_is_named_on_the_loading_screen_and_nothing_crashes()
    {
        var content = Path.Combine(Path.GetTempPath(), "cv-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(content);
        try
        {
            // The only invalid value is the negative gold of the first level, so the error's path
            // must be $.levels[0].loot.gold.
            File.WriteAllText(Path.Combine(content, "levels.json"), "{ \"levels\": [ { \"sceneName\": \"scene1\", \"loot\": { \"gold\": -5 }, \"enemiesSpawns\": [] } ] }");
            // A good map file is copied beside it, which leaves levels.json as the only cause of
            // the failure.
            File.Copy(Path.Combine(AppContext.BaseDirectory, "content", "map.json"), Path.Combine(content, "map.json"));
            using var game = new CampaignGame(contentDir: content);
            game.Host.RunSeconds(5);
            Assert.True(game.Loading.IsActive());
            // A later status line must not replace the error, or the player would lose the reason
            // for the stop.
            UIStartLoadingPanel.SetLog("a later status line");
            Assert.Contains("levels.json", game.Loading.LogText!.Content);
            Assert.Contains("$.levels[0].loot.gold", game.Loading.LogText.Content);
        }
        finally { Directory.Delete(content, true); }
    }

    [Fact]
    public void The_level_option_goes_straight_into_an_open_level_once_the_map_is_up()
    {
        using var game = new CampaignGame(level: 0);
        game.StartToMap();
        game.Host.RunUntil(() => game.World.Scenes.ActiveScene.Name == "scene1", 60, "level 0's battle scene loads");
        // Exactly one event, so the level was started once.
        Assert.Equal(["level_start_0"], AnalyticsService.ReadEvents(game.AnalyticsFile));
    }

    [Fact]
    public void The_level_option_says_so_when_the_level_is_not_open_yet()
    {
        // A fresh folder has only level index 0 open, hence "levels up to 0 are" in the expected
        // refusal.
        using var game = new CampaignGame(level: 13);
        game.StartToMap();
        game.Host.RunUntil(() => game.Log.Contains("level 13 of the catalogue is not open yet; levels up to 0 are"), 60, "the refusal is logged");
        // Gives a wrongly started level a further 60 frames to change the scene before the check.
        game.Host.RunFrames(60);
        Assert.Equal(MapManager.MAP_SCENE, game.World.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void Values_that_reach_the_store_after_the_map_was_built_show_when_the_screen_closes()
    {
        using var game = new CampaignGame();
        int mapBuilds = 0;
        game.World.Scenes.SceneLoaded += s => { if (s.Name == MapManager.MAP_SCENE) mapBuilds++; };
        game.Host.RunUntil(() => game.MapIsShown, 600, "the map scene is shown");
        Assert.True(game.Labels[1].IsLocked);

        // A cloud record applied on a desktop start, after the map points had read the local store.
        game.Store.SetAvailableLevelIndex(1);
        // The store changed after the labels were drawn, so level index 1 can open only through a
        // refresh on the way to closing the screen; the build count below shows that it was no
        // second build.
        game.WaitForTheArmy();
        game.Host.RunUntil(() => !game.Loading.IsActive(), 600, "the loading screen closes");
        Assert.False(game.Labels[1].IsLocked);
        Assert.Equal(1, mapBuilds);
    }
}
