/*
 * Checks how `NetworkLauncher` and `RoomSession` behave around solo play, refused requests, the
 * room list and scene loads. Calls run inside a game's `Do`, and the results are read from what
 * the game recorded: `Heard` for reports in order, `Errors`, and `Scenes.Loaded` for the maps.
 * Tests that really connect give the rig a region; the others stay local. The session belongs to
 * the world and keeps the client, while a launcher goes with its scene, so a later launcher picks
 * up the same client.
 */
using Velkoran.RoomService;
using VelkoranMP;

namespace Velkoran.Game.Tests.Online;

/// <summary>The launcher without a server: the solo room, its own guards, the room cache and the ready rule.</summary>
public class SoloAndStateTests
{
    [Fact]
    public void Solo_start_opens_the_hidden_room_with_the_settings_and_loads_the_clamped_map()
    {
        using var rig = new OnlineRig();
        var g = rig.Game("Solo");
        // Set before the start, because the skin is expected among the player's properties as soon
        // as the solo room is open.
        g.Do(() => ShopCatalog.EquippedSkin = "skin_ravi");
        g.Do(() => g.Launcher.StartOfflineGame(7, 1, 3, 5, 4, 3, 2));

        var room = g.Client.CurrentRoom!;
        Assert.True(g.Client.OfflineMode);
        Assert.Equal(NetworkLauncher.OfflineRoomName, room.Name);
        Assert.Equal((1, false), (room.MaxPlayers, room.IsVisible));
        Assert.True(g.Client.IsHost);
        // The first seven values are the arguments of the start in their order, 7, 1, 3, 5, 4, 3,
        // 2; `hpw` comes from no argument.
        var expected = new Dictionary<string, object?>
        {
            ["map"] = 7, ["enm"] = 1, ["dif"] = 3, ["spd"] = 5, ["see"] = 4, ["fov"] = 3, ["xpm"] = 2, ["hpw"] = false,
        };
        // Sorted on both sides because dictionary order carries no meaning. Comparing whole
        // entries also catches an extra property.
        Assert.Equal(expected.OrderBy(kv => kv.Key), room.CustomProperties.OrderBy(kv => kv.Key));
        Assert.Equal("skin_ravi", g.Client.LocalPlayer!.CustomProperties[MpSkins.PlayerProp]);
        Assert.False(g.Client.LocalPlayer.CustomProperties.ContainsKey(MpKeys.Ready));
        Assert.Equal(["Amazon"], g.Scenes.Loaded);
        // A solo start must not be reported as joining a room.
        Assert.DoesNotContain("joined", g.Heard);
        Assert.Equal("Solo", g.Client.NickName);
    }

    [Fact]
    public void A_second_solo_start_in_offline_mode_goes_through_a_silent_disconnect()
    {
        using var rig = new OnlineRig();
        var g = rig.Game("Solo");
        g.Do(() => g.Launcher.StartOfflineGame(0, 0, 0, 2, 2, 2, 0));
        g.Do(() => g.Launcher.LeaveRoom());
        // Leaving the room does not end offline mode, and that is the state the second start has
        // to cope with.
        Assert.True(g.Client.OfflineMode && !g.Client.InRoom);
        g.Do(() => g.Launcher.StartOfflineGame(1, 0, 0, 2, 2, 2, 0));
        // and once more from inside the solo room
        g.Do(() => g.Launcher.StartOfflineGame(-4, 0, 0, 2, 2, 2, 0));
        // Map 0 gives Cave, 1 gives Apart, and -4 is clamped to Cave. Only the choice of scene is
        // clamped: the room property keeps -4, as the next check shows.
        Assert.Equal(["Cave", "Apart", "Cave"], g.Scenes.Loaded);
        Assert.Equal(-4, g.Client.CurrentRoom!.CustomProperties["map"]);
        Assert.DoesNotContain(g.Heard, h => h.StartsWith("disconnected"));
        Assert.Empty(g.Errors);
        // A flag still set here would mean that a start was left waiting after its disconnect.
        Assert.False(g.Launcher.PendingOfflineStart);
    }

