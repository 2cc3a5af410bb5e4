using Vanguard.Engine.Core;
using Vanguard.Engine.Hosting;
using Vanguard.Engine.Platform;
using Vanguard.Engine.Storage;
using Vanguard.Engine.Ui;
using Vanguard.Game.Army;
using Vanguard.Game.Campaign;
using Vanguard.Game.Persistence;
using Vanguard.Game.Services;

namespace Vanguard.Game.Tests.Campaign;

/// A whole game on the headless host over its own data folder.
public sealed class CampaignGame : IDisposable
{
    private readonly bool _ownsFolder;

    public CampaignGame(string? dataDir = null, bool mobile = false, bool offline = false, IReadOnlyList<string>? order = null, string contentDir = "", int? level = null, bool guest = false, string? cloudDir = null, string? language = null, System.Numerics.Vector2? screen = null)
    {
        _ownsFolder = dataDir is null;
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "cv-campaign-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        Host = new HeadlessHost(new WorldOptions
        {
            RethrowErrors = true,
            Log = Log,
            Store = SqliteKeyValueStore.Open(Path.Combine(DataDir, "prefs.db"), m => Log.Warning(m)),
            ScreenSize = screen ?? new System.Numerics.Vector2(1280, 720),
        });
        // Made before the game's objects, so its frame runs first.
        var pacer = World.CreateObject("CloudPacer");
        pacer.AddComponent<CloudPacer>();
        World.DontDestroyOnLoad(pacer);
        GameBoot.Start(World, new GameSettings { DataDir = DataDir, Mobile = mobile, Offline = offline, ContentDir = contentDir, Level = level, Guest = guest, CloudDir = cloudDir, Language = language }, order);
    }

    public MemoryLog Log { get; } = new();
    public HeadlessHost Host { get; }
    public World World => Host.World;
    public string DataDir { get; }
    public string AnalyticsFile => Path.Combine(DataDir, AnalyticsService.FILE_NAME);

    public UIStartLoadingPanel Loading => UIStartLoadingPanel.Instance ?? throw new InvalidOperationException("no loading screen");
    public MapManager Map => MapManager.Instance ?? throw new InvalidOperationException("no campaign manager");
    public CacheManager Store => CacheManager.Instance ?? throw new InvalidOperationException("no store");

    public List<UIMapPoint> Labels => World.FindObjectsOfType<UIMapPoint>(includeHidden: true)
        .Where(l => l._mapPoint.Exists()).OrderBy(l => l._mapPoint!.LevelIndex).ToList();

    public bool MapIsShown => World.Scenes.ActiveScene.Name == MapManager.MAP_SCENE && Labels.Count > 0;

    /// Waits for the army, the last manager of the start-up, and asks the loading screen to close.
    public void WaitForTheArmy()
    {
        Host.RunUntil(() => ArmyManager.Instance is { IsLoaded: true }, 600, "the army loads");
        Loading.TryToDisable();
    }

    /// Runs until the loading screen is down and the map is shown.
    public void StartToMap()
    {
        Host.RunUntil(() => MapIsShown, 900, "the map scene is shown");
        WaitForTheArmy();
        Host.RunUntil(() => !Loading.IsActive(), 600, "the loading screen closes");
    }

    public void Press(Button button)
    {
        Assert.True(button.Interactable, $"'{button.SceneObject.Name}' is pressable");
        button.Click();
        Host.RunFrames(1);
    }

    public void Dispose()
    {
        Host.Dispose();
        if (_ownsFolder)
        {
            try { Directory.Delete(DataDir, recursive: true); }
            catch (IOException) { }
        }
    }
}

/// Lets the cloud folder finish the disk work asked for in the last frame before the bridge looks for
/// its completions, so the cloud answers in the next frame however busy the machine is.
internal sealed class CloudPacer : Behaviour
{
    protected override void Update() => (GoogleServices.Instance?.Service as FolderSavedGames)?.WaitForPendingWork();
}
