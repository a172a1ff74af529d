/*
 * Checks how the player moves, crouches, tires, is caught and makes sound, and how the on-screen
 * stick and desktop keys feed it. Most tests start from Playing, which builds a LevelFixture and
 * ends the intro, then set the stick, press named buttons and step the host before reading the
 * controller's fields. Input takes effect only while frames are stepped, so the order of press,
 * step and check matters. The stick tests call the pointer handlers directly and read the
 * published axes.
 */
using System.Numerics;
using Velkoran.Engine;

namespace Velkoran.Game.Tests.Level;

public class PlayerControllerTests
{
    /// <summary>
    /// tune runs on the built level before SkipIntro steps it, so changed speeds or stamina limits
    /// are in place for those frames.
    /// </summary>
    private static LevelFixture Playing(Action<PlayerController>? tune = null)
    {
        var f = new LevelFixture();
        tune?.Invoke(f.Player);
        f.SkipIntro();
        return f;
    }

    /// <summary>
    /// Average horizontal speed over 30 frames, 0.5 s at the default step, so 1 m covered gives 2
    /// m/s. Height is left out so that rising or settling does not count as movement.
    /// </summary>
    private static float Speed(LevelFixture f)
    {
        var start = f.Player.Transform.Position;
        f.Host.Step(30);
        var d = f.Player.Transform.Position - start;
        return new Vector2(d.X, d.Z).Length() / (30 * f.Host.StepSeconds);
    }

    [Fact]
    public void Movement_states_set_the_move_speed()
    {
        var f = Playing();
        var p = f.Player;
        f.Stick.inputVector = new Vector2(0, 1);
        Assert.Equal(p.walkSpeed, Speed(f), 2);

        f.Press("Run");
        Assert.True(p.m_running);
        Assert.True(p.m_runArrownImage!.ActiveSelf);
        Assert.Equal(p.runSpeed, Speed(f), 2);

        f.Press("Crouch"); // crouched running
        Assert.True(p.crouch);
        Assert.Equal(p.crouchSpeed, Speed(f), 2);
        // Height and camera ease down rather than jump, so after about half a second they may
        // still be up to 0.05 above their targets.
        Assert.InRange(p.characterController!.Height, p.crouchHeight, p.crouchHeight + 0.05f);
        Assert.InRange(p.cameraTransform!.LocalPosition.Y, p.cameraCrouchOffset, p.cameraCrouchOffset + 0.05f);

        // The run flag outlives the crouch, which is why standing up returns to runSpeed and not
        // to walkSpeed.
        f.Press("Crouch"); // nothing above: stands up, back to running
        Assert.False(p.crouch);
        Assert.Equal(p.runSpeed, p.moveSpeed);

        f.Press("Run");
        Assert.False(p.m_running);
        Assert.Equal(p.walkSpeed, p.moveSpeed);
    }

    [Fact]
    public void Run_pressed_while_crouched_shows_the_indicator_but_keeps_the_crouch_speed()
    {
        var f = Playing();
        f.Press("Crouch");
        f.Press("Run");
        Assert.True(f.Player.m_running);
        Assert.True(f.Player.m_runArrownImage!.ActiveSelf);
        Assert.Equal(f.Player.crouchSpeed, f.Player.moveSpeed);
    }

    [Theory]
    [InlineData(1.3f, true)]   // a crawl: stays down
    [InlineData(2.0f, true)]   // headroom 2.0 - 0.35 = 1.65, not above the standing height
    [InlineData(2.5f, false)]
    [InlineData(20f, false)]   // nothing within 10 m counts as 3
    public void Standing_up_needs_headroom_above_the_standing_height(float ceiling, bool staysDown)
    {
        var f = Playing();
        f.Press("Crouch");
        // Half a second lets the capsule shrink before the slab appears; at 1.3 the slab would
        // otherwise cut into a taller one.
        f.Host.Step(30);
        f.Ceiling(ceiling);
        f.Host.Step();
        // For a ceiling of 2.5 the headroom is 2.5 - 0.35 = 2.15, enough to stand, so this press
        // ends the crouch.
        f.Press("Crouch");
        Assert.Equal(staysDown, f.Player.crouch);
        Assert.Equal(staysDown ? f.Player.crouchSpeed : f.Player.walkSpeed, f.Player.moveSpeed);
    }