    [Fact]
    public void Going_online_from_offline_mode_leaves_the_solo_room_without_a_disconnect_report()
    {
        using var rig = new OnlineRig("eu");
        var g = rig.Game("Solo");
        g.Do(() => g.Launcher.StartOfflineGame(0, 0, 0, 2, 2, 2, 0));
        // Drops the reports of the solo start, so the next ones can be compared from the first
        // entry.
        g.Heard.Clear();
        g.Do(() => g.Launcher.ConnectAndJoinLobby());
        Assert.False(g.Client.OfflineMode);
        // Checked before any pumping: leaving the solo room is reported within the call itself,
        // while the lobby comes only with later frames.
        Assert.Equal(["left"], g.Heard);
        rig.PumpUntil(() => g.Client.InLobby, "lobby");
        Assert.Equal(["left", "lobby", "rooms"], g.Heard.Take(3));
        Assert.DoesNotContain(g.Heard, h => h.StartsWith("disconnected"));
        Assert.Equal(["eu"], g.Regions);
    }

    [Fact]
    public void A_missing_application_id_is_an_error_and_nothing_connects()
    {
        using var rig = new OnlineRig();
        // An id of one space counts as missing, just as an empty one would have to.
        var g = rig.Game("P", new RoomServiceSettings { ApplicationId = " " });
        g.Do(() => g.Launcher.ConnectAndJoinLobby());
        Assert.Equal(["error " + NetworkLauncher.MissingAppIdMessage], g.Heard);
        Assert.Equal(ClientState.Disconnected, g.Client.State);
        // The wish for the lobby stays set although the attempt failed.
        Assert.True(g.Launcher.WantsLobby);
    }

    [Fact]
    public void A_region_without_a_server_address_is_reported_not_left_silent()
    {
        // No region is given to the rig, so the launcher has no server address to use.
        using var rig = new OnlineRig();
        var g = rig.Game("P");
        g.Do(() => g.Launcher.ConnectAndJoinLobby());
        // One failed attempt gives exactly one error, and the client ends up disconnected.
        Assert.Single(g.Errors);
        Assert.Equal(ClientState.Disconnected, g.Client.State);
        Assert.Equal(0, g.Launcher.Ping);
    }

    [Fact]
    public void Requests_the_client_refuses_locally_come_back_as_errors()
    {
        using var rig = new OnlineRig();
        var g = rig.Game("P");
        g.Do(() => g.Launcher.CreateRoom("R", 4, "", 0, 0, 0, 2, 2, 2, 0));
        g.Do(() => g.Launcher.JoinRoom("R", null));
        // One character over the limit. The client is not connected here either, yet the report is
        // about the password, so the length is checked first.
        g.Do(() => g.Launcher.JoinRoom("R", new string('x', Limits.MaxPasswordLength + 1)));
        Assert.Equal(
        [
            "error " + g.Do(() => Loc.Tr("Could not create room:\n")) + "Not connected",
            "error " + g.Do(() => Loc.Tr("Could not join room:\n")) + "Not connected",
            "error " + g.Do(() => Loc.Tr("Wrong password!")),
        ], g.Heard);
    }

    [Fact]
    public void A_second_launcher_in_the_same_world_removes_itself()
    {
        using var rig = new OnlineRig();
        var g = rig.Game("P");
        var second = g.World.CreateObject("Menu2").AddComponent<NetworkLauncher>();
        // The checks wait for a step, so that the second launcher's removal has taken effect.
        g.Step();
        Assert.Same(g.Launcher, g.Do(() => NetworkLauncher.Instance));
        Assert.False(second.IsAlive);
        // the survivor still hears the client
        g.Do(() => g.Launcher.StartOfflineGame(0, 0, 0, 2, 2, 2, 0));
        Assert.Single(g.Scenes.Loaded);
        g.World.Destroy(g.Launcher.GameObject);
        g.Step();
        // Destroying the survivor must clear the static reference, or later callers would get a
        // dead launcher.
        Assert.Null(g.Do(() => NetworkLauncher.Instance));
    }

