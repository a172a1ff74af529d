using System.Numerics;
using Velkoran.Engine;
using Velkoran.Engine.Ui;
using VelkoranMP;

namespace Velkoran.Game.Scenes;

/// <summary>
/// The map scene "Cave": dark, foggy chambers and tunnels; the level root with the controller, the player with its
/// camera chain and sounds, the exit zone and every panel of the level.
/// </summary>
public static class CaveScene
{
    public const string Name = "Cave";

    public const string Intro =
        "The torch died an hour ago. The caves go on and on, and something down here has learned my smell.\n" +
        "Five pictures. The old map said the way out shows only to the one who carries all five.\n" +
        "Keep low where the rock comes down. Keep quiet. Keep moving.";

    public static void Register(World w) => w.Scenes.Register(Name, Build);

    public static void Build(World w, Scene scene)
    {
        var kit = CaveLayout.Create();
        var geo = kit.Build();

        DarkFill(w, CaveAir(w));

        var look = LevelLook.Rock(new Color(0.34f, 0.3f, 0.26f), new Color(0.42f, 0.38f, 0.34f), new Color(0.26f, 0.24f, 0.22f));
        var cave = LevelBuild.Spawn(w, geo, look, "Cave");
        var markers = cave.Transform.Find("Markers")!;
        LevelBuild.BuildNavigation(w, geo);

        var gc = LevelRoot(w);
        var player = BuildPlayer(w, markers.Find("Spawn")!);
        BuildHud(w, gc, player);
        Configure(gc, player, Intro, Name);

        CaveMonsters.Add(w, geo, markers, gc);

        ExitZone(w, markers.Find("Exit")!.Position + new Vector3(0, 1.5f, 0), new Vector3(6f, 3f, 6f));

        // Inside a room (the solo room too) the level runs as a match; outside one it removes itself.
        w.CreateObject("MpGameManager").AddComponent<MpGameManager>();

        CaveInteraction.Build(w, markers, gc, player);
        ShowHudByMoment(gc);
        CaveAids.Add(w, kit, gc);
        CaveDoors.Build(w, gc);
    }

    /// <summary>
    /// The level controller's object of a map: the item list, the spawner, the inventory, the controller and, inside a
    /// room, the room's set-up (settings, skins, spawn corners, copies of the others) with the intro skipped.
    /// </summary>
    internal static GameControll LevelRoot(World w)
    {
        var levelRoot = w.CreateObject("GameControll");
        var db = levelRoot.AddComponent<ItemsDatabase>();
        db.Items.Add(new Database { name = "Eye Pill", id = 0 });
        db.Items.Add(new Database { name = "Rusty Key", id = 1 });
        levelRoot.AddComponent<ItemsSpawner>();
        levelRoot.AddComponent<Inventory>();
        var gc = levelRoot.AddComponent<GameControll>();
        levelRoot.AddComponent<NetworkBootstrap>();
        if (w.GetService<RoomSession>()?.Client.InRoom == true) levelRoot.AddComponent<SkipIntroCutscene>();
        return gc;
    }

