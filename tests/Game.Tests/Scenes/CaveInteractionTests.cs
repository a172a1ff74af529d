/*
 * Plays the cave much as a user would and checks how things are aimed at, picked up, examined and
 * used. The nested Cave class opens the scene, skips the intro and keeps the objects the tests
 * share; Face aims the camera, PressKey sends a key and Screen gives the pointer position of a
 * world point. Some tests take this whole input path, while others call
 * Interact.CheckRaycastedObject to leave out the aiming. Taking and reading last for many steps,
 * so tests wait with RunUntil before they read slots or counts.
 */
using System.Numerics;
using Velkoran.Engine;
using Velkoran.Engine.Ui;
using Velkoran.Game.Scenes;

namespace Velkoran.Game.Tests.Scenes;

public class CaveInteractionTests
{
    private sealed class Cave
    {
        public HeadlessHost Host { get; } = new();
        public World World => Host.World;
        public GameControll Gc { get; }
        public PlayerController Pc { get; }
        public Interact It { get; }
        public InteractBase Crosshair { get; }
        public Camera Cam { get; }

        /// <summary>
        /// The order matters: the scene's objects can be looked up only once it is open and has
        /// been stepped, and the player can be steered only after the intro has had its 1.2 seconds
        /// to close.
        /// </summary>
        public Cave()
        {
            CaveScene.Register(World);
            Host.Open(CaveScene.Name);
            Host.Step();
            Gc = World.FindObjectOfType<GameControll>()!;
            Gc.SkipCutscene();
            Host.RunSeconds(1.2f);
            Pc = Gc.player!;
            It = World.FindObjectOfType<Interact>()!;
            Crosshair = World.FindObjectOfType<InteractBase>()!;
            Cam = Camera.Main(World)!;
        }

        /// <summary>Puts the player <paramref name="distance"/> metres from a point on the given side and aims the camera at it.</summary>
        public void Face(Vector3 point, Vector3 from, float distance)
        {
            // Height is dropped so that the distance is measured along the floor. The direction
            // needs a horizontal part, since a zero vector cannot be normalised. For example, (-1,
            // 0, 0.2) becomes about (-0.98, 0, 0.20), and a distance of 1.5 puts the player about
            // 1.47 towards low x and 0.29 towards high z.
            var flat = new Vector3(from.X, 0, from.Z);
            flat = Vector3.Normalize(flat);
            var stand = point + flat * distance;
            Pc.Transform.Position = new Vector3(stand.X, 0.9f, stand.Z);
            Pc.Transform.Rotation = MathUtil.LookRotation(-flat);
            // The camera moves with the player, so a step is run before the eye position is read;
            // otherwise the pitch would be worked out from the old place.
            Host.Step();
            var eye = Cam.Transform.Position;
            var d = point - eye;
            // A positive pitch looks down, hence the minus sign. A point 0.5 below the eye and 1.6
            // away along the floor gives an angle of about -17.4 degrees, so the pitch becomes
            // +17.4.
            var pitch = -MathF.Atan2(d.Y, new Vector2(d.X, d.Z).Length()) * MathUtil.Rad2Deg;
            Pc.cameraTransform!.LocalEulerAngles = new Vector3(pitch, 0, 0);
            Host.Step(2);
        }

        /// <summary>
        /// Holds the key for one step and leaves it up for another, so that a second call with the
        /// same key counts as a new press.
        /// </summary>
        public void PressKey(KeyCode key)
        {
            World.Input.SetKey(key, true);
            Host.Step();
            World.Input.SetKey(key, false);
            Host.Step();
        }

        public Vector2 Screen(Vector3 world)
        {
            var p = Cam.WorldToScreenPoint(world);
            return new Vector2(p.X, p.Y);
        }
    }

