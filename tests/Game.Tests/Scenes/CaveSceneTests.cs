/*
 * Checks the cave from its opening to its exit: the scene's set-up, the intro, walking, being
 * caught, winning, the monsters' route, the crawl and the desktop controls. Tests about the intro
 * open the scene themselves, because CaveRig.Play skips it for the others. Input goes in through
 * the joystick vector, buttons, keys or the mouse, and the host must be stepped before its effect
 * can be read. A joystick vector or a held key stays in force until the test changes it, so later
 * waits run with it too.
 */
using System.Numerics;
using Velkoran.Engine;
using Velkoran.Game.Scenes;

namespace Velkoran.Game.Tests.Scenes;

public class CaveSceneTests
{
    [Fact]
    public void Cave_opens_with_its_controller_player_and_panels()
    {
        var host = new HeadlessHost();
        CaveScene.Register(host.World);
        host.Open(CaveScene.Name);
        host.Step(3);
        Assert.Equal(0, host.LogCapture.Count(LogLevel.Error));
        var w = host.World;
        var gc = w.FindObjectOfType<GameControll>()!;
        Assert.NotNull(gc.GetComponent<Inventory>());
        Assert.NotNull(gc.GetComponent<ItemsSpawner>());
        // The tagged object and the controller's player must be the same component, and the next
        // check allows no second tagged player that a lookup could return instead.
        Assert.Same(w.FindWithTag("Player")!.GetComponent<PlayerController>(), gc.player);
        Assert.Single(w.FindGameObjectsWithTag("Player"));
        Assert.True(gc.player!.locked);
        Assert.True(gc.m_cutscenePanel!.ActiveSelf);
        Assert.Equal("0/5", gc.m_currentPapersCountText!.Value);
        // -1 is the answer for an id that is not found, so this shows that modes 0, 1 and 2 exist
        // in both lists.
        foreach (var id in new[] { 0, 1, 2 })
        {
            Assert.NotEqual(-1, gc.GetEnemyModeById(id));
            Assert.NotEqual(-1, gc.GetDifficultyModeById(id));
        }
        // The search starts at the canvas itself, so the leading "Canvas/" is cut off:
        // "Canvas/PausePanel/Title" is looked up as "PausePanel/Title". Renaming one of these
        // objects breaks the check.
        foreach (var path in new[] { "Canvas/PausePanel/ButtonContinue", "Canvas/PausePanel/ButtonMenu", "Canvas/PausePanel/Title",
                     "Canvas/GameOverPanel/ButtonMenu", "Canvas/GameWinPanel/ButtonMenu", "Canvas/IntroPanel/ButtonSkip" })
            Assert.NotNull(w.Find("Canvas")!.Transform.Find(path["Canvas/".Length..]));
    }

    [Fact]
    public void A_finished_intro_offers_to_continue_instead_of_looking_stuck()
    {
        var host = new HeadlessHost();
        CaveScene.Register(host.World);
        host.Open(CaveScene.Name);
        host.Step();
        var gc = host.World.FindObjectOfType<GameControll>()!;
        var intro = gc.m_cutscenePanel!.Transform;
        var label = intro.Find("ButtonSkip")!.GameObject.GetComponentInChildren<Velkoran.Engine.Ui.Text>()!;
        var hint = intro.Find("IntroHint")!.GameObject;
        host.RunSeconds(1f);
        Assert.Equal("Skip", label.Value);
        Assert.True(hint.ActiveSelf);

        // E is held down and never released, which also shows that a held key does not dismiss the
        // finished intro.
        host.World.Input.SetKey(KeyCode.E, true);
        Assert.True(host.RunUntil(() => gc.m_cutsceneEnded, 2000));
        // One more step lets the label and the hint follow the ended flag before they are read.
        host.Step();
        Assert.Equal("Continue", label.Value);
        Assert.False(hint.ActiveSelf);
        // The text is out but the player waits for the button.
        Assert.True(gc.player!.locked);
        Assert.True(gc.m_cutscenePanel.ActiveSelf);
    }
}

public class CavePlayTests
{
    private static (HeadlessHost host, GameControll gc, PlayerController pc) Play() => CaveRig.Play();

