using System.Buffers.Binary;

namespace Tessel.Engine.Raylib.Fonts;

/// <summary>
/// Big-endian reads over font bytes. Font files come from the user's disk, so every read is
/// bounds-checked and a short or lying file becomes an <see cref="InvalidDataException"/>
/// instead of an index error deep in the parser.
/// </summary>
internal static class FontData
{
    public static ushort U16(ReadOnlySpan<byte> data, long offset) =>
        BinaryPrimitives.ReadUInt16BigEndian(Slice(data, offset, 2));

    public static short I16(ReadOnlySpan<byte> data, long offset) =>
        BinaryPrimitives.ReadInt16BigEndian(Slice(data, offset, 2));

    public static uint U32(ReadOnlySpan<byte> data, long offset) =>
        BinaryPrimitives.ReadUInt32BigEndian(Slice(data, offset, 4));

    public static ReadOnlySpan<byte> Slice(ReadOnlySpan<byte> data, long offset, long length)
    {
        if (offset < 0 || length < 0 || offset + length > data.Length)
            throw new InvalidDataException($"font data truncated: {length} bytes at {offset} of {data.Length}");
        return data.Slice((int)offset, (int)length);
    }

    public static uint Tag(string tag) =>
        (uint)tag[0] << 24 | (uint)tag[1] << 16 | (uint)tag[2] << 8 | tag[3];

    /// <summary>The OpenType table checksum: the sum of the big-endian 32-bit words, zero padded.</summary>
    public static uint Checksum(ReadOnlySpan<byte> table)
    {
        uint sum = 0;
        var whole = table.Length & ~3;
        for (var i = 0; i < whole; i += 4) sum += BinaryPrimitives.ReadUInt32BigEndian(table[i..]);
        if (whole < table.Length)
        {
            Span<byte> last = stackalloc byte[4];
            last.Clear();
            table[whole..].CopyTo(last);
            sum += BinaryPrimitives.ReadUInt32BigEndian(last);
        }
        return sum;
    }
}
