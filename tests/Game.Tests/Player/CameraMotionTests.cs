/*
 * Drives a player with a camera head through a headless world and checks the view offsets for
 * breathing, landing, walking and the return to rest. The constructor enters the world's scope and
 * Dispose leaves it; xUnit builds a new instance for each case, so no pose carries over. Each test
 * calls Open first, because it fills the player, controller and motion fields. The tests of steady
 * motion then call Settle, so that the landing is over before they measure.
 */
using System.Numerics;
using Velkoran.Engine;
using VelkoranMP;

namespace Velkoran.Game.Tests.Player;

public class CameraMotionTests : IDisposable
{
    private readonly HeadlessHost _host = new(new WorldOptions { Preferences = new MemoryPreferences() });
    private readonly WorldScope _entered;
    private PlayerController _pc = null!;
    private ProceduralCameraMotion _motion = null!;
    private CharacterController _cc = null!;

    public CameraMotionTests() => _entered = _host.Enter();

    public void Dispose() => _entered.Dispose();

    /// <summary>
    /// The floor's top lies at y 0 (centre -0.5, height 1), and the object's origin is the middle
    /// of a 1.8 m capsule, so a feetHeight of 2 puts the object at y 2.9.
    /// </summary>
    private void Open(float feetHeight)
    {
        _host.World.Scenes.Register("Test", (w, s) =>
        {
            var floor = w.CreateObject("Floor");
            floor.Transform.Position = new Vector3(0, -0.5f, 0);
            floor.AddComponent<BoxCollider>().Size = new Vector3(60, 1, 60);
            var go = w.CreateObject("Player");
            go.Transform.Position = new Vector3(0, feetHeight + 0.9f, 0);
            var cc = go.AddComponent<CharacterController>();
            cc.Height = 1.8f;
            cc.Radius = 0.35f;
            go.AddComponent<PlayerController>();
            go.AddComponent<EditorPlayerInput>().lockCursor = false;
            var head = w.CreateObject("Head", go.Transform);
            head.Transform.LocalPosition = new Vector3(0, 0.7f, 0);
            head.AddComponent<ProceduralCameraMotion>();
        });
        _host.Open("Test");
        _pc = _host.World.FindObjectOfType<PlayerController>()!;
        _cc = _pc.GetComponent<CharacterController>()!;
        _motion = _host.World.FindObjectOfType<ProceduralCameraMotion>()!;
        _host.Step();
    }

    /// <summary>
    /// Waits at most 600 steps for the ground, then two seconds more so that what is left of a
    /// landing dip doesn't count as breathing.
    /// </summary>
    private void Settle()
    {
        Assert.True(_host.RunUntil(() => _cc.IsGrounded, 600), "the player never landed");
        _host.RunSeconds(2f);
    }

    [Fact]
    public void At_rest_only_breathing_moves_the_view_and_a_paused_frame_changes_nothing()
    {
        Open(0.02f);
        Settle();
        float lo = 0f, hi = 0f, side = 0f;
        for (var i = 0; i < 180; i++)
        {
            _host.Step();
            lo = MathF.Min(lo, _motion.PositionOffset.Y);
            hi = MathF.Max(hi, _motion.PositionOffset.Y);
            side = MathF.Max(side, MathF.Abs(_motion.PositionOffset.X));
        }
        // Both extremes start at 0, so these ranges demand a swing of at least 2 mm to each side
        // of rest and no more than 4.1 mm.
        Assert.InRange(hi, 0.002f, 0.0041f);
        Assert.InRange(lo, -0.0041f, -0.002f);
        Assert.True(side < 1e-4f);

        _host.World.Time.TimeScale = 0f;
        var pose = (_motion.Transform.LocalPosition, _motion.Transform.LocalRotation);
        _host.Step(30);
        Assert.Equal(pose, (_motion.Transform.LocalPosition, _motion.Transform.LocalRotation));
    }

    /// <summary>
    /// On the landing frame a full dip of 0.05 has already lost 6/60 of itself, so -0.045 is
    /// expected; the short drop expects 0.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 0f)]      // a step down: under 0.15 s in the air, no dip
    [InlineData(2.0f, 0.05f)]    // over half a second of falling: the full dip
    public void A_landing_dips_the_view_by_the_time_in_the_air(float drop, float dip)
    {
        Open(drop);
        Assert.True(_host.RunUntil(() => _cc.IsGrounded, 600));
        // The dip is set on the landing frame and has already recovered by that frame's share.
        Assert.Equal(-dip * (1f - 6f / 60f), _motion.LandOffset, 4);
        _host.RunSeconds(1f);
        Assert.True(MathF.Abs(_motion.LandOffset) < 0.002f);
    }

    [Fact]
    public void Walking_bobs_and_a_locked_player_eases_back_to_rest()
    {
        Open(0.02f);
        Settle();
        _host.World.Input.SetKey(KeyCode.W, true);
        var bob = 0f;
        for (var i = 0; i < 120; i++)
        {
            _host.Step();
            bob = MathF.Max(bob, MathF.Abs(_motion.PositionOffset.Y));
        }
        // The 1 cm threshold is more than twice the largest breathing offset allowed at rest, so
        // breathing alone can't pass for a bob.
        Assert.True(bob > 0.01f, $"no bob while walking ({bob})");
        _host.World.Input.SetKey(KeyCode.W, false);

        _pc.locked = true;
        _host.RunSeconds(1f);
        Assert.True(_motion.PositionOffset.Length() < 1e-3f);
        Assert.True(MathF.Abs(_motion.Roll) < 0.05f);
        // The dot product of unit quaternions is the cosine of half the angle between them, so
        // this allows about half a degree.
        Assert.True(Quaternion.Dot(Quaternion.Identity, _motion.Transform.LocalRotation) > 0.99999f);
    }
}
