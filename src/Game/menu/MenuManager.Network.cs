namespace VelkoranMP;

public sealed partial class MenuManager
{
    /// <summary>Attaches the five network handlers and the match-start handler, each a method so it can be detached.</summary>
    private void Attach(NetworkLauncher? launcher)
    {
        if (launcher == null || !launcher.IsAlive || attachedTo == launcher) return;
        Detach();
        attachedTo = launcher;
        launcher.ConnectedToLobby += OnLobbyReady;
        launcher.JoinedRoomEvt += OnJoinedRoom;
        launcher.LeftRoomEvt += OnLeftRoom;
        launcher.Error += OnNetError;
        launcher.DisconnectedEvt += OnNetDisconnected;
        launcher.MatchStarting += OnMatchStarting;
    }

    private void Detach()
    {
        var launcher = attachedTo;
        attachedTo = null;
        if (launcher == null || !launcher.IsAlive) return;
        launcher.ConnectedToLobby -= OnLobbyReady;
        launcher.JoinedRoomEvt -= OnJoinedRoom;
        launcher.LeftRoomEvt -= OnLeftRoom;
        launcher.Error -= OnNetError;
        launcher.DisconnectedEvt -= OnNetDisconnected;
        launcher.MatchStarting -= OnMatchStarting;
    }

    private void OnLobbyReady()
    {
        HideOverlay();
        if (!pendingOnlineEntry) return;
        pendingOnlineEntry = false;
        Show(MenuScreen.ModeSelect);
    }

    private void OnJoinedRoom()
    {
        if (attachedTo != null && attachedTo.Client.OfflineMode) return;
        HideOverlay();
        Show(MenuScreen.Lobby);
    }

    private void OnLeftRoom()
    {
        HideOverlay();
        if (current == MenuScreen.Lobby) Show(MenuScreen.ModeSelect);
        // A launcher made on the return from a match never asked for the lobby, so the room browser would stay
        // empty after leaving; going back to the lobby keeps the room list current.
        var launcher = attachedTo;
        if (launcher != null && launcher.IsAlive && launcher.Client.IsConnected && !launcher.Client.OfflineMode && !launcher.WantsLobby)
            launcher.ConnectAndJoinLobby();
    }

    private void OnNetError(string message)
    {
        HideOverlay();
        ShowError(message);
    }

    private void OnNetDisconnected(string cause)
    {
        HideOverlay();
        Show(MenuScreen.Main);
        ShowError(Loc.Tr("Disconnected from server:\n") + cause);
    }

    private void OnMatchStarting() => ShowOverlay("STARTING GAME");
}
