using System.Buffers.Binary;
using System.Numerics;

namespace Velkoran.RoomService;

public static partial class ValueCodec
{
    // A view's state is a flat list of scalars with the same tags as event content.
    internal static void WriteBool(WireWriter w, bool v) => w.Byte((byte)(v ? Tag.True : Tag.False));
    internal static void WriteByte(WireWriter w, byte v) { w.Byte((byte)Tag.Byte); w.Byte(v); }
    internal static void WriteInt(WireWriter w, int v) { w.Byte((byte)Tag.Int); w.Int(v); }
    internal static void WriteLong(WireWriter w, long v) { w.Byte((byte)Tag.Long); w.Long(v); }
    internal static void WriteFloat(WireWriter w, float v) { w.Byte((byte)Tag.Float); w.Float(v); }
    internal static void WriteDouble(WireWriter w, double v) { w.Byte((byte)Tag.Double); w.Double(v); }
    internal static void WriteVector(WireWriter w, Vector3 v) { w.Byte((byte)Tag.Vector); w.Vector(v); }
    internal static void WriteString(WireWriter w, string v) { w.Byte((byte)Tag.String); w.String(v); }

    /// <summary>Steps over one stream value; false when it is not a stream value. <paramref name="finite"/> is false for NaN or infinity.</summary>
    internal static bool SkipStreamValue(ref WireReader r, out bool finite)
    {
        finite = true;
        var tag = (Tag)r.Byte();
        switch (tag)
        {
            case Tag.False: case Tag.True: break;
            case Tag.Byte: r.Skip(1); break;
            case Tag.Int: r.Skip(4); break;
            case Tag.Long: r.Skip(8); break;
            case Tag.Float: finite = float.IsFinite(r.Float()); break;
            case Tag.Double: finite = double.IsFinite(r.Double()); break;
            case Tag.Vector: finite = float.IsFinite(r.Float()) & float.IsFinite(r.Float()) & float.IsFinite(r.Float()); break;
            case Tag.String: r.Skip(r.Count()); break;
            default: r.Fail(); return false;
        }
        return !r.Failed;
    }

    // ---- the compact form: the values without their tags, read by the kinds of the view's last full update ----

    /// <summary>A value's kind in the compact form: its tag, with true folded into false (a bool travels as a byte).</summary>
    private static byte KindOf(Tag tag) => tag == Tag.True ? (byte)Tag.False : (byte)tag;

    /// <summary>
    /// Splits tagged stream values into their kinds (one byte each, into <paramref name="kinds"/>) and their
    /// compact bytes; false when they are not stream values.
    /// </summary>
    internal static bool SplitStreamValues(ReadOnlySpan<byte> tagged, List<byte> kinds, WireWriter compact)
    {
        kinds.Clear();
        var r = new WireReader(tagged);
        while (!r.AtEnd)
        {
            var start = r.Position;
            var tag = (Tag)tagged[start];
            if (!SkipStreamValue(ref r, out _)) return false;
            kinds.Add(KindOf(tag));
            if (tag is Tag.False or Tag.True) compact.Byte(tag == Tag.True ? (byte)1 : (byte)0);
            else compact.Bytes(tagged[(start + 1)..r.Position]);
        }
        return true;
    }

    /// <summary>Steps over compact values of the given kinds; false when they do not fit. <paramref name="finite"/> as for tagged values.</summary>
    internal static bool SkipCompactValues(ref WireReader r, ReadOnlySpan<byte> kinds, out bool finite)
    {
        finite = true;
        foreach (var k in kinds)
        {
            switch ((Tag)k)
            {
                case Tag.False: if (r.Byte() > 1) r.Fail(); break;
                case Tag.Byte: r.Skip(1); break;
                case Tag.Int: r.Skip(4); break;
                case Tag.Long: r.Skip(8); break;
                case Tag.Float: finite &= float.IsFinite(r.Float()); break;
                case Tag.Double: finite &= double.IsFinite(r.Double()); break;
                case Tag.Vector: finite &= float.IsFinite(r.Float()) & float.IsFinite(r.Float()) & float.IsFinite(r.Float()); break;
                case Tag.String: r.Skip(r.Count()); break;
                default: r.Fail(); break;
            }
            if (r.Failed) return false;
        }
        return r.AtEnd;
    }

