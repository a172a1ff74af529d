using Velkoran.Engine;
using Velkoran.Engine.Ui;
using VelkoranMP;

namespace Velkoran.Game.Scenes;

/// <summary>
/// Shows what of the Cave HUD fits the moment. The touch controls (stick, Run, Crouch, Use) show on a touch screen
/// and, on the desktop, while the cursor is free to press them; with the cursor captured the keys drive and the
/// controls would only cover the cave. Once the match is over for this client they leave for good: the end banner
/// frees the cursor, but nothing is left to press and they would only cover the banner. The slot row and the stamina
/// bar step aside while a picture or item is held up to be examined, so they are not drawn over it.
/// </summary>
public sealed class HudVisibility : Component
{
    public GameControll? game;
    public Interact? interact;
    public List<CanvasGroup> touchControls = new();
    public List<CanvasGroup> hiddenWhileExamining = new();

    protected override void LateUpdate()
    {
        var over = WorldSlot<MpGameManager>.Get(World) is { Ending: true };
        var touch = !over && ((game != null && game.m_mobileTouchInput) || !Input.CursorLocked);
        foreach (var g in touchControls)
            if (g != null) Show(g, touch);
        var examining = interact != null && (interact.m_readPaper || interact.m_takeItem);
        foreach (var g in hiddenWhileExamining)
            if (g != null) Show(g, !examining);
    }

    private static void Show(CanvasGroup g, bool on)
    {
        g.Alpha = on ? 1f : 0f;
        g.Interactable = on;
        g.BlocksRaycasts = on;
    }

    /// <summary>A group on <paramref name="go"/> (made when missing), for the HUD to show and hide.</summary>
    public static CanvasGroup GroupOf(GameObject go) => go.GetComponent<CanvasGroup>() ?? go.AddComponent<CanvasGroup>();
}
