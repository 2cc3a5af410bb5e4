using Vanguard.Engine.Core;
using Vanguard.Engine.Platform;
using Vanguard.Engine.Rendering;
using Vanguard.Game.Board;
using Vanguard.Game.Campaign;
using Vanguard.Game.Combat;
using Vanguard.Game.Content;
using Vanguard.Game.Lang;
using Vanguard.Game.Persistence;
using Vanguard.Game.Services;

namespace Vanguard.Game;

/// What the command line and settings tell the game.
public sealed record GameSettings
{
    public string DataDir { get; init; } = "";
    public string? CloudDir { get; init; }
    /// A WebDAV collection for the cloud saves, and its user; the password comes from the environment.
    public string? CloudUrl { get; init; }
    public string? CloudUser { get; init; }
    public string? CloudPassword { get; init; }
    /// No window: nobody to ask when two saves conflict.
    public bool Headless { get; init; }
    public bool Guest { get; init; }
    public bool Mobile { get; init; }
    public bool Offline { get; init; }
    public int Seed { get; init; } = Environment.TickCount;
    /// Straight into this level (catalogue index, from 0); null starts at the map.
    public int? Level { get; init; }
    /// Straight into a mode battle: the challenge of Level, the endless stand or a day's battle.
    public ModeStart? Mode { get; init; }
    public bool Autoplay { get; init; }
    public Autoplay.BotModel AutoplayModel { get; init; }
    /// Content folder; empty means the one next to the program.
    public string ContentDir { get; init; } = "";
    /// Language for this run only (the command line's); null keeps the player's choice.
    public string? Language { get; init; }
    /// The system's interface language when the game speaks it; the first start follows it.
    public string? SystemLanguage { get; init; }
    /// Why this copy cannot play (another copy holds the data folder): the loading screen shows it and stays.
    public string? StopReason { get; init; }
    /// Every battle's replay also goes to this file (the command line's --record).
    public string? RecordTo { get; init; }
    /// A replay to play once the map is up (the command line's --replay), and its file.
    public Replays.Replay? Replay { get; init; }
    public string? ReplayPath { get; init; }
    /// The content files already being read (<see cref="GameBoot.ReadContent"/>), so a start can
    /// read them while its window opens; null reads them in the start itself.
    public Task<Content.ContentSet>? Content { get; init; }
}

/// A mode battle asked for at the start (the command line's --level endless, daily[=DATE], N --challenge).
public sealed record ModeStart(Modes.BattleMode Mode, DateOnly? Date)
{
    internal void StartOn(MapManager map, int? level)
    {
        var world = map.World;
        switch (Mode)
        {
            case Modes.BattleMode.Challenge:
                int index = level ?? 0;
                map.StartRoutine(map.WaitAndStartMode(() => Modes.BattleModes.Challenge(world, index),
                    () => Modes.BattleModes.WhyNotChallenge(world, index) is { } why
                        ? $"the challenge of level {index + 1} cannot be played: " + (why == "modes.noChallenge" ? "the level has none" : "it opens once the level is won with three stars")
                        : null));
                break;
            case Modes.BattleMode.Endless:
                map.StartRoutine(map.WaitAndStartMode(() => Modes.BattleModes.Endless(world),
                    () => Modes.BattleModes.IsEndlessOpen(world) ? null : $"the endless stand opens once level {(Modes.ModesCatalogue.Of(world)?.File.Endless.AfterLevel ?? 0) + 1} is won"));
                break;
            case Modes.BattleMode.Daily:
                map.StartRoutine(map.WaitAndStartMode(() => Modes.BattleModes.Daily(world, Date ?? Modes.BattleModes.Today(world)),
                    () => Modes.BattleModes.IsDailyOpen(world) ? null : $"the battle of the day opens once level {(Modes.ModesCatalogue.Of(world)?.File.Daily.AfterLevel ?? 0) + 1} is won"));
                break;
        }
    }
}

/// How the start went: the content problem that keeps the game on its loading screen, if any.
public sealed record GameStart(string? ContentError);

/// Composition root of the game: registers its scenes and content in a world and starts it.
public static class GameBoot
{
    public const string START_SCENE = "start";

    public static GameStart Start(World world, GameSettings settings) => Start(world, settings, null);

