/*
 * Drives components through Awake, OnEnable, Start, Update, LateUpdate, OnDisable and OnDestroy,
 * and tears down objects and scenes. Adding or activating a component leads to Awake, which files
 * it in the phase lists and calls RefreshLive; that keeps Live in step with the enabled and active
 * state and queues the first Start. RunPendingStarts has to come before RunUpdate if a new
 * component is to update in the same frame, because PhaseList skips components that are not
 * Started. Queued destroys wait for ProcessDestroys, and the destroy paths end in FinishDestroy. A
 * user step that throws is logged and the rest go on.
 */
namespace Velkoran.Engine;

/// <summary>Runs the creation, enable, start, frame, disable and destroy steps in their fixed order.</summary>
internal sealed class Lifecycle
{
    private readonly World _world;
    /// <summary>
    /// Last number handed out by Awake; among components of equal Order the one awoken first runs
    /// first.
    /// </summary>
    private long _seq;
    private readonly List<Component> _startQueue = new();
    private readonly PhaseList _update = new(nameof(Component.Update));
    private readonly PhaseList _late = new(nameof(Component.LateUpdate));
    private readonly List<GameObject> _destroyObjects = new();
    private readonly List<Component> _destroyComponents = new();

    public Lifecycle(World world) => _world = world;

    /// <summary>
    /// Destroyed components still count until the next RunUpdate sweeps them, and ones awoken
    /// during that pass count only after it.
    /// </summary>
    public int UpdateCount => _update.Count;

    public void OnComponentAdded(Component c)
    {
        // Under an inactive object nothing runs yet; OnActivationChanged awakens the component
        // when the object becomes active.
        if (!c.GameObject.ActiveInHierarchy) return;
        Awake(c);
    }

    public void OnActivationChanged(List<GameObject> changed)
    {
        // Creation steps for components that never ran them, in execution order, then hierarchy order.
        var toAwake = new List<(int order, int obj, int idx, Component c)>();
        for (var i = 0; i < changed.Count; i++)
        {
            var go = changed[i];
            var comps = go.Components;
            for (var j = 0; j < comps.Count; j++)
            {
                var c = comps[j];
                if (c.Destroyed) continue;
                if (go.ActiveInHierarchy && !c.Awoken) toAwake.Add((TypeInfoCache.Order(c.GetType()), i, j, c));
                else if (c.Awoken) RefreshLive(c);
            }
            if (!go.ActiveInHierarchy)
            {
                // Deactivating the object stops its routines, whereas clearing Enabled on one
                // component does not: RefreshLive only runs OnDisable.
                foreach (var c in comps) _world.Routines.StopAll(c);
            }
        }
        if (toAwake.Count == 0) return;
        // List.Sort is not stable, so the object and component indexes settle ties and keep
        // hierarchy order within one execution order.
        toAwake.Sort((a, b) => a.order != b.order ? a.order.CompareTo(b.order) : a.obj != b.obj ? a.obj.CompareTo(b.obj) : a.idx.CompareTo(b.idx));
        foreach (var e in toAwake)
        {
            // Checked again because an Awake earlier in this loop may have destroyed, awoken or
            // deactivated a later entry.
            if (!e.c.Destroyed && !e.c.Awoken && e.c.GameObject.ActiveInHierarchy) Awake(e.c);
        }
    }

    private void Awake(Component c)
    {
        // Set before user code runs, so a nested activation change does not awaken the component
        // twice. Order and Seq must also be set before the phase lists see it, since they sort by
        // them.
        c.Awoken = true;
        c.Seq = ++_seq;
        var type = c.GetType();
        c.Order = TypeInfoCache.Order(type);
        // Types that keep the base method take no slot in the frame pass. Filing before Start is
        // fine, because Run skips the component until it is Live and Started.
        if (TypeInfoCache.Overrides(type, nameof(Component.Update))) _update.Add(c);
        if (TypeInfoCache.Overrides(type, nameof(Component.LateUpdate))) _late.Add(c);
        Safe(c, "Awake", static x => x.Awake());
        RefreshLive(c);
    }

    /// <summary>
    /// Compares the wanted state with Live and runs OnEnable or OnDisable only on a change, so
    /// repeated calls cost nothing and the two steps alternate.
    /// </summary>
    public void RefreshLive(Component c)
    {
        if (!c.Awoken || c.Destroyed) return;
        var go = c.GameObjectOrNull;
        var should = c.Enabled && go != null && go.IsAlive && go.ActiveInHierarchy;
        if (should == c.Live) return;
        // Updated before the callback, so a nested call that finds the same state returns at once.
        c.Live = should;
        if (should)
        {
            Safe(c, "OnEnable", static x => x.OnEnable());
            // Live is read again because OnEnable may have switched the component off. Started
            // keeps a later re-enable from queuing a second Start.
            if (!c.Started && !c.StartQueued && c.Live)
            {
                c.StartQueued = true;
                _startQueue.Add(c);
            }
        }
        else
        {
            Safe(c, "OnDisable", static x => x.OnDisable());
        }
    }

