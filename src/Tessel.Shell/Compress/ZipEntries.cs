using System.IO.Compression;
using ICSharpCode.SharpZipLib.Zip;

namespace Tessel.Shell.Compress;

/// <summary>
/// The entries of an archive one after another, each with its name as stored, the most bytes it
/// may inflate to and its data. Archives opened with a password go through SharpZipLib's
/// forward-only reader (ZipCrypto); the others through System.IO.Compression, which extracts
/// about twice as fast.
/// </summary>
internal abstract class ZipEntries : IDisposable
{
    public abstract string Name { get; }

    /// <summary>The declared uncompressed size; −1 when the archive does not say.</summary>
    public abstract long Limit { get; }

    public abstract bool MoveNext();

    /// <summary>The current entry's data; the caller disposes it.</summary>
    public abstract Stream OpenData();

    public abstract void Dispose();

    /// <param name="sizes">What the central directory declares, for the forward-only reader's limits.</param>
    public static ZipEntries Open(Stream archive, string? password, EntrySizes sizes) =>
        string.IsNullOrEmpty(password) ? new Indexed(archive) : new Forward(archive, password, sizes);

    /// <summary>SharpZipLib's reader over the stored entries in order, with the password for encrypted ones.</summary>
    private sealed class Forward : ZipEntries
    {
        private readonly ZipInputStream zip;
        private readonly EntrySizes sizes;
        private ZipEntry? current;

        public Forward(Stream archive, string password, EntrySizes sizes)
        {
            zip = new ZipInputStream(archive) { Password = password };
            this.sizes = sizes;
        }

        public override string Name => current!.Name;
        public override long Limit => sizes.LimitFor(current!);

        public override bool MoveNext() => (current = zip.GetNextEntry()) is not null;

        // The reader is the data of its current entry; it stays open for the next one.
        public override Stream OpenData() => new KeepOpenReader(zip);

        public override void Dispose() => zip.Dispose();
    }

    /// <summary>The entries of the central directory in order; encrypted entries are refused, as there is no password.</summary>
    private sealed class Indexed(Stream archive) : ZipEntries
    {
        private readonly ZipArchive zip = new(archive, ZipArchiveMode.Read, leaveOpen: false);
        private int index = -1;

        private ZipArchiveEntry Current => zip.Entries[index];
        public override string Name => Current.FullName;
        public override long Limit => Current.Length;

        public override bool MoveNext() => ++index < zip.Entries.Count;

        public override Stream OpenData()
        {
            if (Current.IsEncrypted) throw new ZipException($"entry \"{Name}\" is encrypted and no password is set");
            return new CrcCheckedStream(Current.Open(), Current.Crc32, Name);
        }

        public override void Dispose() => zip.Dispose();
    }

    private sealed class KeepOpenReader(Stream inner) : Stream
    {
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override int Read(byte[] buffer, int offset, int count) => inner.Read(buffer, offset, count);
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

    /// <summary>Fails at the end of the data when its CRC-32 differs from the one the archive declares.</summary>
    private sealed class CrcCheckedStream(Stream inner, uint expected, string name) : Stream
    {
        private readonly System.IO.Hashing.Crc32 crc = new();
        private bool checkedAtEnd;

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

        public override int Read(byte[] buffer, int offset, int count)
        {
            var n = inner.Read(buffer, offset, count);
            if (n > 0) crc.Append(buffer.AsSpan(offset, n));
            else if (count > 0 && !checkedAtEnd)
            {
                checkedAtEnd = true;
                var actual = crc.GetCurrentHashAsUInt32();
                if (actual != expected)
                    throw new ZipException($"CRC mismatch in entry \"{name}\": stored {expected:x8}, computed {actual:x8}");
            }
            return n;
        }

        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            if (disposing) inner.Dispose();
            base.Dispose(disposing);
        }
    }
}
