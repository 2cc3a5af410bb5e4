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
    /// Straight into this level (catalogue index, from 0); null starts at the map.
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
        SaveSettings.From(settings).Install(world);
        CampaignContent? campaign = null;
        CombatContent? combat = null;
        ArmyFile? army = null;
        string? contentError = null;
        try
        {
            campaign = CampaignContent.Load(files);
            combat = CombatContent.Load(files);
            CombatTemplates.Register(world, combat);
            army = ArmyContent.Read(files);
        }
        catch (ContentException e)
        {
            // The game cannot be played without its data; say which file is wrong and stay on the loading screen.
            contentError = e.Message;
            world.Log.Error(e.Message);
        }
        if (campaign is not null) world.Instances.Set(campaign);

        var parts = new StartScene.Parts(army is null ? null : a => ArmyContent.Apply(army, a));
        world.Scenes.Register(START_SCENE, (w, _) =>
        {
            StartScene.Build(w, parts, startOrder);
            if (contentError is not null) UIStartLoadingPanel.ShowFault(contentError);
        });
        world.Scenes.Register(MapManager.MAP_SCENE, (w, _) => MapScene.Build(w, w.Instances.Get<CampaignContent>()));
        RegisterBattleScenes(world, files, campaign, combat, ref contentError);

        world.Scenes.LoadSceneNow(START_SCENE);
        if (settings.Level is { } level && MapManager.Instance is { } map) map.StartRoutine(map.WaitAndStartLevel(level));
    }

    // Every battle scene the levels name, and "scene1" that the board's restart loads: the board with
    // the combat field beside it.
    private static void RegisterBattleScenes(World world, ContentFiles files, CampaignContent? campaign, CombatContent? combat, ref string? contentError)
    {
        var names = new List<string> { MapManager.RESTART_SCENE };
        if (campaign is not null) names.AddRange(campaign.BattleSceneNames);
        try
        {
            var layout = BoardContent.ReadBattleScene(files);
            var crystals = BattleSceneBuilder.BuildCrystalTemplates(BoardContent.ReadCrystals(files, layout.Board.CellsDistance));
            var effects = BattleSceneBuilder.BuildEffects();
            foreach (var name in names.Distinct())
                world.Scenes.Register(name, (w, _) =>
                {
                    var board = BattleSceneBuilder.Build(w, name, layout, crystals, effects);
                    if (combat is not null) BattleField.Build(w, board);
                });
        }
        catch (ContentException e)
        {
            contentError ??= e.Message;
            world.Log.Error(e.Message);
        }
    }
}
