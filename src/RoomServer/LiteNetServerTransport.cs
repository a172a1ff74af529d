using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using LiteNetLib;
using Velkoran.RoomService;

namespace Velkoran.RoomServer;

/// <summary>The listening side over UDP (IPv4). Channel numbers match <see cref="Delivery"/>.</summary>
public sealed class LiteNetServerTransport : IServerTransport, INetEventListener
{
    private const int MaxHelloBytes = 512;
    private readonly IPAddress _address;
    private readonly int _port;
    private readonly NetManager _net;
    private readonly Dictionary<int, NetPeer> _peers = new();
    private readonly Dictionary<int, string> _addresses = new();
    private IServerTransportEvents? _events;
    private int _nextId;

    /// <param name="statistics">Count the datagrams sent and resent (for benchmarks).</param>
    /// <param name="libraryThreads">Let the library read and send on threads of its own (the hub's poll does both otherwise).</param>
    public LiteNetServerTransport(IPAddress address, int port, bool statistics = false, bool libraryThreads = false)
    {
        _manual = !libraryThreads;
        if (address.AddressFamily != AddressFamily.InterNetwork) throw new ArgumentException("The room server listens on IPv4 addresses.", nameof(address));
        _address = address;
        _port = port;
        TransportLog.Install();
        _net = new NetManager(this)
        {
            ChannelsCount = 3,
            AutoRecycle = true,
            // a ping (and its answer) every two seconds rather than every one: traffic keeps the link alive anyway
            PingInterval = 2000,
            UpdateTime = 15,
            DisconnectTimeout = 5000,
            IPv6Enabled = false,
            // Reliable messages larger than this many fragments are dropped by the library before they reach us.
            MaxFragmentsCount = 24,
            EnableStatistics = statistics,
            // a poll reads everything that waits in the socket, so a poll held up by a busy machine leaves no
            // backlog to overflow the socket's buffer
            MaxPacketPerManualReceive = 0,
        };
    }

    public int Port => _net.LocalPort;
    /// <summary>Datagrams handed to the socket, and reliable ones sent again for want of an ack (0 unless statistics are on).</summary>
    public long PacketsSent => _net.Statistics.PacketsSent;
    public long PacketsResent => _net.Statistics.PacketLoss;

    public void Start(IServerTransportEvents events)
    {
        _events = events;
        if (!_net.Start(_address, IPAddress.IPv6Any, _port, manualMode: _manual))
            throw new SocketException((int)SocketError.AddressAlreadyInUse);
        _lastUpdate = Stopwatch.GetTimestamp();
    }

    // By default the library runs no threads of its own: the hub's poll reads the socket, and its flush sends what the
    // poll queued together with the acks for what it read (so they share datagrams); resends, pings and time-outs
    // run there too. With the library's threads a receive thread reads the socket and a send thread is woken per flush.
    private readonly bool _manual;
    private long _lastUpdate;
    private bool _sent;
    /// <summary>
    /// A stalled poll counts for no more than this: the time since a peer's last packet grows by the step after the
    /// poll read that packet, so a long stall would otherwise time out every peer that was in fact sending.
    /// </summary>
    private const double MaxUpdateStepMs = 100;

    public void Poll() => _net.PollEvents();

    /// <summary>Sends what the poll queued and the acks owed; without the library's threads also resends, pings and times out peers.</summary>
    public void Flush()
    {
        if (!_manual)
        {
            if (_sent) _net.TriggerUpdate();
            _sent = false;
            return;
        }
        var now = Stopwatch.GetTimestamp();
        var elapsed = (float)Math.Min(MaxUpdateStepMs, (now - _lastUpdate) * 1000.0 / Stopwatch.Frequency);
        _lastUpdate = now;
        _net.ManualUpdate(elapsed);
    }

    public void Send(int connection, ReadOnlySpan<byte> message, Delivery delivery)
    {
        if (!_peers.TryGetValue(connection, out var peer)) return;
        _sent = true;
        // An unreliable message over one datagram (a large event) goes reliable: the library throws on it otherwise.
        peer.Send(message, (byte)delivery, LiteNetClientTransport.Fit(peer, message.Length, delivery switch
        {
            Delivery.Reliable => DeliveryMethod.ReliableOrdered,
            Delivery.Sequenced => DeliveryMethod.Sequenced,
            _ => DeliveryMethod.Unreliable,
        }));
    }

    public string? RemoteAddress(int connection) => _addresses.GetValueOrDefault(connection);

    public void Disconnect(int connection, string reason)
    {
        _addresses.Remove(connection);
        if (_peers.Remove(connection, out var peer)) _net.DisconnectPeer(peer, Encoding.UTF8.GetBytes(reason));
    }

    public void Dispose() => _net.Stop(true);

    void INetEventListener.OnConnectionRequest(ConnectionRequest request)
    {
        if (_events == null || request.Data.AvailableBytes > MaxHelloBytes) { request.Reject(); return; }
        var id = ++_nextId;
        _addresses[id] = request.RemoteEndPoint.Address.ToString();
        var refusal = _events.OnConnectRequest(id, request.Data.GetRemainingBytesSpan());
        if (refusal != null)
        {
            _addresses.Remove(id);
            request.Reject(Encoding.UTF8.GetBytes(refusal));
            return;
        }
        var peer = request.Accept();
        peer.Tag = id;
        _peers[id] = peer;
    }

    void INetEventListener.OnPeerConnected(NetPeer peer) { }

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        if (peer.Tag is not int id) return;
        _addresses.Remove(id);
        if (!_peers.Remove(id)) return;
        _events?.OnClosed(id, info.Reason switch
        {
            DisconnectReason.Timeout => TransportCloseReason.Timeout,
            DisconnectReason.RemoteConnectionClose => TransportCloseReason.ClosedByRemote,
            DisconnectReason.DisconnectPeerCalled => TransportCloseReason.Requested,
            _ => TransportCloseReason.NetworkError,
        });
    }

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        if (peer.Tag is not int id || !_peers.ContainsKey(id)) return;
        _events?.OnMessage(id, reader.GetRemainingBytesSpan(), channel <= 2 ? (Delivery)channel : Delivery.Unreliable);
    }

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
    void INetEventListener.OnMessageDelivered(NetPeer peer, object userData) { }
    void INetEventListener.OnNtpResponse(LiteNetLib.Utils.NtpPacket packet) { }
    void INetEventListener.OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }
}
