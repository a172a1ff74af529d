using System.Numerics;
using Velkoran.Engine;
using Velkoran.Engine.Ui;
using Effect = PicturePaper.effectType;

namespace Velkoran.Game.Scenes;

/// <summary>
/// The level aids of "Cave": the places and templates the spawner draws pictures and pills from, the HUD's pill
/// button and its pulse, the panel over a monster's eyes, and the camera panel of the security cameras.
/// </summary>
public static class CaveAids
{
    public const int MaxPills = 4;

    /// <summary>Cells of the picture places: the layout's five picture markers and three more.</summary>
    public static readonly (int X, int Z)[] ExtraPicturePlaces = { (76, 10), (80, 74), (106, 78) };

    /// <summary>Cells of the pill places, one or two per part of the cave.</summary>
    public static readonly (int X, int Z)[] PillPlaces = { (12, 20), (66, 12), (69, 40), (60, 62), (118, 78), (24, 60), (100, 104) };

    /// <summary>
    /// The picture templates and their effects: every effect is on some picture, so the seeded draw of five mixes
    /// help and harm differently from room to room.
    /// </summary>
    public static readonly (string Title, Effect Effect)[] Pictures =
    {
        (EeriePictures.Titles[0], Effect.Null),
        (EeriePictures.Titles[1], Effect.EnemyCall),
        (EeriePictures.Titles[2], Effect.UnlimitedStamina),
        (EeriePictures.Titles[3], Effect.AddEyePills),
        (EeriePictures.Titles[4], Effect.Random),
        (PictureArt.Titles[0], Effect.EnemyAlwaysSeePlayer),
        (PictureArt.Titles[1], Effect.RandomBad),
    };

    private static Texture Painting(int index) => index < EeriePictures.Count
        ? EeriePictures.Paint(index)
        : PictureArt.Paint(index - EeriePictures.Count, EeriePictures.Width, EeriePictures.Height);

    public static void Add(World w, LevelKit kit, GameControll gc)
    {
        var floors = kit.MarkersStartingWith("Picture").Select(m => m.Position)
            .Concat(ExtraPicturePlaces.Select(c => kit.CellCenter(c.X, c.Z))).ToList();
        var pills = PillPlaces.Select(c => kit.CellCenter(c.X, c.Z)).ToList();
        Add(w, gc, floors, floors.Select(f => FacingOpenSide(kit, f)).ToList(), pills, CaveScene.Name);
    }

    /// <summary>
    /// The aids of any level: a cairn and a picture place on every floor point of <paramref name="floors"/>, turned
    /// by its yaw of <paramref name="yaws"/> (the picture's face looks along -forward), a pill place on every point of
    /// <paramref name="pills"/>, the picture and pill templates, the pill button, the monster-eyes panel and the
    /// security-camera panel.
    /// </summary>
    internal static void Add(World w, GameControll gc, IReadOnlyList<Vector3> floors, IReadOnlyList<float> yaws,
        IReadOnlyList<Vector3> pills, string sceneName)
    {
        var spawner = gc.GetComponent<ItemsSpawner>() ?? gc.GameObject.AddComponent<ItemsSpawner>();
        var root = w.CreateObject("SpawnPlaces").Transform;
        var cairns = w.CreateObject("Cairns", root).Transform;
        for (var i = 0; i < floors.Count; i++)
        {
            // Every picture place has its cairn, so an empty one gives nothing away. The picture shows its face to
            // the most open side, leaning back toward the eye, so it can be read from a few metres away.
            var yaw = i < yaws.Count ? yaws[i] : 0f;
            Place(w, root, "PicturePlace" + i, floors[i] + new Vector3(0f, 1.22f, 0f), new Vector3(10f, yaw, 0f), picture: true);
            var foot = w.CreateObject("Cairn" + i, cairns);
            foot.Transform.Position = floors[i];
            CaveInteraction.Cairn(w, foot.Transform, yaw);
        }
        for (var i = 0; i < pills.Count; i++)
        {
            var p = pills[i];
            Place(w, root, "PillPlace" + i, p + new Vector3(0f, 0.12f, 0f), new Vector3(0f, i * 47f, 0f), picture: false);
        }

        spawner.m_picturesPrefabs.Clear();
        for (var i = 0; i < Pictures.Length; i++)
        {
            var (_, effect) = Pictures[i];
            var path = "Cave/Pictures/" + i;
            var n = i;
            if (!w.Resources.Has(path))
                w.Resources.RegisterTemplate(path, world => CaveInteraction.PictureTemplate(world, "PicturePaper" + (n + 1), Painting(n), effect));
            spawner.m_picturesPrefabs.Add(w.Resources.Load<GameObject>(path)!);
        }
        if (!w.Resources.Has("Cave/EyePill")) w.Resources.RegisterTemplate("Cave/EyePill", PillTemplate);
        spawner.m_eyePillsPrefab = w.Resources.Load<GameObject>("Cave/EyePill");
        spawner.m_maxPillsCount = MaxPills;
        ItemsSpawner.CheckLevelData(w.Log, sceneName, gc.m_needPicturesCount, floors.Count, spawner.m_picturesPrefabs.Count);

        BuildHud(w, gc);
        BuildCameras(w, gc);
        w.CreateObject("AidKeys").AddComponent<AidKeys>().gc = gc;
    }

