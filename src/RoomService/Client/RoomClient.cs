namespace Velkoran.RoomService;

/// <summary>
/// The room-service client: a networked session with a room server, or the offline mode that keeps a
/// solo room locally. Networked callbacks are delivered from <see cref="Service"/>; offline ones at once.
/// Holds no static state, so several clients can live in one process.
/// </summary>
public sealed partial class RoomClient : IRoomClient, IClientTransportEvents
{
    private readonly Action<string>? _log;
    private readonly Func<IClientTransport> _transportFactory;
    private readonly List<IRoomCallbacks> _targets = new();
    private IRoomCallbacks[]? _snapshot;
    private readonly Queue<Action<IRoomCallbacks>> _pending = new();
    private readonly WriterPool _writers = new(256);
    private readonly WireWriter _scratch = new();
    private readonly List<IClientTransport> _retired = new();
    private IClientTransport? _transport;
    private IClientTransport? _polling;
    private ClientState _state = ClientState.Disconnected;
    private ClientState _stateBeforeJoin;
    private bool _offline;
    private Room? _room;
    private string _nick = "";
    private string _helloNick = "";
    private readonly Func<double> _clock;
    private readonly ClockEstimator _timeSync = new();
    private double _nextTimeRequest;
    private int _timeRequests;

    /// <param name="clock">Local monotonic seconds; replaceable so tests can drive time.</param>
    public RoomClient(RoomServiceSettings settings, Action<string>? log = null, Func<IClientTransport>? transportFactory = null,
        Func<double>? clock = null)
    {
        Settings = settings ?? throw new ArgumentNullException(nameof(settings));
        _log = log;
        _transportFactory = transportFactory ?? (() => new LiteNetClientTransport());
        FixedRegion = settings.FixedRegion;
        if (clock == null)
        {
            var start = System.Diagnostics.Stopwatch.GetTimestamp();
            clock = () => System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalSeconds;
        }
        _clock = clock;
    }

    /// <summary>Quick exchanges right after connecting, then one every two seconds (each costs a datagram of upload).</summary>
    internal const int QuickTimeRequests = 5;
    internal const double QuickTimeInterval = 0.1, TimeInterval = 2.0;

    /// <summary>
    /// Seconds on the clock the room shares: the server's clock as estimated from the time exchange, or this
    /// client's own monotonic clock in offline mode. Never runs backwards within a connection.
    /// </summary>
    public double ServerTime => _offline ? _clock() : _timeSync.Now(_clock());

    /// <summary>The clock estimate (round trip of the sample in use, sample count); for diagnostics.</summary>
    public ClockEstimator Clock => _timeSync;

    public RoomServiceSettings Settings { get; }
    public string FixedRegion { get; set; }
    public ClientState State => _state;
    public bool IsConnected => _offline || (_state != ClientState.Disconnected && _state != ClientState.Connecting);
    public bool IsConnectedAndReady => IsConnected && _state is ClientState.ConnectedToMaster or ClientState.InLobby or ClientState.InRoom;
    public bool InLobby => _state == ClientState.InLobby;
    public bool InRoom => _room != null && _state is ClientState.InRoom or ClientState.Leaving;
    public Room? CurrentRoom => _room;
    public RoomPlayer? LocalPlayer => _room?.GetPlayer(_room.LocalActorNumber);
    public bool IsHost => _room != null && _room.HostActorNumber == _room.LocalActorNumber;
    public int Ping => _offline || _transport == null || _state == ClientState.Connecting ? 0 : _transport.RoundTripMs;

    public string NickName
    {
        get => _nick;
        set
        {
            var clean = Limits.SanitizeNickname(value);
            if (clean == _nick) return;
            _nick = clean;
            // Online, a name stays the same while in a room; the server takes the new one once the room is left.
            var local = LocalPlayer;
            if (local != null && _offline) local.NickName = clean;
            if (!_offline && IsConnected) Send(new SetNicknameRequest(clean));
        }
    }

    public bool OfflineMode
    {
        get => _offline;
        set
        {
            if (value == _offline) return;
            if (value)
            {
                if (_state != ClientState.Disconnected)
                {
                    Log("Offline mode can only be switched on while disconnected.");
                    return;
                }
                _offline = true;
                _state = ClientState.ConnectedToMaster;
                Dispatch(t => t.OnConnectedToMaster());
            }
            else LeaveOffline();
        }
    }

    /// <summary>Ends offline mode: the offline room and its views are dropped, and targets hear they left it.</summary>
    private void LeaveOffline()
    {
        var hadRoom = _room != null;
        _room = null;
        ForgetRoomViews();
        _offline = false;
        _state = ClientState.Disconnected;
        if (hadRoom) Dispatch(t => t.OnLeftRoom());
    }

    public void AddCallbackTarget(IRoomCallbacks target)
    {
        if (target == null || _targets.Contains(target)) return;
        _targets.Add(target);
        _snapshot = null;
    }

    public void RemoveCallbackTarget(IRoomCallbacks target)
    {
        if (_targets.Remove(target)) _snapshot = null;
    }

    // ---- connection ----

    public bool ConnectUsingSettings()
    {
        if (_offline) { Log("Cannot connect while in offline mode."); return false; }
        if (_state != ClientState.Disconnected) { Log($"Cannot connect while {_state}."); return false; }
        if (string.IsNullOrWhiteSpace(Settings.ApplicationId)) { Log("The application id is not set in the room-service settings."); return false; }
        if (!Settings.TryGetRegionAddress(FixedRegion, out var host, out var port))
        {
            Log($"No usable server address for region '{FixedRegion}' in the room-service settings.");
            return false;
        }
        var w = new WireWriter();
        new Hello(Settings.ProtocolVersion, Settings.ApplicationId, _nick).Write(w);
        _helloNick = _nick;
        _transport = _transportFactory();
        _state = ClientState.Connecting;
        DisconnectDetail = null;
        try { _transport.Connect(host, port, w.Span); }
        catch (Exception e)
        {
            // The attempt ends here, reported like any failed connect, and the client can try again.
            DisconnectDetail = $"{e.GetType().Name}: {e.Message}";
            Log($"Could not start connecting to '{FixedRegion}': {DisconnectDetail}");
            Closed(DisconnectCause.ConnectFailed);
        }
        return true;
    }

