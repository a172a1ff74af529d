using System.Numerics;
using Velkoran.Engine;
using Velkoran.Game.Scenes;
using Velkoran.RoomService;
using VelkoranMP;

namespace Velkoran.Game.Tests.Online;

/// <summary>Games in one room inside a light level with a player and the bootstrap.</summary>
public static class LevelRoom
{
    public static readonly Vector3 SpawnPoint = new(2f, 0.9f, 3f);

    /// <summary>A light level: a floor, the player with its capsule and camera, and the bootstrap.</summary>
    public static void BuildLevel(World w, Scene _)
    {
        var floor = w.CreateObject("Floor");
        floor.AddComponent<BoxCollider>().Size = new Vector3(60f, 0.2f, 60f);
        floor.Transform.Position = new Vector3(0, -0.1f, 0);
        var player = w.CreateObject("Player");
        player.Tag = "Player";
        player.Transform.Position = SpawnPoint;
        var cc = player.AddComponent<CharacterController>();
        cc.Height = 1.8f;
        cc.Radius = 0.35f;
        var eye = w.CreateObject("Camera", player.Transform);
        eye.Transform.LocalPosition = new Vector3(0, 0.7f, 0);
        eye.Tag = Camera.MainCameraTag;
        eye.AddComponent<Camera>();
        var body = w.CreateObject("TPS_Player", player.Transform).AddComponent<Animator>();
        body.Controller = new AnimatorController("Stand-in").Float("DirectionX").Float("DirectionY").Bool("Crouch").Bool("Run");
        var pc = player.AddComponent<PlayerController>();
        pc.m_TPS_Player = body;
        pc.locked = true;
        w.CreateObject("Level").AddComponent<NetworkBootstrap>();
    }

    private static GameSide Side(OnlineRig rig, string name, string skin)
    {
        var g = rig.Game(name, engineLoader: true);
        g.Do(() =>
        {
            GameScenes.Register(g.World);
            g.World.Scenes.Register("MultiplayerMenu", (w, _) => w.CreateObject("Menu").AddComponent<NetworkLauncher>());
            g.World.Scenes.Register(CaveScene.Name, BuildLevel);
            g.World.Scenes.LoadImmediate("MultiplayerMenu");
            ShopCatalog.EquippedSkin = skin;
        });
        return g;
    }

    private static NetworkLauncher Menu(GameSide g) => g.World.FindObjectsOfType<NetworkLauncher>().Single();

    /// <summary>Two games in one room, both in the level.</summary>
    public static (GameSide host, GameSide guest) InLevel(OnlineRig rig, string hostSkin = "skin_darius", string guestSkin = "skin_yuki",
        string guestName = "Guest")
    {
        var host = Side(rig, "Host", hostSkin);
        var guest = Side(rig, guestName, guestSkin);
        host.Do(() => Menu(host).ConnectAndJoinLobby());
        rig.PumpUntil(() => host.Client.InLobby, "host lobby");
        host.Do(() => Menu(host).CreateRoom("Crypt", 4, null, 0, 1, 3, 3, 3, 3, 1));
        rig.PumpUntil(() => host.Client.InRoom, "created");
        guest.Do(() => Menu(guest).ConnectAndJoinLobby());
        rig.PumpUntil(() => guest.Client.InLobby, "guest lobby");
        guest.Do(() => Menu(guest).JoinRoom("Crypt", null));
        rig.PumpUntil(() => host.Client.CurrentRoom!.PlayerCount == 2, "met");
        host.Do(() => Menu(host).StartGame());
        rig.PumpUntil(() => Copy(host) != null && Copy(guest) != null, "each sees a copy of the other");
        return (host, guest);
    }

    public static GameObject? Copy(GameSide g) =>
        g.World.AllObjects().FirstOrDefault(o => o.Name.StartsWith(NetworkBootstrap.ProxyPrefix, StringComparison.Ordinal));

    public static PlayerController Player(GameSide g) => g.World.FindObjectOfType<PlayerController>()!;

}

