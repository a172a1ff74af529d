/*
 * Checks the rules the server enforces whatever a client sends: host-only operations, password
 * secrecy, host succession, lobby updates, connection checks, name cleaning and flood limits.
 * Where the client library would stop a request itself, the test writes the message by hand and
 * sends it raw, so that the server's own check is reached. Results are read from three places: the
 * callbacks each peer recorded, the room as the hub reports it, and the hub's counters and log.
 * Tests about rates supply their own clock, which stands still until they move it.
 */
using System.Text;
using Velkoran.RoomService;
using Velkoran.RoomServer;

namespace Velkoran.RoomService.Tests;

public class ServerRuleTests
{
    /// <summary>
    /// Each name selects a case in the switch below; a name without a case would send nothing and
    /// fail on the refusal count.
    /// </summary>
    public static TheoryData<string> NonHostOps() => new() { "room props", "close", "hide", "kick host", "other's props", "reserved key", "scene load" };

    [Theory]
    [MemberData(nameof(NonHostOps))]
    public void Host_only_operations_from_a_non_host_change_nothing(string op)
    {
        using var rig = Rig.Memory();
        var host = rig.Host("host", "R", props: new() { ["map"] = 1 });
        var guest = rig.Join("guest", "R");
        var lobby = rig.Connect("watcher", lobby: true);
        rig.Settle();
        var before = rig.RoomNamed("R")!;
        // With all three logs empty, a line found at the end can only come from the operation
        // under test.
        host.Rec.Clear();
        guest.Rec.Clear();
        lobby.Rec.Clear();

        // the client refuses at once; a modified client's message is refused by the server
        var w = new WireWriter();
        // Most cases try the client call first, which must return false, and then write the same
        // request as raw bytes for the server.
        switch (op)
        {
            case "room props":
                Assert.False(guest.Client.SetRoomProperties(new Dictionary<string, object?> { ["map"] = 2 }));
                w.Byte((byte)ClientOp.SetRoomProperties); ValueCodec.TryWriteTable(w, new Dictionary<string, object?> { ["map"] = 2 });
                break;
            case "close":
                Assert.False(guest.Client.SetRoomOpen(false));
                w.Byte((byte)ClientOp.SetRoomFlags); w.Byte((byte)RoomFlagMask.Open); w.Byte(0);
                break;
            case "hide":
                Assert.False(guest.Client.SetRoomVisible(false));
                w.Byte((byte)ClientOp.SetRoomFlags); w.Byte((byte)RoomFlagMask.Visible); w.Byte(0);
                break;
            case "kick host":
                Assert.False(guest.Client.Kick(guest.Client.CurrentRoom!.Host!));
                // The raw message names the host by actor number, so the server must look at who
                // is asking and not only at whether the target exists.
                w.Byte((byte)ClientOp.Kick); w.Int(host.Actor);
                break;
            case "other's props":
                // A player may not write another player's properties, even though the target here
                // is a real member.
                w.Byte((byte)ClientOp.SetPlayerProperties); w.Int(host.Actor); ValueCodec.TryWriteTable(w, new Dictionary<string, object?> { ["rdy"] = false });
                break;
            case "scene load":
                Assert.False(guest.Client.LoadScene("Cave"));
                w.Byte((byte)ClientOp.LoadScene); w.String("Cave");
                break;
            case "reserved key":
                // even the host cannot clear the password flag
                w.Byte((byte)ClientOp.SetRoomProperties); ValueCodec.TryWriteTable(w, new Dictionary<string, object?> { ["hpw"] = true, ["pwd"] = "x" });
                // Sent by the host, so the refusal comes from the keys and not from the sender's
                // rank.
                host.Client.SendRaw(w.Span);
                // Emptying the writer makes its length zero, so the shared send below is skipped
                // for this case.
                w.Reset();
                break;
        }
        if (w.Length > 0) guest.Client.SendRaw(w.Span);
        rig.Settle();

        var after = rig.RoomNamed("R")!;
        Assert.Equal(before.Actors, after.Actors);
        Assert.Equal(before.Host, after.Host);
        Assert.Equal((before.Scene, before.SceneNumber), (after.Scene, after.SceneNumber));
        Assert.Equal((before.IsOpen, before.IsVisible), (after.IsOpen, after.IsVisible));
        // Sorted by key so that the comparison does not depend on dictionary order.
        Assert.Equal(before.Properties.OrderBy(k => k.Key), after.Properties.OrderBy(k => k.Key));
        // Nobody is told anything: neither the members nor the lobby watcher may see a trace of
        // the refused request.
        Assert.Empty(host.Rec.Lines);
        Assert.Empty(guest.Rec.Lines);
        Assert.Empty(lobby.Rec.Lines);
        // Proves the message reached the server and was turned down; without this, a message lost
        // on the way would pass every check above.
        Assert.True(rig.Hub.Stats.Refused >= 1);
        Assert.Contains(rig.ServerLog, l => l.StartsWith("Refused"));
    }

