using System.Collections;
using System.Numerics;
using Velkoran.Engine;
using Velkoran.Engine.Ui;

namespace Velkoran.Game.Scenes;

/// <summary>
/// The doors and scripted moments of "Cave": two hinged doors, an iron gate in the side tunnel that an iron key
/// opens, a door in the entry chamber's wall that is jammed, a door before the far chamber that waits for the fuse
/// box's power, a lamp that flickers and a rockfall that calls the monsters, clay pots that shatter loudly when
/// knocked off their pillars, a door the monsters bang on and a shelf they search, a hanging lamp that shakes
/// while a monster passes under it, and the scan-line look of the security cameras.
/// </summary>
public static class CaveDoors
{
    public const int IronKey = 3;

    internal static Material Wood(World w) => SceneParts.Look(w, "DoorWood", new Color(0.32f, 0.21f, 0.12f));
    internal static Material Iron(World w) => SceneParts.Look(w, "GateIron", new Color(0.22f, 0.22f, 0.24f));
    private static Material Frame(World w) => SceneParts.Look(w, "DoorFrame", new Color(0.24f, 0.2f, 0.17f));
    private static Material FrameEdge(World w) =>
        w.Resources.Asset("Materials/DoorFrameEdge", () => new Material(new Color(0.62f, 0.55f, 0.44f), "DoorFrameEdge") { Emission = new Color(0.05f, 0.045f, 0.035f) });
    private static Material Clay(World w) => SceneParts.Look(w, "Clay", new Color(0.55f, 0.3f, 0.18f));
    private static Material Stone(World w) => SceneParts.Look(w, "Pillar", new Color(0.3f, 0.28f, 0.26f));

    private readonly record struct Place(Vector3 At, float Yaw, float Width, float Depth = 0.3f);

    private static readonly Place TunnelDoorPlace = new(new Vector3(30f, 0f, 16.5f), 90f, 3f);
    private static readonly Place SideTunnelDoorPlace = new(new Vector3(18f, 0f, 27f), 0f, 2f);
    private static readonly Place IronGatePlace = new(new Vector3(18f, 0f, 44f), 0f, 2f);
    private static readonly Place OldDoorPlace = new(new Vector3(21.5f, 0f, 22.75f), 0f, 2f, 0.25f);
    private static readonly Place PowerDoorPlace = new(new Vector3(102.5f, 0f, 68.5f), 90f, 3f);

    /// <summary>Height of the box over a doorway, for the navigation mesh and the door's obstacle.</summary>
    private const float DoorwayHeight = 2.2f;
    /// <summary>Depth of a door's obstacle: it covers the middle of the doorway's own polygon, a cell or two deep.</summary>
    private const float ObstacleDepth = 0.6f;

    /// <summary>The doors' doorways in world space, so the navigation mesh gives each one a polygon its door can close.</summary>
    public static IEnumerable<Bounds> DoorwayBoxes()
    {
        foreach (var p in new[] { TunnelDoorPlace, SideTunnelDoorPlace, IronGatePlace, OldDoorPlace, PowerDoorPlace })
            yield return DoorwayBox(p.At, p.Yaw, p.Width, p.Depth);
    }

    /// <summary>The box over one doorway of <paramref name="width"/> metres across, turned by <paramref name="yaw"/>.</summary>
    internal static Bounds DoorwayBox(Vector3 at, float yaw, float width, float depth = 0.3f)
    {
        var rad = yaw * MathUtil.Deg2Rad;
        var c = MathF.Abs(MathF.Cos(rad));
        var s = MathF.Abs(MathF.Sin(rad));
        var size = new Vector3(c * width + s * depth, DoorwayHeight, s * width + c * depth);
        return new Bounds(at + new Vector3(0f, DoorwayHeight * 0.5f, 0f), size);
    }

