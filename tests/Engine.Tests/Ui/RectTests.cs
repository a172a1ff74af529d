/*
 * Checks the geometry beneath the UI: how a RectTransform turns anchors, pivot, position and size
 * into a rectangle, how a canvas picks its scale, and how both lead to screen pixels. The first
 * tests call Compute and ScaleFor directly and need no world. The last one runs a real layout
 * through UiFixture and follows a nested node from canvas units, y up, to pixels, y down, and
 * back.
 */
using System.Numerics;

using Velkoran.Engine.Ui;

namespace Velkoran.Engine.Tests.Ui;

public class RectTests
{
    private static readonly Rect Parent = new(0, 0, 1000, 500);

    /// <summary>
    /// The size is the span between the anchors plus sizeDelta, and the pivot point lies at the
    /// anchor plus anchoredPosition. In the second row the anchor is (0, 500), so the top-left
    /// pivot goes to (10, 480) and the bottom edge to 480 - 50 = 430. In the fifth the span is 1000
    /// x 500, which leaves 960 x 480.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Rect> Cases => new()
    {
        // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> rect (canvas units, y up)
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(100, 50), new Rect(450, 225, 100, 50) },
        { new(0, 1), new(0, 1), new(0, 1), new(10, -20), new(100, 50), new Rect(10, 430, 100, 50) },
        { new(1, 0), new(1, 0), new(1, 0), new(-10, 20), new(100, 50), new Rect(890, 20, 100, 50) },
        { Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, new Rect(0, 0, 1000, 500) },
        { Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-40, -20), new Rect(20, 10, 960, 480) },
        // A bar across the top: stretched in x, fixed 80 high, pivot at its top.
        { new(0, 1), new(1, 1), new(0.5f, 1), Vector2.Zero, new(0, 80), new Rect(0, 420, 1000, 80) },
        // The pivot moves the rectangle, the anchor does not change its size.
        { new(0.25f, 0.5f), new(0.25f, 0.5f), new(0, 0), new(0, 0), new(100, 100), new Rect(250, 250, 100, 100) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Anchors_pivot_and_offsets_place_the_rectangle(Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 pos, Vector2 size, Rect expected)
    {
        var rt = new RectTransform { AnchorMin = aMin, AnchorMax = aMax, Pivot = pivot, AnchoredPosition = pos, SizeDelta = size };
        Assert.Equal(expected, rt.Compute(Parent));
    }

    [Fact]
    public void Offsets_round_trip_through_size_and_position()
    {
        // An off-centre pivot makes the conversion uneven: a change of one offset moves the
        // position by a share that depends on the pivot.
        var rt = new RectTransform { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, Pivot = new(0.3f, 0.7f) };
        rt.OffsetMin = new Vector2(10, 20);
        // Setting the second offset must not disturb the first. The edges then lie at 10 and 1000
        // - 30 = 970, and at 20 and 500 - 40 = 460.
        rt.OffsetMax = new Vector2(-30, -40);
        Assert.Equal(new Rect(10, 20, 960, 440), rt.Compute(Parent));
        Assert.Equal(new Vector2(10, 20), rt.OffsetMin);
        Assert.Equal(new Vector2(-30, -40), rt.OffsetMax);
    }

    [Theory]
    [InlineData(1920, 1080, 0f, 1f)]
    [InlineData(1280, 720, 0.5f, 2f / 3f)]
    [InlineData(3840, 1080, 0f, 2f)]
    [InlineData(3840, 1080, 1f, 1f)]
    [InlineData(3840, 1080, 0.5f, 1.41421356f)]
    [InlineData(0, 0, 0.5f, 1f)]
    public void The_scaler_follows_width_height_or_their_log_blend(float w, float h, float match, float scale)
    {
        // Match 0 takes the width ratio, 1 the height ratio, and values between blend their
        // logarithms: ratios 2 and 1 at 0.5 give the square root of 2, not 1.5. An empty screen
        // falls back to 1.
        Assert.Equal(scale, CanvasScaler.ScaleFor(new Vector2(w, h), new Vector2(1920, 1080), match), 4);
    }

    [Fact]
    public void Layout_maps_canvas_units_to_screen_pixels_with_y_down()
    {
        RectTransform bar = null!, corner = null!;
        var f = new UiFixture((w, root) =>
        {
            bar = UiFactory.Node(root, "TopBar");
            bar.AnchorMin = new Vector2(0, 1);
            bar.AnchorMax = new Vector2(1, 1);
            bar.Pivot = new Vector2(0.5f, 1);
            bar.SizeDelta = new Vector2(0, 108);
            corner = UiFactory.Node(bar.Transform, "Corner").Place(new Vector2(1, 0), new Vector2(-10, 10), new Vector2(100, 50));
        }, 1280, 720);
        // 1280x720 against 1920x1080 with a half match: scale 2/3.
        Assert.Equal(2f / 3f, bar.Scale, 4);
        // The bar is 108 units high, and 108 * 2/3 = 72 pixels; its top edge is at screen y 0.
        Assert.Equal(new Rect(0, 0, 1280, 72), Round(bar.ScreenRect));
        // Bottom-right of the bar, 10 units in and up: x = 1280 - (10 + 100) * 2/3, y = 72 - (10 + 50) * 2/3.
        Assert.Equal(new Rect(1206.67f, 32f, 66.67f, 33.33f), Round(corner.ScreenRect));
        Assert.True(corner.LaidOut);
        // One pixel to the right of the left edge is 1 / (2/3) = 1.5 canvas units, in the same
        // space as Rect.
        var local = corner.ScreenToLocal(new Vector2(1206.67f + 1, 65f));
        Assert.Equal(corner.Rect.X + 1.5f, local.X, 1);
    }

    /// <summary>
    /// The scale of 2/3 gives endless fractions, and the rectangles are compared as whole values,
    /// so both sides are brought to two decimals.
    /// </summary>
    private static Rect Round(Rect r) => new(MathF.Round(r.X, 2), MathF.Round(r.Y, 2), MathF.Round(r.Width, 2), MathF.Round(r.Height, 2));
}
