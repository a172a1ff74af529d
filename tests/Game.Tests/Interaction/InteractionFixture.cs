/*
 * Builds a playable level in a headless host and gives the interaction tests short ways to fill
 * it, act in it and read the results. The constructor registers Build as the scene's builder,
 * opens the scene and steps once, so the level is complete before the player is unlocked and the
 * events are recorded. Tests then add objects with Thing, Picture or Pickup, act through ClickAt
 * or the components themselves, and step Host to let time pass. Results are read from the
 * components, from the two report lists and from Played, Tip, SlotIds and SlotCounts. The
 * distances, speeds and times set in Build are the basis of numbers in the tests, so a change here
 * can break them.
 */
using System.Numerics;
using Velkoran.Engine;
using Velkoran.Engine.Ui;

namespace Velkoran.Game.Tests.Interaction;

/// <summary>
/// A small level for the interaction: the controller with its item list (0 eye pill, 1 key, 2 fuse), a HUD canvas
/// with the hint, the slot row and its template, the player with a real camera looking along +z from (0, 1.6, 0),
/// the examine point and the two screen targets under the camera, the crosshair, and a floor.
/// </summary>
public sealed class InteractionFixture
{
    /// <summary>
    /// These must agree with the ids that Build gives the database entries. The eye pill has id 0
    /// and no constant.
    /// </summary>
    public const int Key = 1, Fuse = 2;

    public HeadlessHost Host { get; }
    public World World => Host.World;
    /// <summary>
    /// Build fills this and the properties below while the scene loads, before the constructor
    /// first uses one, so a test does not meet the null.
    /// </summary>
    public GameControll Gc { get; private set; } = null!;
    public Inventory Inv { get; private set; } = null!;
    public Interact It { get; private set; } = null!;
    public InteractBase Crosshair { get; private set; } = null!;
    public PlayerController Player { get; private set; } = null!;
    public Camera Cam { get; private set; } = null!;
    public Transform Examine { get; private set; } = null!;
    public Transform PaperScreen { get; private set; } = null!;
    public Transform ItemScreen { get; private set; } = null!;
    public Transform SlotRow { get; private set; } = null!;
    /// <summary>
    /// Both lists are in the order the events were raised. They are hooked up after the first step,
    /// so nothing from the start of the level is in them.
    /// </summary>
    public readonly List<(GameObject Target, int Kind)> WorldReports = new();
    public readonly List<(GameObject Obj, bool Picture, int Id, int Count)> Pickups = new();

    public InteractionFixture(Action<World>? extra = null)
    {
        Host = new HeadlessHost();
        // Registering only stores the builder. The extra action runs after Build and can therefore
        // use Gc, Player and the rest.
        World.Scenes.Register("Level", (w, s) => { Build(w); extra?.Invoke(w); });
        Host.Open("Level");
        Host.Step();
        // The player exists only once the scene is built, so this cannot move up. Tests about the
        // lock set it back to true themselves.
        Player.locked = false;
        It.WorldInteracted += (t, k) => WorldReports.Add((t, k));
        It.PickedUp += (o, p, i, c) => Pickups.Add((o, p, i, c));
    }

