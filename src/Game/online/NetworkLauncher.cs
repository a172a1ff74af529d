using Velkoran.Engine;
using Velkoran.RoomService;

namespace VelkoranMP;

/// <summary>
/// The menu scene's one component over the room-service client: connection, region, lobby and room list, the
/// solo room, and (in the other half of this class) the room operations. Screens call its operations and
/// listen to its events; results always come back as events, never as return values.
/// </summary>
public sealed partial class NetworkLauncher : Component, IRoomCallbacks
{
    public const string OfflineRoomName = "OfflineRoom";

    internal const string MissingAppIdMessage =
        "The room service has no application id. Set \"applicationId\" in roomservice.json in the game's data folder.";

    /// <summary>The live launcher of the current world's menu scene.</summary>
    public static NetworkLauncher? Instance => WorldSlot<NetworkLauncher>.Get(World.Entered);

    private readonly Dictionary<string, RoomInfo> rooms = new(StringComparer.Ordinal);
    private string expectedPassword = "";
    private Plan plan;
    private int poMap, poEnemy, poDiff, poSpeed, poSee, poFov, poXp;
    private RoomSession? session;
    private bool duplicate;

    public event Action? ConnectedToLobby;
    public event Action? RoomsUpdated;
    public event Action? JoinedRoomEvt;
    public event Action? LeftRoomEvt;
    public event Action? PlayersChanged;
    public event Action? RoomPropsChanged;
    public event Action<RoomPlayer>? PlayerJoined;
    public event Action<RoomPlayer>? PlayerLeft;
    /// <summary>A text ready to show (already translated where it has a translation).</summary>
    public event Action<string>? Error;
    /// <summary>The name of the disconnect cause, as the room service names it.</summary>
    public event Action<string>? DisconnectedEvt;
    public event Action? MatchStarting;

    public IReadOnlyDictionary<string, RoomInfo> Rooms => rooms;
    public int Ping => Client.IsConnected ? Client.Ping : 0;
    public string RegionDisplay => RegionStore.DisplayName(RegionStore.Get());
    public bool InLobby => Client.InLobby;
    public bool InRoom => Client.InRoom;

    /// <summary>The process's room-service client.</summary>
    public IRoomClient Client => Session.Client;

    internal RoomSession Session => session ??= RoomSession.For(World);
    internal string ExpectedPassword => expectedPassword;
    internal bool ReconnectPending => plan == Plan.ReconnectToLobby;
    internal bool WantsLobby => plan is Plan.Lobby or Plan.ReconnectToLobby;
    internal bool PendingOfflineStart => plan == Plan.SoloAfterDisconnect;

    /// <summary>What the player last asked for, as it decides the arrival at the server and the disconnect report.</summary>
    private enum Plan
    {
        /// <summary>Nothing yet, or a solo game under way: no lobby on arrival; a disconnect is reported.</summary>
        None,
        /// <summary>The lobby, joined on arrival at the server.</summary>
        Lobby,
        /// <summary>The lobby on the new region's server once the disconnect of a region change is reported.</summary>
        ReconnectToLobby,
        /// <summary>A solo game once the disconnect it asked for is reported (it needs a disconnected client).</summary>
        SoloAfterDisconnect,
    }

    protected override void Awake()
    {
        var other = WorldSlot<NetworkLauncher>.Get(World);
        if (other != null && other != this)
        {
            duplicate = true;
            Destroy(GameObject);
            return;
        }
        // Throws (and the step is logged) when the world has no session, before this launcher claims the instance.
        session = RoomSession.For(World);
        WorldSlot<NetworkLauncher>.Set(World, this);
        // The character streams run at these rates; the match keeps running while the window is in the background.
        Client.SendRate = 30;
        Client.SerializationRate = 30;
        World.App.RunInBackground = true;
    }

    protected override void OnEnable()
    {
        if (!duplicate) Client.AddCallbackTarget(this);
    }

    protected override void OnDisable()
    {
        if (!duplicate) session?.Client.RemoveCallbackTarget(this);
    }

    protected override void OnDestroy()
    {
        WorldSlot<NetworkLauncher>.Clear(World, this);
    }

    // ---- going online ----

    public void ConnectAndJoinLobby()
    {
        // The latest request wins: a solo start still waiting for its disconnect report is called off.
        if (plan != Plan.ReconnectToLobby) plan = Plan.Lobby;
        // Switching offline mode off leaves the solo room but reports no disconnect, so nothing re-enters here.
        if (Client.OfflineMode) Client.OfflineMode = false;
        Client.NickName = PlayerNameStore.Get();
        if (string.IsNullOrWhiteSpace(Client.Settings.ApplicationId))
        {
            RaiseError(MissingAppIdMessage);
            return;
        }
        if (Client.InLobby)
        {
            Raise(ConnectedToLobby);
            return;
        }
        if (Client.IsConnectedAndReady && Client.State == ClientState.ConnectedToMaster)
        {
            if (!Client.JoinLobby()) RaiseError("Could not join the lobby.");
            return;
        }
        // Connecting, joining, in a room or leaving: the lobby is joined on the next arrival at the master server.
        if (Client.State != ClientState.Disconnected) return;

        var region = RegionStore.Get();
        Client.FixedRegion = region;
        Session.EnsureLocalServer(region);
        if (!Client.ConnectUsingSettings())
            RaiseError($"Could not connect to the region \"{region}\": check its server address in roomservice.json.");
    }

