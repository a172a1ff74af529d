/*
 * Plays a host and a guest in one rig and compares the same monster on both sides: the host's
 * thinks and moves, the guest's is switched off and follows what the host sends. Most tests start
 * from TwoPlaying, place the players by teleport, act on one side and pump frames until the effect
 * shows on the other. Waits name what they wait for, and the long ones carry their own frame
 * limit. The tests on noises and sight also raise raw events from the guest, to check what the
 * server refuses by shape and what the host drops by place or rate.
 */
using System.Numerics;
using Velkoran.Engine;
using Velkoran.RoomService;
using Velkoran.Game.Scenes;
using VelkoranMP;

namespace Velkoran.Game.Tests.Online;

/// <summary>The host runs the monsters of a Cave match; the guests see them through their scene views.</summary>
public class SharedEnemyTests
{
    /// <summary>
    /// Hands the rig over to the caller, who must dispose it; the tests do so with "using var _".
    /// It returns only once each game has its copy of the other player, because LevelRoom.Copy is
    /// null before that.
    /// </summary>
    private static (OnlineRig rig, GameSide host, GameSide guest) TwoPlaying()
    {
        var (rig, host, guest) = MatchRig.TwoInWarmup(monstersAsleep: false);
        rig.PlayPastWarmup(host, guest);
        rig.PumpUntil(() => LevelRoom.Copy(host) != null && LevelRoom.Copy(guest) != null, "each sees the other's copy");
        return (rig, host, guest);
    }

    /// <summary>
    /// The level's array can hold inactive monsters, so the first active one is taken. Comparing
    /// two games relies on both giving the same monster here.
    /// </summary>
    private static Enemy Monster(GameSide g) => g.Level().enemy.First(e => e.GameObject.ActiveInHierarchy);

    /// <summary>Stands the player on the floor a little in front of the monster, facing it.</summary>
    private static void InFrontOf(GameSide g, Enemy monster, float metres)
    {
        // With the monster facing +Z and 3.5 metres asked, the player lands 3.5 further along Z.
        // The way back is then (0, 0, -3.5), Atan2(0, -3.5) is half a turn, and the player gets a
        // yaw of 180 degrees, looking at the monster.
        var at = monster.Transform.Position + monster.Transform.Forward * metres;
        g.Teleport(new Vector3(at.X, monster.Transform.Position.Y + 0.9f, at.Z));
        var back = monster.Transform.Position - at;
        g.Player().Transform.EulerAngles = new Vector3(0f, MathF.Atan2(back.X, back.Z) * MathUtil.Rad2Deg, 0f);
    }

    /// <summary>
    /// Takes a player back to the spawn point, so that the monster is left to its patrol or to the
    /// other player.
    /// </summary>
    private static void Away(GameSide g) => g.Teleport(g.Do(() => NetworkBootstrap.SpawnPos));

    /// <summary>The names of the clips the game has played so far.</summary>
    private static List<string> Heard(GameSide g) =>
        ((HeadlessAudioBackend)AudioSystem.Of(g.World).Backend).Played.Select(v => v.ClipName).ToList();