/// <summary>Characters in a room: the set-up of a level, the copies of the other players and their streams.</summary>
public class NetworkBootstrapTests
{
    [Fact]
    public void Two_clients_see_each_others_copies_follow_their_paths_in_their_skins()
    {
        // On the rig's clock: the walk is 2.5 s of game time however long a busy machine takes to pump it.
        var clock = new VirtualClock();
        using var rig = new OnlineRig(clock, "eu");
        const string markup = "<color=#F00>G</color>";
        var (host, guest) = LevelRoom.InLevel(rig, guestName: markup);

        // Each announces once; the copies carry the owner's nickname and skin, and the room's settings reached the level.
        Assert.Equal("NetProxy (" + markup + ")", LevelRoom.Copy(host)!.Name);
        rig.Pump();
        // A nickname is shown as typed, never read as colours.
        var tag = LevelRoom.Copy(host)!.GetComponentInChildren<Velkoran.Engine.Ui.Text>()!;
        Assert.Equal(markup, Assert.Single(tag.Runs()).Text);
        Assert.Equal("NetProxy (Host)", LevelRoom.Copy(guest)!.Name);
        Assert.Equal("skin_yuki", SkinOf(LevelRoom.Copy(host)!));
        Assert.Equal("skin_darius", SkinOf(LevelRoom.Copy(guest)!));
        Assert.Equal(2, guest.Prefs.GetInt(GameControll.DifficultyKey));
        Assert.Equal(1, guest.Prefs.GetInt(GameControll.EnemyModeKey));
        Assert.Equal(LevelRoom.SpawnPoint + new Vector3(-0.8f, 0, -0.8f), LevelRoom.Player(host).Transform.Position);
        Assert.Equal(LevelRoom.SpawnPoint + new Vector3(0.8f, 0, -0.8f), LevelRoom.Player(guest).Transform.Position);
        Assert.Equal(LevelRoom.Player(guest).Transform.Position, guest.Do(() => NetworkBootstrap.SpawnPos));
        // The local body is the skin, hidden from its own camera, looking where the camera looks.
        var localBody = LevelRoom.Player(guest).m_TPS_Player!;
        Assert.Equal("TPS_Player", localBody.GameObject.Name);
        Assert.Equal(Layers.LocalBody, localBody.GameObject.Layer);
        Assert.False(LevelRoom.Player(guest).GetComponentInChildren<Camera>()!.SeesLayer(Layers.LocalBody));
        Assert.NotNull(localBody.GetComponent<HeadAim>()!.aimSource);

        // Both walk circles at once; every copy stays close to where its owner was a moment ago.
        var paths = new[] { (host, guest, new List<(double t, Vector3 p)>()), (guest, host, new List<(double t, Vector3 p)>()) };
        var worst = 0f;
        var behind = 0f;
        var walkStart = clock.Frames;
        while ((clock.Frames - walkStart) * VirtualClock.Frame < 2.5)
        {
            var t = (float)((clock.Frames - walkStart) * VirtualClock.Frame);
            foreach (var (owner, viewer, trail) in paths)
            {
                var pc = LevelRoom.Player(owner);
                var centre = owner == host ? new Vector3(-3, 0.9f, 0) : new Vector3(3, 0.9f, 0);
                pc.Transform.Position = centre + new Vector3(MathF.Cos(t * 2f), 0, MathF.Sin(t * 2f)) * 2f;
                pc.Transform.EulerAngles = new Vector3(0, t * 2f * MathUtil.Rad2Deg, 0);
                trail.Add((t, pc.Transform.Position));
            }
            rig.Pump();
            if (t > 0.6f)
                foreach (var (owner, viewer, trail) in paths)
                {
                    var at = LevelRoom.Copy(viewer)!.Transform.Position;
                    worst = MathF.Max(worst, Vector3.Distance(at, NearestOnTrail(trail, at)));
                    // Shown 0.12 s in the past at 4 m/s: about half a metre behind, never a stale spot.
                    behind = MathF.Max(behind, Vector3.Distance(at, LevelRoom.Player(owner).Transform.Position));
                }
        }
        Assert.True(worst < 0.25f, $"a copy strayed {worst:F2} m from its owner's path");
        Assert.True(behind < 1.2f, $"a copy fell {behind:F2} m behind its owner");
        // Standing still, each copy comes to rest exactly where its owner stands.
        rig.PumpUntil(() => Vector3.Distance(LevelRoom.Copy(guest)!.Transform.Position, LevelRoom.Player(host).Transform.Position) < 1e-3f
                         && Vector3.Distance(LevelRoom.Copy(host)!.Transform.Position, LevelRoom.Player(guest).Transform.Position) < 1e-3f, "copies at rest");

        // A new skin is worn by the copy; a player who leaves takes its copy along.
        guest.Do(() => { ShopCatalog.EquippedSkin = "skin_ren"; MpSkins.PublishLocal(); });
        rig.PumpUntil(() => SkinOf(LevelRoom.Copy(host)!) == "skin_ren", "re-skinned copy");
        guest.Do(() => guest.Client.LeaveRoom());
        rig.PumpUntil(() => LevelRoom.Copy(host) == null, "the leaver's copy is gone");
    }

