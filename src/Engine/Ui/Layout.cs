/*
 * Works out how large interface objects want to be and writes sizes and positions into their
 * RectTransforms. Groups place their participating children through Arrange, while a
 * ContentSizeFitter resizes its own object. Both ask LayoutUtility for sizes; it reads
 * LayoutElement overrides first and calls back into a nested group's Preferred, so measuring
 * recurses down the tree. Throughout, axis 0 is horizontal and axis 1 vertical. Widths are settled
 * before heights, because the height of wrapping text depends on the width it gets.
 */
namespace Velkoran.Engine.Ui;

/// <summary>Overrides what a layout group or size fitter reads from an object; negative values are unset.</summary>
public sealed class LayoutElement : Component
{
    /// <summary>
    /// Takes the object out of its parent group's arranging and measuring alike. Like the sizes
    /// below, it counts only while this component is enabled.
    /// </summary>
    public bool IgnoreLayout;
    public float MinWidth = -1f;
    public float MinHeight = -1f;
    public float PreferredWidth = -1f;
    public float PreferredHeight = -1f;
    /// <summary>
    /// Along a group's main axis this is a weight for sharing leftover space, not a length. Across
    /// it, any value above 0 makes a controlled child fill the group.
    /// </summary>
    public float FlexibleWidth = -1f;
    public float FlexibleHeight = -1f;
}

public struct Padding
{
    public float Left, Right, Top, Bottom;

    public Padding(float all) => Left = Right = Top = Bottom = all;
    public Padding(float left, float right, float top, float bottom) { Left = left; Right = right; Top = top; Bottom = bottom; }

    public readonly float Horizontal => Left + Right;
    public readonly float Vertical => Top + Bottom;
}

/// <summary>Sizes an object by what it holds (its text, its layout group), axis by axis.</summary>
public sealed class ContentSizeFitter : Component
{
    public enum FitMode { Unconstrained, MinSize, PreferredSize }

    public FitMode HorizontalFit = FitMode.Unconstrained;
    public FitMode VerticalFit = FitMode.Unconstrained;

    /// <summary>
    /// Each axis is fitted on its own, the width first because the height may depend on it.
    /// </summary>
    internal void Fit(RectTransform rt, Rect parentRect, UiSystem ui)
    {
        if (HorizontalFit != FitMode.Unconstrained)
        {
            // MinSize reads only the LayoutElement, so an object without an enabled one is fitted
            // to 0 whatever it holds.
            var w = HorizontalFit == FitMode.MinSize ? LayoutUtility.Min(GameObject, 0) : LayoutUtility.Preferred(GameObject, 0, float.PositiveInfinity, ui);
            // The size delta comes on top of the stretch between the anchors, so that part of the
            // parent is taken off. For a wanted width of 150 with anchors 0 and 1 in a parent 400
            // wide, it becomes 150 - 400 = -250.
            rt.SizeDelta = rt.SizeDelta with { X = w - (rt.AnchorMax.X - rt.AnchorMin.X) * parentRect.Width };
        }
        if (VerticalFit != FitMode.Unconstrained)
        {
            // Computed after the horizontal fit has written its result, so text is measured at the
            // width it will really have.
            var width = rt.Compute(parentRect).Width;
            var h = VerticalFit == FitMode.MinSize ? LayoutUtility.Min(GameObject, 1) : LayoutUtility.Preferred(GameObject, 1, width, ui);
            rt.SizeDelta = rt.SizeDelta with { Y = h - (rt.AnchorMax.Y - rt.AnchorMin.Y) * parentRect.Height };
        }
    }
}

/// <summary>Min, preferred and flexible sizes of interface objects, as layout groups and fitters read them.</summary>
public static class LayoutUtility
{
    public static float Min(GameObject go, int axis)
    {
        var le = go.GetComponent<LayoutElement>();
        // A missing or disabled element gives the same -1 as an unset field, and all three end up
        // as 0.
        var v = le == null || !le.Enabled ? -1f : axis == 0 ? le.MinWidth : le.MinHeight;
        return v >= 0f ? v : 0f;
    }

    public static float Flexible(GameObject go, int axis)
    {
        var le = go.GetComponent<LayoutElement>();
        var v = le == null || !le.Enabled ? -1f : axis == 0 ? le.FlexibleWidth : le.FlexibleHeight;
        return v >= 0f ? v : 0f;
    }

