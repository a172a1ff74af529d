using System.Numerics;
using Velkoran.Engine;
using Velkoran.Engine.Ui;

namespace Velkoran.Game.Scenes;

/// <summary>
/// What the player uses in "Cave": the interaction with its examine point and screen targets, the crosshair, the
/// slot row, the item list's icons, the five pictures, and in the entry chamber a fuse, a key, a fuse box that
/// takes the fuse, a chest that takes the key and a security terminal.
/// </summary>
public static class CaveInteraction
{
    public const int EyePill = 0, RustyKey = 1, Fuse = 2;

    public static void Build(World w, Transform markers, GameControll gc, PlayerController player)
    {
        if (BuildPlayerSide(w, gc, player)) EntryChamberProps(w);
    }

    /// <summary>
    /// What every level gives its player: the item list, the examine camera, the interaction, the crosshair, the slot
    /// row and the picture icon's pulse. False (with a log line) when the level lacks what they bind to.
    /// </summary>
    internal static bool BuildPlayerSide(World w, GameControll gc, PlayerController player)
    {
        var cam = player.GetComponentInChildren<Camera>();
        var db = gc.GetComponent<ItemsDatabase>();
        var inventory = gc.GetComponent<Inventory>();
        var hud = gc.gameControllPanel?.Transform;
        if (cam == null || db == null || inventory == null || hud == null)
        {
            w.Log.Error("Level interaction: the level lacks its camera, item list, inventory or HUD.");
            return false;
        }

        FillItemList(db);
        ExamineCamera(w, cam);
        var interact = BuildInteract(w, player, cam);
        BuildCrosshair(w, hud, cam, interact);
        BuildSlots(w, hud, inventory);
        PictureIconPulse(gc);
        return true;
    }

    // ---- the item list ----

    private static void FillItemList(ItemsDatabase db)
    {
        void Entry(int id, string name, string text, Sprite icon)
        {
            while (db.Items.Count <= id) db.Items.Add(new Database { id = db.Items.Count });
            var e = db.Items[id];
            e.id = id;
            if (e.name.Length == 0) e.name = name;
            e.m_description = text;
            e.m_itemIcon = icon;
        }
        Entry(EyePill, "Eye Pill", "Lets you look through a monster's eyes for a while.", Icons.Pill());
        Entry(RustyKey, "Rusty Key", "Opens something old.", Icons.Key());
        Entry(Fuse, "Fuse", "Fits a fuse box.", Icons.Fuse());
    }

    // ---- the player's side ----

    /// <summary>A second camera on the player's that draws only examined objects, over the world, so walls never hide them.</summary>
    private static void ExamineCamera(World w, Camera main)
    {
        main.CullingMask &= ~(1 << Layers.Examine);
        var go = w.CreateObject("ExamineCamera", main.Transform);
        var cam = go.AddComponent<Camera>();
        cam.FieldOfView = main.FieldOfView;
        cam.NearClipPlane = 0.02f;
        cam.FarClipPlane = 6f;
        cam.CullingMask = 1 << Layers.Examine;
        cam.ClearFlags = CameraClearFlags.DepthOnly;
        cam.Depth = main.Depth + 1f;
    }

    private static Interact BuildInteract(World w, PlayerController player, Camera cam)
    {
        var examine = w.CreateObject("ExaminePoint", cam.Transform).Transform;
        examine.LocalPosition = new Vector3(0f, -0.03f, 0.62f);
        // The screen targets lie far enough out that the flight to the HUD is seen: top left to the picture icon,
        // bottom centre to the slot row.
        var paperScreen = w.CreateObject("PaperScreenPoint", cam.Transform).Transform;
        paperScreen.LocalPosition = new Vector3(-1.55f, 0.95f, 1.8f);
        var itemScreen = w.CreateObject("ItemScreenPoint", cam.Transform).Transform;
        itemScreen.LocalPosition = new Vector3(0f, -1.05f, 1.8f);

        var it = w.CreateObject("Interact", player.Transform).AddComponent<Interact>();
        it.rayDistance = 3.2f;
        it.interactTag = "Interact";
        it.m_examineTransform = examine;
        it.m_paperScreenTransform = paperScreen;
        it.m_itemScreenTransform = itemScreen;
        it.m_moveSpeed = 5f;
        it.m_paperShowTime = 2.5f;
        it.m_itemShowTime = 1.2f;
        return it;
    }

