using System.Reflection;
using Vanguard.Engine.Core;
using Vanguard.Engine.Platform;

namespace Vanguard.Engine.Animation;

/// A key-frame event: at this time into the clip, call the named entry point on the object's behaviours.
public sealed record AnimationEvent(float Time, string Function);

/// One state of a controller: a clip length, looping or not, its events, and where it goes when it ends.
public sealed class AnimationState
{
    public required string Name { get; init; }
    public float Length { get; init; } = 1f;
    public bool Loop { get; init; }
    public string? Next { get; init; }
    public List<AnimationEvent> Events { get; init; } = new();
}

/// Transition rule: from a state (or any state when From is null) to another, when a flag has a value
/// or a trigger is set. Checked in order every frame.
public sealed class AnimationTransition
{
    public string? From { get; init; }
    public required string To { get; init; }
    public string? Flag { get; init; }
    public bool FlagValue { get; init; } = true;
    public string? Trigger { get; init; }
}

/// Shared description of a controller, held by templates.
public sealed class AnimationGraph
{
    public required string DefaultState { get; init; }
    public List<AnimationState> States { get; init; } = new();
    public List<AnimationTransition> Transitions { get; init; } = new();

    public AnimationState? Find(string name)
    {
        foreach (var s in States)
            if (s.Name == name) return s;
        return null;
    }
}

/// Plays states of its graph with flags, triggers and direct play, and fires key-frame events by
/// calling parameterless methods of that name on the behaviours of its object.
public sealed class AnimationController : Behaviour
{
    public AnimationGraph? Graph;
    public float SpeedMultiplier = 1f;

    private Dictionary<string, bool> _flags = new(StringComparer.Ordinal);
    private HashSet<string> _triggers = new(StringComparer.Ordinal);
    private AnimationState? _state;
    private float _time;

    public string? CurrentState => _state?.Name;
    public float StateTime => _time;
    public float NormalizedTime => _state is null || _state.Length <= 0 ? 0 : _time / _state.Length;

    public void SetBool(string name, bool value) => _flags[name] = value;
    public bool GetBool(string name) => _flags.TryGetValue(name, out var v) && v;
    public void SetTrigger(string name) => _triggers.Add(name);

    /// Plays a state from its start at once.
    public void Play(string state)
    {
        var s = Graph?.Find(state);
        if (s is null)
        {
            World.Log.Warning($"animation state '{state}' not found on '{Name}'");
            return;
        }
        Enter(s);
    }

    protected internal override void Start()
    {
        if (_state is null && Graph is not null) Play(Graph.DefaultState);
    }

    protected internal override void Update()
    {
        if (Graph is null) return;
        if (_state is null) Play(Graph.DefaultState);
        foreach (var t in Graph.Transitions)
        {
            if (t.From is not null && t.From != _state?.Name) continue;
            if (t.To == _state?.Name && t.Trigger is null) continue;
            bool fire = t.Trigger is not null ? _triggers.Remove(t.Trigger) : t.Flag is not null && GetBool(t.Flag) == t.FlagValue;
            if (!fire) continue;
            var to = Graph.Find(t.To);
            if (to is not null) Enter(to);
            break;
        }
        Advance(Time.DeltaTime * SpeedMultiplier);
    }

    private void Enter(AnimationState s)
    {
        _state = s;
        _time = 0;
        FireEvents(s, -1f, 0f);
    }

    private void Advance(float dt)
    {
        var s = _state;
        if (s is null || dt <= 0) return;
        float before = _time;
        _time += dt;
        FireEvents(s, before, _time);
        if (_state != s || _time < s.Length) return;
        if (s.Loop && s.Length > 0)
        {
            while (_time >= s.Length)
            {
                _time -= s.Length;
                FireEvents(s, -1f, _time);
            }
        }
        else if (s.Next is not null && Graph!.Find(s.Next) is { } next) Enter(next);
        else _time = s.Length;
    }

    private void FireEvents(AnimationState s, float after, float upTo)
    {
        var events = s.Events;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e.Time > after && e.Time <= upTo)
            {
                SendMessage(e.Function);
                if (_state != s) return;
            }
        }
    }

    /// Calls the parameterless method of that name on every behaviour of this object.
    public void SendMessage(string function)
    {
        // A snapshot, as handlers may add or remove components; rented so key frames allocate nothing.
        var components = SceneObject.Components;
        int count = components.Count;
        var snapshot = System.Buffers.ArrayPool<Component>.Shared.Rent(count);
        try
        {
            for (int i = 0; i < count; i++) snapshot[i] = components[i];
            for (int i = 0; i < count; i++)
            {
                if (snapshot[i] is not Behaviour b || b == this || b.IsDestroyed) continue;
                var call = EntryPoints.Find(b, function);
                if (call is null) continue;
                try { call(b); }
                catch (Exception ex) when (!World.RethrowErrors) { World.ReportError(ex, b); }
            }
        }
        finally
        {
            Array.Clear(snapshot, 0, count);
            System.Buffers.ArrayPool<Component>.Shared.Return(snapshot);
        }
    }
}

internal static class EntryPoints
{
    private static readonly Dictionary<(Type, string), Action<Behaviour>?> Cache = new();
    private static readonly Lock Gate = new();

    public static Action<Behaviour>? Find(Behaviour target, string name) => Find(target.GetType(), name);

    public static Action<Behaviour>? Find([System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.PublicMethods | System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.NonPublicMethods)] Type type, string name)
    {
        lock (Gate)
        {
            if (Cache.TryGetValue((type, name), out var found)) return found;
            return Resolve(type, name);
        }
    }

    // Apart from the lookup, as its closure would otherwise be allocated on every call.
    private static Action<Behaviour>? Resolve([System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.PublicMethods | System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.NonPublicMethods)] Type type, string name)
    {
        {
            var mi = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            Action<Behaviour>? call = mi is null ? null : b => mi.Invoke(b, null);
            if (mi is not null)
            {
                var open = typeof(EntryPoints).GetMethod(nameof(Bind), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(type);
                call = (Action<Behaviour>)open.Invoke(null, [mi])!;
            }
            Cache[(type, name)] = call;
            return call;
        }
    }

    private static Action<Behaviour> Bind<T>(MethodInfo mi) where T : Behaviour
    {
        var d = (Action<T>)Delegate.CreateDelegate(typeof(Action<T>), mi);
        return b => d((T)b);
    }
}
