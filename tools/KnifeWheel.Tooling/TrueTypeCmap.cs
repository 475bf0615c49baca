using System.Buffers.Binary;

namespace KnifeWheel.Tooling;

/// <summary>
/// Reads which code points a TrueType/OpenType font maps to a real glyph, from the same Unicode
/// cmap subtable a renderer picks. Used to prove the shipped subset covers every game text.
/// </summary>
public static class TrueTypeCmap
{
    /// <summary>
    /// Code points mapped to a glyph other than .notdef. Reads a single-font file (not a .ttc
    /// collection) whose best Unicode cmap subtable is in format 4 or 12; anything else, or a
    /// truncated file, throws <see cref="InvalidDataException"/>.
    /// </summary>
    public static IReadOnlySet<int> Read(byte[] font)
    {
        var data = new Reader(font);
        uint version = data.U32(0);
        if (version == 0x74746366) // 'ttcf'
            throw new InvalidDataException("font collection (.ttc): extract one font first");
        if (version != 0x00010000 && version != 0x4F54544F && version != 0x74727565) // 1.0, 'OTTO', 'true'
            throw new InvalidDataException($"not a TrueType/OpenType font (version 0x{version:X8})");

        int tables = data.U16(4);
        int cmap = -1;
        for (int t = 0; t < tables; t++)
        {
            int rec = 12 + 16 * t;
            if (data.U32(rec) == 0x636D6170) { cmap = checked((int)data.U32(rec + 8)); break; } // 'cmap'
        }
        if (cmap < 0) throw new InvalidDataException("font has no cmap table");

        // Prefer the full-range Unicode table over the BMP-only one, as renderers do.
        int best = -1, bestRank = 0;
        int subtables = data.U16(cmap + 2);
        for (int k = 0; k < subtables; k++)
        {
            int rec = cmap + 4 + 8 * k;
            int platform = data.U16(rec), encoding = data.U16(rec + 2);
            int offset = cmap + checked((int)data.U32(rec + 4));
            int format = data.U16(offset);
            if (format != 4 && format != 12) continue;
            int rank = (platform, encoding) switch
            {
                (3, 10) => 4,
                (0, 4) or (0, 6) => 3,
                (3, 1) => 2,
                (0, _) => 1,
                _ => 0,
            };
            if (rank > bestRank) { bestRank = rank; best = offset; }
        }
        if (best < 0) throw new InvalidDataException("font has no Unicode cmap subtable in format 4 or 12");

        var mapped = new HashSet<int>();
        if (data.U16(best) == 4) ReadFormat4(data, best, mapped);
        else ReadFormat12(data, best, mapped);
        return mapped;
    }

    private static void ReadFormat4(Reader data, int at, HashSet<int> mapped)
    {
        int segments = data.U16(at + 6) / 2;
        int ends = at + 14, starts = ends + 2 * segments + 2, deltas = starts + 2 * segments, rangeOffsets = deltas + 2 * segments;
        for (int seg = 0; seg < segments; seg++)
        {
            int end = data.U16(ends + 2 * seg), start = data.U16(starts + 2 * seg);
            int delta = data.U16(deltas + 2 * seg);
            int rangeOffsetAt = rangeOffsets + 2 * seg;
            int rangeOffset = data.U16(rangeOffsetAt);
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (rangeOffset == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    // The offset is relative to its own slot in the idRangeOffset array.
                    glyph = data.U16(rangeOffsetAt + rangeOffset + 2 * (c - start));
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0) mapped.Add(c);
            }
        }
    }

    private static void ReadFormat12(Reader data, int at, HashSet<int> mapped)
    {
        uint groups = data.U32(at + 12);
        for (uint g = 0; g < groups; g++)
        {
            int rec = checked(at + 16 + 12 * (int)g);
            uint start = data.U32(rec), end = Math.Min(data.U32(rec + 4), 0x10FFFF), glyph = data.U32(rec + 8);
            for (uint c = start; c <= end; c++)
            {
                if (glyph + (c - start) != 0) mapped.Add((int)c);
            }
        }
    }

    /// <summary>Big-endian reads that report a truncated file instead of an index fault.</summary>
    private readonly struct Reader(byte[] bytes)
    {
        public int U16(int at)
        {
            Check(at, 2);
            return BinaryPrimitives.ReadUInt16BigEndian(bytes.AsSpan(at));
        }

        public uint U32(int at)
        {
            Check(at, 4);
            return BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(at));
        }

        private void Check(int at, int size)
        {
            if (at < 0 || at > bytes.Length - size)
                throw new InvalidDataException($"font data truncated (read of {size} bytes at {at}, length {bytes.Length})");
        }
    }
}
