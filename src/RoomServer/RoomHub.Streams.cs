using Velkoran.RoomService;

namespace Velkoran.RoomServer;

public sealed partial class RoomHub
{
    private readonly List<(int Start, int End, bool Ok)> _streamEntries = new();

    /// <summary>
    /// Relays view updates to the sender's room mates: a scene view's only from the host, a player view's
    /// only from the actor its id names, and none that holds a value that is not a finite number.
    /// </summary>
    private bool RelayStream(Connection c, ref WireReader r)
    {
        StreamMessage.TryReadHeader(ref r, out var scene, out var time, out var n);
        var headerEnd = r.Position;
        var room = c.Room;
        _streamEntries.Clear();
        var good = 0;
        string? why = null;
        var badId = 0;
        for (var i = 0; i < n && !r.Failed; i++)
        {
            var start = r.Position;
            StreamMessage.TryReadEntry(ref r, out var id, out _, out _, out var finite);
            var owner = ViewIds.IsSceneView(id) ? room?.Host ?? -1 : id >= ViewIds.PerActor ? ViewIds.ActorOf(id) : -1;
            var ok = finite && owner == c.Actor;
            if (!ok && why == null)
            {
                why = !finite ? "a value that is not a finite number" : ViewIds.IsSceneView(id) ? "a scene view but is not the host" : "a view it does not own";
                badId = id;
            }
            if (ok) good++;
            _streamEntries.Add((start, r.Position, ok));
        }
        if (r.Failed || !r.AtEnd || n == 0) return false;
        if (room == null) return true; // left the room with updates still in flight
        if (!double.IsFinite(time)) { why = "a send time that is not a finite number"; good = 0; }
        if (why != null)
        {
            Interlocked.Add(ref Stats.streamRejected, n - good);
            if (c.MayLog(_options.Clock())) Log($"Dropped stream update of view {badId} from {c}: it sent {why}.");
        }
        if (scene != room.SceneNumber)
        {
            // Sent before the sender followed a scene load, or for a scene the room has not loaded.
            Interlocked.Add(ref Stats.streamStale, good);
            return true;
        }
        if (good == 0) return true;

        // The relayed message has the sender's body: its header, then the accepted entries as they came.
        var w = _writers.Rent();
        w.Byte((byte)ServerOp.Stream);
        if (good == n)
        {
            w.Bytes(r.Slice(1, r.Position));
        }
        else
        {
            w.Bytes(r.Slice(1, headerEnd - 1));
            w.Byte((byte)good);
            foreach (var (start, end, ok) in _streamEntries)
                if (ok) w.Bytes(r.Slice(start, end));
        }
        var sent = 0;
        foreach (var m in room.Ordered)
        {
            if (m.Actor == c.Actor) continue;
            _transport.Send(m.Id, w.Span, Delivery.Unreliable);
            sent++;
        }
        _writers.Return(w);
        Interlocked.Add(ref Stats.streamRelayed, (long)sent * good);
        return true;
    }
}
