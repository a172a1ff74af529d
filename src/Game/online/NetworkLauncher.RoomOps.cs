using Velkoran.RoomService;

namespace VelkoranMP;

public sealed partial class NetworkLauncher
{
    /// <summary>The match settings a room carries, online or solo, as its custom properties.</summary>
    private static Dictionary<string, object?> MatchSettings(int map, int enemy, int diff, int speed, int see, int fov, int xp) =>
        new(StringComparer.Ordinal)
        {
            [MpKeys.Map] = map,
            [MpKeys.Enemy] = enemy,
            [MpKeys.Diff] = diff,
            [MpKeys.Speed] = speed,
            [MpKeys.See] = see,
            [MpKeys.Fov] = fov,
            [MpKeys.XpMult] = xp,
        };

    public void CreateRoom(string roomName, int maxPlayers, string? password, int mapIdx, int enemyIdx, int diffIdx,
        int speed, int see, int fov, int xpIdx)
    {
        expectedPassword = password ?? "";
        // The server keeps the password and sets "hpw" itself; no member ever receives the password.
        var props = MatchSettings(mapIdx, enemyIdx, diffIdx, speed, see, fov, xpIdx);
        var options = new RoomOptions
        {
            // Taken as a byte, 0 or 256 would have meant no limit at all.
            MaxPlayers = Math.Clamp(maxPlayers, 1, Limits.MaxPlayers),
            IsVisible = true,
            IsOpen = true,
            CustomProperties = props,
            LobbyListedKeys = MpKeys.LobbyProps,
        };
        if (!Client.CreateRoom(roomName, options, string.IsNullOrEmpty(password) ? null : password))
            RaiseError(Loc.Tr("Could not create room:\n") + CreateRefusal(roomName, password));
    }

    public void JoinRoom(string roomName, string? password)
    {
        expectedPassword = password ?? "";
        // The client would cut a longer text to the limit, which could then match a room's password.
        if (expectedPassword.Length > Limits.MaxPasswordLength)
        {
            RaiseError(Loc.Tr("Wrong password!"));
            return;
        }
        if (!Client.JoinRoom(roomName, expectedPassword))
            RaiseError(Loc.Tr("Could not join room:\n") + (Limits.IsValidRoomName(roomName) ? LocalRefusal() : Limits.ErrorText(RoomErrorCode.InvalidName)));
    }

    public void LeaveRoom()
    {
        if (Client.InRoom) Client.LeaveRoom();
    }

    public void KickPlayer(RoomPlayer? p)
    {
        if (p == null || !Client.InRoom || !Client.IsHost || p.IsLocal) return;
        Client.Kick(p);
    }

    public void SetReady(bool ready)
    {
        if (Client.LocalPlayer == null) return;
        Client.SetLocalPlayerProperties(new Dictionary<string, object?> { [MpKeys.Ready] = ready });
    }

    public static bool IsReady(RoomPlayer? p) =>
        p != null && p.CustomProperties.TryGetValue(MpKeys.Ready, out var v) && v is bool b && b;

    public bool AllPlayersReady()
    {
        var room = Client.InRoom ? Client.CurrentRoom : null;
        if (room == null) return false;
        foreach (var p in room.Players)
            if (!p.IsHost && !IsReady(p)) return false;
        return true;
    }

    /// <summary>The host's match start; false when it was turned down (not the host, no room, the load refused).</summary>
    public bool StartGame()
    {
        var room = Client.CurrentRoom;
        if (room == null || !Client.InRoom || !Client.IsHost) return false;
        var map = MapIndexOf(room);
        Client.RaiseEvent(MpKeys.MatchStartEventCode, null, new RaiseEventOptions { Receivers = ReceiverGroup.Others, Reliable = true });
        Client.SetRoomOpen(false);
        Client.SetRoomVisible(false);
        return Session.LoadSceneForRoom(MpData.Map(map).sceneName);
    }

    internal static int MapIndexOf(Room room) =>
        room.CustomProperties.TryGetValue(MpKeys.Map, out var v) && v is int i ? i : 0;

    // ---- reactions inside a room ----

    public void OnJoinedRoom()
    {
        MpSkins.PublishLocal(Client);
        if (Client.OfflineMode)
        {
            Session.LoadSceneForRoom(MpData.Map(poMap).sceneName);
            return;
        }
        // The password was checked by the server at the door; a wrong one never gets this far.
        SetReady(Client.IsHost);
        Raise(JoinedRoomEvt);
    }

    public void OnPlayerEnteredRoom(RoomPlayer player)
    {
        Raise(PlayerJoined, player);
        Raise(PlayersChanged);
    }

    public void OnPlayerLeftRoom(RoomPlayer player)
    {
        Raise(PlayerLeft, player);
        Raise(PlayersChanged);
    }

    public void OnHostChanged(RoomPlayer newHost)
    {
        if (newHost.IsLocal) SetReady(true);
        Raise(PlayersChanged);
    }

    public void OnPlayerPropertiesUpdate(RoomPlayer player, IReadOnlyDictionary<string, object?> changed) => Raise(PlayersChanged);

    public void OnRoomPropertiesUpdate(IReadOnlyDictionary<string, object?> changed) => Raise(RoomPropsChanged);

    public void OnEvent(RoomEvent e)
    {
        if (e.Code != MpKeys.MatchStartEventCode) return;
        var room = Client.CurrentRoom;
        if (room == null || e.Sender != room.HostActorNumber) return;
        // The scene itself follows through the room's networked scene load.
        Raise(MatchStarting);
    }

    private string CreateRefusal(string roomName, string? password)
    {
        if (!Limits.IsValidRoomName(roomName)) return Limits.ErrorText(RoomErrorCode.InvalidName);
        if (password != null && password.Length > Limits.MaxPasswordLength) return "The password is too long";
        return LocalRefusal();
    }
}
