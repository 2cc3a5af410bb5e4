using Vanguard.Engine;
using Vanguard.Game.Content;

namespace Vanguard.Game;

/// What the command line and settings tell the game.
public sealed record GameSettings
{
    public string DataDir { get; init; } = "";
    public string? CloudDir { get; init; }
    public bool Guest { get; init; }
    public bool Mobile { get; init; }
    public bool Offline { get; init; }
    public int Seed { get; init; } = Environment.TickCount;
    /// Straight into this level; null starts at the start scene.
    public int? Level { get; init; }
    public bool Autoplay { get; init; }
    /// Content folder; empty means the one next to the program.
    public string ContentDir { get; init; } = "";
}

/// Composition root of the game: registers its scenes and content in a world and starts it.
public static class GameBoot
{
    public const string START_SCENE = "start";

    public static void Start(World world, GameSettings settings) => Start(world, settings, null);

    /// <param name="startOrder">Order in which the start scene's objects are created (tests vary it).</param>
    internal static void Start(World world, GameSettings settings, IReadOnlyList<string>? startOrder)
    {
        world.MakeCurrent();
        world.Platform.IsMobile = settings.Mobile;
        if (settings.Offline) world.Platform.ForceInternet = false;
        if (!string.IsNullOrEmpty(settings.DataDir)) world.Instances.Set(new AnalyticsService(settings.DataDir));

        var files = string.IsNullOrEmpty(settings.ContentDir) ? ContentFiles.Default() : new ContentFiles(settings.ContentDir);
        CampaignContent? campaign = null;
        string? contentError = null;
        try { campaign = CampaignContent.Load(files); }
        catch (ContentException e)
        {
            // The game cannot be played without its levels; say which file is wrong and stay on the loading screen.
            contentError = e.Message;
            world.Log.Error(e.Message);
        }
        if (campaign is not null) world.Instances.Set(campaign);

        world.Scenes.Register(START_SCENE, (w, _) =>
        {
            StartScene.Build(w, null, startOrder);
            if (contentError is not null) UIStartLoadingPanel.ShowFault(contentError);
        });
        world.Scenes.Register(MapManager.MAP_SCENE, (w, _) => MapScene.Build(w, w.Instances.Get<CampaignContent>()));
        var battleScenes = new List<string> { MapManager.RESTART_SCENE };
        if (campaign is not null) battleScenes.AddRange(campaign.BattleSceneNames);
        foreach (var name in battleScenes.Distinct())
        {
            try { BattleSceneBuilder.Register(world, files, name); }
            catch (ContentException e)
            {
                contentError ??= e.Message;
                world.Log.Error(e.Message);
            }
        }

        world.Scenes.LoadSceneNow(START_SCENE);
        if (settings.Level is { } level && MapManager.Instance is { } map) map.StartRoutine(map.WaitAndStartLevel(level));
    }
}