    public void SetRegion(string code)
    {
        if (code == null)
        {
            Log.Warning("[NetworkLauncher] Ignored a null region code.");
            return;
        }
        if (string.Equals(RegionStore.Get(), code, StringComparison.Ordinal)) return;
        RegionStore.Set(code);
        // A connection still being made would otherwise finish on the old region's server.
        if (Client.OfflineMode || Client.State != ClientState.Disconnected)
        {
            // A solo start waiting for the same report still wins.
            if (plan != Plan.SoloAfterDisconnect) plan = Plan.ReconnectToLobby;
            Client.Disconnect();
        }
    }

    public void StartOfflineGame(int mapIdx, int enemyIdx, int diffIdx, int speed, int see, int fov, int xpIdx)
    {
        poMap = mapIdx;
        poEnemy = enemyIdx;
        poDiff = diffIdx;
        poSpeed = speed;
        poSee = see;
        poFov = fov;
        poXp = xpIdx;
        // Offline mode can only start from a fully disconnected client, so a connect under way is ended too.
        if (Client.OfflineMode || Client.State != ClientState.Disconnected)
        {
            plan = Plan.SoloAfterDisconnect;
            Client.Disconnect();
        }
        else
        {
            BeginOffline();
        }
    }

    internal void BeginOffline()
    {
        // A region change's reconnect still waiting for its disconnect report would end the solo game.
        plan = Plan.None;
        Client.OfflineMode = true;
        if (!Client.OfflineMode)
        {
            RaiseError(Loc.Tr("Could not create room:\n") + "the solo game could not start");
            return;
        }
        Client.NickName = PlayerNameStore.Get();
        var props = MatchSettings(poMap, poEnemy, poDiff, poSpeed, poSee, poFov, poXp);
        var options = new RoomOptions { MaxPlayers = 1, IsVisible = false, IsOpen = true, CustomProperties = props, LobbyListedKeys = [] };
        if (!Client.CreateRoom(OfflineRoomName, options))
            RaiseError(Loc.Tr("Could not create room:\n") + LocalRefusal());
    }

    // ---- room-service notifications ----

    public void OnConnectedToMaster()
    {
        if (WantsLobby && !Client.InLobby && !Client.OfflineMode && !Client.JoinLobby())
            Log.Warning("[NetworkLauncher] Could not join the lobby on arrival at the server.");
    }

    public void OnJoinedLobby()
    {
        rooms.Clear();
        Raise(ConnectedToLobby);
        Raise(RoomsUpdated);
    }

    public void OnRoomListUpdate(IReadOnlyList<RoomInfo> changed)
    {
        foreach (var info in changed)
        {
            if (info.RemovedFromList) rooms.Remove(info.Name);
            else rooms[info.Name] = info;
        }
        Raise(RoomsUpdated);
    }

    public void OnJoinRoomFailed(RoomErrorCode code, string message)
    {
        if (code == RoomErrorCode.WrongPassword) RaiseError(Loc.Tr("Wrong password!"));
        else RaiseError(Loc.Tr("Could not join room:\n") + message);
    }

    public void OnCreateRoomFailed(RoomErrorCode code, string message) =>
        RaiseError(Loc.Tr("Could not create room:\n") + message);

    public void OnLeftRoom() => Raise(LeftRoomEvt);

    public void OnDisconnected(DisconnectCause cause)
    {
        rooms.Clear();
        switch (plan)
        {
            case Plan.SoloAfterDisconnect:
                BeginOffline();
                return;
            case Plan.ReconnectToLobby:
                plan = Plan.Lobby;
                ConnectAndJoinLobby();
                return;
        }
        if (cause == DisconnectCause.DisconnectByClientLogic) return;
        Raise(DisconnectedEvt, cause.ToString());
    }

    // ---- helpers ----

    /// <summary>Why the client turned a request down without asking the server, in the room service's words.</summary>
    private string LocalRefusal()
    {
        if (Client.InRoom) return Limits.ErrorText(RoomErrorCode.AlreadyInRoom);
        if (Client.State is not (ClientState.ConnectedToMaster or ClientState.InLobby)) return Limits.ErrorText(RoomErrorCode.NotConnected);
        return Limits.ErrorText(RoomErrorCode.InvalidOptions);
    }

    private void RaiseError(string message)
    {
        if (Error == null)
        {
            Log.Warning("[NetworkLauncher] " + message);
            return;
        }
        Raise(Error, message);
    }

    /// <summary>A faulty subscriber is logged; the other subscribers and the room service's dispatch go on.</summary>
    private void Raise(Action? handlers)
    {
        if (handlers == null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action)d)(); }
            catch (Exception e) { Log.Error($"[NetworkLauncher] An event handler threw: {e}"); }
        }
    }

    private void Raise<T>(Action<T>? handlers, T arg)
    {
        if (handlers == null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action<T>)d)(arg); }
            catch (Exception e) { Log.Error($"[NetworkLauncher] An event handler threw: {e}"); }
        }
    }
}
