using System.Numerics;
using Vanguard.Engine.Audio;
using Vanguard.Engine.Input;
using Vanguard.Engine.Physics;
using Vanguard.Engine.Platform;
using Vanguard.Engine.Rendering;
using Vanguard.Engine.Routines;
using Vanguard.Engine.Scenes;
using Vanguard.Engine.Storage;
using Vanguard.Engine.Ui;

namespace Vanguard.Engine.Core;

public sealed class WorldOptions
{
    public int Seed { get; init; } = 1;
    public IKeyValueStore? Store { get; init; }
    public ILog? Log { get; init; }
    public PlatformInfo? Platform { get; init; }
    public IAudioBackend? Audio { get; init; }
    /// Tests want a failing hook to fail the test; the shipped game logs it and plays on.
    public bool RethrowErrors { get; init; }
    public Vector2 ScreenSize { get; init; } = new(1280, 720);
    /// Wall-clock time and the local time zone; tests and the quality suite give their own.
    public TimeProvider? Clock { get; init; }
}

/// One running game: its scenes, clock, random source, physics, input, interface, audio and store.
/// Everything the rules need reaches them from here; nothing else is global.
public sealed class World : IDisposable
{
    [ThreadStatic] private static World? _current;

    private readonly List<Behaviour> _updates = new();
    private readonly List<Behaviour> _lateUpdates = new();
    private readonly List<Behaviour> _triggerListeners = new();
    private readonly List<Behaviour> _startQueue = new();
    private readonly List<Behaviour> _startBatch = new();
    private List<SceneObject> _pendingDestroy = new();
    private List<SceneObject> _destroyBatch = new();
    // The object's serial is kept: a kept copy taken again is not destroyed by its last life's delay.
    private readonly List<(SceneObject Obj, long Serial, double At)> _delayedDestroy = new();
    private readonly List<Component> _pendingComponentDestroy = new();
    private long _nextSerial;
    private bool _listsDirty;

    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        Log = options.Log ?? new MemoryLog();
        Random = new SeededRandom(options.Seed);
        Store = options.Store ?? new MemoryKeyValueStore();
        Platform = options.Platform ?? new PlatformInfo();
        Clock = options.Clock ?? TimeProvider.System;
        RethrowErrors = options.RethrowErrors;
        Screen = new ScreenInfo { Size = options.ScreenSize };
        Routines = new RoutineScheduler(this);
        Physics = new PhysicsWorld(this);
        Scenes = new SceneManager(this);
        Resources = new ResourceRegistry(this);
        Audio = new AudioSystem(options.Audio ?? new SilentAudioBackend(), Log, Time, options.Seed);
        Ui = new UiSystem(this);
        MakeCurrent();
    }

    /// The world the host steps on this thread. Game code never reads it: it takes its world from its
    /// object or its caller, and game-wide statics go through RunningWorld.
    public static World? Current => _current;

    public void MakeCurrent() => _current = this;

    public GameTime Time { get; } = new();
    /// The calendar: anything tied to it (renewals by the day, save stamps) reads this, never the
    /// frame clock, which stalls while the machine sleeps and is capped per frame.
    public TimeProvider Clock { get; }
    public IRandom Random { get; set; }
    public InputState Input { get; } = new();
    public PhysicsWorld Physics { get; }
    public SceneManager Scenes { get; }
    public ResourceRegistry Resources { get; }
    public RoutineScheduler Routines { get; }
    public AudioSystem Audio { get; }
    public UiSystem Ui { get; }
    public IKeyValueStore Store { get; set; }
    public PlatformInfo Platform { get; }
    public ILog Log { get; }
    public ScreenInfo Screen { get; }
    public ServiceRegistry Services { get; } = new();
    /// Kept copies of the templates marked pooled.
    public TemplatePool Pool { get; } = new();
    public bool RethrowErrors { get; set; }

    /// The camera that draws the world; set by the scene.
    public Camera? MainCamera { get; set; }

    private readonly List<Camera> _cameras = new();

    /// Every camera of the world, in the order they were made: each active one draws into its viewport.
    public IReadOnlyList<Camera> Cameras => _cameras;

    /// The active cameras in drawing order, lowest depth first (in the order made where equal).
    public void DrawnCameras(List<Camera> into)
    {
        into.Clear();
        foreach (var c in _cameras)
        {
            if (c.IsDestroyed || !c.SceneObject.ActiveInHierarchy) continue;
            int at = into.Count;
            while (at > 0 && into[at - 1].Depth > c.Depth) at--;
            into.Insert(at, c);
        }
    }

    /// The camera under a window pixel: the highest active one whose viewport holds it, else the
    /// main camera. What a press on the scene is cast through.
    public Camera? CameraAt(Vector2 screen)
    {
        Camera? best = null;
        foreach (var c in _cameras)
        {
            if (c.IsDestroyed || !c.SceneObject.ActiveInHierarchy || !c.ViewportContains(screen)) continue;
            if (best is null || c.Depth >= best.Depth) best = c;
        }
        return best ?? MainCamera;
    }

    /// Called at step 7 of a frame; the windowed host draws here.
    public Action<World>? Draw { get; set; }

    /// Runs once a frame, after the destroys and the scene switch, just before the store commits the
    /// frame's writes, and once more as the world shuts down: whatever the frame changed is written here
    /// once, however often it was changed.
    public event Action? FrameEnding;

    public int BehaviourCount => _updates.Count;

    // ---- creating and destroying -------------------------------------------------------------

    /// Creates a live object in the active scene (or under a parent).
    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var obj = new SceneObject(name);
        if (parent is not null) obj.SetParent(parent);
        else Spawn(obj);
        return obj;
    }

    /// Makes a detached tree live in the active scene; its behaviours wake.
    public SceneObject Spawn(SceneObject root, Scene? scene = null)
    {
        if (root.World is not null) throw new InvalidOperationException($"'{root.Name}' is already live");
        if (root.Parent is not null) throw new InvalidOperationException($"'{root.Name}' is not a root");
        scene ??= Scenes.ActiveScene;
        root.Scene = scene;
        scene.AddRoot(root);
        Adopt(root);
        return root;
    }

    /// Copy of a template at a point, optionally under a parent.
    public SceneObject Instantiate(SceneObject template, Vector3 position, Quaternion rotation, SceneObject? parent = null)
    {
        var copy = CopyOf(template);
        copy.Transform.LocalPosition = position;
        copy.Transform.LocalRotation = rotation;
        if (parent is not null)
        {
            copy.SetParent(parent);
            copy.Transform.Position = position;
            copy.Transform.Rotation = rotation;
        }
        else Spawn(copy);
        return copy;
    }

    public SceneObject Instantiate(SceneObject template, SceneObject? parent = null)
    {
        var copy = CopyOf(template);
        if (parent is not null) copy.SetParent(parent);
        else Spawn(copy);
        return copy;
    }

    private SceneObject CopyOf(SceneObject template) => template.Pooled ? Pool.Take(template) : Templates.Copy(template);

    public T Instantiate<T>(T templateComponent, Vector3 position, Quaternion rotation, SceneObject? parent = null) where T : Component
    {
        var index = IndexOfComponent(templateComponent);
        var obj = Instantiate(templateComponent.SceneObject, position, rotation, parent);
        return (T)FindByIndex(obj, index);
    }

    public T Instantiate<T>(T templateComponent, SceneObject? parent = null) where T : Component
    {
        var index = IndexOfComponent(templateComponent);
        var obj = Instantiate(templateComponent.SceneObject, parent);
        return (T)FindByIndex(obj, index);
    }

    private static (int[] Path, int Slot) IndexOfComponent(Component c)
    {
        // Path from the template root down to the component's object.
        var path = new List<int>();
        var o = c.SceneObject;
        var root = o;
        while (root.Parent is not null) root = root.Parent;
        for (var p = o; p != root; p = p.Parent!) path.Insert(0, p.Parent!.ChildList.IndexOf(p));
        return (path.ToArray(), o.Components.ToList().IndexOf(c));
    }

    private static Component FindByIndex(SceneObject root, (int[] Path, int Slot) index)
    {
        var o = root;
        foreach (var i in index.Path) o = o.ChildList[i];
        return o.Components[index.Slot];
    }

    /// Destroys an object at the end of this frame, or after a delay in game seconds.
    public void Destroy(SceneObject? obj, float delaySeconds = 0f)
    {
        if (!obj.Exists() || obj.DestroyPending) return;
        if (delaySeconds > 0f)
        {
            _delayedDestroy.Add((obj, obj.Serial, Time.TimeAsDouble + delaySeconds));
            return;
        }
        obj.DestroyPending = true;
        _pendingDestroy.Add(obj);
    }

    public void Destroy(Component? component)
    {
        if (!component.Exists()) return;
        _pendingComponentDestroy.Add(component);
    }

    // ---- finding -----------------------------------------------------------------------------

    public T? FindObjectOfType<T>(bool includeHidden = false) where T : class
    {
        foreach (var scene in Scenes.LoadedScenes)
            foreach (var root in scene.Roots)
            {
                var found = root.GetComponentInChildren<T>(includeHidden);
                if (found is not null) return found;
            }
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeHidden = false) where T : class
    {
        var list = new List<T>();
        foreach (var scene in Scenes.LoadedScenes)
            foreach (var root in scene.Roots)
                root.GetComponentsInChildren(includeHidden, list);
        return list;
    }

    /// Keeps a root object alive across scene loads.
    public void DontDestroyOnLoad(SceneObject obj) => Scenes.MoveToPersistent(obj);

    // ---- lifecycle bookkeeping --------------------------------------------------------------

    private readonly Stack<List<Behaviour>> _spareWoken = new();

    internal void Adopt(SceneObject root)
    {
        // A wake may spawn more (an Awake that instantiates), so each call takes a list of its own;
        // they are kept, as a shell or an effect spawned every few frames would otherwise make one.
        var woken = _spareWoken.Count > 0 ? _spareWoken.Pop() : new List<Behaviour>();
        try
        {
            Register(root, woken);
            foreach (var b in woken)
            {
                if (b.IsDestroyed || !b.SceneObject.ActiveInHierarchy) continue;
                Wake(b);
            }
        }
        finally
        {
            woken.Clear();
            _spareWoken.Push(woken);
        }
    }

    private void Register(SceneObject o, List<Behaviour> woken)
    {
        o.World = this;
        o.Serial = ++_nextSerial;
        foreach (var c in o.ComponentList) RegisterComponent(c, woken);
        foreach (var child in o.ChildList)
        {
            child.Scene = o.Scene;
            Register(child, woken);
        }
    }

    private void RegisterComponent(Component c, List<Behaviour>? woken)
    {
        if (c is Collider col) Physics.Add(col);
        if (c is Ui.Canvas canvas) Ui.AddCanvas(canvas);
        if (c is Camera cam)
        {
            if (!_cameras.Contains(cam)) _cameras.Add(cam);
            MainCamera ??= cam;
        }
        if (c is not Behaviour b || b.Life.Registered) return;
        b.Life.Registered = true;
        var hooks = HookTable.For(b.GetType());
        if (hooks.Update) _updates.Add(b);
        if (hooks.LateUpdate) _lateUpdates.Add(b);
        if (hooks.Trigger) _triggerListeners.Add(b);
        woken?.Add(b);
    }

    internal void OnComponentAdded(Component c)
    {
        if (c.SceneObject.World is null) return;
        RegisterComponent(c, null);
        if (c is Behaviour b && c.SceneObject.ActiveInHierarchy) Wake(b);
    }

    private void Wake(Behaviour b)
    {
        if (!b.Life.Awoken)
        {
            b.Life.Awoken = true;
            Call(b, static x => x.Awake());
        }
        if (b.Enabled && !b.IsDestroyed && b.SceneObject.ActiveInHierarchy) Enable(b);
    }

    private void Enable(Behaviour b)
    {
        if (b.Life.EnabledCalled) return;
        b.Life.EnabledCalled = true;
        Call(b, static x => x.OnEnable());
        if (!b.Life.Started && !b.Life.StartQueued)
        {
            b.Life.StartQueued = true;
            _startQueue.Add(b);
        }
    }

    private void Disable(Behaviour b)
    {
        if (!b.Life.EnabledCalled) return;
        b.Life.EnabledCalled = false;
        Call(b, static x => x.OnDisable());
    }

    internal void OnActivationChanged(SceneObject obj, bool nowActive)
    {
        if (obj.World is null) return;
        VisitActivation(obj, obj, nowActive);
    }

    // Snapshots are rented, so showing and hiding objects allocates nothing.
    private void VisitActivation(SceneObject root, SceneObject o, bool active)
    {
        // A child hidden by itself does not change with its parent.
        if (o != root && !o.ActiveSelf) return;
        var components = o.Components;
        int count = components.Count;
        var snapshot = System.Buffers.ArrayPool<Component>.Shared.Rent(count);
        for (int i = 0; i < count; i++) snapshot[i] = components[i];
        try
        {
            for (int i = 0; i < count; i++)
            {
                if (snapshot[i] is not Behaviour b || b.IsDestroyed) continue;
                if (active) Wake(b);
                else
                {
                    b.StopAllRoutines();
                    if (b.Enabled) Disable(b);
                }
            }
        }
        finally
        {
            Array.Clear(snapshot, 0, count);
            System.Buffers.ArrayPool<Component>.Shared.Return(snapshot);
        }
        var children = o.ChildList;
        int childCount = children.Count;
        if (childCount == 0) return;
        var kids = System.Buffers.ArrayPool<SceneObject>.Shared.Rent(childCount);
        for (int i = 0; i < childCount; i++) kids[i] = children[i];
        try
        {
            for (int i = 0; i < childCount; i++) VisitActivation(root, kids[i], active);
        }
        finally
        {
            Array.Clear(kids, 0, childCount);
            System.Buffers.ArrayPool<SceneObject>.Shared.Return(kids);
        }
    }

    internal void OnBehaviourEnabledChanged(Behaviour b)
    {
        if (b.SceneObject.World is null || !b.SceneObject.ActiveInHierarchy || b.IsDestroyed) return;
        if (b.Enabled) Wake(b);
        else Disable(b);
    }

    internal void ReportError(Exception e, Component? source)
    {
        var where = source is null ? "" : $" in {source.GetType().Name} on '{source.SceneObject?.Name}'";
        Log.Error($"unhandled error{where}: {e}");
        if (RethrowErrors) throw new EngineHookException($"hook failed{where}: {e.Message}", e);
    }

    private void Call(Behaviour b, Action<Behaviour> hook)
    {
        if (RethrowErrors)
        {
            hook(b);
            return;
        }
        try { hook(b); }
        catch (Exception e) { ReportError(e, b); }
    }

    // ---- the frame -----------------------------------------------------------------------------

    /// One frame. The order is fixed so that every host (window, headless, bench) gives the same
    /// battle: input, physics, the behaviours and their routines, drawing, then removals and scene
    /// switches, so nothing goes away while a frame still reads it. The host supplies the unscaled
    /// frame time.
    public void Step(float unscaledDelta, IInputSource? input = null) => Step(unscaledDelta, input, repeatInput: false);

    /// As above; with <paramref name="repeatInput"/> the input is not read again but seen held, with no
    /// new presses (a host running several steps for one drawn frame).
    public void Step(float unscaledDelta, IInputSource? input, bool repeatInput)
    {
        MakeCurrent();
        if (Held)
        {
            HoldFrame(input, repeatInput);
            return;
        }
        // A time scale above 1 (a faster battle) runs that many whole frames of the usual length
        // instead of one longer one, so a battle gives the same events in the same order at every
        // speed. The input is read once; the later frames see it held, with no new presses.
        int frames = Time.SubFrames;
        for (int i = 0; i < frames; i++)
            StepFrame(unscaledDelta / frames, i == 0 ? input : null, repeatInput: repeatInput || i > 0, last: i == frames - 1, unscaledDelta);
    }

    /// While set the world holds still: its input and interface go on and it is drawn, but no time
    /// passes and no physics, behaviour or routine runs (a replay being watched pauses so: its frames
    /// stay the recorded ones).
    public bool Held { get; set; }

    /// How many steps a window host runs for each frame it draws: more to watch a replay faster.
    public int StepsPerDrawnFrame
    {
        get => _stepsPerDrawnFrame;
        set => _stepsPerDrawnFrame = Math.Clamp(value, 1, 64);
    }

    private int _stepsPerDrawnFrame = 1;
    private int _stepsAhead;

    /// Asks a window host to run this many more steps at once, drawing only the last (a replay skipping ahead).
    public void RunAhead(int steps) => _stepsAhead = Math.Clamp(_stepsAhead + steps, 0, 60 * 60);

    /// The steps asked for by <see cref="RunAhead"/>, taken by the host.
    public int TakeStepsAhead()
    {
        int steps = _stepsAhead;
        _stepsAhead = 0;
        return steps;
    }

    private void HoldFrame(IInputSource? input, bool repeatInput)
    {
        if (repeatInput) Input.Repeat();
        else Input.Poll(input, Time.FrameCount);
        Ui.ProcessInput();
        Ui.Layout();
        Draw?.Invoke(this);
    }

    private void StepFrame(float unscaledDelta, IInputSource? input, bool repeatInput, bool last, float wholeDelta)
    {
        Time.Advance(unscaledDelta);

        // 1. input
        if (repeatInput) Input.Repeat();
        else Input.Poll(input, Time.FrameCount);
        Ui.ProcessInput();

        // 2. physics
        Physics.Step(_triggerListeners);

        // 3. Start of behaviours enabled since the last frame
        if (_startQueue.Count > 0)
        {
            _startBatch.AddRange(_startQueue);
            _startQueue.Clear();
            foreach (var b in _startBatch)
            {
                b.Life.StartQueued = false;
                if (b.Life.Started || !b.IsActiveAndEnabled) continue;
                b.Life.Started = true;
                Call(b, static x => x.Start());
            }
            _startBatch.Clear();
        }

        // 4. Update, in creation order
        int count = _updates.Count;
        for (int i = 0; i < count; i++)
        {
            var b = _updates[i];
            if (!b.Life.Started || !b.IsActiveAndEnabled) continue;
            if (RethrowErrors) b.Update();
            else
            {
                try { b.Update(); }
                catch (Exception e) { ReportError(e, b); }
            }
        }

        // 5. routines
        Routines.ResumeFrameWaits();

        // 6. LateUpdate
        count = _lateUpdates.Count;
        for (int i = 0; i < count; i++)
        {
            var b = _lateUpdates[i];
            if (!b.Life.Started || !b.IsActiveAndEnabled) continue;
            if (RethrowErrors) b.LateUpdate();
            else
            {
                try { b.LateUpdate(); }
                catch (Exception e) { ReportError(e, b); }
            }
        }
        Ui.Layout();

        // 7. drawing
        if (last) Draw?.Invoke(this);

        // 8. end of frame
        Routines.ResumeEndOfFrame();

        // 9. destroyed objects go; a pending scene switch happens
        ProcessDestroys();
        Scenes.ApplyPendingSwitch();
        ProcessDestroys();
        if (_listsDirty) CompactLists();
        if (!last) return;
        if (FrameEnding is { } ending)
        {
            try { ending(); }
            catch (Exception e) when (!RethrowErrors) { ReportError(e, null); }
        }
        Store.EndFrame();
        // the frame's sounds: what was started this frame begins at the start of its samples
        Audio.EndFrame(wholeDelta);
    }

    private void ProcessDestroys()
    {
        if (_delayedDestroy.Count > 0)
        {
            for (int i = _delayedDestroy.Count - 1; i >= 0; i--)
            {
                var (obj, serial, at) = _delayedDestroy[i];
                if (Time.TimeAsDouble + 1e-7 < at) continue;
                _delayedDestroy.RemoveAt(i);
                if (obj.Serial == serial) Destroy(obj);
            }
        }
        if (_pendingComponentDestroy.Count > 0)
        {
            foreach (var c in _pendingComponentDestroy)
            {
                if (c.IsDestroyed) continue;
                if (c is Behaviour b) Teardown(b);
                if (c is Collider col) Physics.Remove(col);
                if (c is Ui.Canvas canvas) Ui.RemoveCanvas(canvas);
                c.MarkDestroyed();
                c.SceneObject.RemoveComponent(c);
            }
            _pendingComponentDestroy.Clear();
            _listsDirty = true;
        }
        while (_pendingDestroy.Count > 0)
        {
            // Teardown may destroy more: those go in the next round.
            (_destroyBatch, _pendingDestroy) = (_pendingDestroy, _destroyBatch);
            foreach (var obj in _destroyBatch)
            {
                if (obj.IsDestroyed) continue;
                DestroyTree(obj);
                obj.DetachFromParentForDestroy();
                if (obj.Pool is not null) Pool.Park(obj);
            }
            _destroyBatch.Clear();
            _listsDirty = true;
        }
    }

    private void DestroyTree(SceneObject o)
    {
        // A snapshot, rented: a hook may move children while they go.
        int childCount = o.ChildList.Count;
        if (childCount > 0)
        {
            var kids = System.Buffers.ArrayPool<SceneObject>.Shared.Rent(childCount);
            o.ChildList.CopyTo(kids);
            try
            {
                for (int i = 0; i < childCount; i++) DestroyTree(kids[i]);
            }
            finally
            {
                Array.Clear(kids, 0, childCount);
                System.Buffers.ArrayPool<SceneObject>.Shared.Return(kids);
            }
        }
        foreach (var c in o.ComponentList)
        {
            if (c is Behaviour b) Teardown(b);
            if (c is Collider col) Physics.Remove(col);
            if (c is Ui.Canvas canvas) Ui.RemoveCanvas(canvas);
            if (c is Camera cam)
            {
                _cameras.Remove(cam);
                if (MainCamera == cam) MainCamera = null;
            }
        }
        o.IsDestroyed = true;
        foreach (var c in o.ComponentList) c.MarkDestroyed();
    }

    private void Teardown(Behaviour b)
    {
        b.StopAllRoutines();
        if (b.Life.EnabledCalled) Disable(b);
        if (b.Life.Awoken) Call(b, static x => x.OnDestroy());
    }

    private void CompactLists()
    {
        _updates.RemoveAll(static b => b.IsDestroyed);
        _lateUpdates.RemoveAll(static b => b.IsDestroyed);
        _triggerListeners.RemoveAll(static b => b.IsDestroyed);
        _listsDirty = false;
    }

    /// Destroys every object of a scene now (used by scene switches and shutdown).
    internal void DestroySceneNow(Scene scene)
    {
        foreach (var root in scene.Roots.ToArray())
        {
            if (root.IsDestroyed) continue;
            DestroyTree(root);
            root.DetachFromParentForDestroy();
            if (root.Pool is not null) Pool.Park(root);
        }
        _listsDirty = true;
    }

    public void Dispose()
    {
        // Shutdown never throws: a failing hook here is only logged.
        RethrowErrors = false;
        // The last frame's changes are written while everything that writes them still stands.
        try { FrameEnding?.Invoke(); }
        catch (Exception e) { ReportError(e, null); }
        foreach (var scene in Scenes.LoadedScenes.ToArray()) DestroySceneNow(scene);
        Routines.Clear();
        Services.Clear();
        Pool.Clear();
        try { Store.Flush(); }
        catch (Exception e) { Log.Error($"store flush failed at shutdown: {e.Message}"); }
        Store.Dispose();
        Audio.Dispose();
        if (_current == this) _current = null;
    }
}

public sealed class EngineHookException(string message, Exception inner) : Exception(message, inner);

public sealed class ScreenInfo
{
    /// Window size in pixels.
    public Vector2 Size { get; set; }
    public float Width => Size.X;
    public float Height => Size.Y;
}

/// Per-type table of which hooks a behaviour overrides, so idle behaviours cost nothing per frame.
internal static class HookTable
{
    internal readonly record struct Hooks(bool Update, bool LateUpdate, bool Trigger);

    private static readonly Dictionary<Type, Hooks> Cache = new();
    private static readonly Lock Gate = new();

    public static Hooks For([System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.PublicMethods | System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.NonPublicMethods)] Type type)
    {
        lock (Gate)
        {
            if (Cache.TryGetValue(type, out var h)) return h;
            h = new Hooks(Overrides(type, "Update"), Overrides(type, "LateUpdate"), Overrides(type, "OnTriggerEnter"));
            Cache[type] = h;
            return h;
        }
    }

    private static bool Overrides([System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.PublicMethods | System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.NonPublicMethods)] Type type, string name)
    {
        const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
        foreach (var m in type.GetMethods(flags))
            if (m.Name == name && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour))
                return true;
        return false;
    }
}
