using System.Numerics;
using Velkoran.Engine;
using VelkoranMP;

/// <summary>
/// The monsters of the enemy modes, built from primitives with their rig: a head to see from, a kill point, an
/// inactive head camera, an inactive jump-scare face, hand props, a body collider, an agent, an animator and sounds.
/// Each stands with its feet at its object's origin, facing +z.
/// </summary>
public static class Monsters
{
    /// <summary>The look of one humanoid.</summary>
    public sealed record Build(string Name, float Height, Color Skin, Color Eyes, float Hunch, int Seed);

    public static readonly Build VelkoranLook = new("Velkoran", 2.6f, new Color(0.42f, 0.40f, 0.37f), new Color(1f, 0.12f, 0.04f), 12f, 1);
    /// <summary>The second of "Double Horror": paler, stooped, with cold white eyes.</summary>
    public static readonly Build PaleLook = new("Pale", 2.4f, new Color(0.62f, 0.62f, 0.60f), new Color(0.75f, 0.9f, 1f), 24f, 2);

    /// <summary>The tall, gaunt humanoid of mode 0 (and, in two looks, of mode 2).</summary>
    public static Enemy Humanoid(World w, Build look, Vector3 position, float yaw = 0f)
    {
        var k = look.Height / 2.6f;
        var skin = new Material(look.Skin, look.Name + "Skin");
        var dark = new Material(new Color(0.05f, 0.04f, 0.04f), look.Name + "Mouth");
        var bone = new Material(new Color(0.78f, 0.74f, 0.62f), look.Name + "Teeth");
        var eye = EyeMaterial(look.Eyes, look.Name);

        var root = Root(w, look.Name, position, yaw, radius: 0.35f, height: look.Height);
        var body = Pivot(w, root.Transform, "Body", new Vector3(0, 1.35f * k, 0));
        Part(w, body, "Pelvis", Mesh.Box(new Vector3(0.32f, 0.18f, 0.2f) * k), skin, Vector3.Zero);
        var spine = Pivot(w, body, "Spine", new Vector3(0, 0.08f * k, 0));
        spine.LocalEulerAngles = new Vector3(look.Hunch, 0, 0);
        Part(w, spine, "Torso", Mesh.Capsule(0.13f * k, 0.95f * k), skin, new Vector3(0, 0.45f * k, 0));
        // Ribs pressing through the skin.
        for (var i = 0; i < 4; i++)
            Part(w, spine, "Rib" + i, Mesh.Box(new Vector3(0.3f, 0.025f, 0.2f) * k), bone, new Vector3(0, (0.35f + i * 0.11f) * k, 0.02f));
        Part(w, spine, "Shoulders", Mesh.Box(new Vector3(0.62f, 0.1f, 0.16f) * k), skin, new Vector3(0, 0.88f * k, 0));
        var neck = Pivot(w, spine, "Neck", new Vector3(0, 0.95f * k, 0.02f));
        Part(w, neck, "NeckBone", Mesh.Capsule(0.05f * k, 0.28f * k), skin, new Vector3(0, 0.1f * k, 0));
        var head = Pivot(w, neck, "Head", new Vector3(0, 0.28f * k, 0.04f));
        Part(w, head, "Skull", Mesh.Sphere(0.5f), skin, new Vector3(0, 0.05f * k, 0), new Vector3(0.25f, 0.34f, 0.28f) * k);
        var jaw = Pivot(w, head, "Jaw", new Vector3(0, -0.08f * k, 0.02f));
        Part(w, jaw, "JawBone", Mesh.Box(new Vector3(0.18f, 0.06f, 0.2f) * k), skin, new Vector3(0, -0.04f * k, 0.06f));
        Part(w, jaw, "Teeth", Mesh.Box(new Vector3(0.15f, 0.03f, 0.02f) * k), bone, new Vector3(0, 0f, 0.16f * k));
        Part(w, head, "Mouth", Mesh.Box(new Vector3(0.14f, 0.05f, 0.02f) * k), dark, new Vector3(0, -0.07f * k, 0.14f * k));
        var eyes = Eyes(w, head, eye, look.Eyes, new Vector3(0.055f * k, 0.06f * k, 0.125f * k), 0.028f * k);

        var arms = new Transform[2];
        var hands = new GameObject?[2];
        for (var side = 0; side < 2; side++)
        {
            var sx = side == 0 ? -1f : 1f;
            var shoulder = Pivot(w, spine, side == 0 ? "ArmL" : "ArmR", new Vector3(0.33f * sx * k, 0.86f * k, 0));
            Part(w, shoulder, "Upper", Mesh.Capsule(0.045f * k, 0.8f * k), skin, new Vector3(0, -0.38f * k, 0));
            var elbow = Pivot(w, shoulder, "Elbow", new Vector3(0, -0.76f * k, 0));
            elbow.LocalEulerAngles = new Vector3(-10f, 0, 0);
            Part(w, elbow, "Fore", Mesh.Capsule(0.04f * k, 0.8f * k), skin, new Vector3(0, -0.38f * k, 0));
            var hand = Pivot(w, elbow, "Hand", new Vector3(0, -0.78f * k, 0));
            for (var c = 0; c < 3; c++)
                Part(w, hand, "Claw" + c, Mesh.Box(new Vector3(0.015f, 0.22f, 0.015f) * k), bone,
                    new Vector3((c - 1) * 0.035f * k, -0.11f * k, 0.02f), null, new Vector3(-12f, 0, (c - 1) * 8f));
            arms[side] = shoulder;
            // A prop in each hand for the scripted actions: a rusted hook, a dead lantern.
            var prop = w.CreateObject(side == 0 ? "Hook" : "Lantern", hand);
            Part(w, prop.Transform, "Shape", side == 0 ? Mesh.Box(new Vector3(0.03f, 0.4f, 0.03f)) : Mesh.Box(new Vector3(0.12f, 0.18f, 0.12f)),
                new Material(new Color(0.3f, 0.18f, 0.1f), "Rust"), new Vector3(0, -0.2f, 0.05f));
            prop.SetActive(false);
            hands[side] = prop;
        }
        var legs = new Transform[2];
        for (var side = 0; side < 2; side++)
        {
            var sx = side == 0 ? -1f : 1f;
            var hip = Pivot(w, body, side == 0 ? "LegL" : "LegR", new Vector3(0.12f * sx * k, -0.05f * k, 0));
            Part(w, hip, "Thigh", Mesh.Capsule(0.06f * k, 0.7f * k), skin, new Vector3(0, -0.33f * k, 0));
            var knee = Pivot(w, hip, "Knee", new Vector3(0, -0.65f * k, 0));
            Part(w, knee, "Shin", Mesh.Capsule(0.05f * k, 0.68f * k), skin, new Vector3(0, -0.32f * k, 0));
            Part(w, knee, "Foot", Mesh.Box(new Vector3(0.1f, 0.05f, 0.26f) * k), skin, new Vector3(0, -0.63f * k, 0.07f * k));
            legs[side] = hip;
        }

        var e = Brain(w, root, head, new Vector3(0, 0.02f * k, 0.32f * k), look.Eyes, look.Seed, EnemySounds.Growl(look.Seed * 10, 58f / k),
            EnemySounds.Growl(look.Seed * 10 + 1, 72f / k), EnemySounds.Growl(look.Seed * 10 + 2, 50f / k));
        e.m_enemyHandsObjects = hands;
        e.jumpscare = JumpScareFace(w, root.Transform, skin, eye, dark, bone, look.Eyes);

        var pose = root.AddComponent<HumanoidPose>();
        pose.spine = spine;
        pose.head = head;
        pose.jaw = jaw;
        pose.armL = arms[0];
        pose.armR = arms[1];
        pose.legL = legs[0];
        pose.legR = legs[1];
        pose.hunch = look.Hunch;
        pose.feet = Feet(w, root.Transform, 24f);
        pose.steps = Enumerable.Range(0, 4).Select(i => EnemySounds.Stomp(look.Seed * 10 + i)).ToArray();
        root.GetComponent<MonsterFx>()!.eyes = eyes;
        return e;
    }

