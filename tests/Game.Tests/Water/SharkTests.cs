/*
 * Tests SharkAI over made-up ground shapes where the right answer can be worked out by hand. Open
 * builds a scene from a height function, with a seeded random source and a fixed step of 1/30 s,
 * so a run repeats exactly. Tests step the host at least once to let the creature choose a target,
 * then read its _target, _retargetAt and _visiting fields or call its picking methods directly.
 * Water lies at y 0 throughout, so heights read as negative depths.
 */
using System.Numerics;
using Velkoran.Engine;

namespace Velkoran.Game.Tests.Water;

public class SharkTests
{
    /// <summary>
    /// Water at y 0 over a terrain 200 m square whose ground is given by <paramref name="ground"/>, the creature at
    /// <paramref name="start"/> and a viewer standing at <paramref name="viewer"/>; the random source is seeded.
    /// </summary>
    private static (HeadlessHost Host, SharkAI Shark, Terrain Terrain) Open(Func<float, float, float> ground, Vector3 start,
        Vector3? viewer = null, int seed = 7, Action<SharkAI>? setup = null)
    {
        // The level is static; clearing it stops a value from an earlier test reaching this world
        // before its own water publishes one.
        UnderwaterEffect.Level = float.NegativeInfinity;
        var host = new HeadlessHost(new WorldOptions { Random = new SystemRandomSource(seed) }, 1f / 30f);
        SharkAI shark = null!;
        Terrain terrain = null!;
        // The body runs inside host.Open, so shark and terrain are null until then and may only be
        // returned afterwards.
        host.World.Scenes.Register("Basin", (w, _) =>
        {
            w.CreateObject("Water").AddComponent<UnderwaterEffect>();
            terrain = w.CreateObject("Terrain").AddComponent<Terrain>();
            const int n = 101;
            var h = new float[n * n];
            // 101 samples 2 m apart span 0 to 200 m. Rows run along x, so sample (50, 50) sits at
            // index 50 + 50 * 101 = 5100 and describes the point (100, 100).
            for (var z = 0; z < n; z++)
                for (var x = 0; x < n; x++) h[x + z * n] = ground(x * 2f, z * 2f);
            terrain.SetHeights(h, n, n, 2f);
            if (viewer != null) w.CreateObject("Viewer").Transform.Position = viewer.Value;
            var go = w.CreateObject("Creature");
            go.Transform.Position = start;
            shark = go.AddComponent<SharkAI>();
            shark.player = viewer != null ? w.Find("Viewer")!.Transform : null;
            // Runs after the defaults and the viewer are set but before the first frame, so a
            // test's own ranges already apply to the first pick.
            setup?.Invoke(shark);
        });
        host.Open("Basin");
        return (host, shark, terrain);
    }

