using Vanguard.Engine.Core;
using Vanguard.Engine.Platform;

namespace Vanguard.Engine.Scenes;

/// Templates and data by resource path. Loading a path twice yields the same object.
public sealed class ResourceRegistry
{
    private readonly World _world;
    private readonly Dictionary<string, object> _loaded = new(StringComparer.Ordinal);
    private readonly List<Func<string, object?>> _loaders = new();

    internal ResourceRegistry(World world) => _world = world;

    /// Registers a ready object under a path.
    public void Add(string path, object resource) => _loaded[path] = resource;

    /// Adds a loader asked, in order, for paths not loaded yet.
    public void AddLoader(Func<string, object?> loader) => _loaders.Add(loader);

    public T? Load<T>(string path) where T : class
    {
        if (_loaded.TryGetValue(path, out var found)) return found as T;
        foreach (var loader in _loaders)
        {
            object? made;
            try { made = loader(path); }
            catch (Exception e)
            {
                _world.Log.Error($"resource '{path}' failed to load: {e.Message}");
                continue;
            }
            if (made is null) continue;
            _loaded[path] = made;
            return made as T;
        }
        return null;
    }

    public bool Contains(string path) => _loaded.ContainsKey(path);
}