    [Fact]
    public void A_crouched_player_fits_under_a_low_ceiling_and_walks_on()
    {
        var f = Playing();
        f.Press("Crouch");
        f.Host.Step(30);
        var slab = f.World.CreateObject("Crawl");
        // The underside is at 1.3 and the slab covers z = 1.5 to 4.5. In 2.5 s the player must get
        // past z = 3 and still be underneath for the last press, so the test relies on a crouch
        // speed of roughly 1.2 to 1.8 m/s.
        slab.Transform.Position = new Vector3(0, 1.3f + 0.5f, 3f);
        slab.AddComponent<BoxCollider>().Size = new Vector3(6, 1, 3);
        f.Stick.inputVector = new Vector2(0, 1);
        f.Host.RunSeconds(2.5f);
        Assert.True(f.Player.Transform.Position.Z > 3f);
        f.Stick.inputVector = Vector2.Zero;
        f.Press("Crouch"); // under the slab: no room
        Assert.True(f.Player.crouch);
    }

    [Theory]
    [InlineData(5f, true)]
    [InlineData(3.4f, false)] // below the threshold running costs nothing
    public void Running_drains_stamina_only_above_the_threshold(float runSpeed, bool drains)
    {
        var f = Playing(p => p.runSpeed = runSpeed);
        f.Stick.inputVector = new Vector2(0, 1);
        // Starting below full leaves room to move both ways: the slow runner is expected to gain
        // stamina while running, not just keep it.
        f.Player.m_stamina = 50f;
        f.Press("Run");
        f.Host.RunSeconds(1f);
        if (drains) Assert.True(f.Player.m_stamina < 50f);
        else Assert.True(f.Player.m_stamina > 50f);
    }

    [Fact]
    public void Exhaustion_stops_running_until_stamina_is_full_again()
    {
        // Read as units per second, these values empty the 20 stamina in 0.5 s, inside the 0.6 s
        // run, and refill it in 1 s, inside the 1.2 s wait. The stick stays forward, so recovery
        // happens while walking.
        var f = Playing(p => { p.m_maxStamina = 20f; p.m_stamina = 20f; p.m_staminaConsumptionSpeed = 40f; p.m_staminaRecoverySpeed = 20f; });
        var p = f.Player;
        f.Stick.inputVector = new Vector2(0, 1);
        f.Press("Run");
        f.Host.RunSeconds(0.6f);
        Assert.True(p.m_staminaRecovery);
        Assert.False(p.m_running);
        Assert.False(p.m_runArrownImage!.ActiveSelf);
        Assert.Equal(p.walkSpeed, p.moveSpeed);
        Assert.Equal(PlayerController.Red, p.m_staminaBar!.Color);

        f.Press("Run"); // refused while exhausted
        Assert.False(p.m_running);

        f.Host.RunSeconds(1.2f);
        Assert.False(p.m_staminaRecovery);
        Assert.Equal(PlayerController.Green, p.m_staminaBar.Color);
        // The bar is measured against the designer maximum.
        Assert.InRange(p.m_staminaBar.FillAmount, 0.95f, 1.1f);
        f.Press("Run");
        Assert.True(p.m_running);
    }

    [Fact]
    public void Unlimited_stamina_never_drains()
    {
        var f = Playing();
        f.Player.m_unlimitedStamina = true;
        f.Stick.inputVector = new Vector2(0, 1);
        f.Press("Run");
        f.Host.RunSeconds(2f);
        // Exact equality works because stamina must not be touched at all during the 2 s run.
        Assert.Equal(100f, f.Player.m_stamina);
    }

    [Fact]
    public void A_locked_player_does_not_move_or_react_but_still_breathes()
    {
        var f = new LevelFixture(enemies: 1);
        f.SkipIntro();
        f.Stick.inputVector = new Vector2(0, 1);
        // The player is already moving when the lock comes and the stick stays forward, so the
        // lock itself has to stop the movement.
        f.Host.Step(10);
        f.Player.locked = true;
        f.Enemies[0].seePlayer = true; // the level turns this into the player's breathing flag
        var at = f.Player.Transform.Position;
        f.Press("Crouch");
        f.Host.RunSeconds(1f);
        Assert.Equal(at, f.Player.Transform.Position);
        Assert.False(f.Player.crouch);
        Assert.InRange(f.Player.m_TPS_Player!.GetFloat("DirectionX"), -0.01f, 0.01f);
        Assert.InRange(f.Player.m_breathAS!.Volume, 0.45f, 0.55f);
    }

