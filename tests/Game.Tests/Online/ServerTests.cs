/*
 * Exercises the launcher's connecting, room listing, creating, joining, kicking, region changes
 * and match starts against hubs the rig holds, one for each region name it is given. Actions on a
 * game go through g.Do, while network answers arrive as the rig pumps, so a test acts, pumps until
 * a condition holds and then asserts. The launcher's reports are read as strings from g.Heard,
 * with the error lines also in g.Errors, scene loads from g.Scenes.Loaded and raw room events from
 * g.Events. CreateOnline brings its game to the lobby itself, whereas JoinOnline expects it to be
 * there already.
 */
using Velkoran.RoomService;
using VelkoranMP;

namespace Velkoran.Game.Tests.Online;

/// <summary>The launcher against real room servers on loopback, with plain clients as the other players.</summary>
public class ServerTests
{
    /// <summary>
    /// A room made by a plain client has no launcher to fill in its options, so the lobby keys are
    /// passed by hand; the room list test reads "hpw" from such a listing.
    /// </summary>
    private static RoomOptions Listed(int max = 4) => new() { MaxPlayers = max, LobbyListedKeys = MpKeys.LobbyProps };

    /// <summary>
    /// Waits for the launcher's "joined" report rather than for the room state, so the launcher has
    /// done its part too. Entries stay in Heard, so a second call on the same game would not wait
    /// unless Heard is cleared first.
    /// </summary>
    private static void CreateOnline(OnlineRig rig, GameSide g, string room, string? password, int max = 4, int map = 0)
    {
        rig.ToLobby(g);
        g.Do(() => g.Launcher.CreateRoom(room, max, password, map, 1, 2, 4, 4, 4, 2));
        rig.PumpUntil(() => g.Heard.Contains("joined"), "room created");
    }

    private static void JoinOnline(OnlineRig rig, GameSide g, string room, string? password)
    {
        g.Do(() => g.Launcher.JoinRoom(room, password));
        rig.PumpUntil(() => g.Heard.Contains("joined"), "joined");
    }

    /// <summary>
    /// A true answer from JoinRoom only means the request went out: it is true for a wrong password
    /// as well. Entry shows later in InRoom, which is why the pump follows.
    /// </summary>
    private static RoomClient JoinPeer(OnlineRig rig, string nick, string room, string? password)
    {
        var p = rig.ConnectedPeer(nick);
        Assert.True(p.JoinRoom(room, password));
        rig.PumpUntil(() => p.InRoom, nick + " joins");
        return p;
    }

    [Fact]
    public void Connect_joins_the_lobby_once_and_a_second_call_in_the_lobby_answers_at_once()
    {
        using var rig = new OnlineRig("eu");
        var g = rig.Game("Ana");
        g.Do(() => g.Launcher.ConnectAndJoinLobby());
        g.Do(() => g.Launcher.ConnectAndJoinLobby()); // while connecting: nothing more
        // Nothing has been pumped since the first call, so the second one met a connection still
        // being made.
        Assert.Equal(ClientState.Connecting, g.Client.State);
        rig.PumpUntil(() => g.Client.InLobby, "lobby");
        // The first two entries fix the order; more "rooms" reports may follow, so the rest of the
        // list is left open. The single hub connection then shows that the second call opened none
        // of its own.
        Assert.Equal(["lobby", "rooms"], g.Heard.Take(2));
        Assert.Equal(1, g.Heard.Count(h => h == "lobby"));
        Assert.Equal(1, rig.Hub().ConnectionCount);
        Assert.Equal("Ana", g.Client.NickName);

        // Cleared so that the exact comparison shows one "lobby" report, given inside the call
        // itself, since no pump comes between.
        g.Heard.Clear();
        g.Do(() => g.Launcher.ConnectAndJoinLobby());
        Assert.Equal(["lobby"], g.Heard);
        Assert.True(g.Launcher.InLobby);
    }

