/*
 * Checks particles, terrain and mesh batching in headless scenes without drawing anything.
 * Components are set up inside the scene callback, then driven by direct calls or by running the
 * host for some seconds. Expected values come from simple arithmetic on rates, heights and cell
 * sizes, and terrain is also checked through a physics ray.
 */
using System.Numerics;

namespace Velkoran.Engine.Tests.Rendering;

public class ParticleSystemTests
{
    /// <summary>
    /// The callback fills ps while the scene is being opened, so it is set by the time the tuple is
    /// returned and the settings are in force before the test runs time.
    /// </summary>
    private static (HeadlessHost Host, ParticleSystem Ps) Open(Action<ParticleSystem> setup)
    {
        ParticleSystem ps = null!;
        var host = TestScenes.Open((w, _) =>
        {
            ps = w.CreateObject("Ps").AddComponent<ParticleSystem>();
            setup(ps);
        });
        return (host, ps);
    }

    [Fact]
    public void A_scripted_emit_takes_its_own_values_over_the_start_settings_and_the_cap_holds()
    {
        var (_, ps) = Open(p => { p.EmissionEnabled = false; p.MaxParticles = 3; p.StartSize = new Vector2(0.5f, 0.5f); });
        var e = new EmitParams { Velocity = new Vector3(0f, 2f, 0f), StartSize = 0.1f, Position = new Vector3(1f, 2f, 3f) };
        ps.Emit(e, 2);
        e.Reset();
        // Two of the three places are taken, so only one of these five is created. Reset has
        // dropped the overrides, so it gets the start size 0.5 and not 0.1.
        ps.Emit(e, 5);
        Assert.Equal(3, ps.ParticleCount);
        Assert.Equal(0.1f, ps.Particles[0].Size);
        Assert.Equal(new Vector3(1f, 2f, 3f), ps.Particles[1].Position);
        Assert.Equal(0.5f, ps.Particles[2].Size);
    }

    [Fact]
    public void Particles_move_age_and_die_at_their_lifetime_or_above_the_kill_height()
    {
        var (host, ps) = Open(p =>
        {
            p.EmissionEnabled = false;
            p.StartLifetime = new Vector2(1f, 1f);
            p.KillAboveY = 0.5f;
        });
        // Rising at 1 m/s, this one passes the kill height 0.5 after half a second. The second
        // moves sideways and lasts until its lifetime of 1 s, so it is alive at 0.6 s and gone at
        // 1.1 s.
        ps.Emit(new EmitParams { Velocity = new Vector3(0f, 1f, 0f) }, 1);
        ps.Emit(new EmitParams { Velocity = new Vector3(1f, 0f, 0f) }, 1);
        host.RunSeconds(0.6f);
        Assert.Equal(1, ps.ParticleCount);
        Assert.Equal(0.6f, ps.Particles[0].Position.X, 1);
        host.RunSeconds(0.5f);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void Emission_follows_its_rate_while_on_and_stops_when_off()
    {
        // The long lifetime keeps particles from dying during the test, so the count reflects
        // emission alone: about 30 after one second, and unchanged once emission is off.
        var (host, ps) = Open(p => { p.RateOverTime = 30f; p.StartLifetime = new Vector2(100f, 100f); p.ShapeRadius = 2f; });
        host.RunSeconds(1f);
        Assert.InRange(ps.ParticleCount, 28, 31);
        foreach (var p in ps.Particles) Assert.True(p.Position.Length() <= 2.001f);
        ps.EmissionEnabled = false;
        var n = ps.ParticleCount;
        host.RunSeconds(1f);
        Assert.Equal(n, ps.ParticleCount);
        Assert.Contains(ps, RenderRegistry.Of(host.World).ParticleSystems);
    }
}

public class TerrainTests
{
    [Fact]
    public void Heights_give_a_sampled_ground_a_collider_and_drawn_tiles()
    {
        Terrain t = null!;
        var host = TestScenes.Open((w, _) =>
        {
            var go = w.CreateObject("Ground");
            go.Transform.Position = new Vector3(10f, -2f, 20f);
            t = go.AddComponent<Terrain>();
            var n = 40;
            var h = new float[n * n];
            for (var z = 0; z < n; z++)
                for (var x = 0; x < n; x++) h[x + z * n] = x * 0.5f;
            Assert.True(t.SetHeights(h, n, n, 2f, new Material("Soil")));
        });
        Assert.Same(t, Terrain.Active(host.World));
        // x 13 is 1.5 cells in: half a metre a cell, relative to the terrain; its world height adds the object's -2.
        Assert.Equal(0.75f, t.SampleHeight(new Vector3(13f, 0f, 30f)), 4);
        Assert.Equal(-1.25f, t.GroundY(new Vector3(13f, 0f, 30f)), 4);
        // Far outside the grid the sampled height is 0.
        Assert.Equal(0f, t.SampleHeight(new Vector3(-500f, 0f, 30f)));
        // The collider takes world x and z and returns a world height, so it must agree with
        // GroundY and with the ray below.
        Assert.Equal(-1.25f, t.Collider!.SampleHeight(13f, 30f), 3);
        Assert.True(PhysicsWorld.Of(host.World).Raycast(new Vector3(13f, 10f, 30f), -MathUtil.Up, out var hit, 50f));
        Assert.Equal(-1.25f, hit.Point.Y, 2);
        // 39 cells a side in tiles of 32: four tiles.
        Assert.Equal(4, t.GetComponentsInChildren<MeshRenderer>().Count);
    }