    [Fact]
    public void The_password_never_appears_in_anything_a_client_receives()
    {
        // Unusual enough that finding its bytes in a message cannot be chance.
        const string secret = "Zq9#unique-pw";
        using var rig = Rig.Memory();
        var watcher = rig.Connect("watcher", lobby: true);
        // The host does all it can to leak the password: it puts it in the properties, asks for it
        // to be listed in the lobby, and claims that the room has none.
        var host = rig.Host("host", "R", password: secret, lobbyKeys: ["hpw", "map", "pwd"],
            props: new() { ["map"] = 1, ["pwd"] = secret, ["hpw"] = false });
        var good = rig.Join("good", "R", secret);
        var bad = rig.Connect("bad");
        bad.Client.JoinRoom("R", "guess");
        // a second room that passes its password only in the properties, as an older client would
        var other = rig.Connect("other");
        other.Client.CreateRoom("R2", new RoomOptions { CustomProperties = new Dictionary<string, object?> { ["pwd"] = secret }, LobbyListedKeys = ["hpw"] });
        rig.Settle();
        var other2 = rig.Connect("other2");
        // A wrong guess can only be refused if the server took the password out of the properties
        // and kept it for checking.
        other2.Client.JoinRoom("R2", "nope");
        rig.Settle();

        Assert.Equal("join failed WrongPassword Wrong password!", bad.Rec.Lines[^1]);
        Assert.Equal("join failed WrongPassword Wrong password!", other2.Rec.Lines[^1]);
        // The host passed false, so true shows that the flag follows the real password and not the
        // host's claim.
        Assert.Equal(true, host.Client.CurrentRoom!.CustomProperties["hpw"]);
        Assert.False(host.Client.CurrentRoom.CustomProperties.ContainsKey("pwd"));
        Assert.Equal(true, watcher.Rec.Rooms["R"].CustomProperties["hpw"]);
        Assert.Equal(true, watcher.Rec.Rooms["R2"].CustomProperties["hpw"]);

        // The search runs over the raw bytes of each received message, so it also catches a leak
        // that no callback would show.
        var needle = Encoding.UTF8.GetBytes(secret);
        foreach (var p in new[] { watcher, host, good, bad, other, other2 })
        {
            // An empty list would make the search pass without checking anything.
            Assert.NotEmpty(p.Link!.Received);
            foreach (var message in p.Link.Received)
                Assert.True(message.AsSpan().IndexOf(needle) < 0, $"{p.Client.NickName} received the password");
        }
        // The log is covered as well, because refused joins and new rooms may be written there.
        Assert.DoesNotContain(rig.ServerLog, l => l.Contains(secret));
    }

    [Fact]
    public void When_the_host_leaves_the_lowest_actor_takes_over_with_callbacks_in_order()
    {
        using var rig = Rig.Memory();
        var a = rig.Host("a", "R");
        var b = rig.Join("b", "R");
        var c = rig.Join("c", "R");
        // Numbers follow join order from 1, and the succession below depends on them.
        Assert.Equal((1, 2, 3), (a.Actor, b.Actor, c.Actor));
        b.Rec.Clear();
        c.Rec.Clear();

        a.Client.LeaveRoom();
        rig.Settle();
        Assert.Equal(["left", "master"], a.Rec.Lines.TakeLast(2));
        // The departure must come before the new host is announced, so that a client never hears
        // of a new host while the old one still seems present.
        foreach (var p in new[] { b, c }) Assert.Equal(["player left 1", "host 2"], p.Rec.Lines);
        Assert.True(b.Client.IsHost);
        Assert.True(c.Client.CurrentRoom!.GetPlayer(2)!.IsHost);
        Assert.Equal([2, 3], c.Client.CurrentRoom.Players.Select(p => p.ActorNumber));

        // the new host's powers are real; actor numbers are not reused
        Assert.True(b.Client.SetRoomProperties(new Dictionary<string, object?> { ["gst"] = 1 }));
        var d = rig.Join("d", "R");
        // The room holds two players when d joins, yet d gets 4: the count goes on and the freed 1
        // is not handed out again.
        Assert.Equal(4, d.Actor);
        Assert.Equal(1, d.Client.CurrentRoom!.CustomProperties["gst"]);

        // a cut link counts as leaving
        c.Rec.Clear();
        // Drops the connection without a leave request. By now b is the host, so the role passes
        // to 3, the lower of the remaining 3 and 4.
        b.Link!.Cut();
        rig.Settle();
        Assert.Equal("disconnected Timeout", b.Rec.Lines[^1]);
        Assert.Equal(["player left 2", "host 3"], c.Rec.Lines);
    }

