using System.Numerics;

namespace Velkoran.Engine.Ui;

/// <summary>Moving interface rectangles between parents and onto screen pixels, by the last layout pass.</summary>
public static class UiPlacement
{
    /// <summary>
    /// Sets the anchored position so that the rectangle's pivot lands on a screen pixel (y down), inside its
    /// parent's rectangle as last laid out. False when the parent has no laid-out rectangle.
    /// </summary>
    public static bool PlaceAtScreenPoint(RectTransform rt, Vector2 screen)
    {
        var parent = rt.Transform.Parent?.GameObject.GetComponent<RectTransform>();
        if (parent == null || !float.IsFinite(screen.X) || !float.IsFinite(screen.Y)) return false;
        var local = parent.ScreenToLocal(screen);
        var rect = parent.Rect;
        var aMin = rect.Position + rt.AnchorMin * rect.Size;
        var aMax = rect.Position + rt.AnchorMax * rect.Size;
        rt.AnchoredPosition = local - (aMin + (aMax - aMin) * rt.Pivot);
        return true;
    }

    /// <summary>
    /// Moves the rectangle under another parent keeping its drawn size: it gets a point anchor at the new parent's
    /// centre and a size delta equal to the size it had at the last layout.
    /// </summary>
    public static void SetParentKeepingSize(RectTransform rt, Transform parent)
    {
        var size = rt.Rect.Size;
        rt.Transform.SetParent(parent, false);
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
        if (size.X > 0f && size.Y > 0f) rt.SizeDelta = size;
    }

    /// <summary>A screen pixel as a point relative to the pivot of the canvas's rectangle, in canvas units (y up).</summary>
    public static Vector2 ScreenToCanvasPoint(Canvas canvas, Vector2 screen)
    {
        var rt = canvas.GameObject.GetComponent<RectTransform>();
        if (rt == null) return screen / MathF.Max(canvas.CurrentScale, 1e-6f);
        return rt.ScreenToPivotLocal(screen);
    }
}