    [Fact]
    public void The_player_stands_on_the_cave_floor_and_walls_stop_it()
    {
        var (host, _, pc) = Play();
        host.RunSeconds(1f);
        // The player's origin sits about 0.9 above the floor; falling through or floating would
        // leave this narrow range.
        Assert.InRange(pc.Transform.Position.Y, 0.85f, 0.95f);
        // Straight at the entry chamber's south wall (z = 10) for long enough to cross it twice over.
        pc.Transform.Rotation = Velkoran.Engine.MathUtil.Euler(0, 180, 0);
        // The stick is relative to where the player faces, so forward after a turn of 180 degrees
        // means towards lower z.
        pc.joystick!.inputVector = new System.Numerics.Vector2(0, 1);
        host.RunSeconds(4f);
        // The lower bound shows that the wall held, and the upper one that the player really
        // walked up to it.
        Assert.InRange(pc.Transform.Position.Z, 10f, 11f);
    }

    [Fact]
    public void Walking_bobs_the_camera_and_plays_footsteps_without_warnings()
    {
        var (host, _, pc) = Play();
        pc.joystick!.inputVector = new System.Numerics.Vector2(0, 1);
        host.RunSeconds(3f);
        var played = ((HeadlessAudioBackend)AudioSystem.Of(host.World).Backend).Played.Select(v => v.ClipName).ToList();
        // The lower bound shows that steps are heard at all, and the upper one that they are not
        // started on every frame.
        Assert.InRange(played.Count(n => n.StartsWith("step")), 3, 8);
        Assert.Contains("CameraWalk", pc.cameraAnimation!.States.Where(st => st.Enabled).Select(st => st.Name));
        Assert.Equal(0, host.LogCapture.Count(LogLevel.Warning));
        Assert.Equal(0, host.LogCapture.Count(LogLevel.Error));
    }

    [Fact]
    public void A_monster_catch_takes_the_hud_off_the_jump_scare()
    {
        var (host, gc, pc) = Play();
        Assert.True(gc.gameControllPanel!.ActiveSelf);
        var monster = gc.enemy.First(e => e.GameObject.ActiveInHierarchy);
        // Right in front of the player (who faces east at the spawn), looking back at them.
        monster.agent!.Warp(pc.Transform.Position + new System.Numerics.Vector3(2.5f, -0.9f, 0f));
        // The monster stands 2.5 along x from the player, so a yaw of 270 turns it back towards
        // low x. The -0.9 in the warp takes it from the player's origin down to the floor.
        monster.Transform.Rotation = MathUtil.Euler(0, 270, 0);
        Assert.True(host.RunUntil(() => monster.killState == 2, 900));
        host.Step();
        Assert.True(monster.jumpscare!.ActiveSelf);
        Assert.False(gc.gameControllPanel.ActiveSelf);
        // Freed again (a match brings the player back): the HUD returns.
        pc.lockedByDying = false;
        host.Step();
        Assert.True(gc.gameControllPanel.ActiveSelf);
    }

    [Fact]
    public void The_exit_hints_until_every_picture_is_there_then_wins()
    {
        var (host, gc, pc) = Play();
        var exit = host.World.Find("ExitZone")!.Transform.Position;
        var spawn = pc.Transform.Position;
        pc.Transform.Position = exit with { Y = 0.9f };
        host.Step(3);
        Assert.Equal("I need to find all pictures before leave this place!", gc.m_TipText!.Value);
        // The player leaves the zone before the count changes, so that the second arrival is a new
        // entry into it.
        pc.Transform.Position = spawn;
        host.Step(3);
        // The count is set directly to the needed number, which spares this test the collecting.
        gc.m_currenPicturestCount = gc.m_needPicturesCount;
        pc.Transform.Position = exit with { Y = 0.9f };
        host.Step(3);
        Assert.True(gc.gameWinPanel!.ActiveSelf);
        Assert.True(pc.lockedByDying);
    }
}

public class CaveNavigationTests
{
    [Fact]
    public void Monsters_can_path_from_the_entry_to_the_exit()
    {
        var host = new HeadlessHost();
        CaveScene.Register(host.World);
        host.Open(CaveScene.Name);
        var mesh = NavigationWorld.Of(host.World).Mesh;
        Assert.NotNull(mesh);
        // The markers come from a layout created here and not from the opened scene, so both must
        // agree on where the spawn and the exit are.
        var kit = CaveLayout.Create();
        var from = kit.FindMarker("Spawn")!.Value.Position;
        var to = kit.FindMarker("Exit")!.Value.Position;
        var path = new NavMeshPath();
        Assert.True(mesh!.CalculatePath(from, to, path), "no path from the spawn to the exit");
        // A path that stops short of the exit would have another status, so finding some path is
        // not enough.
        Assert.Equal(NavPathStatus.Complete, path.Status);
        // Start and end alone make two corners; a third means that the route bends at least once
        // on its way.
        Assert.True(path.Corners.Count >= 3);
    }
}

