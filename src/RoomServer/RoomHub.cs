/*
 * Admits connections to the room server, filters what they send and gives the rest of the hub its
 * sending helpers. A transport callback takes the lock and enters ConnectRequest, Drop or Receive;
 * an admitted connection stays in the connection table until Drop removes it. Receive checks size
 * and then rate before Handle sees a message, and a false result from Handle ends in Malformed,
 * whose strikes can close the connection. A request that is well formed but not permitted goes to
 * Refuse instead, which answers the sender and adds no strike. The private methods here lock
 * nothing themselves, so they rely on a caller that already holds the lock.
 */
using Velkoran.RoomService;

namespace Velkoran.RoomServer;

/// <summary>
/// The room server's logic over any <see cref="IServerTransport"/>. One lock guards it: <see cref="Poll"/> does
/// all the work, either called by the owner or by the loop that <see cref="RunInBackground"/> starts; over a
/// transport of several lanes that loop runs on as many threads as the message rate asks (at most one a lane), the
/// socket work outside the lock.
/// It trusts nothing a client says about who it is or what it may do.
/// </summary>
public sealed partial class RoomHub : IServerTransportEvents, IDisposable
{
    private readonly RoomHubOptions _options;
    private readonly IServerTransport _transport;
    private readonly Action<string>? _log;
    private readonly object _gate = new();
    /// <summary>
    /// Admitted connections by transport id. Receive and OnClosed ignore an id that is not here, so
    /// a late message or close for a dropped connection does nothing.
    /// </summary>
    private readonly Dictionary<int, Connection> _conns = new();
    private readonly Dictionary<string, ServerRoom> _rooms = new(StringComparer.Ordinal);
    private readonly HashSet<ServerRoom> _dirty = new();
    private readonly WriterPool _writers = new(512);
    /// <summary>
    /// Live connections per remote address. ConnectRequest adds one and Drop takes one away,
    /// removing the entry at the last, so the table does not grow with addresses that have left.
    /// </summary>
    private readonly Dictionary<string, int> _perAddress = new(StringComparer.Ordinal);
    private readonly PasswordTries _passwordTries;
    private readonly HashSet<string> _crowdedLogged = new(StringComparer.Ordinal);
    private readonly WireWriter _scratch = new(512);
    /// <summary>What the hub does to each event code (the options' sets, looked up once a code per event).</summary>
    private readonly byte[] _eventRoles = new byte[256];
    /// <summary>
    /// Bits, so one event code can have several roles: a code that is both stamped and host-only
    /// holds 1 | 2 = 3.
    /// </summary>
    private const byte StampedRole = 1, HostOnlyRole = 2, ShapeCheckedRole = 4;
    private bool _started;

    public RoomHub(RoomHubOptions options, IServerTransport transport, Action<string>? log = null)
    {
        _options = options ?? throw new ArgumentNullException(nameof(options));
        _transport = transport ?? throw new ArgumentNullException(nameof(transport));
        _log = log;
        _passwordTries = new PasswordTries(options);
        foreach (var code in options.NicknameStampedEvents) _eventRoles[code] |= StampedRole;
        foreach (var code in options.HostOnlyEvents) _eventRoles[code] |= HostOnlyRole;
        foreach (var code in options.ShapeCheckedEvents) _eventRoles[code] |= ShapeCheckedRole;
        // At least one list even if the transport reports no lanes, so the clamped Lane given to a
        // connection is a valid index.
        _eventBatches = new List<Connection>[Math.Max(1, transport.Lanes)];
        for (var i = 0; i < _eventBatches.Length; i++) _eventBatches[i] = new List<Connection>();
        if (string.IsNullOrWhiteSpace(options.ApplicationId)) throw new ArgumentException("The server needs an application id.", nameof(options));
    }

    public RoomHubStats Stats { get; } = new();
    public int Port => _transport.Port;

    public void Start()
    {
        if (_started) return;
        _transport.Start(this);
        // Set only after the transport has started: if its Start throws, the hub still counts as
        // not started and Start can be called again.
        _started = true;
        var lanes = _transport.Lanes;
        Log(lanes > 1 ? $"Room server listening on port {_transport.Port} ({lanes} sockets)." : $"Room server listening on port {_transport.Port}.");
    }

    public void Dispose()
    {
        // Done before taking the lock, so a thread that needs the lock to finish its turn can
        // still get it.
        StopThreads();
        lock (_gate)
        {
            // The ids are copied first because a close reported during Disconnect re-enters the
            // lock on this thread and removes entries from the table being walked.
            foreach (var id in _conns.Keys.ToList()) _transport.Disconnect(id, ServerReasons.Shutdown);
            _conns.Clear();
            _transport.Flush();
            _transport.Dispose();
        }
        if (_started) Log("Room server stopped.");
        _started = false;
    }

