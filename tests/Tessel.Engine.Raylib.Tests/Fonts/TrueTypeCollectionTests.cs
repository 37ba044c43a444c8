/*
 * Checks that TrueTypeCollection can take one font out of a collection and produce a standalone
 * file that Raylib can draw. SfntFile builds the collections from two real fonts, and the
 * extracted bytes are compared table by table, checked against the sfnt layout, and rasterised
 * beside the source font. Further tests show that Raylib finds no glyph in an unextracted
 * collection, that FontFace uses the first member, and that bad indexes or damaged bytes throw.
 */
using Raylib_cs;
using Tessel.Engine.Raylib.Fonts;
using Tessel.Engine.Raylib.Tests.Support;
using Tessel.Testing;
using RL = Raylib_cs.Raylib;

namespace Tessel.Engine.Raylib.Tests.Fonts;

public class TrueTypeCollectionTests
{
    private static byte[] DroidFull => File.ReadAllBytes(TestFonts.DroidFull);
    private static byte[] Droid => File.ReadAllBytes(TestFonts.Droid);

    [Fact]
    public void Each_member_of_a_collection_becomes_a_font_with_exactly_its_tables()
    {
        byte[] first = DroidFull, second = Droid;
        var ttc = SfntFile.WriteCollection(first, second);

        Assert.True(TrueTypeCollection.IsCollection(ttc));
        Assert.False(TrueTypeCollection.IsCollection(first));
        Assert.Equal(2, TrueTypeCollection.FontCount(ttc));

        foreach (var (index, source) in new[] { (0, first), (1, second) })
        {
            var extracted = TrueTypeCollection.ExtractFont(ttc, index);
            var expected = SfntFile.ReadTables(source);
            var actual = SfntFile.ReadTables(extracted);
            Assert.Equal(expected.Keys, actual.Keys);
            foreach (var tag in expected.Keys)
            {
                // 'head' differs only in checkSumAdjustment, the checksum of the whole (new) file.
                if (tag == "head") expected[tag].AsSpan(8, 4).CopyTo(actual[tag].AsSpan(8, 4));
                Assert.True(expected[tag].AsSpan().SequenceEqual(actual[tag]), $"table {tag} of member {index} differs");
            }
            Assert.Equal(SfntFile.Version(source), SfntFile.Version(extracted));
        }
    }

    [Fact]
    public void The_extracted_font_is_well_formed()
    {
        var extracted = TrueTypeCollection.ExtractFont(SfntFile.WriteCollection(Droid, DroidFull), 1);

        // The big-endian table count lies at byte 4, after the 4-byte version.
        var count = System.Buffers.Binary.BinaryPrimitives.ReadUInt16BigEndian(extracted.AsSpan(4));
        var previousTag = 0u;
        for (var i = 0; i < count; i++)
        {
            // Records follow the 12-byte header at 16 bytes each, holding tag, checksum, offset
            // and length; record 1 therefore starts at byte 28.
            var r = 12 + 16 * i;
            var tag = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(extracted.AsSpan(r));
            var checksum = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(extracted.AsSpan(r + 4));
            var offset = (int)System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(extracted.AsSpan(r + 8));
            var length = (int)System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(extracted.AsSpan(r + 12));
            // The comparison is strict, so a repeated tag fails as well as one out of order.
            Assert.True(tag > previousTag, "table records must be sorted by tag");
            Assert.Equal(0, offset % 4);
            Assert.True(offset + length <= extracted.Length);
            // The record for 'head' is computed with checkSumAdjustment taken as zero, so summing
            // the finished table would not match it.
            if (tag != SfntFile.Tag("head")) Assert.Equal(checksum, SfntFile.Checksum(extracted.AsSpan(offset, length)));
            previousTag = tag;
        }
        // checkSumAdjustment in 'head' makes the whole file sum to the magic number.
        Assert.Equal(0xB1B0AFBAu, SfntFile.Checksum(extracted));
    }

    [Fact]
    public void Members_that_share_tables_extract_identically()
    {
        var font = Droid;
        var ttc = SfntFile.WriteCollection(font, font);

        // Two full copies would take at least twice the font's length, so a shorter collection
        // proves that both members point at the same table data, the case this test is about.
        Assert.True(ttc.Length < 2 * font.Length, "the fixture should store shared tables once");
        Assert.Equal(TrueTypeCollection.ExtractFont(ttc, 0), TrueTypeCollection.ExtractFont(ttc, 1));
    }

