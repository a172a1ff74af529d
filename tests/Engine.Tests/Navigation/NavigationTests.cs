/*
 * Checks the navigation mesh and the agents that walk on it. The mesh tests build small floors
 * from rectangles, quads, obstacles or a height field, then ask for paths and nearest points;
 * walkable ground is inset from walls by the agent radius, which explains most of the expected
 * coordinates. The agent tests put one agent on a 20 by 20 floor, give it a destination and let
 * the host run. An agent attaches to the mesh when it is switched on, so its position has to be
 * set before that.
 */
using System.Numerics;

namespace Velkoran.Engine.Tests.NavigationLayer;

public class NavMeshTests
{
    /// <summary>
    /// A radius of 0.5 puts the edges of a rectangle 0.5 inside the numbers given to AddRect.
    /// </summary>
    private static NavMeshBuilder Builder() => new() { AgentRadius = 0.5f, CellSize = 0.25f };

    private static NavMeshPath Path(NavMesh mesh, Vector3 a, Vector3 b)
    {
        var p = new NavMeshPath();
        Assert.True(mesh.CalculatePath(a, b, p));
        return p;
    }

    [Fact]
    public void L_bend_path_hugs_the_inner_corner_kept_a_radius_away()
    {
        var mesh = Builder().AddRect(0, 0, 10, 2, 0).AddRect(8, 0, 10, 10, 0).Build();
        Assert.Equal(1, mesh.IslandCount);
        var p = Path(mesh, new Vector3(1, 0, 1), new Vector3(9, 0, 9));
        Assert.Equal(NavPathStatus.Complete, p.Status);
        // Start, bend and end. The wall corner is at (8, 2), so the bend lies at (8.5, 1.5), half
        // a metre from both walls.
        Assert.Equal(3, p.Corners.Count);
        Assert.Equal(8.5f, p.Corners[1].X, 2);
        Assert.Equal(1.5f, p.Corners[1].Z, 2);
        // Rectangles are inset: nothing of the mesh lies within the radius of a wall.
        Assert.False(mesh.SamplePosition(new Vector3(0.2f, 0, 1), out var hit, 0.1f));
        // The point is 0.3 from the inset edge at x = 0.5: out of reach at 0.1, within reach at 1.
        Assert.True(mesh.SamplePosition(new Vector3(0.2f, 0, 1), out hit, 1f));
        Assert.Equal(0.5f, hit.Position.X, 3);
    }

    [Fact]
    public void Path_goes_around_an_obstacle()
    {
        var mesh = Builder().AddRect(0, 0, 20, 10, 0).AddObstacle(new Vector3(10, 0.5f, 5), new Vector3(2, 1, 6)).Build();
        var p = Path(mesh, new Vector3(2, 0, 5), new Vector3(18, 0, 5));
        Assert.True(p.Corners.Count >= 4);
        // Every segment passes outside the obstacle grown by the radius (x 8.5..11.5, z 1.5..8.5).
        for (var i = 1; i < p.Corners.Count; i++)
            for (var t = 0f; t <= 1f; t += 0.02f)
            {
                var q = Vector3.Lerp(p.Corners[i - 1], p.Corners[i], t);
                // The 0.02 margin lets a path run right along the grown edge without rounding
                // counting as a hit.
                var inside = q.X > 8.52f && q.X < 11.48f && q.Z > 1.52f && q.Z < 8.48f;
                Assert.False(inside, $"segment {i} passes through the obstacle at {q}");
            }
        // Round the corners (8.5, 8.5) and (11.5, 8.5) the way is about 7.4 + 3 + 7.4 = 17.8.
        Assert.InRange(p.Length, 16.5f, 19f);
    }

    [Fact]
    public void Unreachable_island_and_off_mesh_destinations()
    {
        var mesh = Builder().AddRect(0, 0, 10, 10, 0).AddRect(20, 0, 30, 10, 0).Build();
        Assert.Equal(2, mesh.IslandCount);
        var p = Path(mesh, new Vector3(5, 0, 5), new Vector3(25, 0, 5));
        // The target is on a mesh, but on another island, so the path is Partial and ends at the
        // closest point of its own island, on the edge at x = 9.5.
        Assert.Equal(NavPathStatus.Partial, p.Status);
        Assert.Equal(9.5f, p.Corners[^1].X, 2);
        Assert.Equal(5f, p.Corners[^1].Z, 2);

        p = Path(mesh, new Vector3(5, 0, 5), new Vector3(5, 3, 20));
        // A target off the mesh is first moved to the nearest point on it. That point can be
        // reached, so the path counts as Complete although it ends 10.5 m short in z.
        Assert.Equal(NavPathStatus.Complete, p.Status);
        Assert.Equal(new Vector3(5, 0, 9.5f), p.Corners[^1]);
    }

