/*
 * Checks how mouse and touch input reach the UI: which object lies on top at a point, when a press
 * and release make a click, how events bubble to a parent, and how drags replace clicks. Scenes
 * are built in the UiFixture callback, mostly with a button that writes its name to a log, and the
 * log is then compared after clicks. Input set on World.Input takes effect in the next Host.Step,
 * so a press and its release need separate steps to be seen in turn.
 */
using System.Numerics;

using Velkoran.Engine.Ui;

namespace Velkoran.Engine.Tests.Ui;

public class PointerTests
{
    /// <summary>
    /// In screen pixels, y down. A button placed here by the fixture is 200 x 100 and spans x 400
    /// to 600 and y 350 to 450.
    /// </summary>
    private static readonly Vector2 At = new(500, 400);

    [Theory]
    [InlineData("none", true)]
    [InlineData("cover", false)]
    [InlineData("transparent cover", false)]
    [InlineData("cover not a raycast target", true)]
    [InlineData("cover in a group that does not block", true)]
    [InlineData("cover under the button", true)]
    public void A_cover_over_a_button_takes_the_click(string cover, bool buttonClicked)
    {
        var log = new List<string>();
        var f = new UiFixture((w, root) =>
        {
            // Later siblings lie on top, so a cover added before the button ends up beneath it.
            if (cover == "cover under the button") AddCover(root);
            UiFixture.ButtonAt(root, "Btn", At, log);
            if (cover is "cover" or "transparent cover" or "cover not a raycast target" or "cover in a group that does not block")
            {
                var img = AddCover(root);
                // A fully transparent image still takes the press: hits depend on RaycastTarget
                // and the groups, not on the colour.
                if (cover == "transparent cover") img.Color = Color.Clear;
                if (cover == "cover not a raycast target") img.RaycastTarget = false;
                if (cover == "cover in a group that does not block") img.GameObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
            }
        });
        f.Click(At);
        Assert.Equal(buttonClicked ? ["Btn"] : Array.Empty<string>(), log);
        // True in all the cases, as either the cover or the button is under the mouse, whichever
        // of them took the click.
        Assert.True(f.World.Input.IsPointerOverUi(-1));
    }

    private static Image AddCover(Transform root) => UiFactory.Image(root, "Cover", new Color(0, 0, 0, 0.5f));

    [Fact]
    public void A_later_canvas_with_a_higher_sorting_order_is_on_top_whatever_the_creation_order()
    {
        var log = new List<string>();
        var f = new UiFixture((w, root) =>
        {
            // The fixture's canvas already exists here and the bottom button is created last, so
            // creation order alone would put the bottom button on top. The sorting order decides
            // instead.
            var top = UiFactory.Canvas(w, "Top", sortingOrder: 5);
            UiFixture.ButtonAt(top.Transform, "TopBtn", At, log);
            UiFixture.ButtonAt(root, "BottomBtn", At, log);
        });
        f.Click(At);
        Assert.Equal(["TopBtn"], log);
        // Batches run from back to front, so the canvas with the higher order comes last.
        Assert.Equal(["Canvas", "Top"], f.Ui.Batches.Select(b => b.Canvas.Name));
    }