    /// <summary>The yaw that turns a picture's face (its -z side) toward the longest run of open floor from a place.</summary>
    public static float FacingOpenSide(LevelKit kit, Vector3 at)
    {
        var best = 0f;
        var bestRun = -1f;
        for (var deg = 0; deg < 360; deg += 15)
        {
            var a = deg * MathUtil.Deg2Rad;
            var dir = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
            var run = 0f;
            while (run < 12f)
            {
                var (x, z) = kit.CellOf(at + dir * (run + 0.5f));
                if (!kit.IsOpen(x, z)) break;
                run += 0.5f;
            }
            if (run > bestRun) { bestRun = run; best = deg; }
        }
        // The face looks along -forward, so forward points away from the open side.
        return (best + 180f) % 360f;
    }

    private static void Place(World w, Transform parent, string name, Vector3 at, Vector3 euler, bool picture)
    {
        var go = w.CreateObject(name, parent);
        go.Transform.Position = at;
        go.Transform.EulerAngles = euler;
        var place = go.AddComponent<ItemSpawnPlace>();
        place.m_paperSpawnPoint = picture;
        place.m_eyePillsSpawnPoint = !picture;
    }

    // ---- templates ----

    private static GameObject PillTemplate(World w)
    {
        var go = w.CreateObject("EyePill");
        go.Tag = "Interact";
        go.AddComponent<SphereCollider>().Radius = 0.2f;
        var item = go.AddComponent<Item>();
        item.itemID = 0;
        item.itemCount = 1;
        item.itemName = "Eye Pill";
        var model = w.CreateObject("Model", go.Transform);
        var r = w.CreateObject("Capsule", model.Transform).AddComponent<MeshRenderer>();
        r.Transform.LocalEulerAngles = new Vector3(0f, 0f, 90f);
        r.Mesh = Mesh.Capsule(0.045f, 0.16f, 12, 8, "Pill");
        r.Material = new Material(new Color(0.4f, 0.9f, 0.5f), "EyePill") { Emission = new Color(0.15f, 0.45f, 0.2f) };
        return go;
    }

    // ---- HUD ----

