/*
 * Checks how items are kept in the slot row and how a slot's icon is dragged onto something in the
 * world. InventoryTests calls AddItem, RemoveItem and PrepareSlot directly and compares the slots,
 * their views, the pill count and the hint. ItemDragTests starts from a fuse in the row and a fuse
 * box in view, then feeds mouse or touch input frame by frame, so the drop takes the same way as
 * in play. Slots are laid out and destroyed as the host steps, hence the steps before screen
 * positions or IsAlive are read.
 */
using System.Numerics;
using Velkoran.Engine;
using Velkoran.Engine.Ui;
using static Velkoran.Game.Tests.Interaction.InteractionFixture;

namespace Velkoran.Game.Tests.Interaction;

public class InventoryTests
{
    [Fact]
    public void Pickups_stack_in_their_slot_and_new_kinds_go_to_the_end_of_the_row()
    {
        var f = new InteractionFixture();
        f.Inv.AddItem(Key, 1);
        f.Inv.AddItem(Key, 1);
        Assert.Equal([Key], f.SlotIds);
        Assert.Equal([2], f.SlotCounts);
        var slot = f.Inv.m_slots[0];
        Assert.Equal("2", slot.m_countText!.Value);
        Assert.Equal("key", slot.m_icon!.Sprite!.Name);
        Assert.Same(f.SlotRow, slot.Transform.Parent);
        Assert.True(slot.GameObject.ActiveSelf);
        Assert.Same(f.Inv, slot.m_inventory);

        // Taking one of two keeps the same slot and only rewrites its count.
        f.Inv.RemoveItem(Key, 1);
        Assert.Equal([1], f.SlotCounts);
        Assert.Equal("1", slot.m_countText.Value);
        Assert.Equal("Used a Key", f.Tip);

        f.Inv.AddItem(Fuse, 3);
        // This was the last key, so its slot leaves the list at once; the object itself is gone
        // after the next step.
        f.Inv.RemoveItem(Key, 1);
        f.Host.Step();
        Assert.False(slot.GameObject.IsAlive);
        Assert.Equal([Fuse], f.SlotIds);
        // The key does not get its old place back: with its slot gone it counts as a new kind and
        // goes behind the fuse.
        f.Inv.AddItem(Key, 1);
        Assert.Equal([Fuse, Key], f.SlotIds);
        Assert.Equal([3, 1], f.SlotCounts);
        // The new slot has no usable position until a frame has laid out the row.
        f.Host.Step();
        // The row lays the slots out left to right.
        var a = f.Inv.m_slots[0].GetComponent<RectTransform>()!.ScreenRect;
        var b = f.Inv.m_slots[1].GetComponent<RectTransform>()!.ScreenRect;
        Assert.True(b.X >= a.XMax);
    }

    [Fact]
    public void An_eye_pill_goes_to_the_pill_count_once_whatever_the_count()
    {
        var f = new InteractionFixture();
        // Three pills in one pickup add 1 to the count, not 3.
        f.Inv.AddItem(0, 3);
        Assert.Equal(1, f.Gc.m_eyesCount);
        Assert.Empty(f.Inv.m_slots);
    }

    /// <summary>
    /// The database ends at id 2, so 3 is the first id past it. The last case has a valid id, the
    /// pill's, and shows that a count of 0 is refused there too.
    /// </summary>
    [Theory]
    [InlineData(3, 1)]  // no such item
    [InlineData(-1, 1)]
    [InlineData(Key, 0)]
    [InlineData(Key, -2)]
    [InlineData(0, 0)]
    public void Unknown_ids_and_empty_counts_are_ignored(int id, int count)
    {
        var f = new InteractionFixture();
        f.Inv.AddItem(id, count);
        Assert.Empty(f.Inv.m_slots);
        Assert.Equal(0, f.Gc.m_eyesCount);
        Assert.True(f.Host.LogCapture.Contains(LogLevel.Warning, "Inventory"));
    }