    private void Build(World w)
    {
        var floor = w.CreateObject("Floor");
        // One metre thick and centred at -0.5, the floor has its top at y = 0. The player is 1.8 m
        // tall with its origin at 0.9, half its height above that.
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(100, 1, 100);

        var canvasGo = UiFactory.Canvas(w, "Canvas");
        var hud = UiFactory.Node(canvasGo.Transform, "Hud").GameObject;
        var tip = UiFactory.Label(hud.Transform, "Tip", "");
        var row = UiFactory.Node(hud.Transform, "Slots");
        row.Place(new Vector2(0.5f, 0f), new Vector2(0, 20), new Vector2(800, 120));
        var group = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        // The group places the slots but leaves their size alone, so they keep the template's 100
        // by 100.
        group.ChildControlWidth = group.ChildControlHeight = false;
        group.Spacing = 10;
        SlotRow = row.Transform;
        var template = SlotTemplate(hud.Transform);

        var player = w.CreateObject("Player");
        player.Tag = "Player";
        player.Transform.Position = new Vector3(0, 0.9f, 0);
        player.AddComponent<CharacterController>().Height = 1.8f;
        var camGo = w.CreateObject("Camera", player.Transform);
        // 0.9 + 0.7 gives the eye height of 1.6, the height at which Thing places its boxes, so a
        // ray straight ahead meets them.
        camGo.Transform.LocalPosition = new Vector3(0, 0.7f, 0);
        camGo.Tag = Camera.MainCameraTag;
        Cam = camGo.AddComponent<Camera>();
        Cam.NearClipPlane = 0.05f;
        Examine = w.CreateObject("ExaminePoint", camGo.Transform).Transform;
        // All three points are children of the camera and keep their place in the view. The paper
        // target is 0.5 m from this point and the item target 0.3 m, so a test of the second
        // flight's length has to move its target away.
        Examine.LocalPosition = new Vector3(0, 0, 0.5f);
        PaperScreen = w.CreateObject("PaperScreen", camGo.Transform).Transform;
        PaperScreen.LocalPosition = new Vector3(-0.4f, 0.3f, 0.5f);
        ItemScreen = w.CreateObject("ItemScreen", camGo.Transform).Transform;
        ItemScreen.LocalPosition = new Vector3(0, -0.3f, 0.5f);
        var pc = player.AddComponent<PlayerController>();
        pc.cameraTransform = camGo.Transform;

        var root = w.CreateObject("Level");
        var db = root.AddComponent<ItemsDatabase>();
        // The pill has no icon because it goes to a counter and gets no slot.
        db.Items.Add(new Database { name = "Eye Pill", id = 0 });
        db.Items.Add(new Database { name = "Key", id = 1, m_itemIcon = Icon("key") });
        db.Items.Add(new Database { name = "Fuse", id = 2, m_itemIcon = Icon("fuse") });
        var inv = root.AddComponent<Inventory>();
        inv.m_slotsContent = row.Transform;
        // The template hangs under the HUD and not in the row, so the row holds only real slots.
        inv.m_slotPrefab = template;
        inv.m_emptySprite = Icon("empty");
        var gc = root.AddComponent<GameControll>();
        gc.gameControllPanel = hud;
        gc.m_TipText = tip;
        gc.m_TipShowTime = 3f;

        var interact = w.CreateObject("Interact").AddComponent<Interact>();
        // The crosshair below has the same reach. Objects stand 2 m away unless a test says
        // otherwise.
        interact.rayDistance = 3f;
        interact.interactTag = "Interact";
        interact.m_examineTransform = Examine;
        interact.m_paperScreenTransform = PaperScreen;
        interact.m_itemScreenTransform = ItemScreen;
        // ExamineTests counts on these three values: 6 / 60 gives the tenth of the way per step,
        // and the show times of 1 s and 0.5 s set how long it may wait.
        interact.m_moveSpeed = 6f;
        interact.m_paperShowTime = 1f;
        interact.m_itemShowTime = 0.5f;

        var aim = UiFactory.Node(hud.Transform, "Cursor");
        aim.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(8, 8));
        var marker = UiFactory.Image(hud.Transform, "Cursor2", Color.White);
        marker.RectTransform!.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(40, 40));
        var button = UiFactory.Button(hud.Transform, "InteractButton", "Use");
        button.GetComponent<RectTransform>()!.Place(new Vector2(1, 0), new Vector2(-40, 200), new Vector2(200, 120));
        var crosshair = w.CreateObject("Crosshair").AddComponent<InteractBase>();
        crosshair.Cam = Cam;
        crosshair.Cursor = aim;
        crosshair.Cursor2 = marker;
        crosshair.canvas = canvasGo.GetComponent<Canvas>();
        crosshair.RaycastDistance = 3f;
        crosshair.InteractButton = button.GameObject;
        crosshair.CurrentInteract = interact;
        // A press of the on-screen button reaches the interaction through the crosshair, which
        // holds the Interact assigned just above.
        button.OnClick.AddListener(crosshair.PressInteract);

        Gc = gc;
        Inv = inv;
        It = interact;
        Crosshair = crosshair;
        Player = pc;
    }

    /// <summary>A hidden slot view: the slot on the root, the icon (dragged) and the count text below it.</summary>
    private static GameObject SlotTemplate(Transform parent)
    {
        var rt = UiFactory.Node(parent, "Slot");
        rt.Place(new Vector2(0, 1), Vector2.Zero, new Vector2(100, 100));
        var go = rt.GameObject;
        // The frame takes no pointer hits, which leaves them to the icon and its drag.
        UiFactory.Image(go.Transform, "Frame", new Color(0, 0, 0, 0.5f)).RaycastTarget = false;
        var icon = UiFactory.Image(go.Transform, "Icon", Color.White);
        // The drag sits on the icon and not on the root, so the icon can leave the slot while the
        // slot stays in the row.
        icon.GameObject.AddComponent<ItemDrag>();
        var count = UiFactory.Label(go.Transform, "Count", "", 24f);
        var slot = go.AddComponent<Slot>();
        slot.m_icon = icon;
        slot.m_countText = count;
        // The template stays inactive, so a slot made from it has to be switched on;
        // InventoryTests checks that.
        go.SetActive(false);
        return go;
    }

    public static Sprite Icon(string name) => Sprite.FromTexture(new Texture(4, 4, name));

    /// <summary>
    /// 441 samples at 44100 per second make 10 ms of silence; the tests look only at the clip's
    /// name.
    /// </summary>
    public static AudioClip Clip(string name) => AudioClip.Create(name, new float[441], 1, 44100);

    /// <summary>
    /// A new list is built at each read, so a test that keeps one does not see later sounds.
    /// </summary>
    public List<string> Played => ((HeadlessAudioBackend)AudioSystem.Of(World).Backend).Played.Select(v => v.ClipName).ToList();

    /// <summary>
    /// A hidden label counts as no hint even if old text is still in it.
    /// </summary>
    public string Tip => Gc.m_TipText!.GameObject.ActiveSelf ? Gc.m_TipText.Value : "";

    /// <summary>A tagged 0.4 m box in front of the camera, <paramref name="z"/> metres ahead at eye height.</summary>
    public GameObject Thing(string name, float z = 2f, float x = 0f)
    {
        var go = World.CreateObject(name);
        // This must equal the interactTag set in Build.
        go.Tag = "Interact";
        go.Transform.Position = new Vector3(x, 1.6f, z);
        go.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 0.4f, 0.4f);
        return go;
    }

    /// <summary>A picture: the root with the collider and a frame child whose drawn parts sit below it.</summary>
    public PicturePaper Picture(string name = "Picture", float z = 2f, PicturePaper.effectType effect = PicturePaper.effectType.Null)
    {
        var go = Thing(name, z);
        // ExamineTests finds these children by path, such as Frame/Canvas/Paint, so names and
        // nesting are part of the test.
        var frame = World.CreateObject("Frame", go.Transform);
        var canvas = World.CreateObject("Canvas", frame.Transform);
        World.CreateObject("Paint", canvas.Transform).AddComponent<MeshRenderer>();
        World.CreateObject("Board", frame.Transform).AddComponent<MeshRenderer>();
        var p = go.AddComponent<PicturePaper>();
        p.m_pictureEffectType = effect;
        p.m_pickupSound = Clip("pickup");
        p.m_readSound = new[] { Clip("read") };
        p.m_pictureIconUI = Icon(name + "Icon");
        return p;
    }

    /// <summary>
    /// The id should be one from the database, since the inventory ignores unknown ones.
    /// </summary>
    public Item Pickup(string name, int id, int count = 1, float z = 2f)
    {
        var item = Thing(name, z).AddComponent<Item>();
        item.itemID = id;
        item.itemCount = count;
        item.pickupSound = Clip("take");
        return item;
    }

    public Vector2 ScreenOf(GameObject go)
    {
        // The depth is dropped, so the result is meaningful only for objects in front of the
        // camera.
        var p = Cam.WorldToScreenPoint(go.Transform.Position);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>A click: the virtual button "Interact" down for one frame with the mouse at a screen point.</summary>
    public void ClickAt(Vector2 screen)
    {
        // Position and button are both set before the step so that the same frame sees them. The
        // release comes after it and shows in the next frame.
        World.Input.SetMousePosition(screen);
        World.Input.SetButtonDown("Interact");
        Host.Step();
        World.Input.SetButtonUp("Interact");
    }

    /// <summary>
    /// The order is that of the row, so tests can check where a slot stands as well as what it
    /// holds.
    /// </summary>
    public List<int> SlotIds => Inv.m_slots.Select(s => s.m_itemID).ToList();
    public List<int> SlotCounts => Inv.m_slots.Select(s => s.m_itemCount).ToList();
}
