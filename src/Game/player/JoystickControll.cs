/*
 * Turns pointer drags on a UI base into a two-axis deflection whose length is at most 1. Pointer
 * events are reduced to a local point and a base size; one overload then stores the vector, moves
 * the knob and publishes both axes. Release zeroes the vector, the axes and the knob position. The
 * axes are registered with Input only while the component is enabled.
 */
using System.Numerics;
using Velkoran.Engine;
using Velkoran.Engine.Ui;

/// <summary>
/// The on-screen stick: a drag on its base moves the knob and publishes the deflection on two named axes; the
/// player reads <see cref="Horizontal"/> and <see cref="Vertical"/>.
/// </summary>
public class JoystickControll : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public Image? joystickBorder;
    public Image? joystickCircle;
    public Vector2 inputVector;
    public string horizontalAxisName = "Horizontal";
    public string verticalAxisName = "Vertical";

    public float Horizontal => inputVector.X;
    public float Vertical => inputVector.Y;

    protected override void OnEnable()
    {
        // Keep the names unchanged until OnDisable, which removes whatever axes the two fields
        // name at that time.
        Input.RegisterAxis(horizontalAxisName);
        Input.RegisterAxis(verticalAxisName);
    }

    protected override void OnDisable()
    {
        Input.RemoveAxis(horizontalAxisName);
        Input.RemoveAxis(verticalAxisName);
        inputVector = Vector2.Zero;
    }

    protected override void Start()
    {
        joystickBorder = GetComponent<Image>();
        joystickCircle = Transform.ChildCount > 0 ? Transform.GetChild(0).GameObject.GetComponent<Image>() : null;
    }

    public void OnPointerDown(PointerEventData e) => OnDrag(e);

    public void OnDrag(PointerEventData e)
    {
        var rt = GetComponent<RectTransform>();
        // Without a laid-out rectangle the point is null, so the last deflection is kept and
        // published again.
        OnDrag(rt != null && rt.LaidOut ? rt.ScreenToPivotLocal(e.Position) : null, rt?.Size ?? Vector2.Zero);
    }

    public void OnPointerUp(PointerEventData e) => OnPointerUp();

    public void OnPointerDown(Vector2 localPoint, Vector2 baseSize) => OnDrag(localPoint, baseSize);

    /// <summary>A drag at <paramref name="localPoint"/> (relative to the base's centre, y up) over a base of <paramref name="baseSize"/>.</summary>
    public void OnDrag(Vector2? localPoint, Vector2 baseSize)
    {
        if (localPoint is { } p && baseSize.X > 0f && baseSize.Y > 0f)
        {
            // Divides by the full size, not half of it. On a base 200 wide with a centred pivot, a
            // pointer 100 to the right gives 0.5 and puts the knob at 50; from 200 onwards the
            // deflection is 1 and the knob sits at 100.
            var v = new Vector2(p.X / baseSize.X, p.Y / baseSize.Y);
            if (v.Length() > 1f) v = Vector2.Normalize(v);
            inputVector = v;
            if (joystickCircle != null)
                PlaceKnob(new Vector2(v.X * baseSize.X / 2f, v.Y * baseSize.Y / 2f));
        }
        Publish();
    }

    public void OnPointerUp()
    {
        inputVector = Vector2.Zero;
        Publish();
        if (joystickCircle != null) PlaceKnob(Vector2.Zero);
    }

    private void PlaceKnob(Vector2 at)
    {
        var rt = joystickCircle?.GetComponent<RectTransform>();
        if (rt != null) rt.AnchoredPosition = at;
    }

    private void Publish()
    {
        Input.SetAxis(horizontalAxisName, inputVector.X);
        Input.SetAxis(verticalAxisName, inputVector.Y);
    }
}
