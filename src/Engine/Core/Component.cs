using System.Collections;
using System.Numerics;

namespace Velkoran.Engine;

/// <summary>
/// A script on an object. The engine calls <see cref="Awake"/> when the component is created on an object
/// that is active in hierarchy, <see cref="OnEnable"/>/<see cref="OnDisable"/> on real changes of its live state,
/// <see cref="Start"/> before its first frame step, then <see cref="Update"/> and <see cref="LateUpdate"/> every frame.
/// </summary>
public abstract class Component
{
    private GameObject? _gameObject;
    private bool _enabled = true;

    internal bool Awoken;
    internal bool Started;
    internal bool Live;
    internal bool StartQueued;
    internal bool DestroyQueued;
    internal bool Destroyed;
    internal long Seq;
    internal int Order;
    internal List<Routine>? RoutinesInternal;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached.");
    internal GameObject? GameObjectOrNull => _gameObject;
    public Transform Transform => GameObject.Transform;
    public World World => GameObject.World;
    public string Name => _gameObject?.Name ?? "";

    /// <summary>False once destroyed; never overload equality for this.</summary>
    public bool IsAlive => !Destroyed && _gameObject != null && _gameObject.IsAlive;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_gameObject != null && !Destroyed) World.Lifecycle.RefreshLive(this);
        }
    }

    /// <summary>Enabled and on an object active in hierarchy.</summary>
    public bool IsActiveAndEnabled => Live;

    // Shortcuts to the world's services.
    public TimeState Time => World.Time;
    public Input Input => World.Input;
    public IPreferences Prefs => World.Prefs;
    public Log Log => World.Log;
    public SceneManager Scenes => World.Scenes;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>Called on the clone after <see cref="World.Instantiate"/> copied this component's fields.</summary>
    protected internal virtual void OnCloned(Component source) { }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInParent<T>(includeInactive);
    public bool CompareTag(string tag) => GameObject.CompareTag(tag);

    /// <summary>Starts a routine; its first step runs inside this call.</summary>
    public Routine StartRoutine(IEnumerator routine) => World.Routines.Start(this, routine);

    public void StopRoutine(Routine? routine)
    {
        if (routine != null) World.Routines.Stop(routine);
    }

    public void StopAllRoutines() => World.Routines.StopAll(this);

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/> game seconds.</summary>
    public DelayedCall Invoke(Action action, float delay) => World.Delayed.Schedule(this, action, delay, -1f);

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/>, then every <paramref name="rate"/> game seconds.</summary>
    public DelayedCall InvokeRepeating(Action action, float delay, float rate) => World.Delayed.Schedule(this, action, delay, rate);

    public void CancelInvoke() => World.Delayed.CancelAll(this);

    public GameObject CreateObject(string name, Transform? parent = null) => World.CreateObject(name, parent);

    public GameObject Instantiate(GameObject original, Transform? parent = null) => World.Instantiate(original, parent);

    public GameObject Instantiate(GameObject original, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        World.Instantiate(original, position, rotation, parent);

    public void Destroy(GameObject? obj) => World.Destroy(obj);
    public void Destroy(Component? component) => World.Destroy(component);

    internal void Attach(GameObject go) => _gameObject = go;

    internal void ResetEngineState()
    {
        _gameObject = null;
        Awoken = Started = Live = StartQueued = DestroyQueued = Destroyed = false;
        Seq = 0;
        RoutinesInternal = null;
    }

    internal object CloneShallow() => MemberwiseClone();

    public override string ToString() => _gameObject == null ? GetType().Name : $"{_gameObject.Transform.Path} ({GetType().Name})";
}
