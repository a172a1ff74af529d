using System.Numerics;

namespace Velkoran.RoomService;

/// <summary>
/// Encodes the values that may travel as properties and event content, keeping each value's exact
/// type: null, bool, byte, int, long, float, double, string, <see cref="Vector3"/>, arrays of these
/// (typed arrays and object arrays) and string-keyed tables (<see cref="Dictionary{TKey,TValue}"/>
/// of string to object).
/// </summary>
public static partial class ValueCodec
{
    /// <summary>Nesting limit for arrays and tables, so a hostile packet cannot recurse deeply.</summary>
    public const int MaxDepth = 8;

    private enum Tag : byte
    {
        Null = 0, False = 1, True = 2, Byte = 3, Int = 4, Long = 5, Float = 6, Double = 7, String = 8, Vector = 9,
        Array = 10, Table = 11,
        BoolArray = 12, ByteArray = 13, IntArray = 14, LongArray = 15, FloatArray = 16, DoubleArray = 17,
        StringArray = 18, VectorArray = 19,
    }

    public static bool IsSupported(object? value) => IsSupported(value, 0);

    private static bool IsSupported(object? value, int depth)
    {
        switch (value)
        {
            case null: case bool: case byte: case int: case long: case float: case double: case string: case Vector3:
            case bool[]: case byte[]: case int[]: case long[]: case float[]: case double[]: case Vector3[]:
                return true;
            case string[] sa:
                return Array.TrueForAll(sa, s => s != null);
            case object?[] arr:
                if (depth >= MaxDepth) return false;
                foreach (var v in arr) if (!IsSupported(v, depth + 1)) return false;
                return true;
            case IDictionary<string, object?> table:
                if (depth >= MaxDepth) return false;
                foreach (var kv in table) if (kv.Key == null || !IsSupported(kv.Value, depth + 1)) return false;
                return true;
            default:
                return false;
        }
    }

    /// <summary>Writes a value; false (with the writer partly written) when a type is not supported.</summary>
    public static bool TryWrite(WireWriter w, object? value, int depth = 0)
    {
        switch (value)
        {
            case null: w.Byte((byte)Tag.Null); return true;
            case bool b: w.Byte((byte)(b ? Tag.True : Tag.False)); return true;
            case byte b: w.Byte((byte)Tag.Byte); w.Byte(b); return true;
            case int i: w.Byte((byte)Tag.Int); w.Int(i); return true;
            case long l: w.Byte((byte)Tag.Long); w.Long(l); return true;
            case float f: w.Byte((byte)Tag.Float); w.Float(f); return true;
            case double d: w.Byte((byte)Tag.Double); w.Double(d); return true;
            case string s: w.Byte((byte)Tag.String); w.String(s); return true;
            case Vector3 v: w.Byte((byte)Tag.Vector); w.Vector(v); return true;
            case bool[] a: w.Byte((byte)Tag.BoolArray); w.Count(a.Length); foreach (var x in a) w.Bool(x); return true;
            case byte[] a: w.Byte((byte)Tag.ByteArray); w.Count(a.Length); w.Bytes(a); return true;
            case int[] a: w.Byte((byte)Tag.IntArray); w.Count(a.Length); foreach (var x in a) w.Int(x); return true;
            case long[] a: w.Byte((byte)Tag.LongArray); w.Count(a.Length); foreach (var x in a) w.Long(x); return true;
            case float[] a: w.Byte((byte)Tag.FloatArray); w.Count(a.Length); foreach (var x in a) w.Float(x); return true;
            case double[] a: w.Byte((byte)Tag.DoubleArray); w.Count(a.Length); foreach (var x in a) w.Double(x); return true;
            case Vector3[] a: w.Byte((byte)Tag.VectorArray); w.Count(a.Length); foreach (var x in a) w.Vector(x); return true;
            case string[] a:
                w.Byte((byte)Tag.StringArray); w.Count(a.Length);
                foreach (var x in a) { if (x == null) return false; w.String(x); }
                return true;
            case object?[] a:
                if (depth >= MaxDepth) return false;
                w.Byte((byte)Tag.Array); w.Count(a.Length);
                foreach (var x in a) if (!TryWrite(w, x, depth + 1)) return false;
                return true;
            case IDictionary<string, object?> t:
                if (depth >= MaxDepth) return false;
                w.Byte((byte)Tag.Table); w.Count(t.Count);
                foreach (var kv in t)
                {
                    if (kv.Key == null) return false;
                    w.String(kv.Key);
                    if (!TryWrite(w, kv.Value, depth + 1)) return false;
                }
                return true;
            default:
                return false;
        }
    }