    private static void BuildCrosshair(World w, Transform hud, Camera cam, Interact interact)
    {
        var ui = new HudKit(w);
        var marker = ui.BoxAt(hud, "InteractMarker", HudKit.Center, Vector2.Zero, new Vector2(84, 84), new Color(0.95f, 0.85f, 0.6f, 0.8f));
        marker.Sprite = Icons.Ring();
        marker.RaycastTarget = false;
        var crosshair = w.CreateObject("InteractBase").AddComponent<InteractBase>();
        var button = ui.Button(hud, "ButtonUse", "Use", crosshair.PressInteract, HudKit.BottomRight, new Vector2(-290, 130), new Vector2(210, 96), 30f);
        crosshair.Cam = cam;
        crosshair.Cursor = hud.Find("Crosshair")?.GameObject.GetComponent<RectTransform>();
        crosshair.Cursor2 = marker;
        crosshair.canvas = hud.GameObject.GetComponentInParent<Canvas>();
        crosshair.RaycastDistance = 3.2f;
        crosshair.InteractButton = button.GameObject;
        crosshair.CurrentInteract = interact;
    }

    private static void BuildSlots(World w, Transform hud, Inventory inventory)
    {
        var row = UiFactory.Node(hud, "Slots");
        row.Place(HudKit.Bottom, new Vector2(0, 100), new Vector2(1000, 116));
        var group = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        group.ChildControlWidth = group.ChildControlHeight = false;
        group.ChildAlignment = TextAnchor.MiddleCenter;
        group.Spacing = 14f;

        var slot = UiFactory.Node(hud, "Slot");
        slot.Place(HudKit.TopLeft, Vector2.Zero, new Vector2(108, 108));
        var back = UiFactory.Image(slot.Transform, "Frame", new Color(0.05f, 0.045f, 0.04f, 0.8f), Icons.SlotFrame());
        back.RaycastTarget = false;
        var icon = UiFactory.Image(slot.Transform, "Icon", Color.White);
        icon.RectTransform!.Place(HudKit.Center, Vector2.Zero, new Vector2(84, 84));
        icon.PreserveAspect = true;
        icon.GameObject.AddComponent<ItemDrag>();
        var count = UiFactory.Label(slot.Transform, "Count", "", 28f, TextAnchor.LowerRight, HudKit.Pale);
        count.RectTransform!.Place(HudKit.BottomRight, new Vector2(-6, 4), new Vector2(60, 36));
        count.OutlineSize = 1.5f;
        count.OutlineColor = new Color(0, 0, 0, 0.9f);
        var s = slot.GameObject.AddComponent<Slot>();
        s.m_icon = icon;
        s.m_countText = count;
        slot.GameObject.SetActive(false);

        inventory.m_slotsContent = row.Transform;
        inventory.m_slotPrefab = slot.GameObject;
        inventory.m_emptySprite = Icons.Empty();
    }

    /// <summary>The HUD's picture icon takes the last collected picture when the count goes up.</summary>
    private static void PictureIconPulse(GameControll gc)
    {
        if (gc.m_currentPicture == null) return;
        var anim = gc.m_currentPicture.GameObject.AddComponent<Animation>();
        anim.PlayAutomatically = false;
        anim.AddClip(new AnimationClip("AddPicture", 0.2f).Event(0f, _ =>
        {
            gc.ChangePaperPictureIcon();
            if (gc.m_currentPicture != null) gc.m_currentPicture.Color = Color.White;
        }, "ChangeIcon"));
        gc.m_paperPicturesAnimationUI = anim;
        gc.m_addPaperPictureAnimation = "AddPicture";
    }

