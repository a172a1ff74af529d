using System.Numerics;

namespace Velkoran.Engine;

/// <summary>The phases of a frame at which engine systems (physics, animation, interface layout) run.</summary>
public enum FramePhase
{
    /// <summary>Before the pending start steps and the frame step: physics and triggers.</summary>
    BeforeUpdate,
    /// <summary>After the frame step, routines and delayed calls: animation.</summary>
    AfterUpdate,
    /// <summary>After the late-frame step.</summary>
    AfterLateUpdate,
    /// <summary>After destroys and scene loads: interface layout.</summary>
    EndOfFrame,
}

/// <summary>An engine layer that takes part in every frame.</summary>
public interface IWorldSystem
{
    /// <summary>Lower runs first within a phase.</summary>
    int Order { get; }
    void OnFrame(World world, FramePhase phase);
}

public sealed class WorldOptions
{
    public IPreferences? Preferences { get; init; }
    public Log? Log { get; init; }
    public IRandomSource? Random { get; init; }
    public IPlatform? Platform { get; init; }
}

/// <summary>Leaves a scope opened by <see cref="World.Enter"/>, restoring the world entered before it.</summary>
public readonly struct WorldScope : IDisposable
{
    private readonly World? _previous;
    private readonly bool _entered;

    internal WorldScope(World? previous)
    {
        _previous = previous;
        _entered = true;
    }

    public void Dispose()
    {
        // A default scope (never entered) leaves nothing.
        if (_entered) World.Restore(_previous);
    }
}

