/*
 * Checks caret and selection in an input field, by keyboard and by mouse, and the font size that
 * best-fit labels settle on. Field builds a focused field, and Press and Type feed it input and
 * step the host so that the field reacts. The mouse test works out its press points with the same
 * kind of approximate measurer, which relies on the fixture's scale of 1, where units and pixels
 * agree.
 */
using System.Numerics;
using Velkoran.Engine.Ui;

namespace Velkoran.Engine.Tests.Ui;

/// <summary>Selecting in an input field, and labels that shrink their font to fit.</summary>
public class TextEntryTests
{
    /// <summary>
    /// The limit is set before the text, because the field cuts a text to its limit when it is set;
    /// 0 means no limit. Activating puts the caret at the end, where the tests start from.
    /// </summary>
    private static (UiFixture, InputField) Field(string text, int limit = 0)
    {
        InputField field = null!;
        var f = new UiFixture((w, root) => field = UiFactory.InputField(root, "Name"));
        field.CharacterLimit = limit;
        field.Text = text;
        field.ActivateInputField();
        f.Host.Step();
        return (f, field);
    }

    private static void Press(UiFixture f, params KeyCode[] keys)
    {
        // The keys go down in the same frame, so Shift or Control is already held when the field
        // sees the other key. The release gets a step of its own, so that pressing the same key
        // again counts as a new press.
        foreach (var k in keys) f.World.Input.SetKey(k, true);
        f.Host.Step();
        foreach (var k in keys) f.World.Input.SetKey(k, false);
        f.Host.Step();
    }

    private static void Type(UiFixture f, string text)
    {
        foreach (var c in text) f.World.Input.AddTypedChar(c);
        f.Host.Step();
    }

    [Fact]
    public void Shift_with_the_arrows_selects_and_typing_or_erasing_replaces_the_selection()
    {
        var (f, field) = Field("abcdef");
        Press(f, KeyCode.LeftShift, KeyCode.LeftArrow);
        Press(f, KeyCode.LeftShift, KeyCode.LeftArrow);
        // The caret starts at 6 and the two presses move it to 4, while the other end of the
        // selection stays at 6.
        Assert.Equal("ef", field.SelectedText);
        Type(f, "X");
        Assert.Equal("abcdX", field.Text);
        Assert.False(field.HasSelection);

        Press(f, KeyCode.LeftShift, KeyCode.Home);
        Assert.Equal("abcdX", field.SelectedText);
        // An arrow without Shift drops the selection at its near end.
        Press(f, KeyCode.RightArrow);
        // The caret stood at 0 after Shift and Home, yet Right puts it at 5, the right end of the
        // selection, and not at 1.
        Assert.Equal((5, false), (field.CaretPosition, field.HasSelection));

        Press(f, KeyCode.LeftControl, KeyCode.A);
        Assert.Equal("abcdX", field.SelectedText);
        Press(f, KeyCode.Backspace);
        Assert.Equal("", field.Text);
    }

    [Fact]
    public void A_replaced_selection_frees_its_characters_for_the_limit()
    {
        var (f, field) = Field("abcde", limit: 5);
        Press(f, KeyCode.LeftArrow);
        Press(f, KeyCode.LeftShift, KeyCode.LeftArrow);
        Press(f, KeyCode.LeftShift, KeyCode.LeftArrow);
        Assert.Equal("cd", field.SelectedText);
        Type(f, "xyz");
        // The field is full at 5. Replacing "cd" frees two places, so x and y go in and z is
        // refused.
        Assert.Equal("abxye", field.Text);
    }

    [Fact]
    public void A_press_puts_the_caret_at_the_pressed_character_a_drag_selects_and_a_double_press_selects_all()
    {
        var (f, field) = Field("abcdefgh");
        var rect = field.TextComponent!.RectTransform!.ScreenRect;
        var size = field.TextComponent.DrawnFontSize;
        var measurer = new ApproximateTextMeasurer();
        // The boundary after "abc", pressed a hair to its right.
        var afterAbc = new Vector2(rect.X + measurer.Width("abc", size) + 2f, rect.Center.Y);
        f.Click(afterAbc);
        Assert.Equal((3, false), (field.CaretPosition, field.HasSelection));
        Assert.True(field.IsFocused);

        // The pause keeps the next press from counting as the second half of a double press.
        f.Host.RunSeconds(1f);
        var afterAbcdef = new Vector2(rect.X + measurer.Width("abcdef", size), rect.Center.Y);
        f.Drag(afterAbc, afterAbcdef);
        // The selection runs from the boundary at the press, 3, to the boundary at the release, 6.
        Assert.Equal("def", field.SelectedText);

        f.Host.RunSeconds(1f);
        f.Click(afterAbc);
        // This click follows the last without a pause, so the pair is a double press.
        f.Click(afterAbc);
        Assert.Equal("abcdefgh", field.SelectedText);
        f.Host.Step();
        Assert.True(field.Selection is { Enabled: true });
    }

    [Theory]
    [InlineData("OK", false)]
    [InlineData("A LABEL FAR TOO LONG FOR ITS BOX", true)]
    public void A_best_fit_label_shrinks_only_as_far_as_it_must(string text, bool shrinks)
    {
        Text label = null!;
        var f = new UiFixture((w, root) =>
        {
            label = UiFactory.Label(root, "Label", text, 40f);
            label.RectTransform!.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400f, 50f));
            label.Wrap = false;
            label.BestFit = true;
            label.MinFontSize = 16f;
            label.MaxFontSize = 40f;
        });
        f.Host.Step();
        var measurer = new ApproximateTextMeasurer();
        // "OK" is 40 * 1.15 = 46 high at full size and fits the 50 of the box, so it stays at 40.
        Assert.Equal(shrinks, label.DrawnFontSize < 40f);
        Assert.True(label.Layout!.Width <= 400.5f);
        // One size larger would no longer fit, so the label has not shrunk by more than a size too
        // much.
        if (shrinks) Assert.True(measurer.Width(text, label.DrawnFontSize + 1f) > 400f);
        // Shrinking changes DrawnFontSize and leaves the set FontSize as it was.
        Assert.Equal(40f, label.FontSize);
    }

    [Fact]
    public void A_wrapping_best_fit_label_takes_more_lines_before_it_shrinks_and_never_cuts_a_word()
    {
        Text label = null!;
        var f = new UiFixture((w, root) =>
        {
            label = UiFactory.Label(root, "Label", "Join an existing room and start playing with others.", 40f);
            label.RectTransform!.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(420f, 100f));
            // Wrap keeps its default here. At size 40 two lines take 92 of the 100 units and three
            // would take 138, so the text must shrink once it needs a third line.
            label.BestFit = true;
            label.MaxFontSize = 40f;
        });
        f.Host.Step();
        var layout = label.Layout!;
        Assert.True(layout.Lines.Count >= 2);
        Assert.True(layout.Height <= 100.5f);
        Assert.InRange(label.DrawnFontSize, 16f, 39.5f);
        // A line ending in "exist" would mean that "existing" had been cut in two.
        Assert.All(layout.Lines, l => Assert.DoesNotContain(l.Pieces, p => p.Text.EndsWith("exist", StringComparison.Ordinal)));
    }
}
