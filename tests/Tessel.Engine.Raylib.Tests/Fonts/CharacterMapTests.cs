/*
 * Checks CharacterMap against small tables that CmapBuilder assembles from platform, encoding and
 * subtable entries. A typical test parses one table, then looks up listed codepoints and near
 * misses, where glyph 0 means unmapped. Others cover the choice between competing subtables, the
 * rejection of damaged input at parse time, and a real font read through FontProbe.
 */
using Tessel.Engine.Raylib.Fonts;
using Tessel.Engine.Raylib.Tests.Support;

namespace Tessel.Engine.Raylib.Tests.Fonts;

public class CharacterMapTests
{
    /// <summary>
    /// Mixes a run (A to C give 3 to 5) with isolated entries, and is not in codepoint order:
    /// 0x3000 comes last here but sorts before the two Chinese characters.
    /// </summary>
    private static readonly Dictionary<int, int> Mapping = new()
    {
        ['A'] = 3, ['B'] = 4, ['C'] = 5, ['a'] = 40, ['z'] = 7, ['检'] = 100, ['查'] = 101, [0x3000] = 9,
    };

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Format4_maps_every_codepoint_it_lists_and_nothing_else(bool rangeOffsets)
    {
        var map = CharacterMap.Parse(CmapBuilder.Table((3, 1, CmapBuilder.Format4(Mapping, rangeOffsets))));

        Assert.Equal(4, map.Format);
        foreach (var (cp, glyph) in Mapping) Assert.Equal(glyph, map.GlyphId(cp));
        Assert.Equal(0, map.GlyphId('D'));
        Assert.Equal(0, map.GlyphId('稍'));
        // Values at and beyond the 16-bit edge must give 0 rather than throw or wrap: cut to 16
        // bits, 0x20000 would become 0 and -1 would become 0xFFFF.
        Assert.Equal(0, map.GlyphId(0xFFFF));
        Assert.Equal(0, map.GlyphId(0x20000));
        Assert.Equal(0, map.GlyphId(-1));
    }

    [Fact]
    public void Format12_maps_supplementary_planes()
    {
        // Two neighbours and a distant codepoint above 0xFFFF; 0x20002 below is the first one past
        // the pair, so a range that ends too late shows up.
        var mapping = new Dictionary<int, int>(Mapping) { [0x20000] = 200, [0x20001] = 201, [0x2A6D6] = 300 };
        var map = CharacterMap.Parse(CmapBuilder.Table((3, 10, CmapBuilder.Format12(mapping))));

        Assert.Equal(12, map.Format);
        foreach (var (cp, glyph) in mapping) Assert.Equal(glyph, map.GlyphId(cp));
        Assert.Equal(0, map.GlyphId(0x20002));
        Assert.Equal(0, map.GlyphId('D'));
    }

    [Fact]
    public void Format13_maps_a_whole_range_to_one_glyph()
    {
        // Sixteen codepoints, 0x4E00 to 0x4E0F, share glyph 5, which makes 0x4E10 the first one
        // outside the range.
        var mapping = Enumerable.Range(0x4E00, 16).ToDictionary(c => c, _ => 5);
        var map = CharacterMap.Parse(CmapBuilder.Table((0, 6, CmapBuilder.Format12(mapping, manyToOne: true))));

        Assert.Equal(13, map.Format);
        Assert.Equal(5, map.GlyphId(0x4E00));
        Assert.Equal(5, map.GlyphId(0x4E0F));
        Assert.Equal(0, map.GlyphId(0x4E10));
    }

    [Fact]
    public void Formats_0_and_6_are_read()
    {
        // Format6 lists glyphs from 'a' onwards, so 'b' is 11 and 'd' falls just past the three
        // entries.
        var f0 = CharacterMap.Parse(CmapBuilder.Table((1, 0, CmapBuilder.Format0(new Dictionary<int, int> { ['A'] = 3 })), (0, 3, CmapBuilder.Format6('a', 10, 11, 12))));
        Assert.Equal(6, f0.Format); // Unicode platform ranks above the old Macintosh one
        Assert.Equal(11, f0.GlyphId('b'));
        Assert.Equal(0, f0.GlyphId('d'));

        // A format 0 table has 256 entries, 0 to 0xFF, so 0x100 is the first codepoint it cannot
        // hold.
        var only0 = CharacterMap.Parse(CmapBuilder.Table((0, 3, CmapBuilder.Format0(new Dictionary<int, int> { ['A'] = 3 }))));
        Assert.Equal(3, only0.GlyphId('A'));
        Assert.Equal(0, only0.GlyphId(0x100));
    }

    [Fact]
    public void A_full_repertoire_subtable_is_preferred_over_a_BMP_one()
    {
        var bmp = CmapBuilder.Format4(new Dictionary<int, int> { ['A'] = 1 }, rangeOffsets: false);
        var full = CmapBuilder.Format12(new Dictionary<int, int> { ['A'] = 2, [0x20000] = 3 });
        // The subtables disagree on 'A' (1 or 2), so the glyph tells which was chosen; the BMP one
        // is listed first, so taking the first match would fail.
        var map = CharacterMap.Parse(CmapBuilder.Table((3, 1, bmp), (3, 10, full)));

        Assert.Equal(2, map.GlyphId('A'));
        Assert.Equal(3, map.GlyphId(0x20000));
    }

    [Fact]
    public void Damaged_tables_are_rejected_when_parsed()
    {
        var good = CmapBuilder.Table((3, 1, CmapBuilder.Format4(Mapping, rangeOffsets: true)));
        // One cut loses subtable data, the other leaves less than the 4-byte table header; both
        // must fail in Parse, not in a later lookup.
        Assert.Throws<InvalidDataException>(() => CharacterMap.Parse(good[..(good.Length / 2)]));
        Assert.Throws<InvalidDataException>(() => CharacterMap.Parse(good[..3]));

        var twelve = CmapBuilder.Table((3, 10, CmapBuilder.Format12(Mapping)));
        Assert.Throws<InvalidDataException>(() => CharacterMap.Parse(twelve[..^5]));

        var noUnicode = CmapBuilder.Table((7, 7, CmapBuilder.Format6('a', 1)));
        Assert.Throws<InvalidDataException>(() => CharacterMap.Parse(noUnicode));
    }

    [Fact]
    public void The_Droid_fallback_font_has_Chinese_glyphs_but_no_Latin_letters()
    {
        // This is why text draws from a chain of fonts: DroidSansFallback leaves Latin to another font.
        var map = FontProbe.ReadCharacterMap(TestFonts.DroidFull);

        Assert.NotNull(map);
        foreach (var c in "检查版本更新中请您稍后") Assert.True(map.Contains(c), $"DroidSansFallbackFull lacks {c}");
        Assert.False(map.Contains('A'));
        Assert.False(map.Contains('0'));
    }
}
