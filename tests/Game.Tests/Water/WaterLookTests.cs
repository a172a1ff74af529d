/*
 * Checks the underwater look in a headless host: light sheets, breath bubbles and drift, and the
 * vegetation cull distance. LookRig registers a scene whose callback makes the tagged camera, the
 * water and the objects a test asks for, then opens it and runs one step, so tests start from
 * components that have already updated once. They move the camera or change fields, step the host
 * again and read the component back. The water level is static state shared by the rigs, so the
 * rig resets it before the scene is built.
 */
using System.Numerics;
using Velkoran.Engine;

namespace Velkoran.Game.Tests.Water;

/// <summary>Water at y 0, a main camera, and whatever the test adds.</summary>
internal sealed class LookRig
{
    public readonly HeadlessHost Host = new();
    /// <summary>
    /// Filled by the scene callback, so it is null until the constructor has opened the scene.
    /// </summary>
    public Camera Cam = null!;
    public World World => Host.World;

    public LookRig(float cameraY, Action<World>? build = null, bool water = true)
    {
        // Level is static and would carry over from an earlier test. Negative infinity puts any
        // finite camera height above the water until a water component sets a level.
        UnderwaterEffect.Level = float.NegativeInfinity;
        World.Scenes.Register("Look", (w, _) =>
        {
            var go = w.CreateObject("Camera");
            go.Tag = Camera.MainCameraTag;
            go.Transform.Position = new Vector3(3f, cameraY, 4f);
            Cam = go.AddComponent<Camera>();
            if (water) w.CreateObject("Water").AddComponent<UnderwaterEffect>();
            // Runs after the camera and the optional water exist, so what a test adds can find
            // both during the first step.
            build?.Invoke(w);
        });
        Host.Open("Look");
        Host.Step();
    }
}

public class LightShaftTests
{
    private static (LookRig Rig, UnderwaterLightShafts Shafts) Open(float cameraY, int planes = 3, Light? sun = null)
    {
        // Assigned inside the callback, which runs while the LookRig constructor opens the scene,
        // so it is set before the return. The fields are also set there, ahead of the first step
        // that builds the mesh.
        UnderwaterLightShafts shafts = null!;
        var rig = new LookRig(cameraY, w =>
        {
            shafts = w.CreateObject("Shafts").AddComponent<UnderwaterLightShafts>();
            shafts.planeCount = planes;
            shafts.material = new Material("Shafts");
        });
        return (rig, shafts);
    }

    /// <summary>
    /// The comparison is strict: with water at 0, a camera at -0.05 is still too shallow and -0.06
    /// is deep enough.
    /// </summary>
    [Theory]
    [InlineData(-0.05f, false)]
    [InlineData(-0.02f, false)]
    [InlineData(-0.06f, true)]
    [InlineData(-10f, true)]
    public void The_sheets_show_only_when_the_camera_is_deeper_than_the_entry_depth(float y, bool shown)
    {
        var (_, shafts) = Open(y);
        Assert.Equal(0f, shafts.waterLevel);
        Assert.Equal(shown, shafts.GetComponent<MeshRenderer>()!.Enabled);
    }

