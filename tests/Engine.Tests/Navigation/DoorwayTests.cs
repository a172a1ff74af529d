/*
 * Checks that a doorway in the navigation mesh can be closed and opened by an obstacle without
 * building the mesh again. Each scene builds the mesh first and then adds a door object whose
 * obstacle covers the doorway polygon. The path tests switch the obstacle and call
 * RefreshObstacles before asking for a new path. The agent tests only run the host, and expect the
 * agent to notice the change by itself.
 */
using System.Numerics;

namespace Velkoran.Engine.Tests.NavigationLayer;

/// <summary>Doorways the builder keeps as polygons of their own, closed at run time by a <see cref="NavMeshObstacle"/>.</summary>
public class DoorwayTests
{
    /// <summary>
    /// Centre and size: x 8..10, y 0..2 and z 4.85..5.15, the full width of the upright leg.
    /// </summary>
    private static readonly Bounds LDoorway = new(new Vector3(9, 1, 5), new Vector3(2, 2, 0.3f));

    /// <summary>An L: along x at z 0..2, then up z at x 8..10, with a doorway across the upright leg at z = 5.</summary>
    private static NavMeshBuilder LBend() =>
        new NavMeshBuilder { AgentRadius = 0.5f, CellSize = 0.25f }.AddRect(0, 0, 10, 2, 0).AddRect(8, 0, 10, 10, 0).AddDoorway(LDoorway);

    private static HeadlessHost Open(NavMeshBuilder b, out NavMeshObstacle door, bool closed)
    {
        // Assigned inside the scene callback; an out parameter cannot be captured by a lambda,
        // hence the local.
        NavMeshObstacle? made = null;
        var host = TestScenes.Open((w, _) =>
        {
            NavigationWorld.Of(w).Build(b);
            var go = w.CreateObject("Door");
            go.Transform.Position = LDoorway.Center;
            made = go.AddComponent<NavMeshObstacle>();
            // Thicker than the doorway, z 4.7..5.3, so the centre of the doorway polygon lies well
            // inside the box.
            made.Size = new Vector3(2, 2, 0.6f);
            made.Enabled = closed;
        });
        door = made!;
        return host;
    }

    private static NavMeshPath Path(NavMesh mesh, Vector3 a, Vector3 b)
    {
        var p = new NavMeshPath();
        // True means only that there is some path. A Partial one passes too, so callers check the
        // status themselves.
        Assert.True(mesh.CalculatePath(a, b, p));
        return p;
    }

    [Fact]
    public void Closed_doorway_ends_the_path_on_this_side_and_opening_it_lets_the_path_through()
    {
        var host = Open(LBend(), out var door, closed: false);
        var nav = NavigationWorld.Of(host.World);
        var mesh = nav.Mesh!;
        // The doorway is its own polygon: only it lies under the door.
        var under = mesh.Polygons.Where(p => door.Covers(p.Centre)).ToList();
        Assert.Single(under);
        Assert.InRange(under[0].MaxZ - under[0].MinZ, 0.2f, 0.6f);

        var from = new Vector3(1, 0, 1);
        var to = new Vector3(9, 0, 9);
        var open = Path(mesh, from, to);
        Assert.Equal(NavPathStatus.Complete, open.Status);

        door.Enabled = true;
        // The refresh carries the obstacle's state over to the mesh at once, with no host step
        // between.
        nav.RefreshObstacles();
        // The polygon found before closing is the one marked, so references to it stay good while
        // doors change.
        Assert.True(under[0].Blocked);
        Assert.Equal(1, mesh.BlockedCount);
        var shut = Path(mesh, from, to);
        Assert.Equal(NavPathStatus.Partial, shut.Status);
        Assert.DoesNotContain(under[0].Index, shut.Polygons);
        Assert.True(shut.Corners.All(c => c.Z <= under[0].MinZ + 1e-3f), "a corner lies beyond the closed door");
        Assert.Equal(under[0].MinZ, shut.Corners[^1].Z, 2);
        // The path ends at the point of the near edge closest to the target, which keeps the
        // target's x of 9.
        Assert.Equal(9f, shut.Corners[^1].X, 2);

        var version = mesh.BlockVersion;
        nav.RefreshObstacles();
        // A refresh that changes nothing must leave the version alone, since a changed version
        // tells that paths may be out of date.
        Assert.Equal(version, mesh.BlockVersion);
        door.Enabled = false;
        nav.RefreshObstacles();
        Assert.NotEqual(version, mesh.BlockVersion);
        var again = Path(mesh, from, to);
        Assert.Equal(NavPathStatus.Complete, again.Status);
        // Closing and opening leaves the mesh's shape as it was, so the same corners come back.
        Assert.Equal(open.Corners, again.Corners);
    }

