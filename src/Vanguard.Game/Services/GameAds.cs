using System.Collections;
using Vanguard.Engine.Core;
using Vanguard.Engine.Routines;
using Vanguard.Game.Army;
using Vanguard.Game.Board;
using Vanguard.Game.Lang;
using Vanguard.Game.Ui;

namespace Vanguard.Game.Services;

/// The ads wrapper. No ad is shown anywhere in the game: without an application identifier there is
/// no wrapper and every operation does nothing; with one, ads are requested from a service that
/// never delivers one, so the show operations still do nothing.
public partial class GameAds : Behaviour
{
    public enum BannerSize { Standard = 0, Medium = 1, Full = 2, Leaderboard = 3, Smart = 4 }
    public enum Mode { Banner = 0, Interstitial = 1, RewardedVideo = 2 }

    public string applicationID = "";
    public string bannerKey = "";
    public string interstitialKey = "";
    public string rewardKey = "";
    public BannerSize bannerSize;
    public int bannerPosition;
    public bool testMode;

    public static GameAds? Instance => RunningWorld.Find<GameAds>();

    private sealed class LastReward
    {
        public string Name = "";
    }

    public static string LastRevardName
    {
        get => RunningWorld.Find<LastReward>()?.Name ?? "";
        set
        {
            if (RunningWorld.GetOrAdd(static _ => new LastReward()) is { } slot) slot.Name = value ?? "";
        }
    }

    // Which ad kinds have been requested, and whether one finished loading (never, here).
    private readonly bool[] _requested = new bool[3];
    private readonly bool[] _loaded = new bool[3];

    public bool IsRequested(Mode mode) => _requested[(int)mode];

    /// A rewarded ad has loaded and could be shown now (never in this game, which shows no ads).
    public static bool IsRewardReady => Instance is { } ads && ads.Exists() && ads._loaded[(int)Mode.RewardedVideo];

    protected override void Awake()
    {
        if (string.IsNullOrWhiteSpace(applicationID)) return;
        if (!World.Services.TryAdd(this)) return;
        World.DontDestroyOnLoad(SceneObject);
        Request(Mode.Banner, bannerKey);
        Request(Mode.Interstitial, interstitialKey);
        Request(Mode.RewardedVideo, rewardKey);
    }


    private void Request(Mode mode, string key)
    {
        if (string.IsNullOrWhiteSpace(key)) return;
        _requested[(int)mode] = true;
        _loaded[(int)mode] = false;
    }

    public static void RequestBanner()
    {
        var ads = Instance;
        if (ads.Exists()) ads.Request(Mode.Banner, ads.bannerKey);
    }

    public static void ShowBanner() { }
    public static void HideBanner() { }

    public static void ShowInterstitial()
    {
        var ads = Instance;
        if (!ads.Exists() || !ads._loaded[(int)Mode.Interstitial]) return;
        SilenceForAd();
    }

    public static void ShowReward(string name)
    {
        var ads = Instance;
        if (!ads.Exists()) return;
        LastRevardName = name;
        if (!ads._loaded[(int)Mode.RewardedVideo]) return;
        SilenceForAd();
    }

    private static void SilenceForAd()
    {
        var settings = SettingsManager.Instance;
        if (!settings.Exists()) return;
        settings.IsSoundsOn = false;
        settings.StopAllBackgroundMusic();
    }

    public static IEnumerator WaitGetRewardGold(float seconds)
    {
        yield return Wait.Seconds(seconds);
        GetRewardGold();
    }

    /// The level's battle gold once more: credited and saved at once, then shown flying from the
    /// reward button to the battle gold text.
    public static void GetRewardGold()
    {
        var board = GridManager1.Instance;
        if (!board.Exists()) return;
        int gold = board.GetCurrentLevelGold();
        var canvas = CanvasManager.Instance;
        if (!canvas.Exists())
        {
            if (gold > 0) ArmyManager.Instance?.GetNewGold(gold, "the battle's extra reward");
            return;
        }
        // Without an ad to watch there is no button: the reward is a line of the panel, and its coins fly from there.
        if (gold > 0 && canvas.BattleExtraGoldText.Exists() && !(canvas.GoldRevard.Exists() && canvas.GoldRevard.SceneObject.ActiveSelf))
        {
            canvas.BattleExtraGoldText.Localize("battle.extraGoldGranted", gold);
            canvas.BattleExtraGoldText.SceneObject.SetActive(true);
            // Placed now, so the coins start from the line and not from where a hidden widget sat.
            canvas.World.Ui.RefreshLayout();
        }
        var from = canvas.GoldRevard.Exists() && canvas.GoldRevard.SceneObject.ActiveSelf ? canvas.GoldRevard.SceneObject
            : canvas.BattleExtraGoldText.Exists() ? canvas.BattleExtraGoldText.SceneObject : canvas.SceneObject;
        canvas.GrantGold(gold, "the battle's extra reward", from, canvas.BattleGoldText.Exists() ? canvas.BattleGoldText.SceneObject : null);
        if (canvas.BattleGoldText.Exists()) canvas.BattleGoldText.Localize("battle.gold", 2 * gold);
        if (canvas.GoldRevard.Exists()) canvas.GoldRevard.Interactable = false;
    }
}