    /// <summary>The giant snake of mode 1: a raised head whose body segments follow it along its way.</summary>
    public static Enemy Titanboa(World w, Vector3 position, float yaw = 0f, int segments = 26)
    {
        var scales = new Material(new Color(0.16f, 0.2f, 0.12f), "Scales");
        var belly = new Material(new Color(0.45f, 0.42f, 0.3f), "Belly");
        var dark = new Material(new Color(0.12f, 0.02f, 0.02f), "Maw");
        var bone = new Material(new Color(0.85f, 0.82f, 0.7f), "Fangs");
        var eyeColour = new Color(1f, 0.8f, 0.1f);
        var eye = EyeMaterial(eyeColour, "Titanboa");

        var root = Root(w, "Titanboa", position, yaw, radius: 0.6f, height: 1.8f);
        var neck = Pivot(w, root.Transform, "Neck", new Vector3(0, 1.4f, 0));
        var head = Pivot(w, neck, "Head", new Vector3(0, 0.05f, 0.2f));
        Part(w, head, "Skull", Mesh.Sphere(0.5f), scales, new Vector3(0, 0.05f, 0.1f), new Vector3(0.55f, 0.32f, 0.75f));
        Part(w, head, "Brow", Mesh.Box(new Vector3(0.5f, 0.08f, 0.3f)), scales, new Vector3(0, 0.2f, 0.15f));
        var jaw = Pivot(w, head, "Jaw", new Vector3(0, -0.05f, -0.1f));
        Part(w, jaw, "JawBone", Mesh.Sphere(0.5f), belly, new Vector3(0, -0.05f, 0.3f), new Vector3(0.48f, 0.14f, 0.62f));
        Part(w, jaw, "Maw", Mesh.Box(new Vector3(0.34f, 0.04f, 0.4f)), dark, new Vector3(0, 0.03f, 0.35f));
        for (var i = 0; i < 2; i++)
            Part(w, head, "Fang" + i, Mesh.Box(new Vector3(0.03f, 0.16f, 0.03f)), bone, new Vector3((i == 0 ? -1 : 1) * 0.12f, -0.1f, 0.42f));
        var eyes = Eyes(w, head, eye, eyeColour, new Vector3(0.2f, 0.15f, 0.3f), 0.045f);

        var parts = new Transform[segments];
        for (var i = 0; i < segments; i++)
        {
            var r = MathUtil.Lerp(0.42f, 0.12f, i / (float)(segments - 1));
            var seg = w.CreateObject("Segment" + i, root.Transform);
            Part(w, seg.Transform, "Ring", Mesh.Sphere(0.5f), i % 3 == 0 ? belly : scales, Vector3.Zero, new Vector3(r * 2f, r * 1.7f, r * 2.4f));
            parts[i] = seg.Transform;
        }

        var e = Brain(w, root, head, new Vector3(0, 0.05f, 0.6f), eyeColour, 7, EnemySounds.Hiss(70), EnemySounds.Hiss(71, 2.2f), EnemySounds.Growl(72, 40f, 2.4f));
        e.jumpscare = SnakeFace(w, root.Transform, scales, belly, eye, dark, bone, eyeColour);
        var body = root.AddComponent<SnakeBody>();
        body.segments = parts;
        body.neck = neck;
        body.jaw = jaw;
        body.slither = Feet(w, root.Transform, 20f);
        body.slither.Clip = EnemySounds.Slither();
        body.slither.Loop = true;
        body.slither.Volume = 0f;
        root.GetComponent<MonsterFx>()!.eyes = eyes;
        return e;
    }