    /// <summary>The preferred size along an axis; a vertical size of wrapping text depends on <paramref name="widthHint"/>.</summary>
    public static float Preferred(GameObject go, int axis, float widthHint, UiSystem ui)
    {
        var le = go.GetComponent<LayoutElement>();
        if (le != null && le.Enabled)
        {
            var v = axis == 0 ? le.PreferredWidth : le.PreferredHeight;
            // A set preferred size ends the search, but the minimum still wins: preferred 40 with
            // minimum 60 gives 60.
            if (v >= 0f) return MathF.Max(v, Min(go, axis));
        }
        var size = 0f;
        // An enabled group answers alone; graphics on the same object, such as a background image,
        // are then not measured.
        var group = go.GetComponent<LayoutGroup>();
        if (group != null && group.Enabled) size = group.Preferred(axis, widthHint, ui);
        else
        {
            // Without a group the largest text or sprite on the object decides. An image without a
            // sprite adds nothing.
            var comps = go.Components;
            for (var i = 0; i < comps.Count; i++)
            {
                if (!comps[i].IsAlive || comps[i] is not Graphic { Enabled: true } g) continue;
                if (g is Text t)
                    size = MathF.Max(size, axis == 0 ? t.PreferredWidth(ui.Measurer) : t.PreferredHeight(float.IsFinite(widthHint) ? widthHint : float.PositiveInfinity, ui.Measurer));
                else if (g is Image { Sprite: { } s })
                    size = MathF.Max(size, axis == 0 ? s.Size.X : s.Size.Y);
            }
        }
        return MathF.Max(size, Min(go, axis));
    }

    /// <summary>
    /// Decides whether a group counts and places a child. On false, rt is null despite its type, so
    /// callers may use it only after true.
    /// </summary>
    internal static bool Participates(Transform child, out RectTransform rt)
    {
        rt = null!;
        var go = child.GameObject;
        if (!go.ActiveInHierarchy || go.IsPendingDestroy) return false;
        var r = go.GetComponent<RectTransform>();
        if (r == null) return false;
        var le = go.GetComponent<LayoutElement>();
        if (le != null && le.Enabled && le.IgnoreLayout) return false;
        rt = r;
        return true;
    }
}

/// <summary>Places the children of its object; they are anchored to its top-left corner.</summary>
public abstract class LayoutGroup : Component
{
    public Padding Padding;
    /// <summary>
    /// The numeric value is read as row times 3 plus column, so the order of the enum's members
    /// matters: value 5 gives 1 across and 0.5 down.
    /// </summary>
    public TextAnchor ChildAlignment = TextAnchor.UpperLeft;

    internal abstract void Arrange(Rect rect, UiSystem ui);
    internal abstract float Preferred(int axis, float widthHint, UiSystem ui);

    /// <summary>
    /// Held per group, so measuring a nested group while looping over this list does not clear it.
    /// Calling Children again on the same group does.
    /// </summary>
    private List<RectTransform>? _children;

    /// <summary>The children that take part, in order; the list is reused by the next call.</summary>
    protected List<RectTransform> Children()
    {
        var list = _children ??= new List<RectTransform>();
        list.Clear();
        var kids = Transform.Children;
        for (var i = 0; i < kids.Count; i++)
            if (LayoutUtility.Participates(kids[i], out var rt)) list.Add(rt);
        return list;
    }

    /// <summary>
    /// Leaves the clone to make its own list on first use, so two groups never fill the same one.
    /// </summary>
    protected internal override void OnCloned(Component source) => _children = null;

    /// <summary>Alignment along an axis as a fraction: x from the left, y from the top.</summary>
    protected float AlignFraction(int axis) => axis == 0 ? (int)ChildAlignment % 3 * 0.5f : (int)ChildAlignment / 3 * 0.5f;

    /// <summary>Puts a child at an offset from the inner top-left corner with a size (canvas units).</summary>
    protected void Place(RectTransform child, float x, float y, float w, float h)
    {
        // With both anchors on one point the size delta is the size itself. Whatever anchors the
        // child had are overwritten.
        child.AnchorMin = child.AnchorMax = new System.Numerics.Vector2(0f, 1f);
        child.SizeDelta = new System.Numerics.Vector2(w, h);
        // The position is that of the pivot, and y is negated because canvas y points up. With
        // left padding 10, x 20, width 100 and pivot 0.5, the result is 10 + 20 + 50 = 80.
        child.AnchoredPosition = new System.Numerics.Vector2(Padding.Left + x + w * child.Pivot.X, -(Padding.Top + y + h * (1f - child.Pivot.Y)));
    }
}

