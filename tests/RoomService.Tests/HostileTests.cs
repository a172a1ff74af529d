/*
 * Plays misbehaving peers, bad settings and lost requests against the real client and server, and
 * checks that the damage stays limited and the other side can carry on. The first class covers
 * what the client does with large content and bad server names, the second what it does when a
 * request gets no answer, and the third the server's limits on passwords, connections, cached
 * events, stream times, names and log lines. Tests that depend on time inject a clock as a
 * captured variable or a ManualClock and move it by hand, so no test waits out a real timeout or
 * window.
 */
using Velkoran.RoomServer;
using System.Numerics;

namespace Velkoran.RoomService.Tests;

/// <summary>Faults found by playing a hostile peer or giving bad settings.</summary>
public class ClientUnderBadInputTests
{
    [Fact] // an unreliable event over one datagram used to throw the transport's "packet too big" out of RaiseEvent
    public void An_unreliable_event_up_to_the_content_limit_arrives_instead_of_throwing()
    {
        using var rig = Rig.Loopback();
        var host = rig.Host("host", "R");
        var guest = rig.Join("guest", "R");
        // Sizes on both sides of what one datagram carries, up to 16 bytes below the content
        // limit. Their lengths differ, so the wait below can tell which event arrived.
        foreach (var size in new[] { 1000, 1100, 2500, Limits.MaxEventContentBytes - 16 })
        {
            var content = new byte[size];
            Assert.True(host.Client.RaiseEvent(5, content, new RaiseEventOptions { Reliable = false }));
            rig.PumpUntil(() => guest.Rec.Events.Any(e => e.Content is byte[] b && b.Length == size), $"a {size}-byte unreliable event");
        }
        // Over the limit, RaiseEvent reports false to the caller instead of throwing.
        Assert.False(host.Client.RaiseEvent(5, new byte[Limits.MaxEventContentBytes + 1], new RaiseEventOptions { Reliable = false }));
    }

    /// <summary>
    /// A view whose state is large: 18 vectors hold 54 floats, which at four bytes each make 216
    /// bytes, and 2,592 for twelve views. That cannot go into one 600-byte message, so the packer
    /// has to split. ReadState does nothing because the test looks at sent sizes, not at received
    /// values.
    /// </summary>
    private sealed class BigView : IViewObserver
    {
        public void WriteState(ViewStreamWriter stream)
        {
            for (var i = 0; i < 18; i++) stream.Write(new Vector3(i, i, i));
        }

        public void ReadState(ViewStreamReader stream) { }
    }

    [Fact] // the packer filled messages to the server's 1024 bytes whatever one datagram carried (1020 sequenced early on)
    public void Stream_messages_never_outgrow_what_one_datagram_carries()
    {
        using var rig = Rig.Memory();
        var host = rig.Host("host", "R");
        rig.Join("guest", "R");
        // Lowered before any view is registered, so all stream messages with view state are packed
        // under the smaller limit.
        host.Link!.MaxUnreliableMessageBytes = 600;
        foreach (var n in Enumerable.Range(1, 12)) Assert.True(host.Client.RegisterView(new RoomView(new BigView(), 1000 + n)));
        for (var i = 0; i < 20; i++) { host.Client.Service(); rig.Pump(); }
        // Guards the size check below: Assert.All passes on an empty list, so it must first be
        // certain that updates went out.
        Assert.True(host.Client.Stats.UpdatesSent >= 12);
        Assert.All(host.Link.SentUnreliable, size => Assert.InRange(size, 1, 600));
    }

    [Theory] // a host name over 255 characters threw from the lookup and left the client "Connecting" for good
    [InlineData(300)]
    [InlineData(0)]
    public void A_bad_server_name_ends_the_attempt_with_a_cause_and_the_client_can_try_again(int length)
    {
        using var rig = Rig.Loopback();
        var settings = rig.Settings();
        var good = settings.Regions["eu"];
        // 300 gives a name too long to look up, and 0 gives a well-formed name under .invalid, a
        // domain reserved for names that do not resolve.
        settings.Regions["eu"] = (length > 0 ? new string('a', length) : "no-such-host.invalid") + ":5000";
        var peer = rig.NewPeer("p", settings);
        // The call itself still returns true; the failure shows up later, while the client is
        // being serviced.
        Assert.True(peer.Client.ConnectUsingSettings());
        rig.PumpUntil(() => peer.Client.State == ClientState.Disconnected, "the failed attempt ends");
        rig.PumpUntil(() => peer.Rec.Has("disconnected ConnectFailed"), "the cause");
        Assert.False(string.IsNullOrEmpty(peer.Client.DisconnectDetail));

        // The peer holds this same settings object, so changing the entry is enough for the second
        // attempt to use the good address.
        settings.Regions["eu"] = good;
        Assert.True(peer.Client.ConnectUsingSettings());
        rig.PumpUntil(() => peer.Client.State == ClientState.ConnectedToMaster, "a second attempt connects");
    }
}