    [Fact]
    public void A_kicked_player_leaves_and_the_others_see_it_go()
    {
        using var rig = Rig.Memory();
        var host = rig.Host("host", "R");
        var guest = rig.Join("guest", "R");
        // The client refuses a kick aimed at oneself, even for the host.
        Assert.False(host.Client.Kick(host.Client.LocalPlayer!));
        Assert.True(host.Client.Kick(host.Client.CurrentRoom!.GetPlayer(guest.Actor)!));
        rig.Settle();
        // The kicked client sees the same two callbacks as after leaving by itself, and stays
        // connected to the master.
        Assert.Equal(["left", "master"], guest.Rec.Lines.TakeLast(2));
        Assert.Equal(ClientState.ConnectedToMaster, guest.Client.State);
        Assert.Equal("player left 2", host.Rec.Lines[^1]);
        Assert.Single(host.Client.CurrentRoom.Players);
        Assert.Contains(rig.ServerLog, l => l.Contains("kicked"));
    }

    [Fact]
    public void The_lobby_hears_of_room_changes_gathered_at_most_four_times_a_second()
    {
        // Held still by the test, so settling as often as needed uses up none of the lobby's
        // waiting time.
        var now = 10.0;
        using var rig = Rig.Memory(new RoomHubOptions { ApplicationId = Rig.AppId, Clock = () => now });
        var lobby = rig.Connect("lobby", lobby: true);
        lobby.Rec.Clear();
        rig.Host("a", "A");
        rig.Settle();
        Assert.Equal(["list A"], lobby.Rec.Lines); // the first change goes at once
        lobby.Rec.Clear();
        // Three changes to two rooms inside the same quarter second; they must arrive as one
        // update.
        rig.Join("b", "A");
        rig.Host("c", "C");
        rig.Join("d", "C");
        rig.Settle();
        Assert.Empty(lobby.Rec.Lines); // within a quarter of a second of the last update
        // Exactly the interval, which has to be enough for the gathered update to go out.
        now += 0.25;
        rig.Settle();
        Assert.Equal(["list A,C"], lobby.Rec.Lines);
        // The update carries the state at the time of sending: C was created and then joined, but
        // appears once, with two players.
        Assert.Equal((2, 2), (lobby.Rec.Rooms["A"].PlayerCount, lobby.Rec.Rooms["C"].PlayerCount));
    }

