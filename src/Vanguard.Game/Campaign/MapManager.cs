using System.Collections;
using Vanguard.Engine.Core;
using Vanguard.Engine.Physics;
using Vanguard.Engine.Platform;
using Vanguard.Engine.Rendering;
using Vanguard.Engine.Routines;
using Vanguard.Game.Core;
using Vanguard.Game.Persistence;
using Vanguard.Game.Ui;

namespace Vanguard.Game.Campaign;

/// Keeps the level catalogue, knows the level being played, starts levels and loads scenes behind
/// the loading screen. One per run; survives scene loads.
public partial class MapManager : Behaviour
{
    public const string MAP_SCENE = "mapScene1";
    public const string RESTART_SCENE = "scene1";

    public static MapManager? Instance => RunningWorld.Find<MapManager>();

    public LevelInfo[] Levels = [];
    public List<LevelInfo> AllLevelsList = new();
    public int CurrentLevelIndex;
    /// The battle beside the campaign being played or last chosen (a challenge, the stand, a day's);
    /// none for a campaign level.
    public Modes.ModeBattle? CurrentMode;

    public bool IsLoaded { get; private set; }

    // Set once the first map load has started, so a later request from the cloud's start-up path
    // refreshes the map in place instead of building it a second time.
    private bool _isMapLoadStarted;

    /// The level being played: a mode battle's own description, else the catalogue's level; none when
    /// the catalogue does not have that index.
    public LevelInfo? CurrentLevel => CurrentMode?.Level ?? ((uint)CurrentLevelIndex < (uint)Levels.Length ? Levels[CurrentLevelIndex] : null);

    protected override void Awake()
    {
        if (!World.Services.TryAdd(this)) return;
        World.DontDestroyOnLoad(SceneObject);
        if (!World.Platform.IsMobile) Load();
    }


    /// Adds a map point's description unless an equal one is there, then orders the catalogue by
    /// level index.
    public void Enrol(LevelInfo levelInfo)
    {
        if (!AllLevelsList.Contains(levelInfo)) AllLevelsList.Add(levelInfo);
        // OrderBy is stable, so equal indexes keep their enrolment order.
        Levels = AllLevelsList.OrderBy(static l => l.MapPoint.Exists() ? l.MapPoint.LevelIndex : int.MaxValue).ToArray();
    }

    public void LoadLevel(int levelIndex, bool withAds)
    {
        if (levelIndex < 0 || levelIndex >= Levels.Length) return;
        var store = CacheManager.Instance;
        int available = store.Exists() ? store.GetAvailableLevelIndex() : 0;
        if (levelIndex > available)
        {
            var point = Levels[levelIndex].MapPoint;
            World.Log.Info("Level not open: " + (point.Exists() ? point.Name : "?"));
            return;
        }
        CurrentLevelIndex = levelIndex;
        CurrentMode = null;
        var level = Levels[levelIndex];
        if (level.IsTreasure)
        {
            World.Log.Info("Level is treasure");
            NextLevelIsAvailable(CurrentLevelIndex);
            return;
        }
        if (CanvasManager.Instance.Exists()) CanvasManager.Instance.CloseAllUIPanels();
        CanvasManager.FireBaseLog("level_start_" + levelIndex);
        StartRoutine(LoadAsyncScene(level.SceneName!, 3, withAds, false));
    }

    /// Loads a level's battle to watch a replay of it: open or not, with no analytics and no ads.
    public void LoadLevelToWatch(int levelIndex)
    {
        if (levelIndex < 0 || levelIndex >= Levels.Length || Levels[levelIndex].IsTreasure) return;
        CurrentLevelIndex = levelIndex;
        CurrentMode = null;
        if (CanvasManager.Instance.Exists()) CanvasManager.Instance.CloseAllUIPanels();
        StartRoutine(LoadAsyncScene(Levels[levelIndex].SceneName!, 3, false, false));
    }

    /// Starts a battle beside the campaign: a challenge (its level becomes the current one), the
    /// endless stand or a day's battle.
    public void LoadMode(Modes.ModeBattle battle, bool withAds)
    {
        if (string.IsNullOrEmpty(battle.Level.SceneName)) return;
        CurrentMode = battle;
        if (battle.Mode == Modes.BattleMode.Challenge) CurrentLevelIndex = battle.Argument;
        World.Log.Info($"modes: loading {battle}");
        if (CanvasManager.Instance.Exists()) CanvasManager.Instance.CloseAllUIPanels();
        StartRoutine(LoadAsyncScene(battle.Level.SceneName!, 3, withAds, false));
    }

    /// Loads a mode battle to watch a replay of it: open or not, with no ads.
    public void LoadModeToWatch(Modes.ModeBattle battle)
    {
        if (string.IsNullOrEmpty(battle.Level.SceneName)) return;
        CurrentMode = battle;
        if (battle.Mode == Modes.BattleMode.Challenge) CurrentLevelIndex = battle.Argument;
        if (CanvasManager.Instance.Exists()) CanvasManager.Instance.CloseAllUIPanels();
        StartRoutine(LoadAsyncScene(battle.Level.SceneName!, 3, false, false));
    }

