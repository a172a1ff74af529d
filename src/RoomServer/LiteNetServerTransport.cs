using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using LiteNetLib;
using Velkoran.RoomService;

namespace Velkoran.RoomServer;

/// <summary>
/// The listening side over UDP (IPv4). Channel numbers match <see cref="Delivery"/>. With more than one lane, that
/// many sockets share the port (the kernel keeps each client on one of them) and each lane is read and flushed on a
/// thread of its own, so the socket calls of a busy server are not all queued behind one thread.
/// </summary>
public sealed class LiteNetServerTransport : IServerTransport
{
    private const int MaxHelloBytes = 512;
    private readonly IPAddress _address;
    private readonly int _port;
    private readonly Lane[] _lanes;
    // read by the lanes' threads and by the hub's sends, which may run on any lane's thread
    private readonly ConcurrentDictionary<int, NetPeer> _peers = new();
    private readonly ConcurrentDictionary<int, string> _addresses = new();
    private readonly ConcurrentDictionary<int, int> _lanesOf = new();
    private IServerTransportEvents? _events;
    private int _nextId;

    /// <summary>The lanes a dedicated server opens on this machine: one per three cores, at most four.</summary>
    public static int DefaultLanes => Math.Clamp(Environment.ProcessorCount / 3, 1, 4);

    /// <param name="statistics">Count the datagrams sent and resent (for benchmarks).</param>
    /// <param name="libraryThreads">Let the library read and send on threads of its own (the hub's poll does both otherwise).</param>
    /// <param name="lanes">Sockets sharing the port, each polled on a thread of its own (one with the library's threads).</param>
    public LiteNetServerTransport(IPAddress address, int port, bool statistics = false, bool libraryThreads = false, int lanes = 1)
    {
        _manual = !libraryThreads;
        if (address.AddressFamily != AddressFamily.InterNetwork) throw new ArgumentException("The room server listens on IPv4 addresses.", nameof(address));
        if (lanes < 1 || lanes > 64) throw new ArgumentOutOfRangeException(nameof(lanes), "A server runs on 1 to 64 lanes.");
        if (libraryThreads && lanes > 1) throw new ArgumentException("The library's threads serve one socket; lanes need the server's own.", nameof(lanes));
        _address = address;
        _port = port;
        TransportLog.Install();
        _lanes = new Lane[lanes];
        for (var i = 0; i < lanes; i++) _lanes[i] = new Lane(this, i, statistics, shared: lanes > 1);
    }

    public int Port => _lanes[0].Net.LocalPort;
    public int Lanes => _lanes.Length;
    /// <summary>Datagrams handed to the socket, and reliable ones sent again for want of an ack (0 unless statistics are on).</summary>
    public long PacketsSent => _lanes.Sum(l => l.Net.Statistics.PacketsSent);
    public long PacketsResent => _lanes.Sum(l => l.Net.Statistics.PacketLoss);

    public void Start(IServerTransportEvents events)
    {
        _events = events;
        // Sockets that share a port would share it with another server started there too: make sure none is.
        if (_lanes.Length > 1 && _port != 0 && LocalServerStarter.IsPortTaken(_address, _port))
            throw new SocketException((int)SocketError.AddressAlreadyInUse);
        var port = _port;
        foreach (var lane in _lanes)
        {
            if (!lane.Net.Start(_address, IPAddress.IPv6Any, port, manualMode: _manual))
            {
                foreach (var started in _lanes) started.Net.Stop(false);
                throw new SocketException((int)SocketError.AddressAlreadyInUse);
            }
            port = lane.Net.LocalPort;
            lane.LastUpdate = Stopwatch.GetTimestamp();
        }
    }

    // By default the library runs no threads of its own: the hub's poll reads the socket, and its flush sends what the
    // poll queued together with the acks for what it read (so they share datagrams); resends, pings and time-outs
    // run there too. With the library's threads a receive thread reads the socket and a send thread is woken per flush.
    private readonly bool _manual;
    private bool _sent;

