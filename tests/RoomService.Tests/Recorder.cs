/*
 * Turns each room-service callback into one short text line, so a test can assert both what a
 * client was told and in which order. Callbacks that carry data also keep it: events, property
 * changes, and a running copy of the lobby's room list. Each line passes through one private
 * method, which stores it and then calls the optional hook. Tests usually clear the logs between
 * phases and compare what follows.
 */
using Velkoran.RoomService;

namespace Velkoran.RoomService.Tests;

/// <summary>Writes every callback as a short line, and keeps the events and room lists it saw.</summary>
public sealed class Recorder : IRoomCallbacks
{
    public readonly List<string> Lines = new();
    public readonly List<RoomEvent> Events = new();
    /// <summary>
    /// Merged from partial updates, so a room stays here until an update marks it removed.
    /// </summary>
    public readonly Dictionary<string, RoomInfo> Rooms = new();
    public readonly List<IReadOnlyDictionary<string, object?>> RoomChanges = new();
    public readonly List<(int Actor, IReadOnlyDictionary<string, object?> Changes)> PlayerChanges = new();
    public Action<string>? OnLine;

    private void Add(string line)
    {
        // Stored before the hook runs, so a hook that reads Lines finds this line last.
        Lines.Add(line);
        OnLine?.Invoke(line);
    }

    public bool Has(string line) => Lines.Contains(line);
    /// <summary>
    /// Rooms is kept, because later updates may name only changed rooms and could not rebuild it.
    /// </summary>
    public void Clear() { Lines.Clear(); Events.Clear(); RoomChanges.Clear(); PlayerChanges.Clear(); }

    public void OnConnectedToMaster() => Add("master");
    public void OnDisconnected(DisconnectCause cause) => Add("disconnected " + cause);
    public void OnJoinedLobby() => Add("lobby");
    public void OnLeftLobby() => Add("left lobby");
    public void OnRoomListUpdate(IReadOnlyList<RoomInfo> changed)
    {
        foreach (var r in changed)
        {
            if (r.RemovedFromList) Rooms.Remove(r.Name);
            else Rooms[r.Name] = r;
        }
        // A removed room gets a trailing minus, as in "list Seen-"; an empty update still gives
        // "list " with its space.
        Add("list " + string.Join(",", changed.Select(r => r.Name + (r.RemovedFromList ? "-" : ""))));
    }
    public void OnCreatedRoom() => Add("created");
    public void OnCreateRoomFailed(RoomErrorCode code, string message) => Add("create failed " + code);
    public void OnJoinedRoom() => Add("joined");
    public void OnJoinRoomFailed(RoomErrorCode code, string message) => Add("join failed " + code + " " + message);
    public void OnLeftRoom() => Add("left");
    public void OnPlayerEnteredRoom(RoomPlayer player) => Add("entered " + player.ActorNumber);
    public void OnPlayerLeftRoom(RoomPlayer player) => Add("player left " + player.ActorNumber);
    public void OnHostChanged(RoomPlayer newHost) => Add("host " + newHost.ActorNumber);
    public void OnRoomPropertiesUpdate(IReadOnlyDictionary<string, object?> changed)
    {
        RoomChanges.Add(changed);
        // Sorted ordinally so the line does not depend on dictionary order.
        Add("room props " + string.Join(",", changed.Keys.OrderBy(k => k, StringComparer.Ordinal)));
    }
    public void OnPlayerPropertiesUpdate(RoomPlayer player, IReadOnlyDictionary<string, object?> changed)
    {
        PlayerChanges.Add((player.ActorNumber, changed));
        Add($"player props {player.ActorNumber} " + string.Join(",", changed.Keys.OrderBy(k => k, StringComparer.Ordinal)));
    }
    public void OnEvent(RoomEvent e)
    {
        Events.Add(e);
        Add($"event {e.Code} from {e.Sender}");
    }
}
