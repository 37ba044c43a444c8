namespace Tessel.Shell.Net;

/// <summary>
/// A read-only view of a response body in which a read fails with a <see cref="TimeoutException"/>
/// when no byte arrives for the idle time, so a stalled server cannot hold a transfer for ever.
/// A read waits on an asynchronous read without a token (a token per kilobyte read costs more than
/// the data); the idle timer and a cancellation close the body under a waiting read instead, which
/// ends it at once where a blocking read would linger.
/// </summary>
internal sealed class IdleTimeoutStream : Stream
{
    private readonly Stream inner;
    private readonly TimeSpan idle;
    private readonly Timer timer;
    private readonly CancellationTokenRegistration cancelled;
    private long lastReset = -1;
    private volatile bool timedOut;

    public IdleTimeoutStream(Stream inner, TimeSpan idle, CancellationToken cancel)
    {
        this.inner = inner;
        this.idle = idle;
        timer = new Timer(_ =>
        {
            timedOut = true;
            inner.Dispose();
        });
        cancelled = cancel.Register(inner.Dispose);
    }

    public override bool CanRead => true;
    public override bool CanSeek => false;
    public override bool CanWrite => false;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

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

    public override int Read(byte[] buffer, int offset, int count)
    {
        // Re-arming the timer on every read of a fast body costs more than the read; once a tenth
        // of the idle time is enough, with that tenth added to the limit so no read gets less than the idle time.
        var now = Environment.TickCount64;
        if (lastReset < 0 || now - lastReset >= idle.TotalMilliseconds / 10)
        {
            timer.Change(idle + idle / 10, Timeout.InfiniteTimeSpan);
            lastReset = now;
        }
        try
        {
            var read = inner.ReadAsync(buffer.AsMemory(offset, count));
            return read.IsCompletedSuccessfully ? read.Result : read.AsTask().GetAwaiter().GetResult();
        }
        catch (Exception e) when (timedOut && e is IOException or ObjectDisposedException)
        {
            throw new TimeoutException($"no data received for {idle.TotalSeconds:0.###} s", e);
        }
    }

    public override void Flush() { }
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            timer.Dispose();
            cancelled.Dispose();
            inner.Dispose();
        }
        base.Dispose(disposing);
    }
}