    [Theory]
    [InlineData("inactive")]
    [InlineData("destroy pending")]
    [InlineData("not interactable")]
    [InlineData("group not interactable")]
    [InlineData("disabled component")]
    public void A_button_that_cannot_act_gets_no_click(string state)
    {
        var log = new List<string>();
        Button b = null!;
        var f = new UiFixture((w, root) => b = UiFixture.ButtonAt(root, "Btn", At, log));
        var hitBefore = f.Ui.Raycast(At);
        // Proves that the button can be reached before its state is changed; otherwise an empty
        // log at the end would say nothing.
        Assert.Same(b.GameObject, hitBefore);
        switch (state)
        {
            case "inactive": b.GameObject.SetActive(false); break;
            case "not interactable": b.Interactable = false; break;
            // The group sits on the canvas, not on the button, so the button must respect a group
            // further up the tree.
            case "group not interactable": f.Canvas.AddComponent<CanvasGroup>().Interactable = false; break;
            case "disabled component": b.Enabled = false; break;
        }
        if (state == "destroy pending")
        {
            // Destroyed during the frame of the press: it is skipped at once, not at the frame's end.
            f.World.Input.SetMousePosition(At);
            f.World.Input.SetMouseButton(0, true);
            // The press is queued but not yet handled when the object is destroyed, so the step
            // meets both at once.
            f.World.Destroy(b.GameObject);
            f.Host.Step();
            f.World.Input.SetMouseButton(0, false);
            f.Host.Step();
        }
        else f.Click(At);
        Assert.Empty(log);
        if (state == "not interactable")
        {
            // Still a cover, and dimmed.
            Assert.Same(b.GameObject, f.Ui.Raycast(At));
            // The button still stops the ray when it is not interactable, so nothing beneath it
            // can be clicked through it.
            Assert.Equal(b.DisabledColor, b.TargetGraphic!.Tint);
        }
    }

    [Fact]
    public void A_press_on_the_label_bubbles_to_the_button_and_a_release_elsewhere_is_no_click()
    {
        var log = new List<string>();
        Button b = null!;
        var f = new UiFixture((w, root) => b = UiFixture.ButtonAt(root, "Btn", At, log));
        // With the label as a raycast target the press hits the label, a child without a click
        // handler of its own, and has to travel up to the button.
        b.Transform.Find("Label")!.GameObject.GetComponent<Text>()!.RaycastTarget = true;
        f.Click(At);
        Assert.Equal(["Btn"], log);

        // Pressed on the button, released off it.
        f.World.Input.SetMousePosition(At);
        f.World.Input.SetMouseButton(0, true);
        f.Host.Step();
        Assert.True(b.IsPressed);
        Assert.Equal(b.PressedColor, b.TargetGraphic!.Tint);
        // This point is over empty canvas, which is why PointerOverUi is false after the release.
        f.World.Input.SetMousePosition(new Vector2(1500, 900));
        f.World.Input.SetMouseButton(0, false);
        f.Host.Step();
        Assert.Equal(["Btn"], log);
        Assert.False(b.IsPressed);
        Assert.False(f.World.Input.PointerOverUi);
    }

    [Fact]
    public void Listeners_added_or_removed_during_a_click_take_effect_from_the_next_click()
    {
        var calls = new List<string>();
        Button b = null!;
        // The fixture's listener is removed on the next line, so its log is thrown away.
        var f = new UiFixture((w, root) => b = UiFixture.ButtonAt(root, "Btn", At, new List<string>()));
        b.OnClick.RemoveAllListeners();
        Action second = () => calls.Add("second");
        // Declared before the lambda is assigned because the lambda removes itself through this
        // variable.
        Action? first = null;
        first = () =>
        {
            calls.Add("first");
            b.OnClick.RemoveListener(first!);
            b.OnClick.RemoveListener(second);
            b.OnClick.AddListener(() => calls.Add("added"));
        };
        b.OnClick.AddListener(first);
        b.OnClick.AddListener(second);
        b.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        f.Click(At);
        // The second listener still runs although the first has just removed it, and the added one
        // stays silent: a click goes through the listeners as they were when it began.
        Assert.Equal(["first", "second"], calls);
        // The exception ends up in the host's log and does not escape from the click.
        Assert.Contains(f.Host.LogCapture.Entries, e => e.Message.Contains("boom"));
        f.Click(At);
        // The throwing listener is still registered and stands before the added one, so this also
        // shows that a failing listener does not stop those after it.
        Assert.Equal(["first", "second", "added"], calls);
    }

