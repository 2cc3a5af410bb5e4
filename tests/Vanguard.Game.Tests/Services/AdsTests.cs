/*
 * Checks that the ad wrapper stays harmless when it is not configured, and when actions count
 * towards the next ad. GameAds is set up by filling its fields on a SceneObject and then spawning
 * it; its static methods work through GameAds.Instance, which stays null without an identifier.
 * The last two tests drive a whole CampaignGame and watch ActionsCountForAds in its store.
 */
using Vanguard.Engine.Core;
using Vanguard.Engine.Hosting;
using Vanguard.Game.Board;
using Vanguard.Game.Services;
using Vanguard.Game.Tests.Campaign;
using Vanguard.Game.Ui;

namespace Vanguard.Game.Tests.Services;

public class AdsTests
{
    [Fact]
    public void Without_an_application_identifier_there_is_no_wrapper_and_nothing_happens()
    {
        using var host = new HeadlessHost();
        Managers.Settings(host.World);
        var obj = new SceneObject("GameAds");
        // An identifier of blanks counts as none, so spawning sets no Instance.
        obj.AddComponent<GameAds>().applicationID = "   ";
        host.World.Spawn(obj);
        Assert.Null(GameAds.Instance);
        // With Instance null each of these static calls must return without throwing.
        GameAds.ShowReward(CanvasManager.REVARD_LEVEL_GOLD);
        GameAds.ShowInterstitial();
        GameAds.ShowBanner();
        GameAds.HideBanner();
        GameAds.RequestBanner();
        Assert.Equal("", GameAds.LastRevardName);
        Assert.True(SettingsManager.Instance!.IsSoundsOn);
    }

    [Fact]
    public void A_configured_wrapper_requests_its_ads_but_shows_none()
    {
        using var host = new HeadlessHost();
        Managers.Settings(host.World);
        var obj = new SceneObject("GameAds");
        var ads = obj.AddComponent<GameAds>();
        ads.applicationID = "app";
        ads.bannerKey = "banner";
        ads.rewardKey = "reward";
        // The fields are filled before Spawn because the requests are checked right after it, with
        // no frame run between. The interstitial key is left unset, so that mode is not requested.
        host.World.Spawn(obj);
        Assert.Same(ads, GameAds.Instance);
        Assert.True(ads.IsRequested(GameAds.Mode.Banner));
        Assert.False(ads.IsRequested(GameAds.Mode.Interstitial));
        GameAds.ShowReward(CanvasManager.REVARD_LEVEL_GOLD);
        // The reward's name is remembered even though no ad is shown.
        Assert.Equal(CanvasManager.REVARD_LEVEL_GOLD, GameAds.LastRevardName);
        Assert.True(SettingsManager.Instance!.IsSoundsOn, "no ad was shown, so the sound stays on");
    }

    [Fact]
    public void The_reward_gold_needs_a_battle()
    {
        using var host = new HeadlessHost();
        // No battle exists here, so this must do nothing rather than throw.
        GameAds.GetRewardGold();
        Assert.False(CanvasManager.TryStartInterstitialAds());
    }

    [Fact]
    public void Resuming_a_paused_battle_counts_one_action()
    {
        using var game = new CampaignGame(level: 0);
        game.StartToMap();
        game.Host.RunUntil(() => GridManager1.Instance.Exists() && !game.Loading.IsActive(), 600, "level 0's battle shows");
        // The count is compared with this value, since reaching the battle may already have added
        // to it.
        int before = game.Store.ActionsCountForAds;
        // The first call pauses and adds nothing; the second resumes and adds the one action.
        CanvasManager.Instance!.PauseOnOff();
        Assert.Equal(before, game.Store.ActionsCountForAds);
        CanvasManager.Instance.PauseOnOff();
        Assert.Equal(before + 1, game.Store.ActionsCountForAds);
    }

    [Fact]
    public void Closing_the_loading_screen_after_a_return_to_the_map_counts_one_action_and_shows_nothing()
    {
        using var game = new CampaignGame();
        game.StartToMap();
        // Taken after the first arrival on the map, so only the return trip is measured.
        int before = game.Store.ActionsCountForAds;
        CanvasManager.Instance!.LoadMapScene();
        game.Host.RunUntil(() => game.MapIsShown && !game.Loading.IsActive(), 300, "back on the map");
        Assert.Equal(before + 1, game.Store.ActionsCountForAds);
        Assert.True(SettingsManager.Instance!.IsSoundsOn);
    }
}
