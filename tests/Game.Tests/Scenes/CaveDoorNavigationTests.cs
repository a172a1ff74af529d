using System.Numerics;
using Velkoran.Engine;
using Velkoran.Game.Scenes;

namespace Velkoran.Game.Tests.Scenes;

public class CaveDoorNavigationTests
{
    private static HeadlessHost Play()
    {
        var host = new HeadlessHost();
        host.World.Prefs.SetInt(GameControll.EnemyModeKey, 0);
        CaveScene.Register(host.World);
        host.Open(CaveScene.Name);
        host.Step();
        host.World.FindObjectOfType<GameControll>()!.SkipCutscene();
        host.RunSeconds(1.2f);
        return host;
    }

    private static NavMeshPath Path(NavMesh mesh, Vector3 a, Vector3 b)
    {
        var p = new NavMeshPath();
        Assert.True(mesh.CalculatePath(a, b, p));
        return p;
    }

    [Fact]
    public void Shut_doors_close_their_doorways_to_paths_and_an_opened_door_lets_them_through()
    {
        var host = Play();
        var w = host.World;
        var nav = NavigationWorld.Of(w);
        var mesh = nav.Mesh!;
        foreach (var name in new[] { "TunnelDoor", "SideTunnelDoor", "IronGate", "OldDoor", "PowerDoor" })
        {
            var shut = w.Find(name)!.GetComponent<NavMeshObstacle>()!;
            Assert.True(shut.Enabled, name + " starts shut");
            var under = mesh.Polygons.Where(p => shut.Covers(p.Centre)).ToList();
            // The jammed old door closes a dead end: no walkable ground goes through it, so there is nothing to block.
            if (name == "OldDoor") { Assert.Empty(under); continue; }
            Assert.NotEmpty(under);
            Assert.All(under, p => Assert.True(p.Blocked, name));
            // Only the doorway: nothing under the door reaches a metre past it.
            Assert.All(under, p => Assert.True(MathF.Min(p.MaxX - p.MinX, p.MaxZ - p.MinZ) <= 1.01f, name));
        }

        // Through the tunnel door (the tunnel runs along x there).
        var a = new Vector3(28f, 0f, 16.5f);
        var b = new Vector3(32f, 0f, 16.5f);
        var blocked = mesh.Polygons.Where(p => p.Blocked).Select(p => p.Index).ToHashSet();
        var round = Path(mesh, a, b);
        Assert.DoesNotContain(round.Polygons, blocked.Contains);
        Assert.Equal(NavPathStatus.Partial, round.Status);

        var door = w.Find("TunnelDoor/Leaf")!.GetComponent<Door>()!;
        Assert.True(door.Interact());
        host.Step();
        var through = Path(mesh, a, b);
        Assert.Equal(NavPathStatus.Complete, through.Status);
        Assert.InRange(through.Length, 3.9f, 4.5f);
        host.RunSeconds(1f);
        Assert.True(door.Interact());
        host.Step();
        Assert.DoesNotContain(Path(mesh, a, b).Polygons, mesh.Polygons.Where(p => p.Blocked).Select(p => p.Index).ToHashSet().Contains);
    }

    [Fact]
    public void A_walker_sent_through_the_shut_tunnel_door_stops_on_its_side_and_walks_on_once_it_opens()
    {
        var host = Play();
        var w = host.World;
        var go = w.CreateObject("Walker");
        go.Transform.Position = new Vector3(27f, 0f, 16.5f);
        var agent = go.AddComponent<NavMeshAgent>();
        agent.Speed = 3f;
        var far = new Vector3(33f, 0f, 16.5f);
        Assert.True(agent.SetDestination(far));
        host.RunSeconds(6f);
        var shut = w.Find("TunnelDoor")!.GetComponent<NavMeshObstacle>()!;
        Assert.True(shut.Enabled);
        // No other way round: it waits at the doorway's edge.
        Assert.Equal(NavPathStatus.Partial, agent.PathStatus);
        Assert.Equal(29.5f, agent.Transform.Position.X, 1);
        Assert.Equal(Vector3.Zero, agent.Velocity);

        Assert.True(w.Find("TunnelDoor/Leaf")!.GetComponent<Door>()!.Interact());
        host.RunSeconds(6f);
        Assert.Equal(33f, agent.Transform.Position.X, 1);
    }