    [Fact]
    public void The_room_list_follows_rooms_appearing_changing_and_going()
    {
        using var rig = new OnlineRig("eu");
        var g = rig.Game("Browser");
        rig.ToLobby(g);

        var host = rig.ConnectedPeer("host");
        host.CreateRoom("Night", Listed(3), "pw");
        rig.PumpUntil(() => g.Launcher.Rooms.ContainsKey("Night"), "listed");
        var listed = g.Launcher.Rooms["Night"];
        Assert.Equal((1, 3, true), (listed.PlayerCount, listed.MaxPlayers, listed.CustomProperties["hpw"]));
        // The listing tells that a password exists through "hpw" but does not carry the password.
        Assert.False(listed.CustomProperties.ContainsKey("pwd"));

        JoinPeer(rig, "guest", "Night", "pw");
        // Looks the entry up afresh, because the one held in listed was taken while the count was
        // still 1.
        rig.PumpUntil(() => g.Launcher.Rooms["Night"].PlayerCount == 2, "replaced");
        // The room goes only when it is empty, so both members must leave: one by dropping its
        // connection, the other by leaving the room.
        host.Disconnect();
        rig.Peers.Single(p => p.NickName == "guest").LeaveRoom();
        rig.PumpUntil(() => !g.Launcher.Rooms.ContainsKey("Night"), "removed");
        // Four steps give at least four reports: entering the lobby, the room appearing, its count
        // changing and its removal.
        Assert.True(g.Heard.Count(h => h == "rooms") >= 4);
    }

    [Fact]
    public void A_region_change_while_connected_moves_to_the_new_server_silently()
    {
        // Hubs follow the order of the names: Hub(0) is "eu" and Hub(1) is "us".
        using var rig = new OnlineRig("eu", "us");
        var g = rig.Game("P");
        rig.ToLobby(g, "lobby eu");
        g.Do(() => g.Launcher.SetRegion("eu")); // the stored one: nothing
        Assert.True(g.Client.InLobby);

        g.Heard.Clear();
        g.Do(() => g.Launcher.SetRegion("us"));
        // InLobby alone does not tell which server's lobby it is, so the connection on the second
        // hub is asked for as well.
        rig.PumpUntil(() => g.Client.InLobby && rig.Hub(1).ConnectionCount == 1, "lobby us");
        Assert.Equal("us", g.Do(() => RegionStore.Get()));
        Assert.Equal("US East", g.Do(() => g.Launcher.RegionDisplay));
        Assert.Equal("us", g.Client.FixedRegion);
        Assert.Equal(["lobby", "rooms"], g.Heard.Take(2));
        Assert.DoesNotContain(g.Heard, h => h.StartsWith("disconnected"));
        rig.PumpUntil(() => rig.Hub(0).ConnectionCount == 0, "left eu");
        Assert.False(g.Launcher.ReconnectPending);
    }

    [Fact]
    public void A_region_change_while_connecting_ends_on_the_new_server()
    {
        using var rig = new OnlineRig("eu", "us");
        var g = rig.Game("P");
        g.Do(() => g.Launcher.ConnectAndJoinLobby());
        Assert.Equal(ClientState.Connecting, g.Client.State);
        // Comes before any pump, so the change has to redirect a connection that is not finished
        // yet.
        g.Do(() => g.Launcher.SetRegion("us"));
        rig.PumpUntil(() => g.Client.InLobby, "lobby");
        Assert.Equal(1, rig.Hub(1).ConnectionCount);
        Assert.DoesNotContain(g.Heard, h => h.StartsWith("disconnected") || h.StartsWith("error"));
    }