    /// <summary>
    /// The monsters' animator: idle, walk, kill and action states that follow "MoveSpeed", "KillPlayer" and
    /// "ActionId"; the limbs are posed in code from the same parameters.
    /// </summary>
    public static AnimatorController MonsterAnimator()
    {
        var c = new AnimatorController("Monster")
            .Float("MoveSpeed").Bool("KillPlayer").Int("ActionId")
            .State("Idle").State("Walk").State("Kill", loop: false).State("Action");
        c.Transition(null, "Kill", 0.1f, new AnimatorCondition("KillPlayer", ConditionMode.If));
        c.Transition("Kill", "Idle", 0.3f, new AnimatorCondition("KillPlayer", ConditionMode.IfNot));
        c.Transition("Idle", "Action", 0.2f, new AnimatorCondition("ActionId", ConditionMode.NotEqual, 0f));
        c.Transition("Walk", "Action", 0.2f, new AnimatorCondition("ActionId", ConditionMode.NotEqual, 0f));
        c.Transition("Action", "Idle", 0.2f, new AnimatorCondition("ActionId", ConditionMode.Equals, 0f));
        c.Transition("Idle", "Walk", 0.2f, new AnimatorCondition("MoveSpeed", ConditionMode.Greater, 0.1f));
        c.Transition("Walk", "Idle", 0.2f, new AnimatorCondition("MoveSpeed", ConditionMode.Less, 0.1f));
        return c;
    }

    // ---- the shared rig ----

