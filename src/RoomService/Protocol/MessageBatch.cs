namespace Velkoran.RoomService;

/// <summary>
/// The layout the server's batches share (<see cref="ServerOp.StreamBatch"/>, <see cref="ServerOp.EventBatch"/>):
/// the op, a count byte (at least 2), then per part a <c>count</c> length and the body of one plain message of the
/// batch's kind (everything after its op). A batch that would hold one part goes as that plain message.
/// </summary>
public static class MessageBatch
{
    /// <summary>Bytes a part adds beyond its body, at most (its length).</summary>
    public const int PartOverhead = 3;
    /// <summary>The op and the count.</summary>
    public const int HeaderBytes = 2;
    public const int MaxParts = 255;

    /// <summary>Writes the op and a count of 0 (patched by <see cref="SetCount"/>).</summary>
    public static void Begin(WireWriter w, ServerOp op)
    {
        w.Byte((byte)op);
        w.Byte(0);
    }

    /// <summary>Adds one message's body (after its op).</summary>
    public static void Append(WireWriter w, ReadOnlySpan<byte> body)
    {
        w.Count(body.Length);
        w.Bytes(body);
    }

    public static void SetCount(WireWriter w, int parts) => w.Patch(1, checked((byte)parts));

    /// <summary>Reads the count after the op; false when it is under 2.</summary>
    public static bool TryReadCount(ref WireReader r, out int parts)
    {
        parts = r.Byte();
        return !r.Failed && parts >= 2;
    }

    /// <summary>Steps over one part; its body runs from <paramref name="start"/> to the reader's position.</summary>
    public static bool TryReadPart(ref WireReader r, out int start)
    {
        var length = r.Count();
        start = r.Position;
        r.Skip(length);
        return !r.Failed;
    }

    /// <summary>The body of a batch's first part (for a batch of one, sent as its plain message).</summary>
    public static ReadOnlySpan<byte> FirstBody(ReadOnlySpan<byte> batch)
    {
        var r = new WireReader(batch);
        r.Skip(HeaderBytes);
        TryReadPart(ref r, out var start);
        return r.Slice(start, r.Position);
    }

    public delegate bool PartReader<T>(ref WireReader r, out T part);

    /// <summary>The whole-message form (tests, tools): each part written by its own type, its op left out.</summary>
    public static void Write<T>(WireWriter w, ServerOp op, IReadOnlyList<T> parts) where T : IWireMessage
    {
        var body = new WireWriter();
        Begin(w, op);
        foreach (var p in parts)
        {
            body.Reset();
            p.Write(body);
            Append(w, body.Span[1..]);
        }
        SetCount(w, parts.Count);
    }

    /// <summary>Reads every part with <paramref name="read"/>; false when any part or the batch is malformed.</summary>
    public static bool TryRead<T>(ref WireReader r, PartReader<T> read, out List<T> parts)
    {
        var ok = TryReadCount(ref r, out var n);
        parts = new List<T>(n);
        for (var i = 0; i < n && ok; i++)
        {
            ok = TryReadPart(ref r, out var start);
            if (!ok) break;
            var part = new WireReader(r.Slice(start, r.Position));
            ok = read(ref part, out var p);
            parts.Add(p);
        }
        return ok && !r.Failed && r.AtEnd;
    }
}