    [Fact]
    public void A_picture_in_the_crosshair_is_taken_with_the_key_flies_up_is_read_and_counted()
    {
        var cave = new Cave();
        var paper = cave.World.FindObjectOfType<PicturePaper>()!;
        // The painted side looks against the transform's forward, so the player has to stand on
        // the negative side to see it.
        var front = -paper.Transform.Forward;
        cave.Face(paper.Transform.Position, front, 1.6f);
        Assert.Same(paper.Transform, cave.Crosshair.worldObject);
        Assert.True(cave.Crosshair.Cursor2!.Enabled);
        Assert.True(cave.Crosshair.InteractButton!.ActiveSelf);

        cave.PressKey(KeyCode.E);
        Assert.True(cave.It.m_readPaper);
        Assert.Same(paper, cave.It.m_paper);
        // The painting moves to the layer that the examine camera draws, which keeps it in front
        // of the walls while it is held up.
        Assert.Equal(Layers.Examine, paper.Transform.Find("Frame/Painting")!.GameObject.Layer);
        Assert.True(cave.Host.RunUntil(() => cave.It.m_readState == 1, 300));
        // Held up in front of the camera it is read, not aimed at again.
        cave.Host.Step();
        Assert.False(cave.Crosshair.Cursor2!.Enabled);
        Assert.False(cave.Crosshair.InteractButton!.ActiveSelf);
        // The slot row and the stamina bar step aside, so nothing is drawn over the picture.
        var hud = cave.Gc.gameControllPanel!.Transform;
        // These parts are hidden through their group's alpha, not by deactivation, so the test
        // reads Alpha where it would otherwise read ActiveSelf.
        var aside = new[] { "Slots", "StaminaBack" }.Select(n => hud.Find(n)!.GameObject.GetComponent<CanvasGroup>()!).ToList();
        Assert.All(aside, g => Assert.Equal(0f, g.Alpha));
        // No step is run between this wait and the next check, so the HUD parts must be back by
        // the time the count reaches 1.
        Assert.True(cave.Host.RunUntil(() => cave.Gc.m_currenPicturestCount == 1, 600));
        Assert.All(aside, g => Assert.Equal(1f, g.Alpha));
        Assert.Equal("1/5", cave.Gc.m_currentPapersCountText!.Value);
        cave.Host.Step(2);
        Assert.False(paper.GameObject.IsAlive);
        Assert.Same(paper.m_pictureIconUI, cave.Gc.m_currentPicture!.Sprite);
    }

    [Fact]
    public void Every_picture_is_different_and_all_five_can_be_collected()
    {
        var cave = new Cave();
        var papers = cave.World.FindObjectsOfType<PicturePaper>();
        Assert.Equal(5, papers.Count);
        Assert.Equal(5, papers.Select(p => p.m_pictureIconUI!.Texture!.Name).Distinct().Count());
        // Different texture names could still carry the same image, so the pixels are compared
        // too. Each pair is checked once, which makes 10 comparisons for five pictures.
        var pixels = papers.Select(p => p.m_pictureIconUI!.Texture!.Pixels).ToList();
        for (var i = 0; i < pixels.Count; i++)
            for (var j = i + 1; j < pixels.Count; j++)
                Assert.False(pixels[i].SequenceEqual(pixels[j]));
        // One picture is read at a time: the next is offered only when m_readPaper has cleared, or
        // it would arrive in the middle of a reading.
        foreach (var p in papers)
        {
            cave.It.CheckRaycastedObject(p.GameObject, -1);
            Assert.True(cave.Host.RunUntil(() => !cave.It.m_readPaper, 900));
        }
        Assert.Equal(5, cave.Gc.m_currenPicturestCount);
        Assert.Equal(0, cave.Host.LogCapture.Count(LogLevel.Error));
    }