    public void Poll()
    {
        foreach (var lane in _lanes) lane.Net.PollEvents();
    }

    public void Poll(int lane) => _lanes[lane].Net.PollEvents();

    /// <summary>Sends what the poll queued and the acks owed; without the library's threads also resends, pings and times out peers.</summary>
    public void Flush()
    {
        if (!_manual)
        {
            if (_sent) _lanes[0].Net.TriggerUpdate();
            _sent = false;
            return;
        }
        foreach (var lane in _lanes) lane.Update();
    }

    public void Flush(int lane)
    {
        if (_manual) _lanes[lane].Update();
        else Flush();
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

    public int LaneOf(int connection) => _lanesOf.GetValueOrDefault(connection);

    public void Disconnect(int connection, string reason)
    {
        _addresses.TryRemove(connection, out _);
        _lanesOf.TryRemove(connection, out _);
        if (_peers.TryRemove(connection, out var peer)) peer.NetManager.DisconnectPeer(peer, Encoding.UTF8.GetBytes(reason));
    }

    public void Dispose()
    {
        foreach (var lane in _lanes) lane.Net.Stop(true);
    }

    /// <summary>One socket and the library's state for the peers that reach the server through it.</summary>
    private sealed class Lane : INetEventListener
    {
        private readonly LiteNetServerTransport _owner;
        public readonly NetManager Net;
        public readonly int Index;
        public long LastUpdate;

        public Lane(LiteNetServerTransport owner, int index, bool statistics, bool shared)
        {
            _owner = owner;
            Index = index;
            Net = new NetManager(this)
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
                // lets the lanes' sockets bind one port; the kernel then spreads the clients over them by address
                ReuseAddress = shared,
            };
        }

        public void Update() => LiteNetClientTransport.ManualUpdate(Net, ref LastUpdate);

        void INetEventListener.OnConnectionRequest(ConnectionRequest request)
        {
            var events = _owner._events;
            if (events == null || request.Data.AvailableBytes > MaxHelloBytes) { request.Reject(); return; }
            var id = Interlocked.Increment(ref _owner._nextId);
            _owner._addresses[id] = request.RemoteEndPoint.Address.ToString();
            _owner._lanesOf[id] = Index;
            var refusal = events.OnConnectRequest(id, request.Data.GetRemainingBytesSpan());
            if (refusal != null)
            {
                _owner._addresses.TryRemove(id, out _);
                _owner._lanesOf.TryRemove(id, out _);
                request.Reject(Encoding.UTF8.GetBytes(refusal));
                return;
            }
            var peer = request.Accept();
            peer.Tag = id;
            _owner._peers[id] = peer;
        }

        void INetEventListener.OnPeerConnected(NetPeer peer) { }

        void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
        {
            if (peer.Tag is not int id) return;
            _owner._addresses.TryRemove(id, out _);
            _owner._lanesOf.TryRemove(id, out _);
            if (!_owner._peers.TryRemove(id, out _)) return;
            _owner._events?.OnClosed(id, info.Reason switch
            {
                DisconnectReason.Timeout => TransportCloseReason.Timeout,
                DisconnectReason.RemoteConnectionClose => TransportCloseReason.ClosedByRemote,
                DisconnectReason.DisconnectPeerCalled => TransportCloseReason.Requested,
                _ => TransportCloseReason.NetworkError,
            });
        }

        void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
        {
            if (peer.Tag is not int id || !_owner._peers.ContainsKey(id)) return;
            _owner._events?.OnMessage(id, reader.GetRemainingBytesSpan(), channel <= 2 ? (Delivery)channel : Delivery.Unreliable);
        }

        void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
        void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
        void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
        void INetEventListener.OnMessageDelivered(NetPeer peer, object userData) { }
        void INetEventListener.OnNtpResponse(LiteNetLib.Utils.NtpPacket packet) { }
        void INetEventListener.OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }
    }
}