    [Fact]
    public void A_grid_too_small_is_refused_with_a_log_line()
    {
        Terrain t = null!;
        var host = TestScenes.Open((w, _) => t = w.CreateObject("Ground").AddComponent<Terrain>());
        // Three samples do match a 3 by 1 grid, but a single row encloses no cell to build ground
        // from.
        Assert.False(t.SetHeights(new float[3], 3, 1, 1f));
        Assert.True(host.LogCapture.Contains(LogLevel.Error, "Terrain"));
    }
}

public class MeshBatcherTests
{
    [Fact]
    public void Copies_merge_per_material_and_cell_with_their_tint_and_place()
    {
        var host = TestScenes.Open((_, _) => { });
        var leaf = new Material("Leaf");
        var bark = new Material("Bark");
        var box = Mesh.Box(1f);
        var b = new MeshBatcher(10f);
        b.Add(box, Matrix4x4.CreateTranslation(1f, 0f, 1f), leaf, Color.Red);
        b.Add(box, Matrix4x4.CreateTranslation(3f, 0f, 2f), leaf, Color.Green);
        b.Add(box, Matrix4x4.CreateTranslation(3f, 0f, 2f), bark, Color.White);
        b.Add(box, Matrix4x4.CreateTranslation(25f, 0f, 2f), leaf, Color.White);
        var made = b.Spawn(host.World, host.World.CreateObject("Root").Transform, "Plants", Layers.VegCull);
        // The copies at x = 1 and x = 3 share a cell of size 10 and merge for leaf; bark needs its
        // own batch, and so does the leaf at x = 25.
        Assert.Equal(3, made.Count);
        var first = made[0];
        Assert.Equal(Layers.VegCull, first.Layer);
        // Two boxes of 24 vertices each, kept in the order added, so red comes first and green
        // last.
        Assert.Equal(48, first.Mesh!.VertexCount);
        Assert.Equal(Color.Red, first.Mesh.Colors[0]);
        Assert.Equal(Color.Green, first.Mesh.Colors[47]);
        var world = first.WorldBounds;
        // The unit boxes at x 1 and 3 span 0.5 to 3.5, and at z 1 and 2 span 0.5 to 2.5.
        Assert.Equal(new Vector3(2f, 0f, 1.5f), world.Center);
    }

    [Fact]
    public void A_full_batch_starts_another_before_passing_the_16_bit_index_limit()
    {
        var host = TestScenes.Open((_, _) => { });
        var sphere = Mesh.Sphere(1f, 24, 16);
        // The cell is wide enough to hold the whole row, so only the vertex limit can split it.
        var b = new MeshBatcher(1000f);
        var m = new Material("M");
        // The division gives the most whole spheres that fit one batch; five more force a second.
        var copies = MeshBatcher.MaxVertices / sphere.VertexCount + 5;
        for (var i = 0; i < copies; i++) b.Add(sphere, Matrix4x4.CreateTranslation(i, 0f, 0f), m, Color.White);
        var made = b.Spawn(host.World, host.World.CreateObject("Root").Transform, "Big", 0);
        Assert.Equal(2, made.Count);
        Assert.All(made, r => Assert.True(r.Mesh!.VertexCount <= MeshBatcher.MaxVertices));
        // The total shows that no copy was lost or doubled at the split.
        Assert.Equal(copies * sphere.VertexCount, made.Sum(r => r.Mesh!.VertexCount));
    }
}
