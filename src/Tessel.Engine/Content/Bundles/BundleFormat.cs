using System.Buffers.Binary;
using System.Text;

namespace Tessel.Engine;

/// <summary>
/// The bundle file (docs/bundle-format.md): a 16-byte header, an index of assets read first, then
/// the data section the index points into. Every number read from a file is checked against the
/// file's real length before it is used, so a hostile file can neither make the reader run past
/// the end nor make it reserve memory by what it claims.
/// </summary>
public static class BundleFormat
{
    public static ReadOnlySpan<byte> Magic => "TSAB"u8;
    public const ushort Version = 1;
    public const int HeaderSize = 16;

    /// <summary>Type (1), name length (2), offset (8), length (4), with a name of at least one byte.</summary>
    public const int MinEntrySize = 1 + 2 + 1 + 8 + 4;

    public const int MaxNameBytes = 1024;

    /// <summary>One asset of the index: its data lies at <see cref="Offset"/> from the start of the data section.</summary>
    public readonly record struct Entry(string Name, AssetType Type, long Offset, int Length);

    /// <summary>Reads the header's index length, or the reason the header is refused.</summary>
    public static bool TryReadHeader(ReadOnlySpan<byte> header, long fileLength, out int count, out int indexLength, out string error)
    {
        count = 0;
        indexLength = 0;
        error = "";
        if (fileLength < HeaderSize || header.Length < HeaderSize)
        {
            error = "shorter than a bundle header";
            return false;
        }
        if (!header[..4].SequenceEqual(Magic))
        {
            error = "not a bundle (wrong magic number)";
            return false;
        }
        var version = BinaryPrimitives.ReadUInt16LittleEndian(header[4..]);
        if (version != Version)
        {
            error = $"bundle version {version} (this engine reads version {Version})";
            return false;
        }
        var rawCount = BinaryPrimitives.ReadUInt32LittleEndian(header[8..]);
        var rawIndex = BinaryPrimitives.ReadUInt32LittleEndian(header[12..]);
        if (rawIndex > fileLength - HeaderSize)
        {
            error = $"index of {rawIndex} bytes runs past the end of a {fileLength}-byte file";
            return false;
        }
        if (rawCount > rawIndex / MinEntrySize)
        {
            error = $"{rawCount} assets cannot fit an index of {rawIndex} bytes";
            return false;
        }
        count = (int)rawCount;
        indexLength = (int)rawIndex;
        return true;
    }

    /// <summary>Parses the index; every entry must lie inside a data section of <paramref name="dataLength"/> bytes.</summary>
    public static Entry[]? TryReadIndex(ReadOnlySpan<byte> index, int count, long dataLength, out string error)
    {
        error = "";
        var entries = new Entry[count];
        var seen = new HashSet<(string, AssetType)>();
        var at = 0;
        for (var i = 0; i < count; i++)
        {
            if (index.Length - at < MinEntrySize - 1)
            {
                error = $"index ends inside entry {i}";
                return null;
            }
            var type = index[at];
            var nameLength = BinaryPrimitives.ReadUInt16LittleEndian(index[(at + 1)..]);
            at += 3;
            if (type == 0 || !Enum.IsDefined((AssetType)type))
            {
                error = $"entry {i} has unknown type {type}";
                return null;
            }
            if (nameLength is 0 or > MaxNameBytes || index.Length - at < nameLength + 12)
            {
                error = $"entry {i} has a name of {nameLength} bytes that does not fit the index";
                return null;
            }
            string name;
            try { name = Strict.GetString(index.Slice(at, nameLength)); }
            catch (DecoderFallbackException)
            {
                error = $"entry {i} has a name that is not UTF-8";
                return null;
            }
            at += nameLength;
            var offset = BinaryPrimitives.ReadUInt64LittleEndian(index[at..]);
            var length = BinaryPrimitives.ReadUInt32LittleEndian(index[(at + 8)..]);
            at += 12;
            // Unsigned, so a huge offset cannot wrap into range.
            if (offset > (ulong)dataLength || length > (ulong)dataLength - offset || length > int.MaxValue)
            {
                error = $"asset \"{name}\" at {offset}+{length} lies outside the {dataLength}-byte data section";
                return null;
            }
            if (!seen.Add((name, (AssetType)type)))
            {
                error = $"asset \"{name}\" ({(AssetType)type}) appears twice";
                return null;
            }
            entries[i] = new Entry(name, (AssetType)type, (long)offset, (int)length);
        }
        if (at != index.Length)
        {
            error = $"index has {index.Length - at} bytes after its last entry";
            return null;
        }
        return entries;
    }

    internal static readonly UTF8Encoding Strict = new(false, true);
}
