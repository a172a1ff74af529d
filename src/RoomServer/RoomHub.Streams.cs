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
        StreamMessage.TryReadHeader(ref r, out var scene, out var stamp, out var n);
        var room = c.Room;
        _streamEntries.Clear();
        var good = 0;
        string? why = null;
        var badId = 0;
        var unreadable = 0;
        for (var i = 0; i < n && !r.Failed; i++)
        {
            var start = r.Position;
            StreamMessage.TryReadEntry(ref r, out var id, out _, out var compact, out var valuesStart, out var finite);
            if (r.Failed) break;
            var values = r.Slice(valuesStart, r.Position);
            if (!compact) c.RememberKinds(id, values);
            else if (!c.CheckCompact(id, values, out finite))
            {
                // its full entry was lost, or the values do not fit it: nothing hostile, the next full one mends it
                unreadable++;
                _streamEntries.Add((start, r.Position, false));
                continue;
            }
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
        if (unreadable > 0) Interlocked.Add(ref Stats.streamStale, unreadable);
        if (why != null)
        {
            Interlocked.Add(ref Stats.streamRejected, n - good - unreadable);
            if (c.MayLog(_options.Clock())) Log($"Dropped stream update of view {badId} from {c}: it sent {why}.");
        }
        if (scene != room.SceneNumber)
        {
            // Sent before the sender followed a scene load, or for a scene the room has not loaded.
            Interlocked.Add(ref Stats.streamStale, good);
            return true;
        }
        if (good == 0) return true;

        // A send time far ahead of the server's clock would make receivers drop every later update of these views
        // (a stamp reaches half a minute either way).
        var now = _options.Clock();
        var time = StreamTime.Expand(stamp, now);
        var latest = now + _options.StreamTimeAheadSeconds;
        var late = time > latest;
        if (late && c.MayLog(now)) Log($"Set back a stream send time {time - now:F1} s ahead of the clock from {c}.");

        // The relayed message has the sender's body: its header, then the accepted entries as they came.
        var w = _writers.Rent();
        if (good == n && !late)
        {
            w.Byte((byte)ServerOp.Stream);
            w.Bytes(r.Slice(1, r.Position));
        }
        else
        {
            var countAt = StreamMessage.WriteHeader(w, (byte)ServerOp.Stream, scene, late ? StreamTime.Stamp(latest) : stamp);
            foreach (var (start, end, ok) in _streamEntries)
                if (ok) w.Bytes(r.Slice(start, end));
            StreamMessage.SetCount(w, countAt, good);
        }
        Gather(room, c, w.Span[1..]);
        _writers.Return(w);
        Interlocked.Add(ref Stats.streamRelayed, (long)(room.Ordered.Length - 1) * good);
        return true;
    }

    private readonly List<ServerRoom> _gathering = new();

    /// <summary>
    /// Adds a member's stream message to each room mate's batch. The batches go out once every member that is
    /// streaming has sent for this tick, when the sender starts its next tick first, or after the hold time.
    /// </summary>
    private void Gather(ServerRoom room, Connection c, ReadOnlySpan<byte> body)
    {
        var now = _options.Clock();
        var bit = 1 << c.Slot;
        if ((room.Gathered & bit) != 0) FlushStreams(room);
        foreach (var m in room.Ordered)
        {
            if (m == c) continue;
            var b = m.Batch ??= new WireWriter(Limits.MaxStreamBatchBytes + 16);
            if (m.BatchCount > 0 && b.Length + body.Length + MessageBatch.PartOverhead > Limits.MaxStreamBatchBytes) SendBatch(m);
            if (m.BatchCount == 0)
            {
                b.Reset();
                MessageBatch.Begin(b, ServerOp.StreamBatch);
            }
            MessageBatch.Append(b, body);
            m.BatchCount++;
        }
        if (room.Gathered == 0)
        {
            room.GatherStart = now;
            _gathering.Add(room);
        }
        room.Gathered |= bit;
        c.LastStream = now;
        var quiet = now - _options.StreamQuietSeconds;
        foreach (var m in room.Ordered)
            if ((room.Gathered & (1 << m.Slot)) == 0 && m.LastStream > quiet) return;
        FlushStreams(room);
    }

    /// <summary>Sends every batch of the room that waits.</summary>
    private void FlushStreams(ServerRoom room)
    {
        if (room.Gathered == 0) return;
        room.Gathered = 0;
        foreach (var m in room.Ordered)
            if (m.BatchCount > 0) SendBatch(m);
    }

    /// <summary>Called once a poll: rooms whose gathered messages waited the hold time send them.</summary>
    private void FlushHeldStreams()
    {
        if (_gathering.Count == 0) return;
        var until = _options.Clock() - _options.StreamHoldSeconds;
        for (var i = _gathering.Count - 1; i >= 0; i--)
        {
            var room = _gathering[i];
            if (room.Gathered != 0 && room.GatherStart > until) continue;
            FlushStreams(room);
            _gathering[i] = _gathering[^1];
            _gathering.RemoveAt(_gathering.Count - 1);
        }
    }

    private void SendBatch(Connection m)
    {
        SendGathered(m, m.Batch!, m.BatchCount, ServerOp.Stream, Delivery.Unreliable);
        m.BatchCount = 0;
        Interlocked.Increment(ref Stats.streamDatagrams);
    }
}
