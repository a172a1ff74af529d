/*
 * Copies an object tree in two passes and then brings the copy to life. CopyTree builds new
 * objects with shallow component copies and fills a map from each source object, transform and
 * component to its copy; Remap then uses that map to redirect the copied fields. Clone attaches
 * the root to its parent, sets the pose and runs OnCloned before any active flag is computed. Only
 * after that does Activate refresh the flags from the root down, and the lifecycle receives the
 * active objects in one list.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;

namespace Velkoran.Engine;

/// <summary>
/// Copies an object tree with its components. Component fields are copied; references to objects, transforms and
/// components inside the copied tree point at their copies; lists and arrays are copied so clones share none.
/// Other references (meshes, materials, clips) are shared, as assets are.
/// </summary>
internal static class Cloner
{
    /// <summary>
    /// Reflection results by component type, so the class hierarchy is normally walked once per
    /// type rather than once per clone.
    /// </summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, FieldInfo[]> Fields = new();

    public static GameObject Clone(World world, GameObject original, Transform? parent, Vector3? position, Quaternion? rotation)
    {
        if (!original.IsAlive) throw new InvalidOperationException("Cannot copy a destroyed object.");
        // Keys are compared by reference, so a component type that overrides Equals still gets an
        // entry of its own.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var scene = parent?.GameObject.Scene ?? world.TemplateTarget ?? world.Scenes.CreationScene;
        var pending = new List<(Component src, Component dst)>();
        var root = CopyTree(world, original, scene, map, pending, null);
        root.Name = original.Name + "(Clone)";
        // Runs after the whole tree is copied, because a component may refer to an object that
        // CopyTree reaches later.
        foreach (var (src, dst) in pending) Remap(dst, map);
        if (parent != null)
        {
            // Attached without callbacks: the copy comes alive below, after OnCloned and the pose.
            scene.RootsInternal.Remove(root);
            root.Transform.AttachChildSilently(parent);
        }
        // A null position or rotation keeps the copied local value, which now counts relative to
        // the new parent.
        if (position.HasValue) root.Transform.Position = position.Value;
        if (rotation.HasValue) root.Transform.Rotation = rotation.Value;
        // Attach the components now: creation steps run if the copy is active in hierarchy.
        foreach (var (src, dst) in pending)
        {
            // An exception is logged and the loop goes on, so one failing component does not keep
            // the rest of the copy from coming alive.
            try { dst.OnCloned(src); }
            catch (Exception ex) { world.Log.Error($"{dst.GetType().Name}.OnCloned failed: {ex.Message}"); }
        }
        var changed = new List<GameObject>();
        Activate(root, changed);
        if (changed.Count > 0) world.Lifecycle.OnActivationChanged(changed);
        return root;
    }

    private static void Activate(GameObject go, List<GameObject> changed)
    {
        // The computation reads the parent's cached flag, so each object must be refreshed before
        // its children.
        go.RefreshActiveFlagSilently();
        if (go.ActiveInHierarchy) changed.Add(go);
        foreach (var c in go.Transform.Children) Activate(c.GameObject, changed);
    }

    private static GameObject CopyTree(World world, GameObject src, Scene scene, Dictionary<object, object> map,
        List<(Component, Component)> pending, GameObject? parent)
    {
        var dst = new GameObject(world, src.Name, scene) { Tag = src.Tag, Layer = src.Layer };
        if (!src.ActiveSelf) dst.SetActiveSelfSilently(false);
        // The top object is first listed as a scene root; Clone takes it out again when a parent
        // was given.
        if (parent == null) scene.RootsInternal.Add(dst);
        else dst.Transform.AttachChildSilently(parent.Transform);
        dst.Transform.LocalPosition = src.Transform.LocalPosition;
        dst.Transform.LocalRotation = src.Transform.LocalRotation;
        dst.Transform.LocalScale = src.Transform.LocalScale;
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        foreach (var c in src.Components)
        {
            if (!c.IsAlive) continue;
            var copy = (Component)c.CloneShallow();
            // Clears the owner, lifecycle flags and routine list that the shallow copy took from
            // the source. It must come before Attach, since it sets the owner to null. The enabled
            // flag and Order carry over.
            copy.ResetEngineState();
            copy.Attach(dst);
            dst.AddComponentSilently(copy);
            map[c] = copy;
            pending.Add((c, copy));
        }
        foreach (var child in src.Transform.Children)
        {
            // Leaves out the child with its whole subtree. It gets no map entry, so a copied field
            // that refers to it keeps pointing at the original.
            if (child.GameObject.IsPendingDestroy) continue;
            CopyTree(world, child.GameObject, scene, map, pending, dst);
        }
        return dst;
    }

    /// <summary>
    /// Each field is mapped on its own, so two fields that shared one list in the source end up
    /// with two separate lists in the copy.
    /// </summary>
    private static void Remap(Component dst, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(dst.GetType()))
        {
            var v = f.GetValue(dst);
            if (v == null) continue;
            var mapped = MapValue(v, f.FieldType, map);
            if (!ReferenceEquals(mapped, v)) f.SetValue(dst, mapped);
        }
    }

    private static object? MapValue(object v, Type declared, Dictionary<object, object> map)
    {
        switch (v)
        {
            case GameObject or Transform or Component:
                return map.TryGetValue(v, out var m) ? m : v;
            // The copy is one level deep: an array of lists becomes a new array holding the same
            // lists.
            case Array arr when arr.Rank == 1:
            {
                var copy = (Array)arr.Clone();
                if (IsEngineRef(arr.GetType().GetElementType()!))
                    for (var i = 0; i < copy.Length; i++)
                    {
                        var e = copy.GetValue(i);
                        if (e != null && map.TryGetValue(e, out var me)) copy.SetValue(me, i);
                    }
                return copy;
            }
            // Matches List itself, not classes derived from it; those fall to the default case and
            // stay shared.
            case IList list when v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(v.GetType(), list.Count)!;
                var mapElems = IsEngineRef(v.GetType().GetGenericArguments()[0]);
                foreach (var e in list)
                    copy.Add(mapElems && e != null && map.TryGetValue(e, out var me) ? me : e);
                return copy;
            }
            default:
            {
                var t = v.GetType();
                if (t.IsGenericType)
                {
                    var def = t.GetGenericTypeDefinition();
                    if (def == typeof(Dictionary<,>) || def == typeof(HashSet<>))
                    {
                        // Builds the new collection from the old one's entries; if construction
                        // throws, the clone goes on sharing the source's collection.
                        try { return Activator.CreateInstance(t, v); }
                        catch { return v; }
                    }
                }
                return v;
            }
        }
    }

    private static bool IsEngineRef(Type t) =>
        typeof(GameObject).IsAssignableFrom(t) || typeof(Transform).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t);

    /// <summary>
    /// Value-type fields are left out because MemberwiseClone has already copied them.
    /// </summary>
    private static FieldInfo[] FieldsOf(Type type) => Fields.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        // Goes up level by level because reflection on a derived type does not return the private
        // fields of its base classes. Stopping at Component keeps engine fields such as the owner
        // out of the remapping.
        for (var cur = t; cur != null && cur != typeof(Component) && cur != typeof(object); cur = cur.BaseType)
            foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!f.FieldType.IsValueType)
                    list.Add(f);
        return list.ToArray();
    });
}