    [Fact]
    public void A_guest_hears_the_host_s_monster_as_the_host_does_from_the_monster_it_sees()
    {
        var (rig, host, guest) = TwoPlaying();
        using var _ = rig;
        var (hm, gm) = (Monster(host), Monster(guest));
        // With the host out of the way, the guest is the one the monster will spot later in the
        // test.
        Away(host);

        // Its steps: both games pose the legs from "MoveSpeed" and hear the feet come down.
        rig.PumpUntil(() => Heard(guest).Any(n => n.StartsWith("stomp", StringComparison.Ordinal)), "the guest hears the patrol's footsteps", 6000);
        Assert.Contains(Heard(host), n => n.StartsWith("stomp", StringComparison.Ordinal));

        // A growl on the host is the same growl on the guest, from the monster the guest sees.
        var before = Heard(guest).Count(n => n.StartsWith("growl", StringComparison.Ordinal));
        // Patrolling monsters may have growled already, so the wait compares with the count taken
        // before and not with zero.
        host.Do(() => hm.PlayEnemySound());
        var growl = Heard(host).Last(n => n.StartsWith("growl", StringComparison.Ordinal));
        rig.PumpUntil(() => Heard(guest).Count(n => n.StartsWith("growl", StringComparison.Ordinal)) > before, "the guest hears the growl");
        Assert.Equal(growl, Heard(guest).Last(n => n.StartsWith("growl", StringComparison.Ordinal)));
        Assert.True(Vector3.Distance(hm.Transform.Position, gm.Transform.Position) < 0.6f);
        // Two growls in a row are two sounds, not one.
        host.Do(() => { hm.PlayEnemySound(); hm.PlayEnemySound(); });
        // Three more than at the start: the single growl above and the two raised here within one
        // step.
        rig.PumpUntil(() => Heard(guest).Count(n => n.StartsWith("growl", StringComparison.Ordinal)) == before + 3, "both growls");

        // Spotted: the guest's copy takes the host's sight flag, so its eyes flare, it screeches, the guest breathes
        // hard; then the catch sting comes from it.
        InFrontOf(guest, hm, 3.5f);
        rig.PumpUntil(() => gm.seePlayer, "the guest's copy sees as the host's monster does", 6000);
        // The copy is switched off and cannot look for itself, so its sight flag can only have
        // come from the host.
        Assert.False(gm.Enabled);
        rig.PumpUntil(() => guest.Player().m_enemySeePlayer, "the guest's level knows a monster sees");
        rig.PumpUntil(() => Heard(guest).Contains(hm.GetComponent<MonsterFx>()!.spotted!.Name), "the screech");
        rig.PumpUntil(() => Heard(guest).Contains(hm.catchSound!.Name), "the catch sting", 10000);
        // Half a second's worth of frames more, so that a repeated sting would be in the list
        // before it is counted.
        for (var i = 0; i < 30; i++) rig.Pump();
        Assert.Equal(1, Heard(guest).Count(n => n == hm.catchSound!.Name));
    }

    [Fact]
    public void A_guest_sees_and_hears_the_host_s_monster_act_at_an_interact_point()
    {
        var (rig, host, guest) = TwoPlaying();
        using var _ = rig;
        var hm = Monster(host);
        Away(host);
        Away(guest);
        // The two games hold separate objects, so the matching point is found by its name in each.
        var point = host.World.FindObjectsOfType<EnemyInteractPoint>().First(p => p.GameObject.Name == "ClawMarks");
        var mirror = guest.World.FindObjectsOfType<EnemyInteractPoint>().First(p => p.GameObject.Name == "ClawMarks");
        host.Do(() =>
        {
            // Puts the monster and the point into the state the action starts from: the monster at
            // the start position and each knowing the other. It all happens in one step, so no
            // frame runs with half of it set.
            hm.agent!.Warp(point.m_enemyStartActionPoint!.Position);
            point.m_alreadyUsed = true;
            point.m_enemyAI = hm;
            hm.m_interactPoint = point;
            hm.m_enemyUsingPoint = true;
            point.EnemyStartAction();
        });
        rig.PumpUntil(() => mirror.Mirroring, "the guest's point shows the copy's action");
        Assert.True(mirror.m_alreadyUsed);
        rig.PumpUntil(() => Heard(guest).Contains("scrape9"), "the claws scrape on the guest too", 3000);
        rig.PumpUntil(() => !mirror.Mirroring, "the action ends with the host's", 6000);
        // Counted after the action has ended, so a second scrape from the mirrored action would
        // show.
        Assert.Equal(1, Heard(guest).Count(n => n == "scrape9"));
    }

