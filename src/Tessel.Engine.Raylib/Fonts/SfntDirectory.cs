namespace Tessel.Engine.Raylib.Fonts;

/// <summary>One entry of a font's table directory. Offsets count from the start of the file.</summary>
internal readonly record struct TableRecord(uint Tag, uint Checksum, uint Offset, uint Length);

/// <summary>
/// The offset table of one TrueType/OpenType font: its version tag and its table records.
/// In a plain font it sits at the start of the file; in a collection each font has one.
/// </summary>
internal sealed class SfntDirectory
{
    public const uint TrueTypeVersion = 0x00010000;
    public static readonly uint AppleTrueType = FontData.Tag("true");
    public static readonly uint OpenTypeCff = FontData.Tag("OTTO");
    public const int HeaderSize = 12;
    public const int RecordSize = 16;

    private SfntDirectory(uint version, TableRecord[] tables)
    {
        Version = version;
        Tables = tables;
    }

    public uint Version { get; }
    public IReadOnlyList<TableRecord> Tables { get; }

    public static bool IsSfntVersion(uint version) =>
        version == TrueTypeVersion || version == AppleTrueType || version == OpenTypeCff;

    /// <summary>Number of table records declared by the header at <paramref name="offset"/>.</summary>
    public static int TableCount(ReadOnlySpan<byte> data, long offset) => FontData.U16(data, offset + 4);

    /// <summary>Reads the directory at <paramref name="offset"/>; <paramref name="data"/> must hold the header and all records.</summary>
    public static SfntDirectory Parse(ReadOnlySpan<byte> data, long offset)
    {
        var version = FontData.U32(data, offset);
        if (!IsSfntVersion(version))
            throw new InvalidDataException($"not a TrueType/OpenType font (version tag 0x{version:X8})");
        var count = TableCount(data, offset);
        var tables = new TableRecord[count];
        for (var i = 0; i < count; i++)
        {
            var r = offset + HeaderSize + (long)i * RecordSize;
            tables[i] = new TableRecord(FontData.U32(data, r), FontData.U32(data, r + 4), FontData.U32(data, r + 8), FontData.U32(data, r + 12));
        }
        return new SfntDirectory(version, tables);
    }

    public bool TryFind(uint tag, out TableRecord record)
    {
        foreach (var t in Tables)
        {
            if (t.Tag != tag) continue;
            record = t;
            return true;
        }
        record = default;
        return false;
    }

    public TableRecord Find(string tag) =>
        TryFind(FontData.Tag(tag), out var r) ? r : throw new InvalidDataException($"font has no '{tag}' table");
}