    public static void Build(World w, GameControll gc)
    {
        AddKeyToItemList(gc.GetComponent<ItemsDatabase>());

        HingedDoor(w, "TunnelDoor", TunnelDoorPlace.At, TunnelDoorPlace.Yaw, TunnelDoorPlace.Width);
        HingedDoor(w, "SideTunnelDoor", SideTunnelDoorPlace.At, SideTunnelDoorPlace.Yaw, SideTunnelDoorPlace.Width);

        var gate = AutoDoor(w, "IronGate", IronGatePlace.At, IronGatePlace.Yaw, IronGatePlace.Width, Iron(w));
        gate.m_locked = true;
        gate.m_keyId = IronKey;
        KeyPickup(w, new Vector3(76.2f, 0f, 24.6f));

        var jammed = AutoDoor(w, "OldDoor", OldDoorPlace.At, OldDoorPlace.Yaw, OldDoorPlace.Width, Wood(w), volumes: false, depth: OldDoorPlace.Depth);
        jammed.m_jamned = true;

        var power = AutoDoor(w, "PowerDoor", PowerDoorPlace.At, PowerDoorPlace.Yaw, PowerDoorPlace.Width, Iron(w));
        power.m_needPower = true;

        FlickerMoment(w, new Vector3(40f, 1.5f, 16.5f), new Vector3(42f, 2.6f, 16.5f));
        RockfallMoment(w, new Vector3(58.5f, 1.5f, 16.5f), new Vector3(72f, 0.2f, 21f));

        PotOnPillar(w, new Vector3(81f, 0f, 62.5f), 1);
        PotOnPillar(w, new Vector3(63.5f, 0f, 11f), 2);
        PotOnPillar(w, new Vector3(112f, 0f, 76.5f), 3);

        // The monsters bang on the power door from the far side and search the hall's shelf after a noise there.
        BangPoint(w, new Vector3(105.3f, 0f, 68.5f), 270f, new Vector3(102.5f, 1.3f, 68.5f));
        ShelfPoint(w, new Vector3(78.45f, 0f, 13f));
        SwingingLamp(w, new Vector3(75f, 0f, 67.5f), 7f);

        // Links to what other parts of the level build: made once every object of the scene exists.
        w.CreateObject("CaveDoorsLinks").AddComponent<SceneReady>().run = () => Link(w, power);
    }

    private static void Link(World w, AutomaticDoor power)
    {
        var fuseBox = w.Find("FuseBox")?.GetComponent<InteractObject>();
        if (fuseBox != null) fuseBox.Interact_Event.AddListener(() => Powered(power));
        else
        {
            w.Log.Warning("Cave: no fuse box to power the door before the far chamber; it has power from the start.");
            Powered(power);
        }
        foreach (var cam in w.FindObjectsOfType<Videcam>(true))
            if (cam.m_camera != null) ScanlinesEffect.AddTo(cam.m_camera);
    }

    /// <summary>
    /// With power the door opens for whoever comes, monsters too, so it stops closing their paths: a monster sent
    /// to the other side walks up to it and through, instead of waiting for good at the nearest spot it can reach
    /// (in the crawl, the only way on, or in a corner of the far chamber).
    /// </summary>
    internal static void Powered(AutomaticDoor door)
    {
        door.SetPower();
        if (door.m_navObstacle == null) return;
        door.m_navObstacle.Enabled = false;
        door.m_navObstacle = null;
    }

    internal static void AddKeyToItemList(ItemsDatabase? db)
    {
        if (db == null) return;
        while (db.Items.Count <= IronKey) db.Items.Add(new Database { id = db.Items.Count });
        var e = db.Items[IronKey];
        e.id = IronKey;
        if (e.name.Length == 0) e.name = "Iron Key";
        e.m_description = "Heavy and black. It fits a gate.";
        e.m_itemIcon ??= KeyIcon();
    }

    // ---- doors ----

