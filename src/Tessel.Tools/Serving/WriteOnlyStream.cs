/*
 * Gives CountingStream and PacedStream their shared plumbing: flushes go to the wrapped stream,
 * while reads, seeks and length queries throw, and each subclass supplies its own writes.
 */
namespace Tessel.Tools.Serving;

/// <summary>The common half of the response wrappers: a stream that only writes, through to <paramref name="inner"/>.</summary>
internal abstract class WriteOnlyStream(Stream inner) : Stream
{
    protected Stream Inner { get; } = inner;

    public override bool CanRead => false;
    public override bool CanSeek => false;
    public override bool CanWrite => true;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

    /// <summary>
    /// Sends the array overload through the subclass's memory overload, so both shapes of
    /// asynchronous write are counted or paced by the same code; the base Stream would run the
    /// synchronous Write instead.
    /// </summary>
    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override void Flush() => Inner.Flush();
    public override Task FlushAsync(CancellationToken cancellationToken) => Inner.FlushAsync(cancellationToken);
    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
}