    [Fact]
    public void A_create_while_reconnecting_after_a_region_change_is_an_error_not_silence()
    {
        using var rig = new OnlineRig("eu", "us");
        var g = rig.Game("P");
        rig.ToLobby(g);
        g.Do(() => g.Launcher.SetRegion("us"));
        // Without a pump after the region change the client is between two servers. The error must
        // come from the call itself, made of the translated heading and the client's reason.
        g.Do(() => g.Launcher.CreateRoom("R", 2, null, 0, 0, 0, 2, 2, 2, 0));
        Assert.Equal(["error " + g.Do(() => Loc.Tr("Could not create room:\n")) + "Not connected"], g.Errors);
        // The failed create must not stop the reconnect that was already under way.
        rig.PumpUntil(() => g.Client.InLobby, "lobby us");
    }

    [Fact]
    public void A_solo_start_while_online_disconnects_silently_and_opens_the_solo_room()
    {
        using var rig = new OnlineRig("eu");
        var g = rig.Game("P");
        rig.ToLobby(g);
        g.Do(() => g.Launcher.StartOfflineGame(1, 0, 1, 3, 3, 3, 1));
        // The solo room cannot open while the online connection is still closing, so the launcher
        // keeps the start pending until the disconnect is through.
        Assert.True(g.Launcher.PendingOfflineStart);
        rig.PumpUntil(() => g.Client.OfflineMode && g.Client.InRoom, "solo room");
        Assert.Equal(["Apart"], g.Scenes.Loaded);
        Assert.DoesNotContain(g.Heard, h => h.StartsWith("disconnected") || h.StartsWith("error"));
        Assert.False(g.Launcher.WantsLobby);
        rig.PumpUntil(() => rig.Hub().ConnectionCount == 0, "server saw the leave");
    }

    [Fact]
    public void A_solo_start_after_a_region_change_is_not_undone_by_the_pending_reconnect()
    {
        using var rig = new OnlineRig("eu", "us");
        var g = rig.Game("P");
        rig.ToLobby(g);
        g.Do(() => g.Launcher.SetRegion("us"));
        // Both requests come before any pump, so the reconnect for "us" is still waiting when the
        // solo start overrides it.
        g.Do(() => g.Launcher.StartOfflineGame(0, 0, 0, 2, 2, 2, 0));
        // A few frames give a leftover reconnect the chance to show itself; the empty second hub
        // below proves there was none.
        for (var i = 0; i < 5; i++) rig.Pump();
        Assert.True(g.Client.OfflineMode && g.Client.InRoom);
        Assert.False(g.Launcher.ReconnectPending);
        Assert.Equal(0, rig.Hub(1).ConnectionCount);
        Assert.Equal(["Cave"], g.Scenes.Loaded);

        // a later disconnect of its own is reported again, not swallowed by a stale flag
        g.Do(() => g.Launcher.OnDisconnected(DisconnectCause.Timeout));
        Assert.Contains("disconnected Timeout", g.Heard);
    }

    [Fact]
    public void Going_online_right_after_a_solo_start_stays_online()
    {
        using var rig = new OnlineRig("eu");
        var g = rig.Game("P");
        rig.ToLobby(g);
        g.Do(() => g.Launcher.StartOfflineGame(0, 0, 0, 2, 2, 2, 0));
        // The solo start is still pending here, and the later wish for the lobby must cancel it:
        // no scene loaded and no error.
        rig.ToLobby(g, "lobby again");
        Assert.False(g.Client.OfflineMode);
        Assert.Empty(g.Scenes.Loaded);
        Assert.Empty(g.Errors);
    }

    /// <summary>
    /// Values outside the range go to its nearer end: 0 and -1 give 1. The case of 256 guards the
    /// order of steps: cut to a byte before clamping it would become 0 and end as 1, not 4.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(2, 2)]
    [InlineData(4, 4)]
    [InlineData(256, 4)]
    [InlineData(-1, 1)]
    public void The_player_limit_is_clamped_to_one_to_four(int asked, int limit)
    {
        using var rig = new OnlineRig("eu");
        var g = rig.Game("Host");
        CreateOnline(rig, g, "R", null, max: asked);
        Assert.Equal(limit, rig.Hub().Rooms().Single().MaxPlayers);
    }