    [Fact]
    public void Only_the_host_runs_the_monster_which_the_guest_sees_and_which_catches_the_guest_s_copy()
    {
        var (rig, host, guest) = TwoPlaying();
        using var _ = rig;
        var (hm, gm) = (Monster(host), Monster(guest));
        Assert.True(hm.Enabled && hm.agent!.Enabled);
        // Both parts must be off on the guest: the monster's own step, and the agent that would
        // move it against the streamed position.
        Assert.False(gm.Enabled || gm.agent!.Enabled);
        rig.PumpUntil(() => Vector3.Distance(hm.Transform.Position, gm.Transform.Position) < 0.3f, "the guest's monster stands where the host's does");

        Away(host);
        InFrontOf(guest, hm, 1.2f);
        rig.PumpUntil(() => guest.Player().lockedByDying, "the host's monster catches the guest", 10000);
        // On the host the victim is only a copy, so the target must be marked as remote for the
        // kill to be sent to the guest.
        Assert.True(hm.mpTargetIsRemote);
        rig.PumpUntil(() => guest.Match()!.LocalDead, "the guest dies");
        // The catch went to the victim alone; the host plays on.
        Assert.DoesNotContain(host.Events.Events, e => e.Code == MpKeys.RemoteKillEventCode);
        // Exactly one kill event, sent by the host's player, so the guest did not decide its own
        // death.
        Assert.Single(guest.Events.Events, e => e.Code == MpKeys.RemoteKillEventCode && e.Sender == host.Client.LocalPlayer!.ActorNumber);
        Assert.False(host.Player().lockedByDying || host.Match()!.LocalDead);
        // The guest saw the host's monster at its kill, "KillPlayer" streamed with it.
        Assert.True(Vector3.Distance(hm.Transform.Position, gm.Transform.Position) < 0.5f);
    }

    [Fact]
    public void When_the_host_leaves_the_guest_takes_the_monsters_over_and_the_hunt_goes_on()
    {
        var (rig, host, guest) = TwoPlaying();
        using var _ = rig;
        var gm = Monster(guest);
        // Leaves by the game's own menu exit, the way a player would.
        host.Do(() => MpGameManager.InterceptMenuExit());
        rig.PumpUntil(() => guest.Client.IsHost, "the guest becomes host");
        // The same monster that was a switched-off copy now thinks and moves here, and its view
        // belongs to the new host.
        Assert.True(gm.Enabled && gm.agent!.Enabled);
        Assert.True(gm.GetComponent<NetView>()!.IsMine);
        InFrontOf(guest, gm, 1.2f);
        // Nobody else is left, so the death can lead straight on to the ending; either state
        // proves the catch.
        rig.PumpUntil(() => guest.Match()!.LocalDead || guest.Match()!.Ending, "the new host's monster catches its player", 15000);
        rig.PumpUntil(() => guest.Match()!.Ending, "nobody lives: the end");
        Assert.Equal("EVERYONE DIED", guest.Match()!.BigLine);
    }

    [Fact]
    public void The_brain_picks_the_nearer_player_keeps_the_host_on_a_tie_and_drops_no_one_standing_at_a_scripted_stay()
    {
        var (rig, host, guest) = TwoPlaying();
        using var _ = rig;
        var m = Monster(host);
        var brain = m.GetComponent<EnemyTargetBrain>()!;
        // The brain alone: the monster's own step is off, so it neither moves nor catches.
        host.Do(() => { m.Enabled = false; m.agent!.Enabled = false; });
        var o = m.Transform.Position;
        var y = host.Player().Transform.Position.Y;
        // Both players stand on the monster's X axis, so their distances are simply the sizes of
        // hostX and guestX. The guest's copy has to arrive almost exactly, since the cases differ
        // by only 0.1, and the extra frames let the brain choose again.
        void Stand(float hostX, float guestX)
        {
            host.Teleport(new Vector3(o.X + hostX, y, o.Z));
            guest.Teleport(new Vector3(o.X + guestX, y, o.Z));
            rig.PumpUntil(() => MathF.Abs(LevelRoom.Copy(host)!.Transform.Position.X - (o.X + guestX)) < 1e-4f, "the copy in place");
            for (var i = 0; i < 30; i++) rig.Pump();
        }
        // Ten metres on either side is a tie, which stays with the host: no remote target and no
        // override.
        Stand(10f, -10f);
        Assert.False(m.mpTargetIsRemote);
        Assert.Null(m.mpTargetOverride);
        // At 9.9 against 10 the guest is nearer, and that small lead is enough to switch the
        // target to its copy.
        Stand(10f, -9.9f);
        Assert.True(m.mpTargetIsRemote);
        Assert.Equal(LevelRoom.Copy(host)!.Transform, m.mpTargetOverride);
        Assert.True(m.mpHasPatrolHint);

        // A monster at its interact point stands still on purpose; one whose agent is just off is stuck.
        host.Do(() => { m.Enabled = true; m.m_enemyUsingPoint = true; });
        // The agent is still off from the start of the test. As long as the monster counts as
        // using a point, 300 frames of standing still must not bring the agent back.
        for (var i = 0; i < 300; i++) rig.Pump();
        Assert.False(m.agent!.Enabled);
        host.Do(() => m.m_enemyUsingPoint = false);
        rig.PumpUntil(() => m.agent.Enabled && m.searchPlayer, "the stuck monster is reset and sent to the players", 10000);
        // The reset also clears the time spent still, so the next count starts from nothing.
        Assert.Equal(0f, brain.stillTime);
    }

