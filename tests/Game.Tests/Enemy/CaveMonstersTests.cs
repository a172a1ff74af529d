/*
 * Runs the cave scene headless and checks its monsters: which ones wake, their tuning, patrol,
 * hearing, the catch sequence and the head camera. Cave stores the mode and difficulty, opens the
 * scene, skips the cutscene and returns the host with the game controller, whose enemy list the
 * tests then follow frame by frame. Tests that need only one monster use an EnemyFixture or build
 * a humanoid in a bare scene. Several tests also require an empty error or warning log, so a
 * logged fault fails them even if the behaviour looks right.
 */
using System.Numerics;
using Velkoran.Engine;
using Velkoran.Game.Scenes;

namespace Velkoran.Game.Tests.Enemies;

public class CaveMonstersTests
{
    /// <summary>
    /// The 5 cm search radius means the point itself must lie on the mesh; a wider one would accept
    /// points that are merely near it.
    /// </summary>
    private static bool OnMesh(World w, Vector3 p) => NavigationWorld.Of(w).SamplePosition(p, out var hit, 0.05f) && hit.Hit;

    private static (HeadlessHost Host, GameControll Gc) Cave(int mode, int difficulty)
    {
        var host = new HeadlessHost();
        // The preferences are written before the scene opens, so that its start-up already finds
        // the chosen mode and difficulty.
        host.World.Prefs.SetInt(GameControll.EnemyModeKey, mode);
        host.World.Prefs.SetInt(GameControll.DifficultyKey, difficulty);
        CaveScene.Register(host.World);
        host.Open(CaveScene.Name);
        host.Step();
        var gc = host.World.FindObjectOfType<GameControll>()!;
        gc.SkipCutscene();
        // Gives the game time to wake the monsters after the cutscene is skipped, before a test
        // looks at them.
        host.RunSeconds(1.2f);
        return (host, gc);
    }

    [Theory]
    [InlineData(0, 0, 1)]
    [InlineData(1, 1, 1)]
    [InlineData(2, 2, 2)]
    public void Each_enemy_mode_wakes_its_rigged_monsters_with_the_difficulty_tuning(int mode, int difficulty, int count)
    {
        var (host, gc) = Cave(mode, difficulty);
        var w = host.World;
        Assert.Equal(count, gc.enemy.Count);
        // Difficulty is the index into the tuning table, so its order must match the stored
        // preference values.
        var tuning = CaveMonsters.Tuning[difficulty];
        foreach (var e in gc.enemy)
        {
            Assert.True(e.GameObject.ActiveInHierarchy);
            Assert.Equal("Enemy", e.GameObject.Tag);
            Assert.NotNull(e.head);
            Assert.NotNull(e.playerKillPos);
            Assert.NotNull(e.GameObject.GetComponent<Collider>());
            Assert.NotNull(e.m_enemyHeadCamera!.GetComponent<Camera>());
            Assert.False(e.m_enemyHeadCamera.ActiveSelf);
            Assert.False(e.jumpscare!.ActiveSelf);
            Assert.NotEmpty(e.enemysound);
            Assert.NotNull(e.catchSound);
            Assert.NotNull(e.killSound);
            Assert.Equal(tuning.Speed, e.agent!.Speed);
            Assert.Equal(tuning.See, e.seeDistance);
            Assert.Equal(6, e.wayPoints.Length);
            Assert.True(e.agent.IsOnNavMesh);
        }
        // The other modes' monsters stay off.
        Assert.Equal(count, w.FindObjectsOfType<Enemy>().Count);
        Assert.All(w.FindObjectOfType<WayPoints>()!.Points(), p => Assert.True(OnMesh(w, p.Position), p.Name));
        var points = w.FindObjectsOfType<EnemyInteractPoint>();
        Assert.Equal(2, points.Count(p => p.Name.StartsWith("ClawMarks", StringComparison.Ordinal)));
        // An enemy has to walk to the start point of an action, so a point off the mesh could not
        // be reached.
        Assert.All(points, p => Assert.True(OnMesh(w, p.m_enemyStartActionPoint!.Position), p.Name));
        Assert.Equal(0, host.LogCapture.Count(LogLevel.Error));
        Assert.Equal(0, host.LogCapture.Count(LogLevel.Warning));
    }

