using System.Numerics;
using Velkoran.Engine;
using Velkoran.Engine.Ui;
using Velkoran.RoomService;
using VelkoranMP;

namespace Velkoran.Game.Tests.Online;

/// <summary>Death inside a match of whole games: the victim's view, spectating, the respawn and the dying watch.</summary>
public class DeathMatchTests
{
    /// <summary>Games past the warm-up with their monsters asleep; each game's first tracked monster is returned for the test to wake.</summary>
    private static (OnlineRig rig, GameSide[] games, Enemy[] monsters) Playing(params string[] names)
    {
        var rig = MatchRig.Create();
        var games = names.Select(n => rig.Whole(n)).ToArray();
        rig.StartOnlineMatch(games[0], games[1..]);
        var monsters = games.Select(g => g.Level().enemy[0]).ToArray();
        foreach (var g in games) g.Level().enemy.Clear();
        rig.PlayPastWarmup(games);
        rig.PumpUntil(() => games.All(g => g.World.AllObjects().Count(o => o.Name.StartsWith(NetworkBootstrap.ProxyPrefix)) == games.Length - 1),
            "every game sees every other player's copy");
        return (rig, games, monsters);
    }

    private static int Actor(GameSide g) => g.Client.LocalPlayer!.ActorNumber;

    private static bool? AliveSeenBy(GameSide viewer, GameSide player) =>
        viewer.Client.CurrentRoom!.GetPlayer(Actor(player))!.CustomProperties.TryGetValue(MpGameManager.PropAlive, out var v) && v is bool b ? b : null;

    private static Transform CopyOf(GameSide viewer, GameSide player) =>
        viewer.World.AllObjects().First(o => o.Name == NetworkBootstrap.ProxyPrefix + player.Client.NickName + ")").Transform;

    /// <summary>A monster awake on a guest's screen only: its object active, its logic off as on every non-host.</summary>
    private static void StandBehind(GameSide g, Enemy monster, float metres)
    {
        var pc = g.Player();
        monster.Enabled = false;
        monster.GameObject.SetActive(true);
        var back = pc.Transform.Position - pc.Transform.Forward * metres;
        monster.Transform.Position = new Vector3(back.X, pc.Transform.Position.Y - 0.9f, back.Z);
    }

    /// <summary>Caught by a monster of its own screen: locked by dying, then the level's death fade.</summary>
    private static void Die(GameSide g) => g.Do(() =>
    {
        g.Player().CatchPlayer(1);
        g.Player().CatchPlayer(2);
    });

    [Fact]
    public void A_caught_guest_turns_to_the_monster_spectates_the_host_and_respawns_at_its_corner_fifteen_seconds_later()
    {
        var (rig, games, monsters) = Playing("Host", "Guest");
        using var _ = rig;
        var (host, guest) = (games[0], games[1]);
        var monster = monsters[1];
        StandBehind(guest, monster, 4f);
        var spawn = guest.Do(() => NetworkBootstrap.SpawnPos);
        guest.Teleport(spawn + new Vector3(3f, 0f, 2f));

        // The guest's own 196 is nobody's catch; only the host's counts.
        guest.Do(() => guest.Client.RaiseEvent(MpKeys.RemoteKillEventCode, null, new RaiseEventOptions { Receivers = ReceiverGroup.All }));
        for (var i = 0; i < 10; i++) rig.Pump();
        Assert.False(guest.Player().lockedByDying);

        host.Do(() => host.Client.RaiseEvent(MpKeys.RemoteKillEventCode, null, new RaiseEventOptions { TargetActors = new[] { Actor(guest) } }));
        rig.PumpUntil(() => guest.Player().lockedByDying, "the victim sequence starts");
        var frames = 0;
        while (!monster.jumpscare!.ActiveSelf && frames++ < 200) rig.Pump();
        // Half a turn at 260 degrees a second is well inside the 1.6 s limit.
        Assert.InRange(frames, 30, 60);
        var cam = guest.Player().cameraTransform!;
        var face = monster.Transform.Position + new Vector3(0f, MpGameManager.MonsterFaceHeight, 0f) - cam.Position;
        Assert.True(MathUtil.Angle(cam.Forward, face) < 2.5f, "the camera faces the monster");

        rig.PumpUntil(() => guest.Match()!.LocalDead, "the death fade ends in the death", 600);
        var diedAt = guest.Client.ServerTime;
        rig.Pump();
        var m = guest.Match()!;
        Assert.NotNull(m.Spectator);
        Assert.False(cam.GameObject.ActiveSelf);
        rig.PumpUntil(() => AliveSeenBy(host, guest) == false, "the host sees the death");
        rig.PumpUntil(() => !monster.jumpscare.ActiveSelf, "the reveal hides the jump-scare");
        Assert.Equal(CopyOf(guest, host), m.Spectator!.target);
        // From just in front of the host copy's eyes, in its heading.
        for (var i = 0; i < 60; i++) rig.Pump();
        var copy = CopyOf(guest, host);
        Assert.True(Vector3.Distance(m.Spectator.Transform.Position, copy.Position) is > 0.5f and < 2.2f);
        Assert.True(MathUtil.Angle(m.Spectator.Transform.Forward, copy.Forward) < 3f);

        rig.PumpUntil(() => !guest.Match()!.LocalDead, "the respawn", 1200);
        Assert.InRange(guest.Client.ServerTime - diedAt, 14.9, 15.1);
        var pc = guest.Player();
        Assert.True(Vector3.Distance(spawn, pc.Transform.Position) < 0.05f);
        Assert.False(pc.locked || pc.lockedByDying);
        Assert.True(cam.GameObject.ActiveSelf && pc.m_breathAS!.GameObject.ActiveSelf && pc.GetComponent<TouchLook>()!.Enabled);
        // The turn wrote the camera's world rotation; the respawn gives the look its camera back level.
        Assert.True(MathUtil.Angle(cam.LocalRotation, Quaternion.Identity) < 0.01f);
        Assert.Null(guest.Match()!.Spectator);
        Assert.Null(guest.World.Find(SpectatorCamera.ObjectName));
        Assert.Equal("", guest.Match()!.BigLine);
        rig.PumpUntil(() => AliveSeenBy(host, guest) == true, "the host sees the guest alive");
        Assert.Equal(false, guest.PlayerProp(MpGameManager.PropAtExit));
    }

