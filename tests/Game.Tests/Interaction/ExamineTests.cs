/*
 * Follows an object through the examine that Interact runs: it is picked, flies to the examine
 * point, is shown for a time, flies on to its screen target, and is then counted or put in the
 * inventory and destroyed. Each test builds its own InteractionFixture, starts the examine with
 * ClickAt or by handing the object to CheckRaycastedObject, and steps the headless host until the
 * wanted state. State 1 means the object is being shown, and m_readPaper or m_takeItem drops to
 * false at the end. Several tests cut into that path with a cancel, a destroyed object, a locked
 * player, a second pickup or a click on the interface.
 */
using System.Numerics;
using Velkoran.Engine;
using static Velkoran.Game.Tests.Interaction.InteractionFixture;

namespace Velkoran.Game.Tests.Interaction;

public class ExamineTests
{
    [Fact]
    public void A_clicked_picture_flies_up_is_read_then_counted_when_it_reaches_the_screen()
    {
        var f = new InteractionFixture();
        var paper = f.Picture(effect: PicturePaper.effectType.UnlimitedStamina);
        var go = paper.GameObject;
        // The icon is fetched now because the picture is gone by the time m_nextPicture is
        // compared with it.
        var icon = paper.m_pictureIconUI;
        f.Host.Step();
        // This goes through mouse, button and ray, where most tests skip straight to
        // CheckRaycastedObject. The front of the box is 1.8 m from the camera, inside the 3 m
        // reach.
        f.ClickAt(f.ScreenOf(go));

        Assert.True(f.It.m_readPaper);
        Assert.Same(f.Examine, go.Transform.Parent);
        Assert.Equal("pickup", f.Played[0]);
        // The drawn parts (the first child's children, with theirs) go to the examine layer; the root stays.
        Assert.Equal(Layers.Examine, go.Transform.Find("Frame/Canvas")!.GameObject.Layer);
        Assert.Equal(Layers.Examine, go.Transform.Find("Frame/Canvas/Paint")!.GameObject.Layer);
        Assert.Equal(Layers.Examine, go.Transform.Find("Frame/Board")!.GameObject.Layer);
        Assert.Equal(0, go.Transform.Find("Frame")!.GameObject.Layer);

        Assert.True(f.Host.RunUntil(() => f.It.m_readState == 1, 300));
        Assert.Equal(f.Examine.Position, go.Transform.Position);
        // The effect is already in force while the picture is read, but the count below is still
        // 0: it waits for the end of the second flight.
        Assert.Equal(PicturePaper.effectType.UnlimitedStamina, f.Gc.m_currentEffect);
        Assert.Contains("read", f.Played);
        Assert.Equal(0, f.Gc.m_currenPicturestCount);

        // The show time is 1 s, so after 0.9 s the picture must still be in state 1.
        f.Host.RunSeconds(0.9f);
        Assert.Equal(1, f.It.m_readState);
        Assert.True(f.Host.RunUntil(() => !f.It.m_readPaper, 300));
        // The flag falls while the object may still exist; one more step lets the destruction take
        // effect.
        f.Host.Step();
        Assert.False(go.IsAlive);
        Assert.Null(f.It.m_paper);
        Assert.Equal(1, f.Gc.m_currenPicturestCount);
        Assert.Same(icon, f.Gc.m_nextPicture);
        // A picture is reported with id 0 and count 0, an item with its own id and count.
        Assert.Equal([(go, true, 0, 0)], f.Pickups);
    }

    [Fact]
    public void A_taken_item_shows_its_hint_at_the_examine_point_and_enters_the_inventory_at_the_end()
    {
        var f = new InteractionFixture();
        var key = f.Pickup("Key", Key, count: 2);
        var go = key.GameObject;
        f.It.CheckRaycastedObject(go, -1);
        Assert.Equal(["take"], f.Played);
        Assert.Equal(Layers.Examine, go.Layer); // drawn over the world while it is examined
        Assert.True(f.Host.RunUntil(() => f.It.m_itemTakeState == 1, 300));
        Assert.Equal("You take a Key", f.Tip);
        // The hint comes on arrival at the examine point, the slot only after the second flight.
        Assert.Empty(f.Inv.m_slots);
        Assert.True(f.Host.RunUntil(() => !f.It.m_takeItem, 300));
        Assert.Equal([Key], f.SlotIds);
        Assert.Equal([2], f.SlotCounts);
        Assert.Equal([(go, false, Key, 2)], f.Pickups);
        f.Host.Step();
        Assert.False(go.IsAlive);
    }

