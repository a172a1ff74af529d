using System.Numerics;

namespace Velkoran.Engine;

/// <summary>
/// First-person look: a drag turns <see cref="Body"/> about the vertical axis and pitches <see cref="Camera"/>.
/// On a phone the drag is a touch that began outside the interface; on the desktop it is the mouse while the
/// cursor is captured. Switch it off (<see cref="Component.Enabled"/>) to freeze the view.
/// </summary>
public sealed class TouchLook : Component
{
    /// <summary>Degrees per pixel of drag for a sensitivity of 1.</summary>
    public const float DegreesPerPixel = 0.02f;

    public float SensitivityX = 5f;
    public float SensitivityY = 5f;
    /// <summary>Turned by the horizontal drag; this object's transform when not set.</summary>
    public Transform? Body;
    /// <summary>Pitched by the vertical drag; nothing pitches when not set.</summary>
    public Transform? Camera;
    public float MinPitch = -80f;
    public float MaxPitch = 80f;
    public bool UseTouches = true;
    public bool UseMouse = true;

    private int _finger = -1;
    private float _pitch;

    /// <summary>The current pitch in degrees, positive looking down.</summary>
    public float Pitch => _pitch;

    protected internal override void OnEnable()
    {
        _finger = -1;
        if (Camera != null) _pitch = MathUtil.Wrap180(Camera.LocalEulerAngles.X);
    }

    protected internal override void Update()
    {
        var delta = Vector2.Zero;
        if (UseMouse && Input.CursorLocked) delta += Input.MouseDelta;
        if (UseTouches) delta += TouchDelta();
        if (delta == Vector2.Zero) return;
        Look(delta);
    }

    /// <summary>Turns by a drag of <paramref name="pixels"/> (screen pixels, y down).</summary>
    public void Look(Vector2 pixels)
    {
        if (!float.IsFinite(pixels.X) || !float.IsFinite(pixels.Y)) return;
        var body = Body ?? Transform;
        body.Rotate(new Vector3(0f, pixels.X * SensitivityX * DegreesPerPixel, 0f), worldSpace: true);
        if (Camera == null) return;
        _pitch = Math.Clamp(_pitch + pixels.Y * SensitivityY * DegreesPerPixel, MinPitch, MaxPitch);
        var e = Camera.LocalEulerAngles;
        Camera.LocalEulerAngles = new Vector3(_pitch, e.Y, e.Z);
    }

    private Vector2 TouchDelta()
    {
        var touches = Input.Touches;
        var delta = Vector2.Zero;
        for (var i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            if (_finger < 0 && t.Phase == TouchPhase.Began && !Input.IsPointerOverUi(t.FingerId))
            {
                _finger = t.FingerId;
                continue;
            }
            if (t.FingerId != _finger) continue;
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled) _finger = -1;
            else if (t.Phase == TouchPhase.Moved) delta += t.DeltaPosition;
        }
        return delta;
    }
}
