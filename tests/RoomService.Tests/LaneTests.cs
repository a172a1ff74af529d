/*
 * Tests a server that spreads its connections over several sockets on one port, called lanes, with
 * real UDP on loopback. The main test runs the hub on its own background threads and services only
 * the clients, pushing enough events through that the hub goes from one serving thread to three
 * and back. The other tests check the rule for choosing a thread count and that a taken port is
 * refused. The hub writes its log from its own threads, so the log list is shared state and is
 * read and written under its lock.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Velkoran.RoomServer;
using Velkoran.RoomService;

namespace Velkoran.RoomService.Tests;

/// <summary>The server over several sockets sharing its port, each read and flushed on a thread of its own.</summary>
public class LaneTests
{
    private const string AppId = "lane-app";

    private static RoomServiceSettings Settings(int port) => new()
    {
        ApplicationId = AppId,
        ProtocolVersion = Limits.ProtocolVersion,
        FixedRegion = "eu",
        Regions = new Dictionary<string, string> { ["eu"] = $"127.0.0.1:{port}" },
    };

    /// <summary>
    /// Services the clients only, because the hub polls itself in the background. The condition is
    /// checked before the first round, and the limit is 15 seconds of real time.
    /// </summary>
    private static void ServiceUntil(IReadOnlyList<RoomClient> clients, Func<bool> condition, string what)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            foreach (var c in clients) c.Service();
            if (sw.ElapsedMilliseconds > 15000) Assert.Fail("Timed out waiting for: " + what);
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void Rooms_whose_members_reach_different_lanes_get_every_event_in_order_while_threads_join_and_leave()
    {
        var log = new List<string>();
        bool Logged(string text) { lock (log) return log.Any(l => l.Contains(text, StringComparison.Ordinal)); }
        var transport = new LiteNetServerTransport(IPAddress.Loopback, 0, lanes: 3);
        // a rate this test's clients pass, so the events cross lanes while one thread and then three serve them
        var options = new RoomHubOptions { ApplicationId = AppId, MaxConnectionsPerAddress = 64, MessagesPerThread = 100 };
        using var hub = new RoomHub(options, transport, l => { lock (log) log.Add(l); });
        hub.RunInBackground();

        // Makes 16 clients, all from the loopback address, which is why the options allow 64
        // connections per address.
        const int rooms = 4, perRoom = 4, events = 40;
        var clients = new List<RoomClient>();
        var recorders = new List<Recorder>();
        for (var i = 0; i < rooms * perRoom; i++)
        {
            var rec = new Recorder();
            var c = new RoomClient(Settings(hub.Port)) { NickName = "p" + i };
            c.AddCallbackTarget(rec);
            Assert.True(c.ConnectUsingSettings());
            clients.Add(c);
            recorders.Add(rec);
        }
        ServiceUntil(clients, () => clients.All(c => c.State == ClientState.ConnectedToMaster), "all connected");
        // sixteen clients over three sockets: every lane has some, so room mates are on different lanes
        var used = Enumerable.Range(0, hub.ConnectionCount).Select(i => transport.LaneOf(i + 1)).Distinct().Count();
        // Connections are looked up by the ids 1 to 16. With a single lane in use no event would
        // cross lanes, so the test stops here rather than pass without testing anything.
        Assert.True(used > 1, "the kernel kept every client on one socket");

        // The first client of each group of four creates the room, so these are clients 0, 4, 8
        // and 12. The others join by i / perRoom, which sends client 6 to "room 1", and they must
        // wait until the rooms exist.
        for (var r = 0; r < rooms; r++) Assert.True(clients[r * perRoom].CreateRoom("room " + r, new RoomOptions { MaxPlayers = perRoom }));
        ServiceUntil(clients, () => Enumerable.Range(0, rooms).All(r => clients[r * perRoom].InRoom), "rooms made");
        for (var i = 0; i < clients.Count; i++)
            if (i % perRoom != 0) Assert.True(clients[i].JoinRoom("room " + i / perRoom));
        ServiceUntil(clients, () => clients.All(c => c.InRoom && c.CurrentRoom!.PlayerCount == perRoom), "rooms full");

        for (var n = 0; n < events; n++)
        {
            foreach (var c in clients) c.RaiseEvent(7, n);
            // Paces the rounds at 30 a second at most. 16 clients then raise up to 480 events a
            // second, far above the 100 set as MessagesPerThread, which is what brings in more
            // threads.
            var next = Stopwatch.GetTimestamp() + Stopwatch.Frequency / 30;
            while (Stopwatch.GetTimestamp() < next) { foreach (var c in clients) c.Service(); Thread.Sleep(1); }
        }
        // Each client hears its three mates and not itself: 3 * 40 = 120 events.
        ServiceUntil(clients, () => recorders.All(r => r.Events.Count == (perRoom - 1) * events), "every event");
        Assert.True(Logged("3 of 3 threads serve the lanes now"), "no thread joined");
        for (var i = 0; i < clients.Count; i++)
        {
            // i / perRoom * perRoom rounds down to the first client of the room: 6 gives 4, so the
            // range is 4 to 7 and the mates are 4, 5 and 7.
            var mates = Enumerable.Range(i / perRoom * perRoom, perRoom).Where(k => k != i).Select(k => clients[k].LocalPlayer!.ActorNumber);
            // Order is checked for each sender separately; how events of different senders
            // interleave is left open.
            foreach (var actor in mates)
                Assert.Equal(Enumerable.Range(0, events), recorders[i].Events.Where(e => e.Sender == actor).Select(e => (int)e.Content!));
        }

        clients[1].Disconnect();
        ServiceUntil(clients, () => clients[0].CurrentRoom!.PlayerCount == perRoom - 1 && clients[3].CurrentRoom!.PlayerCount == perRoom - 1, "leaver seen");
        // With no more events being raised the load falls, and the hub should go back to one
        // thread by itself.
        ServiceUntil(clients, () => Logged("1 of 3 threads serve the lanes now"), "threads leaving once it is quiet");
        lock (log) Assert.DoesNotContain(log, l => l.Contains("error", StringComparison.OrdinalIgnoreCase));
        foreach (var c in clients) c.Disconnect();
    }

    /// <summary>
    /// The expected count divides the lanes evenly, so no thread serves more lanes than another.
    /// Three threads for four lanes become 4 on the way up and 2 on the way down, and nine are
    /// capped at the 4 lanes there are.
    /// </summary>
    [Theory]
    [InlineData(4, 1, false, 1)]
    [InlineData(4, 3, false, 4)]
    [InlineData(4, 3, true, 2)]
    [InlineData(4, 9, false, 4)]
    [InlineData(3, 2, false, 3)]
    [InlineData(3, 2, true, 1)]
    [InlineData(1, 5, false, 1)]
    public void Threads_come_and_go_in_counts_that_share_the_lanes_evenly(int lanes, int threads, bool down, int expected) =>
        Assert.Equal(expected, RoomHub.EvenShare(lanes, threads, down));

    [Fact]
    public void Sockets_that_share_a_port_never_share_it_with_another_server()
    {
        using var first = new RoomHub(new RoomHubOptions { ApplicationId = AppId }, new LiteNetServerTransport(IPAddress.Loopback, 0, lanes: 2));
        // Must start before its port is read below, because port 0 lets the system choose.
        first.Start();
        // a second server of lanes would otherwise join the first one's sockets and take half its clients
        using var second = new RoomHub(new RoomHubOptions { ApplicationId = AppId }, new LiteNetServerTransport(IPAddress.Loopback, first.Port, lanes: 2));
        // Creating the second hub succeeds; the conflict appears when Start binds the sockets.
        Assert.Equal(SocketError.AddressAlreadyInUse, Assert.Throws<SocketException>(second.Start).SocketErrorCode);
        Assert.True(LocalServerStarter.IsPortTaken(IPAddress.Loopback, first.Port));
        // and a server of one socket refuses the port too
        using var third = new RoomHub(new RoomHubOptions { ApplicationId = AppId }, new LiteNetServerTransport(IPAddress.Loopback, first.Port));
        Assert.Throws<SocketException>(third.Start);
    }
}
