using System.Collections;
using System.Numerics;
using Velkoran.Engine;
using VelkoranMP;

/// <summary>
/// The level's interaction: taps, clicks and inventory drops cast a ray from the main camera and hand the object hit
/// to one dispatcher; pictures and items fly to the examine point, wait there, then fly on to the HUD.
/// </summary>
public class Interact : Component
{
    public GameControll? m_gameController;
    public float rayDistance = 3f;
    public int interactLayers = Physics.DefaultRaycastLayers;
    public string interactTag = "Interact";
    public PlayerController? player;
    public Transform? m_examineTransform;
    public Transform? m_paperScreenTransform;
    public Transform? m_itemScreenTransform;
    public float m_moveSpeed = 6f;
    public float m_paperShowTime = 2.5f;
    public float m_itemShowTime = 1.2f;
    public bool m_readPaper;
    public bool m_takeItem;
    public PicturePaper? m_paper;
    public Item? m_item;
    public int m_readState;
    public int m_itemTakeState;

    public const float ArriveNear = 0.5f;
    public const float ArriveScreen = 1f;

    /// <summary>Raised with every reported world use: the object and the kind (0 object, 1 door, 2 automatic-door unlock).</summary>
    public event Action<GameObject, int>? WorldInteracted;
    /// <summary>Raised with every reported pickup: the object, whether it is a picture, the item id and count.</summary>
    public event Action<GameObject, bool, int, int>? PickedUp;

    private Routine? _paperWait;
    private Routine? _itemWait;
    // Where the examined picture and item lay when tapped: the other players find them there, not where the flight ended.
    private Vector3 _paperRest, _itemRest;
    // A pointer use of an object (tap, click, crosshair button) counts once per frame: the desktop's key both
    // presses the crosshair button and clicks through the centre of the screen.
    private GameObject? _lastPointerTarget;
    private int _lastPointerFrame = -1;

    protected override void Start()
    {
        m_gameController ??= World.FindObjectOfType<GameControll>();
        player ??= m_gameController?.player ?? World.FindObjectOfType<PlayerController>();
    }

    /// <summary>The player may not use things: locked (intro, pause, a view) or caught.</summary>
    public bool PlayerBlocked => player != null && (player.locked || player.lockedByDying);

    /// <summary>The object is the picture or item being examined right now.</summary>
    public bool IsExamining(GameObject obj) =>
        (m_readPaper && m_paper != null && m_paper.GameObject == obj) || (m_takeItem && m_item != null && m_item.GameObject == obj);

    protected override void Update()
    {
        if (!PlayerBlocked)
        {
            if (m_gameController != null && m_gameController.m_mobileTouchInput)
            {
                foreach (var touch in Input.Touches)
                {
                    if (touch.Phase != TouchPhase.Began || Input.IsPointerOverUi(touch.FingerId)) continue;
                    var hit = RaycastTagged(touch.Position);
                    if (hit != null) DispatchPointer(hit);
                }
            }
            else if (Input.GetButtonDown("Interact"))
            {
                // Over the interface the click belongs to it, and the frame's step ends here.
                if (!Input.CursorLocked && Input.IsPointerOverUi(-1)) return;
                var hit = RaycastTagged(MousePoint());
                if (hit != null) DispatchPointer(hit);
            }
        }
        if (m_readPaper) PaperStep();
        if (m_takeItem) ItemStep();
    }

    /// <summary>The mouse position; the centre of the screen while the cursor is captured for looking.</summary>
    private Vector2 MousePoint() => Input.CursorLocked ? World.App.ScreenSize * 0.5f : Input.MousePosition;

    /// <summary>The object under a screen pixel within reach that carries <see cref="interactTag"/>, or null.</summary>
    public GameObject? RaycastTagged(Vector2 screen)
    {
        var cam = Camera.Main(World);
        if (cam == null) return null;
        var ray = cam.ScreenPointToRay(screen);
        if (!PhysicsWorld.Of(World).Raycast(ray, out var hit, rayDistance, interactLayers, QueryTriggerInteraction.Ignore)) return null;
        var go = hit.GameObject;
        return go.CompareTag(interactTag) ? go : null;
    }

    /// <summary>A tap, click or crosshair use: once per object and frame.</summary>
    public void DispatchPointer(GameObject target)
    {
        if (target == _lastPointerTarget && _lastPointerFrame == Time.FrameCount) return;
        _lastPointerTarget = target;
        _lastPointerFrame = Time.FrameCount;
        CheckRaycastedObject(target, -1);
    }

