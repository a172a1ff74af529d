using System.Net;
using System.Net.Sockets;
using System.Text;
using LiteNetLib;

namespace Velkoran.RoomService;

/// <summary>The client side over UDP. Channel 0 carries reliable ordered messages, 1 unreliable, 2 sequenced.</summary>
public sealed class LiteNetClientTransport : IClientTransport, INetEventListener
{
    private readonly NetManager _net;
    private NetPeer? _peer;
    private IClientTransportEvents? _sink;
    private bool _closedReported;

    /// <param name="statistics">Count bytes and packets sent (for benchmarks).</param>
    public LiteNetClientTransport(int disconnectTimeoutMs = 5000, bool statistics = false)
    {
        _net = new NetManager(this)
        {
            ChannelsCount = 3,
            DisconnectTimeout = disconnectTimeoutMs,
            AutoRecycle = true,
            UpdateTime = 5,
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
        if (!_net.IsRunning) _net.Start();
        IPAddress? address;
        if (!IPAddress.TryParse(host, out address))
        {
            try
            {
                address = Dns.GetHostAddresses(host).FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork);
            }
            catch (SocketException)
            {
                address = null;
            }
        }
        if (address == null) { _peer = null; _failedBeforeStart = true; return; }
        _peer = _net.Connect(new IPEndPoint(address, port), hello);
    }

    private bool _failedBeforeStart;

    public void Send(ReadOnlySpan<byte> message, Delivery delivery)
    {
        if (_peer == null || _peer.ConnectionState != ConnectionState.Connected) return;
        _peer.Send(message, (byte)delivery, Map(delivery));
    }

    private static DeliveryMethod Map(Delivery d) => d switch
    {
        Delivery.Reliable => DeliveryMethod.ReliableOrdered,
        Delivery.Sequenced => DeliveryMethod.Sequenced,
        _ => DeliveryMethod.Unreliable,
    };

    public void Disconnect()
    {
        _closedReported = true;
        _peer?.Disconnect();
        _net.TriggerUpdate();
    }

    public void Poll(IClientTransportEvents events)
    {
        _sink = events;
        if (_failedBeforeStart && !_closedReported)
        {
            _closedReported = true;
            events.OnTransportClosed(TransportCloseReason.ConnectFailed, "UnknownHost");
        }
        _net.PollEvents();
        _sink = null;
    }

    public void Flush() => _net.TriggerUpdate();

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