    [Fact]
    public void At_the_start_of_play_the_host_moves_the_first_of_two_crowded_monsters_to_its_best_waypoint_and_the_second_then_stays()
    {
        // Goes through the menus instead of TwoPlaying, because the room needs its own settings
        // and the monsters must be moved before the warm-up ends.
        using var rig = MatchRig.Create();
        var host = rig.Whole("Host");
        var guest = rig.Whole("Guest");
        rig.ToMenuLobby(host);
        // The two monsters of the double mode.
        host.Do(() => host.Menu().CreateRoom("Crypt", 4, "", 0, 2, 0, 2, 2, 2, 0));
        rig.PumpUntil(() => host.Client.InRoom, "room created");
        rig.ToMenuLobby(guest);
        guest.Do(() => guest.Menu().JoinRoom("Crypt", ""));
        rig.PumpUntil(() => host.Client.CurrentRoom!.PlayerCount == 2, "both in the room");
        host.Do(() => host.Menu().StartGame());
        rig.PumpUntil(() => host.Match()?.WarmupEnd > 0 && guest.Match()?.WarmupEnd > 0, "both in the warm-up", 20000);
        var (a, b) = (host.Level().enemy[0], host.Level().enemy[1]);
        var spawn = host.Do(() => NetworkBootstrap.SpawnPos);
        var points = host.World.FindObjectOfType<WayPoints>()!.Points();
        var far = points.Select(w => w.Position).OrderByDescending(p => Vector3.Distance(p, spawn)).First();
        a.Transform.Position = far;
        // Puts the second monster 5 metres from the first, on the side towards the spawn point.
        // With far.Z at 20 and spawn.Z at 0 the sign is -1 and it stands at 15. That is closer
        // than the 8 metres asked for below, so the pair is crowded.
        var bAt = far + new Vector3(0f, 0f, 5f) * (far.Z > spawn.Z ? -1f : 1f);
        b.Transform.Position = bAt;
        rig.PlayPastWarmup(host);
        Assert.True(Vector3.Distance(a.Transform.Position, b.Transform.Position) >= 8f, "the pair is spaced out");
        // The first goes where it is farthest from the spawn point and from the other; once it has gone, the
        // second is no longer crowded.
        var best = points.MaxBy(w => MathF.Min(Vector3.Distance(w.Position, spawn), Vector3.Distance(w.Position, bAt)))!;
        // A waypoint is worth the smaller of its two distances: one 30 from the spawn and 4 from
        // the second monster scores 4 and loses to one at 15 and 12, which scores 12.
        Assert.True(Vector3.Distance(best.Position, a.Transform.Position) < 0.5f);
        Assert.True(Vector3.Distance(bAt, b.Transform.Position) < 0.5f);
        Assert.All(new[] { a, b }, e => Assert.True(Vector3.Distance(e.Transform.Position, spawn) >= 12f));
    }