    private static GameObject Root(World w, string name, Vector3 position, float yaw, float radius, float height)
    {
        var root = w.CreateObject(name);
        root.Tag = "Enemy";
        root.Transform.Position = position;
        root.Transform.Rotation = MathUtil.Euler(0, yaw, 0);
        var col = root.AddComponent<CapsuleCollider>();
        col.Radius = radius;
        col.Height = height;
        col.Center = new Vector3(0, height * 0.5f, 0);
        var agent = root.AddComponent<NavMeshAgent>();
        agent.Radius = radius;
        agent.Height = height;
        root.AddComponent<Animator>().Controller = MonsterAnimator();
        var source = root.AddComponent<AudioSource>();
        source.SpatialBlend = 0.6f;
        source.MinDistance = 3f;
        source.MaxDistance = 40f;
        return root;
    }

    /// <summary>
    /// The source of a monster's own movement sounds, at its feet: its steps are driven by its animator, so every
    /// client hears them from the monster it shows, the host's and a copy alike.
    /// </summary>
    private static AudioSource Feet(World w, Transform root, float reach)
    {
        var feet = w.CreateObject("Feet", root).AddComponent<AudioSource>();
        feet.PlayOnAwake = false;
        feet.SpatialBlend = 1f;
        feet.MinDistance = 2f;
        feet.MaxDistance = reach;
        feet.RolloffMode = AudioRolloffMode.Linear;
        return feet;
    }

    private static Enemy Brain(World w, GameObject root, Transform head, Vector3 killPos, Color eyes, int seed, params AudioClip[] growls)
    {
        var killPoint = w.CreateObject("PlayerKillPos", head);
        killPoint.Transform.LocalPosition = killPos;

        var camGo = w.CreateObject("HeadCamera", head);
        camGo.Transform.LocalPosition = new Vector3(0, 0.05f, 0.2f);
        var cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = 80f;
        cam.NearClipPlane = 0.1f;
        cam.FarClipPlane = 60f;
        cam.BackgroundColor = new Color(eyes.R * 0.08f, eyes.G * 0.08f, eyes.B * 0.08f);
        cam.Depth = 1f;
        camGo.AddComponent<LevelHorizon>();
        camGo.SetActive(false);

        var growl = w.CreateObject("Voice", head).AddComponent<AudioSource>();
        growl.SpatialBlend = 1f;
        growl.MinDistance = 4f;
        growl.MaxDistance = 45f;
        growl.RolloffMode = AudioRolloffMode.Linear;

        var agent = root.GetComponent<NavMeshAgent>()!;
        agent.StoppingDistance = 0.6f;
        agent.AngularSpeed = 300f;
        agent.Acceleration = 8f;

        var e = root.AddComponent<Enemy>();
        e.head = head;
        e.playerKillPos = killPoint.Transform;
        e.m_enemyHeadCamera = camGo;
        e.enemysound = growls;
        e.enemyso = growl;
        e.catchSound = EnemySounds.CatchSting();
        e.killSound = EnemySounds.KillScream();
        e.killDistance = 1.7f;
        e.patrolTime = 4f;
        e.playerLookSpeed = 220f;
        e.m_useEnemyInteractPoints = true;
        e.m_radiusToFindInteractObjects = 5f;
        var fx = root.GetComponent<MonsterFx>() ?? root.AddComponent<MonsterFx>();
        fx.spotted = EnemySounds.Spotted(seed);
        // Inside a room the host runs the monster and streams it; the level builds its monsters in the same order
        // on every client, so the count so far names the same scene view everywhere.
        var viewId = w.FindObjectsOfType<EnemyViewSync>(includeInactive: true).Count + 1;
        root.AddComponent<EnemyNetSync>();
        root.AddComponent<EnemyTargetBrain>();
        root.AddComponent<EnemyViewSync>().sceneViewId = viewId;
        return e;
    }

    private static Material EyeMaterial(Color c, string name) =>
        new(c, name + "Eyes") { Emission = new Color(c.R * 2f, c.G * 2f, c.B * 2f), Unlit = true };