    public void RunPendingStarts()
    {
        // Loops because a Start can awaken more components; their Starts run in this same call, as
        // a later batch with its own sort.
        while (_startQueue.Count > 0)
        {
            var batch = _startQueue.ToArray();
            _startQueue.Clear();
            Array.Sort(batch, CompareOrder);
            foreach (var c in batch)
            {
                // Cleared before the checks, so a component skipped here for not being Live is
                // queued again by its next OnEnable.
                c.StartQueued = false;
                if (c.Destroyed || c.Started || !c.Live) continue;
                c.Started = true;
                Safe(c, "Start", static x => x.Start());
            }
        }
    }

    public void RunUpdate() => _update.Run(this, static c => c.Update());
    public void RunLateUpdate() => _late.Run(this, static c => c.LateUpdate());

    public void QueueDestroy(GameObject go)
    {
        // MarkPending flags the descendants too, so queuing a child of an object already queued
        // does nothing; the root's destroy covers it.
        if (!go.IsAlive || go.IsPendingDestroy) return;
        MarkPending(go);
        _destroyObjects.Add(go);
    }

    private static void MarkPending(GameObject go)
    {
        go.IsPendingDestroy = true;
        foreach (var child in go.Transform.Children) MarkPending(child.GameObject);
    }

    public void QueueDestroy(Component c)
    {
        if (c.Destroyed || c.DestroyQueued) return;
        c.DestroyQueued = true;
        _destroyComponents.Add(c);
    }

    /// <summary>
    /// Upper limit on destroy passes per call: a chain in which each OnDestroy queues one more
    /// object gets 64 links done now and the rest on the next call.
    /// </summary>
    private const int MaxDestroyRounds = 64;
    private bool _destroyCapLogged;

    public void ProcessDestroys()
    {
        var rounds = 0;
        for (; rounds < MaxDestroyRounds && (_destroyObjects.Count > 0 || _destroyComponents.Count > 0); rounds++)
        {
            // Copied and cleared first, so destroys queued by the callbacks land in the next round
            // instead of changing the list being walked. Components go before objects in each
            // round.
            var comps = _destroyComponents.ToArray();
            _destroyComponents.Clear();
            foreach (var c in comps) DestroyImmediate(c);
            var objs = _destroyObjects.ToArray();
            _destroyObjects.Clear();
            foreach (var go in objs) DestroyImmediate(go);
        }
        // Destroy steps that keep destroying more would otherwise hold the frame for good; the rest waits a frame.
        if (rounds == MaxDestroyRounds && (_destroyObjects.Count > 0 || _destroyComponents.Count > 0) && !_destroyCapLogged)
        {
            _destroyCapLogged = true;
            _world.Log.Warning($"Destroys cascaded for {MaxDestroyRounds} rounds in one frame; {_destroyObjects.Count} objects and " +
                $"{_destroyComponents.Count} components wait for the next frame (a destroy step keeps destroying more). Said once.");
        }
    }

    public void DestroyImmediate(Component c)
    {
        if (c.Destroyed) return;
        var go = c.GameObjectOrNull;
        if (c.Live)
        {
            // Cleared before the callback, so a nested destroy of the same component does not run
            // OnDisable again.
            c.Live = false;
            Safe(c, "OnDisable", static x => x.OnDisable());
        }
        FinishDestroy(c);
        // Detached last, so OnDisable and OnDestroy still run with the component on its object.
        go?.RemoveComponentInternal(c);
    }

    public void DestroyImmediate(GameObject root)
    {
        if (!root.IsAlive) return;
        var all = new List<GameObject>();
        Collect(root, all);
        // Flagged before any callback, so a QueueDestroy on one of these objects from OnDisable or
        // OnDestroy is ignored.
        foreach (var go in all) go.IsPendingDestroy = true;
        DisableThenDestroy(all);
        // The tree is unlinked only after the callbacks, which therefore still see parents and
        // children. Only the root needs unlinking, as its descendants go with it.
        var parent = root.Transform.Parent;
        if (parent != null)
        {
            parent.RemoveChildInternal(root.Transform);
            root.Transform.ClearParentInternal();
        }
        else root.DetachFromSceneRoots();
        foreach (var go in all) go.MarkDestroyed();
    }

    /// <summary>Tears a whole scene down: disable steps for every object, then destroy steps.</summary>
    public void UnloadScene(Scene scene)
    {
        var all = new List<GameObject>();
        foreach (var root in scene.RootsInternal.ToArray()) Collect(root, all);
        DisableThenDestroy(all);
        foreach (var go in all) go.MarkDestroyed();
        scene.RootsInternal.Clear();
        scene.IsLive = false;
        scene.IsLoaded = false;
    }

