using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using LiteNetLib;

namespace Velkoran.RoomService;

/// <summary>The client side over UDP. Channel 0 carries reliable ordered messages, 1 unreliable, 2 sequenced.</summary>
public sealed class LiteNetClientTransport : IClientTransport, INetEventListener
{
    private readonly NetManager _net;
    private readonly int _disconnectTimeoutMs;
    private NetPeer? _peer;
    private IClientTransportEvents? _sink;
    private bool _closedReported;
    private readonly bool _manual;
    private long _lastUpdate;
    /// <summary>
    /// A stall counts for no more than this in the library's timers: the time since a peer's last packet grows by the
    /// step after the packet was read, so a long stall would otherwise time out peers that were in fact sending.
    /// </summary>
    private const double MaxUpdateStepMs = 100;

    /// <summary>Runs the library's update without its threads, for the time since the last one (capped).</summary>
    internal static void ManualUpdate(NetManager net, ref long lastUpdate)
    {
        var now = Stopwatch.GetTimestamp();
        var elapsed = (float)Math.Min(MaxUpdateStepMs, (now - lastUpdate) * 1000.0 / Stopwatch.Frequency);
        lastUpdate = now;
        net.ManualUpdate(elapsed);
    }

    /// <param name="statistics">Count bytes and packets sent (for benchmarks).</param>
    /// <param name="updateTimeMs">How often the library's own thread wakes to resend, ack and ping; sends go at once
    /// on <see cref="Flush"/> whatever it is. Benchmarks that run hundreds of clients in one process raise it.</param>
    /// <param name="libraryThreads">Let the library read and send on threads of its own. Without them <see cref="Poll"/>
    /// reads the socket and <see cref="Flush"/> sends (and resends, pings, times out) on the caller's thread, so what
    /// a flush sent over loopback is read by the other side's next poll however busy the machine is.</param>
    public LiteNetClientTransport(int disconnectTimeoutMs = 5000, bool statistics = false, int updateTimeMs = 5, bool libraryThreads = true)
    {
        _disconnectTimeoutMs = disconnectTimeoutMs;
        _manual = !libraryThreads;
        TransportLog.Install();
        _net = new NetManager(this)
        {
            ChannelsCount = 3,
            DisconnectTimeout = disconnectTimeoutMs,
            AutoRecycle = true,
            // a ping (and its answer) every two seconds rather than every one: traffic keeps the link alive anyway
            PingInterval = Math.Clamp(disconnectTimeoutMs / 2, 100, 2000),
            UpdateTime = updateTimeMs,
            EnableStatistics = statistics,
        };
    }

    /// <summary>Bytes handed to the socket, library headers included (0 unless statistics are on).</summary>
    public long BytesSent => _net.Statistics.BytesSent;
    public long PacketsSent => _net.Statistics.PacketsSent;
    public long BytesReceived => _net.Statistics.BytesReceived;
    public long PacketsReceived => _net.Statistics.PacketsReceived;

    public int RoundTripMs => _peer?.ConnectionState == ConnectionState.Connected ? _peer.RoundTripTime : 0;

    public void Connect(string host, int port, ReadOnlySpan<byte> hello)
    {
        if (!_net.IsRunning)
        {
            if (_manual)
            {
                _net.Start(IPAddress.Any, IPAddress.IPv6Any, 0, manualMode: true);
                _lastUpdate = Stopwatch.GetTimestamp();
            }
            else _net.Start();
        }
        if (IPAddress.TryParse(host, out var address))
        {
            _peer = _net.Connect(new IPEndPoint(address, port), hello);
            return;
        }
        // A name lookup can take seconds: it runs off the caller's thread and Poll connects once it has an answer.
        _hello = hello.ToArray();
        _lookupPort = port;
        _lookupHost = host;
        _lookupStarted = Environment.TickCount64;
        try { _lookup = Dns.GetHostAddressesAsync(host); }
        catch (Exception e) { _failure = $"the server name could not be looked up ({e.Message})"; }
    }

    private Task<IPAddress[]>? _lookup;
    private byte[] _hello = [];
    private int _lookupPort;
    private string _lookupHost = "";
    private long _lookupStarted;
    private string? _failure;

