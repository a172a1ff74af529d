using System.Text;
using Velkoran.Engine;

/// <summary>
/// A string hash that is the same on every device and every run (unlike the framework's, which is salted per
/// process): 32-bit FNV-1a over the UTF-8 bytes of the text.
/// </summary>
public static class StableHash
{
    private const uint Offset = 2166136261u;
    private const uint Prime = 16777619u;

    public static int Of(string? text)
    {
        var h = Offset;
        if (!string.IsNullOrEmpty(text))
            foreach (var b in Encoding.UTF8.GetBytes(text))
            {
                h ^= b;
                h *= Prime;
            }
        return unchecked((int)h);
    }
}

/// <summary>
/// A small seedable generator (xoshiro128**) whose sequence depends only on its seed, so every client that seeds
/// it alike draws alike. Integer ranges are unbiased.
/// </summary>
public sealed class SeededRandom : IRandomSource
{
    private uint _s0, _s1, _s2, _s3;

    public SeededRandom(int seed) => Seed(seed);

    /// <summary>Restarts the sequence from <paramref name="seed"/>.</summary>
    public void Seed(int seed)
    {
        // SplitMix32 spreads one word over the four words of state; the state is never all zero.
        var x = unchecked((uint)seed);
        _s0 = SplitMix(ref x);
        _s1 = SplitMix(ref x);
        _s2 = SplitMix(ref x);
        _s3 = SplitMix(ref x);
        if ((_s0 | _s1 | _s2 | _s3) == 0) _s0 = 1;
    }

    private static uint SplitMix(ref uint x)
    {
        unchecked
        {
            var z = x += 0x9E3779B9u;
            z = (z ^ (z >> 16)) * 0x85EBCA6Bu;
            z = (z ^ (z >> 13)) * 0xC2B2AE35u;
            return z ^ (z >> 16);
        }
    }

    public uint NextUInt()
    {
        unchecked
        {
            var result = RotL(_s1 * 5u, 7) * 9u;
            var t = _s1 << 9;
            _s2 ^= _s0;
            _s3 ^= _s1;
            _s1 ^= _s2;
            _s0 ^= _s3;
            _s2 ^= t;
            _s3 = RotL(_s3, 11);
            return result;
        }
    }

    private static uint RotL(uint v, int k) => (v << k) | (v >> (32 - k));

    /// <summary>An integer in [0, n), each equally likely; 0 when n is below 1.</summary>
    public int Below(int n)
    {
        if (n <= 1) return 0;
        var bound = (uint)n;
        // Multiply-shift with rejection of the short tail, so no value is favoured.
        var threshold = unchecked(0u - bound) % bound;
        while (true)
        {
            var m = (ulong)NextUInt() * bound;
            if ((uint)m >= threshold) return (int)(m >> 32);
        }
    }

    public float Value => (NextUInt() >> 8) * (1f / 16777216f);

    public int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive) return minInclusive;
        var span = (long)maxExclusive - minInclusive;
        if (span <= int.MaxValue) return minInclusive + Below((int)span);
        // Wider than an int: draw 32 bits until one lands inside.
        while (true)
        {
            var v = (long)NextUInt();
            if (v < span) return (int)(minInclusive + v);
        }
    }

    public float Range(float minInclusive, float maxInclusive) => minInclusive + Value * (maxInclusive - minInclusive);
}
