using Velkoran.Engine;

namespace VelkoranMP;

/// <summary>The more-games screen: the store pages of the two other games, and the way back to the settings.</summary>
public sealed class MoreGamesPanel : Component
{
    protected override void Awake()
    {
        MenuWiring.Wire(this, "Game0/GetButton", () => Links.Open(Links.Duskhollow));
        MenuWiring.Wire(this, "Game1/GetButton", () => Links.Open(Links.Grimwind));
        MenuWiring.Wire(this, "BackButton", () => MenuManager.Instance?.Show(MenuManager.MenuScreen.Settings));
    }
}