    [Fact]
    public void A_password_room_refuses_wrong_passwords_at_the_door_and_admits_the_right_one()
    {
        using var rig = new OnlineRig("eu");
        var g = rig.Game("Host");
        CreateOnline(rig, g, "Crypt", "Secret");
        var room = g.Client.CurrentRoom!;
        Assert.Equal(true, room.CustomProperties[MpKeys.HasPwd]);
        // Room properties are visible to members, so the password stays out of them; the creator's
        // launcher keeps it in ExpectedPassword.
        Assert.False(room.CustomProperties.ContainsKey(MpKeys.Pwd));
        Assert.Equal("Secret", g.Launcher.ExpectedPassword);
        rig.PumpUntil(() => NetworkLauncher.IsReady(g.Client.LocalPlayer), "the creator is ready");

        var peer = rig.ConnectedPeer("guest");
        var failures = new List<RoomErrorCode>();
        peer.AddCallbackTarget(new JoinFailures(failures));
        // Near misses show that the comparison is exact: a trailing space, another case and an
        // empty text are refused like a wrong word.
        foreach (var typed in new[] { "Secret ", "secret", "", "wrong" })
        {
            Assert.True(peer.JoinRoom("Crypt", typed));
            rig.PumpUntil(() => failures.Count > 0, "refusal of " + typed);
            Assert.Equal(RoomErrorCode.WrongPassword, failures.Single());
            // Emptied so that the next round waits for its own refusal and Single sees just that
            // one.
            failures.Clear();
        }
        Assert.False(peer.InRoom);
        // Arrivals are heard as "+" and the name, so no such entry means the host was never told
        // of the refused attempts.
        Assert.DoesNotContain(g.Heard, h => h.StartsWith('+'));

        Assert.True(peer.JoinRoom("Crypt", "Secret"));
        // The host can hear of the guest before the guest has read its own join reply.
        rig.PumpUntil(() => g.Heard.Contains("+guest") && peer.InRoom, "right password");
        Assert.False(peer.CurrentRoom!.CustomProperties.ContainsKey(MpKeys.Pwd));
    }

    [Fact]
    public void A_joiner_with_a_wrong_password_gets_the_translated_error_and_never_enters()
    {
        using var rig = new OnlineRig("eu");
        var host = rig.ConnectedPeer("host");
        host.CreateRoom("Crypt", Listed(), "Secret");
        host.CreateRoom("Open", Listed());
        var g = rig.Game("Guest");
        // Language 1 gives the Turkish texts compared below; the last step sets 0 again.
        g.Do(() => Loc.SetLanguage(1));
        g.Do(() => g.Launcher.ConnectAndJoinLobby());
        rig.PumpUntil(() => g.Client.InLobby && g.Launcher.Rooms.Count == 1, "lobby");

        g.Do(() => g.Launcher.JoinRoom("Crypt", "nope"));
        rig.PumpUntil(() => g.Errors.Any(), "refusal");
        // A wrong password has a complete message of its own. Other failures, such as the missing
        // room below, add a reason after the heading, so only their start is compared.
        Assert.Equal(["error Yanlış şifre!"], g.Errors);
        Assert.False(g.Client.InRoom);
        Assert.DoesNotContain("joined", g.Heard);

        g.Do(() => g.Launcher.JoinRoom("Nowhere", "x"));
        rig.PumpUntil(() => g.Errors.Count() == 2, "missing room");
        Assert.StartsWith("error Odaya katılamadın:\n", g.Errors.Last());

        JoinOnline(rig, g, "Crypt", "Secret");
        // A guest enters not ready, unlike the creator of a room, who is made ready.
        Assert.False(NetworkLauncher.IsReady(g.Client.LocalPlayer));
        Assert.Equal("skin_darius", MpSkins.IdOf(g.Client.LocalPlayer));
        g.Do(() => Loc.SetLanguage(0));
    }