    /// <summary>What every map sets on its controller: the player, the intro, the exits, the three enemy modes and difficulties.</summary>
    internal static void Configure(GameControll gc, PlayerController player, string intro, string sceneName)
    {
        var w = gc.World;
        gc.player = player;
        gc.cameraLook = player.GetComponent<TouchLook>();
        gc.m_cutsceneText = intro;
        gc.m_printSpeed = 0.045f;
        gc.m_TipShowTime = 3f;
        gc.m_needPicturesCount = 5;
        gc.m_maxWatchTime = 10f;
        gc.m_mainMenuSceneName = "MultiplayerMenu";
        // Until the loading scene exists the exits start the map again.
        gc.m_loadingSceneName = w.Scenes.Has("Loading") ? "Loading" : sceneName;
        gc.m_printSound = new[] { Sound("type0", CaveSounds.TypeClick(0)), Sound("type1", CaveSounds.TypeClick(1)), Sound("type2", CaveSounds.TypeClick(2)) };
        gc.m_printSpaceSound = Sound("typeSpace", CaveSounds.TypeSpace());
        for (var id = 0; id < 3; id++)
        {
            gc.m_enemyModes.Add(new EnemyModes { name = "Mode " + id, m_enemyModeId = id });
        }
        // The monsters' sight, speed and patience per difficulty are tuned with the monsters (CaveMonsters).
        gc.m_difficultyModes.Add(new DifficultyModes { name = "Easy", m_DifficultyModeId = 0, m_XP_Multiplayer = 1f });
        gc.m_difficultyModes.Add(new DifficultyModes { name = "Normal", m_DifficultyModeId = 1, m_XP_Multiplayer = 1.5f });
        gc.m_difficultyModes.Add(new DifficultyModes { name = "Hard", m_DifficultyModeId = 2, m_XP_Multiplayer = 2f });
    }

    /// <summary>No sky reaches in: a faint cold fill, the scene's sun, keeps the walls readable between the lamps.</summary>
    internal static Light DarkFill(World w, RenderSettings fog)
    {
        var fill = w.CreateObject("Fill");
        fill.Transform.EulerAngles = new Vector3(60f, 30f, 0f);
        var fillLight = fill.AddComponent<Light>();
        fillLight.Type = LightType.Directional;
        fillLight.Color = new Color(0.5f, 0.55f, 0.7f);
        fillLight.Intensity = 0.12f;
        fog.Sun = fillLight;
        return fillLight;
    }

    /// <summary>The caves' dark, foggy air, for any scene that should look like them.</summary>
    public static RenderSettings CaveAir(World w)
    {
        var fog = RenderSettings.Of(w);
        fog.Fog = true;
        fog.FogMode = FogMode.ExponentialSquared;
        fog.FogColor = new Color(0.035f, 0.04f, 0.05f);
        fog.FogDensity = 0.05f;
        fog.AmbientLight = new Color(0.1f, 0.1f, 0.11f);
        return fog;
    }

    /// <summary>The way out: a trigger box that wins the level for a player with every picture, under a shaft of daylight.</summary>
    internal static GameObject ExitZone(World w, Vector3 centre, Vector3 size)
    {
        var exit = w.CreateObject("ExitZone");
        exit.Transform.Position = centre;
        var zone = exit.AddComponent<BoxCollider>();
        zone.Size = size;
        zone.IsTrigger = true;
        exit.AddComponent<GameEndTrigger>();
        AddDaylightShaft(w, exit.Transform);
        return exit;
    }

    /// <summary>
    /// Daylight falling through a wide crack above the way out: a bright column down to a lit patch of floor, and a
    /// strong cold light that spills into the approach, so the exit reads as the open sky from the tunnel before it.
    /// </summary>
    internal static void AddDaylightShaft(World w, Transform exit)
    {
        var sky = new Color(CaveLayout.Daylight.X, CaveLayout.Daylight.Y, CaveLayout.Daylight.Z);
        // A haze of light from floor to roof, added onto what lies behind it, round a brighter core.
        var crack = w.CreateObject("DaylightShaft", exit);
        crack.Transform.LocalPosition = new Vector3(0f, 2.5f, 0f);
        var r = crack.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Box(new Vector3(2.4f, 8f, 2.4f), "Shaft");
        r.Material = new Material(sky * 0.35f, "Daylight") { Unlit = true, Blend = BlendMode.Additive, DoubleSided = true };
        var core = w.CreateObject("DaylightCore", crack.Transform).AddComponent<MeshRenderer>();
        core.Mesh = Mesh.Box(new Vector3(1.1f, 8f, 1.1f), "ShaftCore");
        core.Material = new Material(sky * 0.5f, "DaylightCore") { Unlit = true, Blend = BlendMode.Additive, DoubleSided = true };
        var patch = w.CreateObject("DaylightPatch", exit).AddComponent<MeshRenderer>();
        patch.Transform.LocalPosition = new Vector3(0f, -1.48f, 0f);
        patch.Mesh = Mesh.Box(new Vector3(3.4f, 0.02f, 3.4f), "Patch");
        patch.Material = new Material(new Color(0.8f, 0.85f, 0.88f), "DaylightFloor") { Unlit = true };
        var glow = crack.AddComponent<Light>();
        glow.Type = LightType.Point;
        glow.Color = sky;
        glow.Range = 18f;
        glow.Intensity = 2.6f;
    }

