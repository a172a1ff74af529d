using System.Numerics;

namespace Velkoran.Engine.Ui;

/// <summary>
/// Scrolls its content inside a viewport by dragging and by the mouse wheel, kept so the content never leaves a
/// gap at an edge. Normalized positions run from 0 (bottom, left) to 1 (top, right). Give the viewport a
/// <see cref="RectMask"/> to clip the content.
/// </summary>
public sealed class ScrollRect : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler, IUiLayoutHook
{
    public RectTransform? Content;
    /// <summary>The visible area; this object's rectangle when not set.</summary>
    public RectTransform? Viewport;
    public bool Horizontal;
    public bool Vertical = true;
    /// <summary>Canvas units per wheel notch.</summary>
    public float ScrollSensitivity = 60f;
    public UiEvent<Vector2> OnValueChanged = new();

    public bool Dragging { get; private set; }

    private RectTransform? ViewRect => Viewport ?? GetComponent<RectTransform>();

    /// <summary>The content's rectangle as it would be laid out now, from the last pass's parent rectangle.</summary>
    private bool Current(out Rect content, out Rect view)
    {
        content = view = default;
        var c = Content;
        var v = ViewRect;
        if (c == null || v == null || !c.IsAlive || !c.LaidOut || !v.LaidOut) return false;
        var parent = c.Transform.Parent?.GameObject.GetComponent<RectTransform>();
        content = parent != null && parent.LaidOut ? c.Compute(parent.Rect) : c.Rect;
        view = v.Rect;
        return true;
    }

    public float VerticalNormalizedPosition
    {
        get
        {
            if (!Current(out var c, out var v)) return 0f;
            var hidden = c.Height - v.Height;
            return hidden <= 0f ? (c.Y > v.Y ? 1f : 0f) : Math.Clamp((v.Y - c.Y) / hidden, 0f, 1f);
        }
        set => SetNormalized(1, value);
    }

    public float HorizontalNormalizedPosition
    {
        get
        {
            if (!Current(out var c, out var v)) return 0f;
            var hidden = c.Width - v.Width;
            return hidden <= 0f ? 0f : Math.Clamp((v.X - c.X) / hidden, 0f, 1f);
        }
        set => SetNormalized(0, value);
    }

    public Vector2 NormalizedPosition => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);

    private void SetNormalized(int axis, float value)
    {
        if (!float.IsFinite(value) || Content == null || !Current(out var c, out var v)) return;
        value = Math.Clamp(value, 0f, 1f);
        float delta;
        if (axis == 1)
        {
            var hidden = MathF.Max(0f, c.Height - v.Height);
            delta = hidden <= 0f ? v.YMax - c.YMax : v.Y - value * hidden - c.Y;
        }
        else
        {
            var hidden = MathF.Max(0f, c.Width - v.Width);
            delta = hidden <= 0f ? v.X - c.X : v.X - value * hidden - c.X;
        }
        if (MathF.Abs(delta) < 1e-4f) return;
        Content.AnchoredPosition = RectTransform.Set(Content.AnchoredPosition, axis, RectTransform.Get(Content.AnchoredPosition, axis) + delta);
        OnValueChanged.Invoke(NormalizedPosition, Log);
    }

    /// <summary>Moves the content by canvas units (y up), then keeps it inside the bounds.</summary>
    public void ScrollBy(Vector2 units)
    {
        if (Content == null) return;
        var d = new Vector2(Horizontal ? units.X : 0f, Vertical ? units.Y : 0f);
        if (d == Vector2.Zero) return;
        Content.AnchoredPosition += d;
        Clamp();
        OnValueChanged.Invoke(NormalizedPosition, Log);
    }

    private void Clamp()
    {
        if (Content == null || !Current(out var c, out var v)) return;
        var d = Vector2.Zero;
        if (Vertical)
        {
            if (c.Height <= v.Height) d.Y = v.YMax - c.YMax;
            else if (c.YMax < v.YMax) d.Y = v.YMax - c.YMax;
            else if (c.Y > v.Y) d.Y = v.Y - c.Y;
        }
        if (Horizontal)
        {
            if (c.Width <= v.Width) d.X = v.X - c.X;
            else if (c.X > v.X) d.X = v.X - c.X;
            else if (c.XMax < v.XMax) d.X = v.XMax - c.XMax;
        }
        if (d != Vector2.Zero) Content.AnchoredPosition += d;
    }

    private float Scale => ViewRect?.Scale is > 0f and var s ? s : 1f;

    public void OnBeginDrag(PointerEventData e) => Dragging = e.Button == PointerButton.Left;

    public void OnDrag(PointerEventData e)
    {
        if (!Dragging) return;
        // Screen y runs down, canvas y up.
        ScrollBy(new Vector2(e.Delta.X, -e.Delta.Y) / Scale);
    }

    public void OnEndDrag(PointerEventData e) => Dragging = false;

    public void OnScroll(PointerEventData e)
    {
        // A wheel turned up shows what is above: the content moves down.
        if (Vertical) ScrollBy(new Vector2(0f, -e.ScrollDelta.Y * ScrollSensitivity));
        else if (Horizontal) ScrollBy(new Vector2(e.ScrollDelta.Y * ScrollSensitivity, 0f));
    }

    void IUiLayoutHook.OnLayout(UiSystem ui, RectTransform? rect) => Clamp();

    protected internal override void OnCloned(Component source) => OnValueChanged = ((ScrollRect)source).OnValueChanged.Copy();
}
