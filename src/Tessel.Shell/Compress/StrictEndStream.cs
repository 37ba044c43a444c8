namespace Tessel.Shell.Compress;

/// <summary>
/// The coded part of an LZMA input. The decoder asks for more bytes only when its stream goes
/// on, so a read at the end means the data was cut short: it fails instead of letting the
/// decoder go on with zeros and produce wrong bytes.
/// </summary>
internal sealed class StrictEndStream(byte[] bytes, int start) : Stream
{
    private readonly int first = start;
    private int position = start;

    public override bool CanRead => true;
    public override bool CanSeek => false;
    public override bool CanWrite => false;
    public override long Length => bytes.Length - first;
    public override long Position { get => position - first; set => throw new NotSupportedException(); }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> buffer)
    {
        if (buffer.Length == 0) return 0;
        var left = bytes.Length - position;
        if (left == 0) throw new EndOfStreamException("truncated stream: the decoder needs bytes past the end of the input");
        var n = Math.Min(left, buffer.Length);
        bytes.AsSpan(position, n).CopyTo(buffer);
        position += n;
        return n;
    }

    public override int ReadByte()
    {
        if (position == bytes.Length) throw new EndOfStreamException("truncated stream: the decoder needs bytes past the end of the input");
        return bytes[position++];
    }

    public override void Flush() { }
    public override long Seek(long o, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
}