public class UnansweredRequestTests
{
    [Theory] // a request the server dropped for its rate limit left the client "Joining" for good
    [InlineData(true)]
    [InlineData(false)]
    public void A_dropped_create_or_join_is_reported_as_no_answer_and_the_client_can_ask_again(bool create)
    {
        // A burst of one with a refill of 1e-6 a second means the server accepts one message and
        // then practically none: a million seconds would pass before the next token.
        using var rig = Rig.Memory(new RoomHubOptions { ApplicationId = Rig.AppId, MessagesPerSecond = 1e-6, MessageBurst = 1 });
        var now = 100.0;
        var p = rig.Connect("p", clock: () => now); // its clock request takes the one token
        Assert.True(create ? p.Client.CreateRoom("R", new RoomOptions()) : p.Client.JoinRoom("R"));
        rig.Settle();
        // Creating and joining share the Joining state, and without an answer the client stays in
        // it until its own clock passes the timeout.
        Assert.Equal(ClientState.Joining, p.Client.State);

        // The client reads time from now, so this one step takes it half a second past the
        // timeout, and the next Pump notices.
        now += RoomClient.RequestTimeout + 0.5;
        rig.Pump();
        Assert.Equal(ClientState.ConnectedToMaster, p.Client.State);
        Assert.True(p.Rec.Has(create ? "create failed NoAnswer" : "join failed NoAnswer " + Limits.ErrorText(RoomErrorCode.NoAnswer)));
        // Shows that the client takes a new request; an answer is not expected, as the server's
        // tokens are still used up.
        Assert.True(p.Client.JoinRoom("R"));
    }

    [Fact]
    public void A_dropped_lobby_request_goes_back_to_the_master_server_so_it_can_be_asked_again()
    {
        using var rig = Rig.Memory(new RoomHubOptions { ApplicationId = Rig.AppId, MessagesPerSecond = 1e-6, MessageBurst = 1 });
        var now = 100.0;
        var p = rig.Connect("p", clock: () => now);
        Assert.True(p.Client.JoinLobby());
        rig.Settle();
        // Clears what the first connect recorded, so the "master" line checked below must come
        // from the return after the timeout.
        p.Rec.Clear();
        now += RoomClient.RequestTimeout + 0.5;
        rig.Pump();
        Assert.Equal(ClientState.ConnectedToMaster, p.Client.State);
        Assert.True(p.Rec.Has("master"));
    }
}

public class ServerUnderHostilePeersTests
{
    /// <summary>
    /// Connects a peer from a chosen address. The address is set before the connect and stays on
    /// the network until it is set again, so later peers use it too.
    /// </summary>
    private static Peer From(Rig rig, string address, string nick)
    {
        rig.Network.ClientAddress = address;
        return rig.Connect(nick);
    }

    [Fact] // 1,000 guesses over ten connections from one address used to be answered in 0.03 s
    public void Wrong_passwords_lock_out_the_address_then_the_room_until_the_window_passes()
    {
        var now = 0.0;
        // The limits are picked so both can be reached in turn: three wrong tries use up one
        // address, and three more from other addresses bring the room to six.
        using var rig = Rig.Memory(new RoomHubOptions { ApplicationId = Rig.AppId, Clock = () => now, PasswordTriesPerAddress = 3, PasswordTriesPerRoom = 6 });
        rig.Network.ClientAddress = "10.0.0.1";
        rig.Host("host", "Crypt", password: "Secret");
        var guesser = From(rig, "10.0.0.9", "g1");
        var again = From(rig, "10.0.0.9", "g2"); // a second connection from the same machine shares the count
        // Makes one join attempt and returns its outcome as a word. A line such as "join failed
        // WrongPassword" gives its third word, while "joined" has no third word and falls back to
        // "joined". The recorder is cleared first, so an earlier answer cannot end the wait.
        string Try(Peer p, string password)
        {
            p.Rec.Clear();
            Assert.True(p.Client.JoinRoom("Crypt", password));
            rig.PumpUntil(() => p.Rec.Lines.Any(l => l.StartsWith("join failed") || l == "joined"), "an answer");
            return p.Rec.Lines.Last().Split(' ').ElementAtOrDefault(2) ?? "joined";
        }

        Assert.Equal(["WrongPassword", "WrongPassword", "WrongPassword"], new[] { "a", "b", "c" }.Select(w => Try(guesser, w)));
        // Even the right password is refused here, because the count belongs to the address and
        // not to the connection.
        Assert.Equal("TooManyAttempts", Try(again, "Secret"));
        Assert.Single(rig.ServerLog, l => l.Contains("wrong room passwords"));

        // Three addresses with one wrong guess each stay below the limit per address, so what runs
        // out next can only be the room's count: 3 + 3 = 6.
        var others = Enumerable.Range(1, 3).Select(i => From(rig, "10.0.1." + i, "o" + i)).ToList();
        Assert.Equal(["WrongPassword", "WrongPassword", "WrongPassword"], others.Select(p => Try(p, "nope")));
        var honest = From(rig, "10.0.2.1", "honest");
        Assert.Equal("TooManyAttempts", Try(honest, "Secret")); // the room's own count ran out too

        // Moves the hub's clock past the window. Both counts have then run out: the honest player
        // gets in, and the guesser is told WrongPassword again instead of TooManyAttempts.
        now += 61;
        Assert.Equal("joined", Try(honest, "Secret"));
        Assert.Equal("WrongPassword", Try(guesser, "d"));
    }

