/*
 * Writes and reads little-endian binary messages. The writer appends primitives to one growing
 * buffer, and the reader walks a span with a cursor, so reads must follow the order and types of
 * the writes, since primitives carry no type mark. Lengths and counts go out seven bits per byte
 * ahead of what they measure. A failed read is sticky: it moves the cursor to the end and later
 * reads give defaults, so callers can read a whole run and check the failure flag once.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Velkoran.RoomService;

/// <summary>Growable little-endian byte writer; reused between messages to avoid garbage.</summary>
public sealed class WireWriter
{
    private byte[] _buffer;
    private int _length;

    public WireWriter(int capacity = 256) => _buffer = new byte[Math.Max(16, capacity)];

    public int Length => _length;
    /// <summary>
    /// A view into the live buffer, not a copy: writing after Reset overwrites it, and growth
    /// leaves it on the old array.
    /// </summary>
    public ReadOnlySpan<byte> Span => _buffer.AsSpan(0, _length);
    public byte[] ToArray() => Span.ToArray();
    public void Reset() => _length = 0;

    /// <summary>
    /// Reserves the next bytes and advances the length. Fill the span before the next call, which
    /// may replace the buffer, and fill it completely, because Reset leaves old bytes in place.
    /// </summary>
    private Span<byte> Grab(int count)
    {
        if (_length + count > _buffer.Length)
            Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, _length + count));
        var span = _buffer.AsSpan(_length, count);
        _length += count;
        return span;
    }

    public void Byte(byte v) => Grab(1)[0] = v;
    public void Bool(bool v) => Byte(v ? (byte)1 : (byte)0);
    public void Int(int v) => BinaryPrimitives.WriteInt32LittleEndian(Grab(4), v);
    public void Long(long v) => BinaryPrimitives.WriteInt64LittleEndian(Grab(8), v);
    public void Float(float v) => BinaryPrimitives.WriteSingleLittleEndian(Grab(4), v);
    public void Double(double v) => BinaryPrimitives.WriteDoubleLittleEndian(Grab(8), v);
    public void Vector(Vector3 v) { Float(v.X); Float(v.Y); Float(v.Z); }

    public void Count(int v)
    {
        var u = (uint)v;
        // Low seven bits go first, with the high bit marking that more follow: 300 becomes AC 02.
        while (u >= 0x80) { Byte((byte)(u | 0x80)); u >>= 7; }
        Byte((byte)u);
    }

    /// <summary>A non-negative number in as few bytes as it needs.</summary>
    public void VarInt(int v) => Count(v);

    public void String(string v)
    {
        // The prefix counts UTF-8 bytes, not characters, so "é" is written with length 2.
        var n = Encoding.UTF8.GetByteCount(v);
        Count(n);
        Encoding.UTF8.GetBytes(v, Grab(n));
    }

    public void Bytes(ReadOnlySpan<byte> v) => v.CopyTo(Grab(v.Length));

    /// <summary>Overwrites a byte already written (a count known only at the end).</summary>
    public void Patch(int position, byte v)
    {
        // The unsigned cast turns a negative position into a huge one, so one comparison rejects
        // both ends.
        if ((uint)position >= (uint)_length) throw new ArgumentOutOfRangeException(nameof(position));
        _buffer[position] = v;
    }
}

/// <summary>
/// Bounds-checked reader over one message. A read past the end or an impossible length sets
/// <see cref="Failed"/> and yields defaults, so a malformed packet never throws.
/// </summary>
public ref struct WireReader
{
    private readonly ReadOnlySpan<byte> _data;
    private int _pos;

    public WireReader(ReadOnlySpan<byte> data) { _data = data; _pos = 0; Failed = false; }

    public bool Failed { get; private set; }
    public int Position => _pos;
    public int Remaining => _data.Length - _pos;
    public bool AtEnd => _pos == _data.Length;
    public ReadOnlySpan<byte> Slice(int start, int end) => _data[start..end];

    /// <summary>
    /// Jumping to the end also stops loops that run until AtEnd, so AtEnd alone does not prove
    /// success.
    /// </summary>
    public void Fail() { Failed = true; _pos = _data.Length; }

    private ReadOnlySpan<byte> Take(int count)
    {
        if (Failed || count < 0 || count > Remaining) { Fail(); return default; }
        var s = _data.Slice(_pos, count);
        _pos += count;
        return s;
    }

    public byte Byte() { var s = Take(1); return s.IsEmpty ? (byte)0 : s[0]; }
    public bool Bool()
    {
        var b = Byte();
        if (b > 1) Fail();
        return b == 1;
    }
    public int Int() { var s = Take(4); return s.IsEmpty ? 0 : BinaryPrimitives.ReadInt32LittleEndian(s); }
    public long Long() { var s = Take(8); return s.IsEmpty ? 0 : BinaryPrimitives.ReadInt64LittleEndian(s); }
    public float Float() { var s = Take(4); return s.IsEmpty ? 0 : BinaryPrimitives.ReadSingleLittleEndian(s); }
    public double Double() { var s = Take(8); return s.IsEmpty ? 0 : BinaryPrimitives.ReadDoubleLittleEndian(s); }
    public Vector3 Vector() => new(Float(), Float(), Float());

    /// <summary>A length or element count; never more than the bytes left times <paramref name="perItem"/>.</summary>
    public int Count(int minBytesPerItem = 1)
    {
        var n = VarInt();
        if (Failed) return 0;
        // Rejects a count the remaining bytes cannot hold: with 10 left and 4 per item, 2 passes
        // and 3 fails. The long product cannot overflow.
        if ((long)n * Math.Max(1, minBytesPerItem) > Remaining) { Fail(); return 0; }
        return n;
    }

    /// <summary>A non-negative number written by <see cref="WireWriter.VarInt"/> (not checked against the bytes left).</summary>
    public int VarInt()
    {
        uint result = 0;
        // Shifts 0 to 28 allow five bytes; a fifth that still has its high bit set fails below.
        for (var shift = 0; shift < 35; shift += 7)
        {
            var b = Byte();
            if (Failed) return 0;
            result |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0)
            {
                if (result > int.MaxValue) { Fail(); return 0; }
                return (int)result;
            }
        }
        Fail();
        return 0;
    }

    public string String()
    {
        var n = Count();
        var s = Take(n);
        // Tests Failed rather than an empty span, since a zero length is a valid empty string.
        return Failed ? "" : Encoding.UTF8.GetString(s);
    }

    public void Skip(int count) => Take(count);
}