    /// <summary>
    /// A frame across a tunnel of <paramref name="width"/> metres with a 1.3 x 2.2 m opening; the tunnel runs along
    /// the frame's forward (side A behind, side B in front).
    /// </summary>
    private static GameObject Doorway(World w, string name, Vector3 floorCenter, float yaw, float width, float depth = 0.3f)
    {
        var root = w.CreateObject(name);
        root.Transform.Position = floorCenter;
        root.Transform.Rotation = MathUtil.Euler(0f, yaw, 0f);
        const float h = 3.2f, ow = 1.3f, oh = 2.2f;
        var side = (width - ow) * 0.5f;
        if (side > 0.01f)
        {
            SceneParts.Solid(w, root.Transform, "PostL", new Vector3(side, h, depth), new Vector3(-(ow + side) * 0.5f, h * 0.5f, 0f), Frame(w));
            SceneParts.Solid(w, root.Transform, "PostR", new Vector3(side, h, depth), new Vector3((ow + side) * 0.5f, h * 0.5f, 0f), Frame(w));
        }
        SceneParts.Solid(w, root.Transform, "Lintel", new Vector3(ow, h - oh, depth), new Vector3(0f, oh + (h - oh) * 0.5f, 0f), Frame(w));
        // Pale worn edges round the opening, so a doorway stands out from the rock in the lamp's light. They stand a
        // few millimetres into the opening, so their faces never share a plane with the posts'.
        var e = depth + 0.04f;
        SceneParts.Part(w, root.Transform, "EdgeL", new Vector3(0.09f, oh, e), new Vector3(-ow * 0.5f - 0.04f, oh * 0.5f, 0f), FrameEdge(w));
        SceneParts.Part(w, root.Transform, "EdgeR", new Vector3(0.09f, oh, e), new Vector3(ow * 0.5f + 0.04f, oh * 0.5f, 0f), FrameEdge(w));
        SceneParts.Part(w, root.Transform, "EdgeTop", new Vector3(ow + 0.18f, 0.09f, e), new Vector3(0f, oh + 0.04f, 0f), FrameEdge(w));
        // Off until the door says it is shut.
        var shut = root.AddComponent<NavMeshObstacle>();
        shut.Center = new Vector3(0f, DoorwayHeight * 0.5f, 0f);
        shut.Size = new Vector3(width, DoorwayHeight, ObstacleDepth);
        shut.Enabled = false;
        return root;
    }

    /// <summary>The swinging leaf: hinged at the opening's left edge, tagged for taps, its collider following the swing.</summary>
    private static GameObject Leaf(World w, Transform doorway, Material look)
    {
        var leaf = w.CreateObject("Leaf", doorway);
        leaf.Tag = "Interact";
        leaf.Transform.LocalPosition = new Vector3(-0.65f, 0f, 0f);
        var box = leaf.AddComponent<BoxCollider>();
        box.Size = new Vector3(1.26f, 2.16f, 0.08f);
        box.Center = new Vector3(0.64f, 1.09f, 0f);
        SceneParts.Part(w, leaf.Transform, "Panel", box.Size, box.Center, look);
        SceneParts.Part(w, leaf.Transform, "Handle", new Vector3(0.05f, 0.05f, 0.16f), new Vector3(1.15f, 1.0f, 0f), Iron(w));
        return leaf;
    }

    private static AnimationClip Swing(string name, float from, float to, float seconds) =>
        new AnimationClip(name, seconds).Euler("", (0f, new Vector3(0f, from, 0f)), (seconds, new Vector3(0f, to, 0f)));

    /// <summary>A wooden door in a frame <paramref name="width"/> metres across that swings open on a tap.</summary>
    internal static Door HingedDoor(World w, string name, Vector3 at, float yaw, float width)
    {
        var root = Doorway(w, name, at, yaw, width);
        var leaf = Leaf(w, root.Transform, Wood(w));
        var clips = leaf.AddComponent<Animation>();
        clips.PlayAutomatically = false;
        clips.AddClip(Swing("DoorOpen", 0f, -100f, 0.9f));
        clips.AddClip(Swing("DoorClose", -100f, 0f, 0.8f));
        var door = leaf.AddComponent<Door>();
        door.m_doorAnimation = clips;
        door.m_navObstacle = root.GetComponent<NavMeshObstacle>();
        door.openSound = DoorSounds.Clip("doorCreak", DoorSounds.Creak(11, 0.9f));
        door.closeSound = DoorSounds.Clip("doorThud", DoorSounds.Thud(12));
        return door;
    }