    [Fact]
    public void The_fuse_and_the_key_go_into_the_slots_and_the_fuse_dragged_onto_the_fuse_box_is_used_up()
    {
        var cave = new Cave();
        var box = cave.World.Find("FuseBox")!;
        cave.Face(box.Transform.Position, new Vector3(0, 0, -1), 1.8f);
        cave.PressKey(KeyCode.E); // a use without the fuse only tells what it needs
        Assert.Equal("You need a Fuse", cave.Gc.m_TipText!.Value);
        foreach (var name in new[] { "Fuse", "RustyKey" })
        {
            var item = cave.World.Find(name)!;
            cave.Face(item.Transform.Position, new Vector3(-1, 0, 0.2f), 1.5f);
            Assert.Same(item.Transform, cave.Crosshair.worldObject);
            cave.PressKey(KeyCode.E);
            Assert.True(cave.It.m_takeItem);
            Assert.True(cave.Host.RunUntil(() => !cave.It.m_takeItem, 600));
        }
        var inv = cave.Gc.inventory!;
        // Slots keep the order of pickup, fuse first, which is why index 0 is the fuse below.
        Assert.Equal([CaveInteraction.Fuse, CaveInteraction.RustyKey], inv.m_slots.Select(s => s.m_itemID).ToArray());
        Assert.Equal("1", inv.m_slots[0].m_countText!.Value);
        Assert.Equal("FuseIcon", inv.m_slots[0].m_icon!.Sprite!.Name);

        // The light must not exist yet, so that finding it at the end proves that using the fuse
        // created it.
        Assert.Null(cave.World.Find("FuseBoxLight"));
        cave.Face(box.Transform.Position, new Vector3(0, 0, -1), 1.8f);
        cave.PressKey(KeyCode.Tab); // free the cursor for the slots
        cave.Host.Step();
        Assert.False(cave.World.Input.CursorLocked);

        var icon = inv.m_slots[0].m_icon!.GetComponent<RectTransform>()!;
        var from = icon.ScreenRect.Center;
        // Taken after Face, because the box's place on the screen depends on where the camera now
        // looks.
        var to = cave.Screen(box.Transform.Position);
        var input = cave.World.Input;
        input.SetMousePosition(from);
        input.SetMouseButton(0, true);
        cave.Host.Step();
        var last = from;
        // The drag is spread over five steps at fractions 0.2, 0.4, 0.6, 0.8 and 1, so the last
        // one lands exactly on the target. Each delta is the distance from the previous point: a
        // drag from x 100 to x 600 reports 100 per step.
        for (var i = 1; i <= 5; i++)
        {
            var p = Vector2.Lerp(from, to, i / 5f);
            input.AddMouseDelta(p - last);
            input.SetMousePosition(p);
            last = p;
            cave.Host.Step();
        }
        // Letting go is what performs the drop, so the box is checked only after the release has
        // been stepped.
        input.SetMouseButton(0, false);
        cave.Host.Step(2);

        Assert.True(box.GetComponent<InteractObject>()!.m_used);
        // The emptied slot leaves the list altogether, so the rusty key is now its single entry.
        Assert.Equal([CaveInteraction.RustyKey], inv.m_slots.Select(s => s.m_itemID).ToArray());
        Assert.Equal("Used a Fuse", cave.Gc.m_TipText.Value);
        Assert.NotNull(cave.World.Find("FuseBoxLight"));
    }

    [Theory]
    [InlineData("RustyKey")]
    [InlineData("IronKey")]
    public void A_key_held_up_to_be_examined_shows_its_face_to_the_camera_not_its_edge(string name)
    {
        var cave = new Cave();
        var key = cave.World.Find(name)!;
        cave.It.CheckRaycastedObject(key, -1);
        // State 1 is reached while the key is held up, so it is measured before it goes on into
        // the slots.
        Assert.True(cave.Host.RunUntil(() => cave.It.m_itemTakeState == 1, 600));
        // The bow, seen from the camera: wide across the view and thin along it (it was a sliver, seen edge-on).
        var bow = key.Transform.Find("Bow")!;
        var points = bow.GameObject.GetComponent<MeshRenderer>()!.Mesh!.Vertices.Select(bow.TransformPoint).ToList();
        // Measures size along an axis as the spread of the projected points: projections of -0.04,
        // 0.02 and 0.05 give 0.09. The points are in world space, so the key's rotation counts,
        // which is what this test is about.
        float Extent(Vector3 axis) => points.Max(p => Vector3.Dot(p, axis)) - points.Min(p => Vector3.Dot(p, axis));
        var cam = cave.Cam.Transform;
        Assert.InRange(Extent(cam.Forward), 0f, 0.035f);
        Assert.True(Extent(cam.Right) > 0.06f && Extent(cam.Up) > 0.06f);
    }