    /// <summary>Why the last connection ended or failed, in words, when the transport or the server said.</summary>
    public string? DisconnectDetail { get; private set; }

    public void Disconnect()
    {
        if (_offline)
        {
            LeaveOffline();
            Dispatch(t => t.OnDisconnected(DisconnectCause.DisconnectByClientLogic));
            return;
        }
        if (_transport == null) return;
        _transport.Disconnect();
        Closed(DisconnectCause.DisconnectByClientLogic);
    }

    private void Closed(DisconnectCause cause)
    {
        DropHeld();
        if (_transport != null) Retire(_transport);
        _transport = null;
        var hadRoom = _room != null;
        _room = null;
        ForgetRoomViews();
        _state = ClientState.Disconnected;
        if (hadRoom) Emit(t => t.OnLeftRoom());
        Emit(t => t.OnDisconnected(cause));
    }

    private void Retire(IClientTransport t)
    {
        if (_polling == t) _retired.Add(t);
        else t.Dispose();
    }

    public void Service()
    {
        Drain();
        ReleaseIfLoaded();
        var t = _transport;
        if (t != null)
        {
            _polling = t;
            try { t.Poll(this); }
            finally { _polling = null; }
        }
        foreach (var r in _retired) r.Dispose();
        _retired.Clear();
        Drain();
        ReleaseIfLoaded();
        var now = _clock();
        CheckUnanswered(now);
        Drain();
        if (_transport != null && !_offline && _state != ClientState.Connecting && now >= _nextTimeRequest) RequestTime(now);
        StreamTick(now);
    }

    private void RequestTime(double now)
    {
        Send(new TimeRequest(now), Delivery.Unreliable);
        _timeRequests++;
        _nextTimeRequest = now + (_timeRequests < QuickTimeRequests ? QuickTimeInterval : TimeInterval);
    }

    void IClientTransportEvents.OnTransportConnected()
    {
        if (_polling != _transport || _state != ClientState.Connecting) return;
        _state = ClientState.ConnectedToMaster;
        if (_nick != _helloNick) Send(new SetNicknameRequest(_nick));
        _timeSync.Reset();
        _timeRequests = 0;
        RequestTime(_clock());
        Emit(t => t.OnConnectedToMaster());
        Drain();
    }

    void IClientTransportEvents.OnTransportClosed(TransportCloseReason reason, string? detail)
    {
        if (_polling != _transport || _transport == null) return;
        var cause = reason switch
        {
            TransportCloseReason.Requested => DisconnectCause.DisconnectByClientLogic,
            TransportCloseReason.Timeout => _state == ClientState.Connecting ? DisconnectCause.ConnectFailed : DisconnectCause.Timeout,
            TransportCloseReason.ConnectFailed => DisconnectCause.ConnectFailed,
            TransportCloseReason.NetworkError => DisconnectCause.NetworkError,
            _ => detail switch
            {
                ServerReasons.InvalidApplicationId => DisconnectCause.InvalidApplicationId,
                ServerReasons.ProtocolMismatch => DisconnectCause.ProtocolMismatch,
                ServerReasons.ServerFull or ServerReasons.TooManyFromAddress => DisconnectCause.ServerFull,
                ServerReasons.Garbage => DisconnectCause.TooManyMalformedMessages,
                ServerReasons.Shutdown => DisconnectCause.ServerShutdown,
                _ => reason == TransportCloseReason.Rejected ? DisconnectCause.ConnectFailed : DisconnectCause.DisconnectByServer,
            },
        };
        if (detail != null)
        {
            DisconnectDetail = detail;
            if (cause == DisconnectCause.ConnectFailed) Log($"Could not connect to '{FixedRegion}': {detail}");
        }
        Closed(cause);
        Drain();
    }

    // ---- callbacks ----

    /// <summary>Networked notifications wait for the next dispatch point inside <see cref="Service"/>.</summary>
    private void Emit(Action<IRoomCallbacks> call) => _pending.Enqueue(call);

    private void Drain()
    {
        while (_pending.Count > 0) Dispatch(_pending.Dequeue());
    }

    private void Dispatch(Action<IRoomCallbacks> call)
    {
        if (_targets.Count == 0) return;
        // A target added during the dispatch waits for the next callback; one removed is skipped at once.
        var targets = _snapshot ??= _targets.ToArray();
        foreach (var t in targets)
        {
            if (!_targets.Contains(t)) continue;
            try { call(t); }
            catch (Exception e) { Log($"A room callback threw: {e}"); }
        }
    }

    private void Log(string message) => _log?.Invoke("[RoomClient] " + message);



    // ---- sending ----

    private void Send<T>(in T message, Delivery delivery = Delivery.Reliable) where T : IWireMessage, allows ref struct
    {
        if (_transport == null) return;
        var w = _writers.Rent();
        message.Write(w);
        _transport.Send(w.Span, delivery);
        _writers.Return(w);
        _transport.Flush();
    }

    /// <summary>Sends a hand-made message, bypassing every client-side check (tests of the server's enforcement).</summary>
    internal void SendRaw(ReadOnlySpan<byte> message, Delivery delivery = Delivery.Reliable)
    {
        _transport?.Send(message, delivery);
        _transport?.Flush();
    }
}
