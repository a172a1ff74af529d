using Velkoran.Engine;
using Velkoran.RoomService;

namespace VelkoranMP;

/// <summary>
/// The room client's scene loading over the engine's scene manager. A load counts as complete once the new
/// scene's start steps have run, so the room messages held for it reach components that are fully started.
/// </summary>
public sealed class EngineSceneLoader : ISceneLoader
{
    private readonly World _world;
    private string? _wanted;
    private int _loadedFrame = -1;
    private bool _failed;

    public EngineSceneLoader(World world)
    {
        _world = world ?? throw new ArgumentNullException(nameof(world));
        world.Scenes.SceneLoaded += OnSceneLoaded;
    }

    public string ActiveSceneName => _world.Scenes.ActiveScene.Name;

    public void BeginLoad(string sceneName)
    {
        _wanted = sceneName;
        _loadedFrame = -1;
        // An unknown scene is logged by the scene manager; holding the room's messages for it would only delay them.
        _failed = !_world.Scenes.Load(sceneName);
    }

    /// <summary>
    /// The scene is built at the end of one frame and started early in the next, so it is complete from the frame
    /// after that (the room client asks before the components update).
    /// </summary>
    public bool IsLoadComplete => _wanted == null || _failed || (_loadedFrame >= 0 && _world.Time.FrameCount > _loadedFrame + 1);

    private void OnSceneLoaded(Scene scene)
    {
        if (scene.Name == _wanted) _loadedFrame = _world.Time.FrameCount;
    }
}

/// <summary>
/// The one room-service client of the process. It outlives scene loads (it is a world service, not a scene
/// object), services the client once per frame before any component updates, so every room callback of a frame
/// arrives before the components run, and owns the room server it started on this machine.
/// </summary>
public sealed class RoomSession : IWorldSystem, IDisposable
{
    /// <summary>
    /// Starts a server for a region when its address is on this machine and free; null otherwise. The executable
    /// gives the room server's starter; a session without one starts no server.
    /// </summary>
    public delegate IDisposable? LocalServerStart(RoomServiceSettings settings, string region, Action<string> log);

    private readonly World _world;
    private readonly LocalServerStart? _startServer;
    private readonly List<IDisposable> _servers = new();
    private bool _disposed;

    public RoomSession(World world, IRoomClient client, ISceneLoader? sceneLoader = null, LocalServerStart? startServer = null)
    {
        _world = world ?? throw new ArgumentNullException(nameof(world));
        Client = client ?? throw new ArgumentNullException(nameof(client));
        // Every member's client loads the host's scene through this loader.
        Client.SceneLoader = sceneLoader ?? new EngineSceneLoader(world);
        _startServer = startServer;
    }

    public IRoomClient Client { get; }
    public int Order => -1000;

    /// <summary>The session of the running world, or null when none was installed.</summary>
    public static RoomSession? Current => GameEnv.World?.GetService<RoomSession>();

    /// <summary>
    /// Registers a session over <paramref name="client"/> on the world (replacing none: a world keeps its first).
    /// </summary>
    public static RoomSession Install(World world, IRoomClient client, ISceneLoader? sceneLoader = null, LocalServerStart? startServer = null)
    {
        var existing = world.GetService<RoomSession>();
        if (existing != null) return existing;
        var session = new RoomSession(world, client, sceneLoader, startServer);
        world.SetService(session);
        world.AddSystem(session);
        return session;
    }

    /// <summary>
    /// The world's session. The executable installs it at start (tests install their own), so a missing one is an
    /// error, never a quiet client over the user's data folder.
    /// </summary>
    public static RoomSession For(World world) => world.GetService<RoomSession>()
        ?? throw new InvalidOperationException("No room session is installed in this world: install one with RoomSession.Install before the menus load.");

    public void OnFrame(World world, FramePhase phase)
    {
        if (phase != FramePhase.BeforeUpdate || _disposed) return;
        Client.Service();
    }

    /// <summary>
    /// Before connecting to <paramref name="region"/>: when its address is on this machine and nothing listens
    /// there, a room server is started inside this process so a lone player can play online at once.
    /// </summary>
    public void EnsureLocalServer(string region)
    {
        if (_disposed || _startServer == null) return;
        try
        {
            var server = _startServer(Client.Settings, region, m => _world.Log.Info(m));
            if (server != null) _servers.Add(server);
        }
        catch (Exception e)
        {
            _world.Log.Warning($"[RoomSession] Could not start a local room server: {e.Message}");
        }
    }

    public int LocalServerCount => _servers.Count;

    /// <summary>
    /// The host's scene load for the whole room: every member loads the same scene, and the room messages that
    /// arrive meanwhile wait until it is ready. False (and logged) when the client refused it.
    /// </summary>
    public bool LoadSceneForRoom(string sceneName)
    {
        if (Client.LoadScene(sceneName)) return true;
        _world.Log.Warning($"[RoomSession] The room's scene load of '{sceneName}' was refused.");
        return false;
    }

    /// <summary>Leaves the service and stops the local servers; called once when the game quits.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try
        {
            if (Client.OfflineMode) Client.OfflineMode = false;
            else if (Client.State != ClientState.Disconnected) Client.Disconnect();
            Client.Service();
        }
        catch (Exception e)
        {
            _world.Log.Warning($"[RoomSession] Disconnect at quit failed: {e.Message}");
        }
        foreach (var s in _servers)
        {
            try { s.Dispose(); }
            catch (Exception e) { _world.Log.Warning($"[RoomSession] Stopping the local room server failed: {e.Message}"); }
        }
        _servers.Clear();
    }
}
