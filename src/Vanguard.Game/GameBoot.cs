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
    /// Language for this run only (the command line's); null keeps the player's choice.
    public string? Language { get; init; }
    /// The system's interface language when the game speaks it; the first start follows it.
    public string? SystemLanguage { get; init; }
    /// Why this copy cannot play (another copy holds the data folder): the loading screen shows it and stays.
    public string? StopReason { get; init; }
}

/// How the start went: the content problem that keeps the game on its loading screen, if any.
public sealed record GameStart(string? ContentError);

/// Composition root of the game: registers its scenes and content in a world and starts it.
public static class GameBoot
{
    public const string START_SCENE = "start";

    public static GameStart Start(World world, GameSettings settings) => Start(world, settings, null);

    /// The number of campaign levels in the content folder; null when the campaign files are refused
    /// (the start then says why). Lets the command line check a level number before a window opens.
    public static int? LevelCount(GameSettings settings)
    {
        var files = string.IsNullOrEmpty(settings.ContentDir) ? ContentFiles.Default() : new ContentFiles(settings.ContentDir);
        try { return CampaignContent.Load(files).Levels.Levels.Count; }
        catch (ContentException) { return null; }
    }

    /// <param name="startOrder">Order in which the start scene's objects are created (tests vary it).</param>
    internal static GameStart Start(World world, GameSettings settings, IReadOnlyList<string>? startOrder)
    {
        world.MakeCurrent();
        world.Platform.IsMobile = settings.Mobile;
        if (settings.Offline) world.Platform.ForceInternet = false;
        if (!string.IsNullOrEmpty(settings.DataDir)) world.Instances.Set(new AnalyticsService(settings.DataDir));

        var files = string.IsNullOrEmpty(settings.ContentDir) ? ContentFiles.Default() : new ContentFiles(settings.ContentDir);
        SaveSettings.From(settings).Install(world);
        // Before the start scene, so the loading screen already speaks the player's language.
        var texts = LanguageChoice.Install(world, files.Folder, settings.Language, settings.SystemLanguage);
        SoundBank.EnsureIn(world.Audio);
        // The files are read and checked side by side: most of their cost is the first-use compiling of
        // each file's reader, which then runs on several cores instead of one after another.
        var campaignRead = Task.Run(() => CampaignContent.Load(files));
        var combatRead = Task.Run(() => CombatContent.Load(files));
        var armyRead = Task.Run(() => ArmyContent.Read(files));
        var boardRead = Task.Run(() =>
        {
            var layout = BoardContent.ReadBattleScene(files);
            return (Layout: layout, Crystals: BoardContent.ReadCrystals(files, layout.Board.CellsDistance));
        });
        string? contentError = null;
        var campaign = Take(campaignRead, world, ref contentError);
        var combat = Take(combatRead, world, ref contentError);
        var army = Take(armyRead, world, ref contentError);
        var board = Take(boardRead, world, ref contentError);
        try
        {
            if (combat is not null)
            {
                CombatTemplates.Register(world, combat);
                ContentLinks.Check(campaign, army, combat);
            }
        }
        catch (ContentException e)
        {
            contentError ??= e.Message;
            world.Log.Error(e.Message);
        }
        if (campaign is not null) world.Instances.Set(campaign);

        var parts = new StartScene.Parts(army is null ? null : a => ArmyContent.Apply(army, a));
        world.Scenes.Register(START_SCENE, (w, _) =>
        {
            StartScene.Build(w, parts, startOrder);
            if (settings.StopReason is not null) UIStartLoadingPanel.ShowFault(settings.StopReason);
            else if (contentError is not null) UIStartLoadingPanel.ShowFault(contentError);
            else if (texts.Problem is not null) UIStartLoadingPanel.SetLog(texts.Problem, Color.Yellow);
        });
        world.Scenes.Register(MapManager.MAP_SCENE, (w, _) => MapScene.Build(w, w.Instances.Get<CampaignContent>()));
        RegisterBattleScenes(world, board.Layout, board.Crystals, campaign, combat);

        world.Scenes.LoadSceneNow(START_SCENE);
        if (settings.Level is { } level && MapManager.Instance is { } map) map.StartRoutine(map.WaitAndStartLevel(level));
        return new GameStart(contentError);
    }

    // A file's content, or nothing with the first problem kept for the loading screen: the game
    // cannot be played without its data, so it stays on the loading screen naming the file.
    private static T? Take<T>(Task<T> read, World world, ref string? contentError)
    {
        try { return read.GetAwaiter().GetResult(); }
        catch (ContentException e)
        {
            contentError ??= e.Message;
            world.Log.Error(e.Message);
            return default;
        }
    }

    // Every battle scene the levels name, and "scene1" that the board's restart loads: the board with
    // the combat field beside it.
    private static void RegisterBattleScenes(World world, BattleSceneFile? layout, CrystalsFile? crystalsFile, CampaignContent? campaign, CombatContent? combat)
    {
        if (layout is null || crystalsFile is null) return;
        var names = new List<string> { MapManager.RESTART_SCENE };
        if (campaign is not null) names.AddRange(campaign.BattleSceneNames);
        var crystals = BattleSceneBuilder.BuildCrystalTemplates(crystalsFile);
        var effects = BattleSceneBuilder.BuildEffects();
        foreach (var name in names.Distinct())
            world.Scenes.Register(name, (w, _) =>
            {
                var grid = BattleSceneBuilder.Build(w, name, layout, crystals, effects);
                if (combat is not null) BattleField.Build(w, grid, combat);
            });
    }
}