    private static string SkinOf(GameObject copy)
    {
        var body = copy.Transform.Find("TPS_Player")!.GameObject;
        var look = CharacterSkins.Looks.Single(l => body.GetComponent<SkinnedMeshRenderer>()!.SharedMesh!.Name == l.Id + "Body");
        Assert.Same(body.GetComponent<Animator>(), copy.GetComponent<NetCharacterSync>()!.characterAnimator);
        return look.Id;
    }

    private static Vector3 NearestOnTrail(List<(double t, Vector3 p)> trail, Vector3 at)
    {
        var best = trail[0].p;
        for (var i = 1; i < trail.Count; i++)
        {
            var a = trail[i - 1].p;
            var ab = trail[i].p - a;
            var u = ab.LengthSquared() > 1e-12f ? Math.Clamp(Vector3.Dot(at - a, ab) / ab.LengthSquared(), 0f, 1f) : 0f;
            var p = a + ab * u;
            if (Vector3.DistanceSquared(p, at) < Vector3.DistanceSquared(best, at)) best = p;
        }
        return best;
    }
}

/// <summary>The bootstrap in the solo room, where the other players' announcements are handed to it directly.</summary>
public class NetworkBootstrapSoloTests
{
    [Theory]
    [InlineData(1, -0.8f, -0.8f)]
    [InlineData(2, 0.8f, -0.8f)]
    [InlineData(3, -0.8f, 0.8f)]
    [InlineData(4, 0.8f, 0.8f)]
    [InlineData(5, -0.8f, -0.8f)]
    [InlineData(6, 0.8f, -0.8f)]
    public void Actors_stand_at_the_corners_of_a_square_around_the_spawn_point(int actor, float dx, float dz) =>
        Assert.Equal(new Vector3(dx, 0, dz), NetworkBootstrap.SpawnOffset(actor));

    [Theory]
    [InlineData(1, new[] { 1, 2 }, 0)]
    [InlineData(2, new[] { 1, 2 }, 1)]
    [InlineData(3, new[] { 1, 3 }, 2)]
    // Actor 5 would stand inside actor 1: it takes the first free corner, and actor 1 keeps its own.
    [InlineData(5, new[] { 1, 5 }, 1)]
    [InlineData(1, new[] { 1, 5 }, 0)]
    [InlineData(6, new[] { 2, 5, 6 }, 2)]
    [InlineData(5, new[] { 5 }, 0)]
    public void A_corner_held_by_a_lower_actor_number_sends_the_player_to_the_first_free_one(int actor, int[] room, int corner) =>
        Assert.Equal(corner, NetworkBootstrap.SpawnCorner(actor, room));

    [Fact]
    public void The_spawn_square_turns_with_the_spawn_point_so_the_first_two_players_stand_side_by_side()
    {
        // A spawn that faces +x: the Part's square read in the spawn's frame puts actor 2 to actor 1's right.
        var facingX = MathUtil.Euler(0f, 90f, 0f);
        var (one, two) = (NetworkBootstrap.SpawnMove(0, facingX), NetworkBootstrap.SpawnMove(1, facingX));
        var ahead = Vector3.Transform(MathUtil.Forward, facingX);
        Assert.Equal(Vector3.Dot(one, ahead), Vector3.Dot(two, ahead), 4);
        Assert.Equal(1.6f, Vector3.Distance(one, two), 4);
        Assert.Equal(NetworkBootstrap.SpawnOffset(3), NetworkBootstrap.SpawnMove(2, Quaternion.Identity));
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(1.6f)]
    [InlineData(5f)]
    [InlineData(10f)]
    [InlineData(25f)]
    public void A_name_tag_stands_between_two_and_four_hundredths_of_the_view_high_at_any_distance(float metres)
    {
        const float fov = 60f;
        var textHeight = PlayerNameTag.ScaleAt(metres, metres, fov) * PlayerNameTag.FontSize;
        var viewHeight = 2f * metres * MathF.Tan(fov * 0.5f * MathF.PI / 180f);
        Assert.InRange(textHeight / viewHeight, 0.02f, 0.035f);
        // The old fixed 0.01 made the text a tenth of the view high at the spawn's 1.6 m.
        if (metres < 2f) Assert.True(PlayerNameTag.ScaleAt(metres, metres, fov) < PlayerNameTag.StartScale / 2f);
    }

