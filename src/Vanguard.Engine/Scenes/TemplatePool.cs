using Vanguard.Engine.Core;

namespace Vanguard.Engine.Scenes;

/// Where a copy of a pooled template goes back to, with the map of the template's parts to its own.
internal sealed class PoolRecord(SceneObject template)
{
    public SceneObject Template { get; } = template;
    public Dictionary<object, object> Parts { get; } = new(ReferenceEqualityComparer.Instance);
}

/// The world's kept copies of pooled templates. A destroyed copy is torn down as any object is
/// (its behaviours see OnDisable and OnDestroy, its colliders leave the physics), made again from
/// its template at once, so it holds nothing of its last life, and kept outside every scene, so no
/// finder sees it; the next copy of that template takes it back instead of making a new one.
public sealed class TemplatePool
{
    /// Copies kept per template at most: a burst of hundreds is not kept for the rest of the run.
    public const int MAX_KEPT = 256;

    private readonly Dictionary<SceneObject, Stack<SceneObject>> _kept = new(ReferenceEqualityComparer.Instance);

    /// Copies made new, and copies taken back, since the world began.
    public long Made { get; private set; }
    public long Reused { get; private set; }

    /// Copies waiting to be taken, over all templates.
    public int Kept { get; private set; }

    internal SceneObject Take(SceneObject template)
    {
        if (_kept.TryGetValue(template, out var stack) && stack.TryPop(out var copy))
        {
            Kept--;
            Reused++;
            Revive(copy);
            return copy;
        }
        Made++;
        copy = Templates.Copy(template);
        copy.Pool = new PoolRecord(template);
        return copy;
    }

    /// Takes back a destroyed copy (torn down and detached); one that changed shape is let go.
    internal void Park(SceneObject copy)
    {
        var record = copy.Pool!;
        var template = record.Template;
        if (template.IsDestroyed || !TemplateReset.SameShape(copy, template))
        {
            copy.Pool = null;
            return;
        }
        if (!_kept.TryGetValue(template, out var stack)) _kept[template] = stack = new Stack<SceneObject>();
        if (stack.Count >= MAX_KEPT)
        {
            copy.Pool = null;
            return;
        }
        if (record.Parts.Count == 0) TemplateReset.MapParts(copy, template, record.Parts);
        TemplateReset.Reset(copy, template, record.Parts);
        stack.Push(copy);
        Kept++;
    }

    private static void Revive(SceneObject o)
    {
        o.IsDestroyed = false;
        var components = o.ComponentList;
        for (int i = 0; i < components.Count; i++) components[i].Revive();
        var children = o.ChildList;
        for (int i = 0; i < children.Count; i++) Revive(children[i]);
    }

    internal void Clear()
    {
        _kept.Clear();
        Kept = 0;
    }
}

/// On a field of a component: a cache of the copy's own (a routine body it rewinds, a list it
/// refills) that a kept copy keeps when it is made again from its template, and that a new copy
/// starts without (null), so it is never shared with the template or another copy.
[AttributeUsage(AttributeTargets.Field)]
public sealed class KeptOnReuseAttribute : Attribute;