    [Fact]
    public void Floors_at_two_heights_join_only_through_the_ramp()
    {
        // The ramp shares its lower edge with the first floor at z = 10 and its upper edge with
        // the second at z = 20, and climbs 4 over 10. Without both joins there would be more than
        // one island.
        var b = Builder().AddRect(0, 0, 10, 10, 0).AddRect(0, 20, 10, 30, 4f)
            .AddQuad(new Vector3(3, 0, 10), new Vector3(7, 0, 10), new Vector3(7, 4, 20), new Vector3(3, 4, 20));
        var mesh = b.Build();
        Assert.Equal(1, mesh.IslandCount);
        var p = Path(mesh, new Vector3(1, 0, 1), new Vector3(9, 4, 29));
        Assert.Equal(NavPathStatus.Complete, p.Status);
        Assert.Equal(4f, p.Corners[^1].Y, 2);
        Assert.True(mesh.SamplePosition(new Vector3(5, 2.2f, 15), out var hit, 0.5f));
        // Halfway up the ramp, at z = 15, the height is 2.
        Assert.Equal(2f, hit.Position.Y, 1);
        // A second floor right above the first keeps its own polygons.
        var stacked = Builder().AddRect(0, 0, 10, 10, 0).AddRect(0, 0, 10, 10, 3f).Build();
        Assert.Equal(2, stacked.IslandCount);
        // 2.9 is just under the upper floor, so the nearest point must be on it and not on the
        // floor 2.9 below.
        Assert.True(stacked.SamplePosition(new Vector3(5, 2.9f, 5), out hit, 0.5f));
        Assert.Equal(3f, hit.Position.Y, 3);
    }

    [Fact]
    public void Height_field_cells_steeper_than_the_limit_are_left_out()
    {
        var host = TestScenes.Open((_, _) => { });
        var go = host.World.CreateObject("Terrain");
        var hf = go.AddComponent<HeightFieldCollider>();
        // Flat for x < 10, then a 60 degree cliff up to x = 12, then flat again.
        var heights = new float[21 * 11];
        for (var z = 0; z < 11; z++)
            for (var x = 0; x < 21; x++)
                heights[x + z * 21] = x <= 10 ? 0f : MathF.Min(2, x - 10) * MathF.Tan(60 * MathUtil.Deg2Rad);
        // 21 samples along x and 11 along z, one metre apart, stored row by row with x running
        // fastest.
        hf.SetHeights(heights, 21, 11, 1f, 1f);
        var mesh = new NavMeshBuilder { AgentRadius = 0.3f, CellSize = 0.25f, SlopeLimit = 45f }.AddHeightField(hf).Build();
        Assert.True(mesh.SamplePosition(new Vector3(5, 0, 5), out _, 0.1f));
        // The query sits on the cliff surface itself, at a height of about 1.73, so a miss means
        // that the steep cells were left out.
        Assert.False(mesh.SamplePosition(new Vector3(11, hf.SampleHeight(11, 5), 5), out _, 0.2f));
        Assert.True(mesh.SamplePosition(new Vector3(16, 3.46f, 5), out var top, 0.2f));
        // The cliff rises 2 * tan(60) = 3.46 to the upper flat.
        Assert.Equal(2 * MathF.Tan(60 * MathUtil.Deg2Rad), top.Position.Y, 2);
        // With the cliff gone nothing joins the lower and the upper flat.
        Assert.Equal(2, mesh.IslandCount);
    }

    [Fact]
    public void Validation_warns_about_points_more_than_a_decimetre_off()
    {
        var mesh = Builder().AddRect(0, 0, 10, 10, 0).Build();
        var log = new Log();
        var capture = new CaptureLogSink();
        log.AddSink(capture);
        var warnings = mesh.Validate(new[]
        {
            ("waypoint 0", new Vector3(5, 0.05f, 5)),
            ("spawn point", new Vector3(5, 0.5f, 5)),
            ("action point Desk", new Vector3(0.2f, 0, 5)),
        }, log);
        // The waypoint is only 0.05 off and passes. The spawn point is 0.5 too high, and the desk
        // at x = 0.2 is 0.3 outside the inset edge.
        Assert.Equal(2, warnings.Count);
        Assert.Contains("spawn point", warnings[0]);
        Assert.Contains("action point Desk", warnings[1]);
        Assert.Equal(2, capture.Count(LogLevel.Warning));
    }
}

public class AgentTests
{
    private static (HeadlessHost host, NavMeshAgent agent) Scene(Vector3 start, Action<NavMeshBuilder>? more = null)
    {
        var host = TestScenes.Open((w, _) =>
        {
            var b = new NavMeshBuilder { AgentRadius = 0.5f }.AddRect(0, 0, 20, 20, 0);
            // Runs before the build, since obstacles added later would not be in the mesh.
            more?.Invoke(b);
            NavigationWorld.Of(w).Build(b);
            var go = w.CreateObject("Monster");
            go.Transform.Position = start;
            go.AddComponent<NavMeshAgent>();
        });
        var agent = host.World.FindObjectOfType<NavMeshAgent>()!;
        return (host, agent);
    }

