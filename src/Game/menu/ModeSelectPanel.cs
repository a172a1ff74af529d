using Velkoran.Engine;

namespace VelkoranMP;

/// <summary>The mode-select screen: find a room, create one, or go back.</summary>
public sealed class ModeSelectPanel : Component
{
    protected override void Awake()
    {
        MenuWiring.Wire(this, "FindCard/FindButton", () => MenuManager.Instance?.Show(MenuManager.MenuScreen.RoomList));
        MenuWiring.Wire(this, "CreateCard/CreateButton", () => MenuManager.Instance?.ShowCreateRoom(false));
        MenuWiring.Wire(this, "BackButton", () => MenuManager.Instance?.Show(MenuManager.MenuScreen.Main));
    }
}