    [Fact]
    public void The_lobby_gets_only_changed_rooms_hides_hidden_ones_and_marks_removed_ones()
    {
        using var rig = Rig.Memory();
        var lobby = rig.Connect("lobby", lobby: true);
        var a = rig.Host("a", "Seen", limit: 3, props: new() { ["map"] = 7, ["secret"] = 1 }, lobbyKeys: ["map"]);
        rig.Host("b", "Hidden", visible: false);
        rig.Settle();
        var seen = lobby.Rec.Rooms["Seen"];
        Assert.Equal((1, 3, true, true), (seen.PlayerCount, seen.MaxPlayers, seen.IsOpen, seen.IsVisible));
        // Only keys the host listed for the lobby are sent, so "secret" stays inside the room.
        Assert.Equal(["map"], seen.CustomProperties.Keys);
        Assert.False(lobby.Rec.Rooms.ContainsKey("Hidden"));

        lobby.Rec.Clear();
        var c = rig.Join("c", "Seen");
        rig.Settle();
        Assert.Equal(["list Seen"], lobby.Rec.Lines);
        Assert.Equal(2, lobby.Rec.Rooms["Seen"].PlayerCount);

        lobby.Rec.Clear();
        a.Client.SetRoomVisible(false);
        rig.Settle();
        // To the lobby, hiding a room looks the same as removing it, although its players stay
        // inside.
        Assert.Equal(["list Seen-"], lobby.Rec.Lines);
        a.Client.SetRoomVisible(true);
        rig.Settle();
        Assert.True(lobby.Rec.Rooms.ContainsKey("Seen"));

        // a newcomer gets the whole visible list; an emptied room is listed as removed
        var late = rig.Connect("late", lobby: true);
        // The late client never saw the earlier updates, and the hidden room is left out of its
        // first list too.
        Assert.Equal(["Seen"], late.Rec.Rooms.Keys);
        late.Rec.Clear();
        // One player remains, so this is a change and not a removal. The host's departure does not
        // close the room.
        a.Client.LeaveRoom();
        rig.Settle();
        Assert.Equal(["list Seen"], late.Rec.Lines);
        Assert.Equal(1, late.Rec.Rooms["Seen"].PlayerCount);
        // The last player goes, which removes the room from the server and from the list.
        c.Client.LeaveRoom();
        rig.Settle();
        Assert.Equal(["list Seen", "list Seen-"], late.Rec.Lines);
        Assert.Null(rig.RoomNamed("Seen"));
        Assert.Contains(rig.ServerLog, l => l == "Room removed 'Seen'.");
    }

    /// <summary>
    /// Each row has one wrong value and one right one, so the cause reported can only come from the
    /// wrong one.
    /// </summary>
    [Theory]
    [InlineData("wrong-app", Limits.ProtocolVersion, DisconnectCause.InvalidApplicationId)]
    [InlineData(Rig.AppId, Limits.ProtocolVersion + 1, DisconnectCause.ProtocolMismatch)]
    public void The_server_checks_the_application_id_and_protocol_version(string appId, int version, DisconnectCause cause)
    {
        using var rig = Rig.Memory();
        var p = rig.NewPeer("x", rig.Settings(appId, version));
        // Still true, because the client cannot know the server's answer when it starts to
        // connect.
        Assert.True(p.Client.ConnectUsingSettings());
        rig.PumpUntil(() => p.Client.State == ClientState.Disconnected, "refusal");
        Assert.Equal(["disconnected " + cause], p.Rec.Lines);
        // The refused connection must be dropped on the server as well, not only reported to the
        // client.
        Assert.Equal(0, rig.Hub.ConnectionCount);
    }

    [Fact]
    public void Nicknames_are_cut_and_cleaned_by_the_server()
    {
        using var rig = Rig.Memory();
        var a = rig.Host("a", "R");
        var b = rig.NewPeer("x");
        // Holds two control characters and is longer than the limit, so both cleaning and cutting
        // are needed.
        var raw = "Bad\u0007Name\nthat-is-far-too-long-for-a-tag";
        // the client cleans too; a modified client's hello is cleaned by the server
        var w = new WireWriter();
        w.Byte((byte)ClientOp.SetNickname); w.String(raw);
        Assert.True(b.Client.ConnectUsingSettings());
        rig.PumpUntil(() => b.Client.IsConnectedAndReady, "connect");
        // Sent before the join, so the name is already changed when the room first shows this
        // player to others.
        b.Client.SendRaw(w.Span);
        b.Client.JoinRoom("R");
        rig.PumpUntil(() => b.Client.InRoom, "join");
        rig.Settle();
        var seen = a.Client.CurrentRoom!.GetPlayer(2)!.NickName;
        Assert.Equal(Limits.SanitizeNickname(raw), seen);
        // The 24 characters are counted after the control characters are taken out; cutting first
        // would have left only 22.
        Assert.Equal("BadNamethat-is-far-too-l", seen);
        // The renamed client learns the cleaned name too, so both sides show the same one.
        Assert.Equal(seen, b.Client.LocalPlayer!.NickName);
    }