    private static Light[] Eyes(World w, Transform head, Material mat, Color colour, Vector3 offset, float radius)
    {
        var lights = new Light[1];
        for (var side = 0; side < 2; side++)
        {
            var sx = side == 0 ? -1f : 1f;
            Part(w, head, side == 0 ? "EyeL" : "EyeR", Mesh.Sphere(radius, 10, 8), mat, new Vector3(offset.X * sx, offset.Y, offset.Z));
        }
        // One small red-hot glow between the eyes: it lights the face and the rock in front.
        var glow = w.CreateObject("EyeGlow", head);
        glow.Transform.LocalPosition = new Vector3(0, offset.Y, offset.Z + 0.12f);
        var l = glow.AddComponent<Light>();
        l.Type = LightType.Point;
        l.Color = colour;
        l.Range = 3.5f;
        l.Intensity = 0.9f;
        lights[0] = l;
        return lights;
    }

    /// <summary>The face that fills the view in kill step 2; switched off until then.</summary>
    private static GameObject JumpScareFace(World w, Transform root, Material skin, Material eye, Material dark, Material bone, Color eyes)
    {
        var go = w.CreateObject("Jumpscare", root);
        var face = w.CreateObject("Face", go.Transform).Transform;
        Part(w, face, "Skull", Mesh.Sphere(0.5f), skin, new Vector3(0, 0.05f, 0), new Vector3(0.5f, 0.62f, 0.3f));
        Part(w, face, "SocketL", Mesh.Sphere(0.5f), dark, new Vector3(-0.1f, 0.1f, -0.12f), new Vector3(0.12f, 0.08f, 0.05f), new Vector3(0, 0, -14f));
        Part(w, face, "SocketR", Mesh.Sphere(0.5f), dark, new Vector3(0.1f, 0.1f, -0.12f), new Vector3(0.12f, 0.08f, 0.05f), new Vector3(0, 0, 14f));
        Part(w, face, "Brow", Mesh.Box(new Vector3(0.34f, 0.035f, 0.05f)), skin, new Vector3(0, 0.16f, -0.14f));
        // Small, hot pinpoints deep in the sockets.
        Part(w, face, "EyeL", Mesh.Sphere(0.014f, 10, 8), eye, new Vector3(-0.1f, 0.1f, -0.145f));
        Part(w, face, "EyeR", Mesh.Sphere(0.014f, 10, 8), eye, new Vector3(0.1f, 0.1f, -0.145f));
        Part(w, face, "Maw", Mesh.Sphere(0.5f), dark, new Vector3(0, -0.15f, -0.12f), new Vector3(0.3f, 0.22f, 0.06f));
        var rng = new Random(5);
        for (var i = 0; i < 9; i++)
        {
            var x = (i - 4) * 0.03f;
            var up = 0.04f + (float)rng.NextDouble() * 0.05f;
            var down = 0.03f + (float)rng.NextDouble() * 0.05f;
            Part(w, face, "ToothUp" + i, Mesh.Box(new Vector3(0.01f, up, 0.008f)), bone, new Vector3(x, -0.06f - up * 0.5f, -0.155f), null,
                new Vector3(0, 0, (float)rng.NextDouble() * 24f - 12f));
            Part(w, face, "ToothDown" + i, Mesh.Box(new Vector3(0.01f, down, 0.008f)), bone, new Vector3(x + 0.015f, -0.24f + down * 0.5f, -0.155f), null,
                new Vector3(0, 0, (float)rng.NextDouble() * 24f - 12f));
        }
        AddScareLight(w, go.Transform, eyes);
        go.AddComponent<JumpScare>();
        go.SetActive(false);
        return go;
    }

    private static GameObject SnakeFace(World w, Transform root, Material scales, Material belly, Material eye, Material dark, Material bone, Color eyes)
    {
        var go = w.CreateObject("Jumpscare", root);
        var face = w.CreateObject("Face", go.Transform).Transform;
        face.LocalScale = Vector3.One * 0.7f;
        Part(w, face, "Upper", Mesh.Sphere(0.5f), scales, new Vector3(0, 0.12f, 0), new Vector3(0.62f, 0.2f, 0.3f));
        Part(w, face, "Lower", Mesh.Sphere(0.5f), belly, new Vector3(0, -0.16f, 0), new Vector3(0.55f, 0.16f, 0.3f));
        Part(w, face, "Throat", Mesh.Sphere(0.5f), dark, new Vector3(0, -0.02f, -0.08f), new Vector3(0.5f, 0.3f, 0.05f));
        for (var side = 0; side < 2; side++)
        {
            var sx = side == 0 ? -1f : 1f;
            Part(w, face, side == 0 ? "EyeL" : "EyeR", Mesh.Sphere(0.04f, 10, 8), eye, new Vector3(0.18f * sx, 0.17f, -0.13f));
            // The slit of the pupil.
            Part(w, face, side == 0 ? "SlitL" : "SlitR", Mesh.Box(new Vector3(0.008f, 0.06f, 0.005f)), dark, new Vector3(0.18f * sx, 0.17f, -0.171f));
            Part(w, face, side == 0 ? "FangL" : "FangR", Mesh.Box(new Vector3(0.025f, 0.17f, 0.02f)), bone, new Vector3(0.12f * sx, 0.02f, -0.14f), null,
                new Vector3(0, 0, -6f * sx));
        }
        AddScareLight(w, go.Transform, eyes);
        go.AddComponent<JumpScare>();
        go.SetActive(false);
        return go;
    }

