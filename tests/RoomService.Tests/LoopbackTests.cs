/*
 * Runs room clients against a server on this machine through UDP sockets and checks what they see
 * of each other's rooms, properties and events. Tests built on a Rig mostly pump until a condition
 * holds, because a datagram's arrival time is not fixed. One of them polls the hub and its clients
 * by hand in a fixed order, and the starter test services only its client while the server runs on
 * its own threads. Recorders registered as callback targets collect the lines, events and room
 * lists that the assertions read. Each step has to wait for the state it builds on, or the next
 * assertion races the network.
 */
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Velkoran.RoomServer;
using Velkoran.RoomService;

namespace Velkoran.RoomService.Tests;

public class LoopbackTests
{
    [Fact]
    public void Three_clients_meet_in_a_room_over_udp()
    {
        using var rig = Rig.Loopback();
        var browser = rig.Connect("browser", lobby: true);
        // The browser sits in the lobby and is not a member, so it can learn of dif only through
        // the room list; that is why dif is named in lobbyKeys as well as in props.
        var host = rig.Host("host", "Cave run", limit: 3, props: new() { ["map"] = 0, ["dif"] = 2 }, lobbyKeys: ["map", "dif", "hpw"]);
        rig.PumpUntil(() => browser.Rec.Rooms.ContainsKey("Cave run"), "room listed");
        Assert.Equal(2, browser.Rec.Rooms["Cave run"].CustomProperties["dif"]);

        var guest = rig.Join("guest", "Cave run");
        var third = rig.Join("third", "Cave run");
        // The count is awaited on the host, whose view is updated by messages separate from the
        // ones that let the guest and the third client in.
        rig.PumpUntil(() => host.Client.CurrentRoom!.PlayerCount == 3, "three players");
        Assert.Equal(["host", "guest", "third"], third.Client.CurrentRoom!.Players.Select(p => p.NickName));

        // 1234.5 is passed as a double and checked as a double below: a codec that narrowed it to
        // float would still hold the same number, so only the type check would notice.
        host.Client.SetRoomProperties(new Dictionary<string, object?> { ["gst"] = 0, ["gwt"] = 1234.5 });
        guest.Client.SetLocalPlayerProperties(new Dictionary<string, object?> { ["rdy"] = true, ["skn"] = "skin_darius" });
        // Code 199 goes to all three, its sender included, while code 195 uses the default options
        // and skips its sender. The host therefore ends with one event and the other two with two
        // each, the counts awaited below.
        third.Client.RaiseEvent(199, new object?[] { "third", "hello" }, new RaiseEventOptions { Receivers = ReceiverGroup.All });
        host.Client.RaiseEvent(195, new object?[] { 1, new Vector3(1, 2, 3) });
        // The four writes come from three clients, so no order between them can be relied on. The
        // wait covers every result that the assertions below read.
        rig.PumpUntil(() => third.Client.CurrentRoom.CustomProperties.ContainsKey("gwt")
            && third.Client.CurrentRoom.GetPlayer(guest.Actor)!.CustomProperties.ContainsKey("rdy")
            && host.Client.CurrentRoom!.GetPlayer(guest.Actor)!.CustomProperties.ContainsKey("rdy")
            && host.Rec.Events.Count == 1 && guest.Rec.Events.Count == 2 && third.Rec.Events.Count == 2, "state shared");
        Assert.IsType<double>(third.Client.CurrentRoom.CustomProperties["gwt"]);
        Assert.IsType<bool>(host.Client.CurrentRoom!.GetPlayer(guest.Actor)!.CustomProperties["rdy"]);
        var chat = guest.Rec.Events.Single(e => e.Code == 199);
        Assert.Equal((third.Actor, "hello"), (chat.Sender, (string)((object?[])chat.Content!)[1]!));
        Assert.Equal(new Vector3(1, 2, 3), ((object?[])third.Rec.Events.Single(e => e.Code == 195).Content!)[1]);

        // With the host gone, the role passes to actor 2, the guest. The third client has to
        // record the change too, which shows that the hand-over was announced and not just worked
        // out by the new host.
        host.Client.Disconnect();
        rig.PumpUntil(() => guest.Client.IsHost && third.Rec.Has("host 2"), "host hand-over");
        // Ping must read 0 once disconnected, not the last value measured.
        Assert.Equal(0, host.Client.Ping);
        // When the last two members go, the room has to vanish both from the browser's list and
        // from the hub itself; an empty room that lingered would fail the check after the wait.
        guest.Client.LeaveRoom();
        third.Client.LeaveRoom();
        rig.PumpUntil(() => !browser.Rec.Rooms.ContainsKey("Cave run"), "room removed from the list");
        Assert.Empty(rig.Hub.Rooms());
    }