    private static void BuildHud(World w, GameControll gc)
    {
        var ui = new HudKit(w);
        var hud = gc.gameControllPanel?.Transform;
        if (hud == null) return;
        Vector2 V(float x, float y) => new(x, y);

        var pill = hud.Find("PillIcon");
        if (pill != null)
        {
            // The pill icon is the eye button: a tap swallows one pill and looks through the nearest monster's eyes.
            var button = pill.GameObject.AddComponent<Button>();
            button.OnClick.AddListener(gc.SetEnemyEyes);
            var pulse = pill.GameObject.AddComponent<Animation>();
            pulse.PlayAutomatically = false;
            pulse.AddClip(Pulse("AddPill"));
            gc.m_eyesPillsAnimationUI = pulse;
            gc.m_addEyesPillsAnimation = "AddPill";
            // Large and opaque enough to read over the green disc.
            ui.Label(pill, "PillHint", "Q", HudKit.BottomRight, V(14, -10), V(40, 40), 30f, TextAnchor.MiddleCenter, HudKit.Pale)
                .RaycastTarget = false;
        }
        var eyes = gc.enemyEyesControllPanel?.Transform;
        if (eyes != null)
        {
            var tint = UiFactory.Image(eyes, "EyesTint", new Color(0.55f, 0.02f, 0.02f, 0.22f), Vignette());
            tint.RaycastTarget = false;
            tint.RectTransform!.Stretch();
            tint.Transform.SetAsFirstSibling();
            ui.Label(eyes, "EyesTitle", "Through its eyes", HudKit.Top, V(0, -50), V(900, 70), 42f, TextAnchor.MiddleCenter,
                new Color(1f, 0.55f, 0.5f)).RaycastTarget = false;
            var back = ui.BoxAt(eyes, "TimeBack", HudKit.Bottom, V(0, 60), V(600, 18), new Color(0f, 0f, 0f, 0.6f));
            back.RaycastTarget = false;
            var bar = UiFactory.Image(back.Transform, "TimeBar", new Color(0.85f, 0.15f, 0.1f, 0.9f));
            bar.Type = ImageType.Filled;
            bar.FillMethod = FillMethod.Horizontal;
            bar.RaycastTarget = false;
            var timer = eyes.GameObject.AddComponent<EyeViewTimer>();
            timer.gc = gc;
            timer.bar = bar;
        }
    }

    private static AnimationClip Pulse(string name) =>
        new AnimationClip(name, 0.45f).Scale("", (0f, Vector3.One), (0.15f, new Vector3(1.35f)), (0.45f, Vector3.One));

