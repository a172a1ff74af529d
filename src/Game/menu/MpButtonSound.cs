using Velkoran.Engine;
using Velkoran.Engine.Ui;

namespace VelkoranMP;

/// <summary>Plays the menu's click (or the market's) when its button is clicked with the left button.</summary>
public sealed class MpButtonSound : Component, IPointerClickHandler
{
    public bool shop;

    public void OnPointerClick(PointerEventData e)
    {
        if (e.Button != PointerButton.Left) return;
        var button = GetComponent<Button>();
        if (button != null && !button.IsInteractable()) return;
        var menu = MenuManager.Instance;
        if (menu != null && menu.IsAlive) menu.PlayClickSound(shop);
    }
}
