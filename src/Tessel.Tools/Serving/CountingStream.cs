/*
 * Wraps the response body so that CountRequestAsync can read, once the pipeline has run, how many
 * bytes were written to the inner stream.
 */
namespace Tessel.Tools.Serving;

/// <summary>Passes writes through and counts the bytes, for the request log.</summary>
internal sealed class CountingStream(Stream inner) : WriteOnlyStream(inner)
{
    private long written;

    public long Written => Interlocked.Read(ref written);

    public override void Write(byte[] buffer, int offset, int count)
    {
        // Count only after the inner write returns, so a write that throws adds nothing to the
        // total.
        Inner.Write(buffer, offset, count);
        Interlocked.Add(ref written, count);
    }

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        Inner.Write(buffer);
        Interlocked.Add(ref written, buffer.Length);
    }

    public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        await Inner.WriteAsync(buffer, cancellationToken);
        Interlocked.Add(ref written, buffer.Length);
    }
}