    [Fact]
    public void E_and_a_captured_click_on_an_object_that_asks_for_a_carried_item_use_that_item()
    {
        var cave = new Cave();
        // Both items are collected first by direct calls; only their use has to go through aiming
        // and real input.
        foreach (var name in new[] { "Fuse", "RustyKey" })
        {
            cave.It.CheckRaycastedObject(cave.World.Find(name)!, -1);
            Assert.True(cave.Host.RunUntil(() => !cave.It.m_takeItem, 600));
        }
        var inv = cave.Gc.inventory!;
        var box = cave.World.Find("FuseBox")!;
        cave.Face(box.Transform.Position, new Vector3(0, 0, -1), 1.8f);
        // No slot is dragged here: the key press alone must find the carried fuse that the box
        // asks for.
        cave.PressKey(KeyCode.E);
        Assert.True(box.GetComponent<InteractObject>()!.m_used);
        Assert.Equal("Used a Fuse", cave.Gc.m_TipText!.Value);
        Assert.Equal([CaveInteraction.RustyKey], inv.m_slots.Select(s => s.m_itemID).ToArray());

        var chest = cave.World.Find("Chest")!;
        // Aims 0.25 above the chest's origin rather than at the origin itself.
        cave.Face(chest.Transform.Position + new Vector3(0, 0.25f, 0), new Vector3(-1, 0, 0), 1.4f);
        Assert.True(cave.World.Input.CursorLocked);
        // With the cursor locked the click acts on what the crosshair is on, so no pointer
        // position is set.
        cave.World.Input.SetMouseButton(0, true);
        cave.Host.Step();
        cave.World.Input.SetMouseButton(0, false);
        cave.Host.Step();
        Assert.True(chest.GetComponent<InteractObject>()!.m_used);
        Assert.Empty(inv.m_slots);
    }

    [Fact]
    public void With_a_free_cursor_a_click_takes_what_is_under_the_pointer_and_a_slot_drag_is_no_click()
    {
        var cave = new Cave();
        // Tab stays down while Face runs its steps, so the cursor is already free when the player
        // is in place.
        cave.World.Input.SetKey(KeyCode.Tab, true); // the desktop bridge frees the cursor
        var fuse = cave.World.Find("Fuse")!;
        cave.Face(fuse.Transform.Position, new Vector3(-1, 0, 0.2f), 1.5f);
        cave.World.Input.SetKey(KeyCode.Tab, false);
        // Turned a little, so the fuse is off the crosshair and only the pointer is on it.
        cave.Pc.Transform.Rotation *= MathUtil.Euler(0, 12f, 0);
        cave.Host.Step();
        Assert.False(cave.World.Input.CursorLocked);
        Assert.Null(cave.Crosshair.worldObject);
        var input = cave.World.Input;
        // Worked out after the turn, since the same fuse now appears at another point of the
        // screen.
        input.SetMousePosition(cave.Screen(fuse.Transform.Position));
        input.SetMouseButton(0, true);
        cave.Host.Step();
        input.SetMouseButton(0, false);
        cave.Host.Step();
        Assert.True(cave.It.m_takeItem);
        Assert.True(cave.Host.RunUntil(() => !cave.It.m_takeItem, 600));
        var inv = cave.Gc.inventory!;
        Assert.Equal([CaveInteraction.Fuse], inv.m_slots.Select(s => s.m_itemID).ToArray());

        // A drag from the slot that passes over the fuse box is the drop's, not a click on the box on the way.
        var box = cave.World.Find("FuseBox")!;
        cave.Face(box.Transform.Position, new Vector3(0, 0, -1), 1.8f);
        var from = inv.m_slots[0].m_icon!.GetComponent<RectTransform>()!.ScreenRect.Center;
        var to = cave.Screen(box.Transform.Position);
        input.SetMousePosition(from);
        input.SetMouseButton(0, true);
        cave.Host.Step();
        for (var i = 1; i <= 5; i++)
        {
            var p = Vector2.Lerp(from, to, i / 5f);
            // The delta must be taken before the position is set; the other way round it would be
            // zero at every step.
            input.AddMouseDelta(p - input.MousePosition);
            input.SetMousePosition(p);
            cave.Host.Step();
            // Checked at each step, because a click reaching the box on the way would show this
            // tip and a later message could replace it.
            Assert.NotEqual("You need a Fuse", cave.Gc.m_TipText!.Value);
        }
        input.SetMouseButton(0, false);
        cave.Host.Step(2);
        Assert.Equal("Used a Fuse", cave.Gc.m_TipText!.Value);
    }