    /// <summary>A door that swings away from whoever comes, between two volumes 2 m deep on either side.</summary>
    internal static AutomaticDoor AutoDoor(World w, string name, Vector3 at, float yaw, float width, Material look, bool volumes = true, float depth = 0.3f)
    {
        var root = Doorway(w, name, at, yaw, width, depth);
        var leaf = Leaf(w, root.Transform, look);
        var clips = leaf.AddComponent<Animation>();
        clips.PlayAutomatically = false;
        clips.AddClip(Swing("OpenA", 0f, -95f, 0.7f));
        clips.AddClip(Swing("OpenB", 0f, 95f, 0.7f));
        clips.AddClip(Swing("CloseA", -95f, 0f, 0.8f));
        clips.AddClip(Swing("CloseB", 95f, 0f, 0.8f));
        GameObject? parent = null;
        DoorTrigger? a = null, b = null;
        if (volumes)
        {
            parent = w.CreateObject("Volumes", root.Transform);
            a = Volume(w, parent.Transform, "SideA", 0, -1.2f, width);
            b = Volume(w, parent.Transform, "SideB", 1, 1.2f, width);
        }
        var door = leaf.AddComponent<AutomaticDoor>();
        door.m_doorAnimation = clips;
        door.m_navObstacle = root.GetComponent<NavMeshObstacle>();
        door.m_triggerA = a;
        door.m_triggerB = b;
        door.m_triggersParent = parent;
        if (a != null) a.m_automaticDoor = door;
        if (b != null) b.m_automaticDoor = door;
        door.m_openSound = DoorSounds.Clip("gateOpen", DoorSounds.Creak(21, 0.7f));
        door.m_closeSound = DoorSounds.Clip("gateShut", DoorSounds.Thud(22));
        door.m_unlockSound = DoorSounds.Clip("gateUnlock", DoorSounds.Unlock());
        return door;
    }

    private static DoorTrigger Volume(World w, Transform parent, string name, int id, float z, float width)
    {
        var go = w.CreateObject(name, parent);
        go.Transform.LocalPosition = new Vector3(0f, 1.2f, z);
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(width, 2.4f, 2f);
        box.IsTrigger = true;
        var t = go.AddComponent<DoorTrigger>();
        t.triggerID = id;
        return t;
    }

    internal static void KeyPickup(World w, Vector3 floor)
    {
        var rock = w.CreateObject("KeyLedge");
        rock.Transform.Position = floor + new Vector3(0f, 0.4f, 0f);
        SceneParts.Solid(w, rock.Transform, "Rock", new Vector3(0.7f, 0.8f, 0.6f), Vector3.Zero, Stone(w));
        var go = w.CreateObject("IronKey");
        go.Tag = "Interact";
        go.Transform.Position = floor + new Vector3(0f, 0.86f, 0f);
        // Upright in its own frame (thin along z) and laid flat on the ledge, face up: held up to be examined it
        // shows its face to the camera, not its edge.
        go.Transform.EulerAngles = new Vector3(90f, 0f, 0f);
        go.AddComponent<BoxCollider>().Size = new Vector3(0.34f, 0.2f, 0.16f);
        SceneParts.Part(w, go.Transform, "Bow", new Vector3(0.08f, 0.08f, 0.025f), new Vector3(-0.1f, 0f, 0f), Iron(w));
        SceneParts.Part(w, go.Transform, "Shaft", new Vector3(0.18f, 0.02f, 0.02f), new Vector3(0.03f, 0f, 0f), Iron(w));
        SceneParts.Part(w, go.Transform, "Bit", new Vector3(0.035f, 0.05f, 0.02f), new Vector3(0.1f, -0.025f, 0f), Iron(w));
        var item = go.AddComponent<Item>();
        item.itemID = IronKey;
        item.itemName = "Iron Key";
        item.pickupSound = DoorSounds.Clip("takeIronKey", DoorSounds.Unlock());
    }

    // ---- scripted moments ----

    internal static TriggerEvents Moment(World w, string name, Vector3 at, Vector3 size)
    {
        var go = w.CreateObject(name);
        go.Transform.Position = at;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = true;
        return go.AddComponent<TriggerEvents>();
    }