    [Fact]
    public void Three_sheets_hang_from_the_surface_above_the_camera_turned_by_the_spread()
    {
        var (rig, shafts) = Open(-5f);
        // The object takes x and z from the camera at (3, -5, 4) and y from the water level. The
        // mesh vertices are relative to this point, which is why the top edges below are centred
        // on zero.
        Assert.Equal(new Vector3(3f, 0f, 4f), shafts.Transform.Position);
        var mesh = shafts.Mesh!;
        Assert.Equal(UnderwaterLightShafts.MeshName, mesh.Name);
        Assert.True(mesh.IsDynamic);
        // Four vertices and two triangles a sheet: 3 x 4 = 12 and 3 x 2 = 6.
        Assert.Equal(12, mesh.VertexCount);
        Assert.Equal(6, mesh.TriangleCount);
        var ray = shafts.RayDir();
        var v = mesh.Vertices;
        // Each sheet: its top edge through the surface point, its far edge one length along the ray.
        var sides = new List<Vector3>();
        for (var i = 0; i < 3; i++)
        {
            var k = 4 * i;
            Assert.Equal(0f, ((v[k] + v[k + 1]) * 0.5f).Length(), 4);
            Assert.Equal(shafts.width, Vector3.Distance(v[k], v[k + 1]), 3);
            Assert.Equal(0f, Vector3.Distance(ray * shafts.length, (v[k + 2] + v[k + 3]) * 0.5f), 3);
            sides.Add(Vector3.Normalize(v[k + 1] - v[k]));
            // The normal must be at right angles to the ray, since the ray lies in the plane of
            // the sheet.
            Assert.Equal(0f, Vector3.Dot(mesh.Normals[k], ray), 4);
        }
        // The turns are -1, 0 and 1 times the spread (a whole-number division would give -1, -1, 1).
        Assert.Equal(shafts.spreadAngle, MathUtil.Angle(sides[0], sides[1]), 2);
        Assert.Equal(shafts.spreadAngle, MathUtil.Angle(sides[1], sides[2]), 2);
        // Vertices 0 and 1 are the top edge, 2 and 3 the far edge; the two triangles share the
        // diagonal from 1 to 2.
        Assert.Equal(new[] { 0, 2, 1, 1, 2, 3 }, mesh.Triangles.Take(6));
        // The 99 is the fallback for a property that was not set, so a material that never
        // received the level fails here instead of reading as 0.
        Assert.Equal(0f, shafts.material!.GetFloat("_WaterLevel", 99f));
        _ = rig;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    public void One_sheet_or_none_asked_builds_one_sheet_not_turned(int planes)
    {
        var (_, shafts) = Open(-5f, planes);
        var v = shafts.Mesh!.Vertices;
        Assert.Equal(4, v.Length);
        var side = Vector3.Normalize(v[1] - v[0]);
        // (0, -5, 0) runs from the surface point down to the camera. Its cross product with the
        // ray is horizontal and square to both, which is the side of a sheet with no turn. A dot
        // product of 1 also fixes the sign, so a side pointing the other way would fail.
        var flat = Vector3.Cross(shafts.RayDir(), new Vector3(0f, -5f, 0f));
        flat.Y = 0f;
        Assert.Equal(1f, Vector3.Dot(side, Vector3.Normalize(flat)), 4);
    }

    [Fact]
    public void A_sun_near_the_horizon_still_gives_rays_that_fall()
    {
        var (rig, shafts) = Open(-5f);
        var sun = rig.World.CreateObject("Sun");
        // The light points almost level, falling only 0.01 for each 1 along. The ray's fall is
        // held to at least 0.15 before normalising, giving y = -0.15 / sqrt(1.0225), about -0.148.
        sun.Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(new Vector3(1f, -0.01f, 0f)));
        shafts.sun = sun.AddComponent<Light>();
        var ray = shafts.RayDir();
        Assert.Equal(Vector3.Normalize(new Vector3(1f, -0.15f, 0f)).Y, ray.Y, 4);
        // Without a sun the ray falls back to a fixed slanting direction.
        shafts.sun = null;
        Assert.Equal(Vector3.Normalize(new Vector3(-0.25f, -0.8f, -0.55f)), shafts.RayDir());
    }

    [Fact]
    public void The_mesh_is_rebuilt_only_when_the_light_or_a_size_changes()
    {
        var (rig, shafts) = Open(-5f);
        // Taken after the rig's first step, so the initial build is not counted.
        var builds = shafts.BuildCount;
        // Moving straight along keeps the same ray and side.
        rig.Cam.Transform.Position += new Vector3(5f, -1f, 0f);
        rig.Host.Step(5);
        Assert.Equal(builds, shafts.BuildCount);
        shafts.width = 80f;
        rig.Host.Step();
        Assert.Equal(builds + 1, shafts.BuildCount);
    }

