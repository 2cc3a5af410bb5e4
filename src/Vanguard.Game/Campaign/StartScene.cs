using System.Numerics;
using Vanguard.Engine.Audio;
using Vanguard.Engine.Core;
using Vanguard.Engine.Platform;
using Vanguard.Engine.Rendering;
using Vanguard.Engine.Ui;
using Vanguard.Game.Army;
using Vanguard.Game.Lang;
using Vanguard.Game.Persistence;
using Vanguard.Game.Services;
using Vanguard.Game.Ui;

namespace Vanguard.Game.Campaign;

/// Builds the start scene: the long-lived managers, the interface hub and the loading screen.
public static class StartScene
{
    /// The start scene's objects; the engine runs their creation hooks in the order they are made.
    public static readonly string[] Objects =
        ["CanvasManager", "UIStartLoadingPanel", "CacheManager", "GoogleServices", "ArmyManager", "MapManager", "SettingsManager", "GameAds"];

    private static readonly string[] Tips = ["loading.tip1", "loading.tip2", "loading.tip3"];

    /// What other parts of the game give the start scene's managers before they wake.
    public sealed record Parts(Action<ArmyManager>? ConfigureArmy = null);

    public static void Build(World world, Parts? parts = null, IReadOnlyList<string>? order = null)
    {
        parts ??= new Parts();
        foreach (var name in order ?? Objects)
        {
            var root = Make(world, name, parts);
            if (root is null) continue;
            world.Spawn(root);
            // Everything of the start scene lives for the whole run.
            if (root.IsLive) world.DontDestroyOnLoad(root);
        }
    }

    private static SceneObject? Make(World world, string name, Parts parts) => name switch
    {
        // The hub's tree holds the tutorial too.
        "CanvasManager" => CanvasManager.Build(world),
        "UIStartLoadingPanel" => LoadingScreen(),
        "CacheManager" => With<CacheManager>(name),
        "GoogleServices" => With<GoogleServices>(name),
        "ArmyManager" => Army(world, parts),
        "MapManager" => With<MapManager>(name),
        "SettingsManager" => Settings(world),
        "GameAds" => With<GameAds>(name),
        _ => null,
    };

    private static SceneObject With<T>(string name) where T : Component, new()
    {
        var obj = new SceneObject(name);
        obj.AddComponent<T>();
        return obj;
    }

    private static SceneObject Army(World world, Parts parts)
    {
        var obj = new SceneObject("ArmyManager");
        var army = obj.AddComponent<ArmyManager>();
        try { parts.ConfigureArmy?.Invoke(army); }
        catch (Content.ContentException e)
        {
            // The army stays empty and the loading screen names the file.
            world.Log.Error(e.Message);
            UIStartLoadingPanel.ShowFault(e.Message);
        }
        return obj;
    }

    private static SceneObject Settings(World world)
    {
        var obj = new SceneObject("SettingsManager");
        obj.AddComponent<SettingsManager>();
        var music = obj.AddChild("BackgroundMusic");
        var source = music.AddComponent<AudioSource>();
        source.Clip = world.Audio.GetClip("music");
        source.Loop = true;
        source.Volume = 0.6f;
        music.AddComponent<BackgroundMusic>().ClipName = "music";
        return obj;
    }

    private static SceneObject LoadingScreen()
    {
        var root = new SceneObject("UIStartLoadingPanel");
        root.AddComponent<RectTransform>();
        root.AddComponent<Canvas>().SortOrder = 100;

        var screen = root.AddChild("StartLoadingPanel");
        screen.AddComponent<RectTransform>().Stretch();
        screen.AddComponent<Image>().Color = new Color(18, 22, 34);
        screen.SetActive(false);

        var title = screen.AddChild("Title");
        title.AddComponent<RectTransform>().Place(new Vector2(0.5f, 1f), new Vector2(0, -90), new Vector2(900, 90));
        var titleText = title.AddComponent<Text>();
        titleText.Localize("loading.title");
        titleText.FontSize = 64;
        titleText.Bold = true;
        titleText.Color = new Color(240, 210, 120);

        for (int i = 0; i < Tips.Length; i++)
        {
            var panel = screen.AddChild($"InfoPanel{i + 1}");
            panel.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(0, 20), new Vector2(820, 200));
            panel.AddComponent<Image>().Picture = new Picture("info_panel", PictureKind.RoundedPanel, new Color(44, 54, 80));
            var tip = panel.AddChild("Tip");
            tip.AddComponent<RectTransform>().Stretch(30, 20, 30, 20);
            var tipText = tip.AddComponent<Text>();
            tipText.Localize(Tips[i]);
            tipText.FontSize = 30;
            panel.SetActive(false);
        }

        var info = screen.AddChild("InfoText");
        info.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0f), new Vector2(0, 140), new Vector2(900, 60));
        var infoText = info.AddComponent<Text>();
        infoText.FontSize = 40;
        infoText.Bold = true;

        var log = screen.AddChild("LogText");
        log.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0f), new Vector2(0, 60), new Vector2(1200, 50));
        var logText = log.AddComponent<Text>();
        logText.FontSize = 24;

        var loading = root.AddComponent<UIStartLoadingPanel>();
        loading._startLoadingPanel = screen;
        loading.InfoText = infoText;
        loading.LogText = logText;
        var offline = UiBuild.Button(screen, "PlayOffline", UiBuild.Key("loading.playOffline"), loading, nameof(UIStartLoadingPanel.PlayOffline), UiLooks.Good, UiFonts.ButtonLarge);
        // Between the tip and the connection warning, the note beside it.
        offline.SceneObject.Place(0.5f, 0f, 0, 209, 300, 58);
        UiBuild.Label(offline.SceneObject, "Note", UiBuild.Key("loading.offlineNote"), UiFonts.Note, UiLooks.SoftText, TextAlign.Left)
            .SceneObject.Place(1f, 0.5f, 20, 0, 420, 52).Rect().Pivot = new Vector2(0f, 0.5f);
        offline.SceneObject.SetActive(false);
        loading._playOfflineButton = offline;
        return root;
    }
}
