/*
 * Builds a detached copy of a scene object tree in two passes. CopyTree first makes the new
 * objects and shallow component clones, noting each original and its counterpart in a map;
 * FixFields then rewrites the clones' fields through that map. The second pass waits for the whole
 * tree because a field may point to a part that is copied later. The plans saying which fields to
 * rewrite are built by reflection and shared by all threads under a lock, while the map belongs to
 * one copy at a time.
 */
using System.Reflection;
using Vanguard.Engine.Core;

namespace Vanguard.Engine.Scenes;

/// Deep copies of template hierarchies. References that point inside the copied hierarchy are
/// remapped to the copy, collections are fresh, and references outside it (other templates,
/// pictures, data) are shared. Each component type gets a copy plan once, so copying is cheap.
public static class Templates
{
    private static readonly Dictionary<Type, FieldPlan[]> Plans = new();
    private static readonly Lock Gate = new();

    /// <summary>
    /// Classify answers Reference for whatever it cannot copy as a collection; PlanFor then keeps
    /// that, turns it into Dynamic, or leaves the field out. Fresh comes from the attribute alone.
    /// </summary>
    private enum FieldKind { Reference, List, Array, Queue, HashSet, Dictionary, Dynamic, Fresh }

    /// <summary>
    /// CopyCollection is set for the five collection kinds and null for Reference, Dynamic and
    /// Fresh.
    /// </summary>
    private readonly record struct FieldPlan(FieldInfo Field, FieldKind Kind, Func<object, CopyContext, object>? CopyCollection);

    private sealed class CopyContext
    {
        /// <summary>
        /// Keys are the source's objects, transforms and components, values their copies. Comparing
        /// by reference keeps two parts apart even if their type overrides Equals.
        /// </summary>
        public readonly Dictionary<object, object> Map = new(ReferenceEqualityComparer.Instance);

        public object? Remap(object? value)
        {
            if (value is null) return null;
            return Map.TryGetValue(value, out var mapped) ? mapped : value;
        }
    }

    // The map of the last copy, kept for the next on this thread: it was most of a shell's or an
    // effect's garbage. A big one (a whole scene's) is let go rather than cleared on every copy.
    [ThreadStatic] private static CopyContext? _spare;
    /// <summary>
    /// Counted in map entries: each object adds two (itself and its transform) plus one per
    /// component. With three components each, 102 objects make 510 entries and the map is kept; 103
    /// make 515 and it is dropped.
    /// </summary>
    private const int SPARE_MAP_LIMIT = 512;

    /// A detached deep copy of the template (not live until spawned).
    public static SceneObject Copy(SceneObject template)
    {
        var ctx = _spare ?? new CopyContext();
        // Taken out of the slot while in use, so a Copy begun on this thread before this one ends
        // gets a map of its own.
        _spare = null;
        try
        {
            var copy = CopyTree(template, null, ctx);
            // The map is being enumerated here, so nothing FixFields calls may add to it; the
            // copiers only look things up.
            foreach (var (original, made) in ctx.Map)
            {
                if (original is Component)
                    FixFields((Component)made, ctx);
            }
            return copy;
        }
        finally
        {
            // Runs after a failed copy too, so half-filled entries do not reach the next one.
            // Clearing also stops the spare from holding the template and its copy in memory.
            if (ctx.Map.Count <= SPARE_MAP_LIMIT)
            {
                ctx.Map.Clear();
                _spare = ctx;
            }
        }
    }