    [Fact] // one address could take every connection slot (1,015, then a newcomer heard "server full")
    public void One_address_holds_at_most_its_share_of_the_connections()
    {
        using var rig = Rig.Memory(new RoomHubOptions { ApplicationId = Rig.AppId, MaxConnectionsPerAddress = 3 });
        for (var i = 0; i < 3; i++) From(rig, "10.0.0.9", "crowd" + i);
        rig.Network.ClientAddress = "10.0.0.9";
        // Uses NewPeer because Connect would wait for a state that a refused client never reaches.
        var fourth = rig.NewPeer("crowd3");
        Assert.True(fourth.Client.ConnectUsingSettings());
        rig.PumpUntil(() => fourth.Rec.Has("disconnected ServerFull"), "the fourth refused");
        From(rig, "10.0.0.10", "newcomer");
        // Three from the crowded address plus the newcomer; the refused fourth holds no
        // connection.
        Assert.Equal(4, rig.Hub.ConnectionCount);
        Assert.Single(rig.ServerLog, l => l.Contains("refusing more from it"));
    }

    [Fact] // a guest could fill the room's 200 cached events so the host's match end was refused and never reached a joiner
    public void A_guest_keeps_only_its_share_of_the_event_cache_and_the_hosts_events_still_fit()
    {
        // The message rate is raised so that the 200 quick events are not dropped by the rate
        // limit, which would hide the cache limit under test.
        using var rig = Rig.Memory(new RoomHubOptions { ApplicationId = Rig.AppId, MessageBurst = 1000, MessagesPerSecond = 1000 });
        var host = rig.Host("host", "R");
        var guest = rig.Join("guest", "R");
        var cached = new RaiseEventOptions { Caching = EventCaching.AddToRoomCache };
        for (var i = 0; i < 200; i++) Assert.True(guest.Client.RaiseEvent(7, i, cached));
        rig.Settle();
        Assert.True(host.Client.RaiseEvent(150, "match over", cached));
        rig.Settle();
        // 40 events from the guest and one from the host. RaiseEvent returned true for all 200 on
        // the client, so the share is enforced by the server.
        Assert.Equal(41, rig.RoomNamed("R")!.CachedEvents);
        var late = rig.Join("late", "R");
        rig.Settle();
        Assert.Contains(late.Rec.Events, e => e.Code == 150);
        Assert.Equal(40, late.Rec.Events.Count(e => e.Code == 7));
    }

