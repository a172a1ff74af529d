/*
 * Checks the ready-made widgets as a user works them: slider, toggles, input field, scroll view
 * and dropdown. A test builds its widget in the UiFixture callback, adds listeners that collect
 * the reported values, and sends clicks, drags, keys or typed characters through World.Input. The
 * collected lists are compared whole, so a missing, doubled or misplaced report fails as well as a
 * wrong value. Changes made in code show at once in the widget's value, while geometry such as a
 * fill or a scroll position follows a step or a forced layout.
 */
using System.Numerics;
using Velkoran.Engine.Ui;

namespace Velkoran.Engine.Tests.Ui;

public class WidgetTests
{
    /// <summary>
    /// The middle of the 1920 x 1080 screen, where a widget made by UiFactory lies when it is not
    /// placed elsewhere.
    /// </summary>
    private static readonly Vector2 Centre = new(960, 540);

    [Fact]
    public void A_slider_follows_the_pointer_in_whole_numbers_and_notifies_only_real_changes()
    {
        Slider s = null!;
        var f = new UiFixture((w, root) => s = UiFactory.Slider(root, "Volume", 0, 10));
        s.WholeNumbers = true;
        var values = new List<float>();
        s.OnValueChanged.AddListener(values.Add);
        // The handle slides over 380 units centred on the screen: 770..1150.
        f.Drag(new Vector2(770 + 38 * 3, 540), new Vector2(770 + 38 * 7.4f, 540), steps: 4);
        Assert.Equal(7f, s.Value);
        // One whole number is 380 / 10 = 38 pixels. The four moves point at 4.1, 5.2, 6.3 and 7.4,
        // which round to 4, 5, 6 and 7, after the press has set 3.
        Assert.Equal([3f, 4f, 5f, 6f, 7f], values);
        s.SetValueWithoutNotify(2);
        Assert.Equal(2f, s.Value);
        s.Value = float.NaN;
        // NaN becomes the minimum, and values beyond the range are held at its ends. Both count as
        // changes and are reported.
        Assert.Equal(0f, s.Value);
        s.Value = 99;
        Assert.Equal(10f, s.Value);
        Assert.Equal([3f, 4f, 5f, 6f, 7f, 0f, 10f], values);
        // The fill follows the value in the next step, not in the setter.
        f.Host.Step();
        Assert.Equal(1f, s.FillRect!.AnchorMax.X);
        s.Interactable = false;
        // This point stands for about 0.8 on the scale, so an active slider would have moved to 1.
        f.Click(new Vector2(800, 540));
        Assert.Equal(10f, s.Value);
    }

    [Fact]
    public void Toggles_flip_on_click_and_a_group_keeps_one_on()
    {
        Toggle a = null!, b = null!;
        var f = new UiFixture((w, root) =>
        {
            a = UiFactory.Toggle(root, "A", "A");
            UiFixture.PlaceAt(a.GameObject, new Vector2(400, 300), new Vector2(400, 60));
            b = UiFactory.Toggle(root, "B", "B");
            UiFixture.PlaceAt(b.GameObject, new Vector2(400, 500), new Vector2(400, 60));
        });
        var changes = new List<string>();
        a.OnValueChanged.AddListener(v => changes.Add("A" + v));
        b.OnValueChanged.AddListener(v => changes.Add("B" + v));
        f.Click(new Vector2(400, 300));
        Assert.True(a.IsOn);
        Assert.True(a.Checkmark!.Enabled);
        f.Click(new Vector2(400, 300));
        Assert.False(a.IsOn);
        Assert.False(a.Checkmark.Enabled);

        // The group is added after the first clicks, so those show that a lone toggle can be
        // switched off again.
        var group = f.Canvas.AddComponent<ToggleGroup>();
        a.Group = group;
        b.Group = group;
        a.IsOn = true;
        f.Click(new Vector2(400, 500));
        Assert.True(b.IsOn);
        Assert.False(a.IsOn);
        // A click on the toggle that is already on leaves it on and reports nothing, which is why
        // the list ends with one "BTrue".
        f.Click(new Vector2(400, 500));
        Assert.True(b.IsOn);
        // The group turns the others off before the new one reports.
        Assert.Equal(["ATrue", "AFalse", "ATrue", "AFalse", "BTrue"], changes);
    }

