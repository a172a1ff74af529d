/*
 * Tests ValueCodec, which turns loosely typed values into bytes and back. One list of sample
 * values feeds both the round-trip test and the truncation test, so a type added to Values is
 * covered by both. Input that cannot be read has to be reported by a false result or a failed
 * reader, not by an exception, and decoding and skipping must agree on which bytes are valid.
 */
using System.Numerics;
using Velkoran.RoomService;

namespace Velkoran.RoomService.Tests;

public class CodecTests
{
    public static TheoryData<object?> Values() => new()
    {
        null, true, false, (byte)200, 0, -7, int.MaxValue, long.MinValue, 5_000_000_000L,
        1.5f, float.NaN, -0.0f, Math.PI, double.NegativeInfinity, "", "Grüße, 世界 😀",
        new Vector3(1.25f, -2f, 3.5f),
        new[] { true, false }, new byte[] { 1, 2, 255 }, new[] { 1, -2 }, new[] { 1L, long.MaxValue },
        new[] { 0.5f }, new[] { 0.25, 1e300 }, new[] { "a", "" }, new[] { Vector3.One, Vector3.UnitY },
        new object?[] { "nick", "text", null, 3, 4L, 2.5f, new object?[] { (byte)1 } },
        new Dictionary<string, object?> { ["gwt"] = 12.5, ["rdy"] = true, ["nested"] = new Dictionary<string, object?> { ["x"] = new[] { 1 } } },
        Array.Empty<object?>(),
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Every_supported_value_comes_back_with_its_exact_type(object? value)
    {
        Assert.True(ValueCodec.IsSupported(value));
        Assert.True(ValueCodec.TryDecode(ValueCodec.Encode(value), out var back));
        AssertSame(value, back);
    }

    /// <summary>
    /// Recurses through arrays and dictionaries, comparing exact runtime types at each level, so an
    /// int that came back as a long fails even when the numbers match.
    /// </summary>
    internal static void AssertSame(object? expected, object? actual)
    {
        if (expected == null) { Assert.Null(actual); return; }
        Assert.NotNull(actual);
        Assert.Equal(expected.GetType(), actual!.GetType());
        switch (expected)
        {
            // Compared by bits because -0.0 equals 0.0 as a number, and a lost sign would go
            // unnoticed.
            case float f: Assert.Equal(BitConverter.SingleToInt32Bits(f), BitConverter.SingleToInt32Bits((float)actual)); break;
            case double d: Assert.Equal(BitConverter.DoubleToInt64Bits(d), BitConverter.DoubleToInt64Bits((double)actual)); break;
            // Array covariance lets a string[] match here too; the type check above has already
            // made sure both sides are the same kind of array.
            case object?[] a:
                var b = (object?[])actual;
                Assert.Equal(a.Length, b.Length);
                for (var i = 0; i < a.Length; i++) AssertSame(a[i], b[i]);
                break;
            case Dictionary<string, object?> t:
                var u = (Dictionary<string, object?>)actual;
                // Keys are sorted first, so the order of entries is not part of the contract.
                Assert.Equal(t.Keys.OrderBy(k => k), u.Keys.OrderBy(k => k));
                foreach (var kv in t) AssertSame(kv.Value, u[kv.Key]);
                break;
            default: Assert.Equal(expected, actual); break;
        }
    }

    [Fact]
    public void Unsupported_types_are_refused_before_sending()
    {
        Assert.False(ValueCodec.IsSupported(new List<int>()));
        Assert.False(ValueCodec.IsSupported(new object?[] { 1, DateTime.Now }));
        Assert.False(ValueCodec.IsSupported((short)1));
        Assert.False(ValueCodec.IsSupported(new[] { "a", null! }));
        object? deep = 1;
        // Runs MaxDepth + 1 times, so the value ends up one array deeper than the limit.
        for (var i = 0; i <= ValueCodec.MaxDepth; i++) deep = new object?[] { deep };
        Assert.False(ValueCodec.IsSupported(deep));
        Assert.Throws<ArgumentException>(() => ValueCodec.Encode(new Uri("http://x")));
    }

    [Fact]
    public void Truncated_or_random_input_is_rejected_without_throwing()
    {
        foreach (var row in Values().Cast<object?[]>())
        {
            var value = row![0];
            var bytes = ValueCodec.Encode(value);
            // Tries each proper prefix, from no bytes to all but the last. None may pass as a
            // shorter valid value.
            for (var cut = 0; cut < bytes.Length; cut++)
            {
                Assert.False(ValueCodec.TryDecode(bytes.AsSpan(0, cut), out _));
                var r = new WireReader(bytes.AsSpan(0, cut));
                ValueCodec.Skip(ref r);
                Assert.True(r.Failed, $"skip accepted {cut} bytes of {ValueCodec.Describe(value)}");
            }
        }
        // The fixed seed makes a failure repeatable.
        var rng = new Random(7);
        var buf = new byte[64];
        for (var i = 0; i < 20000; i++)
        {
            rng.NextBytes(buf);
            var n = rng.Next(buf.Length);
            var ok = ValueCodec.TryDecode(buf.AsSpan(0, n), out _);
            var r = new WireReader(buf.AsSpan(0, n));
            ValueCodec.Skip(ref r);
            // TryDecode also refuses leftover bytes, while Skip stops after one value. The reader
            // must therefore be at its end as well as not failed before the two answers can be
            // compared.
            Assert.Equal(ok, !r.Failed && r.AtEnd);
        }
    }

    [Fact]
    public void A_huge_declared_length_fails_instead_of_allocating()
    {
        // An int array that claims two billion elements in a six-byte packet.
        var bytes = new byte[] { 14, 0xFF, 0xFF, 0xFF, 0xFF, 0x07 };
        // No elements follow the count, so the claim cannot be met by the bytes that are left.
        Assert.False(ValueCodec.TryDecode(bytes, out _));
    }
}
