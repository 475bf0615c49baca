/*
 * Checks which code points TrueTypeCmap.Read reports as mapped, using the font in the repository
 * and tiny fonts assembled byte by byte. Be appends big-endian numbers, the byte order of
 * TrueType, and Font wraps finished subtables in the headers needed to find them. The handmade
 * tables isolate one rule each: glyph lookup in format 4, preference for the full-range table, and
 * rejection with InvalidDataException.
 */
using KnifeWheel.Tooling;

namespace KnifeWheel.Game.Tests.Screens;

public class TrueTypeCmapTests
{
    [Fact]
    public void ReadsTheShippedFont()
    {
        IReadOnlySet<int> font = TrueTypeCmap.Read(File.ReadAllBytes(Path.Combine(RepoPaths.Root, RepoPaths.FontPath)));

        Assert.Contains('A', font);
        Assert.Contains(' ', font);
        Assert.Contains('关', font);
        Assert.DoesNotContain(0xE000, font); // private use
        Assert.DoesNotContain('龘', font);    // in WenQuanYi, but no text uses it
    }

    [Fact]
    public void Format4FollowsDeltasAndGlyphArraysAndSkipsNotdef()
    {
        // Segments: A-C by delta; 'P' by a delta that lands on glyph 0; 一丁丂 through the glyph
        // array, the first one mapped to glyph 0; the closing 0xFFFF segment.
        var table = new Be();
        // Length, language and search fields stay 0; the segment count is stored doubled, so four
        // segments give 8.
        table.U16(4).U16(0).U16(0).U16(2 * 4).U16(0).U16(0).U16(0);
        foreach (int end in new[] { 0x43, 0x50, 0x4E02, 0xFFFF }) table.U16(end);
        table.U16(0);
        foreach (int start in new[] { 0x41, 0x50, 0x4E00, 0xFFFF }) table.U16(start);
        // Glyph is code plus delta modulo 65536: 0x41-0x40 is 1, while 0x50-0x50 and 0xFFFF+1 both
        // give 0, which means unmapped.
        foreach (int delta in new[] { -0x40, -0x50, 1, 1 }) table.U16(delta);
        foreach (int rangeOffset in new[] { 0, 0, 4, 0 }) table.U16(rangeOffset); // 4: from its own slot to glyphIds[0]
        // The delta is added to nonzero entries only: 0x4E00 reads 0 and is skipped, 0x4E01 gives
        // 6+1 and 0x4E02 gives 7+1.
        foreach (int glyph in new[] { 0, 6, 7 }) table.U16(glyph);

        IReadOnlySet<int> mapped = TrueTypeCmap.Read(Font((3, 1, table)));

        Assert.Equal(new[] { 0x41, 0x42, 0x43, 0x4E01, 0x4E02 }, mapped.Order());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void PrefersTheFullRangeTableWhateverTheRecordOrder(bool fullRangeFirst)
    {
        var bmp = new Be(); // format 4 with 'A' only
        bmp.U16(4).U16(0).U16(0).U16(4).U16(0).U16(0).U16(0)
            .U16(0x41).U16(0xFFFF).U16(0).U16(0x41).U16(0xFFFF).U16(-0x40).U16(1).U16(0).U16(0);
        var full = new Be(); // format 12: A-B, two emoji, and one group on glyph 0
        // After the header come three groups of first code, last code and first glyph. B and the
        // emoji exist only here, so the result shows which table was read.
        full.U16(12).U16(0).U32(0).U32(0).U32(3)
            .U32(0x41).U32(0x42).U32(1)
            .U32(0x1F600).U32(0x1F601).U32(10)
            .U32(0x20000).U32(0x20000).U32(0);

        byte[] font = fullRangeFirst ? Font((3, 10, full), (3, 1, bmp)) : Font((3, 1, bmp), (3, 10, full));

        Assert.Equal(new[] { 0x41, 0x42, 0x1F600, 0x1F601 }, TrueTypeCmap.Read(font).Order());
    }

    [Fact]
    public void RejectsWhatItCannotRead()
    {
        byte[] shipped = File.ReadAllBytes(Path.Combine(RepoPaths.Root, RepoPaths.FontPath));
        // A complete format 0 table, 6 + 256 = 262 bytes, offered solely under platform 1, which
        // the reader must refuse.
        var macRoman = new Be();
        macRoman.U16(0).U16(262).U16(0);
        for (int k = 0; k < 256; k++) macRoman.Bytes.Add((byte)k);

        var collection = new Be();
        collection.U32(0x74746366).U32(0x00010000).U32(1).U32(16);

        foreach (byte[] bad in new[] { shipped[..200], Font((1, 0, macRoman)), collection.Bytes.ToArray(), new byte[3] })
            Assert.Throws<InvalidDataException>(() => TrueTypeCmap.Read(bad));
    }

    /// <summary>A font holding only a cmap table with the given subtables.</summary>
    private static byte[] Font(params (int Platform, int Encoding, Be Table)[] subtables)
    {
        var cmap = new Be();
        cmap.U16(0).U16(subtables.Length);
        // Subtable offsets count from the start of cmap: a 4-byte header plus 8 bytes a record, so
        // with two subtables the first begins at 20.
        int offset = 4 + 8 * subtables.Length;
        foreach (var (platform, encoding, table) in subtables)
        {
            cmap.U16(platform).U16(encoding).U32((uint)offset);
            offset += table.Bytes.Count;
        }
        foreach (var s in subtables) cmap.Bytes.AddRange(s.Table.Bytes);

        var font = new Be();
        font.U32(0x00010000).U16(1).U16(0).U16(0).U16(0);
        // The table data follows the 12-byte font header and this single 16-byte record, at offset
        // 28. The checksum is left 0.
        font.U32(0x636D6170).U32(0).U32(12 + 16).U32((uint)cmap.Bytes.Count);
        font.Bytes.AddRange(cmap.Bytes);
        return font.Bytes.ToArray();
    }

    private sealed class Be
    {
        public List<byte> Bytes { get; } = new();

        /// <summary>
        /// Negative deltas come out as two's complement: -0x40 is written as FF C0.
        /// </summary>
        public Be U16(int v)
        {
            Bytes.Add((byte)(v >> 8));
            Bytes.Add((byte)v);
            return this;
        }

        public Be U32(uint v)
        {
            U16((int)(v >> 16));
            return U16((int)(v & 0xFFFF));
        }
    }
}
