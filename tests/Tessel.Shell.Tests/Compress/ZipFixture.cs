/*
 * Builds zip archives in memory for tests. File and Directory only queue entries and return the
 * same fixture, so calls chain; Bytes then writes the queue through SharpZipLib under placeholder
 * names, and PutNames overwrites these with the real names in the finished bytes. WriteTo saves
 * what Bytes returns. The static With methods take finished archive bytes and return an altered
 * array, leaving their input as it was.
 */
using System.Text;
using ICSharpCode.SharpZipLib.Zip;

namespace Tessel.Shell.Tests.Compress;

/// <summary>Archives written for a test: entries in order, stored or deflated, optionally encrypted, streamed or Zip64.</summary>
public sealed class ZipFixture
{
    /// <summary>
    /// Data is null for a directory. An entry's position picks its placeholder letter and its
    /// central directory record, so writing and patching rely on the same order.
    /// </summary>
    private readonly List<(string Name, byte[]? Data, bool Stored, bool Plain)> entries = [];

    /// <summary>ZipCrypto password of every entry not added as plain.</summary>
    public string? Password { get; init; }

    /// <summary>Written to a stream that cannot seek: sizes and CRCs follow the data in descriptors.</summary>
    public bool Streamed { get; init; }

    public bool Zip64 { get; init; }

    public ZipFixture File(string name, string text, bool stored = false, bool plain = false) => File(name, Encoding.UTF8.GetBytes(text), stored, plain);

    public ZipFixture File(string name, byte[] data, bool stored = false, bool plain = false)
    {
        entries.Add((name, data, stored, plain));
        return this;
    }

    public ZipFixture Directory(string name)
    {
        entries.Add((name, null, false, false));
        return this;
    }

    // The writer cleans names ("/x" becomes "x"), so hostile names are put in place afterwards.
    private static string Placeholder(int index, int length) =>
        new("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789"[index], length);

    /// <summary>
    /// Placeholder has 62 characters to pick from, so a 63rd entry throws IndexOutOfRangeException.
    /// </summary>
    public byte[] Bytes()
    {
        var output = new MemoryStream();
        using (var zip = new ZipOutputStream(Streamed ? new ForwardOnly(output) : output))
        {
            zip.IsStreamOwner = false;
            zip.UseZip64 = Zip64 ? UseZip64.On : UseZip64.Off;
            for (var i = 0; i < entries.Count; i++)
            {
                var (name, data, stored, plain) = entries[i];
                // PutNextEntry reads the password, so it is set anew before each entry; null
                // leaves the entry unencrypted.
                zip.Password = plain ? null : Password;
                // The placeholder has as many ASCII characters as the name has UTF-8 bytes
                // ("名字/文件.txt" gives 17), so patching shifts no offset. The Unicode flag makes
                // readers decode the patched bytes as UTF-8.
                var entry = new ZipEntry(Placeholder(i, Encoding.UTF8.GetByteCount(name))) { IsUnicodeText = true, DateTime = new DateTime(2024, 1, 1) };
                if (data is not null)
                {
                    entry.CompressionMethod = stored ? CompressionMethod.Stored : CompressionMethod.Deflated;
                    if (!Streamed) entry.Size = data.Length;
                }
                zip.PutNextEntry(entry);
                if (data is not null) zip.Write(data, 0, data.Length);
                zip.CloseEntry();
            }
        }
        // The central directory, with its second copy of each name, is complete only once the
        // writer is disposed.
        var bytes = output.ToArray();
        PutNames(bytes);
        return bytes;
    }

    /// <summary>
    /// Walks the central directory and overwrites each name there and in the local header, since
    /// readers may use either copy.
    /// </summary>
    private void PutNames(byte[] zip)
    {
        var end = LastIndexOf(zip, [0x50, 0x4B, 0x05, 0x06]);
        var count = BitConverter.ToUInt16(zip, end + 10);
        var central = (int)BitConverter.ToUInt32(zip, end + 16);
        // The marker 0xFFFFFFFF becomes -1 in the cast to int.
        if (central == -1)
        {
            // The 32-bit fields hold markers; the Zip64 end record holds the offset.
            var end64 = LastIndexOf(zip, [0x50, 0x4B, 0x06, 0x06]);
            count = (ushort)BitConverter.ToUInt64(zip, end64 + 32);
            central = (int)BitConverter.ToUInt64(zip, end64 + 48);
        }
        for (var i = 0; i < count; i++)
        {
            var nameLength = BitConverter.ToUInt16(zip, central + 28);
            var local = (int)BitConverter.ToUInt32(zip, central + 42);
            // A marker here means the offset sits in the Zip64 extra field; searching for the
            // still unpatched placeholder avoids parsing that.
            if (local == -1) local = FindLocal(zip, i);
            var name = Encoding.UTF8.GetBytes(entries[i].Name);
            name.CopyTo(zip, central + 46);
            name.CopyTo(zip, local + 30);
            // A record is 46 fixed bytes plus name, extra field and comment: with a 5-byte name
            // and nothing else, the next starts 51 bytes on.
            central += 46 + nameLength + BitConverter.ToUInt16(zip, central + 30) + BitConverter.ToUInt16(zip, central + 32);
        }
    }

