using System.Numerics;
using Velkoran.Engine;
using Velkoran.Engine.Ui;
using Velkoran.Game.Scenes;
using VelkoranMP;

namespace Velkoran.Game.Tests.Online;

/// <summary>Two whole games in one online match in the Cave, each seeing the other as a character.</summary>
public class CharacterMatchTests
{
    private static GameObject CopyIn(GameSide viewer) => LevelRoom.Copy(viewer)!;
    private static Animator BodyOf(GameObject copy) => copy.GetComponent<NetCharacterSync>()!.characterAnimator!;

    /// <summary>Host and guest meet in a room through their menu scenes' launchers; the host starts the match.</summary>
    private static void Start(OnlineRig rig, GameSide host, GameSide guest)
    {
        host.Do(() => host.Menu().ConnectAndJoinLobby());
        rig.PumpUntil(() => host.Client.InLobby, "host in the lobby");
        host.Do(() => host.Menu().CreateRoom("Crypt", 4, "", 0, 0, 0, 2, 2, 2, 0));
        rig.PumpUntil(() => host.Client.InRoom, "room created");
        guest.Do(() => guest.Menu().ConnectAndJoinLobby());
        rig.PumpUntil(() => guest.Client.InLobby, "guest in the lobby");
        guest.Do(() => guest.Menu().JoinRoom("Crypt", ""));
        rig.PumpUntil(() => host.Client.CurrentRoom?.PlayerCount == 2, "both in the room");
        host.Do(() => host.Menu().StartGame());
        rig.PumpUntil(() => host.Match()?.WarmupEnd > 0 && guest.Match()?.WarmupEnd > 0, "both in the warm-up", 20000);
    }

    [Fact]
    public void In_the_cave_each_player_sees_the_other_walk_run_and_crouch_along_its_path()
    {
        using var rig = MatchRig.Create();
        var host = rig.Whole("Ana");
        var guest = rig.Whole("Bo");
        guest.Do(() => ShopCatalog.EquippedSkin = "skin_emma");
        Start(rig, host, guest);
        rig.PumpUntil(() => LevelRoom.Copy(host) != null && LevelRoom.Copy(guest) != null, "each sees a copy of the other");
        Assert.Equal("NetProxy (Bo)", CopyIn(host).Name);
        Assert.Equal("NetProxy (Ana)", CopyIn(guest).Name);
        // Both stand at their corners of the spawn point, and each copy stands where its owner does.
        var start = guest.Do(() => NetworkBootstrap.SpawnPos);
        Assert.Equal(1.6f, Vector3.Distance(start, host.Do(() => NetworkBootstrap.SpawnPos)), 3);
        rig.PumpUntil(() => Vector3.Distance(CopyIn(host).Transform.Position, guest.Player().Transform.Position) < 0.01f, "copy at its owner");
        // Side by side, facing the way the cave's spawn faces (+x): the other stands beside the view, not in it, and its
        // tag is a small label, not a banner across the screen.
        var across = guest.Player().Transform.Position - host.Player().Transform.Position;
        Assert.Equal(0f, Vector3.Dot(across, host.Player().Transform.Forward), 2);
        var tag = CopyIn(host).GetComponent<PlayerNameTag>()!.tag_!;
        var hostYaw = host.Player().Transform.EulerAngles;
        foreach (var turn in new[] { 90f, 50f })
        {
            // Straight at the other, then with it near the edge of the view, as drawn by the interface's layout.
            host.Player().Transform.EulerAngles = hostYaw + new Vector3(0f, turn, 0f);
            for (var i = 0; i < 3; i++) rig.Pump();
            var shown = tag.GameObject.GetComponent<Canvas>()!.CurrentScale * PlayerNameTag.FontSize / host.World.App.ScreenSize.Y;
            Assert.InRange(shown, 0.02f, 0.04f);
        }
        host.Player().Transform.EulerAngles = hostYaw;

        // The guest walks, runs, then crouch-walks across the entry chamber while the host watches its copy.
        var trail = new List<Vector3>();
        var states = new HashSet<string>();
        var worst = 0f;
        void Leg(Vector3 to)
        {
            var walker = guest.Player().GameObject.GetComponent<ScriptedWalker>() ?? guest.Player().GameObject.AddComponent<ScriptedWalker>();
            walker.Target = to;
            walker.Arrived = false;
            var frames = 0;
            while (!walker.Arrived && frames++ < 1200)
            {
                rig.Pump();
                trail.Add(guest.Player().Transform.Position);
                var at = CopyIn(host).Transform.Position;
                worst = MathF.Max(worst, trail.Min(p => Vector3.Distance(p, at)));
                states.Add(BodyOf(CopyIn(host)).CurrentStateName ?? "");
            }
            Assert.True(walker.Arrived, $"the guest reached {to}");
        }
        Leg(start + new Vector3(4f, 0, 4f));
        Assert.Contains("Walk", states);
        rig.Press(guest, KeyCode.LeftShift);
        Leg(start + new Vector3(-2f, 0, 5f));
        Assert.Contains("Run", states);
        rig.Press(guest, KeyCode.LeftShift);
        rig.Press(guest, KeyCode.C);
        Leg(start + new Vector3(0f, 0, 1f));
        Assert.Contains("CrouchWalk", states);
        Assert.True(worst < 0.3f, $"the copy strayed {worst:F2} m from the guest's path");

        // At rest the copy crouches where its owner stands, and its tag names the owner above its head.
        rig.PumpUntil(() => BodyOf(CopyIn(host)).CurrentStateName == "CrouchIdle", "crouching still");
        Assert.True(Vector3.Distance(CopyIn(host).Transform.Position, guest.Player().Transform.Position) < 0.01f);
        Assert.Equal("Bo", CopyIn(host).GetComponent<PlayerNameTag>()!.Shown);
        Assert.Equal("skin_emma", BodyOf(CopyIn(host)).GetComponent<SkinnedMeshRenderer>()!.SharedMesh!.Name[..^4]);
    }

    [Fact]
    public void Two_games_started_in_the_online_start_scene_meet_in_one_room_and_play_the_cave()
    {
        using var rig = MatchRig.Create();
        var games = new[] { rig.Game("Ana", engineLoader: true), rig.Game("Bo", engineLoader: true) };
        foreach (var g in games)
        {
            g.Do(() =>
            {
                GameScenes.Register(g.World);
                g.World.Scenes.LoadImmediate(OnlineStartScene.Name);
            });
            rig.PumpUntil(() => g.Client.InRoom, g.Client.NickName + " in the room", 10000);
        }
        rig.PumpUntil(() => games.All(g => g.Match()?.WarmupEnd > 0), "both in the Cave's warm-up", 20000);
        Assert.Equal(OnlineStartScene.RoomName, games[1].Client.CurrentRoom!.Name);
        rig.PumpUntil(() => LevelRoom.Copy(games[0]) != null && LevelRoom.Copy(games[1]) != null, "each sees the other");
    }
}