    /// <summary>Reads one value; on malformed input the reader is marked failed and null comes back.</summary>
    public static object? Read(ref WireReader r, int depth = 0)
    {
        var tag = (Tag)r.Byte();
        if (r.Failed) return null;
        switch (tag)
        {
            case Tag.Null: return null;
            case Tag.False: return false;
            case Tag.True: return true;
            case Tag.Byte: return r.Byte();
            case Tag.Int: return r.Int();
            case Tag.Long: return r.Long();
            case Tag.Float: return r.Float();
            case Tag.Double: return r.Double();
            case Tag.String: return r.String();
            case Tag.Vector: return r.Vector();
            case Tag.BoolArray: { var n = r.Count(1); var a = new bool[n]; for (var i = 0; i < n; i++) a[i] = r.Bool(); return a; }
            case Tag.ByteArray: { var n = r.Count(1); var a = new byte[n]; for (var i = 0; i < n; i++) a[i] = r.Byte(); return a; }
            case Tag.IntArray: { var n = r.Count(4); var a = new int[n]; for (var i = 0; i < n; i++) a[i] = r.Int(); return a; }
            case Tag.LongArray: { var n = r.Count(8); var a = new long[n]; for (var i = 0; i < n; i++) a[i] = r.Long(); return a; }
            case Tag.FloatArray: { var n = r.Count(4); var a = new float[n]; for (var i = 0; i < n; i++) a[i] = r.Float(); return a; }
            case Tag.DoubleArray: { var n = r.Count(8); var a = new double[n]; for (var i = 0; i < n; i++) a[i] = r.Double(); return a; }
            case Tag.VectorArray: { var n = r.Count(12); var a = new Vector3[n]; for (var i = 0; i < n; i++) a[i] = r.Vector(); return a; }
            case Tag.StringArray: { var n = r.Count(1); var a = new string[n]; for (var i = 0; i < n; i++) a[i] = r.String(); return a; }
            case Tag.Array:
            {
                if (depth >= MaxDepth) { r.Fail(); return null; }
                var n = r.Count(1);
                var a = new object?[n];
                for (var i = 0; i < n && !r.Failed; i++) a[i] = Read(ref r, depth + 1);
                return r.Failed ? null : a;
            }
            case Tag.Table:
            {
                if (depth >= MaxDepth) { r.Fail(); return null; }
                var t = ReadEntries(ref r, depth + 1);
                return r.Failed ? null : t;
            }
            default:
                r.Fail();
                return null;
        }
    }

    /// <summary>Checks one value's structure without building it (the server relays event content as bytes).</summary>
    public static void Skip(ref WireReader r, int depth = 0)
    {
        var tag = (Tag)r.Byte();
        if (r.Failed) return;
        switch (tag)
        {
            case Tag.Null: case Tag.False: case Tag.True: return;
            case Tag.Byte: r.Skip(1); return;
            case Tag.Int: case Tag.Float: r.Skip(4); return;
            case Tag.Long: case Tag.Double: r.Skip(8); return;
            case Tag.String: r.Skip(r.Count()); return;
            case Tag.Vector: r.Skip(12); return;
            case Tag.BoolArray: { var n = r.Count(1); for (var i = 0; i < n; i++) r.Bool(); return; }
            case Tag.ByteArray: r.Skip(r.Count(1)); return;
            case Tag.IntArray: case Tag.FloatArray: r.Skip(r.Count(4) * 4); return;
            case Tag.LongArray: case Tag.DoubleArray: r.Skip(r.Count(8) * 8); return;
            case Tag.VectorArray: r.Skip(r.Count(12) * 12); return;
            case Tag.StringArray: { var n = r.Count(1); for (var i = 0; i < n && !r.Failed; i++) r.Skip(r.Count()); return; }
            case Tag.Array:
            {
                if (depth >= MaxDepth) { r.Fail(); return; }
                var n = r.Count(1);
                for (var i = 0; i < n && !r.Failed; i++) Skip(ref r, depth + 1);
                return;
            }
            case Tag.Table:
            {
                if (depth >= MaxDepth) { r.Fail(); return; }
                var n = r.Count(2);
                for (var i = 0; i < n && !r.Failed; i++) { r.Skip(r.Count()); Skip(ref r, depth + 1); }
                return;
            }
            default: r.Fail(); return;
        }
    }

