/*
 * Opens the Apart scene in a headless host and checks that it builds cleanly, can be walked, can
 * be won and has monsters that patrol. Open prepares the world, runs a few steps and returns the
 * host with the scene's GameControll. Tests that need play under way then call SkipCutscene and
 * let the host run before they act. Waiting is counted in simulated steps, so a limit is reached
 * at the same point on a slow machine.
 */
using System.Numerics;
using Velkoran.Engine;
using Velkoran.Game.Scenes;
using Velkoran.RoomService;
using VelkoranMP;

namespace Velkoran.Game.Tests.Scenes;

public class ApartSceneTests
{
    /// <summary>The Apart in a headless host, inside the solo room as the menu opens it or outside any room.</summary>
    private static (HeadlessHost host, GameControll gc) Open(int enemyMode = 0, bool inRoom = true)
    {
        var host = new HeadlessHost();
        // The enemy mode is a preference, so it is written before the scene opens and its objects
        // start.
        host.World.Prefs.SetInt(GameControll.EnemyModeKey, enemyMode);
        if (inRoom)
        {
            var client = new RoomClient(RoomServiceSettings.CreateDefault()) { NickName = "Solo" };
            // Offline mode has to be on before CreateRoom, so that the solo room is made locally
            // instead of through a server.
            client.OfflineMode = true;
            client.CreateRoom("OfflineRoom", new RoomOptions { MaxPlayers = 1, IsVisible = false });
            RoomSession.Install(host.World, client);
        }
        GameScenes.Register(host.World);
        host.Open(ApartScene.Name);
        host.Step(3);
        return (host, host.World.FindObjectOfType<GameControll>()!);
    }

    [Fact]
    public void The_apart_builds_clean_with_every_level_element()
    {
        var (host, gc) = Open();
        var w = host.World;
        Assert.Equal(0, host.LogCapture.Count(LogLevel.Error));
        Assert.Equal(0, host.LogCapture.Count(LogLevel.Warning));
        Assert.NotNull(w.FindObjectOfType<MpGameManager>());
        // First throws when a mode id is missing, so this checks that all three modes exist as
        // well as that each has a monster.
        foreach (var id in new[] { 0, 1, 2 }) Assert.NotEmpty(gc.m_enemyModes.First(m => m.m_enemyModeId == id).m_enemys);
        Assert.Equal(5, w.FindObjectsOfType<PicturePaper>().Count);
        // Strictly more places than pictures, so at least one place stays without a picture and
        // the layout can vary.
        Assert.True(w.FindObjectsOfType<ItemSpawnPlace>().Count(p => p.m_paperSpawnPoint) > gc.m_needPicturesCount);
        // Only pills lying under a spawn place are counted; any placed elsewhere in the level
        // don't matter here.
        Assert.Equal(CaveAids.MaxPills, w.FindObjectsOfType<Item>().Count(i => i.itemID == 0 && i.GetComponentInParent<ItemSpawnPlace>() != null));
        var autos = w.FindObjectsOfType<AutomaticDoor>();
        Assert.Contains(autos, d => d.m_locked && d.m_keyId == CaveDoors.IronKey);
        Assert.Contains(autos, d => d.m_jamned);
        Assert.Contains(autos, d => d.m_needPower);
        Assert.True(w.FindObjectsOfType<Door>().Count >= 3);
        Assert.Equal(3, w.FindObjectsOfType<Videcam>().Count);
        Assert.NotNull(w.FindObjectOfType<SecurityComputer>());
        Assert.Equal(3, w.FindObjectsOfType<NoiseTrap>().Count);
        Assert.NotNull(w.FindObjectOfType<EnemyReactionTrigger>());
        Assert.Equal(2, w.FindObjectsOfType<EnemyInteractPoint>().Count);
        foreach (var id in new[] { CaveInteraction.Fuse, CaveInteraction.RustyKey, CaveDoors.IronKey })
            Assert.Contains(w.FindObjectsOfType<Item>(), i => i.itemID == id);
        Assert.NotNull(w.Find("ExitZone")!.GetComponent<GameEndTrigger>());
    }

