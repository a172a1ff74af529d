using Velkoran.RoomService;

namespace Velkoran.RoomServer;

public sealed partial class RoomHub
{
    private readonly List<ServerRoom> _entries = new();

    private static RoomInfo Entry(ServerRoom room, bool removed) =>
        new(room.Name, room.Members.Count, room.MaxPlayers, room.Open, room.Visible,
            removed ? new Dictionary<string, object?>() : RoomRules.LobbySubset(room.Props, room.LobbyKeys), removed);

    private void SendFullList(Connection c)
    {
        var list = new List<RoomInfo>();
        foreach (var room in _rooms.Values)
        {
            if (!room.Visible) continue;
            list.Add(Entry(room, removed: false));
            room.Listed = true;
        }
        Send(c, new RoomListMessage(list));
    }

    private double _nextLobbyUpdate = double.NegativeInfinity;

    /// <summary>
    /// Every <see cref="RoomHubOptions.LobbyUpdateSeconds"/> at most, one update to every lobby member carrying only
    /// the rooms that changed since the last, so a busy server does not send the lobby a message for each join.
    /// </summary>
    private void FlushLobby()
    {
        if (_dirty.Count == 0) return;
        var now = _options.Clock();
        if (now < _nextLobbyUpdate) return;
        _nextLobbyUpdate = now + _options.LobbyUpdateSeconds;
        _entries.Clear();
        foreach (var room in _dirty)
        {
            var show = !room.Removed && room.Visible;
            if (show || room.Listed) _entries.Add(room);
        }
        _dirty.Clear();
        if (_entries.Count == 0) return;
        var listening = false;
        foreach (var c in _conns.Values) listening |= c.InLobby;
        if (!listening)
        {
            // no one to tell; whoever joins the lobby later gets the full list
            foreach (var room in _entries) room.Listed = !room.Removed && room.Visible;
            return;
        }
        var list = new List<RoomInfo>(_entries.Count);
        foreach (var room in _entries)
        {
            var show = !room.Removed && room.Visible;
            list.Add(Entry(room, removed: !show));
            room.Listed = show;
        }
        var w = _writers.Rent();
        new RoomListMessage(list).Write(w);
        foreach (var c in _conns.Values)
            if (c.InLobby) SendReliable(c, w.Span);
        _writers.Return(w);
    }
}