    [Fact]
    public void A_room_without_a_password_admits_whatever_was_typed()
    {
        using var rig = new OnlineRig("eu");
        var g = rig.Game("Host");
        // An empty password counts as none: the flag is false and the door checks nothing.
        CreateOnline(rig, g, "Open", "");
        Assert.Equal(false, g.Client.CurrentRoom!.CustomProperties[MpKeys.HasPwd]);
        JoinPeer(rig, "guest", "Open", "anything");
    }

    [Fact]
    public void Ready_flags_count_the_host_as_ready_and_a_new_host_becomes_ready()
    {
        using var rig = new OnlineRig("eu");
        var host = rig.ConnectedPeer("host");
        host.CreateRoom("R", Listed());
        rig.PumpUntil(() => host.InRoom, "host in");
        var g = rig.Game("Guest");
        rig.ToLobby(g);
        JoinOnline(rig, g, "R", null);
        // Waits for the key to be present and not for a true value, because a guest that has just
        // joined shares its flag as false.
        rig.PumpUntil(() => host.CurrentRoom!.GetPlayer(g.Client.LocalPlayer!.ActorNumber)?.CustomProperties.ContainsKey(MpKeys.Ready) == true, "flag shared");
        Assert.False(g.Launcher.AllPlayersReady());

        g.Do(() => g.Launcher.SetReady(true));
        rig.PumpUntil(() => NetworkLauncher.IsReady(g.Client.LocalPlayer), "ready");
        Assert.True(g.Launcher.AllPlayersReady());

        host.SetLocalPlayerProperties(new Dictionary<string, object?> { [MpKeys.Ready] = false });
        rig.PumpUntil(() => g.Client.CurrentRoom!.Host!.CustomProperties.ContainsKey(MpKeys.Ready), "host flag");
        Assert.True(g.Launcher.AllPlayersReady()); // the host counts as ready whatever its flag says

        // Taken back first, so that the ready flag seen after the host has gone comes from the
        // promotion and not from the earlier SetReady(true).
        g.Do(() => g.Launcher.SetReady(false));
        host.LeaveRoom();
        rig.PumpUntil(() => g.Client.IsHost && NetworkLauncher.IsReady(g.Client.LocalPlayer), "new host made ready");
        Assert.Contains("-host", g.Heard);
    }

    [Fact]
    public void The_host_kicks_a_guest_out_and_a_guest_cannot_kick()
    {
        using var rig = new OnlineRig("eu");
        var g = rig.Game("Host");
        CreateOnline(rig, g, "R", null);
        var peer = JoinPeer(rig, "guest", "R", null);
        rig.PumpUntil(() => g.Client.CurrentRoom!.PlayerCount == 2, "two");
        g.Do(() => g.Launcher.KickPlayer(g.Client.CurrentRoom!.Players.Single(p => !p.IsLocal)));
        rig.PumpUntil(() => !peer.InRoom && g.Heard.Contains("-guest"), "kicked");
        Assert.Equal(1, g.Client.CurrentRoom!.PlayerCount);
        Assert.True(g.Client.CurrentRoom.IsOpen);

        var g2 = rig.Game("Guest2");
        rig.ToLobby(g2, "lobby 2");
        g2.Do(() => g2.Launcher.JoinRoom("R", null));
        rig.PumpUntil(() => g2.Heard.Contains("joined") && g.Client.CurrentRoom!.PlayerCount == 2, "g2 joined");
        // The guest's attempt on the host must do nothing. The host's kick follows at once, and
        // waiting for its effect gives the first attempt time to show if it had any.
        g2.Do(() => g2.Launcher.KickPlayer(g2.Client.CurrentRoom!.Host));
        g.Do(() => g.Launcher.KickPlayer(g.Client.CurrentRoom!.Players.Single(p => !p.IsLocal)));
        rig.PumpUntil(() => g2.Heard.Contains("left"), "g2 kicked");
        // back at the server with the lobby wanted: the lobby is joined again
        rig.PumpUntil(() => g2.Client.InLobby, "g2 back in the lobby");
        Assert.True(g.Client.InRoom);
        Assert.DoesNotContain("left", g.Heard);
    }

