namespace Tessel.Engine.Raylib.Fonts;

/// <summary>
/// TrueType/OpenType collections (.ttc, .otc). Raylib hands font bytes to stb_truetype at offset
/// 0, which only understands a single font there, so a collection's member is rebuilt as a
/// standalone font: the tables its offset table points at (offsets in a collection are absolute,
/// and members share tables) are copied behind a fresh directory with rewritten offsets.
/// </summary>
internal static class TrueTypeCollection
{
    public static readonly uint CollectionTag = FontData.Tag("ttcf");
    private static readonly uint HeadTag = FontData.Tag("head");
    private const uint ChecksumMagic = 0xB1B0AFBA;

    public static bool IsCollection(ReadOnlySpan<byte> data) =>
        data.Length >= 12 && FontData.U32(data, 0) == CollectionTag;

    public static int FontCount(ReadOnlySpan<byte> data)
    {
        if (!IsCollection(data)) throw new InvalidDataException("not a font collection (no 'ttcf' header)");
        var count = FontData.U32(data, 8);
        if (count == 0 || count > 0xFFFF) throw new InvalidDataException($"font collection declares {count} fonts");
        return (int)count;
    }

    /// <summary>File offset of member <paramref name="index"/>'s offset table.</summary>
    public static long FontOffset(ReadOnlySpan<byte> data, int index)
    {
        var count = FontCount(data);
        if (index < 0 || index >= count)
            throw new ArgumentOutOfRangeException(nameof(index), $"font collection has {count} fonts, asked for {index}");
        return FontData.U32(data, 12 + 4L * index);
    }

    /// <summary>Builds a standalone font file from member <paramref name="index"/> of a collection.</summary>
    public static byte[] ExtractFont(ReadOnlySpan<byte> collection, int index)
    {
        var directory = SfntDirectory.Parse(collection, FontOffset(collection, index));
        // Records must be sorted by tag for binary-searching readers; collections normally are already.
        var tables = directory.Tables.OrderBy(t => t.Tag).ToArray();
        foreach (var t in tables) FontData.Slice(collection, t.Offset, t.Length);

        var headerLength = SfntDirectory.HeaderSize + SfntDirectory.RecordSize * tables.Length;
        long total = headerLength;
        foreach (var t in tables) total += Align4(t.Length);
        if (total > int.MaxValue) throw new InvalidDataException("font collection member too large");

        var output = new byte[total];
        var span = output.AsSpan();
        WriteDirectoryHeader(span, directory.Version, tables.Length);

        long position = headerLength;
        long headOffset = -1;
        for (var i = 0; i < tables.Length; i++)
        {
            var t = tables[i];
            collection.Slice((int)t.Offset, (int)t.Length).CopyTo(span[(int)position..]);
            var record = SfntDirectory.HeaderSize + SfntDirectory.RecordSize * i;
            WriteU32(span, record, t.Tag);
            WriteU32(span, record + 4, t.Checksum);
            WriteU32(span, record + 8, (uint)position);
            WriteU32(span, record + 12, t.Length);
            if (t.Tag == HeadTag && t.Length >= 12) headOffset = position;
            position += Align4(t.Length);
        }

        // The whole-file checksum lives in 'head' and changes with the new layout.
        if (headOffset >= 0)
        {
            WriteU32(span, (int)headOffset + 8, 0);
            WriteU32(span, (int)headOffset + 8, ChecksumMagic - FontData.Checksum(output));
        }
        return output;
    }

    private static void WriteDirectoryHeader(Span<byte> span, uint version, int numTables)
    {
        // searchRange etc. are the binary-search hints the format defines from the table count.
        var entrySelector = 0;
        while (1 << (entrySelector + 1) <= numTables) entrySelector++;
        var searchRange = (1 << entrySelector) * 16;
        WriteU32(span, 0, version);
        WriteU16(span, 4, (ushort)numTables);
        WriteU16(span, 6, (ushort)searchRange);
        WriteU16(span, 8, (ushort)entrySelector);
        WriteU16(span, 10, (ushort)(numTables * 16 - searchRange));
    }

    private static long Align4(uint length) => (length + 3L) & ~3L;

    private static void WriteU32(Span<byte> span, int offset, uint value) =>
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(span[offset..], value);

    private static void WriteU16(Span<byte> span, int offset, ushort value) =>
        System.Buffers.Binary.BinaryPrimitives.WriteUInt16BigEndian(span[offset..], value);
}
