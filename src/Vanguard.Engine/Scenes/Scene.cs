/*
 * Keeps the top-level objects from which SceneDrawList walks down to draw a scene.
 */
using Vanguard.Engine.Core;

namespace Vanguard.Engine.Scenes;

/// A loaded scene: its root objects in creation order.
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();

    internal Scene(string name, bool persistent = false)
    {
        Name = name;
        IsPersistent = persistent;
    }

    public string Name { get; }
    public bool IsPersistent { get; }
    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>
    /// Changes only this list; the caller sets Scene on the object and its children, as
    /// MoveToPersistent does.
    /// </summary>
    internal void AddRoot(SceneObject o)
    {
        // A root listed twice would be drawn twice.
        if (!_roots.Contains(o)) _roots.Add(o);
    }

    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);

    public override string ToString() => Name;
}