    /// <summary>Walking under the tunnel lamp makes it stutter and buzz.</summary>
    internal static void FlickerMoment(World w, Vector3 at, Vector3 lamp)
    {
        var t = Moment(w, "FlickerMoment", at, new Vector3(2f, 3f, 3f));
        var buzz = DoorSounds.Clip("lampBuzz", DoorSounds.Buzz());
        t.interactEvent += () =>
        {
            Light? best = null;
            foreach (var l in w.FindObjectsOfType<Light>())
                if (l.Type == LightType.Point && (best == null || Vector3.Distance(l.Position, lamp) < Vector3.Distance(best.Position, lamp))) best = l;
            if (best == null || Vector3.Distance(best.Position, lamp) > 2f) return;
            (best.GetComponent<FlickerLight>() ?? best.GameObject.AddComponent<FlickerLight>()).Flicker(2.5f);
            AudioSystem.PlayClipAtPoint(w, buzz, lamp);
        };
    }

    /// <summary>Entering the hall sets off a rockfall at its far side that every monster comes to look at.</summary>
    private static void RockfallMoment(World w, Vector3 at, Vector3 rocks)
    {
        var t = Moment(w, "RockfallMoment", at, new Vector3(2f, 3f, 3.2f));
        var source = w.CreateObject("Rockfall");
        source.Transform.Position = rocks;
        var call = source.AddComponent<EnemyCall>();
        var rumble = DoorSounds.Clip("rockfall", DoorSounds.Rockfall());
        t.interactEvent += () => AudioSystem.PlayClipAtPoint(w, rumble, rocks);
        t.interactEvent += call.CallEnemy;
    }