    [Fact]
    public void Easy_is_outwalked_and_hard_needs_a_run()
    {
        // The fixture is built only to read the player's walking and running speeds.
        var pc = new Velkoran.Game.Tests.Enemies.EnemyFixture(Vector3.Zero, new Vector3(-28f, 0f, -28f)).Player;
        Assert.True(CaveMonsters.Tuning[0].Speed < pc.walkSpeed);
        Assert.True(CaveMonsters.Tuning[2].Speed > pc.walkSpeed);
        Assert.True(CaveMonsters.Tuning[2].Speed < pc.runSpeed);
    }

    [Fact]
    public void A_monster_walks_the_cave_from_waypoint_to_waypoint()
    {
        var (host, gc) = Cave(1, 2);
        var e = gc.enemy[0];
        var start = e.Transform.Position;
        // The limit is in frames: 60 * 120 is two minutes at 60 frames a second. WaitPending
        // serves as the sign that the monster has arrived and is pausing.
        Assert.True(host.RunUntil(() => e.WaitPending, 60 * 120), "never reached a waypoint");
        // At a waypoint, or, for one behind the shut power door, as near as this side of the door goes.
        var atWaypoint = e.wayPoints.Any(p => Vector3.Distance(p!.Position, e.Transform.Position) <= e.agent!.StoppingDistance + Enemy.ArrivalSlack);
        if (!atWaypoint)
        {
            // Only Waypoint4 is excused, and only when the monster stands in the narrow strip of x
            // before the door; stopping short anywhere else fails.
            Assert.Equal("Waypoint4", e.wayPoints[e.wpID]!.Name);
            Assert.InRange(e.Transform.Position.X, 100.5f, 102f);
        }
        Assert.True(Vector3.Distance(start, e.Transform.Position) > 1f || e.wpID >= 0);
    }

