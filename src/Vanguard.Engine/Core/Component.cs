using System.Collections;
using Vanguard.Engine.Input;
using Vanguard.Engine.Physics;
using Vanguard.Engine.Routines;

namespace Vanguard.Engine.Core;

/// Something attached to a scene object. Public fields of a component are its configuration; a
/// template copy gets its own copy of them.
// Template copies, frame hooks and animation entry points find a component's fields and methods
// by reflection: this keeps them when a published build trims the code around the game.
[System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.PublicFields | System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.NonPublicFields | System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.PublicMethods | System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.NonPublicMethods)]
public abstract class Component : IEngineObject
{
    private bool _destroyed;

    public SceneObject SceneObject { get; internal set; } = null!;
    public Transform Transform => SceneObject.Transform;
    public string Name => SceneObject.Name;

    /// The running game this component belongs to (the ambient one while it is still a template).
    public World World => SceneObject?.World ?? World.Current ?? throw new InvalidOperationException("no running world");

    public bool IsDestroyed => _destroyed || SceneObject is null || SceneObject.IsDestroyed;
    internal void MarkDestroyed() => _destroyed = true;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeHidden = false) where T : class => SceneObject.GetComponentInChildren<T>(includeHidden);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    /// Called on a fresh copy after the template's fields were copied, so engine state never leaks.
    internal virtual void ResetEngineState()
    {
        _destroyed = false;
        SceneObject = null!;
    }

    internal Component ShallowCopy() => (Component)MemberwiseClone();

    /// A kept copy's component, its fields just taken from the template's: the engine's own state as
    /// a fresh copy's, still attached to its object and still counted destroyed until revived.
    internal virtual void ResetForReuse(Component template)
    {
        var owner = SceneObject;
        ResetEngineState();
        SceneObject = owner;
        _destroyed = true;
    }

    /// A kept copy taken again: it counts as present from now on.
    internal void Revive() => _destroyed = false;
}

/// A component with the frame hooks. Enabled behaviours of active objects get Update and LateUpdate.
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    internal BehaviourState Life;
    internal List<Routine>? Routines;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            SceneObject?.World?.OnBehaviourEnabledChanged(this);
        }
    }

    /// Enabled, alive and its object active in the hierarchy.
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && SceneObject.ActiveInHierarchy;

    // Shortcuts into the running world, so rules read naturally.
    protected GameTime Time => World.Time;
    protected IRandom Random => World.Random;
    protected InputState Input => World.Input;
    protected PhysicsWorld Physics => World.Physics;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }

    /// Starts a timed routine owned by this behaviour; it runs at once up to its first wait.
    public RoutineHandle StartRoutine(IEnumerator routine) => World.Routines.Start(this, routine);

    public void StopRoutine(RoutineHandle handle) => handle.Stop();

    public void StopAllRoutines()
    {
        if (Routines is null) return;
        for (int i = 0; i < Routines.Count; i++) Routines[i].Stopped = true;
        Routines.Clear();
    }

    internal override void ResetEngineState()
    {
        base.ResetEngineState();
        Life = default;
        Routines = null;
    }

    internal override void ResetForReuse(Component template)
    {
        // The list of routines is kept for the next life, emptied.
        var routines = Routines;
        base.ResetForReuse(template);
        routines?.Clear();
        Routines = routines;
        _enabled = ((Behaviour)template)._enabled;
    }
}

internal struct BehaviourState
{
    public bool Awoken;
    public bool Started;
    public bool StartQueued;
    public bool EnabledCalled;
    public bool Registered;
}
