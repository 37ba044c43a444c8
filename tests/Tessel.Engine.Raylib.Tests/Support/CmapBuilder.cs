/*
 * Builds big-endian 'cmap' tables and small fonts from plain codepoint-to-glyph mappings. Each
 * Format method returns one finished subtable as bytes, Table puts such subtables behind a
 * directory of records, and Font joins a format 4 subtable with the metric tables and hands them
 * to SfntFile.Write for the file layout. They all write through the private Writer and keep no
 * state between calls.
 */
using System.Buffers.Binary;

namespace Tessel.Engine.Raylib.Tests.Support;

/// <summary>Hand-built 'cmap' tables, so each subtable format is tested against a mapping the test wrote down.</summary>
internal static class CmapBuilder
{
    /// <summary>A whole cmap table from (platform, encoding, subtable) records.</summary>
    public static byte[] Table(params (ushort Platform, ushort Encoding, byte[] Subtable)[] subtables)
    {
        var w = new Writer();
        w.U16(0);
        w.U16((ushort)subtables.Length);
        // Offsets count from the start of the cmap table. The header takes 4 bytes and each record
        // 8, so a single subtable starts at 12, and with two the first starts at 20.
        var offset = 4 + 8 * subtables.Length;
        foreach (var (platform, encoding, sub) in subtables)
        {
            w.U16(platform);
            w.U16(encoding);
            w.U32((uint)offset);
            offset += sub.Length;
        }
        foreach (var s in subtables) w.Bytes(s.Subtable);
        return w.ToArray();
    }

    /// <summary>Format 4. With <paramref name="rangeOffsets"/> each segment reads glyph ids from the glyph array; otherwise it uses idDelta, which needs consecutive ids.</summary>
    public static byte[] Format4(IReadOnlyDictionary<int, int> map, bool rangeOffsets)
    {
        // Format 4 holds 16-bit codepoints, so larger ones are dropped. The order must rise
        // because segments grow from neighbours.
        var cps = map.Keys.Where(c => c <= 0xFFFF).Order().ToList();
        var segments = new List<(int Start, int End)>();
        foreach (var cp in cps)
        {
            // The End test comes first, so map[cp - 1] is read only when that key exists. For 65
            // to 1, 66 to 2 and 67 to 5, the delta form gives segments 65-66 and 67, the glyph
            // array form one segment 65-67.
            var consecutive = segments.Count > 0 && segments[^1].End == cp - 1 &&
                (rangeOffsets || map[cp] == map[cp - 1] + 1);
            if (consecutive) segments[^1] = (segments[^1].Start, cp);
            else segments.Add((cp, cp));
        }
        // The format requires a last segment that ends at 0xFFFF; its delta of 1 wraps 0xFFFF
        // round to glyph 0.
        segments.Add((0xFFFF, 0xFFFF));
        var segCount = segments.Count;
        var glyphArray = new List<ushort>();
        var w = new Writer();
        w.U16(4);
        w.U16(0); // length, patched below
        w.U16(0);
        w.U16((ushort)(segCount * 2));
        w.U16(0); w.U16(0); w.U16(0); // search hints: readers may ignore them
        foreach (var s in segments) w.U16((ushort)s.End);
        w.U16(0);
        foreach (var s in segments) w.U16((ushort)s.Start);
        foreach (var s in segments)
        {
            var last = s.Start == 0xFFFF;
            // Readers add the delta modulo 65536: for codepoint 65 and glyph 1 it is -64, stored
            // as 65472, and 65 + 65472 wraps to 1.
            w.U16(last ? (ushort)1 : rangeOffsets ? (ushort)0 : (ushort)(map[s.Start] - s.Start));
        }
        for (var i = 0; i < segCount; i++)
        {
            var s = segments[i];
            if (!rangeOffsets || s.Start == 0xFFFF) { w.U16(0); continue; }
            // Distance from this idRangeOffset entry to the segment's first glyph array entry.
            w.U16((ushort)(2 * (segCount - i) + 2 * glyphArray.Count));
            // Must follow the offset above, which counts only the glyphs of earlier segments. With
            // three segments the first offset is 6; if that segment adds two glyphs, the second is
            // 2 * 2 + 4 = 8.
            for (var cp = s.Start; cp <= s.End; cp++) glyphArray.Add((ushort)map[cp]);
        }
        foreach (var g in glyphArray) w.U16(g);
        var bytes = w.ToArray();
        BinaryPrimitives.WriteUInt16BigEndian(bytes.AsSpan(2), (ushort)bytes.Length);
        return bytes;
    }

