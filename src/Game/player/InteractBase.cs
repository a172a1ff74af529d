using System.Numerics;
using Velkoran.Engine;
using Velkoran.Engine.Ui;

/// <summary>
/// The crosshair: marks the tagged object under a fixed aiming point of the HUD and offers the on-screen button that
/// uses it.
/// </summary>
public class InteractBase : Component
{
    public const string AimTag = "Interact";

    public Camera? Cam;
    /// <summary>The aiming point; its rectangle's centre is the screen point.</summary>
    public RectTransform? Cursor;
    /// <summary>The marker drawn over the aimed object.</summary>
    public Image? Cursor2;
    public Canvas? canvas;
    public float RaycastDistance = 3f;
    public int interactLayers = Physics.DefaultRaycastLayers;
    public GameObject? InteractButton;
    public Interact? CurrentInteract;
    public Transform? worldObject;

    protected override void Start()
    {
        CurrentInteract ??= World.FindObjectOfType<Interact>();
        // The marker sits over the aimed object; it must not catch the click meant for it.
        if (Cursor2 != null) Cursor2.RaycastTarget = false;
        Hide();
    }

    protected override void Update()
    {
        var cam = Cam;
        // A locked or caught player aims at nothing: no taking during the intro, a pause, a view or a catch.
        if (cam == null || !cam.IsAlive || Blocked) { Hide(); return; }
        var ray = cam.ScreenPointToRay(AimPoint());
        if (!PhysicsWorld.Of(World).Raycast(ray, out var hit, RaycastDistance, interactLayers, QueryTriggerInteraction.Ignore) ||
            !hit.GameObject.CompareTag(AimTag) ||
            // What is held up in front of the camera is being read, not something to aim at.
            (CurrentInteract != null && CurrentInteract.IsExamining(hit.GameObject)))
        {
            Hide();
            return;
        }
        worldObject = hit.Transform;
        var screen = cam.WorldToScreenPoint(hit.Collider.Bounds.Center);
        if (Cursor2 != null)
        {
            var rt = Cursor2.RectTransform;
            if (rt != null && screen.Z > 0f) UiPlacement.PlaceAtScreenPoint(rt, new Vector2(screen.X, screen.Y));
            Cursor2.Enabled = true;
        }
        InteractButton?.SetActive(true);
    }

    /// <summary>The on-screen Interact button: uses the aimed object.</summary>
    public void PressInteract()
    {
        var target = worldObject;
        if (target == null || !target.GameObject.IsAlive || Blocked || CurrentInteract == null) return;
        CurrentInteract.DispatchPointer(target.GameObject);
    }

    private bool Blocked => CurrentInteract != null && CurrentInteract.PlayerBlocked;

    private Vector2 AimPoint()
    {
        if (Cursor != null && Cursor.LaidOut) return Cursor.ScreenRect.Center;
        return World.App.ScreenSize * 0.5f;
    }

    private void Hide()
    {
        worldObject = null;
        if (Cursor2 != null) Cursor2.Enabled = false;
        InteractButton?.SetActive(false);
    }
}
