/*
 * Holds an object's identity, components and active state, and offers searches up and down the
 * transform tree. An object's own flag is stored apart from the cached ActiveInHierarchy, which
 * also depends on the scene and the ancestors. SetActive changes the own flag, Propagate
 * recomputes the cache from parent to child, and the lifecycle is then told of the objects that
 * changed. The methods named Silently skip that notice, so their caller has to refresh the flags
 * and inform the lifecycle itself, as Cloner does.
 */
namespace Velkoran.Engine;

/// <summary>A named object in a scene, carrying a transform and components.</summary>
public sealed class GameObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private int _layer;

    /// <summary>
    /// Does not enter the object in the scene's root list; the caller must do that or attach it to
    /// a parent. ActiveInHierarchy starts false until it is first computed.
    /// </summary>
    internal GameObject(World world, string name, Scene scene)
    {
        World = world;
        Name = name;
        Scene = scene;
        Transform = new Transform(this);
        Id = world.NextObjectId();
    }

    public World World { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public Transform Transform { get; }
    public Scene Scene { get; private set; }
    /// <summary>Unique per world, in creation order.</summary>
    public long Id { get; }

    public int Layer
    {
        get => _layer;
        // Out-of-range values are moved to the nearest layer: 40 becomes 31 and -3 becomes 0.
        set => _layer = Math.Clamp(value, 0, Layers.Count - 1);
    }

    public bool ActiveSelf => _activeSelf;
    /// <summary>
    /// Cached result of ComputeActiveInHierarchy. It must be refreshed when the own flag, the
    /// parent or the scene changes.
    /// </summary>
    public bool ActiveInHierarchy { get; private set; }
    /// <summary>False once the object is destroyed (immediately or at the end of the frame it was destroyed in).</summary>
    public bool IsAlive { get; private set; } = true;
    /// <summary>Destroy was asked; the object is skipped by searches and layout until it is gone.</summary>
    public bool IsPendingDestroy { get; internal set; }
    /// <summary>Part of a resource template: never alive, only copied.</summary>
    internal bool IsTemplate => Scene.IsTemplateStore;

    public IReadOnlyList<Component> Components => _components;

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool value)
    {
        // Under an inactive parent the new value is only stored: the computed flag stays false, so
        // no callback follows until the parent becomes active.
        if (!IsAlive || _activeSelf == value) return;
        var was = ActiveInHierarchy;
        _activeSelf = value;
        OnHierarchyChanged(was);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component component)
    {
        if (!IsAlive) throw new InvalidOperationException($"Cannot add a component to destroyed '{Name}'.");
        if (component.GameObjectOrNull != null) throw new InvalidOperationException("Component already attached.");
        // The owner is set before the lifecycle call because the component reaches its World
        // through its GameObject.
        component.Attach(this);
        _components.Add(component);
        World.Lifecycle.OnComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        // Components are tried in the order they were added, and T may be an interface. A disabled
        // component still counts; a destroyed one does not.
        foreach (var c in _components)
            if (c is T t && c.IsAlive) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && c.IsAlive) list.Add(t);
        return list;
    }

    /// <summary>This object's component or the first in its descendants, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An object that fails this test ends the search for its whole subtree, so its descendants
        // are not visited.
        if (!Searchable(includeInactive)) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        // The recursion fills this one list, own components first and then each child's subtree in
        // order.
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!Searchable(includeInactive)) return;
        foreach (var c in _components)
            if (c is T t && c.IsAlive) list.Add(t);
        foreach (var child in Transform.Children)
            child.GameObject.CollectInChildren(list, includeInactive);
    }

    /// <summary>This object's component or the nearest ancestor's.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var go = t.GameObject;
            // Skips only this object and keeps climbing, unlike the downward searches, because an
            // inactive object can have active ancestors.
            if (!go.Searchable(includeInactive)) continue;
            var c = go.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public override string ToString() => Transform.Path;

    /// <summary>Active for searches: active in hierarchy, or, in a scene still being built or a template, active by its own flags.</summary>
    internal bool Searchable(bool includeInactive)
    {
        // Tested first, so includeInactive does not bring back objects that are destroyed or
        // waiting to be.
        if (IsPendingDestroy || !IsAlive) return false;
        if (includeInactive || ActiveInHierarchy) return true;
        // In a live scene the cached flag is decisive. Elsewhere it is false for every object, so
        // the loop below checks the own flags up to the root instead.
        if (Scene.IsLive) return false;
        for (var t = Transform; t != null; t = t.Parent)
            if (!t.GameObject._activeSelf) return false;
        return true;
    }

    internal void RemoveComponentInternal(Component c) => _components.Remove(c);

    internal void SetActiveSelfSilently(bool value) => _activeSelf = value;

    /// <summary>
    /// The component must already be attached to this object, since no owner is set here.
    /// </summary>
    internal void AddComponentSilently(Component c) => _components.Add(c);

    /// <summary>
    /// Changes this object's flags only; it runs no callbacks and does not visit components or
    /// children.
    /// </summary>
    internal void MarkDestroyed()
    {
        IsAlive = false;
        ActiveInHierarchy = false;
    }

    internal int SceneRootIndex() => Scene.RootsInternal.IndexOf(this);

    internal void SetSceneRootIndex(int index)
    {
        var roots = Scene.RootsInternal;
        // Removing first means the index counts positions in the shortened list. With roots A, B,
        // C, moving A to index 2 leaves B, C and inserts at the end, giving B, C, A; an index of 9
        // is clamped to 2 and gives the same.
        roots.Remove(this);
        roots.Insert(Math.Clamp(index, 0, roots.Count), this);
    }

    internal void DetachFromSceneRoots() => Scene.RootsInternal.Remove(this);

    internal void AttachToSceneRoots()
    {
        // The check keeps a root from being listed twice when this is called again.
        if (!Scene.RootsInternal.Contains(this)) Scene.RootsInternal.Add(this);
    }

    internal void MoveToScene(Scene scene)
    {
        // Stops without visiting the children, which relies on a subtree sharing one scene. Root
        // lists and active flags are not touched here.
        if (Scene == scene) return;
        Scene = scene;
        foreach (var c in Transform.Children) c.GameObject.MoveToScene(scene);
    }

    /// <summary>Moves a root object (and its tree) into another scene.</summary>
    internal void MoveRootToScene(Scene scene)
    {
        if (Transform.Parent != null) return;
        // Must run before MoveToScene, because the root list is found through Scene; afterwards
        // the same property leads to the new scene's list.
        DetachFromSceneRoots();
        MoveToScene(scene);
        AttachToSceneRoots();
    }

    internal bool ComputeActiveInHierarchy()
    {
        if (!IsAlive || IsTemplate || !_activeSelf || !Scene.IsLive) return false;
        var p = Transform.Parent;
        // Looks one level up only, so the result is right only if the parent's cached flag is
        // already current.
        return p == null || p.GameObject.ActiveInHierarchy;
    }

    /// <summary>Recomputes active-in-hierarchy for this subtree after a change and runs the callbacks.</summary>
    internal void OnHierarchyChanged(bool wasActiveInHierarchy)
    {
        _ = wasActiveInHierarchy;
        // All flags in the subtree are settled before the lifecycle is called, so callbacks do not
        // see a half-updated tree.
        var changed = new List<GameObject>();
        Propagate(changed);
        if (changed.Count > 0) World.Lifecycle.OnActivationChanged(changed);
    }

    private void Propagate(List<GameObject> changed)
    {
        var now = ComputeActiveInHierarchy();
        if (now != ActiveInHierarchy)
        {
            ActiveInHierarchy = now;
            changed.Add(this);
        }
        // Runs even when this object's flag did not change, and after it was set, because the
        // children read it.
        foreach (var c in Transform.Children) c.GameObject.Propagate(changed);
    }

    /// <summary>
    /// Refreshes this object alone; for a subtree, call it on the parent before the children.
    /// </summary>
    internal void RefreshActiveFlagSilently() => ActiveInHierarchy = ComputeActiveInHierarchy();
}
