/*
 * Checks how TouchLook turns a body left and right and its camera up and down, from mouse motion
 * and from touch drags. Input is queued on the world's input object, then one host step lets the
 * component use it, so a queued delta must come before the step that is meant to see it.
 */
using System.Numerics;

namespace Velkoran.Engine.Tests.Input;

public class TouchLookTests
{
    private static (HeadlessHost host, TouchLook look, Transform body, Transform cam) Make()
    {
        // Filled in by the scene callback, which must have run by the time Open returns.
        TouchLook look = null!;
        var host = TestScenes.Open((w, s) =>
        {
            var body = w.CreateObject("Body");
            var cam = w.CreateObject("Cam", body.Transform);
            look = body.AddComponent<TouchLook>();
            look.Camera = cam.Transform;
            look.SensitivityX = look.SensitivityY = 5f;
        });
        return (host, look, look.Transform, look.Camera!);
    }

    [Fact]
    public void The_mouse_turns_only_while_the_cursor_is_captured_and_the_look_is_on()
    {
        var (host, look, body, cam) = Make();
        var input = host.World.Input;
        input.AddMouseDelta(new Vector2(100, 0));
        host.Step();
        Assert.Equal(0f, MathUtil.Wrap180(body.EulerAngles.Y), 3);

        input.CursorLocked = true;
        input.AddMouseDelta(new Vector2(100, 50));
        host.Step();
        Assert.Equal(100 * 5 * TouchLook.DegreesPerPixel, MathUtil.Wrap180(body.EulerAngles.Y), 3);
        Assert.Equal(50 * 5 * TouchLook.DegreesPerPixel, MathUtil.Wrap180(cam.LocalEulerAngles.X), 3);

        look.Enabled = false;
        input.AddMouseDelta(new Vector2(100, 0));
        host.Step();
        // Still the 10 degrees from before: motion that arrives while the look is off adds
        // nothing.
        Assert.Equal(10f, MathUtil.Wrap180(body.EulerAngles.Y), 3);

        look.Enabled = true;
        // Far more than the pitch range, so the result must stop at MaxPitch.
        input.AddMouseDelta(new Vector2(0, 100000));
        host.Step();
        Assert.Equal(look.MaxPitch, MathUtil.Wrap180(cam.LocalEulerAngles.X), 2);
    }

    [Fact]
    public void A_drag_that_began_on_the_interface_does_not_look()
    {
        var (host, _, body, _) = Make();
        var input = host.World.Input;
        // The flag is set for touch id 1 before that touch begins, and touch 2 has none, so only
        // the second drag may turn the body.
        input.SetPointerOverUi(1, true);
        input.AddTouch(new Touch(1, new Vector2(10, 10), Vector2.Zero, TouchPhase.Began));
        host.Step();
        input.AddTouch(new Touch(1, new Vector2(60, 10), new Vector2(50, 0), TouchPhase.Moved));
        host.Step();
        Assert.Equal(0f, MathUtil.Wrap180(body.EulerAngles.Y), 3);

        input.AddTouch(new Touch(2, new Vector2(500, 300), Vector2.Zero, TouchPhase.Began));
        host.Step();
        input.AddTouch(new Touch(2, new Vector2(550, 300), new Vector2(50, 0), TouchPhase.Moved));
        host.Step();
        // 50 pixels give half the turn of the 100 mouse pixels in the other test, 5 degrees
        // instead of 10, at the same sensitivity.
        Assert.Equal(5f, MathUtil.Wrap180(body.EulerAngles.Y), 3);
    }
}