    /// <summary>Writes compact values back with their tags; false when they do not fit the kinds.</summary>
    internal static bool JoinStreamValues(ReadOnlySpan<byte> compact, ReadOnlySpan<byte> kinds, WireWriter tagged)
    {
        var r = new WireReader(compact);
        foreach (var k in kinds)
        {
            var start = r.Position;
            switch ((Tag)k)
            {
                case Tag.False:
                    var b = r.Byte();
                    if (b > 1) return false;
                    tagged.Byte(b == 1 ? (byte)Tag.True : (byte)Tag.False);
                    continue;
                case Tag.Byte: r.Skip(1); break;
                case Tag.Int: r.Skip(4); break;
                case Tag.Long: r.Skip(8); break;
                case Tag.Float: r.Skip(4); break;
                case Tag.Double: r.Skip(8); break;
                case Tag.Vector: r.Skip(12); break;
                case Tag.String: r.Skip(r.Count()); break;
                default: return false;
            }
            if (r.Failed) return false;
            tagged.Byte(k);
            tagged.Bytes(compact[start..r.Position]);
        }
        return r.AtEnd && !r.Failed;
    }

    internal static class StreamTags
    {
        public const byte False = (byte)Tag.False, True = (byte)Tag.True, Byte = (byte)Tag.Byte, Int = (byte)Tag.Int, Long = (byte)Tag.Long,
            Float = (byte)Tag.Float, Double = (byte)Tag.Double, Vector = (byte)Tag.Vector, String = (byte)Tag.String;
    }
}

/// <summary>
/// What a view's owner writes at a serialization tick: a flat list of typed values. The room client
/// compares the bytes with the last ones sent and sends only a change (or the full state once a second).
/// </summary>
public sealed class ViewStreamWriter
{
    internal readonly WireWriter W = new(128);
    internal bool NonFinite;

    public int Count { get; private set; }

    /// <summary>When, on the shared clock, the tick being written was due (the update itself carries when it was sent).</summary>
    public double TickTime { get; internal set; }

    internal void Reset()
    {
        W.Reset();
        Count = 0;
        NonFinite = false;
    }

    public void Write(bool v) { ValueCodec.WriteBool(W, v); Count++; }
    public void Write(byte v) { ValueCodec.WriteByte(W, v); Count++; }
    public void Write(int v) { ValueCodec.WriteInt(W, v); Count++; }
    public void Write(long v) { ValueCodec.WriteLong(W, v); Count++; }
    public void Write(string v) { ValueCodec.WriteString(W, v ?? ""); Count++; }

    public void Write(float v)
    {
        NonFinite |= !float.IsFinite(v);
        ValueCodec.WriteFloat(W, v);
        Count++;
    }

    public void Write(double v)
    {
        NonFinite |= !double.IsFinite(v);
        ValueCodec.WriteDouble(W, v);
        Count++;
    }

    public void Write(Vector3 v)
    {
        NonFinite |= !(float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z));
        ValueCodec.WriteVector(W, v);
        Count++;
    }
}

/// <summary>
/// One received update of a view, read in the order it was written. Each read checks the value's type and
/// returns false without moving on when it differs, so a reader can reject an update of the wrong shape.
/// </summary>
public sealed class ViewStreamReader
{
    private byte[] _data = new byte[256];
    private int _pos, _end, _left;

    /// <summary>When the owner sent this update, on the shared clock.</summary>
    public double SendTime { get; private set; }
    public int ViewId { get; private set; }
    /// <summary>Values written into this update.</summary>
    public int Count { get; private set; }
    /// <summary>Values not read yet.</summary>
    public int Remaining => _left;