    public int ConnectionCount { get { lock (_gate) return _conns.Count; } }

    public IReadOnlyList<RoomSnapshot> Rooms()
    {
        // ToList runs the query while the lock is held; returned lazily, it would read the rooms
        // after the lock was released. Member numbers and the property table are copied, but the
        // property values themselves are shared.
        lock (_gate)
            return _rooms.Values.Select(r => new RoomSnapshot(r.Name, r.MaxPlayers, r.Open, r.Visible, r.Host,
                r.Members.Keys.ToArray(), new Dictionary<string, object?>(r.Props), r.Cache.Count, r.Scene, r.SceneNumber)).ToList();
    }

    private void Log(string message) => _log?.Invoke(message);

    // ---- transport events ----

    // A transport of several lanes calls these from its lanes' threads; within Poll the lock is already held.
    string? IServerTransportEvents.OnConnectRequest(int connection, ReadOnlySpan<byte> hello)
    {
        lock (_gate) return ConnectRequest(connection, hello);
    }

    void IServerTransportEvents.OnClosed(int connection, TransportCloseReason reason)
    {
        lock (_gate)
            if (_conns.TryGetValue(connection, out var c)) Drop(c, reason.ToString());
    }

    void IServerTransportEvents.OnMessage(int connection, ReadOnlySpan<byte> message, Delivery delivery)
    {
        lock (_gate) Receive(connection, message, delivery);
    }

    /// <summary>
    /// Returns null to admit the connection, otherwise the reason for refusing it. The first
    /// failing check decides the reason, and nothing is added to the tables until all have passed.
    /// </summary>
    private string? ConnectRequest(int connection, ReadOnlySpan<byte> hello)
    {
        var r = new WireReader(hello);
        var ok = Hello.TryRead(ref r, out var h);
        var (version, appId, nick) = h;
        string? refusal = null;
        if (!ok) refusal = ServerReasons.MalformedHello;
        else if (version != _options.ProtocolVersion) refusal = ServerReasons.ProtocolMismatch;
        else if (!string.Equals(appId, _options.ApplicationId, StringComparison.Ordinal)) refusal = ServerReasons.InvalidApplicationId;
        else if (_conns.Count >= _options.MaxConnections) refusal = ServerReasons.ServerFull;
        var address = _transport.RemoteAddress(connection);
        // With a limit of 16, the address's 17th simultaneous connection is refused. A connection
        // whose address is unknown (null) is neither limited nor counted.
        if (refusal == null && address != null && _perAddress.GetValueOrDefault(address) >= _options.MaxConnectionsPerAddress)
        {
            refusal = ServerReasons.TooManyFromAddress;
            if (_crowdedLogged.Add(address)) Log($"Address {address} holds {_options.MaxConnectionsPerAddress} connections; refusing more from it (said once per address).");
        }
        if (refusal != null)
        {
            Interlocked.Increment(ref Stats.refused);
            Log($"Refused connection #{connection}: {refusal}.");
            return refusal;
        }
        var c = new Connection(connection, Limits.SanitizeNickname(nick), _options.Clock(), _options.MessageBurst, _options.StreamBurst) { Address = address, Lane = Math.Clamp(_transport.LaneOf(connection), 0, _eventBatches.Length - 1) };
        _conns[connection] = c;
        if (address != null) _perAddress[address] = _perAddress.GetValueOrDefault(address) + 1;
        Log($"Connect {c}.");
        return null;
    }

    private void Drop(Connection c, string why)
    {
        if (c.Room != null) RemoveMember(c.Room, c, RoomLeaveReason.Left, tellLeaver: false);
        // The count goes down only if this call removed the connection, so a second Drop for the
        // same one cannot free a slot twice.
        if (_conns.Remove(c.Id) && c.Address != null && _perAddress.TryGetValue(c.Address, out var n))
        {
            if (n <= 1) _perAddress.Remove(c.Address);
            else _perAddress[c.Address] = n - 1;
        }
        Log($"Disconnect {c} ({why}).");
    }

