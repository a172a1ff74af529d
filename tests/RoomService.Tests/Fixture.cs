/*
 * Provides the shared test rig: a real RoomHub with any number of real RoomClients, joined either
 * by an in-memory network or by UDP on loopback. Nothing runs by itself here: a test moves the
 * exchange along through Pump, PumpUntil or Settle, which poll the hub and then service the
 * clients. Connect, Host and Join build on NewPeer and return only when the client has reached the
 * wanted state. A rig owns its hub and peers, and Dispose disconnects the clients before it
 * disposes the hub.
 */
using System.Diagnostics;
using System.Net;
using Velkoran.RoomServer;
using Velkoran.RoomService;

namespace Velkoran.RoomService.Tests;

/// <summary>A client under test with what it heard.</summary>
public sealed class Peer(RoomClient client, Recorder rec, MemoryClientTransport? link)
{
    public readonly RoomClient Client = client;
    public readonly Recorder Rec = rec;
    /// <summary>The in-memory link (null on loopback); it records every byte the server sent.</summary>
    public MemoryClientTransport? Link { get; set; } = link;
    /// <summary>
    /// Gives 0 while the client has no local player, so read it again after a new join instead of
    /// keeping an old value.
    /// </summary>
    public int Actor => Client.LocalPlayer?.ActorNumber ?? 0;
}

/// <summary>A room server and its clients in one test, over the in-memory network or UDP loopback.</summary>
public sealed class Rig : IDisposable
{
    public const string AppId = "test-app";
    private readonly MemoryNetwork? _net;
    private readonly List<Peer> _peers = new();
    public readonly RoomHub Hub;
    public readonly List<string> ServerLog = new();
    public readonly List<string> ClientLog = new();
    private readonly int _port;

    /// <summary>
    /// A null network selects UDP loopback. Options passed by a test replace the defaults entirely,
    /// so they have to carry AppId themselves or the clients' settings will not match.
    /// </summary>
    private Rig(MemoryNetwork? net, RoomHubOptions? options)
    {
        _net = net;
        // the lobby's room list goes out at every poll here; its slower clock has a test of its own
        options ??= new RoomHubOptions { ApplicationId = AppId, LobbyUpdateSeconds = 0 };
        IServerTransport transport = net != null ? net.CreateServer(7000) : new LiteNetServerTransport(IPAddress.Loopback, 0);
        Hub = new RoomHub(options, transport, l => { lock (ServerLog) ServerLog.Add(l); });
        Hub.Start();
        // Read after Start because the loopback transport asks for port 0, which lets the system
        // pick a free port.
        _port = Hub.Port;
    }

    public static Rig Memory(RoomHubOptions? options = null) => new(new MemoryNetwork(), options);
    public static Rig Loopback(RoomHubOptions? options = null) => new(null, options);

    /// <summary>
    /// Throws on a loopback rig, so a test that wants to drop messages or set addresses fails at
    /// once with a clear reason.
    /// </summary>
    public MemoryNetwork Network => _net ?? throw new InvalidOperationException("loopback rig");
    public bool IsMemory => _net != null;

    public RoomServiceSettings Settings(string? appId = null, int? version = null) => new()
    {
        ApplicationId = appId ?? AppId,
        ProtocolVersion = version ?? Limits.ProtocolVersion,
        FixedRegion = "eu",
        Regions = new Dictionary<string, string> { ["eu"] = $"127.0.0.1:{_port}" },
    };