    [Fact]
    public void A_cloned_button_keeps_the_template_listeners_but_not_its_list()
    {
        var log = new List<string>();
        Button template = null!;
        var f = new UiFixture((w, root) => template = UiFixture.ButtonAt(root, "Btn", At, log));
        var clone = f.World.Instantiate(template, f.Canvas.Transform);
        // Clearing the clone's listeners must leave the template's in place. With a shared list
        // both presses would log "clone".
        clone.OnClick.RemoveAllListeners();
        clone.OnClick.AddListener(() => log.Add("clone"));
        // Press runs the listeners directly, so no pointer and no step are needed.
        template.Press();
        clone.Press();
        Assert.Equal(["Btn", "clone"], log);
    }

    [Fact]
    public void Right_clicks_and_drags_are_not_clicks_and_touches_click_once()
    {
        var log = new List<string>();
        var f = new UiFixture((w, root) => UiFixture.ButtonAt(root, "Btn", At, log));
        f.World.Input.SetMousePosition(At);
        // Button 1 is pressed and released on the button, which would be a click with button 0.
        f.World.Input.SetMouseButton(1, true);
        f.Host.Step();
        f.World.Input.SetMouseButton(1, false);
        f.Host.Step();
        Assert.Empty(log);

        // The desktop host plays finger 0 with the left button in the same frames: one click, not two.
        f.World.Input.SetMouseButton(0, true);
        f.World.Input.AddTouch(new Touch(0, At, Vector2.Zero, TouchPhase.Began));
        f.Host.Step();
        Assert.True(f.World.Input.IsPointerOverUi(0));
        f.World.Input.SetMouseButton(0, false);
        f.World.Input.AddTouch(new Touch(0, At, Vector2.Zero, TouchPhase.Ended));
        f.Host.Step();
        Assert.Equal(["Btn"], log);
        // The pointer still counts as over the UI in the frame in which the touch ends; it is
        // forgotten in the step after.
        Assert.True(f.World.Input.IsPointerOverUi(0));
        f.Host.Step();
        Assert.False(f.World.Input.IsPointerOverUi(0));
    }

    /// <summary>
    /// Records the pointer events it gets. Drag moves are summed in Moved instead of being listed,
    /// so the expected events do not depend on how many steps a drag takes.
    /// </summary>
    private sealed class DragProbe : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerEnterHandler, IPointerExitHandler
    {
        public readonly List<string> Events = new();
        public Vector2 Moved;
        public void OnBeginDrag(PointerEventData e) => Events.Add("begin");
        public void OnDrag(PointerEventData e) => Moved += e.Delta;
        public void OnEndDrag(PointerEventData e) => Events.Add("end");
        public void OnPointerEnter(PointerEventData e) => Events.Add("enter");
        public void OnPointerExit(PointerEventData e) => Events.Add("exit");
    }

    [Fact]
    public void A_drag_from_a_button_goes_to_the_draggable_parent_and_cancels_the_click()
    {
        var log = new List<string>();
        DragProbe probe = null!;
        var f = new UiFixture((w, root) =>
        {
            var list = UiFactory.Image(root, "List", Color.Gray);
            probe = list.GameObject.AddComponent<DragProbe>();
            UiFixture.ButtonAt(list.Transform, "Row", At, log);
        });
        // The button has no drag handler, so the drag goes to the nearest parent that has one.
        f.Drag(At, At + new Vector2(0, 100));
        Assert.Empty(log);
        // There is one "enter" and no "exit", although the pointer leaves the row for the bare
        // list: being over a child counts as being over the parent.
        Assert.Equal(["enter", "begin", "end"], probe.Events);
        // The deltas add up to the whole 100 pixels, so no part of the way is lost before the drag
        // begins.
        Assert.Equal(100f, probe.Moved.Y, 3);
        f.World.Input.SetMousePosition(new Vector2(-10, -10));
        f.Host.Step();
        Assert.Equal("exit", probe.Events[^1]);
    }
}