    // ---- pictures ----

    private static Material FrameWood(World w) => SceneParts.Look(w, "PictureFrame", new Color(0.16f, 0.1f, 0.07f));
    private static Material Stone(World w) => SceneParts.Look(w, "Cairn", new Color(0.3f, 0.28f, 0.26f));

    /// <summary>A cairn of stones that a picture may stand on.</summary>
    public static void Cairn(World w, Transform place, float yaw)
    {
        var cairn = w.CreateObject("Cairn", place);
        cairn.Transform.LocalPosition = new Vector3(0, 0.45f, 0);
        cairn.Transform.LocalEulerAngles = new Vector3(0, yaw + 15f, 0);
        SceneParts.Solid(w, cairn.Transform, "Stones", new Vector3(0.7f, 0.9f, 0.5f), Vector3.Zero, Stone(w));
    }

    /// <summary>
    /// A framed picture, as a template for the spawner: the root carries the collider and the picture; its first
    /// child, the frame, holds the drawn parts that go to the examine layer. It stands where it is placed.
    /// </summary>
    public static GameObject PictureTemplate(World w, string name, Texture tex, PicturePaper.effectType effect)
    {
        var go = w.CreateObject(name);
        go.Tag = "Interact";
        // Deeper than the frame, so the crosshair finds it from the side as well as from the front.
        go.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.64f, 0.3f);

        var frame = w.CreateObject("Frame", go.Transform);
        var painting = w.CreateObject("Painting", frame.Transform);
        painting.Transform.LocalPosition = new Vector3(0, 0, -0.016f);
        var r = painting.AddComponent<MeshRenderer>();
        r.Mesh = PictureQuad(0.42f, 0.56f);
        // Unlit and a little dimmed: it reads from a few metres in the dark without glaring like a lamp.
        r.Material = new Material(new Color(0.72f, 0.7f, 0.66f), tex.Name) { Texture = tex, Unlit = true };
        SceneParts.Part(w, frame.Transform, "Backing", new Vector3(0.42f, 0.56f, 0.02f), Vector3.Zero, FrameWood(w));
        SceneParts.Part(w, frame.Transform, "Top", new Vector3(0.5f, 0.04f, 0.04f), new Vector3(0, 0.3f, -0.01f), FrameWood(w));
        SceneParts.Part(w, frame.Transform, "Bottom", new Vector3(0.5f, 0.04f, 0.04f), new Vector3(0, -0.3f, -0.01f), FrameWood(w));
        SceneParts.Part(w, frame.Transform, "Left", new Vector3(0.04f, 0.64f, 0.04f), new Vector3(-0.23f, 0, -0.01f), FrameWood(w));
        SceneParts.Part(w, frame.Transform, "Right", new Vector3(0.04f, 0.64f, 0.04f), new Vector3(0.23f, 0, -0.01f), FrameWood(w));

        var anim = go.AddComponent<Animation>();
        anim.PlayAutomatically = false;
        anim.AddClip(new AnimationClip("Show", 0.35f).Scale("Frame", (0f, new Vector3(0.85f)), (0.2f, new Vector3(1.05f)), (0.35f, Vector3.One)));
        anim.AddClip(new AnimationClip("Read", 1.2f).Rotation("Frame",
            (0f, Quaternion.Identity), (0.4f, MathUtil.Euler(0, 6f, -2f)), (0.8f, MathUtil.Euler(0, -5f, 1.5f)), (1.2f, Quaternion.Identity)));

