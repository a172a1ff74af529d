namespace Velkoran.RoomService;

public enum ClientState
{
    Disconnected,
    Connecting,
    ConnectedToMaster,
    JoiningLobby,
    InLobby,
    Joining,
    InRoom,
    Leaving,
}

/// <summary>Why the client was disconnected; the game shows the name as it stands.</summary>
public enum DisconnectCause
{
    None,
    DisconnectByClientLogic,
    ConnectFailed,
    Timeout,
    DisconnectByServer,
    ServerShutdown,
    InvalidApplicationId,
    ProtocolMismatch,
    ServerFull,
    TooManyMalformedMessages,
    NetworkError,
}

public enum ReceiverGroup : byte { Others = 0, All = 1 }

public enum EventCaching : byte
{
    None = 0,
    /// <summary>Keep the event in the room; every later joiner receives it right after joining.</summary>
    AddToRoomCache = 1,
    /// <summary>Delete the sender's cached events of this code; the event itself reaches nobody.</summary>
    RemoveFromRoomCache = 2,
}

public sealed class RaiseEventOptions
{
    public static readonly RaiseEventOptions Default = new();

    public ReceiverGroup Receivers { get; init; } = ReceiverGroup.Others;
    /// <summary>When set, only these actors receive the event (the group is ignored); such events are never cached.</summary>
    public int[]? TargetActors { get; init; }
    public EventCaching Caching { get; init; } = EventCaching.None;
    /// <summary>Reliable events arrive once and in order; unreliable ones may be lost.</summary>
    public bool Reliable { get; init; } = true;
}

public sealed class RoomOptions
{
    public int MaxPlayers { get; init; } = Limits.MaxPlayers;
    public bool IsVisible { get; init; } = true;
    public bool IsOpen { get; init; } = true;
    public IReadOnlyDictionary<string, object?>? CustomProperties { get; init; }
    /// <summary>Keys of <see cref="CustomProperties"/> that the lobby's room list carries.</summary>
    public IReadOnlyList<string>? LobbyListedKeys { get; init; }
}

/// <summary>A received event: its code, its content (as sent, exact types) and the sender's actor number.</summary>
public sealed record RoomEvent(byte Code, object? Content, int Sender);

/// <summary>
/// Notifications of the room service. Every method has an empty default, so a component implements
/// only what it needs. Delivered from <see cref="IRoomClient.Service"/> on the caller's thread, or at once
/// inside the call in offline mode.
/// </summary>
public interface IRoomCallbacks
{
    void OnConnectedToMaster() { }
    void OnDisconnected(DisconnectCause cause) { }
    void OnJoinedLobby() { }
    void OnLeftLobby() { }
    /// <summary>Only the entries that changed since the last update (all visible rooms on joining the lobby).</summary>
    void OnRoomListUpdate(IReadOnlyList<RoomInfo> changed) { }
    void OnCreatedRoom() { }
    void OnCreateRoomFailed(RoomErrorCode code, string message) { }
    void OnJoinedRoom() { }
    void OnJoinRoomFailed(RoomErrorCode code, string message) { }
    void OnLeftRoom() { }
    void OnPlayerEnteredRoom(RoomPlayer player) { }
    void OnPlayerLeftRoom(RoomPlayer player) { }
    void OnHostChanged(RoomPlayer newHost) { }
    /// <summary>The keys written (a null value means the key was deleted).</summary>
    void OnRoomPropertiesUpdate(IReadOnlyDictionary<string, object?> changed) { }
    void OnPlayerPropertiesUpdate(RoomPlayer player, IReadOnlyDictionary<string, object?> changed) { }
    void OnEvent(RoomEvent e) { }
}

/// <summary>The room-service client the game talks to.</summary>
public interface IRoomClient
{
    ClientState State { get; }
    /// <summary>Connected to a server, or in offline mode.</summary>
    bool IsConnected { get; }
    /// <summary>Connected and not in the middle of a connect, join or leave.</summary>
    bool IsConnectedAndReady { get; }
    bool InLobby { get; }
    bool InRoom { get; }
    /// <summary>Switching on requires a disconnected client and reports an arrival at the master server; switching off leaves the solo room and disconnects.</summary>
    bool OfflineMode { get; set; }
    string NickName { get; set; }
    /// <summary>Round trip to the server in milliseconds; 0 when not connected or offline.</summary>
    int Ping { get; }
    /// <summary>Seconds on the room's shared clock (the server's, estimated); a local monotonic clock offline.</summary>
    double ServerTime { get; }
    string FixedRegion { get; set; }
    RoomServiceSettings Settings { get; }
    Room? CurrentRoom { get; }
    RoomPlayer? LocalPlayer { get; }
    bool IsHost { get; }

    void AddCallbackTarget(IRoomCallbacks target);
    void RemoveCallbackTarget(IRoomCallbacks target);

    /// <summary>Connects to the address of <see cref="FixedRegion"/>; false when the settings do not allow it.</summary>
    bool ConnectUsingSettings();
    void Disconnect();
    bool JoinLobby();
    bool LeaveLobby();
    bool CreateRoom(string name, RoomOptions options, string? password = null);
    bool JoinRoom(string name, string? password = null);
    bool LeaveRoom();
    /// <summary>Host only: removes another player from the room.</summary>
    bool Kick(RoomPlayer player);
    /// <summary>Host only. Several keys at once; a null value deletes a key.</summary>
    bool SetRoomProperties(IReadOnlyDictionary<string, object?> properties);
    bool SetLocalPlayerProperties(IReadOnlyDictionary<string, object?> properties);
    /// <summary>Host only.</summary>
    bool SetRoomOpen(bool open);
    /// <summary>Host only.</summary>
    bool SetRoomVisible(bool visible);
    bool RaiseEvent(byte code, object? content, RaiseEventOptions? options = null);

    /// <summary>The game's scene loading; without one, scene loads are recorded but nothing is loaded or held.</summary>
    ISceneLoader? SceneLoader { get; set; }
    /// <summary>True from a networked scene load until the loader reports the scene ready; room messages wait meanwhile.</summary>
    bool IsLoadingScene { get; }
    /// <summary>Host only: every member of the room loads the scene, and so does every later joiner.</summary>
    bool LoadScene(string sceneName);

    /// <summary>Stream messages per second at most.</summary>
    int SendRate { get; set; }
    /// <summary>How often owned views are written per second; each is sent only when its bytes changed (and once a second).</summary>
    int SerializationRate { get; set; }
    /// <summary>A free player-view id (actor x 1000 + n); false outside a room or when none is left.</summary>
    bool TryAllocateViewId(out int viewId);
    void ReleaseViewId(int viewId);
    /// <summary>Serves the view while its object lives; false for a bad or duplicate id.</summary>
    bool RegisterView(RoomView view);
    void UnregisterView(RoomView view);
    RoomView? GetView(int viewId);
    IReadOnlyCollection<RoomView> Views { get; }

    /// <summary>Call once per frame on the main thread: receives messages and delivers every callback.</summary>
    void Service();
}
