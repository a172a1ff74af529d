/*
 * Builds a small playable level in code and runs it on a headless host for the level tests to
 * drive. The constructor applies preferences, registers Build as the scene Level and opens it;
 * Build creates the objects, wires PlayerController and GameControll to each other and publishes
 * them through the properties. Tests then set input or call the controller, advance time through
 * Host and read back state or the names of played clips. A test that needs a free player calls
 * SkipIntro first.
 */
using System.Numerics;
using Velkoran.Engine;
using Velkoran.Engine.Ui;

namespace Velkoran.Game.Tests.Level;

/// <summary>A small level: the controller with its panels and labels, the player with its capsule and camera.</summary>
public sealed class LevelFixture
{
    public HeadlessHost Host { get; }
    public World World => Host.World;
    public GameControll Gc { get; private set; } = null!;
    public PlayerController Player { get; private set; } = null!;
    public JoystickControll Stick { get; private set; } = null!;
    public GameEndTrigger Exit { get; private set; } = null!;
    public List<Enemy> Enemies { get; } = new();

    public LevelFixture(Action<GameControll>? configure = null, Action<IPreferences>? prefs = null, int enemies = 0,
        float stepSeconds = 1f / 60f)
    {
        Host = new HeadlessHost(stepSeconds: stepSeconds);
        // Preferences are set before the scene opens, so that anything reading them while the
        // level starts finds the test's values.
        prefs?.Invoke(World.Prefs);
        World.Scenes.Register("Level", (w, s) => Build(w, configure, enemies));
        Host.Open("Level");
    }

    private void Build(World w, Action<GameControll>? configure, int enemyCount)
    {
        var ui = w.CreateObject("Canvas");
        GameObject Panel(string name) => w.CreateObject(name, ui.Transform);
        Text LabelOn(string name, Transform parent) => w.CreateObject(name, parent).AddComponent<Text>();

        var floor = w.CreateObject("Floor");
        // The slab is 1 thick, so a centre at -0.5 puts the walking surface at y = 0. The player's
        // capsule is 1.8 high and placed at 0.9, so its feet start on that surface.
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(400, 1, 400);

        var player = w.CreateObject("Player");
        player.Tag = "Player";
        player.Transform.Position = new Vector3(0, 0.9f, 0);
        var capsule = player.AddComponent<CharacterController>();
        capsule.Height = 1.8f;
        capsule.Radius = 0.35f;
        player.AddComponent<AudioSource>();
        var look = player.AddComponent<TouchLook>();
        var cam = w.CreateObject("Camera", player.Transform);
        cam.Transform.LocalPosition = new Vector3(0, 0.7f, 0);
        var breath = w.CreateObject("Breath", player.Transform).AddComponent<AudioSource>();
        // Silent at the start, so a test can tell that breathing has raised the volume.
        breath.Volume = 0f;
        var stick = w.CreateObject("Stick", ui.Transform).AddComponent<JoystickControll>();
        var pc = player.AddComponent<PlayerController>();
        pc.joystick = stick;
        pc.cameraTransform = cam.Transform;
        pc.m_breathAS = breath;
        pc.m_staminaBar = w.CreateObject("Stamina", ui.Transform).AddComponent<Image>();
        pc.m_runArrownImage = Panel("RunArrow");
        pc.cameraAnimation = cam.AddComponent<Animation>();
        pc.cameraAnimation.AddClip(new AnimationClip("CameraIdle", 1f, WrapMode.Loop));
        pc.cameraAnimation.AddClip(new AnimationClip("CameraWalk", 1f, WrapMode.Loop));
        pc.m_TPS_Player = player.AddComponent<Animator>();
        pc.m_TPS_Player.Controller = new AnimatorController("Body").Float("DirectionX").Float("DirectionY").Bool("Crouch").Bool("Run");
        // The footstep test picks out sounds by the step prefix and expects exactly these three
        // names.
        pc.footSteps = new[] { Clip("step0"), Clip("step1"), Clip("step2") };
        pc.dyingSound = Clip("dying");
        look.Camera = cam.Transform;

        var root = w.CreateObject("Level");
        var db = root.AddComponent<ItemsDatabase>();
        db.Items.Add(new Database { name = "Eye Pill", id = 0 });
        db.Items.Add(new Database { name = "Key", id = 1 });
        root.AddComponent<ItemsSpawner>();
        root.AddComponent<Inventory>();
        var gc = root.AddComponent<GameControll>();
        pc.gameControll = gc;
        gc.cameraLook = look;
        gc.gameControllPanel = Panel("Hud");
        gc.pausePanel = Panel("PausePanel");
        gc.gameOverPanel = Panel("GameOverPanel");
        gc.gameOverPanel.SetActive(false);
        gc.gameWinPanel = Panel("GameWinPanel");
        gc.gameWinPanel.SetActive(false);
        gc.enemyEyesControllPanel = Panel("EnemyEyes");
        gc.videcamControllPanel = Panel("Videcams");
        gc.m_cutscenePanel = Panel("Intro");
        gc.m_cutscenePanel.SetActive(false);
        gc.m_cutsceneTextArea = LabelOn("IntroText", gc.m_cutscenePanel.Transform);
        // Parented to the HUD panel, as are the two labels below, so they disappear with it when a
        // view hides the HUD.
        gc.m_TipText = LabelOn("Tip", gc.gameControllPanel.Transform);
        gc.m_currentPapersCountText = LabelOn("Pictures", gc.gameControllPanel.Transform);
        gc.m_eyesPillsCountText = LabelOn("Pills", gc.gameControllPanel.Transform);
        gc.volumeSlider = Panel("Volume").AddComponent<Slider>();
        gc.sensitivitySlider = Panel("Sensitivity").AddComponent<Slider>();
        gc.sensitivitySlider.MinValue = 0.5f;
        gc.sensitivitySlider.MaxValue = 10f;
        gc.fadeScreen = Panel("Fade").AddComponent<Animation>();
        // Keeps the fades from starting by themselves; they run only when code plays them.
        gc.fadeScreen.PlayAutomatically = false;
        gc.fadeScreen.AddClip(new AnimationClip("FadeIn", 0.5f));
        gc.fadeScreen.AddClip(new AnimationClip("FadeOut", 0.5f));
        gc.m_cutsceneText = "Hi there";
        gc.m_printSpeed = 0.1f;
        gc.m_printSound = new[] { Clip("type") };
        gc.m_printSpaceSound = Clip("space");
        gc.m_needPicturesCount = 5;
        gc.m_TipShowTime = 3f;
        gc.m_difficultyModes.Add(new DifficultyModes { m_DifficultyModeId = 0, m_XP_Multiplayer = 1f, m_enemySeeDistance = 11f });
        gc.m_difficultyModes.Add(new DifficultyModes { m_DifficultyModeId = 1, m_XP_Multiplayer = 1.5f, m_enemySeeDistance = 22f });

        var mode = new EnemyModes { m_enemyModeId = 0 };
        for (var i = 0; i < enemyCount; i++)
        {
            var e = w.CreateObject("Enemy" + i).AddComponent<Enemy>();
            // The list and m_enemys share one order, so an index returned by GetNearestEnemy can
            // be used on this list.
            Enemies.Add(e);
        }
        // ToArray copies, so an enemy added to the list later does not reach the mode. Without
        // enemies the mode holds an empty array, not null.
        mode.m_enemys = Enemies.ToArray();
        gc.m_enemyModes.Add(mode);

        var exit = w.CreateObject("Exit").AddComponent<GameEndTrigger>();
        // Runs after the wiring, so it can use the panels and override the values above, but
        // before the four assignments below. A callback that reads Gc or Player from the fixture
        // instead of its argument would get null.
        configure?.Invoke(gc);
        Gc = gc;
        Player = pc;
        Stick = stick;
        Exit = exit;
    }

