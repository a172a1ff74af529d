using Velkoran.Engine;
using VelkoranMP;

namespace Velkoran.Game.Scenes;

/// <summary>
/// Goes online at once and meets the other players in one room, "Quick": the first game to arrive creates it, the
/// others join, and the host starts the Cave a second after a second player has come in. A way into an online match
/// from the command line (`--scene OnlineStart`) while the room screens are missing.
/// </summary>
public static class OnlineStartScene
{
    public const string Name = "OnlineStart";
    public const string RoomName = "Quick";

    public static void Register(World w) => w.Scenes.Register(Name, Build);

    private static void Build(World w, Scene scene)
    {
        var cam = w.CreateObject("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        cam.AddComponent<Camera>().BackgroundColor = new Color(0.02f, 0.02f, 0.03f);
        var go = w.CreateObject("OnlineStart");
        go.AddComponent<NetworkLauncher>();
        go.AddComponent<Starter>();
    }

    private sealed class Starter : Component
    {
        private NetworkLauncher? _launcher;
        private int _step;
        private float _together;

        protected override void Start()
        {
            _launcher = GetComponent<NetworkLauncher>();
            if (_launcher == null) return;
            // A join that finds no room fails with an error: then this game makes the room.
            _launcher.Error += message =>
            {
                if (_step != 2) return;
                Log.Info($"[Velkoran] OnlineStart: {message}; creating the room \"{RoomName}\".");
                _step = 3;
                _launcher.CreateRoom(RoomName, 4, "", 0, 0, 0, 2, 2, 2, 0);
            };
            _launcher.ConnectAndJoinLobby();
            _step = 1;
        }

        protected override void Update()
        {
            var l = _launcher;
            if (l == null || !l.IsAlive) return;
            var client = RoomSession.For(World).Client;
            switch (_step)
            {
                case 1 when l.InLobby:
                    _step = 2;
                    l.JoinRoom(RoomName, "");
                    break;
                case 2 or 3 when l.InRoom:
                    _step = 4;
                    Log.Info($"[Velkoran] OnlineStart: in the room \"{RoomName}\" as actor {client.LocalPlayer?.ActorNumber}.");
                    break;
                case 4 when client.IsHost && client.CurrentRoom?.PlayerCount >= 2:
                    _together += Time.UnscaledDeltaTime;
                    if (_together < 1f) break;
                    _step = 5;
                    l.StartGame();
                    break;
            }
        }
    }
}