    private static SceneObject CopyTree(SceneObject source, SceneObject? parent, CopyContext ctx)
    {
        var o = new SceneObject(source.Name) { Layer = source.Layer, Tag = source.Tag };
        if (!source.ActiveSelf) o.SetActive(false);
        o.Transform.CopyLocalFrom(source.Transform);
        ctx.Map[source] = o;
        ctx.Map[source.Transform] = o.Transform;
        if (parent is not null) o.SetParent(parent);
        foreach (var c in source.ComponentList)
        {
            // A skipped component gets no map entry, and the copy has one component fewer, which
            // TemplateReset.SameShape counts as a different shape while the source still lists it.
            if (c.IsDestroyed) continue;
            var clone = c.ShallowCopy();
            // FixFields never visits fields declared on Component or Behaviour, so state held
            // there has to be dealt with here, before the clone is attached.
            clone.ResetEngineState();
            ctx.Map[c] = clone;
            o.AddComponent(clone);
        }
        foreach (var child in source.ChildList) CopyTree(child, o, ctx);
        return o;
    }

    private static void FixFields(Component made, CopyContext ctx)
    {
        foreach (var plan in PlanFor(made.GetType()))
        {
            // Read from the clone, not the template: until it is replaced below, the shallow copy
            // holds the very same reference as the source.
            var value = plan.Field.GetValue(made);
            if (value is null) continue;
            switch (plan.Kind)
            {
                case FieldKind.Reference:
                    // No entry means the target lies outside the tree, so the field is left as it
                    // is and stays shared.
                    if (ctx.Map.TryGetValue(value, out var mapped)) plan.Field.SetValue(made, mapped);
                    break;
                case FieldKind.Dynamic:
                    plan.Field.SetValue(made, CopyDynamic(value, ctx));
                    break;
                case FieldKind.Fresh:
                    plan.Field.SetValue(made, null);
                    break;
                default:
                    plan.Field.SetValue(made, plan.CopyCollection!(value, ctx));
                    break;
            }
        }
    }

    /// <summary>
    /// Decides by the value's runtime type, as the field's type says too little: an IEnumerable
    /// field holding a List of int gets a new list, while a plain data object is returned as is.
    /// Classify's answer is not cached here, so such collections cost reflection on every copy.
    /// </summary>
    private static object CopyDynamic(object value, CopyContext ctx)
    {
        if (ctx.Map.TryGetValue(value, out var mapped)) return mapped;
        var kind = Classify(value.GetType(), out var copier);
        return kind is FieldKind.Reference or FieldKind.Dynamic || copier is null ? value : copier(value, ctx);
    }