    /// <summary>Writes a string-keyed table (null values included: they mean "delete").</summary>
    public static bool TryWriteTable(WireWriter w, IReadOnlyDictionary<string, object?> table)
    {
        w.Count(table.Count);
        foreach (var kv in table)
        {
            if (kv.Key == null) return false;
            w.String(kv.Key);
            if (!TryWrite(w, kv.Value, 1)) return false;
        }
        return true;
    }

    public static Dictionary<string, object?> ReadTable(ref WireReader r) => ReadEntries(ref r, 1);

    /// <summary>A table's count and entries, each value read at <paramref name="depth"/>; what was read before a failure stays.</summary>
    private static Dictionary<string, object?> ReadEntries(ref WireReader r, int depth)
    {
        var n = r.Count(2);
        var t = new Dictionary<string, object?>(n, StringComparer.Ordinal);
        for (var i = 0; i < n && !r.Failed; i++)
        {
            var key = r.String();
            var v = Read(ref r, depth);
            if (!r.Failed) t[key] = v;
        }
        return t;
    }

    public static byte[] Encode(object? value)
    {
        var w = new WireWriter();
        if (!TryWrite(w, value)) throw new ArgumentException("Value holds a type that cannot be sent: " + Describe(value));
        return w.ToArray();
    }

    public static bool TryDecode(ReadOnlySpan<byte> data, out object? value)
    {
        var r = new WireReader(data);
        value = Read(ref r);
        if (r.Failed || !r.AtEnd) { value = null; return false; }
        return true;
    }

    /// <summary>A detached copy with exactly the types a receiver would get.</summary>
    public static object? Copy(object? value)
    {
        switch (value)
        {
            case null: case bool: case byte: case int: case long: case float: case double: case string: case Vector3:
                return value;
            default:
                TryDecode(Encode(value), out var copy);
                return copy;
        }
    }

    public static string Describe(object? value) => value == null ? "null" : value.GetType().Name;

    // ---- typed reads of one encoded value, for the server's checks of event content without building it ----

    /// <summary>The element count of an array of values (tag 10) at the reader, or -1 (reader failed) for anything else.</summary>
    public static int ReadArrayHeader(ref WireReader r)
    {
        if ((Tag)r.Byte() != Tag.Array) { r.Fail(); return -1; }
        var n = r.Count(1);
        return r.Failed ? -1 : n;
    }

    /// <summary>Reads an int value (tag 4); anything else fails the reader.</summary>
    public static int ReadIntValue(ref WireReader r)
    {
        if ((Tag)r.Byte() != Tag.Int) { r.Fail(); return 0; }
        return r.Int();
    }

    /// <summary>Reads a bool value (tags 1 and 2); anything else fails the reader.</summary>
    public static bool ReadBoolValue(ref WireReader r)
    {
        var tag = (Tag)r.Byte();
        if (tag is not (Tag.False or Tag.True)) { r.Fail(); return false; }
        return tag == Tag.True;
    }

    /// <summary>Reads a vector value (tag 9); anything else fails the reader.</summary>
    public static Vector3 ReadVectorValue(ref WireReader r)
    {
        if ((Tag)r.Byte() != Tag.Vector) { r.Fail(); return default; }
        return r.Vector();
    }

    /// <summary>
    /// Writes <paramref name="content"/> (one encoded value) with the first element of its array of values replaced by
    /// the string <paramref name="name"/>, everything after it copied as it came. False, with nothing written, when
    /// the content is no array of values with at least one element, or when that element is already the name.
    /// </summary>
    public static bool TryWriteWithFirstString(WireWriter w, ReadOnlySpan<byte> content, string name)
    {
        var r = new WireReader(content);
        var n = ReadArrayHeader(ref r);
        if (n < 1) return false;
        var first = r.Position;
        Skip(ref r, 1);
        if (r.Failed) return false;
        var rest = r.Position;
        if ((Tag)content[first] == Tag.String)
        {
            var claimed = new WireReader(content[(first + 1)..rest]);
            var bytes = claimed.Count();
            if (!claimed.Failed && Utf8Equals(content.Slice(rest - bytes, bytes), name)) return false;
        }
        w.Byte((byte)Tag.Array);
        w.Count(n);
        w.Byte((byte)Tag.String);
        w.String(name);
        w.Bytes(content[rest..]);
        return true;
    }

    private static bool Utf8Equals(ReadOnlySpan<byte> utf8, string s)
    {
        // names are short (24 characters, so at most 72 bytes); a longer text cannot be one
        Span<byte> encoded = stackalloc byte[256];
        return System.Text.Encoding.UTF8.TryGetBytes(s, encoded, out var n) && utf8.SequenceEqual(encoded[..n]);
    }
}
