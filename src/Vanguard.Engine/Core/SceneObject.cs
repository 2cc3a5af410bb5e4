using System.Numerics;
using Vanguard.Engine.Scenes;

namespace Vanguard.Engine.Core;

/// A node of the scene: name, layer, transform, children and components. Objects are born detached
/// (templates, or a tree being built) and become live when the world spawns them into a scene.
public sealed class SceneObject : IEngineObject
{
    private readonly List<SceneObject> _children = new();
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private int _layer;

    public SceneObject(string name = "Object")
    {
        Name = name;
        Transform = new Transform(this);
    }

    public string Name { get; set; }
    public Transform Transform { get; }
    public SceneObject? Parent { get; private set; }
    public IReadOnlyList<SceneObject> Children => _children;
    internal List<SceneObject> ChildList => _children;
    public IReadOnlyList<Component> Components => _components;
    internal List<Component> ComponentList => _components;

    /// Layer index 0..31, used by ray cast masks.
    public int Layer
    {
        get => _layer;
        set
        {
            // The cast turns negative values into huge ones, so one comparison checks both ends:
            // -1 becomes 4294967295 and is rejected.
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), "layers are 0..31");
            _layer = value;
        }
    }

    /// Free-form tag for lookups by scenes.
    public string Tag { get; set; } = "";

    /// <summary>
    /// Null while detached. Destruction in World leaves it set, which is why IsLive also tests
    /// IsDestroyed.
    /// </summary>
    public World? World { get; internal set; }
    public Scene? Scene { get; internal set; }
    public bool IsLive => World is not null && !IsDestroyed;
    public bool IsDestroyed { get; internal set; }
    /// <summary>
    /// Set once the object is queued for removal, so a second Destroy does not queue it again;
    /// until the queue is processed the object still counts as existing.
    /// </summary>
    internal bool DestroyPending { get; set; }

    /// Creation order of live objects; Update runs in it.
    internal long Serial { get; set; }

    /// On a template: its copies are kept when destroyed and made again from it when it is copied
    /// next, instead of new objects each time (shells, hits, effects made by the dozen). Nothing may
    /// hold on to such a copy once it is destroyed.
    public bool Pooled { get; set; }

    /// On a copy of a pooled template: where it goes back to when destroyed.
    internal PoolRecord? Pool { get; set; }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var o = this; o is not null; o = o.Parent)
                if (!o._activeSelf) return false;
            return true;
        }
    }

    public Vector3 Position { get => Transform.Position; set => Transform.Position = value; }
    public Quaternion Rotation { get => Transform.Rotation; set => Transform.Rotation = value; }

    // Only for an object outside every world (a kept copy being made again): nothing is told.
    internal void SetActiveDetached(bool active) => _activeSelf = active;

    public void SetActive(bool active)
    {
        // The own flag may change without any hook running: under an inactive parent the hierarchy
        // state is false before and after, so the world hears nothing until the parent is shown.
        if (_activeSelf == active) return;
        bool wasActive = ActiveInHierarchy;
        _activeSelf = active;
        bool nowActive = ActiveInHierarchy;
        if (World is not null && wasActive != nowActive) World.OnActivationChanged(this, nowActive);
    }

    public void SetParent(SceneObject? parent, bool keepWorldPosition = false)
    {
        if (parent == Parent) return;
        // The walk starts at the new parent itself, so making an object its own parent is refused
        // too; a cycle would make every upward walk endless.
        for (var p = parent; p is not null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant");
        // The world pose and active state must be read before the links change, since both are
        // worked out through the old parent.
        var worldPos = Transform.Position;
        var worldRot = Transform.Rotation;
        bool wasActive = ActiveInHierarchy;
        if (Parent is not null) Parent._children.Remove(this);
        else Scene?.RemoveRoot(this);
        Parent = parent;
        if (parent is not null)
        {
            parent._children.Add(this);
            // A detached tree entering a live one is registered and woken by Adopt, which copies
            // the Scene down to descendants and so needs it set first.
            if (World is null && parent.World is not null)
            {
                Scene = parent.Scene;
                parent.World.Adopt(this);
            }
            else Scene = parent.Scene;
        }
        else Scene?.AddRoot(this);
        SetSceneRecursive(this, Scene);
        Transform.MarkDirty();
        // Without the flag the local values stay and the object moves with its new parent. With
        // it, the setters solve new local values against that parent; scale is left alone.
        if (keepWorldPosition)
        {
            Transform.Position = worldPos;
            Transform.Rotation = worldRot;
        }
        bool nowActive = ActiveInHierarchy;
        if (World is not null && wasActive != nowActive) World.OnActivationChanged(this, nowActive);
    }

    private static void SetSceneRecursive(SceneObject o, Scene? scene)
    {
        o.Scene = scene;
        for (int i = 0; i < o._children.Count; i++) SetSceneRecursive(o._children[i], scene);
    }

    public SceneObject AddChild(string name)
    {
        var child = new SceneObject(name);
        child.SetParent(this);
        return child;
    }

    /// Index among the siblings: the first sibling is drawn first (behind).
    public int SiblingIndex => Parent is null ? 0 : Parent._children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (Parent is null) return;
        var list = Parent._children;
        list.Remove(this);
        // The object is already out of the list, so Count is one lower and means the end: A in [A,
        // B, C] with int.MaxValue goes in at 2, giving [B, C, A].
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    public Component AddComponent(Component component)
    {
        AttachComponent(component);
        return component;
    }

    private void AttachComponent(Component c)
    {
        // RemoveComponent does not clear this link, so a removed component cannot be attached
        // again.
        if (c.SceneObject is not null) throw new InvalidOperationException("component already attached");
        c.SceneObject = this;
        _components.Add(c);
        ComponentsVersion++;
        // On a live, active object Awake runs in here, and OnEnable too if enabled, before
        // AddComponent returns; values the caller sets afterwards come too late for them.
        World?.OnComponentAdded(c);
    }

    internal void RemoveComponent(Component c)
    {
        _components.Remove(c);
        ComponentsVersion++;
    }

    /// Changes whenever a component is added or removed: lets a system keep what it found on the
    /// object until then.
    internal int ComponentsVersion { get; private set; }

    public T? GetComponent<T>() where T : class
    {
        // A sealed type is matched by comparing types: the general test goes through the runtime's
        // cast helper for every component, and lookups run for every object every frame.
        if (ExactType<T>.Sealed)
        {
            var type = typeof(T);
            for (int i = 0; i < _components.Count; i++)
            {
                var c = _components[i];
                // Unsafe.As does no check of its own; the type equality just tested is what makes
                // it valid.
                if (c.GetType() == type && !c.IsDestroyed) return System.Runtime.CompilerServices.Unsafe.As<T>(c);
            }
            return null;
        }
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].IsDestroyed) return t;
        return null;
    }

    private static class ExactType<T>
    {
        public static readonly bool Sealed = typeof(T).IsSealed;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T? GetComponentInChildren<T>(bool includeHidden = false) where T : class
    {
        // Each level tests this again, so a hidden branch is skipped whole. The search is depth
        // first, with an object's own components before its children's.
        if (!includeHidden && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        for (int i = 0; i < _children.Count; i++)
        {
            var found = _children[i].GetComponentInChildren<T>(includeHidden);
            if (found is not null) return found;
        }
        return null;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o is not null; o = o.Parent)
        {
            var c = o.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeHidden = false, List<T>? into = null) where T : class
    {
        // A list passed in is appended to, not cleared, which lets FindObjectsOfType gather many
        // roots into one.
        into ??= new List<T>();
        Collect(this, includeHidden, into);
        return into;

        static void Collect(SceneObject o, bool hidden, List<T> into)
        {
            if (!hidden && !o.ActiveInHierarchy) return;
            foreach (var c in o._components)
                if (c is T t && !c.IsDestroyed) into.Add(t);
            foreach (var child in o._children) Collect(child, hidden, into);
        }
    }

    public SceneObject? FindChild(string name)
    {
        // Direct children are all tried before any deeper level, so a direct match wins over a
        // grandchild under an earlier sibling.
        foreach (var c in _children)
            if (c.Name == name) return c;
        foreach (var c in _children)
        {
            var deep = c.FindChild(name);
            if (deep is not null) return deep;
        }
        return null;
    }

    /// Visits this object and every descendant, parents first.
    public void Walk(Action<SceneObject> visit)
    {
        visit(this);
        // Count is read on each pass, so children added by visit are visited too; detaching the
        // visited child would make the loop skip its next sibling.
        for (int i = 0; i < _children.Count; i++) _children[i].Walk(visit);
    }

    internal void DetachFromParentForDestroy()
    {
        if (Parent is not null) Parent._children.Remove(this);
        else Scene?.RemoveRoot(this);
        Parent = null;
    }

    public override string ToString() => Name;
}