    /// <summary>An item icon was dropped: the item is used on the tagged object under the mouse or the first touch.</summary>
    public void DropItemCheck(int id)
    {
        var point = m_gameController != null && m_gameController.m_mobileTouchInput && Input.TouchCount > 0
            ? Input.Touches[0].Position
            : MousePoint();
        DropItemCheck(id, point);
    }

    /// <summary>An item icon was dropped at a screen pixel: the item is used on the tagged object there.</summary>
    public void DropItemCheck(int id, Vector2 screen)
    {
        if (PlayerBlocked) return;
        var hit = RaycastTagged(screen);
        if (hit != null) CheckRaycastedObject(hit, id);
    }

    /// <summary>
    /// The id of an item that <paramref name="target"/> asks for and the player carries, or -1: what a drop of that
    /// item's icon on the object would use. The desktop's use key goes through it.
    /// </summary>
    public int CarriedItemFor(GameObject? target)
    {
        var inventory = m_gameController?.inventory;
        if (target == null || !target.IsAlive || inventory == null) return -1;
        var io = target.GetComponent<InteractObject>();
        if (io != null && io.m_itemToInteractId != -1 && !(io.m_useOneTime && io.m_used) &&
            inventory.GetSlotWithSameItem(io.m_itemToInteractId) >= 0)
            return io.m_itemToInteractId;
        var auto = target.GetComponent<AutomaticDoor>();
        if (auto != null && auto.m_locked && !auto.m_jamned && !auto.UnlockPending && auto.m_keyId != -1 &&
            inventory.GetSlotWithSameItem(auto.m_keyId) >= 0)
            return auto.m_keyId;
        return -1;
    }

    /// <summary>
    /// Uses an object: <paramref name="dragID"/> is -1 for a tap, a click or the crosshair, else the id of the item
    /// dropped on it. Each kind of world object the target carries reacts in turn.
    /// </summary>
    public void CheckRaycastedObject(GameObject target, int dragID)
    {
        if (target == null || !target.IsAlive) return;
        var gc = m_gameController;
        var inventory = gc?.inventory;

        var io = target.GetComponent<InteractObject>();
        if (io != null)
        {
            var need = io.m_itemToInteractId;
            if (need == -1)
            {
                io.Interact();
                ReportWorld(target, 0);
            }
            else if (need == dragID)
            {
                var used = io.Interact();
                ReportWorld(target, 0);
                // A one-time object that was already used takes nothing.
                if (used && io.m_removeItemAfterUse) inventory?.RemoveItem(need, 1);
            }
            else if (!(io.m_useOneTime && io.m_used)) gc?.ShowTip(need, 0);
        }

        var item = target.GetComponent<Item>();
        if (item != null && !m_readPaper && !m_takeItem)
        {
            PlayAtSelf(item.pickupSound);
            m_takeItem = true;
            m_itemTakeState = 0;
            m_item = item;
            _itemRest = item.Transform.Position;
            // Drawn over the world on its way, like a picture, so no wall swallows it.
            item.GameObject.SetLayerRecursively(Layers.Examine);
            if (m_examineTransform != null) item.Transform.SetParent(m_examineTransform, true);
        }

        if (target.GetComponent<SecurityComputer>() != null) gc?.SetSecurityCameras();

        var paper = target.GetComponent<PicturePaper>();
        if (paper != null && !m_readPaper && !m_takeItem)
        {
            paper.ShowPaper();
            PlayAtSelf(paper.m_pickupSound);
            m_readPaper = true;
            m_readState = 0;
            m_paper = paper;
            _paperRest = paper.Transform.Position;
            if (m_examineTransform != null) paper.Transform.SetParent(m_examineTransform, true);
        }

        var door = target.GetComponent<Door>();
        // Only a use that moved the door is repeated on the other players' devices.
        if (door != null && door.Interact()) ReportWorld(target, 1);

        var auto = target.GetComponent<AutomaticDoor>();
        if (auto != null)
        {
            if (auto.m_jamned) gc?.ShowTip(-1, 1);
            else if (auto.m_locked)
            {
                if (auto.m_keyId == dragID)
                {
                    // A door already taking a key refuses another, and the dropped one stays in the inventory.
                    if (auto.Unlock())
                    {
                        inventory?.RemoveItem(auto.m_keyId, 1);
                        ReportWorld(target, 2);
                    }
                }
                else gc?.ShowTip(auto.m_keyId, 0);
            }
            else if (auto.m_needPower) gc?.ShowTip(-1, 5);
        }
    }