    /// <summary>A basin: a channel 20 m wide along z = 100, 10 m deep, banks rising to dry land 2 m up.</summary>
    private static float Channel(float x, float z)
    {
        // The bank climbs 1.2 m per metre: 15 m from the centre line gives -10 + 5 * 1.2 = -4, and
        // 20 m gives 2, which meets the dry land without a step.
        var d = MathF.Abs(z - 100f);
        return d < 10f ? -10f : d < 20f ? -10f + (d - 10f) * 1.2f : 2f;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Over_a_long_run_it_keeps_its_band_its_pitch_and_its_turn_rate(int seed)
    {
        var (host, shark, terrain) = Open(Channel, new Vector3(100f, -5f, 100f), new Vector3(60f, 2.9f, 112f), seed);
        host.Step();
        // Roll is removed before the angles are taken, because banking in a turn would otherwise
        // leak into the yaw and pitch being measured.
        var prevYaw = MathUtil.ToEuler(SharkAI.StripRoll(shark.Transform.Rotation)).Y;
        var visits = 0;
        var wasVisiting = false;
        const float dt = 1f / 30f;
        // 18000 frames of 1/30 s make ten minutes.
        for (var i = 0; i < 30 * 600; i++)
        {
            host.Step();
            var p = shark.Transform.Position;
            var ground = terrain.GroundY(p);
            var top = shark.waterLevel - shark.surfaceMargin;
            // Where the water is so shallow that the floor margin would reach above the top of the
            // band, the top wins; the lower bound has to give way in the same manner or it would
            // lie above the upper one.
            Assert.InRange(p.Y, MathF.Min(ground + shark.floorMargin, top) - 1e-3f, top + 1e-3f);
            Assert.True(p.Y > ground + 0.5f, $"frame {i}: in the ground at {p}");
            var e = MathUtil.ToEuler(SharkAI.StripRoll(shark.Transform.Rotation));
            // Wrapping makes an angle of 350 count as -10, so a small upward or downward tilt is
            // not mistaken for a huge one.
            Assert.InRange(MathUtil.Wrap180(e.X), -shark.pitchLimit - 0.05f, shark.pitchLimit + 0.05f);
            // The limit is the turn speed times one frame. DeltaAngle takes the short way round,
            // so going from 359 to 1 counts as 2 degrees.
            Assert.True(MathF.Abs(MathUtil.DeltaAngle(prevYaw, e.Y)) <= shark.turnSpeed * dt + 0.05f, $"frame {i}: turned too fast");
            prevYaw = e.Y;
            Assert.InRange(MathF.Abs(shark._roll), 0f, shark.bodyRoll + 1e-3f);
            // Counts only the change into visiting; a visit lasting hundreds of frames adds one.
            if (shark._visiting && !wasVisiting) visits++;
            wasVisiting = shark._visiting;
        }
        Assert.True(visits >= 10, $"only {visits} visits in ten minutes");
        Assert.Equal(0, host.LogCapture.Count(LogLevel.Error));
    }

    [Fact]
    public void Without_deep_enough_water_anywhere_it_heads_25_m_straight_ahead()
    {
        // Two metres of water: less than the floor margin and 0.8 m, so every candidate is dropped.
        var start = new Vector3(100f, -1.8f, 100f);
        var (host, shark, terrain) = Open((_, _) => -2f, start);
        host.Step();
        // The creature starts unrotated, facing +Z, so 25 m ahead of z 100 is z 125 with x
        // unchanged.
        Assert.Equal(100f, shark._target.X, 3);
        Assert.Equal(125f, shark._target.Z, 3);
        // One metre above the floor margin, but held below the surface margin; in water this thin
        // the second limit can decide.
        Assert.Equal(MathF.Min(-2f + shark.floorMargin + 1f, -shark.surfaceMargin), shark._target.Y, 3);
        // A point 25 m off at cruise speed gets 25 / 2.6 x 1.4 s, plus up to 6 s (counted from the start).
        var allowed = shark._retargetAt;
        var d = Vector3.Distance(start, shark._target);
        // For 25 m the base time is about 13.5 s, so the deadline falls between roughly 13.4 and
        // 19.6 s. The distance is measured again because the target may also differ in height.
        Assert.InRange(allowed, d / 2.6f * 1.4f - 0.1f, d / 2.6f * 1.4f + 6.1f);
        _ = terrain;
    }

    [Fact]
    public void A_far_wander_point_gets_the_minute_cap_plus_the_spare()
    {
        // With both ends of the range at 200 m, the travel rule would grant about 108 s, well past
        // the cap of 60, so the cap decides and only the spare of up to 6 s comes on top.
        var (host, shark, _) = Open((_, _) => -40f, new Vector3(100f, -10f, 100f),
            setup: s => { s.wanderMin = 200f; s.wanderMax = 200f; });
        host.Step();
        var allowed = shark._retargetAt - host.World.Time.Time;
        Assert.InRange(allowed, 60f - 0.1f, 66.1f);
    }

    [Fact]
    public void A_shallow_candidate_wins_only_when_no_deep_one_was_found()
    {
        // Deep water west of x 100, water 3 m deep east of it: the wander centre sits on the line.
        var (host, shark, terrain) = Open((x, _) => x < 100f ? -20f : -3f, new Vector3(100f, -5f, 100f), seed: 11);
        host.Step();
        // Forty picks from one seeded sequence. Ground below -10 exists only on the -20 side, so a
        // single pick over the 3 m water fails.
        for (var i = 0; i < 40; i++)
        {
            shark.PickWanderTarget();
            Assert.True(terrain.GroundY(shark._target) < -10f, $"pick {i} took the shallows at {shark._target}");
        }
        // With only the shallows to pick from, a shallow point is taken.
        var (host2, shallow, terrain2) = Open((_, _) => -3.5f, new Vector3(100f, -1.9f, 100f), seed: 11);
        host2.Step();
        // Distance is taken on x and z alone, since the height of the point is bound by the water
        // and not by the wander range.
        Assert.True(Vector2.Distance(new Vector2(shallow._target.X, shallow._target.Z), new Vector2(100f, 100f)) >= shallow.wanderMin - 0.01f);
        _ = (host, terrain2);
    }

    [Fact]
    public void A_visit_with_no_deep_water_near_the_viewer_heads_20_m_ahead_and_ends_within_30_s()
    {
        // Deep only far away; the viewer stands over the shallows.
        var (host, shark, _) = Open((x, _) => x < 30f ? -20f : -2f, new Vector3(15f, -5f, 100f), new Vector3(150f, 0f, 100f),
            setup: s => s.visitInterval = new Vector2(0.1f, 0.1f));
        host.Step(6);
        Assert.True(shark._visiting);
        var from = shark.Transform.Position;
        // Asked directly from the creature's present position, so the expected point can be
        // computed from the same position and heading.
        var point = shark.FindWaterPoint(new Vector3(150f, 0f, 100f), from, shark.visitDistance);
        Assert.Equal(0f, Vector3.Distance(from + shark.Transform.Forward * 20f, point), 3);
        host.RunSeconds(30.5f);
        // Visits recur after 0.1 s here, so a new one may be running by now. That is allowed as
        // long as its deadline lies ahead; only a visit that outlived its deadline fails.
        Assert.False(shark._visiting && shark._retargetAt < host.World.Time.Time);
    }

    /// <summary>
    /// In the last row the bounds cross, 3 over 2, and the upper one wins with 2. Math.Clamp would
    /// throw there.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 2f, 1f)]
    [InlineData(-1f, 0f, 2f, 0f)]
    [InlineData(5f, 0f, 2f, 2f)]
    [InlineData(1f, 3f, 2f, 2f)]
    public void The_clamp_never_throws_and_its_upper_bound_holds_when_the_bounds_cross(float v, float lo, float hi, float want) =>
        Assert.Equal(want, SharkAI.SafeClamp(v, lo, hi));

    [Fact]
    public void Without_a_terrain_the_ground_is_60_m_down_and_without_a_viewer_there_are_no_visits()
    {
        UnderwaterEffect.Level = float.NegativeInfinity;
        var host = new HeadlessHost();
        SharkAI shark = null!;
        host.World.Scenes.Register("Open", (w, _) =>
        {
            w.CreateObject("Water").AddComponent<UnderwaterEffect>();
            shark = w.CreateObject("Creature").AddComponent<SharkAI>();
            // Visits would fall due many times within the 2 s run, so their absence comes from the
            // missing viewer and not from the wait.
            shark.visitInterval = new Vector2(0.1f, 0.2f);
        });
        host.Open("Open");
        host.RunSeconds(2f);
        Assert.Equal(-60f, shark.GroundY(Vector3.Zero));
        Assert.False(shark._visiting);
    }
}
