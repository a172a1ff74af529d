/*
 * Wires the main screen's three buttons to MenuManager, looking the manager up at each click, and
 * rereads the stored player name whenever the panel is enabled.
 */
using Velkoran.Engine;
using Velkoran.Engine.Ui;

namespace VelkoranMP;

/// <summary>The main screen: the player's name by the avatar, Online, Offline and the name dialog.</summary>
public sealed class MainMenuPanel : Component
{
    public Text? nameText;

    protected override void Awake()
    {
        nameText = Transform.Find("PlayerNameText")?.GameObject.GetComponent<Text>();
        Wire("OnlineButton", () => MenuManager.Instance?.GoOnline());
        Wire("OfflineButton", () => MenuManager.Instance?.ShowCreateRoom(true));
        Wire("AvatarButton", () => MenuManager.Instance?.ShowNameDialog());
    }

    protected override void OnEnable() => RefreshName();

    /// <summary>
    /// Public so that the label can be renewed while the panel stays open, without waiting for the
    /// next OnEnable.
    /// </summary>
    public void RefreshName()
    {
        if (nameText != null && nameText.IsAlive) nameText.Value = PlayerNameStore.Get();
    }

    private void Wire(string path, Action onClick) => MenuWiring.Wire(this, path, onClick);
}