    [Fact]
    public void The_key_opens_the_chest_and_the_eye_pill_inside_goes_to_the_pill_count()
    {
        var cave = new Cave();
        var inv = cave.Gc.inventory!;
        inv.AddItem(CaveInteraction.RustyKey, 1);
        var chest = cave.World.Find("Chest")!;
        // Against the east wall: the lock faces the chamber (west), and the opened lid stands up over the hinge.
        var lockPart = chest.Transform.Find("Hinge/Lock")!;
        Assert.True(lockPart.Position.X < chest.Transform.Position.X - 0.2f, $"the lock at {lockPart.Position} faces the wall");
        // No step is run between this call and the next checks, so the used key must be gone and
        // the lid must be up when the call returns.
        cave.It.CheckRaycastedObject(chest, CaveInteraction.RustyKey);
        Assert.Empty(inv.m_slots);
        Assert.True(lockPart.Position.Y > chest.Transform.Position.Y + 0.6f, $"the opened lid's edge at {lockPart.Position} is not up");
        var pill = cave.World.Find("EyePill")!;
        cave.It.CheckRaycastedObject(pill, -1);
        Assert.True(cave.Host.RunUntil(() => !cave.It.m_takeItem, 600));
        // The pill raises the counter and takes no slot, so the inventory stays empty after the
        // pickup.
        Assert.Equal(1, cave.Gc.m_eyesCount);
        Assert.Empty(inv.m_slots);
    }

    [Fact]
    public void The_cave_has_its_item_list_crosshair_terminal_and_an_examine_camera_drawing_on_top()
    {
        var cave = new Cave();
        var items = cave.Gc.inventory!.m_itemsDatabase!.Items;
        // Holds the rule that an entry's id equals its index in the list, so inserting or
        // reordering items breaks this check.
        for (var i = 0; i < items.Count; i++) Assert.Equal(i, items[i].id);
        Assert.Equal("Eye Pill", items[0].name);
        Assert.All(items, e => Assert.NotNull(e.m_itemIcon));
        Assert.NotNull(cave.World.FindObjectOfType<SecurityComputer>());
        Assert.Equal(2, cave.Gc.m_videcams.Length);
        var examine = cave.World.Find("ExamineCamera")!.GetComponent<Camera>()!;
        // The mask has just the one layer bit set, so this camera draws nothing but the object
        // held up.
        Assert.Equal(1 << Layers.Examine, examine.CullingMask);
        Assert.Equal(CameraClearFlags.DepthOnly, examine.ClearFlags);
        // The higher depth draws later, and clearing only depth keeps the main picture behind it.
        // The main camera must skip the layer, or the object would be drawn twice.
        Assert.True(examine.Depth > cave.Cam.Depth);
        Assert.False(cave.Cam.SeesLayer(Layers.Examine));
    }
}
