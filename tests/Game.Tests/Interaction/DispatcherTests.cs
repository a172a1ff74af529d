/*
 * Checks what happens to an object in the world when the player taps it, drops an item on it or
 * aims at it. The table test calls CheckRaycastedObject directly and covers the kinds of object
 * one by one, while the later tests go through clicks, the crosshair button and item drops.
 * Results are read from the inventory, the hint text and the list of world reports, which tell
 * other code what was used.
 */
using Velkoran.Engine;
using static Velkoran.Game.Tests.Interaction.InteractionFixture;

namespace Velkoran.Game.Tests.Interaction;

public class DispatcherTests
{
    /// <summary>
    /// One row: what the tapped object carries and its flags, the item dropped (-1 a tap), then the reactions run,
    /// the world reports made, the hint shown and how many of the held item (one key and one fuse) are left.
    /// </summary>
    public sealed record Row(string Name, string Kind, int Need, bool OneTime, bool Used, bool Remove, int Drag,
        int Reactions, int[] Reports, string Tip, int KeysLeft, int FusesLeft)
    {
        /// <summary>
        /// The test runner shows this text for a row, so a failing case can be told by its name.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Need -1 means that no item is asked for. In the reports 0 stands for a used object, 1 for a
    /// door and 2 for a key used on an automatic door. An empty list means that nothing was
    /// reported.
    /// </summary>
    public static TheoryData<Row> Rows => new()
    {
        new("tap a plain object", "object", -1, false, false, false, -1, 1, [0], "", 1, 1),
        new("tap a used one-time object: reported, not repeated", "object", -1, true, true, false, -1, 0, [0], "", 1, 1),
        new("tap an item-gated object", "object", Fuse, false, false, true, -1, 0, [], "You need a Fuse", 1, 1),
        new("tap a used one-time item-gated object: no hint", "object", Fuse, true, true, true, -1, 0, [], "", 1, 1),
        new("drop the wrong item", "object", Fuse, false, false, true, Key, 0, [], "You need a Fuse", 1, 1),
        new("drop the right item, used up", "object", Fuse, true, false, true, Fuse, 1, [0], "Used a Fuse", 1, 0),
        new("drop the right item, kept", "object", Fuse, false, false, false, Fuse, 1, [0], "", 1, 1),
        new("drop the right item on a used one-time object keeps it", "object", Fuse, true, true, true, Fuse, 0, [0], "", 1, 1),
        new("tap a door", "door", -1, false, false, false, -1, 0, [1], "", 1, 1),
        new("tap a door whose clip still plays: not reported", "busy door", -1, false, false, false, -1, 0, [], "", 1, 1),
        new("tap a jammed locked door", "jammed", -1, false, false, false, -1, 0, [], "Door is jamned!", 1, 1),
        new("drop the key on a jammed door", "jammed", -1, false, false, false, Key, 0, [], "Door is jamned!", 1, 1),
        new("tap a locked door", "locked", -1, false, false, false, -1, 0, [], "You need a Key", 1, 1),
        new("drop the key on a locked door", "locked", -1, false, false, false, Key, 0, [2], "Used a Key", 0, 1),
        new("tap an unpowered door", "unpowered", -1, false, false, false, -1, 0, [], "No Power!", 1, 1),
        new("tap an open automatic door", "automatic", -1, false, false, false, -1, 0, [], "", 1, 1),
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void Each_kind_of_object_reacts_to_taps_and_drops(Row row)
    {
        var f = new InteractionFixture();
        // One of each item, so a count of 0 afterwards means it was used up and 1 that it was
        // kept.
        f.Inv.AddItem(Key, 1);
        f.Inv.AddItem(Fuse, 1);
        var target = f.Thing("Target");
        var reactions = 0;
        Door? door = null;
        AutomaticDoor? auto = null;
        switch (row.Kind)
        {
            case "object":
                var io = target.AddComponent<InteractObject>();
                io.m_itemToInteractId = row.Need;
                io.m_useOneTime = row.OneTime;
                io.m_used = row.Used;
                io.m_removeItemAfterUse = row.Remove;
                io.Interact_Event.AddListener(() => reactions++);
                break;
            case "door":
            case "busy door":
                door = target.AddComponent<Door>();
                if (row.Kind == "busy door")
                {
                    var clips = target.AddComponent<Animation>();
                    clips.PlayAutomatically = false;
                    // The clip moves nothing and only has to be playing. No frame is stepped in
                    // this test, so its 1 s can't run out before the tap.
                    clips.AddClip(new AnimationClip("Swing", 1f).Position("", (0f, System.Numerics.Vector3.Zero), (1f, System.Numerics.Vector3.Zero)));
                    clips.Play("Swing");
                    door.m_doorAnimation = clips;
                }
                break;
            // The jammed, locked, unpowered and automatic rows share this door and differ only in
            // the flags below.
            default:
                auto = target.AddComponent<AutomaticDoor>();
                auto.m_keyId = Key;
                auto.m_jamned = row.Kind == "jammed";
                // A jammed door is locked as well, so these rows show that the jam is checked
                // first: the hint is about the jam, and a dropped key is not taken.
                auto.m_locked = row.Kind is "jammed" or "locked";
                auto.m_needPower = row.Kind == "unpowered";
                break;
        }

        // Skips the ray and the frame loop, so the checks see only what happens at once within
        // this call.
        f.It.CheckRaycastedObject(target, row.Drag);

        Assert.Equal(row.Reactions, reactions);
        Assert.Equal(row.Reports, f.WorldReports.Select(r => r.Kind).ToArray());
        Assert.All(f.WorldReports, r => Assert.Same(target, r.Target));
        Assert.Equal(row.Tip, f.Tip);
        Assert.Equal(row.KeysLeft, Held(f, Key));
        Assert.Equal(row.FusesLeft, Held(f, Fuse));
        // The busy door must stay closed: a tap during its swing is ignored and not stored for
        // later.
        if (door != null) Assert.Equal(row.Kind == "door", door.m_isOpen);
        // The door takes the key at once and unlocks a second later.
        if (auto != null) Assert.Equal(row.Kind is "jammed" or "locked", auto.m_locked);
        // Only the key dropped on a locked door that isn't jammed starts the delayed unlocking.
        if (auto != null) Assert.Equal(row.Kind == "locked" && row.Drag == Key, auto.UnlockPending);
    }

    private static int Held(InteractionFixture f, int id)
    {
        var i = f.Inv.GetSlotWithSameItem(id);
        // A negative index means that no slot holds the item, as after the last one was used up,
        // and counts as zero.
        return i < 0 ? 0 : f.Inv.m_slots[i].m_itemCount;
    }

    [Fact]
    public void An_object_with_several_kinds_gets_each_reaction_in_turn()
    {
        var f = new InteractionFixture();
        var target = f.Thing("Terminal");
        var io = target.AddComponent<InteractObject>();
        var reactions = 0;
        io.Interact_Event.AddListener(() => reactions++);
        target.AddComponent<SecurityComputer>();
        var door = target.AddComponent<Door>();
        f.It.CheckRaycastedObject(target, -1);
        Assert.Equal(1, reactions);
        Assert.True(door.m_isOpen);
        // One tap runs each kind in a fixed order, the object's own reaction before the door, and
        // each makes its own report.
        Assert.Equal([0, 1], f.WorldReports.Select(r => r.Kind).ToArray());
        Assert.True(f.Host.LogCapture.Contains(LogLevel.Info, "Security-camera view"));
    }

    [Fact]
    public void A_click_uses_the_tagged_object_under_the_mouse_within_reach_only()
    {
        var f = new InteractionFixture();
        var near = f.Thing("Near", z: 2f, x: -0.6f).AddComponent<Door>();
        var far = f.Thing("Far", z: 5f, x: 0.6f).AddComponent<Door>();
        var untagged = f.Thing("Untagged", z: 2f, x: 0.6f);
        untagged.Transform.Position += new System.Numerics.Vector3(0, 0.6f, 0);
        untagged.Tag = "Untagged";
        var plain = untagged.AddComponent<Door>();
        f.Host.Step();

        // The two clicks that must do nothing come first: Far is out of reach at 5 m, and the
        // other lacks the tag. The click on Near afterwards proves that clicks work in this scene.
        f.ClickAt(f.ScreenOf(far.GameObject));
        f.ClickAt(f.ScreenOf(untagged));
        Assert.False(far.m_isOpen);
        Assert.False(plain.m_isOpen);
        f.ClickAt(f.ScreenOf(near.GameObject));
        Assert.True(near.m_isOpen);
    }

    [Fact]
    public void The_crosshair_button_and_a_click_in_the_same_frame_use_an_object_once()
    {
        var f = new InteractionFixture();
        var door = f.Thing("Door").AddComponent<Door>();
        // The crosshair needs these frames to find its target. Without one, PressInteract would
        // have nothing to use.
        f.Host.Step(2);
        Assert.Same(door.Transform, f.Crosshair.worldObject);
        // As the desktop's key does: the crosshair button early in the frame, and the click through the centre.
        f.World.Input.CursorLocked = true;
        f.World.Input.SetButtonDown("Interact");
        f.World.CreateObject("Key").AddComponent<PressEarly>().Crosshair = f.Crosshair;
        f.Host.Step();
        Assert.True(door.m_isOpen);
        // Both inputs arrive in one frame and point at the same door. A second use would add a
        // second report.
        Assert.Single(f.WorldReports);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_locked_or_caught_player_neither_taps_drops_nor_aims(bool locked, bool dying)
    {
        var f = new InteractionFixture();
        f.Inv.AddItem(Fuse, 1);
        var target = f.Thing("Box");
        var io = target.AddComponent<InteractObject>();
        io.m_itemToInteractId = Fuse;
        var reactions = 0;
        io.Interact_Event.AddListener(() => reactions++);
        var door = f.Thing("Door", z: 2.5f, x: 0.8f).AddComponent<Door>();
        f.Host.Step(2);
        // Proves that the crosshair had a target before the lock, so the null below is the effect
        // of the flag.
        Assert.Same(target.Transform, f.Crosshair.worldObject);

        f.Player.locked = locked;
        f.Player.lockedByDying = dying;
        f.Host.Step();
        Assert.Null(f.Crosshair.worldObject);
        Assert.False(f.Crosshair.Cursor2!.Enabled);
        Assert.False(f.Crosshair.InteractButton!.ActiveSelf);
        // The three ways to act are tried in turn: the crosshair button, a click on the door and
        // an item dropped on the box. The fuse is the item the box asks for, so the drop would
        // otherwise succeed.
        f.Crosshair.PressInteract();
        f.ClickAt(f.ScreenOf(door.GameObject));
        f.It.DropItemCheck(Fuse, f.ScreenOf(target));
        Assert.False(door.m_isOpen);
        Assert.Equal(0, reactions);
        Assert.Equal([Fuse], f.SlotIds);
    }
}

/// <summary>
/// Runs before components with a higher order, so the button press comes ahead of the click
/// handling in the same frame.
/// </summary>
[ExecutionOrder(-100)]
public sealed class PressEarly : Component
{
    public InteractBase? Crosshair;
    /// <summary>
    /// Presses in each frame it lives through, so the test that adds it steps just one frame.
    /// </summary>
    protected override void Update() => Crosshair?.PressInteract();
}