    /// <summary>
    /// Ends a running examine without taking the object: the one of <paramref name="obj"/>, or both when null.
    /// The shared world calls this when another player took the object first.
    /// </summary>
    public void CancelExamine(GameObject? obj = null)
    {
        if (m_readPaper && (obj == null || ObjectOf(m_paper) == obj)) EndPaper();
        if (m_takeItem && (obj == null || ObjectOf(m_item) == obj)) EndItem();
    }

    private static GameObject? ObjectOf(Component? c) => c != null && c.IsAlive ? c.GameObject : null;

    private void PaperStep()
    {
        var paper = m_paper;
        // The picture went away under the examine (taken by someone else): that ends it.
        if (paper == null || !paper.IsAlive) { EndPaper(); return; }
        if (m_readState == 0)
        {
            if (!Fly(paper.Transform, m_examineTransform, ArriveNear)) return;
            Snap(paper.Transform, m_examineTransform);
            m_readState = 1;
            paper.ReadPaper();
            _paperWait = StartRoutine(After(m_paperShowTime, () => m_readState = 2));
            m_gameController?.SetEffect(paper.m_pictureEffectType);
        }
        else if (m_readState == 2)
        {
            if (!Fly(paper.Transform, m_paperScreenTransform, ArriveScreen)) return;
            if (m_gameController != null) m_gameController.m_nextPicture = paper.m_pictureIconUI;
            var go = paper.GameObject;
            EndPaper();
            ReportPickup(go, true, 0, 0, _paperRest);
            Destroy(go);
            m_gameController?.AddPaperPicture();
        }
    }

    private void ItemStep()
    {
        var item = m_item;
        if (item == null || !item.IsAlive) { EndItem(); return; }
        if (m_itemTakeState == 0)
        {
            if (!Fly(item.Transform, m_examineTransform, ArriveNear)) return;
            Snap(item.Transform, m_examineTransform);
            m_itemTakeState = 1;
            m_gameController?.ShowTip(item.itemID, 6);
            _itemWait = StartRoutine(After(m_itemShowTime, () => m_itemTakeState = 2));
        }
        else if (m_itemTakeState == 2)
        {
            if (!Fly(item.Transform, m_itemScreenTransform, ArriveScreen)) return;
            var go = item.GameObject;
            var (id, count) = (item.itemID, item.itemCount);
            EndItem();
            m_gameController?.inventory?.AddItem(id, count);
            ReportPickup(go, false, id, count, _itemRest);
            Destroy(go);
        }
    }

    private void EndPaper()
    {
        StopRoutine(_paperWait);
        _paperWait = null;
        m_readPaper = false;
        m_readState = 0;
        m_paper = null;
    }

    private void EndItem()
    {
        StopRoutine(_itemWait);
        _itemWait = null;
        m_takeItem = false;
        m_itemTakeState = 0;
        m_item = null;
    }

    /// <summary>One frame of flight toward the target; true once within <paramref name="near"/> metres and degrees.</summary>
    private bool Fly(Transform obj, Transform? target, float near)
    {
        // Without a target in the scene there is nowhere to fly: the flight counts as arrived.
        if (target == null) return true;
        var t = Math.Clamp(m_moveSpeed * Time.DeltaTime, 0f, 1f);
        obj.Position = Interpolation.Slerp(obj.Position, target.Position, t);
        obj.Rotation = Interpolation.Slerp(obj.Rotation, target.Rotation, t);
        var d = Vector3.Distance(obj.Position, target.Position);
        var a = Interpolation.Angle(obj.Rotation, target.Rotation);
        return d <= near && a <= near;
    }

    private static void Snap(Transform obj, Transform? target)
    {
        if (target != null) obj.SetPositionAndRotation(target.Position, target.Rotation);
    }

    private static IEnumerator After(float seconds, Action then)
    {
        yield return new WaitForSeconds(seconds);
        then();
    }

    private void PlayAtSelf(AudioClip? clip)
    {
        if (clip != null) AudioSystem.PlayClipAtPoint(World, clip, Transform.Position);
    }

    private void ReportWorld(GameObject target, int action)
    {
        MpGameManager.ReportWorldInteract(target, action);
        WorldInteracted?.Invoke(target, action);
    }

    private void ReportPickup(GameObject go, bool picture, int id, int count, Vector3 rest)
    {
        MpGameManager.ReportPickup(go, picture, id, count, rest);
        PickedUp?.Invoke(go, picture, id, count);
    }
}
