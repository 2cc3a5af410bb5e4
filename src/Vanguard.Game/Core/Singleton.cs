using Vanguard.Engine;

namespace Vanguard.Game;

/// Single-instance base: the first access finds an object of type T in the loaded scenes or makes one
/// that survives scene loads. Its state belongs to the running world, so games never share it.
public abstract class Singleton<T> : Behaviour where T : Behaviour, new()
{
    private sealed class State
    {
        public readonly Lock Gate = new();
        public bool ShuttingDown;
        public T? Instance;
    }

    private static State? StateOf(World? world)
    {
        if (world is null) return null;
        var s = world.Instances.Get<State>();
        if (s is null)
        {
            s = new State();
            world.Instances.Set(s);
        }
        return s;
    }

    public static T? Instance
    {
        get
        {
            var world = World.Current;
            var state = StateOf(world);
            if (world is null || state is null) return null;
            if (state.ShuttingDown)
            {
                world.Log.Warning("[Singleton] Instance '" + typeof(T).Name + "' already destroyed. Returning null.");
                return null;
            }
            lock (state.Gate)
            {
                if (!state.Instance.Exists())
                {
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
    }

    protected override void OnDestroy()
    {
        var state = StateOf(SceneObject.World);
        if (state is not null) state.ShuttingDown = true;
    }
}
