/*
 * Checks a RoomClient in offline mode, where one player gets a room of their own without a server.
 * The results are expected inside the call itself, so no test services or pumps the client. The
 * Offline helper supplies a client with a Recorder attached, and tests compare the recorder's
 * lines with the exact callbacks and their order. The helper's own setup already records lines, so
 * tests that look at later callbacks clear the recorder first.
 */
using Velkoran.RoomService;

namespace Velkoran.RoomService.Tests;

public class OfflineModeTests
{
    private static (RoomClient Client, Recorder Rec) Offline(bool inRoom = true)
    {
        var client = new RoomClient(RoomServiceSettings.CreateDefault()) { NickName = "Solo" };
        var rec = new Recorder();
        // Registered before OfflineMode is set, because the setter reports the master at once and
        // that line would otherwise be missed.
        client.AddCallbackTarget(rec);
        client.OfflineMode = true;
        if (inRoom)
        {
            client.CreateRoom("OfflineRoom", new RoomOptions
            {
                MaxPlayers = 1,
                IsVisible = false,
                CustomProperties = new Dictionary<string, object?> { ["map"] = 2, ["hpw"] = false, ["pwd"] = "" },
            });
        }
        return (client, rec);
    }

    [Fact]
    public void Switching_on_counts_as_connected_and_reports_the_master_at_once()
    {
        var (client, rec) = Offline(inRoom: false);
        Assert.Equal(["master"], rec.Lines);
        Assert.True(client.IsConnected);
        Assert.True(client.IsConnectedAndReady);
        Assert.Equal(ClientState.ConnectedToMaster, client.State);
        Assert.Equal(0, client.Ping);
        // Offline there is no lobby to enter, so the call is refused even though the client counts
        // as connected to the master.
        Assert.False(client.JoinLobby());
    }

    [Fact]
    public void A_room_is_made_at_once_with_the_local_player_as_host()
    {
        var (client, rec) = Offline();
        Assert.Equal(["master", "created", "joined"], rec.Lines);
        var room = client.CurrentRoom!;
        Assert.Equal("OfflineRoom", room.Name);
        Assert.Equal(1, room.MaxPlayers);
        Assert.False(room.IsVisible);
        Assert.True(client.InRoom && client.IsHost);
        var me = Assert.Single(room.Players);
        // The lone player gets actor number 1 and is both host and local, so code that asks for
        // the host or for its own number works as it does in a networked room.
        Assert.Equal((1, "Solo", true, true), (me.ActorNumber, me.NickName, me.IsHost, me.IsLocal));
        Assert.Equal(2, room.CustomProperties["map"]);
        Assert.Equal(false, room.CustomProperties["hpw"]);
        // pwd was passed in with the options, yet it does not show up among the properties, while
        // hpw from the same table does.
        Assert.False(room.CustomProperties.ContainsKey("pwd"));
    }

    [Fact]
    public void Property_writes_apply_inside_the_call_with_the_changed_keys()
    {
        var (client, rec) = Offline();
        rec.Clear();
        var arr = new[] { 1, 2 };
        // A null value deletes its key: map was 2 from the helper and is gone afterwards, but it
        // still counts as changed. The recorded line has the keys in alphabetical order, not in
        // the order written here.
        Assert.True(client.SetRoomProperties(new Dictionary<string, object?> { ["gst"] = 0, ["gwt"] = 15.5, ["arr"] = arr, ["map"] = null }));
        Assert.Equal(["room props arr,gst,gwt,map"], rec.Lines);
        var props = client.CurrentRoom!.CustomProperties;
        Assert.IsType<double>(props["gwt"]);
        Assert.False(props.ContainsKey("map"));
        arr[0] = 99; // the room keeps its own copy, as a networked room would
        Assert.Equal(1, ((int[])props["arr"]!)[0]);

        Assert.True(client.SetLocalPlayerProperties(new Dictionary<string, object?> { ["rdy"] = true, ["alv"] = true }));
        Assert.Equal("player props 1 alv,rdy", rec.Lines[^1]);
        Assert.Equal(true, client.LocalPlayer!.CustomProperties["rdy"]);

        // The call returns true, but hpw still reads the false that the room was created with:
        // acceptance of the call does not mean that this key changes.
        Assert.True(client.SetRoomProperties(new Dictionary<string, object?> { ["hpw"] = true }));
        Assert.Equal(false, props["hpw"]);
    }

    [Theory]
    [InlineData(ReceiverGroup.All, null, EventCaching.None, true)]
    [InlineData(ReceiverGroup.All, null, EventCaching.AddToRoomCache, true)]
    [InlineData(ReceiverGroup.Others, null, EventCaching.None, false)]
    [InlineData(ReceiverGroup.Others, null, EventCaching.AddToRoomCache, false)]
    [InlineData(ReceiverGroup.All, null, EventCaching.RemoveFromRoomCache, false)]
    [InlineData(ReceiverGroup.Others, 1, EventCaching.None, true)]
    [InlineData(ReceiverGroup.Others, 2, EventCaching.None, false)]
    public void Events_to_all_come_back_at_once_and_events_to_others_go_nowhere(ReceiverGroup group, int? target, EventCaching cache, bool delivered)
    {
        // A target list outranks the group: with Others, naming actor 1, the local player,
        // delivers the event, while naming 2 reaches nobody. AddToRoomCache makes no difference to
        // delivery, and RemoveFromRoomCache delivers nothing even to All.
        var (client, rec) = Offline();
        rec.Clear();
        var options = new RaiseEventOptions { Receivers = group, Caching = cache, TargetActors = target is { } t ? [t] : null };
        // Expected true in every row, because an event without a receiver is still a valid call;
        // only the recorder tells the two outcomes apart.
        Assert.True(client.RaiseEvent(199, new object?[] { "Solo", "hi" }, options));
        if (!delivered) { Assert.Empty(rec.Events); return; }
        var e = Assert.Single(rec.Events);
        Assert.Equal((199, 1), (e.Code, e.Sender));
        Assert.Equal(new object?[] { "Solo", "hi" }, (object?[])e.Content!);
    }

