/*
 * Opens the complete Amazon scene in a headless host and tests it as a player would meet it: its
 * contents, the monsters' navigation mesh, a swim across the river and the creature's hunt. Open
 * builds a new host for each call, so the tests share no world. The two tests that move the player
 * first skip the cutscene and run 1.5 s, because the player starts locked. Positions come from
 * AmazonLayout and AmazonProps rather than fixed numbers, which lets the checks follow changes to
 * the layout.
 */
using System.Numerics;
using Velkoran.Engine;
using Velkoran.Game.Scenes;
using VelkoranMP;

namespace Velkoran.Game.Tests.Water;

public class AmazonSceneTests
{
    private static HeadlessHost Open()
    {
        var host = new HeadlessHost();
        GameScenes.Register(host.World);
        host.Open(AmazonScene.Name);
        // A few frames let the scene's components start, so their start-up errors are in the log
        // before a test counts them.
        host.Step(3);
        return host;
    }

    [Fact]
    public void Amazon_opens_with_its_water_terrain_jungle_creature_monsters_and_level_kit()
    {
        var host = Open();
        var w = host.World;
        Assert.Equal(0, host.LogCapture.Count(LogLevel.Error));
        Assert.Equal(0, host.LogCapture.Count(LogLevel.Warning));
        Assert.Equal(AmazonLayout.WaterLevel, UnderwaterEffect.Level);
        Assert.Single(w.FindObjectsOfType<UnderwaterEffect>());
        Assert.NotNull(Terrain.Active(w));
        Assert.NotNull(w.FindObjectOfType<VegCullDistance>());
        Assert.NotNull(w.FindObjectOfType<UnderwaterLightShafts>());
        Assert.NotNull(w.FindObjectOfType<UnderwaterParticles>()!.bubbles);
        // Vegetation is batched on its own layer: a few hundred batches, not thousands of objects.
        var plants = RenderRegistry.Of(w).Renderers.Where(r => r.Layer == Layers.VegCull).ToList();
        Assert.InRange(plants.Count, 20, 400);
        Assert.All(plants, p => Assert.True(p.Mesh!.VertexCount <= MeshBatcher.MaxVertices));

        var gc = w.FindObjectOfType<GameControll>()!;
        Assert.Same(w.FindWithTag("Player")!.GetComponent<PlayerController>(), gc.player);
        Assert.Equal(5, gc.m_needPicturesCount);
        // First throws when a mode id is missing, so this catches an absent mode as well as an
        // empty one.
        foreach (var id in new[] { 0, 1, 2 }) Assert.NotEmpty(gc.m_enemyModes.First(m => m.m_enemyModeId == id).m_enemys);
        Assert.Equal(5, w.FindObjectsOfType<PicturePaper>().Count);
        Assert.NotEmpty(w.FindObjectsOfType<Door>());
        Assert.NotNull(w.Find("ExitZone")!.GetComponent<GameEndTrigger>());
    }

    [Fact]
    public void Every_waypoint_spawn_and_dry_picture_place_is_on_the_monsters_mesh_and_the_bridge_joins_the_banks()
    {
        var host = Open();
        var w = host.World;
        var nav = NavigationWorld.Of(w).Mesh!;
        var markers = w.Find("Amazon")!.Transform.Find("Markers")!;
        // Picture markers at a height of 0.5 or less are left out, as those places are not dry.
        // Markers with other names stay in whatever their height, so a misplaced spawn point is
        // still caught.
        var points = markers.Children.Where(m => !m.Name.StartsWith("Picture", StringComparison.Ordinal) || m.Position.Y > 0.5f)
            .Select(m => (m.Name, m.Position)).ToList();
        Assert.Empty(nav.Validate(points, null, 0.6f));
        // Both points lie 6 m beyond the bridge ends and are then dropped to the ground height, so
        // a complete path between them has to cross the river.
        var west = new Vector3(AmazonLayout.BridgeWest - 6f, 0f, AmazonLayout.BridgeZ);
        var east = new Vector3(AmazonLayout.BridgeEast + 6f, 0f, AmazonLayout.BridgeZ);
        west.Y = AmazonLayout.Ground(west.X, west.Z);
        east.Y = AmazonLayout.Ground(east.X, east.Z);
        var path = new NavMeshPath();
        Assert.True(nav.CalculatePath(west, east, path));
        // Checked besides the returned flag, so that a path stopping short of the far bank does
        // not pass.
        Assert.Equal(NavPathStatus.Complete, path.Status);
        // The river bed is no ground for them.
        var bed = new Vector3(AmazonLayout.RiverX(60f), AmazonLayout.ChannelBed, 60f);
        Assert.False(nav.SamplePosition(bed, out _, 3f));
    }

