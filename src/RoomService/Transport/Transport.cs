namespace Velkoran.RoomService;

/// <summary>How a message travels. Reliable is ordered; Sequenced drops anything older than the newest received.</summary>
public enum Delivery : byte { Reliable = 0, Unreliable = 1, Sequenced = 2 }

public enum TransportCloseReason
{
    /// <summary>This side asked to close.</summary>
    Requested,
    ConnectFailed,
    Timeout,
    /// <summary>The other side refused the connection, with a reason text.</summary>
    Rejected,
    /// <summary>The other side closed the connection, with a reason text when it gave one.</summary>
    ClosedByRemote,
    NetworkError,
}

public interface IClientTransportEvents
{
    void OnTransportConnected();
    void OnTransportMessage(ReadOnlySpan<byte> message, Delivery delivery);
    void OnTransportClosed(TransportCloseReason reason, string? detail);
}

/// <summary>One connection from a client to a server.</summary>
public interface IClientTransport : IDisposable
{
    /// <summary>Starts connecting; <paramref name="hello"/> reaches the server's connect check.</summary>
    void Connect(string host, int port, ReadOnlySpan<byte> hello);
    void Send(ReadOnlySpan<byte> message, Delivery delivery);
    void Disconnect();
    /// <summary>Delivers everything that arrived since the last call, on the caller's thread.</summary>
    void Poll(IClientTransportEvents events);
    /// <summary>Pushes queued sends out now rather than at the next internal tick.</summary>
    void Flush();
    int RoundTripMs { get; }
    /// <summary>The largest message one unreliable datagram carries now; a longer one goes reliable.</summary>
    int MaxUnreliableMessageBytes => int.MaxValue;
}

public interface IServerTransportEvents
{
    /// <summary>Null accepts the connection under <paramref name="connection"/>; otherwise the refusal reason.</summary>
    string? OnConnectRequest(int connection, ReadOnlySpan<byte> hello);
    void OnMessage(int connection, ReadOnlySpan<byte> message, Delivery delivery);
    void OnClosed(int connection, TransportCloseReason reason);
}

/// <summary>The listening side; connections are numbered by the transport, never reused while it runs.</summary>
public interface IServerTransport : IDisposable
{
    void Start(IServerTransportEvents events);
    /// <summary>The bound port (useful when started on port 0).</summary>
    int Port { get; }
    void Poll();
    void Send(int connection, ReadOnlySpan<byte> message, Delivery delivery);
    void Disconnect(int connection, string reason);
    void Flush();
    /// <summary>
    /// Lanes the transport's socket work splits into. With more than one, the owner polls and flushes each lane on a
    /// thread of its own, and the events of any lane may arrive on its thread while other lanes run.
    /// </summary>
    int Lanes => 1;
    /// <summary>Delivers what arrived on one lane.</summary>
    void Poll(int lane) => Poll();
    /// <summary>Sends what is queued for the connections of one lane.</summary>
    void Flush(int lane) => Flush();
    /// <summary>The lane whose socket serves a connection (known from its connect request on).</summary>
    int LaneOf(int connection) => 0;
    /// <summary>The remote address of a connection (known from its connect request on); null when the transport has none.</summary>
    string? RemoteAddress(int connection) => null;
}