    /// <summary>Every disable step of the objects runs before any of their destroy steps.</summary>
    private void DisableThenDestroy(List<GameObject> all)
    {
        foreach (var go in all)
            foreach (var c in go.Components.ToArray())
                if (c.Live && !c.Destroyed)
                {
                    c.Live = false;
                    Safe(c, "OnDisable", static x => x.OnDisable());
                }
        foreach (var go in all)
            foreach (var c in go.Components.ToArray())
                FinishDestroy(c);
    }

    private void FinishDestroy(Component c)
    {
        if (c.Destroyed) return;
        // A component that never ran Awake gets no OnDestroy.
        if (c.Awoken) Safe(c, "OnDestroy", static x => x.OnDestroy());
        c.Destroyed = true;
        c.Live = false;
        _world.Routines.StopAll(c);
        _world.Delayed.CancelAll(c);
        // Only raises a flag; the entry stays until the list's next Run ends, because removing it
        // here could shift indexes under a running pass.
        _update.MarkRemoved();
        _late.MarkRemoved();
    }

    private static void Collect(GameObject go, List<GameObject> into)
    {
        // Parents come before their children, which sets the order of the disable and destroy
        // steps.
        into.Add(go);
        foreach (var child in go.Transform.Children) Collect(child.GameObject, into);
    }

    internal static int CompareOrder(Component a, Component b)
    {
        return a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Seq.CompareTo(b.Seq);
    }

    internal void Safe(Component c, string step, Action<Component> call)
    {
        try { call(c); }
        catch (Exception ex) { ReportException(c, step, ex); }
    }

    internal void ReportException(Component c, string step, Exception ex)
    {
        var path = c.GameObjectOrNull?.Transform.Path ?? "(detached)";
        _world.Log.Error($"{ex.GetType().Name} in {c.GetType().Name}.{step} on '{path}': {ex.Message}\n{ex.StackTrace}");
    }

    /// <summary>Components of one frame phase, kept sorted by execution order then creation order.</summary>
    private sealed class PhaseList
    {
        private readonly string _step;
        private List<Component> _items = new();
        /// <summary>
        /// Components awoken while Run is looping; inserting them at once could shift the current
        /// index and step a component twice.
        /// </summary>
        private readonly List<Component> _added = new();
        private bool _running;
        private bool _removed;

        public PhaseList(string step) => _step = step;

        public int Count => _items.Count;

        public void Add(Component c)
        {
            if (_running) _added.Add(c);
            else Insert(c);
        }

        private void Insert(Component c)
        {
            var order = c.Order;
            // Seq only grows, so a new component goes after every one of its order.
            int lo = 0, hi = _items.Count;
            // Finds the first slot whose Order is greater. With orders 0, 0, 5 and a new 0, lo
            // moves to 2, hi drops to 2, and the item goes in before the 5.
            while (lo < hi)
            {
                var mid = (lo + hi) >> 1;
                if (_items[mid].Order <= order) lo = mid + 1;
                else hi = mid;
            }
            _items.Insert(lo, c);
        }

        public void MarkRemoved() => _removed = true;

        public void Run(Lifecycle life, Action<Component> call)
        {
            _running = true;
            try
            {
                var items = _items;
                for (var i = 0; i < items.Count; i++)
                {
                    var c = items[i];
                    // Checked at each item's turn, so one disabled or destroyed earlier in this
                    // pass is skipped.
                    if (!c.Live || !c.Started) continue;
                    try { call(c); }
                    catch (Exception ex) { life.ReportException(c, _step, ex); }
                }
            }
            finally
            {
                _running = false;
            }
            if (_removed)
            {
                _items.RemoveAll(static c => c.Destroyed);
                _removed = false;
            }
            if (_added.Count > 0)
            {
                // Runs after the sweep, and drops components that were destroyed in the same pass
                // that awoke them.
                foreach (var c in _added) if (!c.Destroyed) Insert(c);
                _added.Clear();
            }
        }
    }
}

/// <summary>Per-type facts found once by reflection.</summary>
internal static class TypeInfoCache
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, int> Orders = new();
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(Type, string), bool> OverridesCache = new();

    /// <summary>
    /// The attribute is also looked up on base classes; a type without one gets order 0.
    /// </summary>
    public static int Order(Type t) => Orders.GetOrAdd(t, static type =>
        type.GetCustomAttributes(typeof(ExecutionOrderAttribute), true) is [ExecutionOrderAttribute a, ..] ? a.Order : 0);

    public static bool Overrides(Type t, string method) => OverridesCache.GetOrAdd((t, method), static key =>
    {
        // Matches the parameterless method, public or not. An override in an intermediate base
        // class counts too, since its declaring type is not Component.
        var m = key.Item1.GetMethod(key.Item2, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public, Type.EmptyTypes);
        return m != null && m.DeclaringType != typeof(Component);
    });
}
