/*
 * Runs a skinned character in a headless world and checks what its animator and head do. A test
 * sets inputs (the direction floats, the water level, the streamed pitch or an aim source), lets
 * simulated time pass so that smoothed values settle, then reads animator parameters, bone
 * directions or HeadAim fields. The water level is set through the UnderwaterEffect type and not
 * through the host, so it is reset before and after each test.
 */
using System.Numerics;
using Velkoran.Engine;
using Velkoran.Game.Scenes;
using VelkoranMP;

namespace Velkoran.Game.Tests.Match;

public class CharacterAnimationTests : IDisposable
{
    private readonly HeadlessHost _host = new(new WorldOptions { Preferences = new MemoryPreferences() });
    private readonly WorldScope _entered;

    public CharacterAnimationTests()
    {
        _entered = _host.Enter();
        CharacterSkins.Register(_host.World);
        // Negative infinity puts the surface below any body, which stands for a scene without
        // water.
        UnderwaterEffect.Level = float.NegativeInfinity;
    }

    public void Dispose()
    {
        UnderwaterEffect.Level = float.NegativeInfinity;
        _entered.Dispose();
    }

    /// <summary>A character root at the origin wearing the first skin; its body hangs 0.9 m below.</summary>
    private (GameObject root, Animator body) Character()
    {
        var root = _host.World.CreateObject("Character");
        var body = MpSkins.ApplyTo(root, "skin_darius")!;
        _host.Step();
        return (root, body);
    }

    /// <summary>
    /// A small input of 0.2 and 0.1 gives speed 0, and larger ones are capped at 1. The sign turns
    /// negative somewhere between -0.04 and -0.06 of DirectionX, even while speed is still 0;
    /// DirectionY at -1.4 leaves it positive.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 0.1f, 0f, 1f)]
    [InlineData(0.6f, 0f, 0.6f, 1f)]
    [InlineData(0f, -1.4f, 1f, 1f)]
    [InlineData(-0.04f, 0f, 0f, 1f)]
    [InlineData(-0.06f, 0f, 0f, -1f)]
    [InlineData(-2.4f, 0f, 1f, -1f)]
    public void Speed_and_move_sign_follow_the_direction_floats(float dirX, float dirY, float speed, float sign)
    {
        var (_, body) = Character();
        body.SetFloat("DirectionX", dirX);
        body.SetFloat("DirectionY", dirY);
        _host.RunSeconds(1f);
        Assert.Equal(speed, body.GetFloat("Speed"), 2);
        Assert.Equal(sign, body.GetFloat("MoveSign"));
    }

    [Fact]
    public void A_body_swims_past_1_55_m_under_water_stays_until_1_25_and_rises_while_it_swims()
    {
        var (root, body) = Character();
        var helper = body.GetComponent<CharacterAnimHelper>()!;
        var baseY = root.Transform.Position.Y - CharacterSkins.BodyDrop;
        // Swimming depends on the previous state, so the order of the calls below matters. From
        // standing, 1.5 m is not enough and 1.6 m starts it; 1.3 m then keeps it going, and 1.2 m
        // ends it.
        bool SwimsWithWaterAt(float depth)
        {
            UnderwaterEffect.Level = baseY + depth;
            _host.RunSeconds(1.5f);
            return body.GetBool("Swim");
        }

        Assert.False(SwimsWithWaterAt(1.5f));
        Assert.True(SwimsWithWaterAt(1.6f));
        Assert.Equal(-CharacterSkins.BodyDrop + helper.swimBodyLift, body.Transform.LocalPosition.Y, 2);
        Assert.True(SwimsWithWaterAt(1.3f));
        Assert.False(SwimsWithWaterAt(1.2f));
        Assert.Equal(-CharacterSkins.BodyDrop, body.Transform.LocalPosition.Y, 2);
        Assert.Equal("Idle", body.CurrentStateName);
    }

    [Fact]
    public void Nothing_swims_in_a_scene_without_water()
    {
        var (root, body) = Character();
        // Even 500 m down the body is still above a surface at negative infinity, so depth alone
        // must not start a swim.
        root.Transform.Position = new Vector3(0, -500f, 0);
        _host.RunSeconds(1f);
        Assert.False(body.GetBool("Swim"));
    }

    private static (float yaw, float pitch) HeadAngles(Animator body)
    {
        // The head's turn relative to the body, read back as yaw and pitch.
        var head = body.GetBoneTransform(HumanBone.Head)!;
        // Undoing the body's rotation leaves the head's forward in body space. There (1, 0, 0)
        // reads as yaw 90, and a forward with Y = -0.5 reads as pitch 30, so looking down is
        // positive.
        var f = Vector3.Transform(head.Forward, Quaternion.Inverse(body.Transform.Rotation));
        return (MathF.Atan2(f.X, f.Z) * MathUtil.Rad2Deg, -MathF.Asin(f.Y) * MathUtil.Rad2Deg);
    }

    [Fact]
    public void Without_an_aim_source_the_head_follows_the_streamed_pitch_within_its_limit()
    {
        var (_, body) = Character();
        var aim = body.GetComponent<HeadAim>()!;
        Assert.True(aim.ready);
        // Beyond the limit on purpose: 60 is held at 45.
        body.SetFloat("SpineAngle", 60f);
        _host.RunSeconds(2f);
        Assert.Equal(45f, aim.curPitch, 1);
        Assert.Equal(0f, aim.curYaw, 3);
        // The animated head keeps its own small nod; the aim lifts it most of the way (weight 0.85) to 45 down.
        var (yaw, pitch) = HeadAngles(body);
        Assert.InRange(pitch, 30f, 46f);
        Assert.Equal(0f, yaw, 1);
    }

    [Fact]
    public void An_aim_source_to_the_side_turns_the_head_to_its_limit_and_writes_the_pitch()
    {
        var (root, body) = Character();
        var aim = body.GetComponent<HeadAim>()!;
        var eye = _host.World.CreateObject("Eye", root.Transform).Transform;
        // The yaw of 90 is cut to 70, while the pitch of 20 lies within its limit and passes
        // through to SpineAngle.
        eye.EulerAngles = new Vector3(20f, 90f, 0f);
        aim.aimSource = eye;
        _host.RunSeconds(2f);
        Assert.Equal(70f, aim.curYaw, 1);
        Assert.Equal(20f, aim.curPitch, 1);
        Assert.Equal(20f, body.GetFloat("SpineAngle"), 1);
        var (yaw, _) = HeadAngles(body);
        // Neck 0.45 x 70 blended by 0.35, then the head towards 70 by 0.85.
        Assert.InRange(yaw, 55f, 70f);
    }

    [Fact]
    public void A_body_without_a_spine_angle_and_without_aim_keeps_its_head_straight()
    {
        var (_, body) = Character();
        body.Controller = new AnimatorController("Plain").Float("DirectionX").Float("DirectionY");
        var aim = body.GetComponent<HeadAim>()!;
        aim.hasSpine = false;
        // Starts away from zero so that the test sees the pitch return to 0 and not merely stay
        // there.
        aim.curPitch = 30f;
        _host.RunSeconds(2f);
        Assert.Equal(0f, aim.curPitch, 2);
        Assert.Equal(0f, aim.curYaw, 2);
    }
}