    /// <summary>
    /// Runs in two passes. Monsters must get round their waypoints while the shut doors block the
    /// mesh; then the blocks are lifted and the player's targets must be reachable from the spawn.
    /// </summary>
    [Fact]
    public void The_patrol_needs_no_door_and_with_the_doors_open_every_pickup_and_the_exit_is_reachable_from_the_spawn()
    {
        var (host, _) = Open();
        var w = host.World;
        var mesh = NavigationWorld.Of(w).Mesh!;
        var markers = w.Find(ApartScene.Name)!.Transform.Find("Markers")!;
        // Looks up to 1.6 m around each target for walkable ground, then checks the height,
        // because the nearest ground could belong to another storey. CalculatePath can return true
        // for a partial path, so the status is checked too.
        void Reach(Vector3 from, IEnumerable<(string Name, Vector3 At)> targets)
        {
            foreach (var (name, at) in targets)
            {
                Assert.True(mesh.SamplePosition(at, out var hit, 1.6f), name + " has no floor under it");
                Assert.True(MathF.Abs(hit.Position.Y - at.Y) < 1.2f, name + " is on the wrong storey");
                var path = new NavMeshPath();
                Assert.True(mesh.CalculatePath(from, hit.Position, path), name);
                Assert.True(path.Status == NavPathStatus.Complete, name + " is out of reach");
            }
        }
        var waypoints = markers.Children.Where(m => m.Name.StartsWith("Waypoint", StringComparison.Ordinal)).Select(m => (m.Name, m.Position)).ToList();
        // Makes sure the patrol has a point upstairs and one on the stairs; with waypoints on a
        // single floor the reach check would never test the climb.
        Assert.Contains(waypoints, t => t.Position.Y > ApartLayout.Storey - 0.1f);
        Assert.Contains(waypoints, t => t.Position.Y > 0.5f && t.Position.Y < ApartLayout.Storey - 0.5f); // on the stairs
        // Guards the first pass: with nothing blocked it would say nothing about the doors.
        Assert.True(mesh.BlockedCount > 0);
        Reach(waypoints[0].Position, waypoints);

        mesh.SetBlocked(Array.Empty<int>());
        var targets = new List<(string, Vector3)> { ("Exit", markers.Find("Exit")!.Position) };
        // Pickups and picture places lie on furniture or cairns: the floor below them must be reachable.
        foreach (var item in w.FindObjectsOfType<Item>().Where(i => i.GameObject.ActiveInHierarchy))
            targets.Add((item.Name, item.Transform.Position));
        // Picture places hang higher than the others, so each mark is lowered by its own height,
        // 1.22 or 0.12, to compare floor level with floor level.
        foreach (var place in w.FindObjectsOfType<ItemSpawnPlace>())
            targets.Add((place.Name, place.Transform.Position - new Vector3(0f, place.m_paperSpawnPoint ? 1.22f : 0.12f, 0f)));
        Reach(markers.Find("Spawn")!.Position, targets);
    }

    [Fact]
    public void The_player_walks_up_the_stairs_to_the_upper_floor_and_back_down()
    {
        var (host, gc) = Open();
        gc.SkipCutscene();
        host.RunSeconds(1.5f);
        var pc = gc.player!;
        // The player's position is 0.9 above the soles, which is why the heights below are
        // expected near 0.9 on the ground floor and Storey + 0.9 upstairs.
        pc.Transform.Position = new Vector3(38.5f, 0.9f, 13.8f);
        pc.Transform.Rotation = MathUtil.Euler(0f, 0f, 0f);
        host.Step(3);
        pc.joystick!.inputVector = new Vector2(0f, 1f);
        Assert.True(host.RunUntil(() => pc.Transform.Position.Z > 22.5f, 60 * 8), $"stuck at {pc.Transform.Position}");
        Assert.InRange(pc.Transform.Position.Y, ApartLayout.Storey + 0.8f, ApartLayout.Storey + 1.0f);
        // The joystick stays pushed forward, so turning the body round is enough to send the
        // player back down.
        pc.Transform.Rotation = MathUtil.Euler(0f, 180f, 0f);
        Assert.True(host.RunUntil(() => pc.Transform.Position.Z < 14.5f, 60 * 8), $"stuck at {pc.Transform.Position}");
        Assert.InRange(pc.Transform.Position.Y, 0.8f, 1.0f);
    }

    [Fact]
    public void Taking_the_five_pictures_and_walking_into_the_fire_escape_wins()
    {
        var (host, gc) = Open(inRoom: false);
        gc.SkipCutscene();
        host.RunSeconds(1.2f);
        var it = host.World.FindObjectOfType<Interact>()!;
        foreach (var paper in host.World.FindObjectsOfType<PicturePaper>())
        {
            it.CheckRaycastedObject(paper.GameObject, -1);
            // Each picture must be finished before the next is taken, so this waits until the
            // reading flag clears.
            Assert.True(host.RunUntil(() => !it.m_readPaper, 900));
        }
        Assert.Equal("5/5", gc.m_currentPapersCountText!.Value);
        // Having all five pictures doesn't win by itself; the panel may only appear after the exit
        // is entered.
        Assert.False(gc.gameWinPanel!.ActiveSelf);
        gc.player!.Transform.Position = host.World.Find("ExitZone")!.Transform.Position with { Y = ApartLayout.Storey + 0.9f };
        Assert.True(host.RunUntil(() => gc.gameWinPanel.ActiveSelf, 10));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void The_monsters_wake_and_patrol_between_waypoints(int mode)
    {
        var (host, gc) = Open(mode, inRoom: false);
        gc.SkipCutscene();
        var monsters = gc.enemy.ToList();
        Assert.Equal(mode == 2 ? 2 : 1, monsters.Count);
        // Positions are noted before the monsters set off, so the distance below measures their
        // patrol from where they were placed.
        var start = monsters.Select(m => m.Transform.Position).ToList();
        // The player stays in the lobby, out of their way.
        Assert.True(host.RunUntil(() => monsters.All(m => m.GameObject.ActiveInHierarchy && m.wpID >= 0), 60 * 5), "the monsters never set off");
        host.RunSeconds(12f);
        for (var i = 0; i < monsters.Count; i++)
            Assert.True(Vector3.Distance(start[i], monsters[i].Transform.Position) > 3f, monsters[i].Name + " stood still");
        Assert.Equal(0, host.LogCapture.Count(LogLevel.Error));
    }
}