    /// <summary>The touch controls (and the crosshair's Use, built with the interaction) show only when they can be pressed.</summary>
    internal static void ShowHudByMoment(GameControll gc)
    {
        var hud = gc.gameControllPanel!.Transform;
        var shown = hud.GameObject.AddComponent<HudVisibility>();
        shown.game = gc;
        shown.interact = gc.World.FindObjectOfType<Interact>();
        foreach (var name in new[] { "Joystick", "ButtonRun", "ButtonCrouch", "ButtonUse" })
            if (hud.Find(name) is { } control) shown.touchControls.Add(HudVisibility.GroupOf(control.GameObject));
        foreach (var name in new[] { "Slots", "StaminaBack", "RunArrow", "CrouchMark" })
            if (hud.Find(name) is { } part) shown.hiddenWhileExamining.Add(HudVisibility.GroupOf(part.GameObject));
    }

    internal static AudioClip Sound(string name, float[] samples) => AudioClip.Create(name, samples, 1, CaveSounds.SampleRate);

    /// <summary>The first-person player at a spawn marker: capsule, camera chain, lantern, sounds, body and look.</summary>
    internal static PlayerController BuildPlayer(World w, Transform spawn)
    {
        var go = w.CreateObject("Player");
        go.Tag = "Player";
        go.Transform.Position = spawn.Position + new Vector3(0, 0.9f, 0);
        go.Transform.Rotation = spawn.Rotation;
        var capsule = go.AddComponent<CharacterController>();
        capsule.Height = 1.8f;
        capsule.Radius = 0.35f;
        capsule.StepOffset = 0.25f;
        go.AddComponent<AudioSource>().PlayOnAwake = false;

        var crouchOffset = w.CreateObject("CrouchOffset", go.Transform);
        crouchOffset.Transform.LocalPosition = new Vector3(0, 0.7f, 0);
        var rig = w.CreateObject("CameraRig", crouchOffset.Transform);
        var clips = rig.AddComponent<Animation>();
        clips.PlayAutomatically = false;
        AddCameraClips(clips);
        // The procedural bob, breathing, roll and landing dip own this object's pose; the crouch easing and the
        // camera clips move the objects above it.
        var motion = w.CreateObject("CameraMotion", rig.Transform);
        motion.AddComponent<ProceduralCameraMotion>();
        var camGo = w.CreateObject("Camera", motion.Transform);
        camGo.Tag = Camera.MainCameraTag;
        var cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = 65f;
        cam.NearClipPlane = 0.05f;
        cam.FarClipPlane = 80f;
        cam.BackgroundColor = new Color(0.035f, 0.04f, 0.05f);
        camGo.AddComponent<AudioListener>();

        // The hand lamp: warm light a few metres round the player, enough to see the walls, the door frames and a
        // monster's shape before it is close.
        var lantern = w.CreateObject("Lantern", camGo.Transform).AddComponent<Light>();
        lantern.Type = LightType.Point;
        lantern.Color = new Color(1f, 0.8f, 0.55f);
        lantern.Range = 14f;
        lantern.Intensity = 1.5f;

        var breath = w.CreateObject("Breath", go.Transform).AddComponent<AudioSource>();
        breath.Loop = true;
        breath.Volume = 0f;
        breath.Clip = Sound("breathing", CaveSounds.Breathing());
        breath.PlayOnAwake = true;

        // A bodiless stand-in; inside a room the equipped skin replaces it.
        var body = w.CreateObject(MpSkins.BodyName, go.Transform).AddComponent<Animator>();
        body.Controller = new AnimatorController("PlayerBody").Float("DirectionX").Float("DirectionY").Bool("Crouch").Bool("Run");

        var look = go.AddComponent<TouchLook>();
        look.Camera = crouchOffset.Transform;

        var pc = go.AddComponent<PlayerController>();
        pc.walkSpeed = 2.4f;
        pc.runSpeed = 5f;
        pc.crouchSpeed = 1.3f;
        pc.m_staminaConsumptionSpeed = 14f;
        pc.m_staminaRecoverySpeed = 9f;
        pc.cameraTransform = crouchOffset.Transform;
        pc.cameraAnimation = clips;
        pc.normalHeight = 1.8f;
        pc.crouchHeight = 1.0f;
        pc.cameraNormalOffset = 0.7f;
        pc.cameraCrouchOffset = 0.2f;
        pc.m_breathAS = breath;
        pc.m_TPS_Player = body;
        pc.footSteps = Enumerable.Range(0, 4).Select(i => Sound("step" + i, CaveSounds.Footstep(i))).ToArray();
        pc.dyingSound = Sound("dying", CaveSounds.DyingSting());
        go.AddComponent<EditorPlayerInput>();
        return pc;
    }