/// <summary>A row or a column of children with spacing, optional control of their sizes and expansion to fill.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    public float Spacing;
    /// <summary>
    /// When control of an axis is off, the child's own size delta is taken as its size and kept.
    /// </summary>
    public bool ChildControlWidth = true;
    public bool ChildControlHeight = true;
    public bool ChildForceExpandWidth;
    public bool ChildForceExpandHeight;

    protected abstract int MainAxis { get; }

    private bool Control(int axis) => axis == 0 ? ChildControlWidth : ChildControlHeight;
    private bool Expand(int axis) => axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
    private float PaddingOf(int axis) => axis == 0 ? Padding.Horizontal : Padding.Vertical;

    /// <summary>
    /// An expanding or flexible child fills the inner size, others keep their preferred size up to
    /// it, and the minimum beats both. Preferred 300 in an inner 200 gives 200, or 250 if the
    /// minimum is 250, which then overflows.
    /// </summary>
    private float CrossSize(RectTransform c, int cross, float inner, UiSystem ui)
    {
        if (!Control(cross)) return RectTransform.Get(c.SizeDelta, cross);
        if (Expand(cross) || LayoutUtility.Flexible(c.GameObject, cross) > 0f) return MathF.Max(inner, LayoutUtility.Min(c.GameObject, cross));
        var pref = LayoutUtility.Preferred(c.GameObject, cross, float.PositiveInfinity, ui);
        return float.IsFinite(inner) ? MathF.Max(MathF.Min(pref, inner), LayoutUtility.Min(c.GameObject, cross)) : pref;
    }

    /// <summary>
    /// The width matters only for a column, where it sets how the child's text wraps.
    /// </summary>
    private float MainSize(RectTransform c, int main, float width, UiSystem ui) =>
        Control(main) ? LayoutUtility.Preferred(c.GameObject, main, width, ui) : RectTransform.Get(c.SizeDelta, main);

    internal override float Preferred(int axis, float widthHint, UiSystem ui)
    {
        var kids = Children();
        var main = MainAxis;
        var innerWidth = float.IsFinite(widthHint) ? widthHint - Padding.Horizontal : float.PositiveInfinity;
        var total = 0f;
        for (var i = 0; i < kids.Count; i++)
        {
            var c = kids[i];
            float size;
            // Does not go through CrossSize, which would return infinity for an expanding child
            // when no width is known.
            if (axis == 0)
                size = main == 0 ? MainSize(c, 0, float.PositiveInfinity, ui) : (Control(0) ? LayoutUtility.Preferred(c.GameObject, 0, float.PositiveInfinity, ui) : c.SizeDelta.X);
            else
            {
                // A height needs the child's width first: in a column the one Arrange would give
                // it, in a row its width before any leftover is shared out.
                var w = main == 1 ? CrossSize(c, 0, innerWidth, ui) : MainSize(c, 0, float.PositiveInfinity, ui);
                size = Control(1) ? LayoutUtility.Preferred(c.GameObject, 1, w, ui) : c.SizeDelta.Y;
            }
            // Sizes add up along the main axis, while across it the largest child decides.
            total = axis == main ? total + size : MathF.Max(total, size);
        }
        if (axis == main && kids.Count > 1) total += Spacing * (kids.Count - 1);
        return total + PaddingOf(axis);
    }

    internal override void Arrange(Rect rect, UiSystem ui)
    {
        var kids = Children();
        if (kids.Count == 0) return;
        var main = MainAxis;
        var cross = 1 - main;
        var innerMain = (main == 0 ? rect.Width : rect.Height) - PaddingOf(main);
        var innerCross = (cross == 0 ? rect.Width : rect.Height) - PaddingOf(cross);
        var crossSizes = new float[kids.Count];
        var mainSizes = new float[kids.Count];
        var weights = new float[kids.Count];
        var total = Spacing * (kids.Count - 1);
        var weightSum = 0f;
        for (var i = 0; i < kids.Count; i++)
        {
            var c = kids[i];
            // The cross size comes first because in a column it is the width at which the child's
            // height is measured.
            crossSizes[i] = CrossSize(c, cross, innerCross, ui);
            var width = main == 1 ? crossSizes[i] : float.PositiveInfinity;
            mainSizes[i] = MainSize(c, main, width, ui);
            // Forced expansion guarantees a weight of at least 1; a larger flexible value still
            // counts in full.
            weights[i] = MathF.Max(LayoutUtility.Flexible(c.GameObject, main), Expand(main) ? 1f : 0f);
            weightSum += weights[i];
            total += mainSizes[i];
        }
        var extra = innerMain - total;
        // A slot is the space reserved for a child, which can grow beyond the child when its size
        // is not controlled.
        var slots = (float[])mainSizes.Clone();
        if (extra > 0f && weightSum > 0f)
        {
            for (var i = 0; i < kids.Count; i++)
            {
                // With 200 left over and weights 1 and 3, the children gain 50 and 150.
                var add = extra * weights[i] / weightSum;
                slots[i] += add;
                if (Control(main)) mainSizes[i] += add;
            }
            extra = 0f;
        }
        // Only leftover that nobody took shifts the row or column. When the children overflow,
        // they start at the padded edge and are not shrunk.
        var pos = MathF.Max(extra, 0f) * AlignFraction(main);
        for (var i = 0; i < kids.Count; i++)
        {
            // Not zero only for an uncontrolled child in a grown slot, which is aligned inside it.
            var inSlot = (slots[i] - mainSizes[i]) * AlignFraction(main);
            var crossPos = (innerCross - crossSizes[i]) * AlignFraction(cross);
            if (main == 0) Place(kids[i], pos + inSlot, crossPos, mainSizes[i], crossSizes[i]);
            else Place(kids[i], crossPos, pos + inSlot, crossSizes[i], mainSizes[i]);
            pos += slots[i] + Spacing;
        }
    }
}