    [Fact]
    public void An_input_field_takes_typing_while_focused_and_submits_with_enter()
    {
        InputField field = null!;
        var f = new UiFixture((w, root) => field = UiFactory.InputField(root, "Chat", "Type…"));
        field.CharacterLimit = 8;
        var submitted = new List<string>();
        var ended = new List<string>();
        field.OnSubmit.AddListener(submitted.Add);
        field.OnEndEdit.AddListener(ended.Add);
        var input = f.World.Input;

        // Characters typed without focus are dropped and not kept for later: they do not appear
        // after the click below.
        foreach (var c in "ignored") input.AddTypedChar(c);
        f.Host.Step();
        Assert.Equal("", field.Text);
        Assert.True(field.Placeholder!.Enabled);

        f.Click(Centre);
        Assert.True(field.IsFocused);
        foreach (var c in "Çağ\tlar <b>x") input.AddTypedChar(c);
        f.Host.Step();
        // The tab is left out and takes no place in the limit. "Çağlar" is 6 characters, and the
        // blank and "<" fill it to 8, so "b>x" is refused.
        Assert.Equal("Çağlar <", field.Text);
        Assert.Equal("Çağlar <", field.TextComponent!.Value);
        // Typed text is shown as it is; with RichText on, a colour tag typed by the user would act
        // as markup.
        Assert.False(field.TextComponent.RichText);
        Assert.False(field.Placeholder.Enabled);
        f.Host.Step(40);
        Assert.True(field.Caret is { });

        input.SetKey(KeyCode.Backspace, true);
        f.Host.Step();
        input.SetKey(KeyCode.Backspace, false);
        f.Host.Step();
        Assert.Equal("Çağlar ", field.Text);

        input.SetKey(KeyCode.Enter, true);
        f.Host.Step();
        input.SetKey(KeyCode.Enter, false);
        Assert.Equal(["Çağlar "], submitted);
        // Enter reports both the submit and the end of the edit, one time each, and takes the
        // focus away.
        Assert.Equal(["Çağlar "], ended);
        Assert.False(field.IsFocused);

        field.ContentType = InputContentType.Password;
        field.Text = "abc";
        // Only the shown text is masked, with one dot for a character.
        Assert.Equal("•••", field.TextComponent.Value);

        // A press elsewhere ends the edit.
        field.ActivateInputField();
        f.Click(new Vector2(10, 10));
        Assert.False(field.IsFocused);
        // The count rises from 1 to 2: losing the focus ends an edit just as Enter does.
        Assert.Equal(2, ended.Count);
    }