    [Fact]
    public void Walking_into_the_river_makes_the_player_swim_and_the_camera_goes_under()
    {
        var host = Open();
        var w = host.World;
        var gc = w.FindObjectOfType<GameControll>()!;
        gc.SkipCutscene();
        host.RunSeconds(1.5f);
        var pc = gc.player!;
        // Confirms the lock is gone; otherwise the input below would do nothing and the failure
        // would look like a swimming fault.
        Assert.False(pc.locked);
        var water = w.FindObjectOfType<UnderwaterEffect>()!;
        // On the west bank at z 40, facing east across the river.
        var bank = AmazonProps.FromRiver(40f, -20f);
        // Starts 1 m above the bank so the capsule settles onto the ground instead of beginning
        // inside it. The yaw of 90 degrees turns forward from +Z to +X, which is east.
        pc.Transform.Position = bank + new Vector3(0f, 1f, 0f);
        pc.Transform.Rotation = MathUtil.Euler(0f, 90f, 0f);
        host.Step();
        // The stick stays forward for the rest of the test; that is what carries the player down
        // the bank, across and out again.
        pc.joystick!.inputVector = new Vector2(0f, 1f);
        // The limits are counted in frames: 60 * 20 is 1200 frames, or 20 s at 60 frames a second.
        Assert.True(host.RunUntil(() => MpSwim.Swimming, 60 * 20), "never swam");
        Assert.True(host.RunUntil(() => water.under, 60 * 5), "the camera never went under");
        Assert.Equal(FogMode.Exponential, RenderSettings.Of(w).FogMode);
        // Keep going and climb out on the far bank.
        Assert.True(host.RunUntil(() => !MpSwim.Swimming, 60 * 30), "never left the water");
        // Leaving the water is not enough, since the player might have come back out on the west
        // bank. An X beyond the river's centre line at z 40 proves the crossing.
        Assert.True(pc.Transform.Position.X > AmazonLayout.RiverX(40f));
        Assert.True(host.RunUntil(() => !water.under, 60 * 5));
        Assert.Equal(FogMode.ExponentialSquared, RenderSettings.Of(w).FogMode);
    }

    /// <summary>
    /// The number is how many random values are thrown away first, which shifts the sequence the
    /// creature goes on to draw from.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(11)]
    public void The_creature_comes_to_see_a_swimmer_in_the_channel_and_never_leaves_its_water(int draws)
    {
        var host = Open();
        var w = host.World;
        // Other code draws from the same random source; the creature must find the swimmer whatever it is left with.
        for (var i = 0; i < draws; i++) _ = w.Random.Value;
        var gc = w.FindObjectOfType<GameControll>()!;
        gc.SkipCutscene();
        host.RunSeconds(1.5f);
        var pc = gc.player!;
        var shark = w.FindObjectOfType<SharkAI>()!;
        var terrain = Terrain.Active(w)!;
        // Treading water over the channel, far up the river from where the creature starts.
        pc.Transform.Position = new Vector3(AmazonLayout.RiverX(110f), -2f, 110f);
        var nearest = float.MaxValue;
        // 5400 frames. The height limits are tested in each of them, while nearness is kept as a
        // running minimum, because the creature may come close and swim off again before the end.
        for (var i = 0; i < 60 * 90; i++)
        {
            host.Step();
            var p = shark.Transform.Position;
            Assert.True(p.Y > terrain.GroundY(p) + 0.5f, $"in the ground at {p}");
            Assert.True(p.Y <= AmazonLayout.WaterLevel - shark.surfaceMargin + 1e-3f);
            nearest = MathF.Min(nearest, Vector3.Distance(p, pc.Transform.Position));
        }
        // The swimmer gets no input and must still be afloat at the end; otherwise the distance
        // would not describe a visit to a swimmer.
        Assert.True(MpSwim.Swimming);
        Assert.True(nearest < 10f, $"the creature came no nearer than {nearest:F1} m");
    }
}
