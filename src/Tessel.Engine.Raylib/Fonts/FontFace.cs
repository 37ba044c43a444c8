namespace Tessel.Engine.Raylib.Fonts;

/// <summary>
/// One font held in memory as a standalone TrueType/OpenType file (a collection's first member
/// is extracted), with what the text renderer needs from it: the character map, the vertical
/// metrics stb_truetype scales by, and advance widths. The bytes are pinned because Raylib
/// rasterises glyphs straight from them whenever new text needs new glyphs.
/// </summary>
internal sealed class FontFace
{
    private readonly int hmtxOffset;
    private readonly int horizontalMetricsCount;

    private FontFace(string name, byte[] data)
    {
        Name = name;
        Data = data;
        ReadOnlySpan<byte> d = data;
        var directory = SfntDirectory.Parse(d, 0);

        var head = directory.Find("head");
        FontData.Slice(d, head.Offset, Math.Max(head.Length, 54u));
        UnitsPerEm = FontData.U16(d, head.Offset + 18);
        if (UnitsPerEm is < 16 or > 16384) throw new InvalidDataException($"font has implausible unitsPerEm {UnitsPerEm}");

        var hhea = directory.Find("hhea");
        FontData.Slice(d, hhea.Offset, 36);
        Ascent = FontData.I16(d, hhea.Offset + 4);
        Descent = FontData.I16(d, hhea.Offset + 6);
        LineGap = FontData.I16(d, hhea.Offset + 8);
        horizontalMetricsCount = FontData.U16(d, hhea.Offset + 34);
        if (Ascent - Descent <= 0) throw new InvalidDataException("font has no vertical extent (hhea ascent - descent <= 0)");

        var hmtx = directory.Find("hmtx");
        FontData.Slice(d, hmtx.Offset, 4L * horizontalMetricsCount);
        if (horizontalMetricsCount == 0) throw new InvalidDataException("font has no horizontal metrics");
        hmtxOffset = (int)hmtx.Offset;

        var cmap = directory.Find("cmap");
        Map = CharacterMap.Parse(FontData.Slice(d, cmap.Offset, cmap.Length).ToArray());
    }

    /// <summary>Where the font came from (a file path), for log messages.</summary>
    public string Name { get; }

    /// <summary>The standalone font file, pinned.</summary>
    public byte[] Data { get; }

    public CharacterMap Map { get; }
    public int UnitsPerEm { get; }
    public int Ascent { get; }
    public int Descent { get; }
    public int LineGap { get; }

    public static FontFace Load(string path) => FromFileBytes(File.ReadAllBytes(path), path);

    /// <summary>Accepts a plain font or a collection (whose first member is used).</summary>
    public static FontFace FromFileBytes(byte[] bytes, string name)
    {
        var sfnt = TrueTypeCollection.IsCollection(bytes) ? TrueTypeCollection.ExtractFont(bytes, 0) : bytes;
        var pinned = GC.AllocateUninitializedArray<byte>(sfnt.Length, pinned: true);
        sfnt.CopyTo(pinned, 0);
        return new FontFace(name, pinned);
    }

    public bool Contains(int codepoint) => Map.Contains(codepoint);

    /// <summary>Advance width of a glyph in font units.</summary>
    public int AdvanceUnits(int glyphId)
    {
        var index = Math.Min(glyphId, horizontalMetricsCount - 1);
        return FontData.U16(Data, hmtxOffset + 4L * index);
    }
}