    [Fact]
    public void A_spectator_switches_living_team_mates_on_a_click_not_twice_within_the_cooldown_nor_through_the_interface()
    {
        var (rig, games, _) = Playing("Host", "Second", "Third");
        using var _r = rig;
        var dead = games[1];
        Die(dead);
        rig.PumpUntil(() => dead.Match()!.Spectator?.target != null, "the spectator follows someone");
        Assert.Equal(("YOU DIED", "RESPAWN IN 15"), (dead.Match()!.BigLine, dead.Match()!.SubLine));
        var s = dead.Match()!.Spectator!;
        var order = SpectatorCamera.Candidates(dead.World);
        Assert.Equal(new[] { CopyOf(dead, games[0]), CopyOf(dead, games[2]) }.OrderBy(t => order.IndexOf(t)), order);
        Assert.Equal(order[0], s.target);

        dead.World.Input.SetMousePosition(new Vector2(640f, 360f));
        void Click()
        {
            dead.World.Input.SetMouseButton(0, true);
            rig.Pump();
            dead.World.Input.SetMouseButton(0, false);
            rig.Pump();
        }
        for (var i = 0; i < 30; i++) rig.Pump();
        Click();
        Assert.Equal(order[1], s.target);
        Click();
        Assert.Equal(order[1], s.target); // within 0.4 s of the last switch
        for (var i = 0; i < 30; i++) rig.Pump();
        // A click on the interface is the interface's: a panel over the whole screen takes it.
        var panel = dead.Do(() =>
        {
            var canvas = UiFactory.Canvas(dead.World, "Cover", sortingOrder: 50);
            UiFactory.Image(canvas.Transform, "Panel", new Color(0f, 0f, 0f, 0.01f)).RectTransform!.Stretch();
            return canvas;
        });
        rig.Pump();
        Click();
        Assert.Equal(order[1], s.target);
        dead.Do(() => dead.World.Destroy(panel));
        for (var i = 0; i < 3; i++) rig.Pump();
        Click();
        Assert.Equal(order[0], s.target); // after the last, the first again
    }

    [Fact]
    public void When_the_second_of_two_dies_before_the_first_respawns_it_spectates_and_both_lose()
    {
        var (rig, games, _) = Playing("Host", "Guest");
        using var _r = rig;
        var (host, guest) = (games[0], games[1]);
        Die(guest);
        rig.PumpUntil(() => AliveSeenBy(host, guest) == false, "the host sees the guest die");
        Assert.True(guest.Match()!.RespawnAt > 0);
        Die(host);
        rig.PumpUntil(() => host.Match()!.LocalDead, "the host dies");
        rig.Pump();
        // Nobody else lives: the host's spectator watches its own body until the end comes.
        Assert.Equal(0, host.Match()!.RespawnAt);
        Assert.Equal(host.Player().Transform, host.Match()!.Spectator!.target);
        rig.PumpUntil(() => games.All(g => g.Match()!.Ending), "the loss on both");
        foreach (var g in games) Assert.Equal("EVERYONE DIED", g.Match()!.BigLine);
        Assert.True(guest.Match()!.LocalDead);
    }

    [Fact]
    public void A_player_left_locked_by_dying_dies_after_four_seconds_with_the_nearest_monster_s_jump_scare()
    {
        var (rig, games, monsters) = Playing("Host", "Guest");
        using var _r = rig;
        var guest = games[1];
        var monster = monsters[1];
        StandBehind(guest, monster, 3f);
        // A catch whose own death never comes: the monster that caught the player was switched off here.
        guest.Do(() => guest.Player().CatchPlayer(1));
        var start = guest.World.Time.TimeAsDouble;
        rig.PumpUntil(() => monster.jumpscare!.ActiveSelf, "the forced jump-scare", 600);
        Assert.InRange(guest.World.Time.TimeAsDouble - start, 3.95, 4.1);
        Assert.False(guest.Match()!.LocalDead);
        Assert.True(guest.Player().m_TPS_Player!.GetBool("Dead"));
        rig.PumpUntil(() => guest.Match()!.LocalDead, "the death 0.6 s later");
        Assert.InRange(guest.World.Time.TimeAsDouble - start, 4.55, 4.7);
        Assert.NotNull(guest.Match()!.Spectator);
    }
}
