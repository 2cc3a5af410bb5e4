using Vanguard.Engine.Core;
using Vanguard.Engine.Platform;

namespace Vanguard.Game.Core;

/// Single-instance base: the object takes its type's place in its world when it wakes, and the
/// static Instance reads that place. A read never makes an object: the start scene builds them.
/// Its state belongs to the running world, so games never share it.
public abstract class Singleton<T> : Behaviour where T : Singleton<T>
{
    // Kept per world: once the instance has gone, a read says so in the log.
    private sealed class State
    {
        public bool ShuttingDown;
    }

    /// The running game's instance; null when it was never built or has been destroyed.
    public static T? Instance
    {
        get
        {
            var world = World.Current;
            if (world is null) return null;
            if (world.Services.Find<State>() is { ShuttingDown: true })
            {
                world.Log.Warning("[Singleton] Instance '" + typeof(T).Name + "' already destroyed. Returning null.");
                return null;
            }
            return world.Services.Find<T>();
        }
    }

    /// A subclass that wakes for its own reasons calls this first.
    protected override void Awake()
    {
        if (World.Services.TryAdd((T)this)) World.Services.GetOrAdd(static () => new State()).ShuttingDown = false;
    }

    protected override void OnDestroy()
    {
        if (World.Services.Find<T>() == this) World.Services.GetOrAdd(static () => new State()).ShuttingDown = true;
    }
}
