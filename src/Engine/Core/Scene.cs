namespace Velkoran.Engine;

/// <summary>A loaded scene: its root objects in creation order.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> RootsInternal = new();

    internal Scene(string name, bool live)
    {
        Name = name;
        IsLive = live;
    }

    public string Name { get; }
    public IReadOnlyList<GameObject> Roots => RootsInternal;
    public bool IsLoaded { get; internal set; } = true;
    /// <summary>Objects of a scene that is still being built are not active yet.</summary>
    internal bool IsLive { get; set; }
    internal bool IsTemplateStore { get; init; }

    public override string ToString() => Name;
}

/// <summary>Builds a scene's objects. A builder runs once per load; its objects come alive when it returns.</summary>
public delegate void SceneBuilder(World world, Scene scene);

/// <summary>An asynchronous scene load: progress holds at 0.9 until activation is allowed.</summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(string name) => SceneName = name;

    public string SceneName { get; }
    public float Progress { get; internal set; }
    public bool AllowSceneActivation { get; set; } = true;
    public bool IsDone { get; internal set; }
    /// <summary>The scene name was unknown; nothing was loaded.</summary>
    public bool Failed { get; internal set; }
    public event Action<SceneLoadOperation>? Completed;
    internal void RaiseCompleted() => Completed?.Invoke(this);
}

/// <summary>Scene registry and loading. Loads apply at the end of the frame.</summary>
public sealed class SceneManager
{
    private readonly World _world;
    private readonly Dictionary<string, SceneBuilder> _builders = new(StringComparer.Ordinal);
    private SceneLoadOperation? _pending;
    private Scene? _building;

    internal SceneManager(World world)
    {
        _world = world;
        ActiveScene = new Scene("", true);
        Persistent = new Scene("DontDestroyOnLoad", true);
    }

    public Scene ActiveScene { get; private set; }
    /// <summary>Objects that survive scene loads.</summary>
    public Scene Persistent { get; }
    public IEnumerable<string> RegisteredNames => _builders.Keys;
    public bool IsLoading => _pending != null;

    /// <summary>Raised after a new scene's creation steps ran (before its start steps).</summary>
    public event Action<Scene>? SceneLoaded;

    internal Scene CreationScene => _building ?? ActiveScene;
    internal bool IsBuilding => _building != null;
    private readonly List<GameObject> _keptDuringBuild = new();

    internal void KeepForActivation(GameObject root) => _keptDuringBuild.Add(root);

    public void Register(string name, SceneBuilder builder) => _builders[name] = builder;
    public bool Has(string name) => name != null && _builders.ContainsKey(name);

    /// <summary>Loads a scene at the end of this frame. An unknown name logs an error and keeps the current scene.</summary>
    public bool Load(string name)
    {
        var op = Begin(name);
        if (op == null) return false;
        op.AllowSceneActivation = true;
        op.Progress = 0.9f;
        return true;
    }

    /// <summary>Loads over a few frames; progress stops at 0.9 until <see cref="SceneLoadOperation.AllowSceneActivation"/>.</summary>
    public SceneLoadOperation LoadAsync(string name)
    {
        var op = Begin(name);
        if (op != null) return op;
        var failed = new SceneLoadOperation(name ?? "") { Failed = true, IsDone = true, Progress = 0f };
        return failed;
    }

    private SceneLoadOperation? Begin(string name)
    {
        if (name == null || !_builders.ContainsKey(name))
        {
            _world.Log.Error($"Scene '{name}' cannot be loaded: no such scene is registered.");
            return null;
        }
        if (_pending != null)
        {
            _world.Log.Warning($"Scene load of '{_pending.SceneName}' replaced by '{name}'.");
        }
        _pending = new SceneLoadOperation(name);
        return _pending;
    }

    /// <summary>End of frame: advance the pending load and apply it once activation is allowed.</summary>
    internal void EndOfFrame()
    {
        var op = _pending;
        if (op == null) return;
        if (op.Progress < 0.9f)
        {
            op.Progress = MathF.Min(0.9f, op.Progress + 0.3f);
            return;
        }
        if (!op.AllowSceneActivation) return;
        _pending = null;
        Apply(op.SceneName);
        op.Progress = 1f;
        op.IsDone = true;
        op.RaiseCompleted();
    }

    /// <summary>Replaces the active scene now. Hosts use it to open the first scene.</summary>
    public void LoadImmediate(string name)
    {
        if (!Has(name))
        {
            _world.Log.Error($"Scene '{name}' cannot be loaded: no such scene is registered.");
            return;
        }
        Apply(name);
    }

    private void Apply(string name)
    {
        var old = ActiveScene;
        _world.Lifecycle.UnloadScene(old);
        _world.Input.ReleaseAll();
        var scene = new Scene(name, false);
        ActiveScene = scene;
        _building = scene;
        try
        {
            _builders[name](_world, scene);
        }
        catch (Exception ex)
        {
            _world.Log.Error($"Building scene '{name}' failed: {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");
        }
        finally
        {
            _building = null;
        }
        scene.IsLive = true;
        var changed = new List<GameObject>();
        foreach (var root in scene.RootsInternal.ToArray()) CollectActivated(root, changed);
        foreach (var root in _keptDuringBuild) if (root.IsAlive) CollectActivated(root, changed);
        _keptDuringBuild.Clear();
        _world.Lifecycle.OnActivationChanged(changed);
        _world.Log.Info($"Scene '{name}' loaded.");
        try { SceneLoaded?.Invoke(scene); }
        catch (Exception ex) { _world.Log.Error($"SceneLoaded handler failed: {ex.Message}"); }
    }

    private static void CollectActivated(GameObject go, List<GameObject> into)
    {
        go.RefreshActiveFlagSilently();
        if (go.ActiveInHierarchy) into.Add(go);
        foreach (var c in go.Transform.Children) CollectActivated(c.GameObject, into);
    }
}
