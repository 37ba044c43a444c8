using Tessel.Engine;

namespace Tessel.Sdk.Relay;

/// <summary>
/// Reads newline-ended lines from a stream and refuses a line longer than the cap as soon as that
/// many bytes have come without a newline, so a peer costs at most the cap, never the whole of
/// what it sends. It also notes when the line being read began, for a bound on its time.
/// </summary>
public sealed class RelayLineReader(Stream stream, int maxLine, IClock clock)
{
    private const int SmallBuffer = 4096;

    private byte[] buffer = new byte[SmallBuffer];
    // The unread bytes are buffer[start..end); the first scanned of them hold no newline.
    private int start, end, scanned;
    private long lineStarted = -1;

    /// <summary>When the first byte of the unfinished line came (clock ticks), or −1 between lines.</summary>
    public long LineStarted => Volatile.Read(ref lineStarted);

    /// <summary>
    /// The next line without its newline (and without a carriage return before it), or null at the
    /// end of the stream; an unfinished last line is dropped with the stream. The bytes stay valid
    /// until the next call. Throws <see cref="InvalidDataException"/> for a line past the cap.
    /// </summary>
    public async ValueTask<ReadOnlyMemory<byte>?> ReadLineAsync(CancellationToken cancel)
    {
        while (true)
        {
            var at = buffer.AsSpan(start + scanned, end - start - scanned).IndexOf((byte)'\n');
            if (at >= 0)
            {
                var length = scanned + at;
                var line = buffer.AsMemory(start, length > 0 && buffer[start + length - 1] == '\r' ? length - 1 : length);
                start += length + 1;
                scanned = 0;
                // Bytes already here after the newline are the next line's start.
                Volatile.Write(ref lineStarted, end > start ? clock.Elapsed.Ticks : -1);
                return line;
            }
            scanned = end - start;
            if (scanned > maxLine) throw new InvalidDataException($"relay line too long: more than {maxLine} bytes without a newline");
            MakeRoom();
            var n = await stream.ReadAsync(buffer.AsMemory(end), cancel);
            if (n == 0) return null;
            if (end == start) Volatile.Write(ref lineStarted, clock.Elapsed.Ticks);
            end += n;
        }
    }

    // Moves the unread bytes to the front, into a buffer that has room for one more byte and is
    // never larger than a line at the cap needs; after a long line it shrinks back.
    private void MakeRoom()
    {
        var unread = end - start;
        var size = buffer.Length;
        if (unread == size) size = (int)Math.Min((long)size * 2, maxLine + 1L);
        else if (size > 16 * SmallBuffer && unread < SmallBuffer / 2) size = SmallBuffer;
        if (size != buffer.Length)
        {
            var grown = new byte[size];
            buffer.AsSpan(start, unread).CopyTo(grown);
            buffer = grown;
        }
        else if (start > 0) buffer.AsSpan(start, unread).CopyTo(buffer);
        start = 0;
        end = unread;
    }
}