public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override int MainAxis => 1;
}

public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override int MainAxis => 0;
}

/// <summary>Cells of one size, filled row by row from the top left.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public enum ConstraintMode { Flexible, FixedColumnCount, FixedRowCount }

    /// <summary>
    /// Children's own sizes and their LayoutElement sizes are not consulted.
    /// </summary>
    public System.Numerics.Vector2 CellSize = new(100f, 100f);
    public System.Numerics.Vector2 Spacing;
    public ConstraintMode Constraint = ConstraintMode.Flexible;
    public int ConstraintCount = 2;

    private int Columns(int count, float innerWidth)
    {
        // Callers divide by the result, and the clamp below would throw with an upper limit of 0.
        if (count == 0) return 1;
        switch (Constraint)
        {
            case ConstraintMode.FixedColumnCount: return Math.Max(1, ConstraintCount);
            // The count is an upper limit on rows: 7 children with 3 rows get 3 columns, but 4
            // children get 2 columns and so only 2 rows.
            case ConstraintMode.FixedRowCount: return Math.Max(1, (int)MathF.Ceiling(count / (float)Math.Max(1, ConstraintCount)));
            default:
                // With no width to wrap at, everything goes in one row.
                if (!float.IsFinite(innerWidth)) return count;
                var step = CellSize.X + Spacing.X;
                // The last column needs no spacing after it, so one spacing is added before
                // dividing: cells of 100 with spacing 10 in 320 give 330 / 110 = 3. The small
                // extra keeps rounding from losing a column that just fits.
                return Math.Clamp(step > 0f ? (int)MathF.Floor((innerWidth + Spacing.X + 1e-3f) / step) : count, 1, count);
        }
    }

    internal override float Preferred(int axis, float widthHint, UiSystem ui)
    {
        var n = Children().Count;
        var cols = Columns(n, float.IsFinite(widthHint) ? widthHint - Padding.Horizontal : float.PositiveInfinity);
        if (axis == 0) return Padding.Horizontal + cols * CellSize.X + Math.Max(0, cols - 1) * Spacing.X;
        // Integer division rounded up: 7 children in 3 columns give 9 / 3 = 3 rows.
        var rows = n == 0 ? 0 : (n + cols - 1) / cols;
        return Padding.Vertical + rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y;
    }

    internal override void Arrange(Rect rect, UiSystem ui)
    {
        var kids = Children();
        if (kids.Count == 0) return;
        var innerW = rect.Width - Padding.Horizontal;
        var innerH = rect.Height - Padding.Vertical;
        var cols = Columns(kids.Count, innerW);
        var rows = (kids.Count + cols - 1) / cols;
        var usedW = cols * CellSize.X + (cols - 1) * Spacing.X;
        var usedH = rows * CellSize.Y + (rows - 1) * Spacing.Y;
        // The block of cells is aligned as a whole, so a short last row still starts at its left
        // edge. If the block is too large, the offset goes negative unless the fraction is 0.
        var x0 = (innerW - usedW) * AlignFraction(0);
        var y0 = (innerH - usedH) * AlignFraction(1);
        for (var i = 0; i < kids.Count; i++)
        {
            var col = i % cols;
            var row = i / cols;
            Place(kids[i], x0 + col * (CellSize.X + Spacing.X), y0 + row * (CellSize.Y + Spacing.Y), CellSize.X, CellSize.Y);
        }
    }
}
