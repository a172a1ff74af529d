namespace Velkoran.RoomService;

/// <summary>One view's update in a stream message: its id, how many values, the values as written.</summary>
/// <summary>
/// One view's update in a stream message: its id, how many values, the values as written. A compact entry holds
/// the values without their tags (its count is 0 here: the receiver knows it from the view's last full entry).
/// </summary>
public sealed record StreamEntry(int ViewId, int Count, byte[] Values, bool Compact = false);

/// <summary>
/// A view update's send time on the wire: milliseconds of the shared clock, modulo 2^16 (two bytes in place of a
/// double's eight, at thirty datagrams a second). A reader takes the time nearest its own reading of the clock,
/// which is right for anything sent within the last half minute.
/// </summary>
public static class StreamTime
{
    public static ushort Stamp(double time) => unchecked((ushort)(long)Math.Round(time * 1000));

    public static double Expand(ushort stamp, double now)
    {
        var nowMs = (long)Math.Round(now * 1000);
        var delta = unchecked((short)(stamp - (ushort)nowMs));
        return (nowMs + delta) / 1000.0;
    }
}

/// <summary>
/// View updates. The client sends them as <see cref="ClientOp.Stream"/>; the server relays the entries it accepts
/// as <see cref="ServerOp.Stream"/> with the same body: the room's scene number, the send time's
/// <see cref="StreamTime"/> stamp, a count byte, then per entry the view id, the value count and the values
/// (stream-tagged scalars). The hot paths use the span helpers below; the record form is for whole messages (tests, tools).
/// </summary>
public sealed record StreamMessage(bool FromServer, int Scene, ushort Stamp, IReadOnlyList<StreamEntry> Entries) : IWireMessage
{
    /// <summary>Bytes an entry adds beyond its values, at most (id and count, five bytes each, and its form).</summary>
    public const int EntryOverhead = 11;
    /// <summary>The most compact value bytes an entry can hold (its form byte is their length).</summary>
    public const int MaxCompactBytes = 255;

    public void Write(WireWriter w)
    {
        var countAt = WriteHeader(w, FromServer ? (byte)ServerOp.Stream : (byte)ClientOp.Stream, Scene, Stamp);
        foreach (var e in Entries)
        {
            if (e.Compact) WriteCompactEntry(w, e.ViewId, e.Values);
            else WriteEntry(w, e.ViewId, e.Count, e.Values);
        }
        SetCount(w, countAt, Entries.Count);
    }

    public static bool TryRead(bool fromServer, ref WireReader r, out StreamMessage m)
    {
        var ok = TryReadHeader(ref r, out var scene, out var stamp, out var n);
        var entries = new List<StreamEntry>(n);
        for (var i = 0; i < n && ok; i++)
        {
            ok = TryReadEntry(ref r, out var id, out var count, out var compact, out var start, out _);
            if (ok) entries.Add(new StreamEntry(id, count, r.Slice(start, r.Position).ToArray(), compact));
        }
        m = new StreamMessage(fromServer, scene, stamp, entries);
        return ok && !r.Failed && r.AtEnd && n > 0;
    }

    /// <summary>Writes the op, scene number and time, and a count of 0; the position of the count is returned for <see cref="SetCount"/>.</summary>
    public static int WriteHeader(WireWriter w, byte op, int scene, ushort stamp)
    {
        w.Byte(op);
        w.VarInt(scene);
        w.Byte((byte)stamp);
        w.Byte((byte)(stamp >> 8));
        var countAt = w.Length;
        w.Byte(0);
        return countAt;
    }

    /// <summary>A full entry: the id, form 0, the value count and the tagged values.</summary>
    public static void WriteEntry(WireWriter w, int viewId, int count, ReadOnlySpan<byte> values)
    {
        w.VarInt(viewId);
        w.Byte(0);
        w.VarInt(count);
        w.Bytes(values);
    }

    /// <summary>A compact entry: the id, the length of the untagged values (1..255) as its form, and the values.</summary>
    public static void WriteCompactEntry(WireWriter w, int viewId, ReadOnlySpan<byte> values)
    {
        w.VarInt(viewId);
        w.Byte(checked((byte)values.Length));
        w.Bytes(values);
    }

    public static void SetCount(WireWriter w, int countAt, int entries) => w.Patch(countAt, checked((byte)entries));

    /// <summary>Reads the header after the op byte.</summary>
    public static bool TryReadHeader(ref WireReader r, out int scene, out ushort stamp, out int entries)
    {
        scene = r.VarInt();
        stamp = r.Byte();
        stamp |= (ushort)(r.Byte() << 8);
        entries = r.Byte();
        return !r.Failed;
    }

    /// <summary>
    /// Reads one entry: its view id, value count (0 for a compact entry), whether it is compact, where its values
    /// start (they end at the reader's position), and, for a full entry, whether every value is a finite number.
    /// </summary>
    public static bool TryReadEntry(ref WireReader r, out int viewId, out int count, out bool compact, out int valuesStart, out bool finite)
    {
        viewId = r.VarInt();
        var form = r.Byte();
        compact = form != 0;
        finite = true;
        count = 0;
        if (compact)
        {
            valuesStart = r.Position;
            r.Skip(form);
            return !r.Failed;
        }
        count = r.Count();
        valuesStart = r.Position;
        for (var k = 0; k < count && !r.Failed; k++)
        {
            ValueCodec.SkipStreamValue(ref r, out var f);
            finite &= f;
        }
        return !r.Failed;
    }
}

/// <summary>
/// The stream messages of several room mates for one receiver, gathered by the server within one tick, in the
/// <see cref="MessageBatch"/> layout: each part the body of a <see cref="ServerOp.Stream"/> message. A tick with a
/// single message for a receiver goes as that message.
/// </summary>
public sealed record StreamBatchMessage(IReadOnlyList<StreamMessage> Parts) : IWireMessage
{
    public void Write(WireWriter w) => MessageBatch.Write(w, ServerOp.StreamBatch, Parts);

    public static bool TryRead(ref WireReader r, out StreamBatchMessage m)
    {
        var ok = MessageBatch.TryRead(ref r, (ref WireReader part, out StreamMessage p) => StreamMessage.TryRead(true, ref part, out p), out var parts);
        m = new StreamBatchMessage(parts);
        return ok;
    }
}
