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
        ["CanvasManager", "UIStartLoadingPanel", "CacheManager", "GoogleServices", "ArmyManager", "MapManager", "SettingsManager", "GameAds", "CloudConflict"];

    /// What other parts of the game give the start scene's managers before they wake.
    public sealed record Parts(Action<ArmyManager>? ConfigureArmy = null);

    /// <summary>
    /// A null order means Objects. A name that Make does not know yields null and is skipped
    /// without an error, so a caller can pass a shorter or different list.
    /// </summary>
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
        // Over the loading screen, so a conflict found at start-up is decided before it closes.
        "CloudConflict" => Ui.Screens.CloudConflictBuilder.Build(),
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

    /// <summary>
    /// ConfigureArmy runs before the object is spawned. Only a ContentException is absorbed here;
    /// any other exception leaves Build and stops the roots after it from being made.
    /// </summary>
    private static SceneObject Army(World world, Parts parts)
    {
        var obj = new SceneObject("ArmyManager");
        var army = obj.AddComponent<ArmyManager>();
        try { parts.ConfigureArmy?.Invoke(army); }
        catch (Content.ContentException e)
        {
            // The army stays empty and the loading screen names the file.
            world.Log.Error(e.Message);
            // ShowFault does nothing without a registered panel, which is why UIStartLoadingPanel
            // stands before ArmyManager in Objects. In an order without the panel, the message
            // reaches only the log.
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
        Ui.Screens.LoadingScreenBuilder.Build(root);
        return root;
    }
}
