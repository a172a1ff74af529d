using System.Numerics;

namespace Velkoran.Engine.Ui;

public enum RectAxis { Horizontal = 0, Vertical = 1 }

/// <summary>
/// The interface rectangle of an object, placed inside its parent's rectangle by anchors (fractions of the parent),
/// a pivot (fraction of itself), an anchored position and a size delta, all in canvas units with y up: an anchored
/// position of (0, 20) moves the pivot 20 units up from the anchor point. With equal anchors the size delta is the
/// size; with stretched anchors it is added to the anchored span. An interface object without this component fills
/// its parent. The layout pass writes <see cref="Rect"/> and <see cref="ScreenRect"/>.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition;
    public Vector2 SizeDelta = new(100f, 100f);

    /// <summary>In canvas units, y up from the canvas's bottom edge; current after the last layout pass.</summary>
    public Rect Rect { get; internal set; }

    /// <summary>In screen pixels, y down from the top; current after the last layout pass.</summary>
    public Rect ScreenRect { get; internal set; }

    /// <summary>Screen pixels per canvas unit at the last layout pass.</summary>
    public float Scale { get; internal set; } = 1f;

    internal int Stamp;

    /// <summary>The last layout pass reached this rectangle (it is under an active canvas).</summary>
    public bool LaidOut => Stamp != 0 && World.GetService<UiSystem>() is { } ui && ui.LayoutCount == Stamp;

    public Vector2 Size => Rect.Size;

    /// <summary>The lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - SizeDelta * Pivot;
        set
        {
            var offsetMax = OffsetMax;
            SizeDelta = offsetMax - value;
            AnchoredPosition = value + SizeDelta * Pivot;
        }
    }

    /// <summary>The upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + SizeDelta * (Vector2.One - Pivot);
        set
        {
            var offsetMin = OffsetMin;
            SizeDelta = value - offsetMin;
            AnchoredPosition = offsetMin + SizeDelta * Pivot;
        }
    }

    /// <summary>Fills the parent exactly.</summary>
    public RectTransform Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        AnchoredPosition = Vector2.Zero;
        SizeDelta = Vector2.Zero;
        return this;
    }

    /// <summary>Anchors at one point of the parent with the same pivot, at an offset and a fixed size.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 position, Vector2 size)
    {
        AnchorMin = AnchorMax = Pivot = anchor;
        AnchoredPosition = position;
        SizeDelta = size;
        return this;
    }

    /// <summary>Sets the size along one axis keeping the anchors, using the parent's size from the last layout.</summary>
    public void SetSizeWithCurrentAnchors(RectAxis axis, float size)
    {
        var a = (int)axis;
        var parentSize = ParentSize();
        var span = (Get(AnchorMax, a) - Get(AnchorMin, a)) * Get(parentSize, a);
        SizeDelta = Set(SizeDelta, a, size - span);
    }

    private Vector2 ParentSize()
    {
        var p = Transform.Parent?.GameObject.GetComponent<RectTransform>();
        return p?.Rect.Size ?? Rect.Size - SizeDelta * (AnchorMax - AnchorMin);
    }

    internal static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;
    internal static Vector2 Set(Vector2 v, int axis, float value) => axis == 0 ? new Vector2(value, v.Y) : new Vector2(v.X, value);

    /// <summary>This rectangle inside <paramref name="parent"/> (both in canvas units, y up).</summary>
    public Rect Compute(Rect parent)
    {
        var aMin = parent.Position + AnchorMin * parent.Size;
        var aMax = parent.Position + AnchorMax * parent.Size;
        var size = aMax - aMin + SizeDelta;
        var pivotPos = aMin + (aMax - aMin) * Pivot + AnchoredPosition;
        var min = pivotPos - size * Pivot;
        return new Rect(min.X, min.Y, size.X, size.Y);
    }

    /// <summary>The point in canvas units for a screen pixel, by the last layout.</summary>
    public Vector2 ScreenToLocal(Vector2 screen)
    {
        var s = Scale <= 0f ? 1f : Scale;
        var x = Rect.X + (screen.X - ScreenRect.X) / s;
        var y = Rect.Y + (ScreenRect.YMax - screen.Y) / s;
        return new Vector2(x, y);
    }

    /// <summary>The point relative to this rectangle's pivot, in canvas units with y up.</summary>
    public Vector2 ScreenToPivotLocal(Vector2 screen) =>
        ScreenToLocal(screen) - (Rect.Position + Rect.Size * Pivot);

    public bool ContainsScreenPoint(Vector2 screen) => LaidOut && ScreenRect.Contains(screen);

    protected internal override void OnCloned(Component source) => Stamp = 0;

    /// <summary>The object's rectangle, added when missing.</summary>
    public static RectTransform Of(GameObject go) => go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();
}