    /// <summary>
    /// Format 12, or format 13 with manyToOne. Both have a 16-byte header and 12-byte groups; the
    /// glyph field is the id of the group's first codepoint in one, and the id shared by the whole
    /// group in the other.
    /// </summary>
    public static byte[] Format12(IReadOnlyDictionary<int, int> map, bool manyToOne = false)
    {
        var groups = new List<(int Start, int End, int Glyph)>();
        foreach (var cp in map.Keys.Order())
        {
            var g = map[cp];
            if (groups.Count > 0 && groups[^1].End == cp - 1 &&
                (manyToOne ? g == groups[^1].Glyph : g == groups[^1].Glyph + (cp - groups[^1].Start)))
                groups[^1] = (groups[^1].Start, cp, groups[^1].Glyph);
            else groups.Add((cp, cp, g));
        }
        var w = new Writer();
        w.U16(manyToOne ? (ushort)13 : (ushort)12);
        w.U16(0);
        w.U32((uint)(16 + 12 * groups.Count));
        w.U32(0);
        w.U32((uint)groups.Count);
        foreach (var (start, end, glyph) in groups)
        {
            w.U32((uint)start);
            w.U32((uint)end);
            w.U32((uint)glyph);
        }
        return w.ToArray();
    }

    /// <summary>
    /// Format 6: glyphs[i] belongs to codepoint first + i, after a 10-byte header.
    /// </summary>
    public static byte[] Format6(int first, params int[] glyphs)
    {
        var w = new Writer();
        w.U16(6);
        w.U16((ushort)(10 + 2 * glyphs.Length));
        w.U16(0);
        w.U16((ushort)first);
        w.U16((ushort)glyphs.Length);
        foreach (var g in glyphs) w.U16((ushort)g);
        return w.ToArray();
    }

    /// <summary>
    /// Format 0: a 6-byte header and one glyph byte for each codepoint from 0 to 255, hence the
    /// length 262. Codepoints absent from the map get glyph 0.
    /// </summary>
    public static byte[] Format0(IReadOnlyDictionary<int, int> map)
    {
        var w = new Writer();
        w.U16(0);
        w.U16(262);
        w.U16(0);
        for (var cp = 0; cp < 256; cp++) w.Bytes([(byte)map.GetValueOrDefault(cp)]);
        return w.ToArray();
    }

    /// <summary>
    /// A minimal font with the tables the font code reads (head, hhea, hmtx, maxp, cmap) and no
    /// outlines: enough for the character map and metrics, not for drawing.
    /// </summary>
    public static byte[] Font(IReadOnlyDictionary<int, int> map, ushort unitsPerEm = 1000, short ascent = 800, short descent = -200, short lineGap = 90, ushort advance = 500)
    {
        // Glyph ids are indexes, so the count is the highest id plus one. An empty map still gets
        // glyph 0, and Max would throw on it.
        var glyphCount = map.Count == 0 ? 1 : map.Values.Max() + 1;
        var head = new Writer();
        head.U32(0x00010000); head.U32(0x00010000); head.U32(0); head.U32(0x5F0F3CF5);
        head.U16(0); head.U16(unitsPerEm);
        head.Bytes(new byte[16]);
        head.U16(0); head.U16(0); head.U16(0); head.U16(0);
        head.U16(0); head.U16(8); head.U16(2); head.U16(0); head.U16(0);
        var hhea = new Writer();
        hhea.U32(0x00010000);
        hhea.U16((ushort)ascent); hhea.U16((ushort)descent); hhea.U16((ushort)lineGap);
        hhea.U16(advance);
        hhea.Bytes(new byte[22]); // bearings, caret, reserved, metricDataFormat
        hhea.U16((ushort)glyphCount);
        var hmtx = new Writer();
        for (var i = 0; i < glyphCount; i++) { hmtx.U16(advance); hmtx.U16(0); }
        var maxp = new Writer();
        maxp.U32(0x00005000);
        maxp.U16((ushort)glyphCount);
        return SfntFile.Write(new Dictionary<string, byte[]>
        {
            ["head"] = head.ToArray(),
            ["hhea"] = hhea.ToArray(),
            ["hmtx"] = hmtx.ToArray(),
            ["maxp"] = maxp.ToArray(),
            ["cmap"] = Table((3, 1, Format4(map, rangeOffsets: false))),
        });
    }

    private sealed class Writer
    {
        private readonly MemoryStream s = new();
        public void U16(ushort v) { Span<byte> b = stackalloc byte[2]; BinaryPrimitives.WriteUInt16BigEndian(b, v); s.Write(b); }
        public void U32(uint v) { Span<byte> b = stackalloc byte[4]; BinaryPrimitives.WriteUInt32BigEndian(b, v); s.Write(b); }
        public void Bytes(byte[] b) => s.Write(b);
        public byte[] ToArray() => s.ToArray();
    }
}
