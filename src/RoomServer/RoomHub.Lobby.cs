using Velkoran.RoomService;

namespace Velkoran.RoomServer;

public sealed partial class RoomHub
{
    private readonly List<ServerRoom> _entries = new();

    private static void WriteEntry(WireWriter w, ServerRoom room, bool removed)
    {
        w.String(room.Name);
        w.Byte((byte)Math.Min(room.Members.Count, 255));
        w.Byte(room.MaxPlayers);
        w.Bool(room.Open);
        w.Bool(room.Visible);
        w.Bool(removed);
        ValueCodec.TryWriteTable(w, removed ? new Dictionary<string, object?>() : RoomRules.LobbySubset(room.Props, room.LobbyKeys));
    }

    private void SendFullList(Connection c)
    {
        var visible = _rooms.Values.Where(r => r.Visible).ToList();
        var w = Out(ServerOp.RoomList);
        w.Count(visible.Count);
        foreach (var room in visible)
        {
            WriteEntry(w, room, removed: false);
            room.Listed = true;
        }
        Send(c);
    }

    /// <summary>One update per poll to every lobby member, carrying only the rooms that changed.</summary>
    private void FlushLobby()
    {
        if (_dirty.Count == 0) return;
        _entries.Clear();
        foreach (var room in _dirty)
        {
            var show = !room.Removed && room.Visible;
            if (show || room.Listed) _entries.Add(room);
        }
        _dirty.Clear();
        if (_entries.Count == 0) return;
        var w = Out(ServerOp.RoomList);
        w.Count(_entries.Count);
        foreach (var room in _entries)
        {
            var show = !room.Removed && room.Visible;
            WriteEntry(w, room, removed: !show);
            room.Listed = show;
        }
        foreach (var c in _conns.Values)
            if (c.InLobby) _transport.Send(c.Id, _w.Span, Delivery.Reliable);
    }
}
