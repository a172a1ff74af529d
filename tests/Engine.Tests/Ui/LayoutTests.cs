/*
 * Checks how the UI places text and boxes: line breaking and anchoring of text runs, vertical,
 * horizontal and grid groups, canvas alpha and world canvases, and best-fit font sizes. The text
 * tests call TextLayout directly with an approximate measurer, so their widths can be worked out
 * by hand. The others build a small scene inside the UiFixture callback; the fixture's constructor
 * steps the host once, so rectangles can be read as soon as it returns. Anything changed after
 * that needs another Host.Step before it shows. Rect values are in canvas units with y up,
 * ScreenRect values in pixels with y down.
 */
using System.Numerics;
using Velkoran.Engine.Ui;

namespace Velkoran.Engine.Tests.Ui;

public class LayoutTests
{
    // The approximate measurer: most lower-case letters are 0.55 of the size, a blank 0.3.
    private static readonly ITextMeasurer M = new ApproximateTextMeasurer();

    [Theory]
    [InlineData("aaaa aaaa aaaa", 100f, new[] { "aaaa aaaa ", "aaaa" })]
    [InlineData("aaaa aaaa aaaa", 1000f, new[] { "aaaa aaaa aaaa" })]
    [InlineData("aaaaaaaaaaaaaaaaaaaa", 100f, new[] { "aaaaaaaaa", "aaaaaaaaa", "aa" })]
    [InlineData("one\n\ntwo", 1000f, new[] { "one", "", "two" })]
    [InlineData("", 100f, new[] { "" })]
    public void Text_breaks_at_line_breaks_and_between_words(string text, float width, string[] lines)
    {
        // At size 20 a letter is 11 wide and a blank 6. Two words with the blank after each make
        // 44 + 6 + 44 + 6 = 100 and just fit in 100; a third word does not. A word of 20 letters
        // has no blank to break at, so it is cut after 9 letters (99), since 10 would need 110.
        var layout = TextLayout.Build([new TextRun(text, null)], 20f, width, M);
        // The pieces of a line are joined again before comparing, so the blank at a break is seen
        // to stay at the end of its line, and an empty text still gives one empty line.
        Assert.Equal(lines, layout.Lines.Select(l => string.Concat(l.Pieces.Select(p => p.Text))));
        Assert.All(layout.Lines, l => Assert.True(l.Width <= width + 1e-3f));
    }

    [Fact]
    public void Colours_survive_wrapping_and_alignment_places_lines()
    {
        var runs = ColorMarkup.Parse("<color=#F5C542>Ali:</color> aaaa aaaa");
        var layout = TextLayout.Build(runs, 20f, 90f, M);
        Assert.Equal(2, layout.Lines.Count);
        // The colour belongs to the run and not to the line: the piece cut from the coloured run
        // keeps it, while the wrapped remainder of the plain run has none.
        Assert.NotNull(layout.Lines[0].Pieces[0].Color);
        Assert.Null(layout.Lines[1].Pieces[0].Color);
        var (x, y) = layout.Origin(1, 200f, 100f, TextAnchor.LowerRight);
        Assert.Equal(200f - layout.Lines[1].Width, x, 3);
        Assert.Equal(100f - layout.LineHeight, y, 3);
        (x, y) = layout.Origin(0, 200f, 100f, TextAnchor.MiddleCenter);
        Assert.Equal((100f - 2 * layout.LineHeight) / 2f, y, 3);
    }