    /// <summary>Connects once the lookup has an address, or ends the attempt when it failed or took too long.</summary>
    private void FinishLookup()
    {
        var lookup = _lookup;
        if (lookup == null) return;
        if (!lookup.IsCompleted)
        {
            if (Environment.TickCount64 - _lookupStarted < _disconnectTimeoutMs) return;
            _lookup = null;
            _failure = $"the lookup of '{Clip(_lookupHost)}' took longer than {_disconnectTimeoutMs} ms";
            return;
        }
        _lookup = null;
        if (!lookup.IsCompletedSuccessfully)
        {
            _failure = $"the server name '{Clip(_lookupHost)}' could not be looked up ({lookup.Exception?.GetBaseException().Message})";
            return;
        }
        var address = lookup.Result.FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork);
        if (address == null) { _failure = $"the server name '{Clip(_lookupHost)}' has no IPv4 address"; return; }
        _peer = _net.Connect(new IPEndPoint(address, _lookupPort), _hello);
    }

    private static string Clip(string s) => s.Length <= 64 ? s : s[..64] + "…";

    /// <summary>The largest message one unreliable or sequenced datagram carries on this connection now (it grows as the path's MTU is found).</summary>
    public int MaxUnreliableMessageBytes => _peer?.ConnectionState == ConnectionState.Connected
        ? Math.Min(_peer.GetMaxSinglePacketSize(DeliveryMethod.Unreliable), _peer.GetMaxSinglePacketSize(DeliveryMethod.Sequenced)) : int.MaxValue;

    public void Send(ReadOnlySpan<byte> message, Delivery delivery)
    {
        if (_peer == null || _peer.ConnectionState != ConnectionState.Connected) return;
        _peer.Send(message, (byte)delivery, Fit(_peer, message.Length, Map(delivery)));
    }

    /// <summary>The library throws on an unreliable message over one datagram; such a message goes reliable (fragmented) instead.</summary>
    internal static DeliveryMethod Fit(LiteNetPeer peer, int length, DeliveryMethod method) =>
        method != DeliveryMethod.ReliableOrdered && length > peer.GetMaxSinglePacketSize(method) ? DeliveryMethod.ReliableOrdered : method;

    private static DeliveryMethod Map(Delivery d) => d switch
    {
        Delivery.Reliable => DeliveryMethod.ReliableOrdered,
        Delivery.Sequenced => DeliveryMethod.Sequenced,
        _ => DeliveryMethod.Unreliable,
    };

    public void Disconnect()
    {
        _closedReported = true;
        _lookup = null;
        _peer?.Disconnect();
        Flush();
    }

    public void Poll(IClientTransportEvents events)
    {
        _sink = events;
        FinishLookup();
        if (_failure != null && !_closedReported)
        {
            _closedReported = true;
            events.OnTransportClosed(TransportCloseReason.ConnectFailed, _failure);
        }
        _net.PollEvents();
        // the acks for what was just read, and the library's timers, go out now rather than with the next send
        if (_manual) Flush();
        _sink = null;
    }

    public void Flush()
    {
        if (!_manual) { _net.TriggerUpdate(); return; }
        if (!_net.IsRunning) return;
        ManualUpdate(_net, ref _lastUpdate);
    }

    public void Dispose() => _net.Stop(true);

    void INetEventListener.OnPeerConnected(NetPeer peer) => _sink?.OnTransportConnected();

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        if (_closedReported) return;
        _closedReported = true;
        string? detail = null;
        if (info.AdditionalData != null && info.AdditionalData.AvailableBytes > 0 && info.AdditionalData.AvailableBytes <= 256)
        {
            detail = Encoding.UTF8.GetString(info.AdditionalData.GetRemainingBytesSpan());
        }
        var reason = info.Reason switch
        {
            DisconnectReason.ConnectionRejected => TransportCloseReason.Rejected,
            DisconnectReason.RemoteConnectionClose => TransportCloseReason.ClosedByRemote,
            DisconnectReason.Timeout => TransportCloseReason.Timeout,
            DisconnectReason.DisconnectPeerCalled => TransportCloseReason.Requested,
            DisconnectReason.ConnectionFailed or DisconnectReason.UnknownHost or DisconnectReason.HostUnreachable => TransportCloseReason.ConnectFailed,
            _ => TransportCloseReason.NetworkError,
        };
        _sink?.OnTransportClosed(reason, detail);
    }

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        var delivery = channel <= 2 ? (Delivery)channel : Delivery.Unreliable;
        _sink?.OnTransportMessage(reader.GetRemainingBytesSpan(), delivery);
    }

    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
    void INetEventListener.OnConnectionRequest(ConnectionRequest request) => request.Reject();
    void INetEventListener.OnMessageDelivered(NetPeer peer, object userData) { }
    void INetEventListener.OnNtpResponse(LiteNetLib.Utils.NtpPacket packet) { }
    void INetEventListener.OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }
}