    [Fact] // a far-future send time blocked every later update of the view, also after a host change
    public void A_stream_time_far_ahead_is_set_back_and_the_next_host_is_heard()
    {
        // One clock for all three clients; it stands still until the test changes Now.
        var clock = new ManualClock();
        using var rig = Rig.Memory();
        // Does the work of the rig's Host and Join, which take no clock, so that every client here
        // runs on the shared one.
        Peer Enter(string nick, bool create = false)
        {
            var p = rig.Connect(nick, clock: clock.Read);
            if (create) p.Client.CreateRoom("R", new RoomOptions()); else p.Client.JoinRoom("R");
            rig.PumpUntil(() => p.Client.InRoom, nick + " in room");
            return p;
        }
        var a = Enter("a", create: true);
        var b = Enter("b");
        var c = Enter("c");
        var atB = new Character();
        var atC = new Character();
        // b and c register the same view number 7, so state sent for it by a, and later by b,
        // lands in atC. Registration comes before the message so that c has a view to receive it.
        Assert.True(b.Client.RegisterView(new RoomView(atB, 7)));
        Assert.True(c.Client.RegisterView(new RoomView(atC, 7)));

        var w = new WireWriter();
        // Stamps one entry for view 7 with a time 30 seconds ahead, and sends it raw so that the
        // client's own stamping is not involved.
        new StreamMessage(false, 0, StreamTime.Stamp(a.Client.ServerTime + 30), [new StreamEntry(7, 3, Values())]).Write(w);
        a.Client.SendRaw(w.Span, Delivery.Sequenced);
        rig.Settle();
        // The update is still delivered, once, but its time now lies no more than 5.5 seconds
        // ahead of c's server time instead of 30.
        Assert.InRange(atC.Got.Single().Time, 0, c.Client.ServerTime + 5.5);

        a.Client.LeaveRoom();
        rig.Settle();
        // b moves one unit a frame for 30 frames, then stands still for 10 so its last position
        // can arrive. Only about 0.67 seconds pass in all, far less than the 30 second jump, so c
        // ends at b's position only if the earlier stamp does not hold back the new host.
        for (var i = 0; i < 30; i++) { atB.Pos.Z += 1; clock.Now += 1 / 60.0; rig.Pump(); }
        for (var i = 0; i < 10; i++) { clock.Now += 1 / 60.0; rig.Pump(); }
        Assert.True(atC.Got.Count > 1);
        Assert.Equal(atB.Pos, atC.Pos);
    }

    /// <summary>
    /// Builds the state of one Character by hand: a vector, a float and a byte. The order and types
    /// must match what Character reads, so change both together.
    /// </summary>
    private static byte[] Values()
    {
        var w = new WireWriter();
        ValueCodec.WriteVector(w, new Vector3(9, 9, 9));
        ValueCodec.WriteFloat(w, 0);
        ValueCodec.WriteByte(w, 0);
        return w.ToArray();
    }

    [Fact] // a name could change at any moment and two players in a room could share one
    public void Names_stay_fixed_in_a_room_and_are_unique_there()
    {
        using var rig = Rig.Memory();
        var host = rig.Host("Bo", "R");
        var twin = rig.Join("bo", "R");
        rig.Settle();
        // The comparison ignores case, so "bo" clashes with "Bo" and gets a number added, while
        // the first holder keeps the name.
        Assert.Equal(["Bo", "bo (2)"], host.Client.CurrentRoom!.Players.Select(p => p.NickName));
        Assert.Equal("bo (2)", twin.Client.LocalPlayer!.NickName);

        // Setting the name inside a room changes nothing for either side yet; the new name is used
        // at the next join.
        twin.Client.NickName = "Host";
        rig.Settle();
        Assert.Equal("bo (2)", host.Client.CurrentRoom!.GetPlayer(twin.Actor)!.NickName);
        Assert.Equal("bo (2)", twin.Client.LocalPlayer!.NickName);

        twin.Client.LeaveRoom();
        // Waits until the client has really left, as the join that follows is a new request from
        // outside the room.
        rig.PumpUntil(() => !twin.Client.InRoom, "left");
        Assert.True(twin.Client.JoinRoom("R"));
        rig.PumpUntil(() => twin.Client.InRoom, "back");
        rig.Settle();
        Assert.Equal("Host", host.Client.CurrentRoom!.GetPlayer(twin.Actor)!.NickName); // the new name, once out of the room
    }

    [Fact] // a million junk datagrams made the transport write 108,711 lines, some with stack traces
    public void Transport_lines_are_limited_per_window_cut_to_one_line_and_summed_up()
    {
        var now = 0.0;
        var lines = new List<string>();
        var limiter = new LogLimiter(lines.Add, () => now, linesPerWindow: 5, windowSeconds: 10);
        for (var i = 0; i < 100_000; i++)
        {
            limiter.Write($"bad packet {i}\n   at LiteNetLib.NetManager.Receive()\n   at Thread.Run()");
            // A step of 0.1 after each thousand lines spreads the 100,000 writes over about 10
            // seconds, one window's length, so just a handful of lines should get through.
            if (i % 1000 == 0) now += 0.1;
        }
        // A full window passes, so "after" is written in a new one. The summary of the suppressed
        // lines has to come before it, since "after" is expected last.
        now += 10;
        limiter.Write("after");
        Assert.InRange(lines.Count, 3, 40);
        Assert.DoesNotContain(lines, l => l.Contains("   at "));
        Assert.Contains(lines, l => l.Contains("more such lines"));
        Assert.Equal("after", lines[^1]);

        using var transport = new LiteNetClientTransport(); // every transport routes the library's lines through the limit
        Assert.NotNull(LiteNetLib.NetDebug.Logger);
    }
}