    /// Straight into a mode battle once the map is up (the command line's --level endless, daily,
    /// N --challenge); one that is not open yet is refused with the reason in the log.
    public IEnumerator WaitAndStartMode(Func<Modes.ModeBattle?> make, Func<string?> whyNot)
    {
        yield return Wait.Until(() => IsLoaded && Levels.Length > 0 && !(UIStartLoadingPanel.Instance.Exists() && UIStartLoadingPanel.Instance.IsActive()));
        if (whyNot() is { } why)
        {
            World.Log.Warning("modes: " + why);
            yield break;
        }
        if (make() is { } battle) LoadMode(battle, false);
        else World.Log.Warning("modes: the battle asked for cannot be made from the content");
    }

    public void LoadScene(string sceneName, float seconds, bool withAds, bool noDeactivateLoadPanel)
        => StartRoutine(LoadAsyncScene(sceneName, seconds, withAds, noDeactivateLoadPanel));

    public IEnumerator LoadAsyncScene(string sceneName, float seconds, bool withAds, bool noDeactivateLoadPanel)
    {
        var panel = UIStartLoadingPanel.Instance;
        if (panel.Exists()) panel.Activate();
        if (!World.Scenes.IsRegistered(sceneName))
        {
            // A catalogue naming a scene the game does not have: stay where we are, say why.
            World.Log.Error($"scene '{sceneName}' does not exist; staying on the current scene");
            StatusLine.Show(World, "status.sceneMissing", sceneName, Color.Red);
            if (panel.Exists() && !noDeactivateLoadPanel) yield return panel.WaitAndDeactivate(seconds, false);
            yield break;
        }
        var load = World.Scenes.LoadSceneAsync(sceneName);
        load.AllowSceneActivation = false;
        while (!load.IsDone)
        {
            yield return null;
            if (load.Progress >= 0.9f) load.AllowSceneActivation = true;
        }
        panel = UIStartLoadingPanel.Instance;
        if (!noDeactivateLoadPanel && panel.Exists()) yield return panel.WaitAndDeactivate(seconds, withAds);
        IsLoaded = true;
    }

    /// The first map load: the start-up sequence closes the loading screen.
    public void Load()
    {
        var instance = Instance;
        if (!instance.Exists()) return;
        instance._isMapLoadStarted = true;
        instance.LoadScene(MAP_SCENE, 3, false, true);
    }

    public IEnumerator WaitAndLoad()
    {
        yield return Wait.Seconds(0.5f);
        var instance = Instance;
        if (!instance.Exists()) yield break;
        if (!instance._isMapLoadStarted)
        {
            Load();
            yield break;
        }
        // The map is up or on its way: show the freshly filled store on it instead of building it again.
        yield return Wait.Until(() => instance.IsLoaded);
        RefreshMapPoints();
    }

    /// Re-reads availability and stars on every map point of the shown map.
    public void RefreshMapPoints()
    {
        foreach (var point in World.FindObjectsOfType<MapPoint>(includeHidden: true))
        {
            point.Load();
            if (point.UiMapPoint.Exists()) point.UiMapPoint.Reload();
        }
        if (SwipeCameraMove.Instance.Exists()) SwipeCameraMove.Instance.Load();
    }

    /// Straight into a level once the map is up (the command line's --level); a locked level is refused as on the map.
    public IEnumerator WaitAndStartLevel(int levelIndex)
    {
        yield return Wait.Until(() => IsLoaded && Levels.Length > 0 && !(UIStartLoadingPanel.Instance.Exists() && UIStartLoadingPanel.Instance.IsActive()));
        if (levelIndex >= Levels.Length) World.Log.Warning($"level {levelIndex} is not in the catalogue of {Levels.Length}");
        else if (CacheManager.Instance is { } store && levelIndex > store.GetAvailableLevelIndex())
            World.Log.Warning($"level {levelIndex} of the catalogue is not open yet; levels up to {store.GetAvailableLevelIndex()} are");
        LoadLevel(levelIndex, false);
    }

    /// Straight into a replay once the map is up (the command line's --replay); the reason it cannot
    /// play goes to the log and the loading screen's line.
    public IEnumerator WaitAndWatch(Replays.Replay replay, string? path)
    {
        yield return Wait.Until(() => IsLoaded && Levels.Length > 0 && !(UIStartLoadingPanel.Instance.Exists() && UIStartLoadingPanel.Instance.IsActive()));
        var service = Replays.ReplayService.Of(World);
        if (service?.Watch(replay, path) is { } why)
        {
            World.Log.Error($"replay {path}: cannot be played: {why}");
            service.Refused(why);
        }
    }

    public void NextLevelIsAvailable(int levelIndex)
    {
        var store = CacheManager.Instance;
        if (!store.Exists()) return;
        if (levelIndex == store.GetAvailableLevelIndex()) store.SetAvailableLevelIndex(levelIndex + 1);
    }

    /// The ray of a press that began this frame and is not over a widget.
    public static bool TryGetTouchRay(World world, out Ray ray) => PointerRay.TryGet(world, whileHeld: false, widgetsBlock: true, out ray);

    /// Whether the pointer of the first touch (or the mouse) is over an interface widget.
    public static bool CursorOverUI(World world) => world.Ui.IsPointerOverWidget;

    protected override void Update()
    {
        if (!TryGetTouchRay(World, out var ray)) return;
        if (!Physics.Raycast(ray, out var hit)) return;
        var point = hit.SceneObject.GetComponent<MapPoint>();
        if (point.Exists()) point.LoadLevel();
    }
}