    internal static Sprite Vignette()
    {
        const int s = 64;
        var tex = new Texture(s, s, "Vignette");
        for (var y = 0; y < s; y++)
            for (var x = 0; x < s; x++)
            {
                var d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(s / 2f)) / (s / 2f);
                tex.SetPixel(x, y, new Color(1f, 1f, 1f, Math.Clamp((d - 0.35f) * 1.6f, 0.15f, 1f)));
            }
        tex.Apply();
        return Sprite.FromTexture(tex);
    }

    // ---- security cameras ----

    private static void BuildCameras(World w, GameControll gc)
    {
        // The cameras themselves stand in the scene already; each gets a housing with a red lamp.
        var housing = new Material(new Color(0.15f, 0.15f, 0.16f), "CameraHousing");
        var lamp = new Material(new Color(0.9f, 0.1f, 0.08f), "CameraLamp") { Emission = new Color(0.9f, 0.1f, 0.05f) };
        foreach (var v in w.FindObjectsOfType<Videcam>())
        {
            var body = w.CreateObject("Housing", v.Transform).AddComponent<MeshRenderer>();
            body.Transform.LocalPosition = new Vector3(0f, 0f, -0.18f);
            body.Mesh = Mesh.Box(new Vector3(0.16f, 0.14f, 0.32f));
            body.Material = housing;
            var led = w.CreateObject("Lamp", v.Transform).AddComponent<MeshRenderer>();
            led.Transform.LocalPosition = new Vector3(0.05f, 0.08f, -0.06f);
            led.Mesh = Mesh.Sphere(0.015f, 8, 6);
            led.Material = lamp;
            var cam = v.m_camera?.GetComponent<Camera>();
            if (cam != null) cam.BackgroundColor = new Color(0.02f, 0.03f, 0.02f);
            // The player's ears go off with the player's camera; the view hears from where it looks.
            if (v.m_camera != null && v.m_camera.GetComponent<AudioListener>() == null) v.m_camera.AddComponent<AudioListener>();
            // An infrared lamp on while the camera is watched, so the view shows more than the dark.
            if (v.m_camera != null) ViewLamp(w, v.m_camera.Transform, new Color(0.6f, 1f, 0.7f), 40f, 3.2f);
        }
        foreach (var mode in gc.m_enemyModes)
            foreach (var e in mode.m_enemys)
            {
                var eyes = e?.m_enemyHeadCamera;
                if (eyes == null) continue;
                if (eyes.GetComponent<AudioListener>() == null) eyes.AddComponent<AudioListener>();
                // Monsters see in the dark: a faint red glow around what they look at, shown only in their view.
                ViewLamp(w, eyes.Transform, new Color(1f, 0.45f, 0.4f), 16f, 1.1f);
            }

        gc.m_videcamOnSound = AudioClip.Create("videcamOn", CaveAidSounds.Click(0.05f, 1400f), 1, CaveSounds.SampleRate);
        gc.m_videcamOffSound = AudioClip.Create("videcamOff", CaveAidSounds.Click(0.08f, 700f), 1, CaveSounds.SampleRate);
        gc.m_videcamChangeSound = AudioClip.Create("videcamChange", CaveAidSounds.Click(0.03f, 2200f), 1, CaveSounds.SampleRate);

        var panel = gc.videcamControllPanel?.Transform;
        if (panel == null) return;
        var ui = new HudKit(w);
        Vector2 V(float x, float y) => new(x, y);
        // The scan lines are the camera image's own pass (ScanlinesEffect); nothing is laid over them here.
        ui.Label(panel, "RecMark", "REC", HudKit.TopLeft, V(60, -50), V(160, 60), 38f, TextAnchor.MiddleLeft, new Color(1f, 0.2f, 0.15f))
            .RaycastTarget = false;
        ui.Button(panel, "ButtonPrevious", "<", () => gc.SetSecurityCamerasChange(0), HudKit.BottomLeft, V(80, 80), V(140, 110), 56f);
        ui.Button(panel, "ButtonNext", ">", () => gc.SetSecurityCamerasChange(1), HudKit.BottomRight, V(-80, 80), V(140, 110), 56f);
        ui.Button(panel, "ButtonLeave", "Leave", gc.SetSecurityCameras, HudKit.TopRight, V(-40, -40), V(200, 80));
    }

    private static void ViewLamp(World w, Transform view, Color color, float range, float intensity)
    {
        var light = w.CreateObject("ViewLamp", view).AddComponent<Light>();
        light.Type = LightType.Point;
        light.Color = color;
        light.Range = range;
        light.Intensity = intensity;
    }
}

/// <summary>Fills the monster's-eyes bar with the time the view has left.</summary>
public sealed class EyeViewTimer : Component
{
    public GameControll? gc;
    public Image? bar;

    protected override void Update()
    {
        if (gc == null || bar == null) return;
        var max = gc.m_maxWatchTime;
        bar.FillAmount = max > 0f ? Math.Clamp(1f - gc.m_currentWatchTime / max, 0f, 1f) : 0f;
    }
}

/// <summary>Keyboard for the aids on the desktop: Q the eye button; in the camera view the arrows and Q to leave.</summary>
public sealed class AidKeys : Component
{
    public GameControll? gc;

    protected override void Update()
    {
        if (gc == null) return;
        var i = Input;
        if (gc.m_isOnSecurityCamerasView)
        {
            if (i.GetKeyDown(KeyCode.RightArrow) || i.GetKeyDown(KeyCode.D)) gc.SetSecurityCamerasChange(1);
            if (i.GetKeyDown(KeyCode.LeftArrow) || i.GetKeyDown(KeyCode.A)) gc.SetSecurityCamerasChange(0);
            if (i.GetKeyDown(KeyCode.Q) || i.GetKeyDown(KeyCode.Backspace)) gc.SetSecurityCameras();
        }
        else if (i.GetKeyDown(KeyCode.Q)) gc.SetEnemyEyes();
    }
}