    [Fact]
    public void Catch_step_one_freezes_at_standing_height_and_step_two_ends_in_game_over()
    {
        var f = Playing();
        var p = f.Player;
        f.Press("Run");
        f.Press("Crouch");
        // Five frames leave the crouch only just begun, so the exact height and camera checks
        // below pass only if the catch sets them at once instead of easing.
        f.Host.Step(5);
        p.CatchPlayer(1);
        Assert.True(p.locked && p.lockedByDying);
        Assert.False(p.crouch);
        // The run flag survives the catch although the speed falls back to walking, so the flag
        // alone does not tell how fast the player is.
        Assert.True(p.m_running);
        Assert.Equal(p.walkSpeed, p.moveSpeed);
        Assert.Equal(p.normalHeight, p.characterController!.Height);
        Assert.Equal(new Vector3(0, p.cameraNormalOffset, 0), p.cameraTransform!.LocalPosition);
        Assert.False(p.GetComponent<TouchLook>()!.Enabled);
        Assert.False(p.m_breathAS!.GameObject.ActiveSelf);
        Assert.Null(LevelFixture.PlayingClip(p.cameraAnimation!));

        p.CatchPlayer(3); // not a step: nothing
        Assert.DoesNotContain("dying", f.Played);
        p.CatchPlayer(2);
        Assert.Contains("dying", f.Played);
        f.Host.RunSeconds(1.8f);
        Assert.True(f.Gc.gameOverPanel!.ActiveSelf);
        f.Press("Pause"); // no pause once caught
        Assert.False(f.Gc.pause);
    }

    [Fact]
    public void Footsteps_use_every_clip_and_none_without_clips()
    {
        var f = Playing();
        var p = f.Player;
        // With an even draw among three clips, the chance that 200 plays miss one is negligible,
        // so the test can use the real random source.
        for (var i = 0; i < 200; i++) p.FootStepPlay();
        var names = f.Played.Where(n => n.StartsWith("step")).Distinct().OrderBy(n => n).ToArray();
        Assert.Equal(new[] { "step0", "step1", "step2" }, names);
        // The volume follows the move speed: walking at 3, for instance, would give 0.5.
        Assert.Equal(p.moveSpeed / 6f, p.AS!.Volume);

        p.footSteps = Array.Empty<AudioClip>();
        var before = f.Played.Count;
        p.FootStepPlay();
        Assert.Equal(before, f.Played.Count);
    }

    [Fact]
    public void Desktop_keys_drive_the_bridge_and_the_named_buttons()
    {
        var f = Playing();
        var bridge = f.Player.GameObject.AddComponent<VelkoranMP.EditorPlayerInput>();
        f.Input.SetKey(KeyCode.W, true);
        f.Input.SetKey(KeyCode.LeftShift, true);
        // Two frames let the key pass from the bridge to the player whichever updates first. Shift
        // stays held for both and must count as one press, because a second one would switch
        // running off again.
        f.Host.Step(2);
        Assert.True(bridge.Active);
        Assert.Equal(1f, bridge.MoveY);
        Assert.True(f.Player.m_running);
        Assert.True(f.Input.CursorLocked);
        f.Input.SetKey(KeyCode.Escape, true);
        f.Host.Step(2);
        Assert.True(f.Gc.pause);
        Assert.False(f.Input.CursorLocked); // the pause frees the cursor
        // Disabling the bridge has to clear its movement even though W is still held.
        bridge.Enabled = false;
        Assert.False(bridge.Active);
        Assert.Equal(0f, bridge.MoveY);
    }
}

public class JoystickControllTests
{
    [Fact]
    public void The_stick_publishes_its_deflection_and_springs_back()
    {
        var f = new LevelFixture();
        var stick = f.Stick;
        var input = f.Input;
        Assert.True(input.HasAxis("Horizontal") && input.HasAxis("Vertical"));
        // The arguments are a point and the size of the base, and the deflection is their
        // quotient: 50 / 200 = 0.25.
        stick.OnPointerDown(new Vector2(50, 0), new Vector2(200, 200));
        Assert.Equal(0.25f, input.GetAxis("Horizontal"));
        // 400 / 200 gives (2, 2), longer than 1, so it is scaled to length 1 and each axis becomes
        // the square root of 0.5, about 0.707.
        stick.OnDrag(new Vector2(400, 400), new Vector2(200, 200)); // past the rim: normalised
        Assert.Equal(1f, stick.inputVector.Length(), 4);
        Assert.Equal(MathF.Sqrt(0.5f), stick.Vertical, 4);
        stick.OnDrag(null, new Vector2(200, 200)); // off the base: keeps the last value
        Assert.Equal(MathF.Sqrt(0.5f), input.GetAxis("Vertical"), 4);
        stick.OnPointerUp();
        Assert.Equal(Vector2.Zero, stick.inputVector);
        Assert.Equal(0f, input.GetAxis("Horizontal"));
        // Disabling the stick removes its axes instead of leaving them at zero.
        stick.Enabled = false;
        Assert.False(input.HasAxis("Horizontal"));
    }
}