    /// <summary>A clay pot on a rock pillar: walk into it or tap it and it topples and smashes on the floor.</summary>
    internal static void PotOnPillar(World w, Vector3 floor, int seed)
    {
        const float pillar = 1.1f;
        var p = w.CreateObject("PotPillar");
        p.Transform.Position = floor + new Vector3(0f, pillar * 0.5f, 0f);
        SceneParts.Solid(w, p.Transform, "Rock", new Vector3(0.45f, pillar, 0.45f), Vector3.Zero, Stone(w));

        var pot = w.CreateObject("ClayPot");
        pot.Tag = "Interact";
        pot.Transform.Position = floor + new Vector3(0f, pillar + 0.2f + 0.004f, 0f);
        pot.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 0.4f, 0.3f);
        var shape = w.CreateObject("Shape", pot.Transform);
        shape.Transform.LocalScale = new Vector3(0.32f, 0.4f, 0.32f);
        var r = shape.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Sphere(0.5f, 12, 8);
        r.Material = Clay(w);
        var body = pot.AddComponent<Rigidbody>();
        body.Mass = 2f;
        body.Bounciness = 0.05f;
        pot.AddComponent<EnemyCall>();
        pot.AddComponent<CollideEvent>().collideSound = DoorSounds.Clip("potCrash" + seed, DoorSounds.Crash(30 + seed));
        var knock = pot.AddComponent<KnockProp>();
        var io = pot.AddComponent<InteractObject>();
        io.Interact_Event.AddListener(knock.Knock);
    }

    // ---- the monsters' side ----

    private static EnemyInteractPoint Point(World w, string name, Vector3 stand, float yaw, Vector3 target)
    {
        var go = w.CreateObject(name);
        go.Tag = "Interact";
        go.Transform.Position = target;
        var c = go.AddComponent<SphereCollider>();
        c.Radius = 0.5f;
        c.IsTrigger = true;
        var start = w.CreateObject("Stand", go.Transform);
        start.Transform.Position = stand;
        start.Transform.Rotation = MathUtil.Euler(0f, yaw, 0f);
        var p = go.AddComponent<EnemyInteractPoint>();
        p.m_enemyStartActionPoint = start.Transform;
        return p;
    }

    internal static void BangPoint(World w, Vector3 stand, float yaw, Vector3 door)
    {
        var p = Point(w, "DoorBang", stand, yaw, door);
        p.m_enemyAnimatorActionId = 2;
        p.m_waitTimeToMidleEvent = 0.5f;
        p.m_waitTimeToEndEvent = 3.2f;
        var bang = DoorSounds.Clip("doorBang", DoorSounds.Bangs());
        p.EnemyMidleEvent += () => AudioSystem.PlayClipAtPoint(w, bang, door);
    }

    internal static void ShelfPoint(World w, Vector3 shelf)
    {
        var s = w.CreateObject("Shelf");
        s.Transform.Position = shelf + new Vector3(0f, 0.8f, 0f);
        SceneParts.Solid(w, s.Transform, "Frame", new Vector3(0.5f, 1.6f, 1.6f), Vector3.Zero, Wood(w));
        SceneParts.Part(w, s.Transform, "Jar", new Vector3(0.2f, 0.25f, 0.2f), new Vector3(-0.1f, 0.92f, 0.4f), Clay(w));
        var p = Point(w, "ShelfSearch", shelf + new Vector3(-1.1f, 0f, 0f), 90f, shelf + new Vector3(0f, 1.1f, 0f));
        p.m_useIfSearch = true;
        p.m_enemyAnimatorActionId = 3;
        p.m_waitTimeToMidleEvent = 0.8f;
        p.m_waitTimeToEndEvent = 4f;
        var rummage = DoorSounds.Clip("shelfRummage", DoorSounds.Rockfall(5, 1.2f, 0.35f));
        p.EnemyMidleEvent += () => AudioSystem.PlayClipAtPoint(w, rummage, shelf);
    }

    /// <summary>A lamp on a chain that sways gently, and shakes and creaks while a monster is below it.</summary>
    internal static void SwingingLamp(World w, Vector3 floor, float ceiling, float chain = 1.6f)
    {
        var pivot = w.CreateObject("SwingingLamp");
        pivot.Transform.Position = floor + new Vector3(0f, ceiling - 0.1f, 0f);
        SceneParts.Part(w, pivot.Transform, "Chain", new Vector3(0.03f, chain, 0.03f), new Vector3(0f, -chain * 0.5f, 0f), Iron(w));
        var glass = new Material(new Color(1f, 0.8f, 0.5f), "LampGlass") { Emission = new Color(0.9f, 0.6f, 0.3f) };
        SceneParts.Part(w, pivot.Transform, "Glass", new Vector3(0.22f, 0.3f, 0.22f), new Vector3(0f, -chain - 0.15f, 0f), glass);
        var light = w.CreateObject("Light", pivot.Transform);
        light.Transform.LocalPosition = new Vector3(0f, -chain - 0.3f, 0f);
        var l = light.AddComponent<Light>();
        l.Type = LightType.Point;
        l.Color = new Color(1f, 0.7f, 0.4f);
        l.Range = 8f;
        l.Intensity = 0.9f;
        var clips = pivot.AddComponent<Animation>();
        var idle = new AnimationClip("LampIdle", 4f, WrapMode.Loop).Euler("",
            (0f, Vector3.Zero), (1f, new Vector3(2f, 0f, 3f)), (2f, Vector3.Zero), (3f, new Vector3(-2f, 0f, -3f)), (4f, Vector3.Zero));
        var shake = new AnimationClip("LampShake", 0.6f, WrapMode.Loop).Euler("",
            (0f, Vector3.Zero), (0.15f, new Vector3(9f, 0f, 14f)), (0.3f, Vector3.Zero), (0.45f, new Vector3(-7f, 0f, -12f)), (0.6f, Vector3.Zero));
        clips.AddClip(idle);
        clips.AddClip(shake);
        clips.Clip = idle;

        var volume = w.CreateObject("LampVolume");
        volume.Transform.Position = floor + new Vector3(0f, 1.5f, 0f);
        var box = volume.AddComponent<BoxCollider>();
        box.Size = new Vector3(6f, 3f, 5f);
        box.IsTrigger = true;
        var source = volume.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        source.Loop = true;
        source.Volume = 0.8f;
        var react = volume.AddComponent<EnemyReactionTrigger>();
        react.m_reactor = new Animation?[] { clips };
        react.m_idleAnimationName = "LampIdle";
        react.m_reactionAnimationName = "LampShake";
        react.m_reactionSound = DoorSounds.Clip("lampCreak", DoorSounds.Creak(41, 0.6f));
        react.m_AS = source;
        react.m_animationFade = 0.25f;
    }

    // ---- parts ----


    private static Sprite KeyIcon()
    {
        const int s = 64;
        var t = new Texture(s, s, "IronKeyIcon");
        for (var y = 0; y < s; y++)
            for (var x = 0; x < s; x++)
            {
                float u = (x + 0.5f) / s * 2f - 1f, v = (y + 0.5f) / s * 2f - 1f;
                var bow = MathF.Abs(MathF.Sqrt((u + 0.5f) * (u + 0.5f) + v * v) - 0.25f) < 0.09f;
                var shaft = u > -0.27f && u < 0.75f && MathF.Abs(v) < 0.07f;
                var bit = u > 0.5f && u < 0.7f && v > 0f && v < 0.3f;
                t.SetPixel(x, y, bow || shaft || bit ? new Color(0.32f, 0.32f, 0.36f) : Color.Clear);
            }
        t.Apply();
        return Sprite.FromTexture(t);
    }
}

