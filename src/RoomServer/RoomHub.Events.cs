using Velkoran.RoomService;

namespace Velkoran.RoomServer;

public sealed partial class RoomHub
{
    /// <summary>
    /// Members with reliable events waiting to go out in one batch, a list a lane: a thread sends the batches of its
    /// lanes' members at the end of its turn, after it read everything those lanes had.
    /// </summary>
    private readonly List<Connection>[] _eventBatches;

    /// <summary>
    /// Hands an event message (op included) to one receiver. Reliable ones wait in the receiver's batch until the
    /// end of the poll, or until any other reliable message goes to it first, so their order holds.
    /// </summary>
    private void Deliver(Connection m, ReadOnlySpan<byte> message, Delivery delivery)
    {
        if (delivery != Delivery.Reliable)
        {
            _transport.Send(m.Id, message, delivery);
            return;
        }
        var body = message[1..];
        if (MessageBatch.HeaderBytes + MessageBatch.PartOverhead + body.Length > Limits.MaxEventBatchBytes)
        {
            SendReliable(m, message);
            return;
        }
        var b = m.Events ??= new WireWriter(Limits.MaxEventBatchBytes + 16);
        if (m.EventCount > 0 && (b.Length + MessageBatch.PartOverhead + body.Length > Limits.MaxEventBatchBytes || m.EventCount == MessageBatch.MaxParts))
            SendEvents(m);
        if (m.EventCount == 0)
        {
            b.Reset();
            MessageBatch.Begin(b, ServerOp.EventBatch);
            if (!m.EventsListed)
            {
                m.EventsListed = true;
                _eventBatches[m.Lane].Add(m);
            }
        }
        MessageBatch.Append(b, body);
        m.EventCount++;
    }

    /// <summary>A reliable message to one connection, after the events that wait for it.</summary>
    private void SendReliable(Connection c, ReadOnlySpan<byte> message)
    {
        if (c.EventCount > 0) SendEvents(c);
        _transport.Send(c.Id, message, Delivery.Reliable);
    }

    /// <summary>Called once a poll, after everything received was handled.</summary>
    private void FlushEvents()
    {
        for (var lane = 0; lane < _eventBatches.Length; lane++) FlushEvents(lane);
    }

    private void FlushEvents(int lane)
    {
        var waiting = _eventBatches[lane];
        foreach (var m in waiting)
        {
            m.EventsListed = false;
            if (m.EventCount > 0) SendEvents(m);
        }
        waiting.Clear();
    }

    private void SendEvents(Connection m)
    {
        SendGathered(m, m.Events!, m.EventCount, ServerOp.Event, Delivery.Reliable);
        m.EventCount = 0;
        Interlocked.Increment(ref Stats.eventDatagrams);
    }

    /// <summary>A batch of several parts goes as it is; a batch of one as the plain message it came as.</summary>
    private void SendGathered(Connection m, WireWriter batch, int parts, ServerOp single, Delivery delivery)
    {
        if (parts > 1)
        {
            MessageBatch.SetCount(batch, parts);
            _transport.Send(m.Id, batch.Span, delivery);
            return;
        }
        var w = _writers.Rent();
        w.Byte((byte)single);
        w.Bytes(MessageBatch.FirstBody(batch.Span));
        _transport.Send(m.Id, w.Span, delivery);
        _writers.Return(w);
    }
}