    private static (GameSide g, NetworkBootstrap boot) Solo(OnlineRig rig, int difficulty, SceneBuilder? level = null)
    {
        var g = rig.Game("Solo", engineLoader: true);
        g.Do(() =>
        {
            GameScenes.Register(g.World);
            g.World.Scenes.Register(CaveScene.Name, level ?? LevelRoom.BuildLevel);
            g.Prefs.SetInt(GameControll.EnemyModeKey, 2);
            g.Launcher.StartOfflineGame(0, 0, difficulty, 2, 2, 2, 0);
        });
        g.Step();
        g.Host.RunUntil(() => g.World.FindObjectOfType<NetworkBootstrap>() != null, 2);
        g.Step();
        return (g, g.World.FindObjectOfType<NetworkBootstrap>()!);
    }

    [Theory]
    [InlineData(3, 2)]
    [InlineData(1, 1)]
    public void The_rooms_settings_reach_the_level_with_nightmare_played_as_hard(int roomDifficulty, int stored)
    {
        using var rig = new OnlineRig();
        var (g, _) = Solo(rig, roomDifficulty);
        Assert.Equal(stored, g.Prefs.GetInt(GameControll.DifficultyKey));
        Assert.Equal(0, g.Prefs.GetInt(GameControll.EnemyModeKey)); // the solo room's enemy type replaces the stored 2
    }

    [Fact]
    public void A_character_announcement_counts_only_for_its_sender_and_a_new_one_replaces_the_old_copy()
    {
        using var rig = new OnlineRig();
        var (g, boot) = Solo(rig, 0);
        var copies = () => g.World.AllObjects().Where(o => o.Name.StartsWith(NetworkBootstrap.ProxyPrefix, StringComparison.Ordinal)).ToList();
        var local = g.Client.CurrentRoom!.LocalActorNumber;
        g.Do(() =>
        {
            boot.OnEvent(new RoomEvent(MpKeys.SpawnProxyEventCode, 3001, 2)); // another player's id
            boot.OnEvent(new RoomEvent(MpKeys.SpawnProxyEventCode, 0, 2));
            boot.OnEvent(new RoomEvent(MpKeys.SpawnProxyEventCode, 7, 2)); // a scene view
            boot.OnEvent(new RoomEvent(MpKeys.SpawnProxyEventCode, local * 1000 + 1, local)); // our own
            boot.OnEvent(new RoomEvent(MpKeys.SpawnProxyEventCode, "2001", 2));
            boot.OnEvent(new RoomEvent(MpKeys.SpawnProxyEventCode, null, 2)); // a withdrawal
        });
        Assert.Empty(copies());

        g.Do(() => boot.OnEvent(new RoomEvent(MpKeys.SpawnProxyEventCode, 2001, 2)));
        var first = Assert.Single(copies());
        // Actor 2 is not in the solo room: no nickname, the first skin.
        Assert.Equal("NetProxy (?)", first.Name);
        Assert.Equal("skin_darius", first.Transform.Find("TPS_Player")!.GameObject.GetComponent<SkinnedMeshRenderer>()!.SharedMesh!.Name[..^4]);
        g.Do(() => boot.OnEvent(new RoomEvent(MpKeys.SpawnProxyEventCode, 2001, 2))); // a repeat of a live copy
        Assert.Single(copies());

        g.Do(() => boot.OnEvent(new RoomEvent(MpKeys.SpawnProxyEventCode, 2002, 2)));
        g.Step();
        Assert.False(first.IsAlive);
        Assert.Equal(2002, Assert.Single(copies()).GetComponent<NetView>()!.ViewId);
        Assert.Single(boot.proxies);
    }

    [Fact]
    public void A_level_without_a_player_warns_and_still_makes_copies_of_the_others()
    {
        using var rig = new OnlineRig();
        var (g, boot) = Solo(rig, 0, (w, _) => w.CreateObject("Level").AddComponent<NetworkBootstrap>());
        Assert.True(g.Host.LogCapture.Contains(LogLevel.Warning, "[Velkoran] NetworkBootstrap: no PlayerController in scene."));
        Assert.Empty(g.Client.Views);
        g.Do(() => boot.OnEvent(new RoomEvent(MpKeys.SpawnProxyEventCode, 2001, 2)));
        Assert.Single(boot.proxies);
    }
}
