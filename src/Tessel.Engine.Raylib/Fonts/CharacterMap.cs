/*
 * Turns codepoints into glyph ids from the raw bytes of a font's character map. Parse ranks each
 * subtable the header lists, keeps the best one, and checks its declared size before handing out
 * an instance. GlyphId then dispatches on the format stored at that point and reads the big-endian
 * fields in place, so no lookup table is built. The lookups rely on that earlier check, which is
 * why the constructor is private and Parse is the way in. The bytes must stay unchanged for as
 * long as the map is used.
 */
namespace Tessel.Engine.Raylib.Fonts;

/// <summary>
/// The Unicode mapping of a font's 'cmap' table: codepoint to glyph id, 0 meaning the font has no
/// glyph (it would draw .notdef, usually a box). Reads formats 0, 4, 6, 12 and 13, preferring a
/// full-repertoire subtable over a BMP-only one, as font renderers do.
/// </summary>
internal sealed class CharacterMap
{
    private readonly byte[] table;
    /// <summary>
    /// Byte offset of the chosen subtable within the table; the field offsets in the lookups are
    /// relative to it.
    /// </summary>
    private readonly int subtable;
    private readonly ushort format;

    private CharacterMap(byte[] table, int subtable, ushort format)
    {
        this.table = table;
        this.subtable = subtable;
        this.format = format;
    }

    public int Format => format;

    /// <summary>Parses a whole 'cmap' table (the bytes are kept, not copied).</summary>
    public static CharacterMap Parse(byte[] cmap)
    {
        ReadOnlySpan<byte> data = cmap;
        var count = FontData.U16(data, 2);
        var best = -1;
        var bestRank = int.MaxValue;
        for (var i = 0; i < count; i++)
        {
            // Records are 8 bytes each after a 4-byte header, so record 2 starts at byte 20.
            var record = 4 + 8 * i;
            var platform = FontData.U16(data, record);
            var encoding = FontData.U16(data, record + 2);
            var offset = FontData.U32(data, record + 4);
            if (offset + 4 > data.Length) continue;
            var rank = Rank(platform, encoding, FontData.U16(data, offset));
            // Strictly less: on a tie the earlier record stays, and a subtable ranked int.MaxValue
            // can't be chosen at all.
            if (rank < bestRank)
            {
                bestRank = rank;
                best = (int)offset;
            }
        }
        if (best < 0) throw new InvalidDataException("font has no Unicode character map");
        var map = new CharacterMap(cmap, best, FontData.U16(data, best));
        map.Validate();
        return map;
    }

    /// <summary>Glyph id for <paramref name="codepoint"/>, or 0 when the font does not have it.</summary>
    public int GlyphId(int codepoint)
    {
        if (codepoint < 0) return 0;
        ReadOnlySpan<byte> d = table;
        var s = subtable;
        switch (format)
        {
            case 0:
                return codepoint < 256 ? d[s + 6 + codepoint] : 0;
            case 4:
                return Format4(d, s, codepoint);
            case 6:
            {
                var first = FontData.U16(d, s + 6);
                var entries = FontData.U16(d, s + 8);
                // A dense array starting at first: with first 32 and 95 entries, codepoint 65
                // gives i = 33 and reads the id at s + 76.
                var i = codepoint - first;
                return i >= 0 && i < entries ? FontData.U16(d, s + 10 + 2 * i) : 0;
            }
            case 12:
            case 13:
                return Format12(d, s, codepoint, format == 13);
            default:
                return 0;
        }
    }

    public bool Contains(int codepoint) => GlyphId(codepoint) != 0;

    /// <summary>
    /// Lower is better. Apart from (3, 0), full-repertoire formats get 0 to 3 and BMP formats 4 to
    /// 7, so (0, 3) in format 12 (rank 2) beats (3, 1) in format 4 (rank 7).
    /// </summary>
    private static int Rank(ushort platform, ushort encoding, ushort format)
    {
        var full = format is 12 or 13;
        var bmp = format is 4 or 6 or 0;
        if (!full && !bmp) return int.MaxValue;
        return (platform, encoding) switch
        {
            (3, 10) => full ? 0 : 4,
            (0, 4 or 6) => full ? 1 : 5,
            (0, _) => full ? 2 : 6,
            (3, 1) => full ? 3 : 7,
            (3, 0) => 8, // symbol fonts map their glyphs into the private use area
            _ => int.MaxValue,
        };
    }