    /// <summary>The loose stones of a game farthest from its monster, so the monster hears them without seeing anyone.</summary>
    private static NoiseTrap FarStones(GameSide g, Enemy monster) =>
        g.World.FindObjectsOfType<NoiseTrap>().MaxBy(t => Vector3.Distance(t.Transform.Position, monster.Transform.Position))!;

    /// <summary>
    /// Finds the same stones in the other game by their place, as the objects are separate; it
    /// throws if none lie within 0.1.
    /// </summary>
    private static NoiseTrap StonesAt(GameSide g, Vector3 place) =>
        g.World.FindObjectsOfType<NoiseTrap>().First(t => Vector3.Distance(t.Transform.Position, place) < 0.1f);

    [Fact]
    public void Stones_a_guest_sets_off_call_the_host_s_monster_and_clatter_for_both()
    {
        var (rig, host, guest) = TwoPlaying();
        using var _ = rig;
        var hm = Monster(host);
        Away(host);
        var stones = FarStones(guest, hm);
        var at = stones.Transform.Position;
        var hostStones = StonesAt(host, at);
        // Remembered because a clatter shifts the stones, and the host's must move too although no
        // one walked on them there.
        var stoneBefore = hostStones.Transform.GetChild(0).LocalPosition;
        // Upright over the stones, as a player who does not know they are there.
        guest.Teleport(new Vector3(at.X - 3f, guest.Player().Transform.Position.Y, at.Z));
        // The walk runs from 3 metres before the stones to 2 beyond them, so it crosses them once
        // and one clatter is expected.
        rig.WalkTo(guest, new Vector3(at.X + 2f, at.Y, at.Z));
        Assert.Equal(1, stones.Clatters);
        rig.PumpUntil(() => hm.searchPlayer && Vector3.Distance(hm.lastSawPoint, at) < 0.01f, "the host's monster goes to look");
        Assert.Equal(1, hostStones.Clatters);
        Assert.NotEqual(stoneBefore, hostStones.Transform.GetChild(0).LocalPosition);
        // The monster has to walk there from the far end, hence up to 3600 frames.
        rig.PumpUntil(() => Vector3.Distance(hm.Transform.Position, at) < 6f, "the monster comes to the stones", 60 * 60);
    }

    [Fact]
    public void A_guest_s_noises_count_only_inside_the_level_and_at_the_rate_a_player_could_make_them()
    {
        var (rig, host, guest) = TwoPlaying();
        using var _ = rig;
        var hm = Monster(host);
        var stones = FarStones(host, hm);
        var refused = rig.Hub().Stats.Refused;
        // Raises the event directly, so that content the game itself would not send can reach the
        // server.
        var raise = (object? content) => guest.Do(() => guest.Client.RaiseEvent(MpGameManager.NoiseEvent, content, new RaiseEventOptions { Receivers = ReceiverGroup.Others }));
        // Not a place: the server refuses them.
        raise(1);
        raise(new Vector3(float.NaN, 0f, 0f));
        raise(new object?[] { stones.Transform.Position });
        // A place far outside the cave.
        raise(new Vector3(5000f, 0f, 5000f));
        for (var i = 0; i < 30; i++) rig.Pump();
        // Three and not four: the far place is a proper vector, so the server passes it on and it
        // is the host that turns it down with a warning.
        Assert.Equal(refused + 3, rig.Hub().Stats.Refused);
        Assert.False(hm.searchPlayer && Vector3.Distance(hm.lastSawPoint, new Vector3(5000f, 0f, 5000f)) < 1f);
        Assert.True(host.Host.LogCapture.Contains(LogLevel.Warning, "outside the level"));
        // A flood: the burst is heard, the rest dropped, and the budget comes back with time.
        for (var i = 0; i < 8; i++) raise(stones.Transform.Position);
        for (var i = 0; i < 30; i++) rig.Pump();
        // One less than the burst, because the place outside the level has used up one noise of
        // the budget as well; the three refused by the server never reached the host.
        Assert.Equal((int)MpGameManager.NoiseBurst - 1, stones.Clatters);
        // Pumps 60 frames for a second. Adding 1 before the cast keeps the wait longer than the
        // refill time even if that has a fraction: 2.5 would give 3 seconds.
        for (var i = 0; i < 60 * (int)(MpGameManager.NoiseRefill + 1); i++) rig.Pump();
        raise(stones.Transform.Position);
        for (var i = 0; i < 30; i++) rig.Pump();
        Assert.Equal((int)MpGameManager.NoiseBurst, stones.Clatters);
    }