    private static void AddScareLight(World w, Transform parent, Color eyes)
    {
        var l = w.CreateObject("ScareLight", parent).AddComponent<Light>();
        l.Transform.LocalPosition = new Vector3(0, -0.3f, -0.4f);
        l.Type = LightType.Point;
        l.Color = new Color(0.5f + eyes.R * 0.5f, 0.5f + eyes.G * 0.3f, 0.5f + eyes.B * 0.3f);
        l.Range = 2f;
        l.Intensity = 1.6f;
    }

    private static Transform Pivot(World w, Transform parent, string name, Vector3 localPos)
    {
        var t = w.CreateObject(name, parent).Transform;
        t.LocalPosition = localPos;
        return t;
    }

    private static Transform Part(World w, Transform parent, string name, Mesh mesh, Material mat, Vector3 localPos, Vector3? scale = null, Vector3? euler = null)
    {
        var go = w.CreateObject(name, parent);
        go.Transform.LocalPosition = localPos;
        if (scale is { } s) go.Transform.LocalScale = s;
        if (euler is { } e) go.Transform.LocalEulerAngles = e;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = mat;
        return go.Transform;
    }
}

/// <summary>Walks, reaches and kills with the humanoid's limbs from its animator's "MoveSpeed", "KillPlayer" and "ActionId".</summary>
public sealed class HumanoidPose : Component
{
    /// <summary>A stride this short is a shuffle on the spot: no step is heard.</summary>
    public const float SilentSwing = 0.15f;

    public Transform? spine, head, jaw, armL, armR, legL, legR;
    public float hunch = 12f;
    /// <summary>A foot comes down at each end of a leg's swing; louder the longer the stride.</summary>
    public AudioSource? feet;
    public AudioClip?[] steps = Array.Empty<AudioClip?>();
    private int _step;
    private Animator? _anim;
    private float _phase, _kill, _action, _twitch, _twitchAt;
    private Vector3 _twitchAngles;

    protected override void Awake() => _anim = GetComponent<Animator>();

    protected override void LateUpdate()
    {
        if (_anim == null) return;
        var dt = Time.DeltaTime;
        var speed = _anim.GetFloat("MoveSpeed");
        _kill = MathUtil.MoveTowards(_kill, _anim.GetBool("KillPlayer") ? 1f : 0f, dt * 4f);
        _action = MathUtil.MoveTowards(_action, _anim.GetInteger("ActionId") != 0 ? 1f : 0f, dt * 2f);
        var before = _phase;
        _phase += dt * (1.2f + speed * 1.6f);
        var swing = MathF.Min(1f, speed / 2.5f);
        var s = MathF.Sin(_phase * MathF.PI);
        // The legs are at the ends of their swing at every half phase.
        if (swing > SilentSwing && MathF.Floor(before + 0.5f) != MathF.Floor(_phase + 0.5f)) Step(swing);
        // Now and then the head jerks to a new angle and holds it: it looks wrong. The jerk is mostly a roll, which
        // leaves the gaze where it was; a wide sideways turn would blind the sight test to a player straight ahead.
        _twitch -= dt;
        if (_twitch <= 0f)
        {
            _twitch = World.Random.Range(0.6f, 3f);
            _twitchAt = 0.08f;
            _twitchAngles = new Vector3(World.Random.Range(-15f, 10f), World.Random.Range(-8f, 8f), World.Random.Range(-30f, 30f));
        }
        _twitchAt = MathF.Max(0f, _twitchAt - dt);

        if (legL != null) legL.LocalEulerAngles = new Vector3(28f * swing * s, 0, 0);
        if (legR != null) legR.LocalEulerAngles = new Vector3(-28f * swing * s, 0, 0);
        var reach = -95f * _kill;
        if (armL != null) armL.LocalEulerAngles = new Vector3(-18f * swing * s + reach + 6f * MathF.Sin(_phase * 0.7f), 0, -6f - 20f * _kill);
        if (armR != null) armR.LocalEulerAngles = new Vector3(18f * swing * s + reach - 120f * _action * (1f - _kill), 0, 6f + 20f * _kill);
        if (spine != null) spine.LocalEulerAngles = new Vector3(hunch + 8f * swing + 14f * _kill, 4f * swing * s, 0);
        if (head != null)
        {
            var tilt = Vector3.Lerp(_twitchAngles, new Vector3(-10f, 0, 18f), _kill);
            head.LocalRotation = Quaternion.Slerp(head.LocalRotation, MathUtil.Euler(tilt), _twitchAt > 0f ? 1f : MathF.Min(1f, dt * 2f));
        }
        if (jaw != null) jaw.LocalEulerAngles = new Vector3(40f * _kill + 6f * MathF.Max(0f, MathF.Sin(Time.Time * 1.3f)), 0, 0);
    }

