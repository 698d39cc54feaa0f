/*
 * Builds a live copy of an object tree in two passes. Instantiate creates the root, lets CopyTree
 * copy components and children while noting each original and its copy in a CloneMap, then sets
 * the pose. Remap runs once the tree is complete: it redirects fields that still refer to the
 * source, gives the copies their own collections and calls OnCloned. PlanFor picks the fields to
 * treat by reflection, once per component type, in a cache guarded by a lock. References to
 * objects outside the copied tree stay as they are.
 */
using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace ParkDrive.Engine.Content;

/// <summary>Copies object trees: templates (and live objects) become new live objects.</summary>
public static class Templates
{
    /// <summary>
    /// Fields of one component type that Remap rewrites, split by how: references are looked up in
    /// the map, collections are rebuilt, copyables make their own copy. A field is in one group at
    /// most.
    /// </summary>
    sealed class FieldPlan
    {
        public FieldInfo[] EngineRefs = [];
        public FieldInfo[] Collections = [];
        public FieldInfo[] Copyables = [];
    }

    static readonly Dictionary<Type, FieldPlan> s_plans = new();
    static readonly object s_lock = new();

    public static GameObject Instantiate(GameObject source, Vector3? position, Quaternion? rotation, Transform? parent, bool worldPositionStays)
        => Instantiate(source, position, rotation, parent, worldPositionStays, out _);

    /// <summary>As above; <paramref name="map"/> tells which copy stands for which original.</summary>
    public static GameObject Instantiate(GameObject source, Vector3? position, Quaternion? rotation, Transform? parent, bool worldPositionStays, out CloneMap map)
    {
        var world = EngineWorld.Current;
        map = new CloneMap();
        GameObject copy;
        using (world.BeginBuild())
        {
            // The root goes in place first so the whole copy is created in its final scene.
            copy = parent is not null ? new GameObject(source.Name, parent) : new GameObject(source.Name);
            // A copy of a live object named "Car" becomes "Car(Clone)"; a copy of a template keeps
            // the plain name.
            if (!source.m_isTemplate && source.Name.Length > 0) copy.Name = source.Name + "(Clone)";
            copy.m_activeSelf = source.m_activeSelf;
            CopyTree(source, copy, map);
            var t = copy.Transform;
            var st = source.Transform;
            t.CopyLocalFrom(st);
            if (position.HasValue || rotation.HasValue)
            {
                // Either value given here switches worldPositionStays off; the one left null keeps
                // what came from the source's local pose.
                if (rotation.HasValue) t.Rotation = rotation.Value;
                if (position.HasValue) t.Position = position.Value;
            }
            else if (worldPositionStays && parent is not null)
            {
                // Keep the source's pose in the world; only the local values change.
                t.Rotation = st.Rotation;
                t.Position = st.Position;
                Vector3 s = st.LossyScale, ps = parent.LossyScale;
                // World scale divided by the parent's gives the local scale: a source of 2 under a
                // parent of 4 becomes 0.5.
                t.LocalScale = new Vector3(SafeDiv(s.X, ps.X), SafeDiv(s.Y, ps.Y), SafeDiv(s.Z, ps.Z));
            }
            // Needs the finished map: a component may refer to an object further down the tree
            // that had no copy yet while CopyTree was running.
            Remap(map);
        }
        return copy;
    }

    /// <summary>
    /// Dividing by a parent scale of almost zero would give infinity, NaN or a huge number, so the
    /// value is returned undivided: 3 over 0 gives 3, while 3 over 2 gives 1.5.
    /// </summary>
    static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-8f ? a : a / b;

    static void CopyTree(GameObject src, GameObject dst, CloneMap map)
    {
        // Object and transform are both entered, since a field may hold either.
        map.m_map[src] = dst;
        map.m_map[src.Transform] = dst.Transform;
        dst.Layer = src.Layer;
        dst.Tag = src.Tag;
        for (int i = 0; i < src.m_components.Count; i++)
        {
            var c = src.m_components[i];
            // The transform came with the new object and is mapped already. A destroyed component
            // gets no map entry, so references to it are not redirected.
            if (c is Transform || c.m_destroyed) continue;
            // After this the clone's fields still hold the source's references and collections,
            // until Remap replaces them.
            var clone = (Component)c.MemberwiseCopy();
            clone.ResetForCopy();
            map.m_map[c] = clone;
            dst.AddComponentInstance(clone);
        }
        var children = src.Transform.m_children;
        for (int i = 0; i < children.Count; i++)
        {
            var childSrc = children[i].GameObject;
            if (childSrc.m_destroyed) continue;
            var childDst = new GameObject(childSrc.Name, dst.Transform);
            childDst.m_activeSelf = childSrc.m_activeSelf;
            childDst.Transform.CopyLocalFrom(childSrc.Transform);
            CopyTree(childSrc, childDst, map);
        }
    }

    static void Remap(CloneMap map)
    {
        // Fields are finished in this loop before the first OnCloned call below, so a hook that
        // follows a reference into another copied component finds that one remapped too.
        foreach (var (orig, copy) in map.m_map)
        {
            if (copy is not Component comp || comp is Transform) continue;
            var plan = PlanFor(comp.GetType());
            foreach (var f in plan.EngineRefs)
            {
                if (f.GetValue(comp) is EngineObject v && map.m_map.TryGetValue(v, out var mapped)) f.SetValue(comp, mapped);
            }
            foreach (var f in plan.Collections)
            {
                var v = f.GetValue(comp);
                if (v is null) continue;
                f.SetValue(comp, CopyCollection(v, map));
            }
            foreach (var f in plan.Copyables)
            {
                if (f.GetValue(comp) is ITemplateCopyable v) f.SetValue(comp, v.CopyFor(map));
            }
        }
        foreach (var (orig, copy) in map.m_map)
        {
            if (copy is Component comp && comp is not Transform)
            {
                // A hook that throws is logged, and the remaining components still get their call.
                try { comp.OnCloned(map); }
                catch (Exception e) { Log.Error($"{comp.GetType().Name}.OnCloned failed: {e}"); }
            }
        }
    }

