using Velkoran.Engine;
using Velkoran.RoomServer;
using Velkoran.RoomService;

namespace VelkoranMP;

/// <summary>Loads a scene by name for the room: the engine's scene manager in the game, a recorder in tests.</summary>
public interface IRoomSceneLoader
{
    void LoadScene(string sceneName);
}

/// <summary>The game's scene loader: a plain scene load at the end of the frame.</summary>
public sealed class EngineSceneLoader(SceneManager scenes) : IRoomSceneLoader
{
    public void LoadScene(string sceneName) => scenes.Load(sceneName);
}

/// <summary>
/// The one room-service client of the process. It outlives scene loads (it is a world service, not a scene
/// object), services the client once per frame before any component updates, so every room callback of a frame
/// arrives before the components run, and owns the room server it started on this machine.
/// </summary>
public sealed class RoomSession : IWorldSystem, IDisposable
{
    /// <summary>Starts a server for a region when its address is on this machine and free; null otherwise.</summary>
    public delegate IDisposable? LocalServerStart(RoomServiceSettings settings, string region, Action<string> log);

    private readonly World _world;
    private readonly LocalServerStart _startServer;
    private readonly List<IDisposable> _servers = new();
    private bool _disposed;

    public RoomSession(World world, IRoomClient client, IRoomSceneLoader? sceneLoader = null, LocalServerStart? startServer = null)
    {
        _world = world ?? throw new ArgumentNullException(nameof(world));
        Client = client ?? throw new ArgumentNullException(nameof(client));
        SceneLoader = sceneLoader ?? new EngineSceneLoader(world.Scenes);
        _startServer = startServer ?? ((s, r, log) => LocalServerStarter.EnsureRunning(s, r, log));
    }

    public IRoomClient Client { get; }
    public IRoomSceneLoader SceneLoader { get; set; }
    public int Order => -1000;

    /// <summary>The session of the running world, or null when none was installed.</summary>
    public static RoomSession? Current => GameEnv.World?.GetService<RoomSession>();

    /// <summary>
    /// Registers a session over <paramref name="client"/> on the world (replacing none: a world keeps its first).
    /// </summary>
    public static RoomSession Install(World world, IRoomClient client, IRoomSceneLoader? sceneLoader = null, LocalServerStart? startServer = null)
    {
        var existing = world.GetService<RoomSession>();
        if (existing != null) return existing;
        var session = new RoomSession(world, client, sceneLoader, startServer);
        world.SetService(session);
        world.AddSystem(session);
        return session;
    }

    /// <summary>A networked client with the settings kept in the data folder ("roomservice.json").</summary>
    public static RoomSession Install(World world, DataPaths paths)
    {
        var existing = world.GetService<RoomSession>();
        if (existing != null) return existing;
        var log = world.Log;
        var settings = RoomServiceSettings.LoadOrCreate(paths.Folder, m => log.Info(m));
        var client = new RoomClient(settings, m => log.Info(m));
        return Install(world, client);
    }

    /// <summary>The world's session, made over the user's data folder when the executable installed none.</summary>
    public static RoomSession For(World world) => world.GetService<RoomSession>() ?? Install(world, DataPaths.FromEnvironment());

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
        if (_disposed) return;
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
    /// Loads the room's match scene. Until the room service carries a networked scene load, the host loads here
    /// and every member follows the host's match-start event (<see cref="FollowHostSceneLoad"/>).
    /// </summary>
    public void LoadSceneForRoom(string sceneName) => SceneLoader.LoadScene(sceneName);

    /// <summary>A member's half of the scene load of <see cref="LoadSceneForRoom"/>.</summary>
    public void FollowHostSceneLoad(string sceneName) => SceneLoader.LoadScene(sceneName);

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