    [Fact]
    public void A_water_object_made_after_the_sheets_is_still_read()
    {
        UnderwaterLightShafts shafts = null!;
        // The rig's own water is left out, so the level of 2 can come only from the object created
        // after the sheets. It has to be picked up within the single step the rig runs.
        var rig = new LookRig(-5f, w =>
        {
            shafts = w.CreateObject("Shafts").AddComponent<UnderwaterLightShafts>();
            var late = w.CreateObject("LateWater");
            late.Transform.Position = new Vector3(0f, 2f, 0f);
            late.AddComponent<UnderwaterEffect>();
        }, water: false);
        Assert.Equal(2f, shafts.waterLevel);
        _ = rig;
    }
}

public class BubbleTests
{
    private static (LookRig Rig, UnderwaterParticles Fx) Open(float headY, bool systems = true)
    {
        UnderwaterParticles fx = null!;
        var rig = new LookRig(headY, w =>
        {
            fx = w.CreateObject("Fx").AddComponent<UnderwaterParticles>();
            if (!systems) return;
            fx.bubbles = w.CreateObject("Bubbles").AddComponent<ParticleSystem>();
            // With the system's own emission off, the bubbles counted are those the component lets
            // out. The 100 second lifetime outlasts the tests, so ParticleCount is a running total
            // until Clear is called.
            fx.bubbles.EmissionEnabled = false;
            fx.bubbles.StartLifetime = new Vector2(100f, 100f);
            fx.drift = w.CreateObject("Drift").AddComponent<ParticleSystem>();
        });
        return (rig, fx);
    }

    [Fact]
    public void The_first_breath_comes_4_55_seconds_after_diving_and_surfacing_restarts_the_wait()
    {
        var (rig, fx) = Open(2f);
        rig.Cam.Transform.Position = new Vector3(0f, -2f, 0f);
        rig.Host.RunSeconds(4.5f);
        Assert.Equal(0, fx.bubbles!.ParticleCount);
        rig.Host.RunSeconds(0.2f);
        Assert.True(fx.bubbles.ParticleCount > 0);
        // By 5.7 s after the dive the breath is over and its total has settled at 70.
        rig.Host.RunSeconds(1f);
        Assert.Equal(70, fx.bubbles.ParticleCount);

        // Up for a moment mid-wait, then down again: a full 4.55 s once more.
        rig.Host.RunSeconds(3f);
        rig.Cam.Transform.Position = new Vector3(0f, 1f, 0f);
        // One step above the surface is enough to reset the wait. Clear then removes the 70
        // long-lived bubbles, which would otherwise hide whether a new breath had begun.
        rig.Host.Step();
        fx.bubbles.Clear();
        rig.Cam.Transform.Position = new Vector3(0f, -2f, 0f);
        rig.Host.RunSeconds(4.45f);
        Assert.Equal(0, fx.bubbles.ParticleCount);
        rig.Host.RunSeconds(0.3f);
        Assert.True(fx.bubbles.ParticleCount > 0);
    }

    [Fact]
    public void A_tenth_of_a_second_at_the_start_of_a_breath_lets_out_nine_bubbles()
    {
        var (rig, fx) = Open(-2f);
        // Sets the timer 0.01 s short of the interval, so a step of 0.02 s crosses it, starts a
        // breath and puts the timer back to 0.
        fx._timer = fx.breathInterval - 0.01f;
        fx.Step(0.02f);
        Assert.Equal(0f, fx._timer);
        // Drops whatever the starting step let out and rewinds the breath's clock and count, so
        // the next step covers exactly the first 0.1 s.
        fx.bubbles!.Clear();
        fx._breathT = 0f;
        fx._emitted = 0;
        fx.Step(0.1f);
        Assert.Equal(9, fx.bubbles.ParticleCount);
        foreach (var p in fx.bubbles.Particles)
        {
            // Small and big bubbles are mixed, so the range runs from the smallest small one to
            // the biggest big one. The speed bounds get a little slack for rounding in Length.
            Assert.InRange(p.Size, fx.smallSize.X, fx.bigSize.Y);
            Assert.InRange(p.Velocity.Length(), fx.smallRiseSpeed.X - 1e-4f, fx.bigRiseSpeed.Y + 1e-4f);
        }
        _ = rig;
    }