    [Fact]
    public void A_vertical_group_stacks_rows_from_the_top_and_a_fitter_grows_its_parent()
    {
        RectTransform list = null!;
        var rows = new List<RectTransform>();
        var f = new UiFixture((w, root) =>
        {
            list = UiFactory.Node(root, "Rows");
            list.AnchorMin = new Vector2(0, 1);
            list.AnchorMax = new Vector2(0, 1);
            list.Pivot = new Vector2(0, 1);
            // The height starts at 0 and is left to the fitter, which takes the preferred height
            // of the group on the same object. The top-left pivot makes the list grow downwards.
            list.SizeDelta = new Vector2(400, 0);
            var g = list.GameObject.AddComponent<VerticalLayoutGroup>();
            g.Padding = new Padding(10, 10, 20, 20);
            g.Spacing = 5;
            g.ChildForceExpandWidth = true;
            list.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
            for (var i = 0; i < 3; i++)
            {
                var row = UiFactory.Node(list.Transform, "Row" + i);
                row.GameObject.AddComponent<LayoutElement>().PreferredHeight = 50;
                rows.Add(row);
            }
            // A hidden template takes no place.
            UiFactory.Node(list.Transform, "Template").GameObject.SetActive(false);
        });
        // The height is 20 + 3 * 50 + 2 * 5 + 20 = 200, so the bottom edge is at 1080 - 200 = 880.
        // A hidden child that was counted would add at least one more spacing.
        Assert.Equal(new Rect(0, 1080 - 20 - 3 * 50 - 2 * 5 - 20, 400, 200), list.Rect);
        Assert.Equal(new Rect(10, 1080 - 20 - 50, 380, 50), rows[0].Rect);
        // Each row lies 50 + 5 = 55 below the one before, and its width is the list's 400 less the
        // padding of 10 on both sides.
        Assert.Equal(new Rect(10, 1080 - 20 - 50 - 55 - 55, 380, 50), rows[2].Rect);

        f.World.Destroy(rows[1].GameObject);
        // The step lets the destroyed row leave the layout. Two rows need 20 + 50 + 5 + 50 + 20 =
        // 145, and the last row moves up into the freed place.
        f.Host.Step();
        Assert.Equal(145f, list.Rect.Height);
        Assert.Equal(new Rect(10, 1080 - 20 - 50 - 55, 380, 50), rows[2].Rect);
    }

    [Fact]
    public void A_horizontal_group_aligns_and_expands_and_a_grid_fills_rows()
    {
        RectTransform bar = null!, grid = null!;
        var f = new UiFixture((w, root) =>
        {
            bar = UiFactory.Node(root, "Bar").Place(new Vector2(0, 0), Vector2.Zero, new Vector2(1000, 100));
            var h = bar.GameObject.AddComponent<HorizontalLayoutGroup>();
            // With width and height control off, the children keep their own 100 x 40 and the
            // group merely positions them.
            h.ChildControlWidth = false;
            h.ChildControlHeight = false;
            h.ChildAlignment = TextAnchor.MiddleRight;
            h.Spacing = 10;
            for (var i = 0; i < 2; i++) UiFactory.Node(bar.Transform, "B" + i).SizeDelta = new Vector2(100, 40);

            grid = UiFactory.Node(root, "Grid").Place(new Vector2(1, 0), Vector2.Zero, new Vector2(330, 400));
            var g = grid.GameObject.AddComponent<GridLayoutGroup>();
            g.CellSize = new Vector2(100, 100);
            g.Spacing = new Vector2(10, 10);
            for (var i = 0; i < 5; i++) UiFactory.Node(grid.Transform, "C" + i);
        });
        var b0 = bar.Transform.GetChild(0).GameObject.GetComponent<RectTransform>()!;
        var b1 = bar.Transform.GetChild(1).GameObject.GetComponent<RectTransform>()!;
        // The two children and the gap take 100 + 10 + 100 = 210, so right alignment starts them
        // at 1000 - 210 = 790. Centred in height they sit at (100 - 40) / 2 = 30.
        Assert.Equal(new Rect(790, 30, 100, 40), b0.Rect);
        Assert.Equal(new Rect(900, 30, 100, 40), b1.Rect);

        var cells = Enumerable.Range(0, 5).Select(i => grid.Transform.GetChild(i).GameObject.GetComponent<RectTransform>()!.Rect).ToList();
        // Three columns fit in 330 units; the fourth cell starts the second row.
        Assert.Equal(new Rect(1920 - 330, 300, 100, 100), cells[0]);
        // Three columns need 3 * 100 + 2 * 10 = 320 and a fourth would need 430. The third cell is
        // offset by 2 * 110 = 220, and the second row lies 110 below the first, at 300 - 110 =
        // 190.
        Assert.Equal(new Rect(1920 - 330 + 220, 300, 100, 100), cells[2]);
        Assert.Equal(new Rect(1920 - 330, 190, 100, 100), cells[3]);
    }