    /// <summary>A reader over what <paramref name="writer"/> holds, as a copy would receive it: for a component's own round trip.</summary>
    public static ViewStreamReader Over(ViewStreamWriter writer, int viewId, double sendTime)
    {
        var r = new ViewStreamReader();
        r.Set(viewId, sendTime, writer.Count, writer.W.Span);
        return r;
    }

    internal void Set(int viewId, double sendTime, int count, ReadOnlySpan<byte> values)
    {
        if (_data.Length < values.Length) _data = new byte[Math.Max(values.Length, _data.Length * 2)];
        values.CopyTo(_data);
        _pos = 0;
        _end = values.Length;
        _left = Count = count;
        ViewId = viewId;
        SendTime = sendTime;
    }

    private bool Next(byte tag, int size)
    {
        if (_left == 0 || _pos >= _end || _data[_pos] != tag || _pos + 1 + size > _end) return false;
        _pos++;
        _left--;
        return true;
    }

    private ReadOnlySpan<byte> Take(int n)
    {
        var s = _data.AsSpan(_pos, n);
        _pos += n;
        return s;
    }

    public bool TryRead(out bool v)
    {
        v = false;
        if (_left > 0 && _pos < _end && _data[_pos] == ValueCodec.StreamTags.True) { v = true; return Next(ValueCodec.StreamTags.True, 0); }
        return Next(ValueCodec.StreamTags.False, 0);
    }

    public bool TryRead(out byte v)
    {
        v = 0;
        if (!Next(ValueCodec.StreamTags.Byte, 1)) return false;
        v = Take(1)[0];
        return true;
    }

    public bool TryRead(out int v)
    {
        v = 0;
        if (!Next(ValueCodec.StreamTags.Int, 4)) return false;
        v = BinaryPrimitives.ReadInt32LittleEndian(Take(4));
        return true;
    }

    public bool TryRead(out long v)
    {
        v = 0;
        if (!Next(ValueCodec.StreamTags.Long, 8)) return false;
        v = BinaryPrimitives.ReadInt64LittleEndian(Take(8));
        return true;
    }

    public bool TryRead(out float v)
    {
        v = 0;
        if (!Next(ValueCodec.StreamTags.Float, 4)) return false;
        v = BinaryPrimitives.ReadSingleLittleEndian(Take(4));
        return true;
    }

    public bool TryRead(out double v)
    {
        v = 0;
        if (!Next(ValueCodec.StreamTags.Double, 8)) return false;
        v = BinaryPrimitives.ReadDoubleLittleEndian(Take(8));
        return true;
    }

    public bool TryRead(out Vector3 v)
    {
        v = default;
        if (!Next(ValueCodec.StreamTags.Vector, 12)) return false;
        var s = Take(12);
        v = new Vector3(BinaryPrimitives.ReadSingleLittleEndian(s), BinaryPrimitives.ReadSingleLittleEndian(s[4..]), BinaryPrimitives.ReadSingleLittleEndian(s[8..]));
        return true;
    }

    public bool TryRead(out string v)
    {
        v = "";
        if (_left == 0 || _pos >= _end || _data[_pos] != ValueCodec.StreamTags.String) return false;
        var r = new WireReader(_data.AsSpan(_pos + 1, _end - _pos - 1));
        var s = r.String();
        if (r.Failed) return false;
        _pos += 1 + r.Position;
        _left--;
        v = s;
        return true;
    }

    /// <summary>The next value whatever its type (boxed); null when none is left.</summary>
    public object? ReadValue()
    {
        if (_left == 0 || _pos >= _end) return null;
        var r = new WireReader(_data.AsSpan(_pos, _end - _pos));
        var v = ValueCodec.Read(ref r);
        if (r.Failed) { _left = 0; return null; }
        _pos += r.Position;
        _left--;
        return v;
    }
}
