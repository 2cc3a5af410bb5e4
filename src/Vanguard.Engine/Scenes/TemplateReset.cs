using System.Diagnostics.CodeAnalysis;
using System.Linq.Expressions;
using System.Reflection;
using Vanguard.Engine.Core;

namespace Vanguard.Engine.Scenes;

/// Makes a copy of a template again from the template, in place: every component's fields take the
/// template's values (references inside the template mapped to the copy's own parts, collections
/// emptied and refilled), so a kept copy comes back as a fresh copy would, without allocating.
internal static class TemplateReset
{
    private sealed class TypePlan
    {
        /// Copies the plain fields (values, texts, shared references) in one compiled call.
        public Action<Component, Component>? CopyPlain;
        /// Fields holding scene objects, components or transforms: mapped to the copy's parts.
        public FieldInfo[] EngineReferences = [];
        /// Collections (and fields typed object or an interface), refilled in place.
        public (FieldInfo Field, Action<object, object, Dictionary<object, object>>? Refill)[] Collections = [];
    }

    private static readonly Dictionary<Type, TypePlan> Plans = new();
    private static readonly Lock Gate = new();

    /// Whether the copy still has the template's shape (the same objects and component types in the
    /// same order), so it can be made again from it.
    public static bool SameShape(SceneObject copy, SceneObject template)
    {
        var cc = copy.ComponentList;
        var tc = template.ComponentList;
        if (cc.Count != tc.Count || copy.ChildList.Count != template.ChildList.Count) return false;
        for (int i = 0; i < cc.Count; i++)
            if (cc[i].GetType() != tc[i].GetType()) return false;
        for (int i = 0; i < copy.ChildList.Count; i++)
            if (!SameShape(copy.ChildList[i], template.ChildList[i])) return false;
        return true;
    }

    /// Lists the template's parts against the copy's, in the same order (objects, transforms, components).
    public static void MapParts(SceneObject copy, SceneObject template, Dictionary<object, object> map)
    {
        map[template] = copy;
        map[template.Transform] = copy.Transform;
        for (int i = 0; i < template.ComponentList.Count; i++) map[template.ComponentList[i]] = copy.ComponentList[i];
        for (int i = 0; i < template.ChildList.Count; i++) MapParts(copy.ChildList[i], template.ChildList[i], map);
    }

    /// Gives every object and component of the copy the template's state. The copy is detached and
    /// torn down (no world); its shape is the template's. It stays counted destroyed until revived.
    public static void Reset(SceneObject copy, SceneObject template, Dictionary<object, object> map)
    {
        copy.Name = template.Name;
        copy.Layer = template.Layer;
        copy.Tag = template.Tag;
        copy.SetActiveDetached(template.ActiveSelf);
        copy.Transform.CopyLocalFrom(template.Transform);
        copy.DestroyPending = false;
        copy.World = null;
        copy.Scene = null;
        var cc = copy.ComponentList;
        var tc = template.ComponentList;
        for (int i = 0; i < cc.Count; i++) ResetComponent(cc[i], tc[i], map);
        for (int i = 0; i < copy.ChildList.Count; i++) Reset(copy.ChildList[i], template.ChildList[i], map);
    }

    private static void ResetComponent(Component copy, Component template, Dictionary<object, object> map)
    {
        var plan = PlanFor(copy.GetType());
        plan.CopyPlain?.Invoke(copy, template);
        foreach (var f in plan.EngineReferences)
        {
            var value = f.GetValue(template);
            f.SetValue(copy, value is not null && map.TryGetValue(value, out var mapped) ? mapped : value);
        }
        foreach (var (f, refill) in plan.Collections)
        {
            var source = f.GetValue(template);
            var own = f.GetValue(copy);
            if (source is null)
            {
                if (!f.IsInitOnly) f.SetValue(copy, null);
                continue;
            }
            if (refill is not null && own is not null && !ReferenceEquals(own, source) && own.GetType() == source.GetType()) refill(own, source, map);
            else if (!f.IsInitOnly) f.SetValue(copy, Refilled(source, map));
        }
        copy.ResetForReuse(template);
    }