    [Fact]
    public void A_caught_player_sees_the_camera_turn_the_jump_scare_and_the_death_fade_then_the_game_over_panel()
    {
        var (host, gc) = Cave(0, 1);
        var e = gc.enemy[0];
        var p = gc.player!;
        // The monster steps out two metres in front of the player, facing them.
        var fwd = p.Transform.Forward;
        // The height is set to 0 because the player's own position is above the floor, and the
        // monster has to be placed on it.
        e.agent!.Warp(new Vector3(p.Transform.Position.X, 0f, p.Transform.Position.Z) + fwd * 2f);
        e.Transform.Rotation = MathUtil.LookRotation(-fwd);
        // The kill runs in order: state 1 is the catch, which locks the player, and state 2 shows
        // the jump scare. Each wait has its own limit and message, so a failure names the stage
        // that hung.
        Assert.True(host.RunUntil(() => e.killState == 1, 300), "no catch");
        Assert.True(p.lockedByDying);
        Assert.True(host.RunUntil(() => e.killState == 2, 120), "no kill step 2");
        Assert.True(e.jumpscare!.ActiveSelf);
        host.Step(5);
        var cam = p.cameraTransform!;
        // Compares the camera's rotation with the exact direction to the kill position and allows
        // less than one degree, after five frames to settle.
        Assert.True(MathUtil.Angle(cam.Rotation, MathUtil.LookRotation(e.playerKillPos!.Position - cam.Position)) < 1f, "the camera does not hold on the monster");
        Assert.False(gc.gameOverPanel!.ActiveSelf);
        Assert.True(host.RunUntil(() => gc.gameOverPanel.ActiveSelf, 60 * 5), "no game-over panel");
        Assert.Equal(2, e.killState);
        Assert.Equal(0, host.LogCapture.Count(LogLevel.Error));
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Walking_upright_over_loose_stones_is_heard_and_crouching_is_not(bool crouch, bool heard)
    {
        var (host, gc) = Cave(0, 1);
        var e = gc.enemy[0];
        var stones = host.World.FindObjectsOfType<NoiseTrap>()[0].Transform;
        Assert.True(OnMesh(host.World, stones.Position));
        var p = gc.player!;
        // The stance is set before the move, so the player is already crouching or upright when
        // the stones notice them.
        p.crouch = crouch;
        p.Transform.Position = stones.Position + new Vector3(0.3f, 0.9f, 0f);
        host.Step(2);
        Assert.Equal(heard, e.searchPlayer);
        // The monster is sent to the stones, not to the player, who stands 0.3 m to the side.
        if (heard) Assert.Equal(stones.Position, e.lastSawPoint);
        Assert.Equal(0, host.LogCapture.Count(LogLevel.Warning));
    }

    [Fact]
    public void A_noise_source_reaches_monsters_switched_on_after_it_was_made()
    {
        var f = new EnemyFixture(Vector3.Zero, new Vector3(-28f, 0f, -28f), new[] { new Vector3(25f, 0f, 25f) }, e => e.enemyFOV = Vector2.Zero);
        // The enemy is off while the noise source is created, so the source's list starts empty
        // and CallEnemy has to find the enemy later. The zero field of view rules out sight as the
        // cause of the search.
        f.Enemy.GameObject.SetActive(false);
        var source = f.World.CreateObject("Noise");
        source.Transform.Position = new Vector3(-5f, 0f, 7f);
        var call = source.AddComponent<EnemyCall>();
        Assert.Empty(call.enemy);
        f.Enemy.GameObject.SetActive(true);
        call.CallEnemy();
        Assert.True(f.Enemy.searchPlayer);
        Assert.Equal(source.Transform.Position, f.Enemy.lastSawPoint);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Left_alone_for_four_minutes_the_monsters_patrol_several_waypoints_without_a_fault(int mode)
    {
        var (host, gc) = Cave(mode, 1);
        gc.player!.Transform.Position += new Vector3(0f, 0f, -1f); // tucked in a corner of the entry, out of the way
        // One set per monster, in the order of gc.enemy. A set ignores repeats, so a long pause at
        // one waypoint, seen in many frames, counts once.
        var visited = gc.enemy.Select(_ => new HashSet<int>()).ToArray();
        for (var i = 0; i < 60 * 240; i++)
        {
            host.Step();
            for (var k = 0; k < gc.enemy.Count; k++)
                if (gc.enemy[k].WaitPending) visited[k].Add(gc.enemy[k].wpID);
        }
        Assert.Equal(0, host.LogCapture.Count(LogLevel.Error));
        Assert.Equal(0, host.LogCapture.Count(LogLevel.Warning));
        // Two different waypoints are the least that separates a patrol from a monster stuck at
        // its first stop.
        Assert.All(visited, v => Assert.True(v.Count >= 2, $"only {v.Count} waypoints visited"));
    }
}

public class MonsterViewTests
{
    [Fact]
    public void The_head_camera_looks_where_the_twitching_head_looks_without_rolling()
    {
        var host = new HeadlessHost();
        host.World.Scenes.Register("Bare", (_, _) => { });
        host.Open("Bare");
        var monster = Monsters.Humanoid(host.World, Monsters.VelkoranLook, Vector3.Zero, 40f);
        // The head is posed by hand here.
        monster.GetComponent<HumanoidPose>()!.Enabled = false;
        var cam = monster.m_enemyHeadCamera!;
        cam.SetActive(true);
        var head = monster.head!;
        // The first two tilts include a roll of 25 degrees to either side, which the camera must
        // leave out; the last has none.
        foreach (var tilt in new[] { new Vector3(-15f, 30f, 25f), new Vector3(10f, -35f, -25f), new Vector3(5f, 0f, 0f) })
        {
            head.LocalRotation = MathUtil.Euler(tilt);
            host.Step();
            var c = cam.Transform;
            // A dot product above 0.999 keeps the two directions within about 2.6 degrees.
            Assert.True(Vector3.Dot(c.Forward, head.Forward) > 0.999f, $"{tilt}: the view turns with the head");
            Assert.InRange(Vector3.Dot(c.Right, MathUtil.Up), -0.001f, 0.001f); // no roll
            // A level right vector alone would also fit a camera hanging upside down, so the up
            // vector is checked too.
            Assert.True(Vector3.Dot(c.Up, MathUtil.Up) > 0f);
        }
    }
}