    /// Starts reading the settings' content files on the thread pool, for <see cref="GameSettings.Content"/>,
    /// and making the sounds beside them.
    public static Task<ContentSet> ReadContent(GameSettings settings)
    {
        SoundBank.Prepare();
        var files = string.IsNullOrEmpty(settings.ContentDir) ? ContentFiles.Default() : new ContentFiles(settings.ContentDir);
        return Task.Run(() => ContentSet.Read(files));
    }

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
        // The sounds are made and the content files read on the thread pool while the rest of the
        // start (language, saves) runs here.
        SoundBank.Prepare();
        var files = string.IsNullOrEmpty(settings.ContentDir) ? ContentFiles.Default() : new ContentFiles(settings.ContentDir);
        var contentRead = settings.Content ?? Task.Run(() => ContentSet.Read(files));
        world.Platform.IsMobile = settings.Mobile;
        if (settings.Offline) world.Platform.ForceInternet = false;
        if (!string.IsNullOrEmpty(settings.DataDir)) world.Services.Set(new AnalyticsService(settings.DataDir) { Log = world.Log });

        SaveSettings.From(settings).Install(world);
        // Before the start scene, so the loading screen already speaks the player's language.
        var texts = LanguageChoice.Install(world, files.Folder, settings.Language, settings.SystemLanguage);
        // Every content file, each checked on its own and then against the others; the first problem
        // keeps the game on the loading screen, naming the file and the place.
        var content = contentRead.GetAwaiter().GetResult();
        SoundBank.EnsureIn(world.Audio);
        foreach (var stray in content.Strays) world.Log.Warning($"{stray}: is not a file the game reads; it is left alone");
        foreach (var problem in content.Problems) world.Log.Error(problem.Message);
        foreach (var problem in content.Warnings) world.Log.Warning($"{problem.Message} (the game runs without this file)");
        string? contentError = content.Problems.Count > 0 ? content.Problems[0].Message : null;
        var campaign = CampaignContent.From(content);
        var combat = CombatContent.From(content);
        var army = content.Get(ContentSchema.Army);
        var layout = content.Get(ContentSchema.BattleScene);
        var crystals = content.Get(ContentSchema.Crystals);
        world.Services.Set(Looks.CrystalHues.From(crystals));
        try
        {
            if (combat is not null) CombatTemplates.Register(world, combat);
        }
        catch (ContentException e)
        {
            contentError ??= e.Message;
            world.Log.Error(e.Message);
        }
        if (campaign is not null) world.Services.Set(campaign);
        if (campaign is not null && content.Get(ContentSchema.Modes) is { } modes) world.Services.Set(new Modes.ModesCatalogue(world, modes, campaign.Levels));
        Modes.BattleModes.Of(world);

        var parts = new StartScene.Parts(army is null ? null : a => ArmyContent.Apply(army, a));
        world.Scenes.Register(START_SCENE, (w, _) =>
        {
            StartScene.Build(w, parts, startOrder);
            TextFitWatch.Attach(w);
            if (settings.StopReason is not null) UIStartLoadingPanel.ShowFault(settings.StopReason);
            else if (contentError is not null) UIStartLoadingPanel.ShowFault(contentError);
            else if (texts.Problem is not null) UIStartLoadingPanel.SetLog(texts.Problem, Color.Yellow);
        });
        world.Scenes.Register(MapManager.MAP_SCENE, (w, _) => MapScene.Build(w, w.Services.Find<CampaignContent>()));
        RegisterBattleScenes(world, layout, crystals, combat);

        var replays = Replays.ReplayService.Install(world, settings.DataDir, new Replays.ContentFingerprint(files));
        replays.RecordTo = settings.RecordTo;
        world.Scenes.LoadSceneNow(START_SCENE);
        if (settings.Replay is { } replay && MapManager.Instance is { } watching) watching.StartRoutine(watching.WaitAndWatch(replay, settings.ReplayPath));
        else if (settings.Mode is { } mode && MapManager.Instance is { } modeMap) mode.StartOn(modeMap, settings.Level);
        else if (settings.Level is { } level && MapManager.Instance is { } map) map.StartRoutine(map.WaitAndStartLevel(level));
        return new GameStart(contentError);
    }

    // Every battle scene of the layout (levels name them, the board's restart loads "scene1"): the
    // board with the combat field beside it.
    private static void RegisterBattleScenes(World world, BattleSceneFile? layout, CrystalsFile? crystalsFile, CombatContent? combat)
    {
        if (layout is null || crystalsFile is null) return;
        var crystals = BattleSceneBuilder.BuildCrystalTemplates(crystalsFile);
        var effects = BattleSceneBuilder.BuildEffects();
        foreach (var name in layout.Scenes)
            world.Scenes.Register(name, (w, _) =>
            {
                var grid = BattleSceneBuilder.Build(w, name, layout, crystals, effects);
                if (combat is not null) BattleField.Build(w, grid, combat);
            });
    }
}
