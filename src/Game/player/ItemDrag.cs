using System.Numerics;
using Velkoran.Engine;
using Velkoran.Engine.Ui;

/// <summary>
/// The icon of a slot view: dragged, it leaves the slot row and follows the pointer over the HUD; dropped, the slot's
/// item is used on the tagged object under the pointer and the icon goes back into its slot.
/// </summary>
public class ItemDrag : Component, IDragHandler, IEndDragHandler
{
    public GameControll? m_gameControll;
    public Interact? m_interactScript;
    public Slot? m_mySlot;
    public Transform? m_parent;
    public Transform? m_newParent;

    // Where the icon sits inside its slot, restored after a drop.
    private Vector2 _anchorMin, _anchorMax, _pivot, _sizeDelta;
    private bool _dragging;

    protected override void Awake()
    {
        m_gameControll = World.FindObjectOfType<GameControll>();
        m_interactScript = World.FindObjectOfType<Interact>();
        m_mySlot = GetComponentInParent<Slot>();
        m_parent = Transform.Parent;
        m_newParent = m_gameControll?.gameControllPanel?.Transform;
        var rt = GetComponent<RectTransform>();
        if (rt != null)
        {
            _anchorMin = rt.AnchorMin;
            _anchorMax = rt.AnchorMax;
            _pivot = rt.Pivot;
            _sizeDelta = rt.SizeDelta;
        }
    }

    public void OnDrag(PointerEventData e)
    {
        var rt = GetComponent<RectTransform>();
        if (rt == null) return;
        if (!_dragging && m_newParent != null && m_newParent.GameObject.IsAlive)
        {
            UiPlacement.SetParentKeepingSize(rt, m_newParent);
            rt.Pivot = new Vector2(0.5f, 0.5f);
            _dragging = true;
        }
        // The drag's own pointer: the finger that drags, not the first touch (on a phone that is the stick's).
        UiPlacement.PlaceAtScreenPoint(rt, e.Position);
    }

    public void OnEndDrag(PointerEventData e)
    {
        if (m_interactScript != null && m_interactScript.IsAlive)
            m_interactScript.DropItemCheck(m_mySlot?.m_itemID ?? -1, e.Position);
        ReturnToSlot();
    }

    protected override void OnDisable()
    {
        if (_dragging) ReturnToSlot();
    }

    private void ReturnToSlot()
    {
        _dragging = false;
        var rt = GetComponent<RectTransform>();
        if (m_parent == null || !m_parent.GameObject.IsAlive || rt == null)
        {
            // The slot went while its icon was out: the icon goes with it.
            if (m_parent == null || !m_parent.GameObject.IsAlive) Destroy(GameObject);
            return;
        }
        Transform.SetParent(m_parent, false);
        Transform.LocalPosition = Vector3.Zero;
        rt.AnchorMin = _anchorMin;
        rt.AnchorMax = _anchorMax;
        rt.Pivot = _pivot;
        rt.SizeDelta = _sizeDelta;
        rt.AnchoredPosition = Vector2.Zero;
    }
}