    /// <summary>
    /// The gap is judged after the step, which leaves nine tenths of it. So 0.52 becomes 0.468 and
    /// passes for metres and degrees alike, while 0.6 degrees becomes 0.54 and fails, as do 1 m
    /// (0.9) and 90 degrees (81).
    /// </summary>
    public static TheoryData<string, Vector3, float, bool> Poses => new()
    {
        // The start relative to the examine point: an offset and a turn about y, then whether one 0.1 step arrives.
        { "in place and square", Vector3.Zero, 0f, true },
        { "in place but turned: the angle must arrive too", Vector3.Zero, 90f, false },
        { "square but a metre off", new Vector3(0, 0, 1f), 0f, false },
        { "just inside both thresholds", new Vector3(0, 0, 0.52f), 0.52f, true },
        { "just outside the angle", new Vector3(0, 0, 0.1f), 0.6f, false },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void The_first_flight_arrives_within_half_a_metre_and_half_a_degree(string name, Vector3 offset, float yaw, bool arrives)
    {
        // The name only labels the case in the test results.
        _ = name;
        var f = new InteractionFixture();
        // 6 per second at 60 frames: each step goes a tenth of the way.
        var item = f.Pickup("Fuse", Fuse);
        item.Transform.Position = f.Examine.Position + offset;
        item.Transform.Rotation = f.Examine.Rotation * MathUtil.Euler(0, yaw, 0);
        f.It.CheckRaycastedObject(item.GameObject, -1);
        // It must be exactly one step: a second would bring the 0.6 degree case down to 0.486 and
        // let it arrive.
        f.Host.Step();
        Assert.Equal(arrives ? 1 : 0, f.It.m_itemTakeState);
        Assert.Equal(arrives ? "You take a Fuse" : "", f.Tip);
        // The near case still has 0.468 degrees to go after its step, so this holds only if
        // arrival sets the exact rotation.
        if (arrives) Assert.Equal(f.Examine.Rotation, item.Transform.Rotation);
    }

    [Fact]
    public void The_flight_to_the_screen_ends_within_a_metre_and_a_degree()
    {
        var f = new InteractionFixture();
        // The fixture's own target is 0.3 m from the examine point, already within the metre. Here
        // it is about 2.24 m away: seven steps leave 1.07 m and the eighth leaves 0.96 m, which
        // ends the flight.
        f.ItemScreen.LocalPosition = new Vector3(2f, -1f, 0.5f);
        var item = f.Pickup("Fuse", Fuse);
        f.It.CheckRaycastedObject(item.GameObject, -1);
        Assert.True(f.Host.RunUntil(() => f.It.m_itemTakeState == 2, 600));
        Assert.True(f.Host.RunUntil(() => !f.It.m_takeItem, 600));
        Assert.False(f.It.m_takeItem);
        Assert.Equal([Fuse], f.SlotIds);
        // A tenth of the way per step: it counts on the first step that ends within a metre.
        Assert.InRange(Vector3.Distance(item.Transform.Position, f.ItemScreen.Position), 0.85f, 1f);
    }

    [Fact]
    public void While_an_item_flies_another_pickup_is_ignored_but_a_door_opens()
    {
        var f = new InteractionFixture();
        var first = f.Pickup("Key", Key);
        var second = f.Pickup("Fuse", Fuse, z: 2.5f);
        var paper = f.Picture(z: 2.2f);
        var door = f.Thing("Door", z: 2.4f).AddComponent<Door>();
        // The order matters: this call starts the examine, and the three after it meet one that is
        // already running.
        f.It.CheckRaycastedObject(first.GameObject, -1);
        f.It.CheckRaycastedObject(second.GameObject, -1);
        f.It.CheckRaycastedObject(paper.GameObject, -1);
        f.It.CheckRaycastedObject(door.GameObject, -1);
        Assert.Same(first, f.It.m_item);
        Assert.False(f.It.m_readPaper);
        Assert.Null(second.Transform.Parent);
        Assert.True(door.m_isOpen);
    }

    [Fact]
    public void An_examined_object_that_vanishes_ends_its_examine_and_the_next_one_can_be_taken()
    {
        var f = new InteractionFixture();
        var paper = f.Picture();
        f.It.CheckRaycastedObject(paper.GameObject, -1);
        // Three steps leave about 1.09 m of the 1.5 m to the examine point, so the picture is
        // destroyed in mid-flight.
        f.Host.Step(3);
        f.World.Destroy(paper.GameObject); // another player took it
        f.Host.Step(2);
        Assert.False(f.It.m_readPaper);
        Assert.Null(f.It.m_paper);
        Assert.Equal(0, f.Gc.m_currenPicturestCount);
        Assert.Empty(f.Pickups);

        var item = f.Pickup("Key", Key);
        f.It.CheckRaycastedObject(item.GameObject, -1);
        f.Host.Step(3);
        // Here the object is still alive, and the cancel itself has to clear m_takeItem; otherwise
        // the next picture would be ignored like any pickup during a flight.
        f.It.CancelExamine(item.GameObject);
        Assert.False(f.It.m_takeItem);
        var again = f.Picture("Again");
        f.It.CheckRaycastedObject(again.GameObject, -1);
        Assert.True(f.It.m_readPaper);
        Assert.True(f.Host.RunUntil(() => f.Gc.m_currenPicturestCount == 1, 600));
    }

    [Fact]
    public void A_cancelled_examine_does_not_hurry_the_next_one()
    {
        var f = new InteractionFixture();
        var item = f.Pickup("Key", Key);
        // Starting on the examine point makes the first step arrive, so the wait begins at a known
        // frame.
        item.Transform.Position = f.Examine.Position;
        f.It.CheckRaycastedObject(item.GameObject, -1);
        f.Host.Step(); // shown: its wait of 0.5 s has begun
        f.It.CancelExamine();
        f.Host.RunSeconds(0.3f);
        var next = f.Pickup("Fuse", Fuse);
        next.Transform.Position = f.Examine.Position;
        // This examine begins about 0.3 s into the first wait. Another 0.3 s later the old 0.5 s
        // are over, but the new wait still has about 0.2 s to run, so state 1 shows that it counts
        // its own time.
        f.It.CheckRaycastedObject(next.GameObject, -1);
        f.Host.Step();
        f.Host.RunSeconds(0.3f); // the first wait would have ended here
        Assert.Equal(1, f.It.m_itemTakeState);
    }

    [Fact]
    public void A_running_examine_completes_while_the_player_is_locked()
    {
        var f = new InteractionFixture();
        var paper = f.Picture();
        f.It.CheckRaycastedObject(paper.GameObject, -1);
        // The lock is set after the start, so the test speaks only of an examine already under
        // way.
        f.Player.locked = true;
        Assert.True(f.Host.RunUntil(() => f.Gc.m_currenPicturestCount == 1, 600));
    }

    [Fact]
    public void A_picture_without_read_sounds_is_read_in_silence()
    {
        var f = new InteractionFixture();
        var paper = f.Picture();
        // An empty array and a null are the two ways to have no sound; the examine must take both
        // without an error in the log.
        paper.m_readSound = Array.Empty<AudioClip>();
        paper.m_pickupSound = null;
        f.It.CheckRaycastedObject(paper.GameObject, -1);
        Assert.True(f.Host.RunUntil(() => f.It.m_readState == 1, 300));
        Assert.Empty(f.Played);
        Assert.Equal(0, f.Host.LogCapture.Count(LogLevel.Error));
    }

    [Fact]
    public void A_click_over_the_interface_ends_the_frame_before_the_examine_steps()
    {
        var f = new InteractionFixture();
        var paper = f.Picture();
        // Any piece of the interface will do; the Use button is off while the picture itself is in the crosshair.
        var pad = Velkoran.Engine.Ui.UiFactory.Image(f.Gc.gameControllPanel!.Transform, "Pad", Color.White);
        pad.RectTransform!.Place(new System.Numerics.Vector2(1, 0), new System.Numerics.Vector2(-40, 200), new System.Numerics.Vector2(200, 120));
        f.It.CheckRaycastedObject(paper.GameObject, -1);
        // This step does two things: it sets the picture moving and lays out the pad, whose
        // ScreenRect is needed for the click.
        f.Host.Step();
        var button = pad.RectTransform;
        Assert.True(button.LaidOut);
        var before = paper.Transform.Position;
        f.ClickAt(button.ScreenRect.Center);
        // ClickAt runs a whole frame, and the flight stands still in it. The button is up again
        // for the next step, and the flight goes on.
        Assert.Equal(before, paper.Transform.Position);
        f.Host.Step();
        Assert.NotEqual(before, paper.Transform.Position);
    }
}
