namespace Vanguard.Engine.Core;

/// A world's collaborators by type: the long-lived managers, the battle's board and spawner, and the
/// per-world state that game-wide statics keep. One set per world, so games never share them.
/// A destroyed engine object reads as absent, so an entry cannot outlive its object and nothing has
/// to take itself out when it goes.
public sealed class ServiceRegistry
{
    private static int _nextSlot;
    private object?[] _slots = new object?[16];
    private Delegate?[] _watchers = new Delegate?[16];

    private static class Slot<T>
    {
        public static readonly int Index = Interlocked.Increment(ref _nextSlot) - 1;
    }

    /// The T this world holds; throws when there is none, naming what is missing, so a collaborator
    /// that the builders forgot fails where it is asked for.
    public T Get<T>() where T : class
        => Find<T>() ?? throw new InvalidOperationException($"this world has no {typeof(T).Name}: the scene that needs it must be built with one");

    /// The T this world holds, or null when there is none (or it has been destroyed).
    public T? Find<T>() where T : class
    {
        int i = Slot<T>.Index;
        if (i >= _slots.Length) return null;
        var value = _slots[i];
        if (value is IEngineObject { IsDestroyed: true })
        {
            _slots[i] = null;
            return null;
        }
        return (T?)value;
    }

    /// Makes value the world's T, replacing any other; null takes it out.
    public void Set<T>(T? value) where T : class
    {
        int i = Slot<T>.Index;
        if (i >= _slots.Length) Array.Resize(ref _slots, Math.Max(i + 1, _slots.Length * 2));
        var held = _slots[i];
        _slots[i] = value;
        if (value is not null && !ReferenceEquals(held, value) && i < _watchers.Length && _watchers[i] is Action<T> watchers) watchers(value);
    }

    /// Calls bound with the world's T now if it holds one, and with each T that takes the place later:
    /// a screen binds to the battle's board or the army this way, whichever of them comes first.
    /// Disposing the answer stops it.
    public IDisposable Watch<T>(Action<T> bound) where T : class
    {
        int i = Slot<T>.Index;
        if (i >= _watchers.Length) Array.Resize(ref _watchers, Math.Max(i + 1, _watchers.Length * 2));
        _watchers[i] = (Action<T>?)_watchers[i] + bound;
        if (Find<T>() is { } held) bound(held);
        return new Watching<T>(this, bound);
    }

    private sealed class Watching<T>(ServiceRegistry registry, Action<T> bound) : IDisposable where T : class
    {
        private ServiceRegistry? _registry = registry;

        public void Dispose()
        {
            if (_registry is null) return;
            int i = Slot<T>.Index;
            _registry._watchers[i] = (Action<T>?)_registry._watchers[i] - bound;
            _registry = null;
        }
    }

    /// Makes value the world's T unless a live one is already there; true when it took the place.
    public bool TryAdd<T>(T value) where T : class
    {
        var held = Find<T>();
        if (held is not null && !ReferenceEquals(held, value)) return false;
        Set(value);
        return true;
    }

    /// The object of type T, made and kept on first use.
    public T GetOrAdd<T>(Func<T> make) where T : class
    {
        var found = Find<T>();
        if (found is null) Set(found = make());
        return found;
    }

    internal void Clear()
    {
        Array.Clear(_slots);
        Array.Clear(_watchers);
    }
}

/// Where a game-wide static (a manager's static Instance, a notification shared by all units) finds
/// its object: in the world the host is stepping on this thread, so two games in one process (tests
/// side by side) never share one. Only such statics come here; code with an object or a caller takes
/// the world from there.
public static class RunningWorld
{
    /// The running world's T, or null without a world or without a T.
    public static T? Find<T>() where T : class => World.Current?.Services.Find<T>();

    /// The object of type T, made from the running world on first use; null without one.
    public static T? GetOrAdd<T>(Func<World, T> make) where T : class
    {
        var world = World.Current;
        return world?.Services.GetOrAdd(() => make(world));
    }
}