/// <summary>
/// The running game: its scenes, objects, time, input and services. One per host; nothing in the engine is static,
/// so several worlds can live in one process.
/// </summary>
public sealed class World
{
    private readonly List<IWorldSystem> _systems = new();
    private readonly Dictionary<Type, object> _services = new();
    private long _nextObjectId;

    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        Log = options.Log ?? new Log();
        Prefs = options.Preferences ?? new MemoryPreferences();
        Random = options.Random ?? new SystemRandomSource();
        Time = new TimeState();
        Input = new Input();
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineRunner(this);
        Delayed = new DelayedCalls(this);
        Scenes = new SceneManager(this);
        Resources = new Resources(this);
        App = new Application(this, options.Platform ?? new HeadlessPlatform());
    }

    private static readonly AsyncLocal<World?> EnteredWorld = new();

    /// <summary>
    /// The world entered by the innermost <see cref="Enter"/> scope on this flow of control. Game code without an
    /// object at hand uses it; the engine never does. With no world entered it throws, so a forgotten scope is an
    /// error instead of a silent read of another game.
    /// </summary>
    public static World Current => EnteredWorld.Value
        ?? throw new InvalidOperationException(
            "No world is entered: run this inside using (World.Enter(world)) { ... } (hosts do so for each step).");

    /// <summary>The entered world, or null when none is.</summary>
    public static World? Entered => EnteredWorld.Value;

    /// <summary>
    /// Makes <paramref name="world"/> the current one until the returned scope is disposed, which restores the
    /// world entered before. The scope follows async calls started inside it, never other threads' work.
    /// </summary>
    public static WorldScope Enter(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var previous = EnteredWorld.Value;
        EnteredWorld.Value = world;
        return new WorldScope(previous);
    }

    internal static void Restore(World? previous) => EnteredWorld.Value = previous;

    public TimeState Time { get; }
    public Input Input { get; }
    public IPreferences Prefs { get; set; }
    public Log Log { get; }
    public IRandomSource Random { get; set; }
    public SceneManager Scenes { get; }
    public Resources Resources { get; }
    public Application App { get; }
    public RoutineRunner Routines { get; }
    public DelayedCalls Delayed { get; }
    internal Lifecycle Lifecycle { get; }
    internal Scene? TemplateTarget { get; set; }

    public bool InFrame { get; private set; }

    internal long NextObjectId() => ++_nextObjectId;

    // ---- services and systems ----

    public void SetService<T>(T service) where T : class => _services[typeof(T)] = service;
    public T? GetService<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>The service, made and registered on first use.</summary>
    public T Service<T>(Func<World, T> create) where T : class
    {
        if (_services.TryGetValue(typeof(T), out var s)) return (T)s;
        var made = create(this);
        _services[typeof(T)] = made;
        if (made is IWorldSystem system) AddSystem(system);
        return made;
    }

    public void AddSystem(IWorldSystem system)
    {
        if (_systems.Contains(system)) return;
        _systems.Add(system);
        _systems.Sort((a, b) => a.Order.CompareTo(b.Order));
    }

    public T? GetSystem<T>() where T : class, IWorldSystem => _systems.OfType<T>().FirstOrDefault();

    // ---- the frame ----

    /// <summary>Runs one frame of <paramref name="deltaSeconds"/> real seconds.</summary>
    public void Step(float deltaSeconds)
    {
        InFrame = true;
        try
        {
            Time.Advance(deltaSeconds);
            Input.BeginFrame(Time.FrameCount);
            RunSystems(FramePhase.BeforeUpdate);
            Lifecycle.RunPendingStarts();
            Lifecycle.RunUpdate();
            Routines.Tick();
            Delayed.Tick();
            RunSystems(FramePhase.AfterUpdate);
            Lifecycle.RunLateUpdate();
            RunSystems(FramePhase.AfterLateUpdate);
            Lifecycle.ProcessDestroys();
            Scenes.EndOfFrame();
            Lifecycle.ProcessDestroys();
            RunSystems(FramePhase.EndOfFrame);
        }
        finally
        {
            Input.EndFrame();
            InFrame = false;
        }
    }

    private void RunSystems(FramePhase phase)
    {
        for (var i = 0; i < _systems.Count; i++)
        {
            try { _systems[i].OnFrame(this, phase); }
            catch (Exception ex) { Log.Error($"{ex.GetType().Name} in {_systems[i].GetType().Name} ({phase}): {ex.Message}\n{ex.StackTrace}"); }
        }
    }

    /// <summary>Start steps that are due now; a host calls this after opening its first scene.</summary>
    public void RunPendingStarts() => Lifecycle.RunPendingStarts();

    // ---- objects ----

    /// <summary>A new object at the root of the scene being built (or the active scene), or under <paramref name="parent"/>.</summary>
    public GameObject CreateObject(string name, Transform? parent = null)
    {
        var scene = parent?.GameObject.Scene ?? TemplateTarget ?? Scenes.CreationScene;
        var go = new GameObject(this, name, scene);
        scene.RootsInternal.Add(go);
        if (parent != null) go.Transform.SetParent(parent, false);
        else go.RefreshActiveFlagSilently();
        return go;
    }

    /// <summary>Defers the destruction of the object to the end of the frame; it leaves searches at once.</summary>
    public void Destroy(GameObject? obj)
    {
        if (obj == null || !obj.IsAlive) return;
        if (obj.World != this) return;
        Lifecycle.QueueDestroy(obj);
    }

    public void Destroy(Component? component)
    {
        if (component == null || !component.IsAlive) return;
        Lifecycle.QueueDestroy(component);
    }

    /// <summary>Destroys at once, for the few places that cannot wait for the frame's end.</summary>
    public void DestroyImmediate(GameObject? obj)
    {
        if (obj != null && obj.IsAlive) Lifecycle.DestroyImmediate(obj);
    }

    public void DestroyImmediate(Component? component)
    {
        if (component != null && component.IsAlive) Lifecycle.DestroyImmediate(component);
    }

    /// <summary>Keeps a root object (and its tree) alive across scene loads.</summary>
    public void DontDestroyOnLoad(GameObject obj)
    {
        var root = obj.Transform.Root.GameObject;
        if (root.Scene == Scenes.Persistent) return;
        root.MoveRootToScene(Scenes.Persistent);
        // While a scene is being built its objects come alive together when the build ends.
        if (Scenes.IsBuilding) Scenes.KeepForActivation(root);
        else root.OnHierarchyChanged(false);
    }

    public GameObject Instantiate(GameObject original, Transform? parent = null) =>
        Cloner.Clone(this, original, parent, null, null);

    public GameObject Instantiate(GameObject original, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Cloner.Clone(this, original, parent, position, rotation);

    public T Instantiate<T>(T original, Transform? parent = null) where T : Component
    {
        var clone = Cloner.Clone(this, original.GameObject, parent, null, null);
        var index = original.GameObject.Components.ToList().IndexOf(original);
        return (T)clone.Components[index];
    }

    // ---- searches: objects active in hierarchy, in creation (pre-)order ----

    public IEnumerable<GameObject> AllObjects(bool includeInactive = false)
    {
        foreach (var scene in LiveScenes())
            foreach (var root in scene.RootsInternal.ToArray())
                foreach (var go in Walk(root, includeInactive))
                    yield return go;
    }

    private IEnumerable<Scene> LiveScenes()
    {
        yield return Scenes.ActiveScene;
        yield return Scenes.Persistent;
    }

    private static IEnumerable<GameObject> Walk(GameObject go, bool includeInactive)
    {
        if (!go.Searchable(includeInactive)) yield break;
        yield return go;
        foreach (var c in go.Transform.Children.ToArray())
            foreach (var d in Walk(c.GameObject, includeInactive))
                yield return d;
    }

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var go in AllObjects(includeInactive))
        {
            var c = go.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var go in AllObjects(includeInactive))
            foreach (var c in go.Components)
                if (c is T t && c.IsAlive) list.Add(t);
        return list;
    }

    public GameObject? FindWithTag(string tag) => AllObjects().FirstOrDefault(g => g.Tag == tag);

    public List<GameObject> FindGameObjectsWithTag(string tag) => AllObjects().Where(g => g.Tag == tag).ToList();

    /// <summary>An active object by name, or by a path from a root ("Canvas/Panel/Title").</summary>
    public GameObject? Find(string nameOrPath)
    {
        if (string.IsNullOrEmpty(nameOrPath)) return null;
        var path = nameOrPath.TrimStart('/');
        var slash = path.IndexOf('/');
        if (slash < 0) return AllObjects().FirstOrDefault(g => g.Name == path);
        var rootName = path[..slash];
        foreach (var scene in LiveScenes())
            foreach (var root in scene.RootsInternal)
            {
                if (root.Name != rootName || !root.ActiveInHierarchy) continue;
                var t = root.Transform.Find(path[(slash + 1)..]);
                if (t != null && t.GameObject.ActiveInHierarchy) return t.GameObject;
            }
        return null;
    }
}