    /// <summary>
    /// Strictly more than 1.2 m is needed, so a head at exactly -1.2 gives no drift.
    /// </summary>
    [Theory]
    [InlineData(-1.0f, false)]
    [InlineData(-1.2f, false)]
    [InlineData(-1.5f, true)]
    public void Drift_needs_more_than_1_2_m_of_water_above_the_head(float headY, bool drifts)
    {
        var (rig, fx) = Open(headY);
        rig.Host.Step(2);
        Assert.Equal(drifts, fx.drift!.EmissionEnabled);
        rig.Cam.Transform.Position = new Vector3(0f, 1f, 0f);
        rig.Host.Step();
        Assert.False(fx.drift.EmissionEnabled);
    }

    [Fact]
    public void Without_particle_systems_the_breaths_go_on_and_nothing_fails()
    {
        var (rig, fx) = Open(-3f, systems: false);
        // Long enough to pass the first breath at 4.55 s with neither system assigned.
        rig.Host.RunSeconds(12f);
        Assert.Equal(0, rig.Host.LogCapture.Count(LogLevel.Error));
        Assert.Same(rig.Cam.Transform, fx.head);
    }
}

public class VegCullTests
{
    private static readonly int Veg = Layers.NameToLayer("VegCull");

    [Theory]
    // existing distance, spherical, expected distance, expected spherical, array kept
    [InlineData(60f, true, 60f, true, true)]
    [InlineData(60f, false, 60f, true, false)]
    [InlineData(0f, true, 60f, true, false)]
    [InlineData(100f, false, 60f, true, false)]
    public void Each_camera_gets_the_vegetation_distance_written_only_when_it_differs(float had, bool spherical, float want,
        bool wantSpherical, bool untouched)
    {
        var rig = new LookRig(5f, w => w.CreateObject("Cull").AddComponent<VegCullDistance>());
        var d = new float[Layers.Count];
        d[Veg] = had;
        // Another layer's distance, which must survive when the vegetation entry is written.
        d[3] = 7f;
        rig.Cam.LayerCullDistances = d;
        rig.Cam.LayerCullSpherical = spherical;
        // Read back through the property, so the reference check compares what the camera itself
        // returned before and after the callback.
        var before = rig.Cam.LayerCullDistances;
        rig.Cam.NotifyBeforeRender();
        Assert.Equal(want, rig.Cam.LayerCullDistances[Veg]);
        Assert.Equal(7f, rig.Cam.LayerCullDistances[3]);
        Assert.Equal(wantSpherical, rig.Cam.LayerCullSpherical);
        Assert.Equal(untouched, ReferenceEquals(before, rig.Cam.LayerCullDistances));
    }

    [Fact]
    public void An_unknown_layer_a_missing_camera_or_a_disabled_component_change_nothing()
    {
        VegCullDistance cull = null!;
        var rig = new LookRig(5f, w => cull = w.CreateObject("Cull").AddComponent<VegCullDistance>());
        cull.Apply(null);
        cull.layerName = "NoSuchLayer";
        rig.Cam.NotifyBeforeRender();
        Assert.Equal(0f, rig.Cam.LayerCullDistances[Veg]);
        cull.layerName = "VegCull";
        cull.Enabled = false;
        rig.Cam.NotifyBeforeRender();
        Assert.Equal(0f, rig.Cam.LayerCullDistances[Veg]);
        // Enabling it again yields 60, which shows that the zeros above came from the unknown name
        // and the disabled state, not from a callback that never ran.
        cull.Enabled = true;
        rig.Cam.NotifyBeforeRender();
        Assert.Equal(60f, rig.Cam.LayerCullDistances[Veg]);
    }
}
