/*
 * Replaces the network with in-memory queues so that tests decide exactly when messages move. A
 * server transport registers itself in MemoryNetwork.Servers under its port on Start, and a client
 * finds it there on Connect. Each side puts actions into the other's inbox, and they run only when
 * that other side polls, on the polling thread. A connection thus takes a client Connect, a server
 * Poll that accepts or refuses it, and a client Poll that reports the result. There is no locking,
 * so both sides belong on one thread.
 */
using Velkoran.RoomService;

namespace Velkoran.RoomService.Tests;

/// <summary>
/// An in-process network for deterministic tests: nothing moves until a side polls, reliable messages are
/// never lost, unreliable ones are lost when <see cref="DropUnreliable"/> says so, and links can be cut.
/// </summary>
public sealed class MemoryNetwork
{
    internal readonly Dictionary<int, MemoryServerTransport> Servers = new();
    /// <summary>
    /// Asked once for each message that is not Reliable and has a link to travel on, in both
    /// directions; true loses it. Reliable messages do not call it, so a counting or seeded
    /// function advances only on messages that can be lost. Null loses nothing.
    /// </summary>
    public Func<bool>? DropUnreliable { get; set; }

    public MemoryServerTransport CreateServer(int port) => new(this, port);
    public MemoryClientTransport CreateClient() => new(this);
    /// <summary>The address given to clients made from now on.</summary>
    public string? ClientAddress { get; set; }
}

public sealed class MemoryServerTransport(MemoryNetwork net, int port) : IServerTransport
{
    private readonly Queue<Action> _inbox = new();
    /// <summary>
    /// Holds accepted connections only. Messages, sends and closes for an id that is not in here
    /// are ignored, which makes late traffic after a close harmless.
    /// </summary>
    internal readonly Dictionary<int, MemoryClientTransport> Links = new();
    private IServerTransportEvents? _events;
    /// <summary>
    /// Incremented before use, so ids start at 1 and the client can take 0 to mean "not accepted
    /// yet". A refused request uses up an id as well.
    /// </summary>
    private int _nextId;

    public int Port => port;

    public void Start(IServerTransportEvents events)
    {
        _events = events;
        net.Servers[port] = this;
    }

    internal void Enqueue(Action a) => _inbox.Enqueue(a);

    private readonly Dictionary<int, string?> _addresses = new();

    public string? RemoteAddress(int connection) => _addresses.GetValueOrDefault(connection);

    internal void Connect(MemoryClientTransport client, byte[] hello) => Enqueue(() =>
    {
        var id = ++_nextId;
        // Stored before OnConnectRequest, so the handler can already ask for the address. Entries
        // are kept after a close, and RemoteAddress goes on answering for that id.
        _addresses[id] = client.Address;
        var refusal = _events!.OnConnectRequest(id, hello);
        // A null refusal means accepted. Otherwise the client gets the text with Rejected and no
        // link is made.
        if (refusal != null) { client.Enqueue(e => e.OnTransportClosed(TransportCloseReason.Rejected, refusal)); return; }
        Links[id] = client;
        client.Accepted(id);
    });

    internal void Receive(int id, byte[] message, Delivery delivery) => Enqueue(() =>
    {
        // Checked when the action runs, not when it was queued: a message sent before the server
        // dropped the link is discarded if it is polled afterwards.
        if (Links.ContainsKey(id)) _events!.OnMessage(id, message, delivery);
    });

    internal void Closed(int id, TransportCloseReason reason) => Enqueue(() =>
    {
        // Remove returns true just once for an id, so OnClosed is not raised again for a link that
        // is already gone, whichever side ended it.
        if (Links.Remove(id)) _events!.OnClosed(id, reason);
    });

    public void Poll()
    {
        while (_inbox.Count > 0) _inbox.Dequeue()();
    }