/// <summary>Runs a scene builder's link step once the scene's objects have come alive.</summary>
public sealed class SceneReady : Component
{
    public Action? run;

    protected override void Start()
    {
        var r = run;
        run = null;
        r?.Invoke();
    }
}

/// <summary>Makes a light stutter for a while, then leaves it as it was.</summary>
public sealed class FlickerLight : Component
{
    private Routine? _running;

    public void Flicker(float seconds)
    {
        var light = GetComponent<Light>();
        if (light == null || (_running != null && !_running.IsDone)) return;
        _running = StartRoutine(Run(light, seconds));
    }

    private IEnumerator Run(Light light, float seconds)
    {
        var keep = light.Intensity;
        var end = Time.Time + seconds;
        while (Time.Time < end)
        {
            light.Intensity = World.Random.Value < 0.45f ? keep * 0.05f : keep * (0.6f + 0.6f * World.Random.Value);
            yield return new WaitForSeconds(0.05f + 0.1f * World.Random.Value);
        }
        light.Intensity = keep;
    }
}

/// <summary>A loose prop that topples when the player walks into it or taps it.</summary>
public sealed class KnockProp : Component
{
    public float reach = 0.6f;
    public float speed = 2.2f;
    private Transform? _player;
    private Rigidbody? _body;
    private float _lastKnock = float.NegativeInfinity;

    protected override void Start()
    {
        _player = World.FindWithTag("Player")?.Transform;
        _body = GetComponent<Rigidbody>();
    }

    protected override void Update()
    {
        if (_player == null) return;
        var d = Transform.Position - _player.Position;
        if (MathF.Abs(d.Y) > 1.6f) return;
        d.Y = 0f;
        if (d.LengthSquared() <= reach * reach) Knock();
    }

    /// <summary>Pushes the prop away from the player, at most once a second.</summary>
    public void Knock()
    {
        if (_body == null || Time.Time - _lastKnock < 1f) return;
        _lastKnock = Time.Time;
        var d = _player == null ? MathUtil.Forward : Transform.Position - _player.Position;
        d.Y = 0f;
        d = d.LengthSquared() > 1e-6f ? Vector3.Normalize(d) : MathUtil.Forward;
        _body.Velocity = d * speed + new Vector3(0f, 0.8f, 0f);
    }
}

/// <summary>The doors' and moments' sounds, synthesised like the rest of the level's.</summary>
internal static class DoorSounds
{
    private const int Rate = CaveSounds.SampleRate;

    public static AudioClip Clip(string name, float[] samples) => AudioClip.Create(name, samples, 1, Rate);

    private static float[] Normalise(float[] s, float peak = 0.8f)
    {
        var max = 0f;
        foreach (var v in s) max = MathF.Max(max, MathF.Abs(v));
        if (max > 0f) for (var i = 0; i < s.Length; i++) s[i] *= peak / max;
        return s;
    }