    [Fact]
    public void Canvas_groups_multiply_alpha_and_a_world_canvas_is_drawn_where_it_projects_but_takes_no_hits()
    {
        Image inner = null!;
        Text tag = null!;
        var f = new UiFixture((w, root) =>
        {
            var outer = UiFactory.Panel(root, "Outer");
            outer.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
            inner = UiFactory.Image(outer.Transform, "Inner", Color.White);
            inner.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;

            var nameTag = UiFactory.WorldCanvas(w, "NameTag", new Vector2(200, 100));
            nameTag.Transform.Position = new Vector3(1, 2, 0);
            tag = UiFactory.Label(nameTag.Transform, "Name", "Çağrı", 40);
        });
        // A camera 100 pixels per metre, looking down +z, 5 m away.
        f.Ui.WorldToScreen = p => new Vector3(960 + p.X * 100, 540 - p.Y * 100, 5 - p.Z);
        // The projection was replaced after the fixture's first step, so the batches must be built
        // again before they are read.
        f.Host.Step();
        // The groups are nested, so their alphas multiply: 0.5 * 0.5 = 0.25.
        Assert.Equal(0.25f, f.Ui.Batches.SelectMany(b => b.Items).Single(i => i.Graphic == inner).Alpha, 4);
        var world = f.Ui.Batches[0];
        Assert.True(world.WorldSpace);
        Assert.Equal(5f, world.Depth, 3);
        // 200 x 100 units of 1 cm centred on (1, 2): 2 m x 1 m on screen, around (1060, 340).
        Assert.Equal(new Rect(960, 290, 200, 100), tag.ScreenRect);
        // One canvas unit is 1 cm and a metre covers 100 pixels at this depth, so a unit is
        // exactly one pixel.
        Assert.Equal(1f, world.Items[0].Scale, 4);
        Assert.False(world.Items[0].Hittable);

        // Behind the camera: not drawn.
        f.Ui.WorldToScreen = p => new Vector3(0, 0, -1);
        // The z of a projected point is its depth, and -1 puts the canvas behind the viewer, so
        // the rebuilt batches leave it out.
        f.Host.Step();
        Assert.DoesNotContain(f.Ui.Batches, b => b.WorldSpace);
    }

    [Fact]
    public void Best_fit_draws_at_the_largest_size_that_fits_and_never_below_its_minimum()
    {
        Text small = null!, big = null!, plain = null!;
        // The fixture itself is not kept: its constructor has already run the layout that sets
        // DrawnFontSize.
        new UiFixture((w, root) =>
        {
            Text Make(string name, string value, bool fit)
            {
                var t = UiFactory.Label(root, name, value, 20f);
                t.GameObject.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200f, 40f));
                t.Wrap = false;
                t.BestFit = fit;
                t.MinFontSize = 10f;
                t.MaxFontSize = 34f;
                return t;
            }
            small = Make("Short", "OK", true);
            big = Make("Long", new string('a', 200), true);
            plain = Make("Plain", "OK", false);
        });
        // "OK" fits at the top size both ways; 200 letters never fit, so the minimum; a plain label keeps its size.
        Assert.Equal(34f, small.DrawnFontSize);
        // At the minimum of 10 the 200 letters still need 200 * 5.5 = 1100 units in a box of 200,
        // so the text overflows rather than shrinking further.
        Assert.Equal(10f, big.DrawnFontSize);
        Assert.Equal(20f, plain.DrawnFontSize);
        Assert.True(small.Layout!.Height <= 40f);
    }
}
