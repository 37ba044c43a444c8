/*
 * Stands between the LZMA coder and the output file in CompressFileLZMA: with no Dispose override,
 * closing the coder ends only this wrapper, and WriteReplacing can still flush the file.
 */
namespace Tessel.Shell.Compress;

/// <summary>Passes writes through and leaves the inner stream open when disposed (the coder closes what it is given).</summary>
internal sealed class KeepOpenStream(Stream inner) : Stream
{
    public override bool CanRead => false;
    public override bool CanSeek => false;
    public override bool CanWrite => true;
    public override long Length => inner.Length;
    /// <summary>
    /// Includes bytes written to the inner stream directly, such as the 13-byte header.
    /// </summary>
    public override long Position { get => inner.Position; set => throw new NotSupportedException(); }
    public override void Write(byte[] buffer, int offset, int count) => inner.Write(buffer, offset, count);
    public override void Write(ReadOnlySpan<byte> buffer) => inner.Write(buffer);
    /// <summary>
    /// Without this override the base class would allocate a one-byte array per call.
    /// </summary>
    public override void WriteByte(byte value) => inner.WriteByte(value);
    /// <summary>
    /// Nothing is buffered here, so disposal without a flush loses no bytes.
    /// </summary>
    public override void Flush() => inner.Flush();
    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
}
