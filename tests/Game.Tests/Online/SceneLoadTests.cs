using Velkoran.Engine;
using Velkoran.RoomService;
using VelkoranMP;

namespace Velkoran.Game.Tests.Online;

/// <summary>The match start through the engine's own scene loading, with a light stand-in for the map scene.</summary>
public class SceneLoadTests
{
    /// <summary>Listens to the room only from its start step, as level components may.</summary>
    private sealed class LateListener : Component, IRoomCallbacks
    {
        public readonly List<byte> Codes = new();
        public bool Started;

        protected override void Start()
        {
            Started = true;
            RoomSession.For(World).Client.AddCallbackTarget(this);
        }

        protected override void OnDestroy() => RoomSession.For(World).Client.RemoveCallbackTarget(this);

        public void OnEvent(RoomEvent e) => Codes.Add(e.Code);
    }

    private static void RegisterScenes(GameSide g)
    {
        g.World.Scenes.Register("MultiplayerMenu", (w, _) => w.CreateObject("Menu").AddComponent<NetworkLauncher>());
        g.World.Scenes.Register("Cave", (w, _) => w.CreateObject("Level").AddComponent<LateListener>());
    }

    [Fact]
    public void The_engine_loader_reports_complete_only_after_the_new_scene_has_started()
    {
        var host = new HeadlessHost();
        host.World.Scenes.Register("Cave", (w, _) => w.CreateObject("Level").AddComponent<LateListener>());
        var loader = new EngineSceneLoader(host.World);
        Assert.True(loader.IsLoadComplete);
        loader.BeginLoad("Cave");
        Assert.False(loader.IsLoadComplete);
        host.Step(); // built at the end of this frame, not started yet
        Assert.Equal("Cave", loader.ActiveSceneName);
        Assert.False(loader.IsLoadComplete);
        Assert.False(host.World.FindObjectOfType<LateListener>()!.Started);
        Assert.True(host.RunUntil(() => loader.IsLoadComplete, 5));
        Assert.True(host.World.FindObjectOfType<LateListener>()!.Started);

        loader.BeginLoad("Nowhere");
        Assert.True(loader.IsLoadComplete);
        Assert.Equal("Cave", loader.ActiveSceneName);
    }

    [Fact]
    public void Members_load_the_map_and_a_message_sent_right_after_the_start_reaches_the_started_level()
    {
        using var rig = new OnlineRig("eu");
        var host = rig.Game("Host", engineLoader: true);
        RegisterScenes(host);
        host.Do(() => host.World.Scenes.LoadImmediate("MultiplayerMenu"));
        var guest = rig.Game("Guest", engineLoader: true);
        RegisterScenes(guest);
        guest.Do(() => guest.World.Scenes.LoadImmediate("MultiplayerMenu"));
        // the launchers of the menu scenes replaced the rig's own
        var hostMenu = host.World.FindObjectsOfType<NetworkLauncher>().Single();
        var guestMenu = guest.World.FindObjectsOfType<NetworkLauncher>().Single();
        var starting = 0;
        guestMenu.MatchStarting += () => starting++;

        host.Do(() => hostMenu.ConnectAndJoinLobby());
        rig.PumpUntil(() => host.Client.InLobby, "host lobby");
        host.Do(() => hostMenu.CreateRoom("Crypt", 2, "pw", 0, 0, 1, 3, 3, 3, 1));
        rig.PumpUntil(() => host.Client.InRoom, "created");
        guest.Do(() => guestMenu.ConnectAndJoinLobby());
        rig.PumpUntil(() => guest.Client.InLobby, "guest lobby");
        guest.Do(() => guestMenu.JoinRoom("Crypt", "pw"));
        rig.PumpUntil(() => host.Client.CurrentRoom!.PlayerCount == 2, "met");

        host.Do(() =>
        {
            hostMenu.StartGame();
            // A use of a kind no object has: it travels like any use and changes nothing.
            host.Client.RaiseEvent(MpKeys.WorldInteractEventCode, new object?[] { 9, System.Numerics.Vector3.Zero });
        });
        rig.PumpUntil(() => guest.World.FindObjectOfType<LateListener>()?.Codes.Count > 0, "the held event reaches the level");
        Assert.Equal("Cave", guest.World.Scenes.ActiveScene.Name);
        // The host loads on the server's answer like every member, which a busy machine can hand it a few frames later.
        rig.PumpUntil(() => host.World.Scenes.ActiveScene.Name == "Cave", "the host in the level");
        Assert.Equal([MpKeys.WorldInteractEventCode], guest.World.FindObjectOfType<LateListener>()!.Codes);
        Assert.Equal(1, starting);
    }
}
