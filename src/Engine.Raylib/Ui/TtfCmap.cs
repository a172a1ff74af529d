/*
 * Parses raw font bytes into a set of code points. Read loads the file and hands the bytes to
 * Parse, which turns reads outside the array into null; ParseUnchecked finds the cmap table, picks
 * the best subtable and lets ReadFormat4 or ReadFormat12 fill the set. A code point counts as
 * covered when it maps to a glyph other than 0, the "missing" glyph.
 */
using System.Buffers.Binary;

namespace Velkoran.Engine.Raylib.Ui;

/// <summary>
/// The characters a TrueType/OpenType font maps to glyphs, read from its 'cmap' table (formats 4 and 12), so
/// glyph coverage can be checked without a window.
/// </summary>
public sealed class TtfCmap
{
    private readonly HashSet<int> _codePoints;

    private TtfCmap(HashSet<int> codePoints) => _codePoints = codePoints;

    public int Count => _codePoints.Count;

    public bool Contains(int codePoint) => _codePoints.Contains(codePoint);

    /// <summary>The font's map; null when the file is missing or is not a font with a Unicode cmap.</summary>
    public static TtfCmap? Read(string path)
    {
        try { return Parse(File.ReadAllBytes(path)); }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    public static TtfCmap? Parse(byte[] data)
    {
        // The offsets come from the file and are followed without checks. A truncated or corrupt
        // font runs off the array, where AsSpan throws the first exception and plain indexing the
        // second.
        try { return ParseUnchecked(data); }
        catch (ArgumentOutOfRangeException) { return null; }
        catch (IndexOutOfRangeException) { return null; }
    }

    private static TtfCmap? ParseUnchecked(byte[] data)
    {
        var font = 0;
        if (data.Length >= 16 && data[0] == 't' && data[1] == 't' && data[2] == 'c' && data[3] == 'f')
            font = (int)U32(data, 12); // the first font of a collection
        var tables = U16(data, font + 4);
        var cmap = -1;
        for (var i = 0; i < tables; i++)
        {
            // Table records are 16 bytes each, after a 12-byte header. The offset they hold counts
            // from the start of the file, so font is not added to it, even in a collection.
            var rec = font + 12 + i * 16;
            if (data[rec] == 'c' && data[rec + 1] == 'm' && data[rec + 2] == 'a' && data[rec + 3] == 'p')
            {
                cmap = (int)U32(data, rec + 8);
                break;
            }
        }
        if (cmap < 0) return null;
        var count = U16(data, cmap + 2);
        int best = -1, bestRank = 0;
        for (var i = 0; i < count; i++)
        {
            var rec = cmap + 4 + i * 8;
            var platform = U16(data, rec);
            var encoding = U16(data, rec + 2);
            var offset = cmap + (int)U32(data, rec + 4);
            var format = U16(data, offset);
            // Format 12 outranks format 4 because it can reach past 0xFFFF. On equal rank the
            // first subtable stays, and rank 0 is not used at all.
            var rank = (platform, encoding, format) switch
            {
                (3, 10, 12) => 4,
                (0, _, 12) => 3,
                (3, 1, 4) => 2,
                (0, _, 4) => 1,
                _ => 0,
            };
            if (rank > bestRank) { bestRank = rank; best = offset; }
        }
        if (best < 0) return null;
        var set = new HashSet<int>();
        if (U16(data, best) == 12) ReadFormat12(data, best, set);
        else ReadFormat4(data, best, set);
        return new TtfCmap(set);
    }

    private static void ReadFormat4(byte[] d, int at, HashSet<int> set)
    {
        var segs = U16(d, at + 6) / 2;
        // Four parallel arrays follow one another, with 2 padding bytes after the first. With 3
        // segments they begin at 14, 22, 28 and 34 from the subtable's start.
        var ends = at + 14;
        var starts = ends + segs * 2 + 2;
        var deltas = starts + segs * 2;
        var ranges = deltas + segs * 2;
        for (var s = 0; s < segs; s++)
        {
            int end = U16(d, ends + s * 2), start = U16(d, starts + s * 2);
            var delta = (short)U16(d, deltas + s * 2);
            var rangeAt = ranges + s * 2;
            int rangeOffset = U16(d, rangeAt);
            for (var c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (rangeOffset == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    // The range offset counts from the position of its own entry, hence rangeAt in
                    // the sum. A stored 0 stays "missing" and must not get the delta.
                    var g = U16(d, rangeAt + rangeOffset + (c - start) * 2);
                    glyph = g == 0 ? 0 : (g + delta) & 0xFFFF;
                }
                if (glyph != 0) set.Add(c);
            }
        }
    }

    private static void ReadFormat12(byte[] d, int at, HashSet<int> set)
    {
        var groups = U32(d, at + 12);
        for (var g = 0L; g < groups; g++)
        {
            var rec = at + 16 + (int)g * 12;
            var start = U32(d, rec);
            // Capping the end at the last Unicode code point bounds the loop, whatever the file
            // claims.
            var end = Math.Min(U32(d, rec + 4), 0x10FFFF);
            var glyph = U32(d, rec + 8);
            for (var c = start; c <= end; c++)
                if (glyph + (c - start) != 0) set.Add((int)c);
        }
    }

    private static ushort U16(byte[] d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(at, 2));
    private static uint U32(byte[] d, int at) => BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(at, 4));
}
