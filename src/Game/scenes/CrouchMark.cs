using Velkoran.Engine;

namespace Velkoran.Game.Scenes;

/// <summary>Shows its mark while the player crouches: crouching is a toggle, and the view alone hardly tells.</summary>
public sealed class CrouchMark : Component
{
    public PlayerController? player;
    public GameObject? mark;

    protected override void LateUpdate()
    {
        if (player == null || mark == null) return;
        if (mark.ActiveSelf != player.crouch) mark.SetActive(player.crouch);
    }
}