    [Fact]
    public void Arrives_within_the_stopping_distance_and_its_velocity_drops_to_zero()
    {
        var (host, agent) = Scene(new Vector3(2, 0, 2));
        agent.StoppingDistance = 1f;
        agent.Speed = 4f;
        Assert.True(agent.SetDestination(new Vector3(15, 0, 2)));
        host.Step();
        Assert.True(agent.Velocity.Length() > 0f);
        host.RunSeconds(5f);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        Assert.InRange(agent.RemainingDistance, 0.99f, 1.01f);
        // 15 minus the stopping distance of 1. The 12 m take about three seconds at speed 4, so
        // five leave time to come to rest.
        Assert.Equal(14f, agent.Transform.Position.X, 2);
        // Facing where it went.
        Assert.True(Vector3.Dot(agent.Transform.Forward, Vector3.UnitX) > 0.99f);
    }

    [Fact]
    public void Switching_on_attaches_at_once_and_off_clears_path_and_velocity()
    {
        var (host, agent) = Scene(new Vector3(5, 0.4f, 5));
        Assert.True(agent.IsOnNavMesh);
        // Attaching pulls the object down from 0.4 to the floor without a host step.
        Assert.Equal(0f, agent.Transform.Position.Y, 4);
        agent.SetDestination(new Vector3(15, 0, 15));
        host.Step(3);
        Assert.True(agent.HasPath);
        agent.Enabled = false;
        Assert.False(agent.IsOnNavMesh);
        Assert.False(agent.HasPath);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        // Switched off, the agent refuses a destination instead of keeping it for later.
        Assert.False(agent.SetDestination(new Vector3(1, 0, 1)));

        agent.Transform.Position = new Vector3(50, 0, 50);
        agent.Enabled = true;
        // (50, 50) is far from the floor, so switching on works but finds no mesh.
        Assert.False(agent.IsOnNavMesh);
        agent.Transform.Position = new Vector3(10, 0, 10);
        agent.Enabled = false;
        // Off and on again makes it look for the mesh from its new position.
        agent.Enabled = true;
        Assert.True(agent.IsOnNavMesh);
    }

    [Fact]
    public void The_mesh_goes_with_its_scene()
    {
        var (host, _) = Scene(new Vector3(5, 0, 5));
        var nav = NavigationWorld.Of(host.World);
        Assert.NotNull(nav.Mesh);
        host.World.Scenes.Register("Empty", (_, _) => { });
        host.World.Scenes.Load("Empty");
        // The load is given a step to take effect before the mesh is checked.
        host.Step();
        Assert.Null(nav.Mesh);
        // The NavigationWorld outlives the scene, and without a mesh it answers false rather than
        // throwing.
        Assert.False(nav.SamplePosition(new Vector3(5, 0, 5), out _, 2f));
    }

    [Fact]
    public void Warp_on_and_off_the_mesh()
    {
        var (host, agent) = Scene(new Vector3(5, 0, 5));
        Assert.True(agent.Warp(new Vector3(12, 0.2f, 3)));
        Assert.Equal(new Vector3(12, 0, 3), agent.Transform.Position);
        Assert.False(agent.Warp(new Vector3(80, 0, 80)));
        // A refused warp changes nothing: the agent stays where it was and remains attached.
        Assert.Equal(new Vector3(12, 0, 3), agent.Transform.Position);
        Assert.True(agent.IsOnNavMesh);
        host.Step();
    }

    [Fact]
    public void A_transform_written_meanwhile_is_where_the_agent_carries_on_from()
    {
        var (host, agent) = Scene(new Vector3(2, 0, 2));
        agent.SetDestination(new Vector3(18, 0, 2));
        host.Step(20);
        agent.Transform.Position = new Vector3(2, 0, 15); // a network write
        host.Step();
        // One step later it is still near z = 15, so the agent took over the written position and
        // did not pull the object back to its own.
        Assert.True(agent.Transform.Position.Z > 14.5f);
        host.RunSeconds(8f);
        // No new destination was given: it must find its way from the written place to the old
        // goal, about 20.6 m away.
        Assert.True(Vector3.Distance(agent.Transform.Position, new Vector3(18, 0, 2)) < 0.05f);
    }

    [Fact]
    public void Stop_keeps_the_path_and_a_destination_each_frame_replans_only_on_a_new_polygon()
    {
        var (host, agent) = Scene(new Vector3(2, 0, 10), b => b.AddObstacle(new Vector3(10, 0.5f, 10), new Vector3(2, 1, 2)));
        for (var i = 0; i < 30; i++)
        {
            // The target creeps from x = 17 to 17.29 and stays in one polygon, so thirty calls
            // cost a single plan.
            agent.SetDestination(new Vector3(17f + i * 0.01f, 0, 10));
            host.Step();
        }
        Assert.Equal(1, agent.PlanCount);
        agent.Stop();
        var at = agent.Transform.Position;
        host.Step(10);
        Assert.Equal(at, agent.Transform.Position);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        Assert.True(agent.HasPath);
        agent.Resume();
        host.Step();
        Assert.NotEqual(at, agent.Transform.Position);
        agent.SetDestination(new Vector3(2, 0, 18));
        // Only the target in another polygon added a plan; stopping and resuming did not.
        Assert.Equal(2, agent.PlanCount);
    }
}