    private void Step(float swing)
    {
        if (feet == null || steps.Length == 0 || !feet.IsActiveAndEnabled) return;
        _step = (_step + 1 + World.Random.Range(0, Math.Max(1, steps.Length - 1))) % steps.Length;
        feet.PlayOneShot(steps[_step], 0.35f + 0.65f * swing);
    }
}

/// <summary>The snake's body: each segment lies on the way the head came, a fixed length behind the one before.</summary>
public sealed class SnakeBody : Component
{
    public Transform[] segments = Array.Empty<Transform>();
    public Transform? neck, jaw;
    /// <summary>The looping drag of the scales, as loud as the snake is fast.</summary>
    public AudioSource? slither;
    public float spacing = 0.5f;
    public float raisedHeight = 1.4f;
    private Animator? _anim;
    private Vector3[] _trail = Array.Empty<Vector3>();
    private int _head, _count;
    private float _kill, _phase;

    protected override void Awake()
    {
        _anim = GetComponent<Animator>();
        // Room for the whole body at a sample every tenth of the spacing.
        _trail = new Vector3[segments.Length * 10 + 20];
        Lay();
    }

    protected override void OnEnable() => Lay();

    /// <summary>The body stretched out straight behind the head.</summary>
    private void Lay()
    {
        if (_trail.Length == 0) return;
        var back = -Transform.Forward;
        _count = _trail.Length;
        for (var i = 0; i < _count; i++) _trail[(_head - i + _count * 4) % _trail.Length] = Transform.Position + back * (i * spacing * 0.1f);
        Place(0f);
    }

    protected override void LateUpdate()
    {
        var dt = Time.DeltaTime;
        var p = Transform.Position;
        if (Vector3.DistanceSquared(p, _trail[_head]) >= spacing * spacing * 0.01f)
        {
            _head = (_head + 1) % _trail.Length;
            _trail[_head] = p;
            _count = Math.Min(_count + 1, _trail.Length);
        }
        var speed = _anim?.GetFloat("MoveSpeed") ?? 0f;
        if (slither != null && slither.IsActiveAndEnabled)
        {
            slither.Volume = MathUtil.MoveTowards(slither.Volume, MathF.Min(1f, speed / 2.5f), dt * 2f);
            if (!slither.IsPlaying && slither.Clip != null) slither.Play();
        }
        _kill = MathUtil.MoveTowards(_kill, _anim != null && _anim.GetBool("KillPlayer") ? 1f : 0f, dt * 5f);
        _phase += dt * (1f + speed * 2f);
        Place(speed);
        if (neck != null) neck.LocalPosition = new Vector3(0.08f * MathF.Sin(_phase * 2f), raisedHeight + 0.6f * _kill + 0.05f * MathF.Sin(_phase), 0);
        if (jaw != null) jaw.LocalEulerAngles = new Vector3(55f * _kill + 4f * MathF.Max(0f, MathF.Sin(_phase * 0.5f)), 0, 0);
    }

