using Vanguard.Engine.Core;

namespace Vanguard.Engine.Scenes;

/// Builds a scene's objects into the given (fresh, active) scene.
public delegate void SceneBuilder(World world, Scene scene);

/// A background load: progress climbs over a few frames and waits at 0.9 until the switch is allowed.
public sealed class SceneLoad
{
    internal SceneLoad(string sceneName) => SceneName = sceneName;

    public string SceneName { get; }
    public float Progress { get; internal set; }
    public bool AllowSceneActivation { get; set; } = true;
    public bool IsDone { get; internal set; }
    internal int FramesLoaded;
}

/// Scenes registered by name and built by code. One active scene at a time plus the persistent
/// scene that holds objects kept across loads.
public sealed class SceneManager
{
    /// Frames a background load takes to reach 0.9.
    public const int BACKGROUND_LOAD_FRAMES = 6;

    private readonly World _world;
    private readonly Dictionary<string, SceneBuilder> _builders = new(StringComparer.Ordinal);
    private readonly List<SceneLoad> _loads = new();
    private string? _pendingSwitch;

    internal SceneManager(World world)
    {
        _world = world;
        Persistent = new Scene("DontDestroyOnLoad", persistent: true);
        ActiveScene = new Scene("Untitled");
    }

    public Scene ActiveScene { get; private set; }
    public Scene Persistent { get; }

    private readonly Scene[] _loaded = new Scene[2];

    /// The active scene and the persistent one.
    public IReadOnlyList<Scene> LoadedScenes
    {
        get
        {
            _loaded[0] = ActiveScene;
            _loaded[1] = Persistent;
            return _loaded;
        }
    }

    /// Raised after a scene was built and became active.
    public event Action<Scene>? SceneLoaded;

    public void Register(string name, SceneBuilder builder) => _builders[name] = builder;
    public bool IsRegistered(string name) => _builders.ContainsKey(name);
    public IEnumerable<string> RegisteredNames => _builders.Keys;

    /// Switches at the end of this frame.
    public void LoadScene(string name)
    {
        RequireRegistered(name);
        _pendingSwitch = name;
    }

    /// Builds the scene over a few frames; the switch happens once progress is ready and allowed.
    public SceneLoad LoadSceneAsync(string name)
    {
        RequireRegistered(name);
        var load = new SceneLoad(name);
        _loads.Add(load);
        return load;
    }

    /// Builds and activates a scene immediately (start-up, tests).
    public Scene LoadSceneNow(string name)
    {
        RequireRegistered(name);
        Switch(name);
        return ActiveScene;
    }

    private void RequireRegistered(string name)
    {
        if (!_builders.ContainsKey(name)) throw new ArgumentException($"no scene named '{name}' is registered", nameof(name));
    }

    internal void MoveToPersistent(SceneObject obj)
    {
        var root = obj;
        while (root.Parent is not null) root = root.Parent;
        if (root.Scene == Persistent) return;
        root.Scene?.RemoveRoot(root);
        Persistent.AddRoot(root);
        root.Walk(o => o.Scene = Persistent);
    }

    internal void ApplyPendingSwitch()
    {
        for (int i = 0; i < _loads.Count; i++)
        {
            var load = _loads[i];
            if (load.Progress < 0.9f)
            {
                load.FramesLoaded++;
                load.Progress = Math.Min(0.9f, 0.9f * load.FramesLoaded / BACKGROUND_LOAD_FRAMES);
            }
            if (load.Progress >= 0.9f && load.AllowSceneActivation && _pendingSwitch is null)
            {
                _loads.RemoveAt(i);
                i--;
                _pendingSwitch = load.SceneName;
                Switch(load.SceneName);
                _pendingSwitch = null;
                load.Progress = 1f;
                load.IsDone = true;
                return;
            }
        }
        if (_pendingSwitch is { } name)
        {
            _pendingSwitch = null;
            Switch(name);
        }
    }

    private void Switch(string name)
    {
        var old = ActiveScene;
        _world.DestroySceneNow(old);
        ActiveScene = new Scene(name);
        _builders[name](_world, ActiveScene);
        SceneLoaded?.Invoke(ActiveScene);
    }
}