    [Fact]
    public void Removing_what_no_slot_holds_does_nothing_and_a_large_removal_drops_the_slot()
    {
        var f = new InteractionFixture();
        // With no key in the row there is also no hint, so the hint stands for a real use.
        f.Inv.RemoveItem(Key, 1);
        Assert.Equal("", f.Tip);
        f.Inv.AddItem(Fuse, 2);
        // Five from two does not leave a count of -3: the slot is dropped.
        f.Inv.RemoveItem(Fuse, 5);
        Assert.Empty(f.Inv.m_slots);
    }

    [Fact]
    public void An_empty_slot_shows_the_empty_icon_and_an_unknown_one_keeps_its_view()
    {
        var f = new InteractionFixture();
        f.Inv.AddItem(Key, 4);
        var slot = f.Inv.m_slots[0];
        // The id is changed behind the inventory's back, so PrepareSlot meets one the database
        // lacks. It must leave the icon and the 4 as they were.
        slot.m_itemID = 7;
        f.Inv.PrepareSlot(slot);
        Assert.Equal("key", slot.m_icon!.Sprite!.Name);
        Assert.Equal("4", slot.m_countText!.Value);
        // An id of -1 marks an empty slot: the count of 4 goes back to 0, the text is cleared and
        // the icon becomes m_emptySprite.
        slot.m_itemID = -1;
        f.Inv.PrepareSlot(slot);
        Assert.Equal(0, slot.m_itemCount);
        Assert.Equal("", slot.m_countText.Value);
        Assert.Equal("empty", slot.m_icon.Sprite!.Name);
    }
}

/// <summary>
/// Covers the path of a dragged icon: out of the slot, over the HUD, and back to the slot whether
/// or not the drop hit something that takes the item.
/// </summary>
public class ItemDragTests
{
    /// <summary>A fuse in the row and a fuse box in front of the player that takes it.</summary>
    private static (InteractionFixture f, InteractObject box, Func<int> uses) FuseAndBox(bool oneTime = true)
    {
        var f = new InteractionFixture();
        f.Inv.AddItem(Fuse, 1);
        // At x = 0.7 the box spans 0.5 to 0.9 and is clear of the crosshair's ray at x = 0, so
        // only the drop point can hit it. It is about 2.1 m from the camera, within reach.
        var box = f.Thing("FuseBox", z: 2f, x: 0.7f).AddComponent<InteractObject>();
        box.m_itemToInteractId = Fuse;
        box.m_useOneTime = oneTime;
        box.m_removeItemAfterUse = true;
        // The listener raises this local, and the returned function reads it later; returning the
        // number itself would give 0 for good.
        var uses = 0;
        box.Interact_Event.AddListener(() => uses++);
        // The slot must be laid out before a test asks for the icon's place on screen.
        f.Host.Step();
        return (f, box, () => uses);
    }

    /// <summary>Drags with the mouse from one screen point to another over a few frames and lets go.</summary>
    private static void Drag(InteractionFixture f, Vector2 from, Vector2 to)
    {
        var input = f.World.Input;
        input.SetMousePosition(from);
        // The press gets a frame of its own before any movement, so the drag starts on the icon.
        input.SetMouseButton(0, true);
        f.Host.Step();
        var last = from;
        for (var i = 1; i <= 4; i++)
        {
            var p = Vector2.Lerp(from, to, i / 4f);
            // Delta and position are set together and must agree. The four steps end at 25, 50, 75
            // and 100 percent, so the last one lies exactly on the target.
            input.AddMouseDelta(p - last);
            input.SetMousePosition(p);
            last = p;
            f.Host.Step();
        }
        // The button is let go without moving, so the drop happens at the target point.
        input.SetMouseButton(0, false);
        f.Host.Step();
    }

    private static RectTransform IconOf(Slot slot) => slot.m_icon!.GetComponent<RectTransform>()!;

