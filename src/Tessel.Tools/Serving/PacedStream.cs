using System.Diagnostics;

namespace Tessel.Tools.Serving;

/// <summary>
/// One byte rate for every response of a server, as one slow link would give: each write books
/// its bytes on a shared timeline and is sent when its slot comes, so parallel downloads share
/// the rate instead of each getting it.
/// </summary>
internal sealed class Pace(long bytesPerSecond)
{
    private readonly Lock gate = new();
    private long due;

    public long BytesPerSecond { get; } = bytesPerSecond;

    /// <summary>Books <paramref name="bytes"/> and says how long to wait before sending them.</summary>
    public TimeSpan Book(int bytes)
    {
        lock (gate)
        {
            var now = Stopwatch.GetTimestamp();
            if (due < now) due = now;
            due += bytes * Stopwatch.Frequency / BytesPerSecond;
            return Stopwatch.GetElapsedTime(now, due);
        }
    }

    /// <summary>Writes of at most this many bytes, so that a large one does not arrive in one burst.</summary>
    public int Chunk => (int)Math.Clamp(BytesPerSecond / 50, 512, 64 * 1024);
}

/// <summary>Passes writes through at the pace's rate.</summary>
internal sealed class PacedStream(Stream inner, Pace pace) : WriteOnlyStream(inner)
{
    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        while (buffer.Length > 0)
        {
            var n = Math.Min(buffer.Length, pace.Chunk);
            Thread.Sleep(pace.Book(n));
            Inner.Write(buffer[..n]);
            buffer = buffer[n..];
        }
    }

    public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        while (buffer.Length > 0)
        {
            var n = Math.Min(buffer.Length, pace.Chunk);
            var wait = pace.Book(n);
            if (wait > TimeSpan.Zero) await Task.Delay(wait, cancellationToken);
            await Inner.WriteAsync(buffer[..n], cancellationToken);
            buffer = buffer[n..];
        }
    }
}
