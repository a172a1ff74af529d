using Velkoran.Engine;

namespace Velkoran.Game.Scenes;

/// <summary>
/// Takes the HUD off the screen while the player is being caught, so the buttons and bars do not sit over the
/// camera turn and the monster's face; it comes back only if the player is freed again and it was this that hid it.
/// </summary>
public sealed class HudOffWhenCaught : Component
{
    public GameControll? game;
    private bool _hidden;

    protected override void LateUpdate()
    {
        var hud = game?.gameControllPanel;
        var player = game?.player;
        if (hud == null || player == null) return;
        // A win also sets the dying lock; its panel replaces the HUD on its own.
        var caught = player.lockedByDying && game!.gameWinPanel?.ActiveSelf != true;
        if (caught && hud.ActiveSelf)
        {
            hud.SetActive(false);
            _hidden = true;
        }
        else if (!player.lockedByDying && _hidden)
        {
            _hidden = false;
            hud.SetActive(true);
        }
    }
}