    /// <summary>Every panel of a level on one canvas, bound to the controller and the player.</summary>
    internal static void BuildHud(World w, GameControll gc, PlayerController pc)
    {
        var ui = new HudKit(w);
        var canvas = ui.Canvas("Canvas").Transform;
        Vector2 V(float x, float y) => new(x, y);

        // Play: pictures and pills top left, hints top centre, stamina bottom centre, stick and buttons at the sides.
        var hud = ui.Group(canvas, "GameControllPanel");
        gc.gameControllPanel = hud;
        canvas.GameObject.AddComponent<HudOffWhenCaught>().game = gc;
        var h = hud.Transform;
        var seen = UiFactory.Image(h, "SeenGlow", new Color(0.7f, 0.03f, 0.02f, 0f), CaveAids.Vignette());
        seen.RectTransform!.Stretch();
        seen.RaycastTarget = false;
        var seenGlow = hud.AddComponent<SeenGlow>();
        seenGlow.player = pc;
        seenGlow.glow = seen;
        gc.m_currentPicture = ui.BoxAt(h, "PictureIcon", HudKit.TopLeft, V(40, -40), V(64, 80), new Color(0.85f, 0.8f, 0.7f, 0.9f));
        gc.m_currentPapersCountText = ui.Label(h, "PicturesCount", "0/5", HudKit.TopLeft, V(124, -40), V(260, 80), 46f, TextAnchor.MiddleLeft);
        var pill = ui.BoxAt(h, "PillIcon", HudKit.TopLeft, V(44, -140), V(56, 56), new Color(0.45f, 0.85f, 0.55f, 0.9f));
        pill.Sprite = HudKit.Disc(64, "Pill");
        gc.m_eyesPillsCountText = ui.Label(h, "PillsCount", "0", HudKit.TopLeft, V(124, -128), V(200, 80), 42f, TextAnchor.MiddleLeft);
        gc.m_TipText = ui.Label(h, "TipText", "", HudKit.Top, V(0, -150), V(1500, 90), 44f);
        // A heavy outline keeps the hint readable over the daylight at the way out.
        gc.m_TipText.OutlineSize = 3.5f;
        gc.m_TipText.OutlineColor = new Color(0f, 0f, 0f, 0.95f);
        var dot = ui.BoxAt(h, "Crosshair", HudKit.Center, V(0, 0), V(10, 10), new Color(1, 1, 1, 0.5f));
        dot.Sprite = HudKit.Disc(16, "Dot");
        dot.RaycastTarget = false;
        var barBack = ui.BoxAt(h, "StaminaBack", HudKit.Bottom, V(0, 46), V(520, 22), new Color(0, 0, 0, 0.55f));
        barBack.RaycastTarget = false;
        var bar = UiFactory.Image(barBack.Transform, "StaminaBar", PlayerController.Green);
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Horizontal;
        bar.RaycastTarget = false;
        pc.m_staminaBar = bar;
        // Beside the bar, not above it: the slot row sits right over the bar.
        var run = ui.Label(h, "RunArrow", ">> RUN", HudKit.Bottom, V(390, 35), V(220, 44), 32f, TextAnchor.MiddleLeft);
        pc.m_runArrownImage = run.GameObject;
        var low = ui.Label(h, "CrouchMark", "CROUCHED", HudKit.Bottom, V(-390, 35), V(220, 44), 32f, TextAnchor.MiddleRight);
        low.GameObject.SetActive(false);
        var crouchMark = hud.AddComponent<CrouchMark>();
        crouchMark.player = pc;
        crouchMark.mark = low.GameObject;
        ui.HoldButton(h, "ButtonRun", "Run", "Run", HudKit.BottomRight, V(-60, 250), V(210, 96));
        ui.HoldButton(h, "ButtonCrouch", "Crouch", "Crouch", HudKit.BottomRight, V(-60, 130), V(210, 96));
        ui.HoldButton(h, "ButtonPause", "Pause", "Pause", HudKit.TopRight, V(-40, -40), V(170, 76));
        pc.joystick = ui.Joystick(h, "Joystick", HudKit.BottomLeft, V(80, 80), 300f);

        // The two views fill the screen and are filled by their own work.
        gc.enemyEyesControllPanel = ui.Group(canvas, "EnemyEyesPanel", active: false);
        ui.Button(gc.enemyEyesControllPanel.Transform, "ButtonBack", "Back", gc.SetEnemyEyes, HudKit.TopRight, V(-40, -40), V(200, 80));
        gc.videcamControllPanel = ui.Group(canvas, "VidecamPanel", active: false);
        gc.m_videcamRoomNameText = ui.Label(gc.videcamControllPanel.Transform, "VidecamRoomName", "", HudKit.Top, V(0, -40), V(800, 70), 40f);

        // The cover: opaque until the intro ends, then the clips uncover and cover the scene.
        var cover = ui.Cover(canvas, "FadeScreen");
        var fade = cover.GameObject.AddComponent<Animation>();
        fade.PlayAutomatically = false;
        fade.AddClip(new AnimationClip("FadeOut", 1f).Float("", SetAlpha, (0f, 1f), (1f, 0f)));
        fade.AddClip(new AnimationClip("FadeIn", 1f).Float("", SetAlpha, (0f, 0f), (1f, 1f)));
        gc.fadeScreen = fade;

        var intro = ui.Panel(canvas, "IntroPanel", new Color(0.015f, 0.015f, 0.02f, 0.97f));
        gc.m_cutscenePanel = intro;
        gc.m_cutsceneTextArea = ui.Label(intro.Transform, "IntroText", "", HudKit.Center, V(0, 60), V(1500, 640), 44f, TextAnchor.UpperLeft);
        var introHint = ui.Label(intro.Transform, "IntroHint", "Hold E to read faster", HudKit.BottomLeft, V(80, 70), V(700, 60), 30f,
            TextAnchor.MiddleLeft, new Color(0.6f, 0.58f, 0.54f));
        var skip = ui.Button(intro.Transform, "ButtonSkip", "Skip", gc.SkipCutscene, HudKit.BottomRight, V(-80, 60), V(300, 90));
        var prompt = intro.AddComponent<IntroPrompt>();
        prompt.game = gc;
        prompt.buttonLabel = skip.GetComponentInChildren<Text>();
        prompt.hint = introHint.GameObject;

        var pause = ui.Panel(canvas, "PausePanel", HudKit.Backdrop, active: false);
        gc.pausePanel = pause;
        var p = pause.Transform;
        ui.BoxAt(p, "Box", HudKit.Center, V(0, 0), V(780, 700), HudKit.Box).RaycastTarget = false;
        ui.Label(p, "Title", "Paused", HudKit.Center, V(0, 280), V(700, 90), 60f);
        ui.Label(p, "VolumeLabel", "Volume", HudKit.Center, V(-200, 170), V(260, 60), 34f, TextAnchor.MiddleLeft);
        gc.volumeSlider = ui.Slider(p, "VolumeSlider", 0f, 1f, HudKit.Center, V(120, 170), V(380, 26));
        ui.Label(p, "SensitivityLabel", "Sensitivity", HudKit.Center, V(-200, 80), V(260, 60), 34f, TextAnchor.MiddleLeft);
        gc.sensitivitySlider = ui.Slider(p, "SensitivitySlider", 0.5f, 10f, HudKit.Center, V(120, 80), V(380, 26));
        ui.Button(p, "ButtonApply", "Apply", gc.ConfigureApply, HudKit.Center, V(0, -30));
        ui.Button(p, "ButtonContinue", "Continue", gc.PauseGame, HudKit.Center, V(0, -140));
        ui.Button(p, "ButtonMenu", "Main Menu", () => gc.MainMenuExit(0), HudKit.Center, V(0, -250));

        var over = ui.Panel(canvas, "GameOverPanel", new Color(0.12f, 0f, 0f, 0.82f), active: false);
        gc.gameOverPanel = over;
        ui.Label(over.Transform, "Title", "You did not make it out", HudKit.Center, V(0, 120), V(1400, 120), 72f);
        ui.Button(over.Transform, "ButtonMenu", "Main Menu", () => gc.MainMenuExit(1), HudKit.Center, V(0, -80));

        var win = ui.Panel(canvas, "GameWinPanel", new Color(0.02f, 0.05f, 0.03f, 0.85f), active: false);
        gc.gameWinPanel = win;
        ui.Label(win.Transform, "Title", "You escaped the cave", HudKit.Center, V(0, 120), V(1400, 120), 72f);
        ui.Button(win.Transform, "ButtonMenu", "Main Menu", () => gc.MainMenuExit(2), HudKit.Center, V(0, -80));
    }

