namespace Tessel.Shell.Net;

/// <summary>
/// A read-only view of a response body in which every read fails with a <see cref="TimeoutException"/>
/// when no byte arrives for the idle time, so a stalled server cannot hold a transfer for ever.
/// </summary>
internal sealed class IdleTimeoutStream(Stream inner, TimeSpan idle, CancellationToken cancel) : Stream
{
    private readonly CancellationTokenSource timer = CancellationTokenSource.CreateLinkedTokenSource(cancel);
    private long lastReset = -1;

    public override bool CanRead => true;
    public override bool CanSeek => false;
    public override bool CanWrite => false;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

    public override int Read(byte[] buffer, int offset, int count) =>
        ReadAsync(buffer.AsMemory(offset, count)).AsTask().GetAwaiter().GetResult();

    public override int Read(Span<byte> buffer)
    {
        var rented = System.Buffers.ArrayPool<byte>.Shared.Rent(buffer.Length);
        try
        {
            var n = Read(rented, 0, buffer.Length);
            rented.AsSpan(0, n).CopyTo(buffer);
            return n;
        }
        finally { System.Buffers.ArrayPool<byte>.Shared.Return(rented); }
    }

    public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
    {
        // Resetting the timer on every read of a fast body costs more than the read; once a tenth of
        // the idle time is enough, with that tenth added to the limit so no read gets less than the idle time.
        var now = Environment.TickCount64;
        if (lastReset < 0 || now - lastReset >= idle.TotalMilliseconds / 10)
        {
            timer.CancelAfter(idle + idle / 10);
            lastReset = now;
        }
        try
        {
            return await inner.ReadAsync(buffer, timer.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException e) when (!cancel.IsCancellationRequested)
        {
            throw new TimeoutException($"no data received for {idle.TotalSeconds:0.###} s", e);
        }
    }

    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override void Flush() { }
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            inner.Dispose();
            timer.Dispose();
        }
        base.Dispose(disposing);
    }
}
