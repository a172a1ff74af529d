/*
 * Checks helpers that interactions with objects and panels lean on: blending positions and
 * rotations, setting a layer on a whole branch of objects, and placing interface rectangles at
 * screen pixels. The interpolation tests compare plain values, the layer test needs only a world,
 * and the placement test runs a headless host because it reads screen rectangles after a step.
 */
using System.Numerics;
using Velkoran.Engine;
using Velkoran.Engine.Ui;

namespace Velkoran.Engine.Tests.Interaction;

public class InterpolationTests
{
    [Theory]
    [InlineData(1f, 0f, 0f, 0f, 2f, 0f, 0.5f)]   // a quarter turn: halfway is 45 degrees, length 1.5
    [InlineData(3f, 0f, 0f, 3f, 0f, 0f, 0.3f)]   // the same point
    [InlineData(1f, 0f, 0f, -1f, 0f, 0f, 0.5f)]  // opposite: turns about some axis at right angles
    [InlineData(0f, 0f, 0f, 0f, 4f, 0f, 0.25f)]  // from the origin: a straight line
    public void Position_slerp_turns_about_the_origin_and_blends_the_length(float ax, float ay, float az, float bx, float by, float bz, float t)
    {
        var a = new Vector3(ax, ay, az);
        var b = new Vector3(bx, by, bz);
        var p = Interpolation.Slerp(a, b, t);
        // The length blends linearly whatever the angle does: 1 to 2 at t = 0.5 gives 1.5.
        Assert.Equal(a.Length() + (b.Length() - a.Length()) * t, p.Length(), 4);
        // The origin has no direction, so an angle from it means nothing. For the opposite points
        // the expected angle is 180 * 0.5 = 90 degrees, which leaves the axis open.
        if (a.Length() > 0f)
            Assert.Equal(MathUtil.Angle(a, b) * t, MathUtil.Angle(a, p), 2);
        Assert.Equal(a, Interpolation.Slerp(a, b, 0f));
        Assert.True(Vector3.Distance(b, Interpolation.Slerp(a, b, 1f)) < 1e-4f);
        Assert.True(Vector3.Distance(b, Interpolation.Slerp(a, b, 7f)) < 1e-4f); // clamped
    }

    [Fact]
    public void Rotation_angle_is_zero_when_all_but_equal()
    {
        var q = MathUtil.Euler(10, 20, 30);
        Assert.Equal(0f, Interpolation.Angle(q, q));
        // A difference of 0.1 degrees must give exactly zero, as the comparison has no tolerance.
        Assert.Equal(0f, Interpolation.Angle(q, MathUtil.Euler(10, 20.1f, 30)));
        Assert.Equal(90f, Interpolation.Angle(Quaternion.Identity, MathUtil.Euler(0, 90, 0)), 3);
        Assert.Equal(90f, Interpolation.Angle(Quaternion.Identity, -MathUtil.Euler(0, 90, 0)), 3); // the same rotation negated
        var half = Interpolation.Slerp(Quaternion.Identity, MathUtil.Euler(0, 80, 0), 0.25f);
        // A quarter of the way through 80 degrees is 20.
        Assert.Equal(20f, Interpolation.Angle(Quaternion.Identity, half), 2);
    }

    [Fact]
    public void Layer_of_a_tree_reaches_every_descendant_inactive_ones_too()
    {
        var w = new World();
        var root = w.CreateObject("Root");
        var child = w.CreateObject("Child", root.Transform);
        var deep = w.CreateObject("Deep", child.Transform);
        deep.SetActive(false);
        var other = w.CreateObject("Other");
        // Called on the middle object, so the parent above it and the unrelated object must keep
        // layer 0.
        child.SetLayerRecursively(Layers.Examine);
        Assert.Equal(0, root.Layer);
        Assert.Equal(Layers.Examine, child.Layer);
        Assert.Equal(Layers.Examine, deep.Layer);
        Assert.Equal(0, other.Layer);
    }

    [Fact]
    public void A_rectangle_placed_at_a_screen_pixel_lands_there_under_any_anchors()
    {
        var host = new HeadlessHost();
        var w = host.World;
        var canvas = UiFactory.Canvas(w, "Canvas");
        var panel = UiFactory.Node(canvas.Transform, "Panel");
        panel.Place(new Vector2(1, 0), new Vector2(-100, 50), new Vector2(600, 400));
        var box = UiFactory.Node(panel.Transform, "Box");
        // Panel and box get different anchors and offsets, so the placement has to allow for both
        // levels to hit the pixel.
        box.Place(new Vector2(0, 1), new Vector2(30, -30), new Vector2(80, 60));
        host.Step();
        var target = new Vector2(900, 500);
        Assert.True(UiPlacement.PlaceAtScreenPoint(box, target));
        host.Step();
        // The pivot (the top-left corner here) lands on the pixel.
        Assert.True(Vector2.Distance(target, box.ScreenRect.Position) < 0.01f);

        // Kept from before the move, since both the parent and the pivot change below and neither
        // may alter the size.
        var size = box.ScreenRect.Size;
        UiPlacement.SetParentKeepingSize(box, canvas.Transform);
        // With the pivot in the middle it is the centre, no longer the top-left corner, that must
        // land on the point.
        box.Pivot = new Vector2(0.5f, 0.5f);
        UiPlacement.PlaceAtScreenPoint(box, new Vector2(100, 100));
        host.Step();
        Assert.Same(canvas.Transform, box.Transform.Parent);
        Assert.True(Vector2.Distance(new Vector2(100, 100), box.ScreenRect.Center) < 0.01f);
        Assert.True(Vector2.Distance(size, box.ScreenRect.Size) < 0.01f);
        // This node hangs under a plain object with no canvas above it, and the call answers false
        // instead of placing it.
        Assert.False(UiPlacement.PlaceAtScreenPoint(UiFactory.Node(w.CreateObject("Loose").Transform, "NoRect"), target));
    }
}