    [Fact]
    public void Closed_door_on_the_short_way_sends_the_path_round_the_long_way()
    {
        // Two rooms joined by a short corridor (with the doorway) and a long one round the top.
        var b = new NavMeshBuilder { AgentRadius = 0.5f, CellSize = 0.25f }
            .AddRect(0, 0, 4, 20, 0).AddRect(12, 0, 16, 20, 0).AddRect(4, 8, 12, 12, 0).AddRect(4, 17, 12, 20, 0)
            .AddDoorway(new Bounds(new Vector3(8, 1, 10), new Vector3(0.3f, 2, 4)));
        NavMeshObstacle? door = null;
        var host = TestScenes.Open((w, _) =>
        {
            NavigationWorld.Of(w).Build(b);
            var go = w.CreateObject("Door");
            go.Transform.Position = new Vector3(8, 1, 10);
            // Turned a quarter round: the box is given in the door's own space.
            go.Transform.Rotation = MathUtil.Euler(0, 90, 0);
            door = go.AddComponent<NavMeshObstacle>();
            // After the quarter turn the 4 m width runs along z and the 0.6 m thickness along x,
            // which fills the short corridor at z 8..12.
            door.Size = new Vector3(4, 2, 0.6f);
        });
        var nav = NavigationWorld.Of(host.World);
        nav.RefreshObstacles();
        var p = Path(nav.Mesh!, new Vector3(2, 0, 10), new Vector3(14, 0, 10));
        Assert.Equal(NavPathStatus.Complete, p.Status);
        // The way round bends near (3.5, 17.5) and (12.5, 17.5): about 7.6 + 9 + 7.6 = 24 m,
        // against 12 m straight through.
        Assert.True(p.Length > 20f, $"length {p.Length}");
        Assert.Contains(p.Corners, c => c.Z > 17f);
        door!.Enabled = false;
        nav.RefreshObstacles();
        Assert.InRange(Path(nav.Mesh!, new Vector3(2, 0, 10), new Vector3(14, 0, 10)).Length, 11.9f, 12.5f);
    }

    [Fact]
    public void Agent_mid_path_replans_when_the_door_closes_waits_at_it_and_goes_on_when_it_opens()
    {
        var host = Open(LBend(), out var door, closed: false);
        var go = host.World.CreateObject("Monster");
        go.Transform.Position = new Vector3(1, 0, 1);
        var agent = go.AddComponent<NavMeshAgent>();
        Assert.True(agent.SetDestination(new Vector3(9, 0, 9)));
        Assert.Equal(NavPathStatus.Complete, agent.PathStatus);
        host.RunSeconds(1f);
        var plans = agent.PlanCount;

        door.Enabled = true;
        host.RunSeconds(8f);
        Assert.True(agent.PlanCount > plans);
        Assert.Equal(NavPathStatus.Partial, agent.PathStatus);
        // It waits at the near edge of the doorway polygon, not inside it.
        Assert.InRange(agent.Transform.Position.Z, 4.5f, 4.76f);
        Assert.Equal(Vector3.Zero, agent.Velocity);

        door.Enabled = false;
        // No new SetDestination is given: the agent still knows the goal it was first asked for,
        // and plans again once the door is open.
        host.RunSeconds(4f);
        Assert.Equal(NavPathStatus.Complete, agent.PathStatus);
        Assert.Equal(9f, agent.Transform.Position.Z, 1);
    }

    [Fact]
    public void Agent_standing_in_the_doorway_when_it_closes_can_still_walk_out()
    {
        var host = Open(LBend(), out var door, closed: true);
        var go = host.World.CreateObject("Monster");
        // Placed before the agent is added, so that it starts on the blocked polygon. Blocking
        // must not keep it from leaving.
        go.Transform.Position = new Vector3(9, 0, 5);
        var agent = go.AddComponent<NavMeshAgent>();
        Assert.True(agent.SetDestination(new Vector3(9, 0, 9)));
        Assert.Equal(NavPathStatus.Complete, agent.PathStatus);
        host.RunSeconds(3f);
        Assert.Equal(9f, agent.Transform.Position.Z, 1);
        // And from the far side the near side is out of reach.
        Assert.True(agent.SetDestination(new Vector3(1, 0, 1)));
        Assert.Equal(NavPathStatus.Partial, agent.PathStatus);
        // The destination is moved to the nearest point that can be reached, on the far edge of
        // the doorway, instead of staying at (1, 0, 1).
        Assert.True(agent.Destination.Z >= 5.2f);
    }
}