    [Fact]
    public void A_monster_called_down_the_far_tunnel_to_the_north_chamber_walks_on_to_the_shut_power_door()
    {
        // Seen in play: called from the bend to the north chamber while the power door was shut, the monster
        // stood for good where the far tunnel meets the far chamber, the only way to the exit.
        var host = Play();
        var w = host.World;
        w.Find("FuseBox")!.GetComponent<InteractObject>()!.Interact_Event.Invoke(w.Log);
        var gc = w.FindObjectOfType<GameControll>()!;
        gc.player!.Transform.Position = new Vector3(20f, 0.9f, 12f);
        var e = gc.enemy[0];
        Assert.True(e.agent!.Warp(new Vector3(111.5f, 0f, 100f)));
        host.Step(2);
        e.CallEnemy(new Vector3(83.5f, 0f, 68.5f));
        // Twenty-odd metres down the tunnel and twenty more across the chamber, at the speed of a walk.
        host.RunSeconds(40f);
        Assert.True(e.Transform.Position.Z < 75f, $"stuck at {e.Transform.Position}");
        Assert.True(e.Transform.Position.X < 106f, $"not at the power door: {e.Transform.Position}");
    }

    [Fact]
    public void Once_powered_the_power_door_lets_a_monster_called_from_the_far_side_through_to_the_hall()
    {
        // Seen in play: the rockfall at the hall called a monster in the far chamber, which went to the chamber's
        // corner nearest the hall and stayed there for good, the shut door closing its way.
        var host = Play();
        var w = host.World;
        var gc = w.FindObjectOfType<GameControll>()!;
        gc.player!.Transform.Position = new Vector3(20f, 0.9f, 12f);
        var door = w.Find("PowerDoor")!;
        var e = gc.enemy[0];
        Assert.True(e.agent!.Warp(new Vector3(111.7f, 0f, 91f)));
        host.Step(2);
        Assert.True(door.GetComponent<NavMeshObstacle>()!.Enabled);
        w.Find("FuseBox")!.GetComponent<InteractObject>()!.Interact_Event.Invoke(w.Log);
        host.Step();
        Assert.False(door.GetComponent<NavMeshObstacle>()!.Enabled);
        e.CallEnemy(new Vector3(72f, 0.2f, 21f));
        // About ninety metres: down the tunnel, across the chamber, through the door and the crawl, up to the hall.
        Assert.True(host.RunUntil(() => Vector3.Distance(e.Transform.Position, new Vector3(72f, 0f, 21f)) < 3f, 60 * 90),
            $"stopped at {e.Transform.Position}");
        // The door opened for it on the way and shut behind it.
        Assert.Equal(0, door.GetComponentInChildren<AutomaticDoor>()!.m_state);
    }

    [Fact]
    public void The_iron_gate_stays_shut_to_paths_while_locked_and_opens_and_shuts_with_its_volumes()
    {
        var host = Play();
        var w = host.World;
        var gate = w.Find("IronGate/Leaf")!.GetComponent<AutomaticDoor>()!;
        var shut = w.Find("IronGate")!.GetComponent<NavMeshObstacle>()!;
        gate.ActorEnterOnTrigger(0);
        Assert.Equal(0, gate.m_state);
        Assert.True(shut.Enabled);
        gate.m_locked = false;
        gate.ActorEnterOnTrigger(0);
        Assert.Equal(1, gate.m_state);
        Assert.False(shut.Enabled);
        gate.ActorExitTrigger(0);
        Assert.Equal(0, gate.m_state);
        Assert.True(shut.Enabled);
    }
}