    [Fact]
    public void A_guest_s_always_see_picture_holds_the_host_s_monsters_while_it_lasts_and_goes_when_the_guest_does()
    {
        var (rig, host, guest) = TwoPlaying();
        using var _ = rig;
        var hm = Monster(host);
        // Sets the effect on the level directly, which stands for reading a picture in either
        // game.
        var read = (GameSide g, PicturePaper.effectType effect) => g.Do(() => g.Level().SetEffect(effect));

        read(guest, PicturePaper.effectType.EnemyAlwaysSeePlayer);
        rig.PumpUntil(() => hm.alwaysSeePlayer && hm.searchPlayer, "the host's monster sees always and hunts");

        // Two holds: the host's own picture keeps the monsters seeing after the guest's has gone, and its end frees them.
        read(host, PicturePaper.effectType.EnemyAlwaysSeePlayer);
        // Another picture replaces the guest's effect and so ends its hold, while the host's own
        // hold remains.
        read(guest, PicturePaper.effectType.UnlimitedStamina);
        for (var i = 0; i < 30; i++) rig.Pump();
        Assert.True(hm.alwaysSeePlayer);
        read(host, PicturePaper.effectType.Null);
        // Needs no pump: the host's own change reaches its monsters within the call.
        Assert.False(hm.alwaysSeePlayer);

        read(guest, PicturePaper.effectType.EnemyAlwaysSeePlayer);
        rig.PumpUntil(() => hm.alwaysSeePlayer, "the guest's second picture");
        // The guest leaves with its effect still running and sends no end to it, so the host has
        // to drop the hold by itself.
        guest.Do(() => guest.Client.LeaveRoom());
        rig.PumpUntil(() => !hm.alwaysSeePlayer, "the hold leaves with the guest");
    }

    [Fact]
    public void The_monsters_sight_from_a_guest_needs_its_shape_and_keeps_to_the_rate_a_player_could_read_pictures()
    {
        var (rig, host, guest) = TwoPlaying();
        using var _ = rig;
        var hm = Monster(host);
        var refused = rig.Hub().Stats.Refused;
        var raise = (object? content) => guest.Do(() => guest.Client.RaiseEvent(MpGameManager.AlwaysSeeEvent, content, new RaiseEventOptions { Receivers = ReceiverGroup.Others }));
        // The event must carry a bare true or false; a number, nothing at all and a flag wrapped
        // in an array are refused by the server, which accounts for the three.
        raise(1);
        raise(null);
        raise(new object?[] { true });
        for (var i = 0; i < 30; i++) rig.Pump();
        Assert.Equal(refused + 3, rig.Hub().Stats.Refused);
        Assert.False(hm.alwaysSeePlayer);

        // A flood: the burst is taken, then the switch on is dropped, and the budget comes back with time.
        for (var i = 0; i < (int)MpGameManager.NoiseBurst; i++) raise(false);
        raise(true);
        for (var i = 0; i < 30; i++) rig.Pump();
        Assert.False(hm.alwaysSeePlayer);
        Assert.True(host.Host.LogCapture.Contains(LogLevel.Warning, "switches the monsters' sight faster"));
        for (var i = 0; i < 60 * (int)(MpGameManager.NoiseRefill + 1); i++) rig.Pump();
        raise(true);
        rig.PumpUntil(() => hm.alwaysSeePlayer, "a switch on in time is taken");
    }
}