    [Fact]
    public void Two_players_meet_in_a_password_room_and_both_load_Cave_when_the_host_starts()
    {
        using var rig = new OnlineRig("eu");
        var host = rig.Game("Host");
        // Map -2 is asked for, and both sides must load "Cave", the scene that map 0 gives in a
        // solo start.
        CreateOnline(rig, host, "Crypt", "s3cret", max: 2, map: -2);
        var guest = rig.Game("Guest");
        guest.Do(() => guest.Launcher.ConnectAndJoinLobby());
        rig.PumpUntil(() => guest.Launcher.Rooms.ContainsKey("Crypt"), "listed");
        guest.Do(() => guest.Launcher.JoinRoom("Crypt", "s3cret"));
        rig.PumpUntil(() => guest.Heard.Contains("joined") && host.Heard.Contains("+Guest"), "met");
        Assert.False(host.Launcher.AllPlayersReady());
        guest.Do(() => guest.Launcher.SetReady(true));
        rig.PumpUntil(() => host.Launcher.AllPlayersReady(), "all ready");

        guest.Do(() => guest.Launcher.StartGame()); // not the host: nothing
        host.Do(() => host.Launcher.StartGame());
        rig.PumpUntil(() => guest.Scenes.Loaded.Count == 1 && host.Scenes.Loaded.Count == 1, "both load");
        Assert.Equal(["Cave"], host.Scenes.Loaded);
        Assert.Equal(["Cave"], guest.Scenes.Loaded);
        Assert.Contains("match", guest.Heard);
        // The start event goes to the others only; the host loads the scene without hearing
        // "match" itself.
        Assert.DoesNotContain("match", host.Heard);
        var match = guest.Events.Events.Single(e => e.Code == MpKeys.MatchStartEventCode);
        Assert.Null(match.Content);
        rig.PumpUntil(() => rig.Hub().Rooms().Single() is { IsOpen: false, IsVisible: false }, "room closed and hidden");
        // Exactly one event also proves that the guest's own StartGame sent nothing.
        Assert.Equal(1, guest.Events.Events.Count(e => e.Code == MpKeys.MatchStartEventCode));
    }

    [Fact]
    public void A_match_start_from_a_non_host_is_ignored()
    {
        using var rig = new OnlineRig("eu");
        var host = rig.ConnectedPeer("host");
        host.CreateRoom("R", Listed(), null);
        rig.PumpUntil(() => host.InRoom, "host in");
        var g = rig.Game("Guest");
        rig.ToLobby(g);
        JoinOnline(rig, g, "R", null);
        var other = JoinPeer(rig, "other", "R", null);

        other.RaiseEvent(MpKeys.MatchStartEventCode, null);
        // Sent by the same client after the false start, so once the chat arrives the start has
        // been delivered too, and the absence of "match" means it was ignored.
        other.RaiseEvent(MpKeys.ChatEventCode, "after");
        rig.PumpUntil(() => g.Events.Events.Any(e => e.Code == MpKeys.ChatEventCode), "both events arrived");
        Assert.DoesNotContain("match", g.Heard);
        Assert.Empty(g.Scenes.Loaded);

        // A start has two halves, the event that gives "match" and the scene load, so the wait
        // asks for both.
        host.RaiseEvent(MpKeys.MatchStartEventCode, null);
        host.LoadScene("Cave");
        rig.PumpUntil(() => g.Heard.Contains("match") && g.Scenes.Loaded.Count == 1, "host's start");
        Assert.Equal(["Cave"], g.Scenes.Loaded);
    }

    /// <summary>
    /// Records refusals for a plain client, which has no launcher to report them; the callbacks it
    /// leaves out fall back to the interface's default bodies.
    /// </summary>
    private sealed class JoinFailures(List<RoomErrorCode> into) : IRoomCallbacks
    {
        public void OnJoinRoomFailed(RoomErrorCode code, string message) => into.Add(code);
    }
}