    private void Receive(int connection, ReadOnlySpan<byte> message, Delivery delivery)
    {
        if (!_conns.TryGetValue(connection, out var c)) return;
        Interlocked.Increment(ref Stats.messages);
        var now = _options.Clock();
        if (message.Length > Limits.MaxMessageBytes || message.IsEmpty)
        {
            Malformed(c, $"{message.Length}-byte message", now);
            return;
        }
        // Reading the first byte relies on the empty check above. It picks the token bucket:
        // streams and other messages each spend their own.
        if ((ClientOp)message[0] == ClientOp.Stream)
        {
            if (message.Length > Limits.MaxStreamMessageBytes)
            {
                Malformed(c, $"{message.Length}-byte stream message", now);
                return;
            }
            if (!Connection.TakeToken(ref c.StreamTokens, ref c.StreamRefill, _options.StreamBurst, _options.StreamsPerSecond, now))
            {
                // Going over the rate costs the message but adds no strike.
                Interlocked.Increment(ref Stats.streamRateLimited);
                RateLog(c, now, "stream messages");
                return;
            }
        }
        else if (!Connection.TakeToken(ref c.Tokens, ref c.LastRefill, _options.MessageBurst, _options.MessagesPerSecond, now))
        {
            Interlocked.Increment(ref Stats.rateLimited);
            RateLog(c, now, "messages");
            return;
        }

        var r = new WireReader(message);
        var op = (ClientOp)r.Byte();
        bool ok;
        try
        {
            ok = Handle(c, op, ref r, delivery);
        }
        catch (Exception e)
        {
            // A fault of ours must not take the server down; the message is dropped like a malformed one.
            Log($"Error handling {op} from {c}: {e.GetType().Name}: {e.Message}");
            ok = false;
        }
        // Handling may itself have dropped the connection; one that is gone gets no strike.
        if (!ok && _conns.ContainsKey(c.Id))
            Malformed(c, $"malformed {op} ({message.Length} bytes)", now);
    }

    private void RateLog(Connection c, double now, string what)
    {
        // One line a second per connection, shared by both buckets.
        if (now - c.LastRateLog < 1) return;
        c.LastRateLog = now;
        Log($"Rate limit: dropping {what} from {c}.");
    }

    private void Malformed(Connection c, string what, double now)
    {
        Interlocked.Increment(ref Stats.malformed);
        // Strikes fade by one a second, never below zero, before the new one is added: 4 strikes
        // and 2.5 s of quiet give 1.5 + 1 = 2.5. With MaxStrikes at 10, the eleventh malformed
        // message in the same instant reaches 11 and closes the connection.
        c.Strikes = Math.Max(0, c.Strikes - (now - c.LastStrike)) + 1;
        c.LastStrike = now;
        if (c.MalformedLogged < 3)
        {
            c.MalformedLogged++;
            Log($"Dropped {what} from {c}.");
        }
        if (c.Strikes > _options.MaxStrikes)
        {
            Interlocked.Increment(ref Stats.garbageDisconnects);
            Log($"Closing {c}: it keeps sending malformed messages.");
            _transport.Disconnect(c.Id, ServerReasons.Garbage);
            // Cleans up here rather than waiting for the transport to report the close; a report
            // that comes later finds no entry and is ignored.
            Drop(c, ServerReasons.Garbage);
        }
    }

    // ---- sending ----

    // Each send writes its message into a writer of its own, so nothing written meanwhile can overwrite it.
    private void Send<T>(Connection c, in T message, Delivery delivery = Delivery.Reliable) where T : IWireMessage, allows ref struct
    {
        var w = _writers.Rent();
        message.Write(w);
        if (delivery == Delivery.Reliable) SendReliable(c, w.Span);
        else _transport.Send(c.Id, w.Span, delivery);
        // The span must not be used after this, as a later Rent may hand out the same writer.
        _writers.Return(w);
    }

    private void SendToRoom<T>(ServerRoom room, in T message, int exceptActor = 0) where T : IWireMessage, allows ref struct
    {
        // The message is written once and the same bytes go to each receiver.
        var w = _writers.Rent();
        message.Write(w);
        foreach (var m in room.Ordered)
            if (m.Actor != exceptActor) SendReliable(m, w.Span);
        _writers.Return(w);
    }

    /// <summary>The caller's room when it hosts it; otherwise the request is refused and the result is null.</summary>
    private ServerRoom? HostRoom(Connection c, ClientOp op, string notHost)
    {
        // On null the sender has already been answered through Refuse, so the caller only has to
        // stop.
        var room = c.Room;
        if (room == null) { Refuse(c, op, "not in a room"); return null; }
        if (room.Host != c.Actor) { Refuse(c, op, notHost); return null; }
        return room;
    }

    private void Refuse(Connection c, ClientOp op, string message)
    {
        Interlocked.Increment(ref Stats.refused);
        // Only the log line is limited; the counter and the reply to the client happen for each
        // refusal.
        if (c.MayLog(_options.Clock())) Log($"Refused {op} from {c}: {message}.");
        Send(c, new RefusedMessage(op, message));
    }
}