    [Fact]
    public void Bad_events_and_calls_outside_a_room_are_refused()
    {
        // Connected but in no room: there is nobody to send to and no local player entry to write,
        // so both calls return false.
        var (client, _) = Offline(inRoom: false);
        Assert.False(client.RaiseEvent(1, null));
        Assert.False(client.SetLocalPlayerProperties(new Dictionary<string, object?> { ["a"] = 1 }));
        var (inRoom, rec) = Offline();
        // Code 200 is refused although 199 is accepted in the test above, so the bound lies
        // between them.
        Assert.False(inRoom.RaiseEvent(200, null));
        Assert.False(inRoom.RaiseEvent(1, new List<int>()));
        // One byte over the content limit, and one character over the key limit below, so each
        // case sits right on the far side of its bound.
        Assert.False(inRoom.RaiseEvent(1, new byte[Limits.MaxEventContentBytes + 1]));
        Assert.False(inRoom.SetRoomProperties(new Dictionary<string, object?> { [new string('k', Limits.MaxKeyLength + 1)] = 1 }));
        Assert.False(inRoom.Kick(inRoom.LocalPlayer!));
        // Unlike a plain false, this refusal is also reported through a callback, which the
        // recorder shows as its last line.
        Assert.False(inRoom.CreateRoom("Other", new RoomOptions()));
        Assert.Equal("create failed AlreadyInRoom", rec.Lines[^1]);
    }

    [Fact]
    public void Disconnect_leaves_the_room_and_a_new_solo_room_can_be_opened_from_the_report()
    {
        var (client, rec) = Offline();
        rec.Clear();
        // Registered after the recorder, so that "disconnected" is written down before the lines
        // which the reopening causes from within that same callback.
        var reopen = new Reopener(client);
        client.AddCallbackTarget(reopen);
        client.Disconnect();
        Assert.Equal(["left", "disconnected DisconnectByClientLogic", "master", "created", "joined"], rec.Lines);
        Assert.True(client.OfflineMode && client.InRoom);
    }

    /// <summary>
    /// Calls back into the client while Disconnect is still reporting. This works only if the
    /// client has finished clearing its old room and mode by then; otherwise the new room would be
    /// refused or wiped.
    /// </summary>
    private sealed class Reopener(RoomClient client) : IRoomCallbacks
    {
        public void OnDisconnected(DisconnectCause cause)
        {
            client.OfflineMode = true;
            client.CreateRoom("OfflineRoom", new RoomOptions { MaxPlayers = 1, IsVisible = false });
        }
    }

    [Fact]
    public void Switching_off_reports_the_room_left_and_leaves_the_client_disconnected()
    {
        var (client, rec) = Offline();
        rec.Clear();
        // Leaves the room as Disconnect does, but reports no "disconnected" line; code that waits
        // for that callback will not get it here.
        client.OfflineMode = false;
        Assert.Equal(["left"], rec.Lines);
        Assert.False(client.IsConnected);
        Assert.Null(client.CurrentRoom);
        Assert.Equal(ClientState.Disconnected, client.State);
    }

    [Fact]
    public void Leaving_the_solo_room_returns_to_the_master_at_once()
    {
        var (client, rec) = Offline();
        rec.Clear();
        // Only the room ends. Offline mode stays on and the master is reported again, so another
        // room can be created straight away.
        Assert.True(client.LeaveRoom());
        Assert.Equal(["left", "master"], rec.Lines);
        Assert.True(client.OfflineMode && client.IsConnected && !client.InRoom);
    }

    [Fact]
    public void A_callback_that_throws_does_not_stop_the_others()
    {
        var (client, rec) = Offline(inRoom: false);
        var logs = new List<string>();
        var thrower = new Thrower();
        var c2 = new RoomClient(RoomServiceSettings.CreateDefault(), logs.Add);
        var r2 = new Recorder();
        // Added ahead of the recorder, so that the exception comes before the recorder's turn and
        // would cut it off if it were not caught for each target.
        c2.AddCallbackTarget(thrower);
        c2.AddCallbackTarget(r2);
        c2.OfflineMode = true;
        Assert.Equal(["master"], r2.Lines);
        Assert.Contains(logs, l => l.Contains("threw"));
    }

    /// <summary>
    /// Implements a single member, which IRoomCallbacks allows because its other members have
    /// default bodies.
    /// </summary>
    private sealed class Thrower : IRoomCallbacks
    {
        public void OnConnectedToMaster() => throw new InvalidOperationException("boom");
    }
}