    /// <summary>A hinge that groans: a wavering low squeal with grit.</summary>
    public static float[] Creak(int seed, float seconds)
    {
        var rng = new Random(seed);
        var n = (int)(Rate * seconds);
        var s = new float[n];
        var phase = 0f;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)n;
            var f = 180f + 140f * MathF.Sin(t * 7f + seed) + 60f * t;
            phase += 2 * MathF.PI * f / Rate;
            var grit = rng.NextSingle() < 0.02f ? 1f : 0.25f;
            s[i] = MathF.Sin(phase) * MathF.Sin(phase * 2.01f) * grit * MathF.Sin(MathF.PI * t);
        }
        return Normalise(s, 0.6f);
    }

    /// <summary>Wood meeting stone: a dull low knock.</summary>
    public static float[] Thud(int seed)
    {
        var rng = new Random(seed);
        var n = (int)(Rate * 0.5f);
        var s = new float[n];
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Rate;
            s[i] = MathF.Sin(2 * MathF.PI * 70f * t) * MathF.Exp(-t * 12f) + (rng.NextSingle() * 2f - 1f) * 0.4f * MathF.Exp(-t * 60f);
        }
        return Normalise(s);
    }

    /// <summary>Three heavy blows on a door.</summary>
    public static float[] Bangs()
    {
        var one = Thud(77);
        var s = new float[(int)(Rate * 1.6f)];
        for (var k = 0; k < 3; k++)
        {
            var at = (int)(Rate * (0.05f + 0.42f * k));
            for (var i = 0; i < one.Length && at + i < s.Length; i++) s[at + i] += one[i] * (1f - 0.15f * k);
        }
        return Normalise(s, 0.95f);
    }

    /// <summary>A lock giving: two metallic clicks.</summary>
    public static float[] Unlock()
    {
        var s = new float[(int)(Rate * 0.5f)];
        foreach (var (at, f) in new[] { (0.02f, 2300f), (0.22f, 1700f) })
            for (var i = 0; i < Rate / 12; i++)
            {
                var t = i / (float)Rate;
                var j = (int)(at * Rate) + i;
                if (j < s.Length) s[j] += MathF.Sin(2 * MathF.PI * f * t) * MathF.Exp(-t * 70f);
            }
        return Normalise(s, 0.7f);
    }

    /// <summary>Clay breaking: a sharp crack then shards skittering.</summary>
    public static float[] Crash(int seed)
    {
        var rng = new Random(seed);
        var n = (int)(Rate * 0.9f);
        var s = new float[n];
        var lp = 0f;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Rate;
            lp += ((rng.NextSingle() * 2f - 1f) - lp) * 0.6f;
            var shards = rng.NextSingle() < 0.004f * MathF.Exp(-t * 3f) ? 3f : 0f;
            s[i] = lp * MathF.Exp(-t * 14f) + shards * (rng.NextSingle() - 0.5f) + MathF.Sin(2 * MathF.PI * 620f * t) * 0.4f * MathF.Exp(-t * 25f);
        }
        return Normalise(s);
    }

    /// <summary>Stones tumbling over a low rumble.</summary>
    public static float[] Rockfall(int seed = 9, float seconds = 2.2f, float peak = 0.9f)
    {
        var rng = new Random(seed);
        var n = (int)(Rate * seconds);
        var s = new float[n];
        float lp = 0f, hit = 0f;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)n;
            lp += ((rng.NextSingle() * 2f - 1f) - lp) * 0.03f;
            if (rng.NextSingle() < 0.0015f * (1f - t)) hit = 1f;
            hit *= 0.995f;
            s[i] = lp * 3f * (1f - t) + hit * (rng.NextSingle() * 2f - 1f);
        }
        return Normalise(s, peak);
    }

    /// <summary>A failing lamp's electric buzz.</summary>
    public static float[] Buzz()
    {
        var n = (int)(Rate * 1.5f);
        var s = new float[n];
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Rate;
            var on = MathF.Sin(t * 37f) > -0.2f ? 1f : 0.1f;
            s[i] = (MathF.Sin(2 * MathF.PI * 100f * t) + 0.5f * MathF.Sin(2 * MathF.PI * 300f * t)) * on * MathF.Exp(-t * 0.8f);
        }
        return Normalise(s, 0.4f);
    }
}
