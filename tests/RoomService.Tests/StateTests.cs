/*
 * Follows one client from disconnected through lobby and room and back, checking the state after
 * each call and the callbacks after each service. Requests change the state at once, while their
 * results reach the recorder only when the client is serviced. A second test covers the conditions
 * that stop a connection before it starts.
 */
using Velkoran.RoomService;

namespace Velkoran.RoomService.Tests;

public class StateTests
{
    [Fact]
    public void The_client_walks_through_its_states_and_delivers_callbacks_only_from_service()
    {
        using var rig = Rig.Memory();
        var p = rig.NewPeer("me");
        var c = p.Client;
        Assert.Equal((ClientState.Disconnected, false, 0), (c.State, c.IsConnected, c.Ping));

        Assert.True(c.ConnectUsingSettings());
        Assert.Equal((ClientState.Connecting, false), (c.State, c.IsConnected));
        // A second attempt is refused while the first is still under way.
        Assert.False(c.ConnectUsingSettings());
        // Only the server runs here, so its answer is waiting but has not been delivered.
        rig.Hub.Poll();
        Assert.Empty(p.Rec.Lines); // nothing arrives until the client services
        c.Service();
        Assert.Equal(["master"], p.Rec.Lines);
        Assert.True(c.IsConnectedAndReady);

        Assert.True(c.JoinLobby());
        Assert.Equal(ClientState.JoiningLobby, c.State);
        rig.PumpUntil(() => c.InLobby, "lobby");
        Assert.True(c.CreateRoom("R", new RoomOptions()));
        Assert.Equal((ClientState.Joining, false), (c.State, c.IsConnectedAndReady));
        rig.PumpUntil(() => c.InRoom, "room");
        // The first lobby list is empty, which is why its line ends after the space.
        Assert.Equal(["master", "lobby", "list ", "created", "joined"], p.Rec.Lines);
        Assert.True(c.IsHost && c.LocalPlayer!.IsLocal);

        Assert.True(c.LeaveRoom());
        Assert.Equal(ClientState.Leaving, c.State);
        rig.PumpUntil(() => c.State == ClientState.ConnectedToMaster, "left");
        // Leaving a room reports the master again, as after connecting, so callers see it more
        // than once per connection.
        Assert.Equal(["left", "master"], p.Rec.Lines.TakeLast(2));
        Assert.False(c.InLobby); // the lobby is joined again by the caller when it wants it

        c.Disconnect();
        Assert.Equal((ClientState.Disconnected, false), (c.State, c.IsConnected));
        Assert.Equal("master", p.Rec.Lines[^1]); // the report waits for the next service call
        // Still needed after disconnecting, or the last callback would never be delivered.
        c.Service();
        Assert.Equal("disconnected DisconnectByClientLogic", p.Rec.Lines[^1]);
    }

    [Fact]
    public void Connecting_needs_an_application_id_and_a_known_region_and_no_offline_mode()
    {
        using var rig = Rig.Memory();
        var noId = rig.NewPeer("a", rig.Settings(appId: ""));
        Assert.False(noId.Client.ConnectUsingSettings());
        var badRegion = rig.NewPeer("b");
        // The settings know no such region, so there is no address to connect to.
        badRegion.Client.FixedRegion = "moon";
        Assert.False(badRegion.Client.ConnectUsingSettings());
        var offline = rig.NewPeer("c");
        offline.Client.OfflineMode = true;
        Assert.False(offline.Client.ConnectUsingSettings());
        var online = rig.Connect("d");
        online.Client.OfflineMode = true; // refused while connected
        // The refused setter does not throw, so the value must be read back to see that nothing
        // changed.
        Assert.False(online.Client.OfflineMode);
        Assert.Contains(rig.ClientLog, l => l.Contains("application id"));
    }
}
