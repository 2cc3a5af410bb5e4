using Vanguard.Engine.Core;
using Vanguard.Engine.Platform;

namespace Vanguard.Game.Core;

/// Single-instance base: the first access finds an object of type T in the loaded scenes or makes one
/// that survives scene loads. Its state belongs to the running world, so games never share it.
public abstract class Singleton<T> : Behaviour where T : Behaviour, new()
{
    private sealed class State(World world)
    {
        public readonly World World = world;
        public readonly Lock Gate = new();
        public bool ShuttingDown;
        public T? Instance;
    }

    private static State StateOf(World world)
    {
        var state = world.Instances.Get<State>();
        if (state is null) world.Instances.Set(state = new State(world));
        return state;
    }

    /// The running game's instance, for the static calls.
    public static T? Instance => RunningWorld.GetOrAdd(StateOf) is { } state ? Resolve(state) : null;

    private static T? Resolve(State state)
    {
        if (state.ShuttingDown)
        {
            state.World.Log.Warning("[Singleton] Instance '" + typeof(T).Name + "' already destroyed. Returning null.");
            return null;
        }
        lock (state.Gate)
        {
            if (!state.Instance.Exists())
            {
                var world = state.World;
                state.Instance = world.FindObjectOfType<T>(includeHidden: true);
                if (!state.Instance.Exists())
                {
                    var obj = new SceneObject(typeof(T).Name + " (Singleton)");
                    state.Instance = obj.AddComponent<T>();
                    world.Spawn(obj);
                    world.DontDestroyOnLoad(obj);
                }
            }
            return state.Instance;
        }
    }

    protected override void OnDestroy()
    {
        if (SceneObject.World is { } world) StateOf(world).ShuttingDown = true;
    }
}