    [Fact]
    public unsafe void Raylib_rasterises_the_extracted_font_exactly_like_the_original_file()
    {
        var original = DroidFull;
        var ttc = SfntFile.WriteCollection(original, Droid);
        var extracted = TrueTypeCollection.ExtractFont(ttc, 0);

        var expected = Rasterise(original, '检');
        var actual = Rasterise(extracted, '检');

        Assert.NotNull(expected);
        Assert.NotNull(actual);
        // Guards the comparisons below: two empty or tiny bitmaps would also be equal. The check
        // for a pixel above 200 likewise demands a glyph with real ink.
        Assert.True(actual.Value.Width > 20 && actual.Value.Height > 20, $"glyph is {actual.Value.Width}x{actual.Value.Height}");
        Assert.Equal(expected.Value.Width, actual.Value.Width);
        Assert.Equal(expected.Value.Height, actual.Value.Height);
        Assert.Equal(expected.Value.Pixels, actual.Value.Pixels);
        Assert.Contains(actual.Value.Pixels, p => p > 200);
    }

    [Fact]
    public void Raylib_cannot_read_a_collection_as_it_is()
    {
        // The reason for the extraction: stb_truetype is handed offset 0 and finds no font there.
        var ttc = SfntFile.WriteCollection(DroidFull, Droid);
        Assert.Null(Rasterise(ttc, '检'));
    }

    [Fact]
    public void A_collection_loads_as_a_face_through_its_first_member()
    {
        using var dir = new TempDir();
        var path = dir.File("pair.ttc");
        // Only the second member has 'A', so its absence from the face shows that the first member
        // was used and the two were not merged.
        File.WriteAllBytes(path, SfntFile.WriteCollection(DroidFull, CmapBuilder.Font(new Dictionary<int, int> { ['A'] = 1 })));

        var face = FontFace.Load(path);

        Assert.True(face.Contains('检'));
        Assert.False(face.Contains('A'));
        Assert.True(FontProbe.Covers(path, '检'));
    }

    [Fact]
    public void Bad_collections_are_rejected()
    {
        var ttc = SfntFile.WriteCollection(Droid, DroidFull);
        // Valid indexes are 0 and 1, so 2 is the first one past the end. A bad index is the
        // caller's mistake and has its own exception type, apart from the bad data below.
        Assert.Throws<ArgumentOutOfRangeException>(() => TrueTypeCollection.ExtractFont(ttc, 2));
        Assert.Throws<ArgumentOutOfRangeException>(() => TrueTypeCollection.ExtractFont(ttc, -1));
        Assert.Throws<InvalidDataException>(() => TrueTypeCollection.ExtractFont(Droid, 0));
        Assert.Throws<InvalidDataException>(() => TrueTypeCollection.ExtractFont(ttc[..2000], 0));
        // Thirty bytes still hold both member offsets, which end at 12 + 2 * 4 = 20, but not the
        // table directory that the second one points to.
        Assert.Throws<InvalidDataException>(() => TrueTypeCollection.ExtractFont(ttc[..30], 1));

        // Bytes 8 to 11 hold the font count. The copy keeps the edit out of the shared array.
        var zeroFonts = (byte[])ttc.Clone();
        zeroFonts[8] = zeroFonts[9] = zeroFonts[10] = zeroFonts[11] = 0;
        Assert.Throws<InvalidDataException>(() => TrueTypeCollection.FontCount(zeroFonts));
    }

    /// <summary>
    /// Record equality would compare Pixels by reference, so the test compares the members one by
    /// one, which lets xUnit compare the array's contents.
    /// </summary>
    private readonly record struct Bitmap(int Width, int Height, byte[] Pixels);

    /// <summary>
    /// Draws one codepoint at size 64 and returns a managed copy of its pixels, one byte each, or
    /// null when Raylib loads no glyph data or the image is empty.
    /// </summary>
    private static unsafe Bitmap? Rasterise(byte[] font, int codepoint)
    {
        GlyphInfo* glyphs;
        var cp = codepoint;
        // Pins the array so that the garbage collector cannot move it while native code reads it.
        fixed (byte* data = font)
            glyphs = RL.LoadFontData(data, font.Length, 64, &cp, 1, FontType.Default);
        // Nothing was allocated in this case, so returning before the try block leaves nothing to
        // release.
        if (glyphs == null) return null;
        try
        {
            var image = glyphs[0].Image;
            if (image.Data == null || image.Width <= 0 || image.Height <= 0) return null;
            // The pixels must be copied before the finally block frees the native image they lie
            // in.
            return new Bitmap(image.Width, image.Height, new ReadOnlySpan<byte>(image.Data, image.Width * image.Height).ToArray());
        }
        finally
        {
            RL.UnloadFontData(glyphs, 1);
        }
    }
}