public class CaveCrawlAndButtonsTests
{
    private static (HeadlessHost host, GameControll gc, PlayerController pc) Play() => CaveRig.Play();

    [Fact]
    public void Only_a_crouched_player_gets_through_the_crawl_and_it_cannot_stand_inside()
    {
        var (host, _, pc) = Play();
        // In the tunnel before the crawl (x 88..98 at z 66..70), facing along +x.
        pc.Transform.Position = new System.Numerics.Vector3(84.5f, 0.9f, 68.5f);
        pc.Transform.Rotation = Velkoran.Engine.MathUtil.Euler(0, 90, 0);
        host.Step(5);
        pc.joystick!.inputVector = new System.Numerics.Vector2(0, 1);
        host.RunSeconds(3f);
        Assert.InRange(pc.Transform.Position.X, 86f, 88f); // stopped by the rock shelf
        pc.joystick.inputVector = System.Numerics.Vector2.Zero;
        // The press lasts one step and the crouch remains after the release, so the button works
        // as a toggle.
        host.World.Input.SetButtonDown("Crouch");
        host.Step();
        host.World.Input.SetButtonUp("Crouch");
        host.RunSeconds(0.5f);
        pc.joystick.inputVector = new System.Numerics.Vector2(0, 1);
        host.RunSeconds(4f);
        // Four seconds must take the player past the shelf but not out at x 98, so this range
        // depends on the crouched speed.
        Assert.InRange(pc.Transform.Position.X, 91f, 98f); // inside the crawl
        // Pressing Crouch under the low roof must change nothing, while the same press beyond x 99
        // stands the player up.
        host.World.Input.SetButtonDown("Crouch");
        host.Step();
        host.World.Input.SetButtonUp("Crouch");
        Assert.True(pc.crouch);
        var mark = host.World.Find("Canvas")!.Transform.Find("GameControllPanel/CrouchMark")!.GameObject;
        Assert.True(mark.ActiveSelf); // the HUD says so while crouched
        // The stick is still pushed forward from before, so the player goes on crawling during
        // this wait.
        host.RunSeconds(5f);
        Assert.True(pc.Transform.Position.X > 99f); // out the other side
        host.World.Input.SetButtonDown("Crouch");
        host.Step();
        host.World.Input.SetButtonUp("Crouch");
        host.Step();
        Assert.False(pc.crouch);
        Assert.False(mark.ActiveSelf);
    }

    [Fact]
    public void With_the_cursor_freed_the_on_screen_crouch_button_works_with_the_mouse()
    {
        var (host, gc, pc) = Play();
        var input = host.World.Input;
        host.Step(2);
        Assert.True(input.CursorLocked);
        input.SetKey(KeyCode.Tab, true);
        host.Step();
        input.SetKey(KeyCode.Tab, false);
        host.Step();
        Assert.False(input.CursorLocked);
        var button = host.World.Find("Canvas/GameControllPanel/ButtonCrouch")!.GetComponent<Velkoran.Engine.Ui.RectTransform>()!;
        // The layout is brought up to date first, since the button's screen rectangle is read on
        // the very next line.
        Velkoran.Engine.Ui.Canvas.ForceUpdateCanvases(host.World);
        input.SetMousePosition(button.ScreenRect.Center);
        // The pointer rests on the button for a step before the mouse goes down, so that the press
        // begins over it.
        host.Step();
        input.SetMouseButton(0, true);
        host.Step(2);
        input.SetMouseButton(0, false);
        host.Step(2);
        Assert.True(pc.crouch);
        // The on-screen button must also let go of the Crouch input; left held, it could not give
        // a new press.
        Assert.False(input.GetButton("Crouch"));
    }
}

public class CaveDesktopControlsTests
{
    private static void Press(HeadlessHost host, KeyCode key)
    {
        host.World.Input.SetKey(key, true);
        host.Step();
        host.World.Input.SetKey(key, false);
        host.Step();
    }