        var p = go.AddComponent<PicturePaper>();
        p.m_pictureEffectType = effect;
        p.m_showAnimationName = "Show";
        p.m_readAnimationName = "Read";
        p.m_pickupSound = Sounds.Clip("paperPickup", Sounds.Rustle(11, 0.35f));
        p.m_readSound = new[] { Sounds.Clip("paperRead0", Sounds.Rustle(21, 0.6f)), Sounds.Clip("paperRead1", Sounds.Whisper(31)) };
        p.m_pictureIconUI = Sprite.FromTexture(tex);
        return go;
    }

    /// <summary>A quad facing -z whose texture stands upright to a viewer in front of it (row 0 at the top).</summary>
    private static Mesh PictureQuad(float w, float h)
    {
        var x = w * 0.5f;
        var y = h * 0.5f;
        var verts = new[] { new Vector3(-x, -y, 0), new Vector3(-x, y, 0), new Vector3(x, y, 0), new Vector3(x, -y, 0) };
        // The renderer reads v from the texture's last row up.
        var uvs = new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0) };
        var n = -MathUtil.Forward;
        return Mesh.FromVertices(verts, new[] { 0, 1, 2, 0, 2, 3 }, new[] { n, n, n, n }, uvs, null, "PictureQuad");
    }

    // ---- the entry chamber ----

    private static void EntryChamberProps(World w)
    {
        var wood = new Material(new Color(0.3f, 0.2f, 0.12f), "Crate");
        var rock = new Material(new Color(0.36f, 0.33f, 0.3f), "Rock");
        var metal = new Material(new Color(0.28f, 0.3f, 0.3f), "Metal");

        // The fuse lies on a crate ahead of the spawn, the key on a rock by the east wall.
        var crate = w.CreateObject("Crate");
        crate.Transform.Position = new Vector3(18.5f, 0.3f, 12.2f);
        crate.Transform.EulerAngles = new Vector3(0, 12f, 0);
        SceneParts.Solid(w, crate.Transform, "Box", new Vector3(0.7f, 0.6f, 0.7f), Vector3.Zero, wood);
        Pickup(w, "Fuse", Fuse, new Vector3(18.5f, 0.66f, 12.2f), FuseModel);

        var stone = w.CreateObject("KeyRock");
        stone.Transform.Position = new Vector3(22.2f, 0.35f, 19.6f);
        SceneParts.Solid(w, stone.Transform, "Rock", new Vector3(0.8f, 0.7f, 0.6f), Vector3.Zero, rock);
        // It lies flat on the rock, face up; its collider turns with it.
        var key = Pickup(w, "RustyKey", RustyKey, new Vector3(22.2f, 0.72f, 19.6f), KeyModel);
        key.Transform.EulerAngles = new Vector3(90f, 0f, 0f);
        key.GetComponent<BoxCollider>()!.Size = new Vector3(0.32f, 0.2f, 0.16f);

        FuseBox(w, metal, new Vector3(13f, 1.45f, 22.86f), 0f);
        Chest(w, wood, metal, new Vector3(23.9f, 0f, 21.4f), -90f);
        Terminal(w, metal, new Vector3(21.5f, 0f, 10.4f), 180f);
        Videcam(w, "VidecamHall", "Great Hall", new Vector3(61f, 6.5f, 9f), new Vector3(30f, 45f, 0));
        Videcam(w, "VidecamNorth", "North Chamber", new Vector3(81f, 5.5f, 75f), new Vector3(30f, 225f, 0));
    }

    /// <summary>A fuse box on a wall, its face toward -forward turned by <paramref name="yaw"/>: the fuse lights it and a lamp above.</summary>
    internal static InteractObject FuseBox(World w, Material metal, Vector3 at, float yaw)
    {
        var go = w.CreateObject("FuseBox");
        go.Tag = "Interact";
        go.Transform.Position = at;
        go.Transform.Rotation = MathUtil.Euler(0f, yaw, 0f);
        go.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.65f, 0.28f);
        SceneParts.Part(w, go.Transform, "Body", new Vector3(0.5f, 0.65f, 0.28f), Vector3.Zero, metal);
        var lamp = new Material(new Color(0.5f, 0.05f, 0.04f), "FuseLamp") { Emission = new Color(0.6f, 0.05f, 0.03f) };
        var indicator = SceneParts.Part(w, go.Transform, "Indicator", new Vector3(0.08f, 0.08f, 0.04f), new Vector3(0.14f, 0.22f, -0.15f), lamp);

        var light = w.CreateObject("FuseBoxLight");
        light.Transform.Position = at + Vector3.Transform(new Vector3(0f, 1.25f, -0.66f), go.Transform.Rotation);
        var l = light.AddComponent<Light>();
        l.Type = LightType.Point;
        l.Color = new Color(0.75f, 0.9f, 1f);
        l.Range = 9f;
        l.Intensity = 1.6f;
        light.SetActive(false);

        var io = go.AddComponent<InteractObject>();
        io.m_itemToInteractId = Fuse;
        io.m_useOneTime = true;
        io.m_removeItemAfterUse = true;
        var hum = Sounds.Clip("fuseClunk", Sounds.Clunk(41));
        io.Interact_Event.AddListener(() =>
        {
            light.SetActive(true);
            indicator.Material = new Material(new Color(0.1f, 0.6f, 0.2f), "FuseLampOn") { Emission = new Color(0.1f, 0.8f, 0.25f) };
            AudioSystem.PlayClipAtPoint(w, hum, go.Transform.Position);
        });
        return io;
    }

    /// <summary>A chest on the floor at <paramref name="floor"/> that the rusty key opens, with an eye pill inside; its lock faces along forward turned by <paramref name="yaw"/>.</summary>
    internal static void Chest(World w, Material wood, Material metal, Vector3 floor, float yaw)
    {
        var go = w.CreateObject("Chest");
        go.Tag = "Interact";
        go.Transform.Position = floor + new Vector3(0f, 0.26f, 0f);
        go.Transform.EulerAngles = new Vector3(0, yaw, 0);
        go.AddComponent<BoxCollider>().Size = new Vector3(0.9f, 0.52f, 0.55f);
        SceneParts.Part(w, go.Transform, "Body", new Vector3(0.9f, 0.5f, 0.55f), Vector3.Zero, wood);
        var hinge = w.CreateObject("Hinge", go.Transform);
        // Hinged along the back (-forward), the lock on the front, so the lid lifts away from whoever opens it.
        hinge.Transform.LocalPosition = new Vector3(0, 0.25f, -0.275f);
        SceneParts.Part(w, hinge.Transform, "Lid", new Vector3(0.92f, 0.08f, 0.57f), new Vector3(0, 0.04f, 0.285f), wood);
        SceneParts.Part(w, hinge.Transform, "Lock", new Vector3(0.1f, 0.12f, 0.04f), new Vector3(0, -0.02f, 0.58f), metal);

        // An eye pill waits inside.
        var pill = Pickup(w, "EyePill", EyePill, go.Transform.Position + new Vector3(0, 0.32f, 0), PillModel);
        pill.GameObject.SetActive(false);

        var io = go.AddComponent<InteractObject>();
        io.m_itemToInteractId = RustyKey;
        io.m_useOneTime = true;
        io.m_removeItemAfterUse = true;
        var creak = Sounds.Clip("chestCreak", Sounds.Creak(51));
        io.Interact_Event.AddListener(() =>
        {
            hinge.Transform.LocalEulerAngles = new Vector3(-105f, 0, 0);
            if (pill.IsAlive) pill.GameObject.SetActive(true);
            AudioSystem.PlayClipAtPoint(w, creak, go.Transform.Position);
        });
    }

    /// <summary>The security terminal on a desk standing at <paramref name="floor"/>; its screen faces along forward turned by <paramref name="yaw"/>.</summary>
    internal static void Terminal(World w, Material metal, Vector3 floor, float yaw)
    {
        var desk = w.CreateObject("Desk");
        desk.Transform.Position = floor + new Vector3(0f, 0.4f, 0f);
        desk.Transform.EulerAngles = new Vector3(0f, yaw - 180f, 0f);
        SceneParts.Solid(w, desk.Transform, "Top", new Vector3(1.3f, 0.8f, 0.7f), Vector3.Zero, new Material(new Color(0.2f, 0.18f, 0.16f), "Desk"));
        var go = w.CreateObject("SecurityTerminal");
        go.Tag = "Interact";
        go.Transform.Position = floor + new Vector3(0f, 1.05f, 0f) + Vector3.Transform(new Vector3(0f, 0f, -0.05f), MathUtil.Euler(0f, yaw - 180f, 0f));
        go.Transform.EulerAngles = new Vector3(-8f, yaw, 0);
        go.AddComponent<BoxCollider>().Size = new Vector3(0.62f, 0.46f, 0.12f);
        SceneParts.Part(w, go.Transform, "Case", new Vector3(0.62f, 0.46f, 0.1f), Vector3.Zero, metal);
        var screen = new Material(new Color(0.05f, 0.2f, 0.12f), "TerminalScreen") { Emission = new Color(0.05f, 0.35f, 0.18f) };
        SceneParts.Part(w, go.Transform, "Screen", new Vector3(0.54f, 0.38f, 0.01f), new Vector3(0, 0, -0.055f), screen);
        go.AddComponent<SecurityComputer>();
    }

    /// <summary>One security camera of the terminal's views, its view off until watched.</summary>
    internal static void Videcam(World w, string name, string room, Vector3 at, Vector3 euler)
    {
        var go = w.CreateObject(name);
        go.Transform.Position = at;
        go.Transform.EulerAngles = euler;
        var view = w.CreateObject("View", go.Transform);
        var c = view.AddComponent<Camera>();
        c.FieldOfView = 70f;
        c.NearClipPlane = 0.1f;
        c.FarClipPlane = 60f;
        view.SetActive(false);
        var v = go.AddComponent<Videcam>();
        v.m_camera = view;
        v.m_cameraRoonName = room;
    }

    // ---- pickups and parts ----

    internal static Item Pickup(World w, string name, int id, Vector3 at, Action<World, Transform> model)
    {
        var go = w.CreateObject(name);
        go.Tag = "Interact";
        go.Transform.Position = at;
        go.AddComponent<BoxCollider>().Size = new Vector3(0.32f, 0.16f, 0.2f);
        model(w, go.Transform);
        var item = go.AddComponent<Item>();
        item.itemID = id;
        item.itemCount = 1;
        item.itemName = name;
        item.pickupSound = Sounds.Clip("take" + name, Sounds.Clink(61 + id));
        return item;
    }

    internal static void FuseModel(World w, Transform t)
    {
        var glass = new Material(new Color(0.7f, 0.85f, 0.9f), "FuseGlass") { Emission = new Color(0.08f, 0.12f, 0.14f) };
        var cap = new Material(new Color(0.7f, 0.62f, 0.4f), "FuseCap");
        var body = w.CreateObject("Glass", t);
        body.Transform.LocalEulerAngles = new Vector3(0, 0, 90f);
        var r = body.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Capsule(0.035f, 0.2f, 12, 8);
        r.Material = glass;
        SceneParts.Part(w, t, "CapA", new Vector3(0.04f, 0.08f, 0.08f), new Vector3(-0.09f, 0, 0), cap);
        SceneParts.Part(w, t, "CapB", new Vector3(0.04f, 0.08f, 0.08f), new Vector3(0.09f, 0, 0), cap);
    }

    internal static void KeyModel(World w, Transform t)
    {
        var iron = new Material(new Color(0.45f, 0.3f, 0.18f), "RustyIron");
        // Upright in its own frame (thin along z), so held up to be examined it shows its face to the camera.
        SceneParts.Part(w, t, "Bow", new Vector3(0.07f, 0.07f, 0.02f), new Vector3(-0.09f, 0, 0), iron);
        SceneParts.Part(w, t, "Shaft", new Vector3(0.16f, 0.018f, 0.018f), new Vector3(0.02f, 0, 0), iron);
        SceneParts.Part(w, t, "Bit", new Vector3(0.03f, 0.045f, 0.018f), new Vector3(0.085f, -0.02f, 0), iron);
    }

    internal static void PillModel(World w, Transform t)
    {
        var go = w.CreateObject("Capsule", t);
        go.Transform.LocalEulerAngles = new Vector3(0, 0, 90f);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Capsule(0.03f, 0.11f, 12, 8);
        r.Material = new Material(new Color(0.4f, 0.85f, 0.5f), "EyePill") { Emission = new Color(0.05f, 0.25f, 0.1f) };
    }


    /// <summary>Small interface pictures made in code.</summary>
    private static class Icons
    {
        private const int S = 64;

        private static Sprite Draw(string name, Func<float, float, Color> shade)
        {
            var t = new Texture(S, S, name);
            for (var y = 0; y < S; y++)
                for (var x = 0; x < S; x++)
                    t.SetPixel(x, y, shade((x + 0.5f) / S * 2f - 1f, (y + 0.5f) / S * 2f - 1f));
            t.Apply();
            return Sprite.FromTexture(t);
        }

        private static float Edge(float d) => Math.Clamp(d * 24f, 0f, 1f);

        public static Sprite Empty() => Draw("EmptySlot", (_, _) => Color.Clear);

        public static Sprite SlotFrame() => Draw("SlotFrame", (x, y) =>
        {
            var d = MathF.Max(MathF.Abs(x), MathF.Abs(y));
            var border = d > 0.88f ? 1f : 0f;
            return border > 0 ? new Color(0.55f, 0.5f, 0.42f, 0.9f) : new Color(1, 1, 1, 0.9f);
        });

        public static Sprite Ring() => Draw("InteractRing", (x, y) =>
        {
            var r = MathF.Sqrt(x * x + y * y);
            var a = Edge(0.09f - MathF.Abs(r - 0.82f));
            return new Color(1, 1, 1, a);
        });

        public static Sprite Pill() => Draw("PillIcon", (x, y) =>
        {
            // A capsule lying left to right: white half and green half.
            var cx = Math.Clamp(x, -0.45f, 0.45f);
            var d = MathF.Sqrt((x - cx) * (x - cx) + y * y);
            var a = Edge(0.32f - d);
            var c = x < 0 ? new Color(0.92f, 0.92f, 0.88f) : new Color(0.35f, 0.8f, 0.45f);
            return (c * (1f - 0.25f * Math.Clamp(y + 0.3f, 0f, 1f))) with { A = a };
        });

        public static Sprite Key() => Draw("KeyIcon", (x, y) =>
        {
            var bow = Edge(0.28f - MathF.Abs(MathF.Sqrt((x + 0.5f) * (x + 0.5f) + y * y) - 0.2f) * 2.5f);
            var shaft = x > -0.3f && x < 0.8f ? Edge(0.07f - MathF.Abs(y)) : 0f;
            var bit = x > 0.45f && x < 0.75f && y > 0f && y < 0.3f ? 1f : 0f;
            var a = MathF.Max(bow, MathF.Max(shaft, bit));
            return new Color(0.66f, 0.46f, 0.26f, a);
        });

        public static Sprite Fuse() => Draw("FuseIcon", (x, y) =>
        {
            if (MathF.Abs(y) < 0.22f && MathF.Abs(x) < 0.85f)
            {
                var cap = MathF.Abs(x) > 0.6f;
                return cap ? new Color(0.78f, 0.68f, 0.4f) : new Color(0.7f, 0.86f, 0.92f, 0.85f);
            }
            return MathF.Abs(y) < 0.03f && MathF.Abs(x) < 0.6f ? new Color(0.3f, 0.3f, 0.3f) : Color.Clear;
        });
    }

    /// <summary>Short sounds of the pickups and props, synthesised.</summary>
    private static class Sounds
    {
        private const int Rate = CaveSounds.SampleRate;

        public static AudioClip Clip(string name, float[] samples) => AudioClip.Create(name, samples, 1, Rate);

        /// <summary>Paper handled: bursts of soft noise.</summary>
        public static float[] Rustle(int seed, float seconds)
        {
            var rng = new Random(seed);
            var n = (int)(Rate * seconds);
            var s = new float[n];
            var lp = 0f;
            var bursts = Enumerable.Range(0, 4).Select(_ => rng.NextSingle() * seconds * 0.8f).ToArray();
            for (var i = 0; i < n; i++)
            {
                var t = i / (float)Rate;
                lp += ((rng.NextSingle() * 2f - 1f) - lp) * 0.45f;
                var env = bursts.Sum(b => t >= b ? MathF.Exp(-(t - b) * 28f) : 0f);
                s[i] = lp * Math.Clamp(env, 0f, 1f) * 0.6f;
            }
            return s;
        }

        /// <summary>A breathy whisper: noise through a wandering resonance.</summary>
        public static float[] Whisper(int seed)
        {
            var rng = new Random(seed);
            var n = (int)(Rate * 1.1f);
            var s = new float[n];
            float lp = 0f, bp = 0f, v = 0f;
            for (var i = 0; i < n; i++)
            {
                var t = i / (float)n;
                var noise = rng.NextSingle() * 2f - 1f;
                var f = 0.08f + 0.05f * MathF.Sin(t * 19f);
                v += (noise - lp - 0.4f * v) * f;
                lp += v * f;
                bp = v;
                s[i] = bp * MathF.Sin(MathF.PI * t) * 0.9f;
            }
            return s;
        }

        /// <summary>Metal on stone: a few ringing partials that die fast.</summary>
        public static float[] Clink(int seed)
        {
            var n = (int)(Rate * 0.35f);
            var s = new float[n];
            var baseF = 1800f + seed % 5 * 140f;
            for (var i = 0; i < n; i++)
            {
                var t = i / (float)Rate;
                s[i] = 0.35f * MathF.Sin(2 * MathF.PI * baseF * t) * MathF.Exp(-t * 18f)
                     + 0.2f * MathF.Sin(2 * MathF.PI * baseF * 2.76f * t) * MathF.Exp(-t * 30f);
            }
            return s;
        }

        /// <summary>A heavy switch thrown, then a low electric hum that fades.</summary>
        public static float[] Clunk(int seed)
        {
            var rng = new Random(seed);
            var n = (int)(Rate * 1.2f);
            var s = new float[n];
            for (var i = 0; i < n; i++)
            {
                var t = i / (float)Rate;
                var hit = (rng.NextSingle() * 2f - 1f) * MathF.Exp(-t * 40f) * 0.6f + MathF.Sin(2 * MathF.PI * 90f * t) * MathF.Exp(-t * 25f) * 0.5f;
                var hum = (MathF.Sin(2 * MathF.PI * 100f * t) + 0.4f * MathF.Sin(2 * MathF.PI * 200f * t)) * 0.18f * Math.Clamp(t * 6f, 0f, 1f) * MathF.Exp(-t * 1.5f);
                s[i] = hit + hum;
            }
            return s;
        }

        /// <summary>An old hinge: a slow scraping squeal.</summary>
        public static float[] Creak(int seed)
        {
            var rng = new Random(seed);
            var n = (int)(Rate * 0.9f);
            var s = new float[n];
            var phase = 0f;
            for (var i = 0; i < n; i++)
            {
                var t = i / (float)n;
                var f = 380f + 220f * t + 40f * MathF.Sin(t * 40f);
                phase += 2 * MathF.PI * f / Rate;
                var grit = rng.NextSingle() < 0.3f ? 1f : 0.6f;
                s[i] = MathF.Sin(phase) * grit * MathF.Sin(MathF.PI * t) * 0.35f;
            }
            return s;
        }
    }
}