    [Fact]
    public void Random_datagrams_at_the_udp_port_leave_the_server_and_its_rooms_intact()
    {
        using var rig = Rig.Loopback();
        var host = rig.Host("host", "R", props: new() { ["map"] = 1 });
        var guest = rig.Join("guest", "R");
        using (var udp = new UdpClient(AddressFamily.InterNetwork))
        {
            // The fixed seed gives the same 2000 datagrams on each run of a given runtime, so a
            // failure can be repeated. Lengths run from 1 to 299 bytes, as the upper bound of Next
            // is exclusive.
            var rng = new Random(5);
            var target = new IPEndPoint(IPAddress.Loopback, rig.Hub.Port);
            for (var i = 0; i < 2000; i++)
            {
                var junk = new byte[rng.Next(1, 300)];
                rng.NextBytes(junk);
                udp.Send(junk, junk.Length, target);
                // Pumps at i = 0, 100, ... 1900, so the server reads junk in 20 portions during
                // the burst and not just in one pile at the end.
                if (i % 100 == 0) rig.Pump();
            }
        }
        // the junk was queued on the server's socket before this event, so it has been handled when the event arrives
        host.Client.RaiseEvent(3, "alive");
        rig.PumpUntil(() => guest.Rec.Events.Count == 1, "event after the burst");
        var room = rig.RoomNamed("R")!;
        // Actors 1 and 2 alone, and number 3 for the late guest below, show that no junk sender
        // was taken in as a player or used up an actor number.
        Assert.Equal([1, 2], room.Actors);
        Assert.Equal(1, room.Properties["map"]);
        var late = rig.Join("late", "R");
        Assert.Equal(3, late.Actor);
    }

    [Fact]
    public void Without_the_librarys_threads_what_one_round_sends_is_read_in_the_next()
    {
        using var rig = Rig.Loopback();
        RoomClient Client(string nick, Recorder rec)
        {
            // With libraryThreads false the transport does its network work inside the calls made
            // here, which is what lets the test count rounds exactly.
            var c = new RoomClient(rig.Settings(), transportFactory: () => new LiteNetClientTransport(libraryThreads: false)) { NickName = nick };
            c.AddCallbackTarget(rec);
            return c;
        }
        var (hostRec, guestRec) = (new Recorder(), new Recorder());
        var host = Client("host", hostRec);
        var guest = Client("guest", guestRec);
        // The hub is polled before the clients, so whatever it sends in answer can be read by them
        // in the same round. With the clients first, a relayed event would need a second round.
        void Round() { rig.Hub.Poll(); host.Service(); guest.Service(); }
        bool Until(Func<bool> condition)
        {
            var until = DateTime.UtcNow.AddSeconds(30);
            while (!condition() && DateTime.UtcNow < until) Round();
            // Evaluated once more after the loop, so a condition met by the very last round still
            // counts even if the deadline has passed.
            return condition();
        }
        Assert.True(host.ConnectUsingSettings() && guest.ConnectUsingSettings());
        Assert.True(Until(() => host.State == ClientState.ConnectedToMaster && guest.State == ClientState.ConnectedToMaster));
        Assert.True(host.CreateRoom("R", new RoomOptions()));
        Assert.True(Until(() => host.InRoom));
        Assert.True(guest.JoinRoom("R"));
        // Both sides are awaited: the guest must be in the room, and the host must know it, before
        // events are raised.
        Assert.True(Until(() => guest.InRoom && host.CurrentRoom!.PlayerCount == 2));

        // Each event leaves with the raise and is read by the server's poll and then the guest's in one round, with
        // no wait between them: nothing runs on a thread of the library's own, however busy the machine is.
        for (var i = 0; i < 20; i++)
        {
            Assert.True(host.RaiseEvent(7, i));
            Round();
            // There is a single round and no retry. If event 5 came a round late, Last() would
            // still hold 4 and fail; at i = 0 the list would be empty and Last() would throw.
            Assert.Equal(i, guestRec.Events.Last().Content);
        }
        host.Disconnect();
        guest.Disconnect();
        // One more round, so that the hub is polled after the disconnects and before the rig is
        // disposed.
        Round();
    }

