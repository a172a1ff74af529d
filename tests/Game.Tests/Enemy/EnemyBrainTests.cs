/*
 * Each test builds its own EnemyFixture scene with one monster, changes settings through the
 * configure callback while the scene is being built, then steps frames and reads the monster's
 * public state. The tests follow its decisions from patrol and waiting at a waypoint, through
 * search and sight, to the two kill steps and the reset after them. Zeroing enemyFOV keeps sight
 * out of a test, and zeroing killDistance keeps a catch out. Expected times come from the
 * fixture's settings and allow a frame or two of rounding.
 */
using System.Numerics;
using Velkoran.Engine;

namespace Velkoran.Game.Tests.Enemies;

public class EnemyBrainTests
{
    /// <summary>
    /// About 35 m from the origin, so at the fixture's 3 m/s the walk takes over 11 s and a short
    /// test ends before the monster arrives. It lies inside the 30 m half-width of the floor.
    /// </summary>
    private static readonly Vector3 Far = new(25f, 0f, 25f);

    // The monster stands at the origin looking along +z; its head is 1.6 m up. The player stands level with the
    // head, at the given yaw off the head's facing and distance.
    [Theory]
    [InlineData(0f, 0f, 60f, 5f, 20f, false, true)]
    [InlineData(59f, 0f, 60f, 5f, 20f, false, true)]
    [InlineData(61f, 0f, 60f, 5f, 20f, false, false)]
    [InlineData(30f, 40f, 90f, 5f, 20f, false, false)]   // nearer the facing than the smallest angle
    [InlineData(50f, 40f, 90f, 5f, 20f, false, true)]
    [InlineData(180f, 0f, 180f, 5f, 20f, false, true)]
    [InlineData(0f, 0f, 60f, 19.5f, 20f, false, true)]
    [InlineData(0f, 0f, 60f, 21f, 20f, false, false)]    // beyond the ray's length
    [InlineData(0f, 0f, 60f, 5f, 20f, true, false)]      // a rock between
    public void Sight_needs_the_angle_in_the_field_of_view_and_a_clear_ray_within_reach(float yaw, float fovMin, float fovMax,
        float distance, float seeDistance, bool blocked, bool sees)
    {
        // With no pitch, the yaw alone is the angle off the head's facing. Yaw 0 at 5 m puts the
        // player at (0, 1.6, 5), straight ahead of the head.
        var dir = Vector3.Transform(MathUtil.Forward, MathUtil.Euler(0f, yaw, 0f));
        var playerAt = new Vector3(0f, 1.6f, 0f) + dir * distance;
        var f = new EnemyFixture(Vector3.Zero, playerAt, new[] { Far }, e =>
        {
            // X is the smallest angle that is seen and Y the largest, so yaw 30 fails a range of
            // 40 to 90 although it is below the maximum.
            e.enemyFOV = new Vector2(fovMin, fovMax);
            e.seeDistance = seeDistance;
            e.killDistance = 0f;
        });
        if (blocked)
        {
            var rock = f.World.CreateObject("Rock");
            // The box spans z 2.25 to 2.75 and height 0 to 3, so it crosses the ray at 1.6 m
            // halfway to a player 5 m ahead.
            rock.Transform.Position = new Vector3(0f, 1.5f, 2.5f);
            rock.AddComponent<BoxCollider>().Size = new Vector3(2f, 3f, 0.5f);
        }
        f.Step();
        Assert.Equal(sees, f.Enemy.seePlayer);
        Assert.Equal(sees, f.Enemy.searchPlayer);
        if (sees)
        {
            // A sighting stores the player's exact position and loads the search timer with the
            // full patrolTime. After this one frame nothing has been taken off it yet.
            Assert.Equal(playerAt, f.Enemy.lastSawPoint);
            Assert.Equal(f.Enemy.patrolTime, f.Enemy.m_currentSearchTime);
        }
    }