    [Fact]
    public void The_room_list_adds_replaces_and_removes_and_reports_every_update()
    {
        using var rig = new OnlineRig();
        var g = rig.Game("P");
        var l = g.Launcher;
        static RoomInfo Info(string name, int count, bool removed = false) =>
            new(name, count, 4, true, true, new Dictionary<string, object?>(), removed);

        // The callback is called directly, so no server is involved and each update is exactly the
        // list given here.
        l.OnRoomListUpdate([Info("A", 1), Info("B", 1)]);
        // An update holds changes, not the whole list: A is replaced, with its count going from 1
        // to 3, B is removed, and removing the unknown Ghost does nothing.
        l.OnRoomListUpdate([Info("A", 3), Info("B", 0, removed: true), Info("Ghost", 0, removed: true)]);
        Assert.Equal(["A"], l.Rooms.Keys);
        Assert.Equal(3, l.Rooms["A"].PlayerCount);
        l.OnRoomListUpdate([Info("Never", 0, removed: true)]);
        Assert.Single(l.Rooms);
        // Three updates give three reports, even though the last one changed nothing.
        Assert.Equal(3, g.Heard.Count(h => h == "rooms"));
        l.OnDisconnected(DisconnectCause.Timeout);
        Assert.Empty(l.Rooms);
        // Still 3: a disconnect empties the cache without a room report of its own, so listeners
        // learn of it from the disconnect report.
        Assert.Equal(3, g.Heard.Count(h => h == "rooms"));
        Assert.Contains("disconnected Timeout", g.Heard);
    }

    /// <summary>
    /// The number 1 and the text "true" must not count, because a property can hold any type and
    /// only a boxed boolean true means ready.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    [InlineData(1, false)]
    [InlineData("true", false)]
    [InlineData(null, false)]
    public void Only_a_boolean_true_is_ready(object? value, bool ready)
    {
        using var rig = new OnlineRig();
        var g = rig.Game("P");
        g.Do(() => g.Launcher.StartOfflineGame(0, 0, 0, 2, 2, 2, 0));
        // For the null row nothing is set, so that case tests a player without the property rather
        // than one with a null value.
        if (value != null) g.Client.SetLocalPlayerProperties(new Dictionary<string, object?> { ["rdy"] = value });
        Assert.Equal(ready, NetworkLauncher.IsReady(g.Client.LocalPlayer));
        Assert.False(NetworkLauncher.IsReady(null));
    }

    [Fact]
    public void All_ready_is_false_outside_a_room_and_true_for_a_host_alone()
    {
        using var rig = new OnlineRig();
        var g = rig.Game("P");
        Assert.False(g.Launcher.AllPlayersReady());
        g.Do(() => g.Launcher.StartOfflineGame(0, 0, 0, 2, 2, 2, 0));
        // The solo start sets no ready property, so this holds only because a host alone needs
        // none.
        Assert.True(g.Launcher.AllPlayersReady());
    }

    [Fact]
    public void Start_and_kick_outside_their_rules_do_nothing()
    {
        using var rig = new OnlineRig();
        var g = rig.Game("P");
        // Called outside a room, so it must load nothing; the single Cave below comes from the
        // solo start.
        g.Do(() => g.Launcher.StartGame());
        g.Do(() => g.Launcher.KickPlayer(null));
        g.Do(() => g.Launcher.StartOfflineGame(0, 0, 0, 2, 2, 2, 0));
        // The player is the host here, so what stops the kick is that the target is the host
        // itself.
        g.Do(() => g.Launcher.KickPlayer(g.Client.LocalPlayer));
        Assert.True(g.Client.InRoom);
        Assert.Equal(["Cave"], g.Scenes.Loaded);
        Assert.Empty(g.Errors);
    }