    // Every type on the walk up to Component is a component, whose fields the attribute on Component keeps.
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "base types of components are components")]
    private static FieldPlan[] PlanFor([System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.PublicFields | System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.NonPublicFields)] Type type)
    {
        lock (Gate)
        {
            if (Plans.TryGetValue(type, out var plan)) return plan;
            var list = new List<FieldPlan>();
            // Walks the base types one by one because reflection on a derived type does not return
            // the private fields its bases declare.
            for (var t = type; t is not null && t != typeof(Component) && t != typeof(Behaviour); t = t.BaseType)
            {
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    var ft = f.FieldType;
                    // The shallow copy has already carried these over, so they need no plan.
                    // References inside a struct are not looked into.
                    if (ft.IsValueType || ft == typeof(string) || typeof(Delegate).IsAssignableFrom(ft)) continue;
                    if (f.IsDefined(typeof(KeptOnReuseAttribute), inherit: false))
                    {
                        list.Add(new FieldPlan(f, FieldKind.Fresh, null));
                        continue;
                    }
                    var kind = Classify(ft, out var copier);
                    if (kind == FieldKind.Reference)
                    {
                        if (ft == typeof(object) || ft.IsInterface) kind = FieldKind.Dynamic;
                        else if (!IsEngineReference(ft)) continue; // plain data is shared
                    }
                    list.Add(new FieldPlan(f, kind, copier));
                }
            }
            plan = list.ToArray();
            Plans[type] = plan;
            return plan;
        }
    }

    private static bool IsEngineReference(Type t)
        => typeof(SceneObject).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t) || typeof(Transform).IsAssignableFrom(t);

    /// <summary>
    /// Matches exact types only: List of int yields List and a copier, but a Stack, or a class
    /// derived from List, yields Reference and a null copier.
    /// </summary>
    private static FieldKind Classify(Type t, out Func<object, CopyContext, object>? copier)
    {
        copier = null;
        if (t.IsArray)
        {
            copier = static (v, ctx) =>
            {
                var src = (Array)v;
                // Clone is one level deep, as are the copiers below: elements that are parts of
                // the tree are remapped, but an inner list or array stays shared.
                var dst = (Array)src.Clone();
                if (!src.GetType().GetElementType()!.IsValueType)
                    for (int i = 0; i < dst.Length; i++) dst.SetValue(ctx.Remap(dst.GetValue(i)), i);
                return dst;
            };
            return FieldKind.Array;
        }
        if (t.IsGenericType)
        {
            var def = t.GetGenericTypeDefinition();
            var args = t.GetGenericArguments();
            string? method = def == typeof(List<>) ? nameof(CopyList)
                : def == typeof(Queue<>) ? nameof(CopyQueue)
                : def == typeof(HashSet<>) ? nameof(CopySet)
                : def == typeof(Dictionary<,>) ? nameof(CopyDictionary)
                : null;
            if (method is not null)
            {
                // Looked up by name, so each copy method must stay private, static and without
                // overloads, and keep this delegate's signature, or binding throws. Binding once
                // spares a reflective call per copy.
                var mi = typeof(Templates).GetMethod(method, BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(args);
                copier = (Func<object, CopyContext, object>)Delegate.CreateDelegate(typeof(Func<object, CopyContext, object>), mi);
                return def == typeof(List<>) ? FieldKind.List : def == typeof(Queue<>) ? FieldKind.Queue
                    : def == typeof(HashSet<>) ? FieldKind.HashSet : FieldKind.Dictionary;
            }
        }
        return FieldKind.Reference;
    }

    private static object CopyList<T>(object value, CopyContext ctx)
    {
        var src = (List<T>)value;
        var dst = new List<T>(src.Count);
        // Value items cannot be parts of the tree, and passing them through Remap would box each
        // one.
        bool remap = !typeof(T).IsValueType;
        foreach (var item in src) dst.Add(remap ? (T)ctx.Remap(item)! : item);
        return dst;
    }

    private static object CopyQueue<T>(object value, CopyContext ctx)
    {
        var src = (Queue<T>)value;
        var dst = new Queue<T>(src.Count);
        bool remap = !typeof(T).IsValueType;
        // Enumeration runs from the head, so the copy dequeues in the same order.
        foreach (var item in src) dst.Enqueue(remap ? (T)ctx.Remap(item)! : item);
        return dst;
    }

    private static object CopySet<T>(object value, CopyContext ctx)
    {
        var src = (HashSet<T>)value;
        // Keeps the source's comparer, so the copy judges duplicates by the same rule; adding the
        // items hashes the remapped ones anew.
        var dst = new HashSet<T>(src.Comparer);
        bool remap = !typeof(T).IsValueType;
        foreach (var item in src) dst.Add(remap ? (T)ctx.Remap(item)! : item);
        return dst;
    }

    private static object CopyDictionary<TKey, TValue>(object value, CopyContext ctx) where TKey : notnull
    {
        var src = (Dictionary<TKey, TValue>)value;
        var dst = new Dictionary<TKey, TValue>(src.Count, src.Comparer);
        bool remapKey = !typeof(TKey).IsValueType, remapValue = !typeof(TValue).IsValueType;
        // Keys are remapped as well as values, so an entry keyed by a component of the template is
        // found under the copy's component. The indexer lets a later key replace an equal one
        // where Add would throw.
        foreach (var (k, v) in src)
            dst[remapKey ? (TKey)ctx.Remap(k)! : k] = remapValue ? (TValue)ctx.Remap(v)! : v;
        return dst;
    }

    internal static void ClearPlansForTests()
    {
        // Takes the same lock as PlanFor, so no plan is being built meanwhile; the next copy of
        // each type builds its plan again.
        lock (Gate) Plans.Clear();
    }

}