    private void Place(float speed)
    {
        var wave = MathF.Min(1f, speed / 2f) * 0.25f;
        for (var i = 0; i < segments.Length; i++)
        {
            var s = segments[i];
            if (s == null) continue;
            var at = Sample((i + 1) * spacing);
            var ahead = Sample(i * spacing);
            var dir = ahead - at;
            dir.Y = 0f;
            var side = dir.LengthSquared() > 1e-8f ? Vector3.Normalize(Vector3.Cross(MathUtil.Up, dir)) : Transform.Right;
            // The front rises to the head; the rest lies on the floor and ripples sideways.
            var lift = MathUtil.Lerp(raisedHeight, 0.3f, i / 6f);
            s.Position = at + side * (wave * MathF.Sin(_phase * 3f - i * 0.6f)) + new Vector3(0, lift, 0);
            if (dir.LengthSquared() > 1e-8f) s.Rotation = MathUtil.LookRotation(dir);
        }
    }

    /// <summary>The point of the trail <paramref name="distance"/> metres behind the head.</summary>
    private Vector3 Sample(float distance)
    {
        var left = distance;
        var i = _head;
        var prev = Transform.Position;
        for (var n = 0; n < _count; n++)
        {
            var p = _trail[i];
            var d = Vector3.Distance(prev, p);
            if (d >= left && d > 1e-6f) return Vector3.Lerp(prev, p, left / d);
            left -= d;
            prev = p;
            i = (i - 1 + _trail.Length) % _trail.Length;
        }
        return prev - Transform.Forward * left;
    }
}

/// <summary>Glowing eyes that flare while the monster chases, and a screech the moment it spots its prey.</summary>
public sealed class MonsterFx : Component
{
    public Light[] eyes = Array.Empty<Light>();
    public AudioClip? spotted;
    public float spottedCooldown = 8f;
    private Enemy? _enemy;
    private bool _saw;
    private float _quiet;

    protected override void Awake() => _enemy = GetComponent<Enemy>();

    protected override void Update()
    {
        _enemy ??= GetComponent<Enemy>();
        if (_enemy == null) return;
        var dt = Time.DeltaTime;
        _quiet -= dt;
        var sees = _enemy.seePlayer;
        if (sees && !_saw && _quiet <= 0f && spotted != null && _enemy.AS != null && _enemy.AS.IsActiveAndEnabled)
        {
            _enemy.AS.PlayOneShot(spotted);
            _quiet = spottedCooldown;
        }
        _saw = sees;
        var flicker = 0.85f + 0.15f * MathF.Sin(Time.Time * 23f) * MathF.Sin(Time.Time * 7f);
        foreach (var l in eyes)
        {
            if (l == null) continue;
            l.Intensity = (sees || _enemy.killState != 0 ? 2.2f : 0.9f) * flicker;
            l.Range = sees ? 5f : 3.5f;
        }
    }
}

/// <summary>
/// Keeps a view held by a twitching head level: it looks where the head looks but does not roll with it, so the
/// view through the monster's eyes stays readable.
/// </summary>
// After the pose has moved the head this frame.
[ExecutionOrder(100)]
public sealed class LevelHorizon : Component
{
    private Quaternion _rest;

    protected override void Awake() => _rest = Transform.LocalRotation;

    protected override void LateUpdate()
    {
        var parent = Transform.Parent;
        if (parent == null) return;
        var forward = Vector3.Transform(MathUtil.Forward, parent.Rotation * _rest);
        // Straight up or down has no horizon to keep.
        if (MathF.Abs(Vector3.Dot(forward, MathUtil.Up)) > 0.98f) return;
        Transform.Rotation = MathUtil.LookRotation(forward, MathUtil.Up);
    }
}

/// <summary>While on, holds the monster's face right in front of the player's camera, shaking.</summary>
public sealed class JumpScare : Component
{
    public float distance = 0.42f;
    public float shake = 0.015f;
    private float _on;

    protected override void OnEnable() => _on = 0f;

    protected override void LateUpdate()
    {
        var cam = Camera.Main(World);
        if (cam == null) return;
        _on += Time.DeltaTime;
        var c = cam.Transform;
        // It lunges in from a little farther and grows over the first tenth of a second.
        var lunge = MathF.Max(0f, 1f - _on / 0.1f);
        // Kept clear of the near plane, and grown with the distance so it fills the view all the same.
        var d = MathF.Max(distance, cam.NearClipPlane + 0.3f);
        var jitter = new Vector3(World.Random.Range(-1f, 1f), World.Random.Range(-1f, 1f), 0f) * shake;
        Transform.Position = c.Position + c.Forward * (d + 0.5f * lunge) + c.TransformDirection(jitter);
        Transform.Rotation = MathUtil.LookRotation(c.Forward, c.Up);
        Transform.LocalScale = Vector3.One * (d / distance) * (1f - 0.3f * lunge);
    }
}