    public Input Input => World.Input;

    /// <summary>A rock slab over the player whose underside is <paramref name="height"/> above the floor.</summary>
    public GameObject Ceiling(float height)
    {
        var go = World.CreateObject("Ceiling");
        // The slab is 1 thick, so its centre goes 0.5 above the wanted underside: height 2.5 gives
        // a centre at 3.0 and a slab from 2.5 to 3.5. X and Z are taken from the player once; the
        // slab does not follow.
        go.Transform.Position = Player.Transform.Position with { Y = height + 0.5f };
        go.AddComponent<BoxCollider>().Size = new Vector3(6, 1, 6);
        return go;
    }

    /// <summary>The clip an animation plays now, if any.</summary>
    public static string? PlayingClip(Animation a) => a.States.FirstOrDefault(s => s.Enabled)?.Name;

    /// <summary>
    /// 441 samples at 44100 per second make 10 ms of silent mono sound; the tests go by the name.
    /// </summary>
    public static AudioClip Clip(string name) => AudioClip.Create(name, new float[441], 1, 44100);

    /// <summary>Names of every clip played so far, in order.</summary>
    public List<string> Played => ((HeadlessAudioBackend)AudioSystem.Of(World).Backend).Played.Select(v => v.ClipName).ToList();

    /// <summary>Ends the intro as the skip button does and waits until the player is free.</summary>
    public void SkipIntro()
    {
        // One frame runs before the skip so that the level has started. The 1.1 s afterwards are
        // longer than the two 0.5 s fade clips played one after the other.
        Host.Step();
        Gc.SkipCutscene();
        Host.RunSeconds(1.1f);
    }

    /// <summary>Presses a named button for one frame.</summary>
    public void Press(string button)
    {
        // The release is set after the step, because a press and release before it would leave no
        // frame with the button down.
        Input.SetButtonDown(button);
        Host.Step();
        Input.SetButtonUp(button);
    }
}