    [Fact]
    public void The_dragged_icon_follows_the_pointer_over_the_hud_and_returns_to_its_slot()
    {
        var (f, _, _) = FuseAndBox();
        var slot = f.Inv.m_slots[0];
        var icon = IconOf(slot);
        var start = icon.ScreenRect.Center;
        var width = icon.ScreenRect.Width;
        var input = f.World.Input;
        input.SetMousePosition(start);
        input.SetMouseButton(0, true);
        f.Host.Step();
        var p = start + new Vector2(-200, -150);
        input.AddMouseDelta(p - start);
        input.SetMousePosition(p);
        f.Host.Step();
        f.Host.Step();
        // While dragged, the icon hangs under the HUD panel and not in its slot; its centre must
        // stay within a pixel of the pointer and its width must not change.
        Assert.Same(f.Gc.gameControllPanel!.Transform, icon.Transform.Parent);
        Assert.True(Vector2.Distance(p, icon.ScreenRect.Center) < 1f);
        Assert.Equal(width, icon.ScreenRect.Width, 0.5f);

        input.SetMouseButton(0, false);
        f.Host.Step();
        f.Host.Step();
        Assert.Same(slot.Transform, icon.Transform.Parent);
        // Being back under the slot is not enough: the offset from the drag has to be cleared too.
        Assert.Equal(Vector2.Zero, icon.AnchoredPosition);
        Assert.Equal(start, icon.ScreenRect.Center);
    }

    [Fact]
    public void Dropping_the_fuse_on_the_fuse_box_uses_it_up()
    {
        var (f, box, uses) = FuseAndBox();
        var icon = IconOf(f.Inv.m_slots[0]);
        Drag(f, icon.ScreenRect.Center, f.ScreenOf(box.GameObject));
        // One drop has to show everywhere: the event fired once, the box is marked used, the fuse
        // is gone, the hint is shown and one report of kind 0 was raised.
        Assert.Equal(1, uses());
        Assert.True(box.m_used);
        Assert.Empty(f.Inv.m_slots);
        Assert.Equal("Used a Fuse", f.Tip);
        Assert.Equal([0], f.WorldReports.Select(r => r.Kind).ToArray());
        f.Host.Step();
        Assert.False(icon.GameObject.IsAlive); // it went back into its slot, which is gone
    }

    [Fact]
    public void Dropping_over_nothing_or_while_locked_changes_nothing()
    {
        var (f, box, uses) = FuseAndBox();
        var slot = f.Inv.m_slots[0];
        var icon = IconOf(slot);
        var start = icon.ScreenRect.Center;
        Drag(f, start, new Vector2(100, 100)); // open space above the floor
        // The first drag was free but hit nothing; this one is aimed at the box and fails only
        // because of the lock.
        f.Player.locked = true;
        Drag(f, start, f.ScreenOf(box.GameObject));
        Assert.Equal(0, uses());
        Assert.Equal([1], f.SlotCounts);
        Assert.Empty(f.WorldReports);
        Assert.Equal("", f.Tip);
        f.Host.Step();
        Assert.Same(slot.Transform, icon.Transform.Parent);
        Assert.Equal(start, icon.ScreenRect.Center);
    }

    [Fact]
    public void The_drop_uses_the_dragging_finger_not_the_first_touch()
    {
        var (f, box, uses) = FuseAndBox();
        // With this set, the drag is driven by touches instead of the mouse.
        f.Gc.m_mobileTouchInput = true;
        var icon = IconOf(f.Inv.m_slots[0]);
        var from = icon.ScreenRect.Center;
        var to = f.ScreenOf(box.GameObject);
        var stick = new Vector2(150, 600);
        var input = f.World.Input;
        // Both fingers are added again for each frame, finger 0 first. A drop that took the first
        // touch would land at the stick and miss the box.
        void Frame(TouchPhase phase, Vector2 pos, Vector2 delta)
        {
            // Finger 0 rests on the stick; finger 1 drags the icon.
            input.AddTouch(new Touch(0, stick, Vector2.Zero, TouchPhase.Stationary));
            input.AddTouch(new Touch(1, pos, delta, phase));
            f.Host.Step();
        }
        input.AddTouch(new Touch(0, stick, Vector2.Zero, TouchPhase.Began));
        f.Host.Step();
        Frame(TouchPhase.Began, from, Vector2.Zero);
        var last = from;
        for (var i = 1; i <= 4; i++)
        {
            var p = Vector2.Lerp(from, to, i / 4f);
            Frame(TouchPhase.Moved, p, p - last);
            last = p;
        }
        // The finger lifts where it last was, so the drop point is the box.
        Frame(TouchPhase.Ended, to, Vector2.Zero);
        Assert.Equal(1, uses());
        Assert.Empty(f.Inv.m_slots);
    }
}