    [Fact]
    public void A_player_with_a_body_is_seen_only_when_the_ray_meets_that_body_first()
    {
        var f = new EnemyFixture(Vector3.Zero, new Vector3(0f, 1.6f, 6f), new[] { Far }, e => e.killDistance = 0f);
        // The fixture's player has no collider, so until now the ray had nothing to hit at the
        // target. With a controller the ray ends on the player's own body, and that hit has to
        // count as seeing.
        f.Player.GameObject.AddComponent<CharacterController>();
        f.Step();
        Assert.True(f.Enemy.seePlayer);

        var g = new EnemyFixture(Vector3.Zero, new Vector3(0f, 1.6f, 6f), new[] { Far }, e => e.killDistance = 0f);
        g.Player.GameObject.AddComponent<CharacterController>();
        var post = g.World.CreateObject("Post");
        // The sphere covers heights 1.5 to 2.1 at half the distance, so the ray at 1.6 m meets it
        // before it reaches the player's body.
        post.Transform.Position = new Vector3(0f, 1.8f, 3f);
        post.AddComponent<SphereCollider>().Radius = 0.3f;
        g.Step();
        Assert.False(g.Enemy.seePlayer);
    }

    [Fact]
    public void A_patrol_point_is_claimed_once_its_action_runs_and_the_monster_returns_to_patrol()
    {
        EnemyInteractPoint point = null!;
        // The configureScene callback runs inside the fixture's constructor, so point is set by
        // the time the lines below use it.
        var f = new EnemyFixture(Vector3.Zero, new Vector3(-28f, 0f, -28f), new[] { Far }, e =>
        {
            e.enemyFOV = Vector2.Zero;
            e.m_useEnemyInteractPoints = true;
            // The shelf is about 3.2 m from the monster's start, well within this 6 m search
            // radius.
            e.m_radiusToFindInteractObjects = 6f;
        }, configureScene: w =>
        {
            var go = w.CreateObject("Shelf");
            go.Tag = "Interact";
            go.Transform.Position = new Vector3(3f, 1f, 0f);
            var c = go.AddComponent<SphereCollider>();
            c.Radius = 0.5f;
            c.IsTrigger = true;
            point = go.AddComponent<EnemyInteractPoint>();
            var start = w.CreateObject("Start", go.Transform);
            // Position is set after parenting and is a world position: the monster is to stand on
            // the floor at x = 2, not 2 m away from the shelf.
            start.Transform.Position = new Vector3(2f, 0f, 0f);
            point.m_enemyStartActionPoint = start.Transform;
            point.m_enemyAnimatorActionId = 3;
            point.m_waitTimeToMidleEvent = 0.5f;
            // Both waits count from the start of the action: the middle event comes at 0.5 s and
            // the end event at 1 s.
            point.m_waitTimeToEndEvent = 1f;
        });
        var ends = 0;
        point.EnemyEndEvent += () => ends++;
        // FramesUntil gives -1 when the limit runs out, so a result of zero or more means the
        // monster really reached the point.
        Assert.True(f.FramesUntil(() => f.Enemy.m_enemyUsingPoint, 600) >= 0);
        Assert.True(point.m_alreadyUsed);
        Assert.Equal(3, f.Enemy.animator!.GetInteger("ActionId"));
        // The agent is off during the action so that it doesn't move the monster away from the
        // point.
        Assert.False(f.Enemy.agent!.Enabled);
        // Just past the 1 s end event, which must release the point, switch the agent on again and
        // clear the animator's action id.
        f.Host.RunSeconds(1.1f);
        Assert.Equal(1, ends);
        Assert.Null(f.Enemy.m_interactPoint);
        Assert.True(f.Enemy.agent.Enabled);
        Assert.Equal(0, f.Enemy.animator.GetInteger("ActionId"));
        // The point keeps its claim after the action, so in five more seconds of patrol the
        // monster must not start it a second time.
        f.Host.RunSeconds(5f);
        Assert.Equal(1, ends);
        Assert.Null(f.Enemy.m_interactPoint);
    }