    // A collection of a kind the plan could not refill in place (or none yet): a fresh copy of it.
    private static object? Refilled(object source, Dictionary<object, object> map)
    {
        if (map.TryGetValue(source, out var mapped)) return mapped;
        var refill = RefillFor(source.GetType());
        if (refill is null) return source;
        var made = source is Array a ? (Array)a.Clone() : EmptyLike(source);
        if (made is null) return source;
        refill(made, source, map);
        return made;
    }

    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "base types of components are components, whose fields the attribute on Component keeps")]
    private static TypePlan PlanFor([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields)] Type type)
    {
        lock (Gate)
        {
            if (Plans.TryGetValue(type, out var plan)) return plan;
            var plain = new List<FieldInfo>();
            var engine = new List<FieldInfo>();
            var collections = new List<(FieldInfo, Action<object, object, Dictionary<object, object>>?)>();
            // The engine's own state of Component and Behaviour is reset by the component itself.
            for (var t = type; t is not null && t != typeof(Component) && t != typeof(Behaviour); t = t.BaseType)
            {
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsDefined(typeof(KeptOnReuseAttribute), inherit: false)) continue;
                    var ft = f.FieldType;
                    if (ft.IsValueType || ft == typeof(string) || typeof(Delegate).IsAssignableFrom(ft))
                    {
                        // A read-only value cannot change after the copy was made.
                        if (!f.IsInitOnly) plain.Add(f);
                        continue;
                    }
                    if (typeof(SceneObject).IsAssignableFrom(ft) || typeof(Component).IsAssignableFrom(ft) || typeof(Transform).IsAssignableFrom(ft))
                    {
                        if (!f.IsInitOnly) engine.Add(f);
                        continue;
                    }
                    if (ft == typeof(object) || ft.IsInterface || RefillFor(ft) is not null)
                    {
                        collections.Add((f, RefillFor(ft)));
                        continue;
                    }
                    // Plain data is shared, as a copy shares it.
                    if (!f.IsInitOnly) plain.Add(f);
                }
            }
            plan = new TypePlan
            {
                CopyPlain = plain.Count == 0 ? null : CompileCopy(type, plain),
                EngineReferences = engine.ToArray(),
                Collections = collections.ToArray(),
            };
            Plans[type] = plan;
            return plan;
        }
    }

    // One compiled assignment per field: values are copied without being boxed.
    private static Action<Component, Component> CompileCopy(Type type, List<FieldInfo> fields)
    {
        var dst = Expression.Parameter(typeof(Component), "copy");
        var src = Expression.Parameter(typeof(Component), "template");
        var d = Expression.Variable(type, "d");
        var s = Expression.Variable(type, "s");
        var body = new List<Expression>
        {
            Expression.Assign(d, Expression.Convert(dst, type)),
            Expression.Assign(s, Expression.Convert(src, type)),
        };
        foreach (var f in fields) body.Add(Expression.Assign(Expression.Field(d, f), Expression.Field(s, f)));
        return Expression.Lambda<Action<Component, Component>>(Expression.Block([d, s], body), dst, src).Compile();
    }

    private static readonly Dictionary<Type, Action<object, object, Dictionary<object, object>>?> Refills = new();

    /// Refills a collection of this type from another in place, or null for a type that is no collection.
    [UnconditionalSuppressMessage("Trimming", "IL2060", Justification = "the refill methods are generic over the collections' own element types")]
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = "the game runs on the JIT")]
    private static Action<object, object, Dictionary<object, object>>? RefillFor(Type t)
    {
        lock (Refills)
        {
            if (Refills.TryGetValue(t, out var known)) return known;
            Action<object, object, Dictionary<object, object>>? refill = null;
            if (t.IsArray) refill = RefillArray;
            else if (t.IsGenericType)
            {
                var def = t.GetGenericTypeDefinition();
                string? method = def == typeof(List<>) ? nameof(RefillList)
                    : def == typeof(Queue<>) ? nameof(RefillQueue)
                    : def == typeof(HashSet<>) ? nameof(RefillSet)
                    : def == typeof(Dictionary<,>) ? nameof(RefillDictionary)
                    : null;
                if (method is not null)
                {
                    var mi = typeof(TemplateReset).GetMethod(method, BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(t.GetGenericArguments());
                    refill = (Action<object, object, Dictionary<object, object>>)Delegate.CreateDelegate(typeof(Action<object, object, Dictionary<object, object>>), mi);
                }
            }
            Refills[t] = refill;
            return refill;
        }
    }

    // An empty collection of the same kind (and comparer) as another.
    [UnconditionalSuppressMessage("Trimming", "IL2060", Justification = "the methods are generic over the collections' own element types")]
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = "the game runs on the JIT")]
    private static object? EmptyLike(object source)
    {
        var t = source.GetType();
        if (!t.IsGenericType) return null;
        var def = t.GetGenericTypeDefinition();
        string? method = def == typeof(List<>) ? nameof(EmptyList)
            : def == typeof(Queue<>) ? nameof(EmptyQueue)
            : def == typeof(HashSet<>) ? nameof(EmptySet)
            : def == typeof(Dictionary<,>) ? nameof(EmptyDictionary)
            : null;
        if (method is null) return null;
        var mi = typeof(TemplateReset).GetMethod(method, BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(t.GetGenericArguments());
        return mi.Invoke(null, [source]);
    }

    private static object EmptyList<T>(object source) => new List<T>(((List<T>)source).Count);
    private static object EmptyQueue<T>(object source) => new Queue<T>(((Queue<T>)source).Count);
    private static object EmptySet<T>(object source) => new HashSet<T>(((HashSet<T>)source).Comparer);
    private static object EmptyDictionary<TKey, TValue>(object source) where TKey : notnull => new Dictionary<TKey, TValue>(((Dictionary<TKey, TValue>)source).Comparer);

    private static T Map<T>(T item, Dictionary<object, object> map) => item is not null && !typeof(T).IsValueType && map.TryGetValue(item, out var m) ? (T)m : item;

    private static void RefillArray(object own, object source, Dictionary<object, object> map)
    {
        var dst = (Array)own;
        var src = (Array)source;
        if (dst.Length != src.Length) return;
        Array.Copy(src, dst, src.Length);
        if (src.GetType().GetElementType()!.IsValueType) return;
        for (int i = 0; i < dst.Length; i++)
            if (dst.GetValue(i) is { } item && map.TryGetValue(item, out var m)) dst.SetValue(m, i);
    }

    private static void RefillList<T>(object own, object source, Dictionary<object, object> map)
    {
        var dst = (List<T>)own;
        var src = (List<T>)source;
        dst.Clear();
        for (int i = 0; i < src.Count; i++) dst.Add(Map(src[i], map));
    }

    private static void RefillQueue<T>(object own, object source, Dictionary<object, object> map)
    {
        var dst = (Queue<T>)own;
        dst.Clear();
        foreach (var item in (Queue<T>)source) dst.Enqueue(Map(item, map));
    }

    private static void RefillSet<T>(object own, object source, Dictionary<object, object> map)
    {
        var dst = (HashSet<T>)own;
        dst.Clear();
        foreach (var item in (HashSet<T>)source) dst.Add(Map(item, map));
    }

    private static void RefillDictionary<TKey, TValue>(object own, object source, Dictionary<object, object> map) where TKey : notnull
    {
        var dst = (Dictionary<TKey, TValue>)own;
        dst.Clear();
        foreach (var (k, v) in (Dictionary<TKey, TValue>)source) dst[Map(k, map)] = Map(v, map);
    }
}
