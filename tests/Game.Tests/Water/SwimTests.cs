using System.Numerics;
using Velkoran.Engine;
using VelkoranMP;

namespace Velkoran.Game.Tests.Water;

/// <summary>A pool: water with its surface at y 0 (or none), a floor at a chosen depth, a capsule with its camera 0.7 m above its centre.</summary>
public sealed class PoolRig
{
    public HeadlessHost Host { get; }
    public World World => Host.World;
    public CharacterController Capsule { get; private set; } = null!;
    public Transform Camera { get; private set; } = null!;
    public UnderwaterEffect? Water { get; private set; }

    public PoolRig(float floorTop, bool water = true, float startY = float.NaN, bool player = false, bool swimmingBefore = false)
    {
        UnderwaterEffect.Level = float.NegativeInfinity;
        MpSwim.swimming = swimmingBefore;
        Host = new HeadlessHost();
        World.Scenes.Register("Pool", (w, _) =>
        {
            var floor = w.CreateObject("Floor");
            floor.Transform.Position = new Vector3(0f, floorTop - 0.5f, 0f);
            floor.AddComponent<BoxCollider>().Size = new Vector3(200f, 1f, 200f);
            if (water) Water = w.CreateObject("Water").AddComponent<UnderwaterEffect>();
            var go = w.CreateObject("Player");
            go.Transform.Position = new Vector3(0f, float.IsNaN(startY) ? floorTop + 0.9f : startY, 0f);
            Capsule = go.AddComponent<CharacterController>();
            Capsule.Height = 1.8f;
            Capsule.Radius = 0.35f;
            var cam = w.CreateObject("Camera", go.Transform);
            cam.Transform.LocalPosition = new Vector3(0f, 0.7f, 0f);
            Camera = cam.Transform;
            if (player)
            {
                var pc = go.AddComponent<PlayerController>();
                pc.cameraTransform = cam.Transform;
            }
        });
        Host.Open("Pool");
        Host.Step();
    }

    /// <summary>Calls the move once a frame for <paramref name="frames"/> frames; the last result.</summary>
    public bool Move(float x, float y, int frames = 1)
    {
        var moved = false;
        for (var i = 0; i < frames; i++)
        {
            Host.Step();
            moved = MpSwim.TryMove(Capsule, Camera, x, y);
        }
        return moved;
    }

    public void Look(float pitch, float yaw = 0f) => Camera.LocalRotation = MathUtil.Euler(pitch, yaw, 0f);
}

public class SwimTests
{
    [Fact]
    public void Without_water_or_without_a_capsule_or_camera_the_ground_move_runs_and_nobody_swims()
    {
        var dry = new PoolRig(-5f, water: false);
        MpSwim.swimming = true;
        Assert.False(MpSwim.TryMove(dry.Capsule, dry.Camera, 0f, 3f));
        Assert.False(MpSwim.Swimming);

        var wet = new PoolRig(-5f);
        MpSwim.swimming = true;
        Assert.False(MpSwim.TryMove(null, wet.Camera, 0f, 3f));
        Assert.False(MpSwim.Swimming);
        MpSwim.swimming = true;
        Assert.False(MpSwim.TryMove(wet.Capsule, null, 0f, 3f));
        Assert.False(MpSwim.Swimming);
    }

    [Theory]
    // Camera height relative to the surface: swimming starts only more than 0.1 m under it.
    [InlineData(0.5f, false)]
    [InlineData(-0.05f, false)]
    [InlineData(-0.09f, false)]
    [InlineData(-0.15f, true)]
    [InlineData(-3f, true)]
    public void Swimming_starts_once_the_camera_is_more_than_a_tenth_below_the_surface(float cameraY, bool swims)
    {
        // Deep water, the capsule held where its camera is at cameraY.
        var rig = new PoolRig(-20f, startY: cameraY - 0.7f);
        Assert.Equal(swims, MpSwim.TryMove(rig.Capsule, rig.Camera, 0f, 0f));
        Assert.Equal(swims, MpSwim.Swimming);
    }