    /// <summary>A client that has not connected yet.</summary>
    public Peer NewPeer(string nick, RoomServiceSettings? settings = null, Func<double>? clock = null)
    {
        // Declared before the factory because the lambda captures it; the factory must therefore
        // not run before peer is assigned below. Each transport it makes replaces Link, so after a
        // reconnect Link is the newest one. On loopback the factory stays null and the client is
        // left to its own transport.
        Peer? peer = null;
        Func<IClientTransport>? factory = null;
        if (_net != null)
            factory = () => { var t = _net.CreateClient(); peer!.Link = t; return t; };
        var client = new RoomClient(settings ?? Settings(), l => { lock (ClientLog) ClientLog.Add(nick + ": " + l); }, factory, clock) { NickName = nick };
        var rec = new Recorder();
        // The recorder is attached before the peer is handed out, so it is in place for callbacks
        // from the first connect.
        client.AddCallbackTarget(rec);
        peer = new Peer(client, rec, null);
        _peers.Add(peer);
        return peer;
    }

    public Peer Connect(string nick, bool lobby = false, Func<double>? clock = null)
    {
        var p = NewPeer(nick, clock: clock);
        Assert.True(p.Client.ConnectUsingSettings());
        PumpUntil(() => p.Client.State == ClientState.ConnectedToMaster, "connect " + nick);
        if (lobby)
        {
            Assert.True(p.Client.JoinLobby());
            PumpUntil(() => p.Client.InLobby, "lobby " + nick);
        }
        return p;
    }

    public Peer Host(string nick, string room, int limit = 4, string? password = null, bool open = true, bool visible = true,
        Dictionary<string, object?>? props = null, string[]? lobbyKeys = null)
    {
        var p = Connect(nick);
        Assert.True(p.Client.CreateRoom(room, new RoomOptions
        {
            MaxPlayers = limit, IsOpen = open, IsVisible = visible, CustomProperties = props, LobbyListedKeys = lobbyKeys,
        }, password));
        PumpUntil(() => p.Client.InRoom, "create " + room);
        return p;
    }

    public Peer Join(string nick, string room, string? password = null)
    {
        var p = Connect(nick);
        Assert.True(p.Client.JoinRoom(room, password));
        PumpUntil(() => p.Client.InRoom, "join " + room);
        return p;
    }

    /// <summary>One round: the server and every client poll once.</summary>
    public void Pump()
    {
        // The server polls first, so a message a client sends in this round waits at least until
        // the next round; a request and its answer need more than one.
        Hub.Poll();
        // Loops over a copy, so a peer added during a callback does not break the enumeration.
        foreach (var p in _peers.ToArray()) p.Client.Service();
    }

    public void PumpUntil(Func<bool> condition, string what, int timeoutMs = 15000)
    {
        var sw = Stopwatch.StartNew();
        var rounds = 0;
        while (!condition())
        {
            Pump();
            rounds++;
            // On memory the limit is 200 rounds and timeoutMs is ignored, which keeps the outcome
            // independent of the machine's speed. On loopback real time counts.
            if (_net != null ? rounds > 200 : sw.ElapsedMilliseconds > timeoutMs)
                Assert.Fail($"Timed out waiting for: {what}\nserver: {string.Join("\n", ServerLog.TakeLast(10))}\nclients: {string.Join("\n", ClientLog.TakeLast(10))}");
            if (_net == null) Thread.Yield();
        }
    }

    /// <summary>Lets everything in flight arrive (a fixed number of rounds on memory, a short quiet period on loopback).</summary>
    public void Settle()
    {
        if (_net != null) { for (var i = 0; i < 10; i++) Pump(); return; }
        var sw = Stopwatch.StartNew();
        while (sw.ElapsedMilliseconds < 150) { Pump(); Thread.Sleep(1); }
    }

    /// <summary>
    /// Null when no room has that name.
    /// </summary>
    public RoomSnapshot? RoomNamed(string name) => Hub.Rooms().FirstOrDefault(r => r.Name == name);

    public void Dispose()
    {
        // Clients go first, while the hub still exists, and each gets one more Service call after
        // its Disconnect. Offline clients are not disconnected.
        foreach (var p in _peers) if (!p.Client.OfflineMode) p.Client.Disconnect();
        foreach (var p in _peers) p.Client.Service();
        Hub.Dispose();
    }
}