    [Fact]
    public void The_touch_controls_show_only_with_the_cursor_freed_and_the_stick_reads_from_its_centre()
    {
        var (host, _, _) = CaveRig.Play();
        var input = host.World.Input;
        var hud = host.World.Find("Canvas/GameControllPanel")!.Transform;
        var groups = new[] { "Joystick", "ButtonRun", "ButtonCrouch", "ButtonUse" }
            .Select(n => hud.Find(n)!.GameObject.GetComponent<Velkoran.Engine.Ui.CanvasGroup>()!).ToList();
        Assert.Null(hud.Find("ButtonInteract")); // one "Use" button, not two that read the same
        host.Step();
        Assert.True(input.CursorLocked);
        // Invisible controls must not block raycasts either, or they would swallow clicks meant
        // for what lies behind them.
        Assert.All(groups, g => Assert.False(g.Alpha > 0f || g.BlocksRaycasts));

        Press(host, KeyCode.Tab);
        Assert.False(input.CursorLocked);
        Assert.All(groups, g => Assert.True(g.Alpha == 1f && g.BlocksRaycasts));

        var stick = hud.Find("Joystick")!.GameObject.GetComponent<JoystickControll>()!;
        Velkoran.Engine.Ui.Canvas.ForceUpdateCanvases(host.World);
        var ring = hud.Find("Joystick/Ring")!.GameObject.GetComponent<Velkoran.Engine.Ui.RectTransform>()!.ScreenRect;
        // The offset is 97% of the ring's radius, which keeps the pointer just inside it. With a
        // ring 200 wide, r is 97, and 97 / 100 gives the expected 0.97.
        var r = ring.Width / 2f * 0.97f;
        // Screen y grows downwards; the stick's forward is up the screen.
        foreach (var (offset, expected) in new[]
                 {
                     (Vector2.Zero, Vector2.Zero), (new Vector2(r, 0), new Vector2(0.97f, 0)), (new Vector2(-r, 0), new Vector2(-0.97f, 0)),
                     (new Vector2(0, r), new Vector2(0, -0.97f)), (new Vector2(0, -r), new Vector2(0, 0.97f)),
                 })
        {
            input.SetMousePosition(ring.Center + offset);
            input.SetMouseButton(0, true);
            host.Step(2);
            // Compared to two decimals, which absorbs rounding in the layout. After the release
            // the vector must be exactly zero.
            Assert.Equal(expected.X, stick.Horizontal, 2);
            Assert.Equal(expected.Y, stick.Vertical, 2);
            input.SetMouseButton(0, false);
            host.Step();
            Assert.Equal(Vector2.Zero, stick.inputVector);
        }
    }

    [Theory]
    [InlineData(KeyCode.Enter)]
    [InlineData(KeyCode.Space)]
    [InlineData(KeyCode.E)]
    public void A_key_continues_a_finished_intro_but_a_key_held_to_read_faster_does_not(KeyCode key)
    {
        var host = new HeadlessHost();
        CaveScene.Register(host.World);
        host.Open(CaveScene.Name);
        host.Step();
        var gc = host.World.FindObjectOfType<GameControll>()!;
        host.World.Input.SetKey(KeyCode.E, true);
        Assert.True(host.RunUntil(() => gc.m_cutsceneEnded, 3000));
        // E is still down from reading faster, and for 1.5 seconds after the end it must not count
        // as the wish to continue.
        host.RunSeconds(1.5f);
        Assert.True(gc.player!.locked);
        // The key has to come up first: in the E case, pressing a key that is already down would
        // not be a new press.
        host.World.Input.SetKey(KeyCode.E, false);
        host.Step();
        Press(host, key);
        // The intro needs a moment to close after the key, so the lock and the panel are read only
        // after 1.2 seconds.
        host.RunSeconds(1.2f);
        Assert.False(gc.player.locked);
        Assert.False(gc.m_cutscenePanel!.ActiveSelf);
    }
}

/// <summary>The Cave opened in a headless host, past its intro, with the player settled on the floor.</summary>
internal static class CaveRig
{
    /// <summary>
    /// The controller is looked up after a first step, and the wait comes after SkipCutscene
    /// because the player is still locked while the intro is up. A new host is made on each call,
    /// so one test's input and positions do not reach another.
    /// </summary>
    public static (HeadlessHost host, GameControll gc, PlayerController pc) Play()
    {
        var host = new HeadlessHost();
        CaveScene.Register(host.World);
        host.Open(CaveScene.Name);
        host.Step();
        var gc = host.World.FindObjectOfType<GameControll>()!;
        gc.SkipCutscene();
        host.RunSeconds(1.2f);
        return (host, gc, gc.player!);
    }
}