    [Fact]
    public void A_crouching_player_who_sinks_under_is_stood_up()
    {
        var rig = new PoolRig(-20f, startY: -3f, player: true);
        var pc = rig.Capsule.GetComponent<PlayerController>()!;
        // The player's own move already swims; start over from a crouch just before the entry.
        MpSwim.swimming = false;
        pc.crouch = true;
        Assert.True(MpSwim.TryMove(rig.Capsule, rig.Camera, 0f, 0f));
        Assert.False(pc.crouch);
        // And cannot crouch while swimming.
        pc.SetCrouch();
        Assert.False(pc.crouch);
    }

    [Fact]
    public void Swimming_forward_while_looking_straight_up_stops_just_under_the_surface()
    {
        var rig = new PoolRig(-20f, startY: -6f);
        rig.Look(-90f);
        rig.Move(0f, 4f, 240);
        Assert.True(MpSwim.Swimming);
        Assert.InRange(rig.Camera.Position.Y, -0.125f, -0.115f);
    }

    [Fact]
    public void A_swimmer_floats_without_input_and_moves_along_the_view()
    {
        var rig = new PoolRig(-20f, startY: -5f);
        rig.Move(0f, 0f, 60);
        Assert.InRange(rig.Capsule.Transform.Position.Y, -5.001f, -4.999f);

        // Looking down 30 degrees, one second at 2 m/s of input: 3.8 m along the view.
        rig.Look(30f);
        var from = rig.Capsule.Transform.Position;
        rig.Move(0f, 2f, 60);
        var moved = rig.Capsule.Transform.Position - from;
        Assert.Equal(3.8f * MathF.Sin(30f * MathUtil.Deg2Rad), -moved.Y, 1);
        Assert.Equal(3.8f * MathF.Cos(30f * MathUtil.Deg2Rad), moved.Z, 1);
    }

    [Theory]
    [InlineData(90f)]
    [InlineData(-90f)]
    public void Sideways_input_does_nothing_when_the_cameras_right_points_straight_up_or_down(float roll)
    {
        var rig = new PoolRig(-20f, startY: -8f);
        rig.Camera.LocalRotation = MathUtil.Euler(0f, 0f, roll);
        var from = rig.Capsule.Transform.Position;
        rig.Move(3f, 0f, 30);
        Assert.Equal(0f, Vector3.Distance(from, rig.Capsule.Transform.Position), 3);
    }

    [Fact]
    public void Sideways_input_moves_level_even_when_the_swimmer_looks_straight_down()
    {
        var rig = new PoolRig(-20f, startY: -8f);
        rig.Look(89.9f);
        var from = rig.Capsule.Transform.Position;
        rig.Move(2f, 0f, 60);
        var moved = rig.Capsule.Transform.Position - from;
        Assert.Equal(3.8f, moved.X, 1);
        Assert.Equal(0f, moved.Y, 2);
    }

    [Theory]
    // Depth of water above the feet of a swimmer standing on the bottom: 1.15 m or more keeps swimming.
    [InlineData(1.3f, true)]
    [InlineData(1.15f, true)]
    [InlineData(1.0f, false)]
    public void A_swimmer_on_the_bottom_keeps_swimming_only_in_water_at_least_1_15_deep(float depth, bool keeps)
    {
        var rig = new PoolRig(-depth, startY: -depth + 0.9f);
        MpSwim.swimming = true;
        // A first move settles the capsule on the bottom.
        MpSwim.TryMove(rig.Capsule, rig.Camera, 0f, 0f);
        rig.Host.Step();
        Assert.Equal(keeps, MpSwim.TryMove(rig.Capsule, rig.Camera, 0f, 0f));
        Assert.Equal(keeps, MpSwim.Swimming);
    }

    [Fact]
    public void A_new_level_does_not_inherit_the_last_levels_swim()
    {
        // The player of the next level is created locked (the intro), so no move would clear the flag.
        _ = new PoolRig(-20f, startY: 5f, player: true, swimmingBefore: true);
        Assert.False(MpSwim.Swimming);
    }
}