    [Fact]
    public void A_wrong_application_id_is_refused_at_connect()
    {
        using var rig = Rig.Loopback();
        var p = rig.NewPeer("x", rig.Settings("other-app"));
        // True means only that the attempt has begun. The refusal comes from the server later, as
        // a disconnect callback carrying the cause.
        Assert.True(p.Client.ConnectUsingSettings());
        rig.PumpUntil(() => p.Client.State == ClientState.Disconnected, "refused");
        // The whole list is compared, so a "master" line recorded before the refusal would fail
        // the test too.
        Assert.Equal(["disconnected InvalidApplicationId"], p.Rec.Lines);
        Assert.Contains(rig.ServerLog, l => l.Contains("InvalidApplicationId"));
    }

    [Fact]
    public void The_local_starter_starts_one_server_only_when_the_address_is_here_and_free()
    {
        int port;
        // Port 0 lets the system pick a free port. The probe is closed at the end of the using
        // statement, because the starter has to find that same port unoccupied.
        using (var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0))) port = ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
        var settings = new RoomServiceSettings
        {
            ApplicationId = "starter-test",
            Regions = new Dictionary<string, string> { ["eu"] = $"127.0.0.1:{port}", ["us"] = "203.0.113.9:5000" },
        };
        // A concurrent queue, since the server's threads can log while the test thread reads.
        var log = new System.Collections.Concurrent.ConcurrentQueue<string>();
        // The hub stays alive until the test ends: the second "eu" call needs it listening, and so
        // does the client further down.
        using var hub = LocalServerStarter.EnsureRunning(settings, "eu", log.Enqueue);
        Assert.NotNull(hub);
        Assert.Equal(port, hub!.Port);
        Assert.Null(LocalServerStarter.EnsureRunning(settings, "eu", log.Enqueue)); // already listening
        Assert.Null(LocalServerStarter.EnsureRunning(settings, "us", log.Enqueue)); // not this machine
        // "mars" has no entry in Regions, so there is no address to start a server for and the
        // answer is null, not an exception.
        Assert.Null(LocalServerStarter.EnsureRunning(settings, "mars", log.Enqueue));

        var client = new RoomClient(settings);
        var rec = new Recorder();
        client.AddCallbackTarget(rec);
        client.NickName = "me";
        Assert.True(client.ConnectUsingSettings());
        // a generous limit: the server runs on its own threads, which a loaded machine runs late
        var until = DateTime.UtcNow.AddSeconds(30);
        // Only the client is serviced; nothing here polls the hub, so connecting at all proves
        // that the started server drives itself.
        while (!client.IsConnectedAndReady && DateTime.UtcNow < until) { client.Service(); Thread.Sleep(1); }
        Assert.True(client.IsConnectedAndReady);
        client.Disconnect();
        client.Service();
        Assert.Contains(log, l => l.StartsWith("Connect #1 'me'"));
    }
}