    // The trimmed release build keeps these collections' constructors and properties, which the copy finds by
    // name (nothing else may call them, and a missing one would quietly share the template's collection).
    [DynamicDependency(DynamicallyAccessedMemberTypes.PublicConstructors | DynamicallyAccessedMemberTypes.PublicProperties, typeof(List<>))]
    [DynamicDependency(DynamicallyAccessedMemberTypes.PublicConstructors | DynamicallyAccessedMemberTypes.PublicProperties, typeof(Dictionary<,>))]
    [DynamicDependency(DynamicallyAccessedMemberTypes.PublicConstructors | DynamicallyAccessedMemberTypes.PublicProperties, typeof(HashSet<>))]
    [DynamicDependency(DynamicallyAccessedMemberTypes.PublicConstructors, typeof(Queue<>))]
    static object CopyCollection(object v, CloneMap map)
    {
        if (v is Array arr)
        {
            // Clone copies the slots only, so items are then looked up in the map or asked for
            // their own copy; other objects in the array stay shared with the source.
            var copy = (Array)arr.Clone();
            for (int i = 0; i < copy.Length; i++)
            {
                var item = copy.GetValue(i);
                if (item is EngineObject e && map.m_map.TryGetValue(e, out var m)) copy.SetValue(m, i);
                else if (item is ITemplateCopyable c) copy.SetValue(c.CopyFor(map), i);
            }
            return copy;
        }
        var type = v.GetType();
        if (!type.IsGenericType) return v;
        var def = type.GetGenericTypeDefinition();
        if (def == typeof(List<>) && v is IList list)
        {
            // The copy keeps the template's capacity, so a buffer a component preallocates stays preallocated.
            int capacity = type.GetProperty("Capacity")?.GetValue(v) is int c0 ? Math.Max(c0, list.Count) : list.Count;
            var copy = (IList)Activator.CreateInstance(type, capacity)!;
            foreach (var item in list)
                copy.Add(item is EngineObject e && map.m_map.TryGetValue(e, out var m) ? m
                    : item is ITemplateCopyable c ? c.CopyFor(map) : item);
            return copy;
        }
        // Other collections a component fills at run time: a copy gets its own, with the same contents.
        var args = type.GetGenericArguments();
        if (def == typeof(Dictionary<,>))
        {
            // The comparer is passed on, so a dictionary whose keys ignore case still does so in
            // the copy.
            var ctor = type.GetConstructor([typeof(IDictionary<,>).MakeGenericType(args), typeof(IEqualityComparer<>).MakeGenericType(args[0])]);
            return ctor?.Invoke([v, type.GetProperty("Comparer")!.GetValue(v)]) ?? v;
        }
        if (def == typeof(HashSet<>))
        {
            var ctor = type.GetConstructor([typeof(IEnumerable<>).MakeGenericType(args), typeof(IEqualityComparer<>).MakeGenericType(args)]);
            return ctor?.Invoke([v, type.GetProperty("Comparer")!.GetValue(v)]) ?? v;
        }
        if (def == typeof(Queue<>))
        {
            var ctor = type.GetConstructor([typeof(IEnumerable<>).MakeGenericType(args)]);
            return ctor?.Invoke([v]) ?? v;
        }
        return v;
    }

    static FieldPlan PlanFor(Type t)
    {
        lock (s_lock)
        {
            if (s_plans.TryGetValue(t, out var p)) return p;
            var refs = new List<FieldInfo>();
            var cols = new List<FieldInfo>();
            var copyables = new List<FieldInfo>();
            // GetFields leaves out private fields of base classes, so each level is read by
            // itself, with DeclaredOnly to keep inherited fields from appearing twice. The walk
            // ends at the engine's base types, whose fields are not remapped.
            for (var type = t; type is not null && type != typeof(Behaviour) && type != typeof(Component) && type != typeof(EngineObject); type = type.BaseType)
            {
                foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    bool copyable = typeof(ITemplateCopyable).IsAssignableFrom(f.FieldType);
                    // A read-only field gets through only as a collection or a copyable; a
                    // read-only engine reference keeps the source's value.
                    if (f.IsInitOnly && !f.FieldType.IsArray && !IsList(f.FieldType) && !copyable) continue;
                    // The declared type decides, not the value: a field declared as List counts as
                    // a collection, one declared as IList or object does not.
                    if (typeof(EngineObject).IsAssignableFrom(f.FieldType)) refs.Add(f);
                    else if (f.FieldType.IsArray || IsList(f.FieldType)) cols.Add(f);
                    else if (copyable) copyables.Add(f);
                }
            }
            p = new FieldPlan { EngineRefs = refs.ToArray(), Collections = cols.ToArray(), Copyables = copyables.ToArray() };
            s_plans[t] = p;
            return p;
        }
    }

    static bool IsList(Type t)
    {
        if (!t.IsGenericType) return false;
        var d = t.GetGenericTypeDefinition();
        return d == typeof(List<>) || d == typeof(Dictionary<,>) || d == typeof(HashSet<>) || d == typeof(Queue<>);
    }

    internal static T FindCopy<T>(T original, CloneMap map) where T : Component => map.Map(original);
}
