/*
 * Reads font files into tables and writes tables back as a plain font or a collection. ReadTables
 * and Write are opposites that meet in a dictionary keyed by tag, and WriteCollection uses
 * ReadTables to take its member fonts apart. Both writers reserve blank space for the headers,
 * append the table data while noting offsets, and fill in the headers last, when those offsets are
 * known.
 */
using System.Buffers.Binary;
using System.Text;

namespace Tessel.Engine.Raylib.Tests.Support;

/// <summary>
/// A test-side reader and writer of font files, written independently of the production parser
/// so that fixtures (synthetic fonts, collections) do not test the code with itself.
/// </summary>
internal static class SfntFile
{
    /// <summary>
    /// The tag's first four ASCII characters as a big-endian number; a shorter string throws.
    /// </summary>
    public static uint Tag(string s) => BinaryPrimitives.ReadUInt32BigEndian(Encoding.ASCII.GetBytes(s));

    /// <summary>Tables of a plain font file (or of the member whose offset table is at <paramref name="at"/>), keyed by tag.</summary>
    public static SortedDictionary<string, byte[]> ReadTables(byte[] file, int at = 0)
    {
        var count = BinaryPrimitives.ReadUInt16BigEndian(file.AsSpan(at + 4));
        var tables = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        for (var i = 0; i < count; i++)
        {
            var r = at + 12 + 16 * i;
            var tag = Encoding.ASCII.GetString(file, r, 4);
            // Offsets count from the start of the file even when the offset table sits at a later
            // position, so they are used without adding at. That is what lets collection members
            // share data.
            var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(r + 8));
            var length = (int)BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(r + 12));
            tables[tag] = file.AsSpan(offset, length).ToArray();
        }
        return tables;
    }

    public static uint Version(byte[] file, int at = 0) => BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(at));

    /// <summary>
    /// Sums the data as big-endian 32-bit words, wrapping on overflow. Missing bytes of the last
    /// word count as zero, so the result is the same with or without padding: 01 02 03 04 05 gives
    /// 0x01020304 + 0x05000000 = 0x06020304.
    /// </summary>
    public static uint Checksum(ReadOnlySpan<byte> data)
    {
        uint sum = 0;
        for (var i = 0; i < data.Length; i += 4)
        {
            uint word = 0;
            for (var k = 0; k < 4; k++) word = (word << 8) | (i + k < data.Length ? data[i + k] : 0u);
            sum += word;
        }
        return sum;
    }

    /// <summary>A plain font file from tables (sorted by tag, 4-byte aligned, real checksums).</summary>
    public static byte[] Write(IReadOnlyDictionary<string, byte[]> tables, uint version = 0x00010000)
    {
        var tags = tables.Keys.OrderBy(t => t, StringComparer.Ordinal).ToArray();
        // A 12-byte offset table and a 16-byte record per table. Both are multiples of 4, so the
        // first table starts aligned and the padding below keeps the rest so.
        var header = 12 + 16 * tags.Length;
        var output = new MemoryStream();
        output.Write(new byte[header]);
        var records = new List<(string Tag, uint Offset, uint Length)>();
        foreach (var tag in tags)
        {
            var data = tables[tag];
            // The length recorded is that of the data without its padding; the offset is taken
            // before the data is written.
            records.Add((tag, (uint)output.Length, (uint)data.Length));
            output.Write(data);
            while (output.Length % 4 != 0) output.WriteByte(0);
        }
        var bytes = output.ToArray();
        BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(0), version);
        BinaryPrimitives.WriteUInt16BigEndian(bytes.AsSpan(4), (ushort)tags.Length);
        for (var i = 0; i < records.Count; i++)
        {
            var r = 12 + 16 * i;
            BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(r), Tag(records[i].Tag));
            BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(r + 4), Checksum(tables[records[i].Tag]));
            BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(r + 8), records[i].Offset);
            BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(r + 12), records[i].Length);
        }
        return bytes;
    }

    /// <summary>
    /// A TrueType collection (version 1.0) of whole font files. Tables with identical content are
    /// stored once and shared by every member that has them, as real collections do.
    /// </summary>
    public static byte[] WriteCollection(params byte[][] fonts)
    {
        var members = fonts.Select(f => ReadTables(f)).ToArray();
        var versions = fonts.Select(f => Version(f)).ToArray();
        // The order is collection header, one offset per font, the directories, then the data. Two
        // fonts with 10 and 5 tables have directories at 20 and 192 (sizes 172 and 92), and data
        // from 284.
        var directoriesAt = 12 + 4 * fonts.Length;
        var directorySizes = members.Select(m => 12 + 16 * m.Count).ToArray();
        var dataAt = directoriesAt + directorySizes.Sum();

        var output = new MemoryStream();
        output.Write(new byte[dataAt]);
        var stored = new Dictionary<string, uint>(StringComparer.Ordinal);
        var bytes = new List<(int Member, string Tag, uint Offset, uint Length, uint Checksum)>();
        for (var m = 0; m < members.Length; m++)
        {
            foreach (var (tag, data) in members[m])
            {
                // The key is a hash of the content alone, so equal bytes are stored once whatever
                // their tag. Each member still gets its own record, pointing at the shared offset.
                var key = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(data));
                if (!stored.TryGetValue(key, out var offset))
                {
                    offset = (uint)output.Length;
                    stored[key] = offset;
                    output.Write(data);
                    while (output.Length % 4 != 0) output.WriteByte(0);
                }
                bytes.Add((m, tag, offset, (uint)data.Length, Checksum(data)));
            }
        }
        var file = output.ToArray();
        var span = file.AsSpan();
        BinaryPrimitives.WriteUInt32BigEndian(span, Tag("ttcf"));
        BinaryPrimitives.WriteUInt32BigEndian(span[4..], 0x00010000);
        BinaryPrimitives.WriteUInt32BigEndian(span[8..], (uint)fonts.Length);
        var at = directoriesAt;
        for (var m = 0; m < members.Length; m++)
        {
            BinaryPrimitives.WriteUInt32BigEndian(span[(12 + 4 * m)..], (uint)at);
            // Where keeps the order in which records were added, and ReadTables sorts by tag, so
            // each directory comes out sorted.
            var records = bytes.Where(b => b.Member == m).ToArray();
            BinaryPrimitives.WriteUInt32BigEndian(span[at..], versions[m]);
            BinaryPrimitives.WriteUInt16BigEndian(span[(at + 4)..], (ushort)records.Length);
            for (var i = 0; i < records.Length; i++)
            {
                var r = at + 12 + 16 * i;
                BinaryPrimitives.WriteUInt32BigEndian(span[r..], Tag(records[i].Tag));
                BinaryPrimitives.WriteUInt32BigEndian(span[(r + 4)..], records[i].Checksum);
                BinaryPrimitives.WriteUInt32BigEndian(span[(r + 8)..], records[i].Offset);
                BinaryPrimitives.WriteUInt32BigEndian(span[(r + 12)..], records[i].Length);
            }
            // Has to advance by the same sizes that were summed for dataAt, or a directory would
            // run into the next one or into the data.
            at += directorySizes[m];
        }
        return file;
    }
}
