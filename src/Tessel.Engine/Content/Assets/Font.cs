using System.Buffers.Binary;

namespace Tessel.Engine;

/// <summary>
/// A font for text: TrueType or OpenType bytes (from a bundle, a built-in resource or the
/// system), or the built-in default, which is whatever fonts the window found for itself (the
/// Chinese font and its Latin partner). Sizes are dynamic: a text asks for any size and the
/// window rasterises that size on first use. Characters the font lacks come from the default.
/// </summary>
public sealed class Font : Asset
{
    /// <summary>The name scripts ask for the default by ("Arial" is what older scripts name it).</summary>
    public const string DefaultName = "Default";

    private Font(string name, byte[]? data, int fontSize) : base(name)
    {
        Data = data;
        FontSize = fontSize;
    }

    public override AssetType Type => AssetType.Font;

    /// <summary>The font file, or null for the built-in default.</summary>
    public byte[]? Data { get; }

    public bool IsDefault => Data is null;

    /// <summary>The size it was made for (0: any); texts choose their own size either way.</summary>
    public int FontSize { get; }

    /// <summary>A fresh handle on the built-in default (each host's texts may hold their own).</summary>
    public static Font CreateDefault(string name = DefaultName) => new(name, null, 0);

    /// <summary>A font from file bytes, or null with the reason when they are not a font file Tessel can draw.</summary>
    public static Font? FromBytes(string name, byte[] data, out string? error, int fontSize = 0)
    {
        error = Check(data);
        return error is null ? new Font(name, data, fontSize) : null;
    }

    // The table directory must be whole and name the tables the window reads; the glyph data is
    // the rasteriser's to check (it draws a glyph it cannot read blank).
    private static string? Check(ReadOnlySpan<byte> d)
    {
        if (d.Length < 12) return "too short for a font file";
        var tag = BinaryPrimitives.ReadUInt32BigEndian(d);
        var offset = 0;
        if (tag == 0x74746366) // "ttcf": a collection, of which the first member is drawn
        {
            if (d.Length < 16 || BinaryPrimitives.ReadUInt32BigEndian(d[8..]) == 0) return "collection without fonts";
            var first = BinaryPrimitives.ReadUInt32BigEndian(d[12..]);
            if (first > d.Length - 12) return "collection's first font lies outside the file";
            offset = (int)first;
            tag = BinaryPrimitives.ReadUInt32BigEndian(d[offset..]);
        }
        if (tag is not (0x00010000 or 0x4F54544F or 0x74727565)) return $"not a TrueType or OpenType file (tag 0x{tag:x8})";
        int tables = BinaryPrimitives.ReadUInt16BigEndian(d[(offset + 4)..]);
        if (tables == 0 || offset + 12 + 16L * tables > d.Length) return $"table directory of {tables} tables does not fit the file";
        var needed = 0;
        for (var i = 0; i < tables; i++)
        {
            var record = d.Slice(offset + 12 + 16 * i, 16);
            var t = BinaryPrimitives.ReadUInt32BigEndian(record);
            var at = BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            var length = BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            if (at > d.Length || length > d.Length - at) return $"table {TagText(t)} lies outside the file";
            needed |= t switch { 0x636D6170 => 1, 0x68656164 => 2, 0x68686561 => 4, 0x686D7478 => 8, _ => 0 };
        }
        return needed == 15 ? null : "missing one of the tables cmap, head, hhea, hmtx";
    }

    private static string TagText(uint t) => new([(char)(t >> 24), (char)(t >> 16 & 0xFF), (char)(t >> 8 & 0xFF), (char)(t & 0xFF)]);
}