    [Fact]
    public void A_scroll_view_clamps_scrolls_with_the_wheel_and_jumps_to_the_bottom_after_a_forced_layout()
    {
        ScrollRect scroll = null!;
        Text log = null!;
        var f = new UiFixture((w, root) =>
        {
            var box = UiFactory.Node(root, "ChatPanel").Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 300));
            scroll = UiFactory.ScrollView(box.Transform, "ChatScroll");
            log = UiFactory.Label(scroll.Content!.Transform, "ChatText", "", 30, TextAnchor.UpperLeft);
            log.RichText = true;
        });
        var content = scroll.Content!;
        // An empty text has nothing to scroll, and the position reads as 1, the top.
        Assert.Equal(1f, scroll.VerticalNormalizedPosition);
        for (var i = 0; i < 30; i++)
        {
            log.Value += (log.Value.Length > 0 ? "\n" : "") + $"<color=#F5C542>P{i}:</color> line {i}";
            // The content must get its new height before the position is set. Otherwise 0 would
            // mean the bottom of the text as it was without the new line.
            Canvas.ForceUpdateCanvases(f.World);
            scroll.VerticalNormalizedPosition = 0f;
        }
        f.Host.Step();
        var lineHeight = 30 * 1.15f;
        // A line is 34.5 high, so 30 lines make 1035, well over the panel's 300. The markup adds
        // nothing to it.
        Assert.Equal(30 * lineHeight, content.Rect.Height, 2);
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 3);
        // The last line's bottom sits on the viewport's bottom.
        Assert.Equal(scroll.Viewport!.Rect.Y, content.Rect.Y, 2);

        f.World.Input.SetMousePosition(Centre);
        f.World.Input.AddMouseWheel(2);
        f.Host.Step();
        // Two notches move the content by 120 units, 60 for each, and downwards, so that earlier
        // lines come into view.
        Assert.Equal(scroll.Viewport.Rect.Y - 120f, content.Rect.Y, 2);
        // These turns add up to 40 * 3 * 60 = 7200 units, far more than the content is high, so
        // the end position shows the clamp at the top.
        for (var i = 0; i < 40; i++) { f.World.Input.AddMouseWheel(3); f.Host.Step(); }
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);
        Assert.Equal(scroll.Viewport.Rect.YMax, content.Rect.YMax, 2);

        // Lines outside the viewport are clipped.
        var item = f.Ui.Batches[0].Items.Single(i => i.Graphic == log);
        Assert.Equal(scroll.Viewport.ScreenRect, item.Clip);
    }

    [Fact]
    public void A_dropdown_opens_on_top_picks_an_option_and_closes_on_a_press_outside()
    {
        Dropdown d = null!;
        var f = new UiFixture((w, root) =>
        {
            d = UiFactory.Dropdown(root, "MapDrop", ["Any", "Cave", "Apart", "Amazon"]);
            // This canvas has a high order of its own, so the open list must sort above it and not
            // just above the canvas of the dropdown.
            UiFactory.Canvas(w, "Over", sortingOrder: 10);
        });
        var picked = new List<int>();
        d.OnValueChanged.AddListener(picked.Add);
        Assert.Equal("Any", d.CaptionText!.Value);
        f.Click(Centre);
        Assert.True(d.IsExpanded);
        // The list is created by the click and needs another step to appear in the batches.
        f.Host.Step();
        Assert.Equal(d.ListObject!.GetComponent<Canvas>(), f.Ui.Batches[^1].Canvas);
        // Items of 64 units hang below the dropdown's bottom edge (540 + 35 on screen).
        f.Click(new Vector2(960, 575 + 64 * 2 + 32));
        Assert.Equal(2, d.Value);
        Assert.Equal("Apart", d.CaptionText.Value);
        Assert.False(d.IsExpanded);
        f.Click(Centre);
        f.Click(new Vector2(50, 50));
        Assert.False(d.IsExpanded);
        // Opening the list and closing it from outside reports nothing.
        Assert.Equal([2], picked);

        d.ClearOptions();
        d.AddOptions(["Herhangi", "Mağara"]);
        d.SetValueWithoutNotify(5);
        // There are two options now, so the index 5 is held at the last one, 1. The caption
        // follows even without a report.
        Assert.Equal(1, d.Value);
        Assert.Equal("Mağara", d.CaptionText.Value);
        Assert.Equal([2], picked);
    }

    [Theory]
    [InlineData(InputContentType.Standard, 0, "ab\ncd", "abcd")]
    [InlineData(InputContentType.Standard, 3, "abcdef", "abc")]
    [InlineData(InputContentType.IntegerNumber, 0, "-12a-3", "-123")]
    [InlineData(InputContentType.Alphanumeric, 0, "a b_c9!", "abc9")]
    [InlineData(InputContentType.Password, 0, "şifre 1", "şifre 1")]
    public void Input_fields_keep_only_what_their_content_type_and_limit_allow(InputContentType type, int limit, string typed, string kept)
    {
        // The field needs no canvas and no step, because the Text setter itself filters. In
        // "-12a-3" the leading minus stays and the later one is dropped, and a limit of 0 lets the
        // whole text through.
        var field = new HeadlessHost().World.CreateObject("Field").AddComponent<InputField>();
        field.ContentType = type;
        field.CharacterLimit = limit;
        field.Text = typed;
        Assert.Equal(kept, field.Text);
    }

    [Fact]
    public void Typing_inserts_at_the_caret_and_backspace_removes_a_whole_surrogate_pair()
    {
        InputField field = null!;
        var f = new UiFixture((w, root) => field = UiFactory.InputField(root, "Name"));
        var input = f.World.Input;
        // The emoji takes two chars, so removing one of them would leave a broken half behind.
        field.Text = "ac\U0001F600";
        field.ActivateInputField();
        Press(f, KeyCode.Backspace);
        Assert.Equal("ac", field.Text);
        Press(f, KeyCode.LeftArrow);
        input.AddTypedChar('b');
        f.Host.Step();
        Assert.Equal("abc", field.Text);
        // Left moved the caret from 2 to 1, and the typed letter pushes it on to 2, behind itself.
        Assert.Equal(2, field.CaretPosition);
        Press(f, KeyCode.Home);
        Press(f, KeyCode.Delete);
        Assert.Equal("bc", field.Text);
    }

    /// <summary>
    /// Steps once with the key down and once with it up, so the next call is seen as a new press.
    /// </summary>
    private static void Press(UiFixture f, KeyCode key)
    {
        f.World.Input.SetKey(key, true);
        f.Host.Step();
        f.World.Input.SetKey(key, false);
        f.Host.Step();
    }
}