    private void Validate()
    {
        // Fail at load, not at the first lookup in the middle of a frame.
        ReadOnlySpan<byte> d = table;
        var s = subtable;
        switch (format)
        {
            case 0: FontData.Slice(d, s, 6 + 256); break;
            case 4:
            {
                var segX2 = FontData.U16(d, s + 6);
                // A 14-byte header, 2 bytes of padding and four arrays of segX2 bytes: 8 means 4
                // segments and 48 bytes. The glyph array behind them is not covered, so Format4
                // checks that itself.
                FontData.Slice(d, s, 16 + 4L * segX2);
                break;
            }
            case 6: FontData.Slice(d, s, 10 + 2L * FontData.U16(d, s + 8)); break;
            case 12:
            // The 12L makes the product 64-bit, so a huge declared group count fails here instead
            // of wrapping to a small size.
            case 13: FontData.Slice(d, s, 16 + 12L * FontData.U32(d, s + 12)); break;
            default: throw new InvalidDataException($"unsupported character map format {format}");
        }
    }

    private static int Format4(ReadOnlySpan<byte> d, int s, int cp)
    {
        if (cp > 0xFFFF) return 0;
        var segCount = FontData.U16(d, s + 6) / 2;
        var ends = s + 14;
        var starts = ends + 2 * segCount + 2;
        var deltas = starts + 2 * segCount;
        var ranges = deltas + 2 * segCount;
        int lo = 0, hi = segCount - 1, seg = -1;
        // Finds the first segment whose end is at or above cp, which needs the ends in ascending
        // order. With ends 0x7E, 0xFF, 0xFFFF and cp 0xA0, it settles on segment 1.
        while (lo <= hi)
        {
            var mid = (lo + hi) >> 1;
            if (FontData.U16(d, ends + 2 * mid) < cp) lo = mid + 1;
            else { seg = mid; hi = mid - 1; }
        }
        if (seg < 0) return 0;
        var start = FontData.U16(d, starts + 2 * seg);
        // The codepoint falls in the gap before this segment.
        if (cp < start) return 0;
        var delta = FontData.U16(d, deltas + 2 * seg);
        var rangeAt = ranges + 2 * seg;
        var range = FontData.U16(d, rangeAt);
        // Deltas work modulo 65536, which lets an unsigned value act as a negative one: 0x41 +
        // 0xFFE3 = 0x10024, masked to glyph 0x24.
        if (range == 0) return (cp + delta) & 0xFFFF;
        // idRangeOffset counts from its own position in the table, as the format defines.
        var at = rangeAt + range + 2 * (cp - start);
        if (at + 2 > d.Length) return 0;
        var glyph = FontData.U16(d, at);
        // A stored 0 means no glyph, so it must not get the delta, which would turn it into a real
        // id.
        return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
    }

    private static int Format12(ReadOnlySpan<byte> d, int s, int cp, bool manyToOne)
    {
        var groups = (int)FontData.U32(d, s + 12);
        int lo = 0, hi = groups - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) >> 1;
            var g = s + 16 + 12 * mid;
            var first = FontData.U32(d, g);
            var last = FontData.U32(d, g + 4);
            if ((uint)cp < first) hi = mid - 1;
            else if ((uint)cp > last) lo = mid + 1;
            else
            {
                var glyph = FontData.U32(d, g + 8);
                // In a group starting at 0x4E00 with glyph 100, codepoint 0x4E05 gives 105 in
                // format 12 but 100 in format 13, where the whole range shares one glyph.
                return (int)(manyToOne ? glyph : glyph + ((uint)cp - first));
            }
        }
        return 0;
    }
}