    private static void SetAlpha(GameObject go, float a)
    {
        var img = go.GetComponent<Image>();
        if (img != null) img.Color = img.Color.WithAlpha(Math.Clamp(a, 0f, 1f));
    }

    /// <summary>
    /// The camera rig's clips: a slow breath standing, a head bob walking (its speed follows the player's) with a
    /// footstep at each low point of the bob.
    /// </summary>
    private static void AddCameraClips(Animation clips)
    {
        // The procedural motion below the rig bobs and breathes; the clips keep the footstep timing and a trace of sway.
        clips.AddClip(new AnimationClip("CameraIdle", 3f, WrapMode.Loop).Position("",
            (0f, Vector3.Zero), (0.75f, new Vector3(0, 0.003f, 0)), (1.5f, Vector3.Zero), (2.25f, new Vector3(0, -0.003f, 0)), (3f, Vector3.Zero)));
        static void Step(GameObject rig) => rig.GetComponentInParent<PlayerController>()?.FootStepPlay();
        clips.AddClip(new AnimationClip("CameraWalk", 0.9f, WrapMode.Loop).Position("",
                (0f, Vector3.Zero), (0.225f, new Vector3(0.01f, -0.015f, 0)), (0.45f, Vector3.Zero),
                (0.675f, new Vector3(-0.01f, -0.015f, 0)), (0.9f, Vector3.Zero))
            .Event(0.225f, Step, "FootStep").Event(0.675f, Step, "FootStep"));
    }
}