    [Fact]
    public void A_dying_player_is_not_seen()
    {
        // The player stands 5 m straight ahead, where the first sight test is passed. Only the
        // dying flag can be what hides the player here.
        var f = new EnemyFixture(Vector3.Zero, new Vector3(0, 1.6f, 5f), new[] { Far }, e => e.killDistance = 0f);
        f.Player.lockedByDying = true;
        f.Step(5);
        Assert.False(f.Enemy.seePlayer);
        Assert.True(f.Enemy.TargetIsDeadLocalPlayer);
    }

    // The noise at the world origin is a place like any other.
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(-12f, 6f)]
    public void A_noise_during_patrol_is_searched_and_the_search_ends_in_the_first_frame_within_two_metres(float x, float z)
    {
        var noise = new Vector3(x, 0f, z);
        // An empty field of view leaves the noise as the only thing that can start a search.
        var f = new EnemyFixture(new Vector3(12f, 0f, -12f), new Vector3(-28f, 0f, 28f), new[] { Far }, e => e.enemyFOV = new Vector2(0f, 0f));
        // The first frames let the brain pick the only waypoint, so the noise interrupts a patrol
        // that is under way.
        f.Step(10);
        Assert.Equal(0, f.Enemy.wpID);
        f.Enemy.CallEnemy(noise);
        Assert.True(f.Enemy.searchPlayer);
        // A separate flag says whether there is a point to search. Testing lastSawPoint against
        // the zero vector instead would lose the noise at the origin.
        Assert.True(f.Enemy.m_hasLastSawPoint);
        // The brain looks before the agent moves in a frame: it judges by where the monster stood at the frame's start.
        var frames = 0;
        // The limit of 2000 frames stops a search that never ends. The check for searchPlayer
        // after the loop then fails the test.
        while (f.Enemy.searchPlayer && frames++ < 2000)
        {
            // Measured before the step, because this is the distance the brain judges by in that
            // frame. Measured afterwards it would include the agent's move, and the 2 m limit
            // could seem to be crossed a frame early.
            var seen = f.DistanceTo(noise);
            f.Step();
            if (f.Enemy.searchPlayer) Assert.True(seen > Enemy.SearchReach, "the search outlived the first frame within 2 m");
            else Assert.InRange(seen, 0f, Enemy.SearchReach);
        }
        Assert.False(f.Enemy.searchPlayer);
        // An index of -1 means that no waypoint is chosen, so the next patrol frame draws a new
        // one.
        Assert.Equal(-1, f.Enemy.wpID);
        Assert.False(f.Enemy.m_hasLastSawPoint);
    }

    [Fact]
    public void A_noise_while_chasing_changes_nothing()
    {
        var f = new EnemyFixture(Vector3.Zero, new Vector3(0f, 1.6f, 8f), new[] { Far }, e => e.killDistance = 0f);
        f.Step();
        Assert.True(f.Enemy.seePlayer);
        var seen = f.Enemy.lastSawPoint;
        // While the monster sees the player, the player's position outranks a noise, so the stored
        // point must not jump to this corner.
        f.Enemy.CallEnemy(new Vector3(-20f, 0f, -20f));
        Assert.Equal(seen, f.Enemy.lastSawPoint);
    }

    [Fact]
    public void A_lost_target_is_followed_for_half_the_lost_time_then_searched_for_half_the_patrol_time()
    {
        // The monster cannot walk: it stays within 2 m of where it saw the player.
        var f = new EnemyFixture(Vector3.Zero, new Vector3(0f, 0f, 1.8f), new[] { Far }, e =>
        {
            // At 1.8 m from the stored point the monster already counts as having arrived, so the
            // search timer runs without any walking time mixed into it.
            e.walkSpeed = 0f;
            e.killDistance = 0f;
            e.enemyFOV = new Vector2(0f, 90f);
            e.lostTime = 2f;
            e.patrolTime = 3f;
        });
        f.Step();
        Assert.True(f.Enemy.seePlayer);
        f.Player.Transform.Position = new Vector3(0f, 0f, -20f); // behind the monster
        // Frames times frame length gives seconds. Half of lostTime 2 is 1 s, and the two frames
        // either way cover the frame in which the change is noticed.
        var followed = f.FramesUntil(() => !f.Enemy.seePlayer) * f.Dt;
        Assert.InRange(followed, 1f - 2 * f.Dt, 1f + 2 * f.Dt);
        Assert.True(f.Enemy.searchPlayer);
        // The second phase is timed from the moment sight is given up: half of patrolTime 3 is 1.5
        // s.
        var searched = f.FramesUntil(() => !f.Enemy.searchPlayer) * f.Dt;
        Assert.InRange(searched, 1.5f - 2 * f.Dt, 1.5f + 2 * f.Dt);
    }

    [Fact]
    public void While_always_seeing_the_follow_timer_holds_and_a_searching_monster_walks_to_the_player()
    {
        var f = new EnemyFixture(Vector3.Zero, new Vector3(10f, 0f, -10f), new[] { Far }, e =>
        {
            e.killDistance = 0f;
            // The player is neither in view nor ahead, so whatever the monster knows about the
            // position comes from alwaysSeePlayer.
            e.enemyFOV = Vector2.Zero;
        });
        f.Enemy.alwaysSeePlayer = true;
        f.Step(30);
        // The flag keeps the monster searching with a fresh position; it does not make it see. A
        // catch, which needs sight, therefore can't follow from the flag alone.
        Assert.False(f.Enemy.seePlayer);
        Assert.True(f.Enemy.searchPlayer);
        Assert.Equal(f.Player.Transform.Position, f.Enemy.lastSawPoint);
        Assert.True(f.DistanceTo(f.Player.Transform.Position) < Vector3.Distance(Vector3.Zero, f.Player.Transform.Position));
    }

    [Fact]
    public void A_searching_monster_does_not_catch_even_within_reach()
    {
        // The player is 0.8 m behind the monster and so well inside the 1.5 m kill distance. The
        // distance alone must not be enough for a catch.
        var f = new EnemyFixture(Vector3.Zero, new Vector3(0f, 0f, -0.8f), new[] { Far }, e => e.killDistance = 1.5f);
        // The noise lies beyond the player on the same side and puts the monster into its search
        // state.
        f.Enemy.CallEnemy(new Vector3(0f, 0f, -10f));
        f.Step(5);
        Assert.Equal(0, f.Enemy.killState);
        Assert.False(f.Player.locked);
    }

    [Theory]
    [InlineData(90f, 90f, true)]    // turns 90 degrees at 90 a second: within 4 degrees after about 0.96 s
    [InlineData(180f, 30f, false)]  // 180 degrees at 30 a second: 1.5 s run out first
    public void Kill_step_one_ends_within_four_degrees_or_after_one_and_a_half_seconds(float awayYaw, float lookSpeed, bool byAngle)
    {
        var f = new EnemyFixture(Vector3.Zero, new Vector3(0f, 0f, 1f), new[] { Far }, e =>
        {
            e.killDistance = 1.2f;
            e.playerLookSpeed = lookSpeed;
            // The player's origin is on the floor 1 m ahead while the head is 1.6 m up, so it lies
            // about 58 degrees below the facing. A range up to 90 leaves room for that.
            e.enemyFOV = new Vector2(0f, 90f);
        });
        // The player's camera looks away from the monster: along +z (180 degrees) or +x (90 degrees).
        f.Player.Transform.Rotation = MathUtil.Euler(0f, awayYaw == 180f ? 0f : 90f, 0f);
        var cam = f.Player.cameraTransform!;
        // Measured before the first step, since the catch starts to turn the camera. The kill
        // point is higher than the camera, so the turn has a pitch part and is not simply awayYaw.
        var start = MathUtil.Angle(cam.Rotation, MathUtil.LookRotation(f.Enemy.playerKillPos!.Position - cam.Position));
        f.Step();
        // killState is 0 without a catch, 1 while the camera turns to the kill point and 2 once
        // the jumpscare is on. A caught player is locked and the agent is off from step 1.
        Assert.Equal(1, f.Enemy.killState);
        Assert.True(f.Player.locked);
        Assert.True(f.Player.lockedByDying);
        Assert.False(f.Enemy.agent!.Enabled);
        var frames = f.FramesUntil(() => f.Enemy.killState == 2);
        var t = f.Enemy.m_killCamTime;
        if (byAngle)
        {
            // The camera turns at a constant speed and stops counting KillLookAngle short of the
            // target. A start of 94 degrees at 90 a second would give (94 - 4) / 90 = 1 s.
            var expected = (start - Enemy.KillLookAngle) / lookSpeed;
            Assert.InRange(t, expected - 2 * f.Dt, expected + 2 * f.Dt);
            Assert.True(t <= Enemy.KillLookTime);
        }
        else Assert.InRange(t, Enemy.KillLookTime, Enemy.KillLookTime + f.Dt + 1e-4f);
        Assert.True(frames > 0);
        Assert.True(f.Enemy.jumpscare!.ActiveSelf);
        Assert.True(f.Enemy.animator!.GetBool("KillPlayer"));
        // Step 2 holds the camera on the kill point.
        f.Step(10);
        // The direction is worked out again from the present positions, so a camera that merely
        // stopped where step 1 left it, up to 4 degrees off, would fail.
        var look = MathUtil.LookRotation(f.Enemy.playerKillPos!.Position - cam.Position);
        Assert.True(MathUtil.Angle(cam.Rotation, look) < 0.5f);
        Assert.Equal(2, f.Enemy.killState);
    }

    [Fact]
    public void A_second_monster_does_not_catch_a_player_that_is_already_dying()
    {
        var f = new EnemyFixture(Vector3.Zero, new Vector3(0f, 0f, 1f), new[] { Far }, e => e.enemyFOV = new Vector2(0f, 90f));
        f.Player.lockedByDying = true;
        // Sight is forced on and the player is within reach, so the dying flag alone has to
        // prevent the catch.
        f.Enemy.seePlayer = true;
        f.Step(5);
        Assert.Equal(0, f.Enemy.killState);
    }

    [Fact]
    public void Reset_after_a_kill_returns_to_patrol_with_the_agent_on()
    {
        var f = new EnemyFixture(Vector3.Zero, new Vector3(0f, 0f, 1f), new[] { Far }, e => e.enemyFOV = new Vector2(0f, 90f));
        // 120 frames are 2 s, longer than step 1 can last, so the monster is in step 2 whichever
        // way that step ended.
        f.Step(120);
        Assert.Equal(2, f.Enemy.killState);
        // Set so that the reset has something to clear.
        f.Enemy.mpTargetOverride = f.Player.Transform;
        // No frame is stepped after this call, so the checks below see what the reset does by
        // itself and not what a later patrol frame adds.
        f.Enemy.MpResetAfterKill();
        Assert.Equal(0, f.Enemy.killState);
        Assert.False(f.Enemy.jumpscare!.ActiveSelf);
        Assert.False(f.Enemy.animator!.GetBool("KillPlayer"));
        Assert.True(f.Enemy.agent!.Enabled);
        Assert.False(f.Enemy.agent.IsStopped);
        Assert.False(f.Enemy.seePlayer);
        Assert.False(f.Enemy.searchPlayer);
        Assert.Null(f.Enemy.mpTargetOverride);
        Assert.Equal(-1, f.Enemy.wpID);
    }

    // Waypoint 0 is nearest to the hint; the plain draw gives index 2.
    [Theory]
    [InlineData(0.34f, 3, 0)]
    [InlineData(0.36f, 3, 2)]
    [InlineData(0.0f, 1, 0)]
    public void The_patrol_hint_takes_the_nearest_waypoint_on_draws_below_a_third_and_a_bit(float draw, int count, int expected)
    {
        // With a count of 1 only waypoint 0 is left, and the stub's index 2 is clamped to 0, so
        // both ways of choosing agree.
        var points = new[] { new Vector3(-20f, 0f, 20f), new Vector3(20f, 0f, 20f), new Vector3(20f, 0f, -20f) }.Take(count).ToArray();
        var f = new EnemyFixture(Vector3.Zero, new Vector3(-28f, 0f, -28f), points, e => e.enemyFOV = Vector2.Zero);
        // The draws and the hint must be set before the first step, because that is the frame in
        // which the waypoint is chosen.
        f.Random.NextValue = draw;
        f.Random.NextIndex = 2;
        f.Enemy.mpHasPatrolHint = true;
        // This is under 3 m from waypoint 0 and about 38 m or more from the other two.
        f.Enemy.mpPatrolHint = new Vector3(-18f, 0f, 18f);
        f.Step();
        Assert.Equal(expected, f.Enemy.wpID);
    }

    [Fact]
    public void Arrival_starts_one_wait_that_resets_the_patrol_after_the_patrol_time()
    {
        var wp = new Vector3(4f, 0f, 0f);
        var f = new EnemyFixture(Vector3.Zero, new Vector3(-28f, 0f, -28f), new[] { wp }, e => e.enemyFOV = Vector2.Zero);
        f.FramesUntil(() => f.Enemy.WaitPending);
        // The number of delayed calls is noted at arrival. If standing at the waypoint queued a
        // new wait each frame, it would grow during the next 60 frames.
        var delayed = f.World.Delayed.Count;
        f.Step(60);
        Assert.True(f.Enemy.WaitPending);
        Assert.Equal(0, f.Enemy.wpID);
        Assert.True(f.World.Delayed.Count <= delayed, "a new wait was started while standing at the waypoint");
        // The 1 s added is the 60 frames already stepped above, so rest is the whole wait since
        // arrival, 3 s here.
        var rest = f.FramesUntil(() => f.Enemy.wpID == -1) * f.Dt + 1f;
        Assert.InRange(rest, f.Enemy.patrolTime - 2 * f.Dt, f.Enemy.patrolTime + 2 * f.Dt);
        // The single waypoint is taken again.
        f.Step();
        Assert.Equal(0, f.Enemy.wpID);
    }

    [Fact]
    public void A_waypoint_off_the_mesh_counts_as_reached_where_the_mesh_ends()
    {
        // The floor ends at 30, so the closest the monster can come to (34, 34) is more than 5 m
        // away. Without giving up there it would stand at the corner for good.
        var f = new EnemyFixture(new Vector3(20f, 0f, 20f), new Vector3(-28f, 0f, -28f), new[] { new Vector3(34f, 0f, 34f) }, e => e.enemyFOV = Vector2.Zero);
        Assert.True(f.FramesUntil(() => f.Enemy.WaitPending, 60 * 20) >= 0, "the monster never gave up on the waypoint");
        // Shows that the wait began because the path ended and not because the waypoint itself was
        // reached.
        Assert.True(f.DistanceTo(new Vector3(34f, 0f, 34f)) > 4f);
    }

    [Fact]
    public void A_noise_right_after_arriving_at_a_waypoint_is_not_cut_short_by_the_old_wait()
    {
        var wp = new Vector3(4f, 0f, 0f);
        var f = new EnemyFixture(Vector3.Zero, new Vector3(-28f, 0f, -28f), new[] { wp }, e => e.enemyFOV = Vector2.Zero);
        f.FramesUntil(() => f.Enemy.WaitPending);
        // The noise is some 38 m away, which is over 12 s of walking, so the search can't end by
        // arrival within the time run below.
        f.Enemy.CallEnemy(new Vector3(-25f, 0f, 25f));
        Assert.False(f.Enemy.WaitPending);
        // One second more than the old wait had left at most. If it were still pending it would
        // have reset the patrol and ended the search by now.
        f.Host.RunSeconds(f.Enemy.patrolTime + 1f);
        Assert.True(f.Enemy.searchPlayer);
        Assert.True(f.Enemy.m_hasLastSawPoint);
    }

    [Fact]
    public void An_outside_reset_or_a_sighting_cancels_the_pending_wait()
    {
        var wp = new Vector3(4f, 0f, 0f);
        // The player stands at head height 10 m from the waypoint, within seeDistance, but stays
        // unseen while the field of view is empty.
        var f = new EnemyFixture(Vector3.Zero, new Vector3(4f, 1.6f, 10f), new[] { wp }, e =>
        {
            e.enemyFOV = Vector2.Zero;
            e.killDistance = 0f;
        });
        f.FramesUntil(() => f.Enemy.WaitPending);
        f.Enemy.ResetPatrol();
        Assert.False(f.Enemy.WaitPending);
        // After the reset the same single waypoint is chosen again, and the monster, already
        // standing there, starts a fresh wait for the second half of the test.
        f.FramesUntil(() => f.Enemy.WaitPending);
        // A range of 0 to 180 degrees covers each direction, so it doesn't matter which way the
        // monster faces on arrival.
        f.Enemy.enemyFOV = new Vector2(0f, 180f);
        f.Step();
        Assert.True(f.Enemy.seePlayer);
        Assert.False(f.Enemy.WaitPending);
    }

    [Fact]
    public void The_agent_takes_the_walk_speed_when_it_is_written_and_when_the_monster_is_switched_on()
    {
        var f = new EnemyFixture(Vector3.Zero, new Vector3(-28f, 0f, -28f), new[] { Far });
        f.Enemy.GameObject.SetActive(false);
        // Written while the monster is off: the value has to reach the agent at once, without
        // waiting for a frame.
        f.Enemy.walkSpeed = 3.4f;
        Assert.Equal(3.4f, f.Enemy.agent!.Speed);
        // Spoils the agent's copy, so the next check passes only if switching the monster on
        // writes walkSpeed again.
        f.Enemy.agent.Speed = 1f;
        f.Enemy.GameObject.SetActive(true);
        Assert.Equal(3.4f, f.Enemy.agent.Speed);
    }

    [Theory]
    [InlineData(false, true, true, "no player")]
    [InlineData(true, false, true, "no waypoints")]
    [InlineData(true, true, false, "no growl")]
    public void A_missing_scene_part_is_logged_once_and_its_behaviour_skipped(bool withPlayer, bool withWaypoints, bool withSounds, string message)
    {
        // Each row leaves out one part only, so the single warning expected below can be tied to
        // it.
        var f = new EnemyFixture(Vector3.Zero, new Vector3(0f, 1.6f, 5f), withWaypoints ? new[] { Far } : null,
            withPlayer: withPlayer, withSounds: withSounds);
        // Twenty seconds cover many frames and several growl intervals, enough to show a warning
        // that is repeated instead of logged once.
        f.Host.RunSeconds(20f);
        Assert.Equal(0, f.Host.LogCapture.Count(LogLevel.Error));
        Assert.Equal(1, f.Host.LogCapture.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.Contains(message)));
    }

    [Fact]
    public void The_growl_plays_a_second_after_start_and_then_every_three_to_six_seconds()
    {
        var f = new EnemyFixture(Vector3.Zero, new Vector3(-28f, 0f, -28f), new[] { Far }, e => e.enemyFOV = Vector2.Zero);
        // The extra 0.05 s keeps the check clear of the frame in which the first growl falls due.
        f.Host.RunSeconds(1.05f);
        Assert.Equal(1, f.Host.LogCapture.Entries.Count(e => e.Message == "SES ÇALDI"));
        // The next growl is due 3 s after the first, at about 4 s. The clock now stands at 4.05 s,
        // so exactly two must have been logged.
        f.Host.RunSeconds(3f); // the stub draws the shortest delay
        Assert.Equal(2, f.Host.LogCapture.Entries.Count(e => e.Message == "SES ÇALDI"));
    }
}