    [Fact] // the launcher used to install a real client over the user's data folder when it found no session
    public void A_launcher_in_a_world_without_a_session_is_an_error_and_installs_none()
    {
        // Built by hand because a game from the rig comes with a session, and this test needs a
        // world without one.
        var host = new Velkoran.Engine.HeadlessHost();
        host.World.Scenes.Register("Menu", (w, _) => w.CreateObject("Menu").AddComponent<NetworkLauncher>());
        host.Open("Menu");
        Assert.True(host.LogCapture.Contains(Velkoran.Engine.LogLevel.Error, "No room session is installed"));
        Assert.Null(host.World.GetService<RoomSession>());
        // Passes when there is no current launcher and also when the current one belongs to
        // another world.
        Assert.NotSame(host.World, NetworkLauncher.Instance?.World);
    }

    [Fact]
    public void Quitting_stops_the_local_server_the_session_started()
    {
        var world = new Velkoran.Engine.World();
        var server = new Disposable();
        var client = new RoomClient(new RoomServiceSettings());
        // The factory returns a server for "eu" and null for any other region, so the two calls
        // below leave a count of 1.
        var session = RoomSession.Install(world, client, new RecordingSceneLoader(), (_, region, _) => region == "eu" ? server : null);
        session.EnsureLocalServer("us");
        session.EnsureLocalServer("eu");
        Assert.Equal(1, session.LocalServerCount);
        // A second install in the same world returns the existing session instead of replacing it,
        // so the running server keeps its owner.
        Assert.Same(session, RoomSession.Install(world, client));
        session.Dispose();
        Assert.True(server.Disposed);
    }

    /// <summary>
    /// Records the call, so the test can see that disposing the session reached the server.
    /// </summary>
    private sealed class Disposable : IDisposable
    {
        public bool Disposed;
        public void Dispose() => Disposed = true;
    }
}

/// <summary>
/// Covers what must outlast a scene: the session and its client stay with the world while each menu
/// scene brings a new launcher.
/// </summary>
public class SessionLifetimeTests
{
    [Fact]
    public void The_client_lives_on_across_scene_loads_and_is_serviced_every_frame()
    {
        using var rig = new OnlineRig("eu");
        var g = rig.Game("P");
        g.World.Scenes.Register("Menu", (w, s) => w.CreateObject("Menu").AddComponent<NetworkLauncher>());
        g.World.Scenes.Register("Level", (w, s) => w.CreateObject("Level"));
        g.Do(() => g.Launcher.ConnectAndJoinLobby());
        // Loaded before any pumping, so the connection is still under way when its launcher
        // disappears.
        g.Do(() => g.World.Scenes.LoadImmediate("Level"));
        Assert.Null(g.Do(() => NetworkLauncher.Instance));
        // only the servers and the world are stepped: the session services the client by itself
        rig.PumpUntil(() => g.Client.State == ClientState.ConnectedToMaster, "connected after the load");
        Assert.Same(g.Session, RoomSession.For(g.World));

        g.Do(() => g.World.Scenes.LoadImmediate("Menu"));
        var fresh = g.Do(() => NetworkLauncher.Instance)!;
        // `g.Launcher` still refers to the first launcher, which went with its scene; the fresh
        // one must share its client but not its state.
        Assert.NotSame(g.Launcher, fresh);
        Assert.Same(g.Client, fresh.Client);
        // The wish for the lobby belongs to a launcher and not to the client, so the new menu has
        // to ask again.
        Assert.False(fresh.WantsLobby);
        g.Do(() => fresh.ConnectAndJoinLobby());
        rig.PumpUntil(() => fresh.InLobby, "lobby from the new menu");
    }
}