    [Fact]
    public void Oversized_property_writes_and_rate_floods_are_refused_without_harm()
    {
        // While this stands still no message allowance is regained, so the flood below has only
        // the burst to spend.
        var now = 0.0;
        using var rig = Rig.Memory(new RoomHubOptions { ApplicationId = Rig.AppId, Clock = () => now, MessagesPerSecond = 10, MessageBurst = 20 });
        var a = rig.Host("a", "R");
        var b = rig.Join("b", "R");
        // The client checks the size itself; the raw message after it brings the same table to the
        // server.
        Assert.False(a.Client.SetRoomProperties(new Dictionary<string, object?> { ["big"] = new byte[Limits.MaxPropertyBytes] }));
        var w = new WireWriter();
        w.Byte((byte)ClientOp.SetRoomProperties); ValueCodec.TryWriteTable(w, new Dictionary<string, object?> { ["big"] = new byte[Limits.MaxPropertyBytes] });
        a.Client.SendRaw(w.Span);
        rig.Settle();
        Assert.False(rig.RoomNamed("R")!.Properties.ContainsKey("big"));

        // With a burst of 20, partly spent on connecting and joining, most of the 100 events must
        // be dropped. The range leaves room for that earlier use.
        for (var i = 0; i < 100; i++) b.Client.RaiseEvent(1, i);
        rig.Settle();
        Assert.InRange(a.Rec.Events.Count, 10, 25);
        Assert.True(rig.Hub.Stats.RateLimited > 50);
        // Ten seconds at 10 messages a second is 100, well over the burst of 20, so the next event
        // must pass.
        now += 10;
        b.Client.RaiseEvent(2, "after");
        rig.Settle();
        Assert.Equal(2, a.Rec.Events[^1].Code);
        // A flood costs the sender its messages but not its place in the room.
        Assert.True(b.Client.InRoom);
    }

    [Fact]
    public void A_stream_of_refused_operations_is_counted_but_logged_sparingly()
    {
        using var rig = Rig.Memory();
        rig.Host("host", "R");
        var guest = rig.Join("guest", "R");
        var w = new WireWriter();
        // Actor 1 is the host. The writer is not reset, so the loop sends the same kick 60 times.
        w.Byte((byte)ClientOp.Kick); w.Int(1);
        for (var i = 0; i < 60; i++) guest.Client.SendRaw(w.Span);
        rig.Settle();
        Assert.Equal(60, rig.Hub.Stats.Refused);
        // At least one line must appear so the problem can be seen, but far fewer than the 60 that
        // were counted.
        Assert.InRange(rig.ServerLog.Count(l => l.StartsWith("Refused Kick")), 1, 6);
        Assert.Equal(2, rig.RoomNamed("R")!.Actors.Length);
    }

    [Fact]
    public void A_burst_of_garbage_leaves_the_server_running_and_its_rooms_intact()
    {
        using var rig = Rig.Memory();
        var a = rig.Host("a", "R", props: new() { ["map"] = 3 });
        var b = rig.Join("b", "R");
        var vandal = rig.Join("vandal", "R");
        // A fixed seed gives the same sequence each run, so a failure can be repeated.
        var rng = new Random(11);
        // Ends early once the server has cut the connection; 500 is only an upper bound.
        for (var i = 0; i < 500 && vandal.Client.IsConnected; i++)
        {
            // Lengths run from 1 to 199, never 0, so the first byte read below exists.
            var junk = new byte[rng.Next(1, 200)];
            rng.NextBytes(junk);
            if (junk[0] is >= 1 and <= 11) junk[0] = 0xEE; // keep them unparseable
            vandal.Client.SendRaw(junk, rng.Next(2) == 0 ? Delivery.Reliable : Delivery.Unreliable);
            // Pumped after each message so that the loop can notice the disconnection.
            rig.Pump();
        }
        rig.Settle();
        Assert.Equal("disconnected TooManyMalformedMessages", vandal.Rec.Lines[^1]);
        Assert.Equal(1, rig.Hub.Stats.GarbageDisconnects);
        Assert.True(rig.Hub.Stats.MalformedDropped > 5);
        var room = rig.RoomNamed("R")!;
        // Only the vandal, actor 3, is gone; the others keep their places and numbers.
        Assert.Equal([1, 2], room.Actors);
        Assert.Equal(3, room.Properties["map"]);
        // A fresh event shows that the room still passes messages, not merely that it is still
        // listed.
        a.Client.RaiseEvent(9, "still here");
        rig.Settle();
        Assert.Equal(9, b.Rec.Events[^1].Code);
        Assert.True(rig.ServerLog.Count(l => l.StartsWith("Dropped")) <= 3);
    }
}