    /// <summary>
    /// Matches the signature together with the placeholder. Each index has its own letter, so names
    /// of equal length are not confused.
    /// </summary>
    private int FindLocal(byte[] zip, int index)
    {
        var placeholder = Encoding.ASCII.GetBytes(Placeholder(index, Encoding.UTF8.GetByteCount(entries[index].Name)));
        for (var i = 0; i < zip.Length - 30; i++)
            if (zip.AsSpan(i, 4).SequenceEqual((byte[])[0x50, 0x4B, 0x03, 0x04]) && zip.AsSpan(i + 30, placeholder.Length).SequenceEqual(placeholder))
                return i;
        throw new InvalidDataException("local header not found");
    }

    /// <summary>
    /// Scans backwards because the end record closes the archive, and entry data could hold the
    /// same bytes earlier.
    /// </summary>
    private static int LastIndexOf(byte[] bytes, byte[] pattern)
    {
        for (var i = bytes.Length - pattern.Length; i >= 0; i--)
            if (bytes.AsSpan(i, pattern.Length).SequenceEqual(pattern)) return i;
        throw new InvalidDataException("pattern not found");
    }

    public string WriteTo(string path)
    {
        // System.IO.File is spelled out because File is a method of this class.
        System.IO.File.WriteAllBytes(path, Bytes());
        return path;
    }

    /// <summary>Sets the uncompressed size of the first entry in its local header and in the central directory.</summary>
    public static byte[] WithDeclaredSize(byte[] zip, uint size)
    {
        var copy = (byte[])zip.Clone();
        // The first local header starts at offset 0 with its uncompressed size at 22; the data,
        // CRC and compressed size keep their true values.
        BitConverter.GetBytes(size).CopyTo(copy, 22);
        var central = IndexOf(copy, [0x50, 0x4B, 0x01, 0x02]);
        BitConverter.GetBytes(size).CopyTo(copy, central + 24);
        return copy;
    }

    /// <summary>
    /// The entries of <paramref name="zip"/> behind the central directory of <paramref name="other"/>:
    /// a reader that goes from entry to entry finds entries the directory does not declare.
    /// </summary>
    public static byte[] WithCentralDirectoryOf(byte[] zip, byte[] other)
    {
        byte[] end = [0x50, 0x4B, 0x05, 0x06];
        var entriesEnd = (int)BitConverter.ToUInt32(zip, LastIndexOf(zip, end) + 16);
        var central = (int)BitConverter.ToUInt32(other, LastIndexOf(other, end) + 16);
        byte[] joined = [.. zip[..entriesEnd], .. other[central..]];
        // The copied end record still holds the offset from its old archive; the directory now
        // starts where the entries of zip end.
        BitConverter.GetBytes((uint)entriesEnd).CopyTo(joined, LastIndexOf(joined, end) + 16);
        return joined;
    }

    /// <summary>Inverts a byte of the first entry's data: its CRC no longer matches.</summary>
    public static byte[] WithFlippedDataByte(byte[] zip)
    {
        var copy = (byte[])zip.Clone();
        var nameLength = BitConverter.ToUInt16(copy, 26);
        var extraLength = BitConverter.ToUInt16(copy, 28);
        // Data starts after the 30-byte header, name and extra field. The entry needs at least one
        // data byte, or the flip hits the next record.
        copy[30 + nameLength + extraLength] ^= 0xFF;
        return copy;
    }

    private static int IndexOf(byte[] bytes, byte[] pattern)
    {
        for (var i = 0; i <= bytes.Length - pattern.Length; i++)
            if (bytes.AsSpan(i, pattern.Length).SequenceEqual(pattern)) return i;
        throw new InvalidDataException("pattern not found");
    }

    /// <summary>
    /// Reports CanSeek as false, which keeps the writer from going back to fill in headers; writes
    /// pass straight to the inner stream.
    /// </summary>
    private sealed class ForwardOnly(Stream inner) : Stream
    {
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() => inner.Flush();
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => inner.Write(buffer, offset, count);
    }
}