    public void Send(int connection, ReadOnlySpan<byte> message, Delivery delivery)
    {
        if (!Links.TryGetValue(connection, out var c)) return;
        if (delivery != Delivery.Reliable && net.DropUnreliable?.Invoke() == true) return;
        // A span cannot be captured by the queued lambda, and its buffer may be reused by the
        // caller, so the bytes are copied. The same array goes to the client and into Received; a
        // dropped message reaches neither.
        var copy = message.ToArray();
        c.Enqueue(e => e.OnTransportMessage(copy, delivery));
        c.Received.Add(copy);
    }

    public void Disconnect(int connection, string reason)
    {
        if (Links.Remove(connection, out var c)) c.Enqueue(e => e.OnTransportClosed(TransportCloseReason.ClosedByRemote, reason));
    }

    public void Flush() { }

    public void Dispose()
    {
        // Runs over a copy of the keys because Disconnect removes entries from Links. Clients
        // learn of the shutdown at their next Poll.
        foreach (var id in Links.Keys.ToList()) Disconnect(id, ServerReasons.Shutdown);
        net.Servers.Remove(port);
    }
}

public sealed class MemoryClientTransport(MemoryNetwork net) : IClientTransport
{
    private readonly Queue<Action<IClientTransportEvents>> _inbox = new();
    private MemoryServerTransport? _server;
    private int _id;
    /// <summary>
    /// Set by Disconnect and Cut, whichever comes first. It stops further sends and turns a second
    /// close, including the one from Dispose, into a no-op.
    /// </summary>
    private bool _closed;

    /// <summary>Every message the server sent to this client, as raw bytes.</summary>
    public readonly List<byte[]> Received = new();
    /// <summary>The size of every message this client sent unreliably or sequenced.</summary>
    public readonly List<int> SentUnreliable = new();
    public int RoundTripMs => 0;
    public int MaxUnreliableMessageBytes { get; set; } = int.MaxValue;
    /// <summary>The address the server sees for this client (none: no per-address rules apply).</summary>
    public string? Address { get; set; } = net.ClientAddress;

    internal void Enqueue(Action<IClientTransportEvents> a) => _inbox.Enqueue(a);

    internal void Accepted(int id)
    {
        // Runs during the server's Poll, so the client can send from here on, while
        // OnTransportConnected waits for the client's own Poll.
        _id = id;
        Enqueue(e => e.OnTransportConnected());
    }

    public void Connect(string host, int port, ReadOnlySpan<byte> hello)
    {
        // A server that was not started, or was disposed, is not in the table. The failure is
        // queued like any other event, so the caller sees it in Poll and not inside Connect.
        if (!net.Servers.TryGetValue(port, out _server)) { Enqueue(e => e.OnTransportClosed(TransportCloseReason.ConnectFailed, null)); return; }
        _server.Connect(this, hello.ToArray());
    }

    public void Send(ReadOnlySpan<byte> message, Delivery delivery)
    {
        if (_server == null || _id == 0 || _closed) return;
        // The size is recorded before the drop check, so SentUnreliable also counts messages that
        // are then lost.
        if (delivery != Delivery.Reliable) SentUnreliable.Add(message.Length);
        if (delivery != Delivery.Reliable && net.DropUnreliable?.Invoke() == true) return;
        _server.Receive(_id, message.ToArray(), delivery);
    }

    public void Disconnect()
    {
        if (_closed) return;
        _closed = true;
        // Only the server is told. No OnTransportClosed is queued for this client, since it asked
        // for the close itself.
        if (_server != null && _id != 0) _server.Closed(_id, TransportCloseReason.ClosedByRemote);
    }

    /// <summary>The link goes dead: both sides see a time-out.</summary>
    public void Cut()
    {
        if (_closed || _server == null) return;
        _closed = true;
        _server.Closed(_id, TransportCloseReason.Timeout);
        Enqueue(e => e.OnTransportClosed(TransportCloseReason.Timeout, null));
    }

    public void Poll(IClientTransportEvents events)
    {
        while (_inbox.Count > 0) _inbox.Dequeue()(events);
    }

    public void Flush() { }
    public void Dispose() => Disconnect();
}
