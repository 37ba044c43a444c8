/*
 * Feeds RelayLineReader from byte streams and checks how it splits them into lines, limits a
 * line's length and notes its start. Trickle serves fixed bytes in small reads, so the same input
 * can be tried at several chunk sizes, and Lines collects results until the reader returns null.
 * The timing test uses a real loopback connection instead, because it needs a read that stays
 * pending until more bytes are written.
 */
using System.Text;
using Tessel.Engine;
using Tessel.Sdk.Relay;

namespace Tessel.Sdk.Tests;

public sealed class RelayLineReaderTests
{
    /// <summary>A stream that hands out its bytes a few at a time and counts what was taken.</summary>
    private sealed class Trickle(byte[] bytes, int chunk) : MemoryStream(bytes)
    {
        public long Taken { get; private set; }

        /// <summary>
        /// Hands out at most chunk bytes, however large the buffer. At the end of the bytes it
        /// returns 0, which the reader takes as the end of the stream.
        /// </summary>
        public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancel = default)
        {
            var n = Read(buffer.Span[..Math.Min(chunk, buffer.Length)]);
            Taken += n;
            return ValueTask.FromResult(n);
        }
    }

    private static async Task<List<string>> Lines(string text, int chunk, int cap = 64)
    {
        var reader = new RelayLineReader(new Trickle(Encoding.UTF8.GetBytes(text), chunk), cap, new ManualClock());
        var lines = new List<string>();
        while (await reader.ReadLineAsync(CancellationToken.None) is { } line) lines.Add(Encoding.UTF8.GetString(line.Span));
        return lines;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(4096)]
    public async Task Lines_come_whole_however_the_bytes_arrive_and_an_unfinished_last_one_goes_with_the_stream(int chunk)
    {
        var atCap = new string('c', 64);
        // A carriage return before the newline is dropped, an empty line is kept, and a line of
        // exactly 64 bytes still passes the cap of 64. Chunks of one byte also split the
        // three-byte characters, so decoding has to wait for the whole line.
        Assert.Equal(["a", "", "b c", "世界", atCap], await Lines("a\n\r\nb c\r\n世界\n" + atCap + "\nunfinished", chunk));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4096)]
    public async Task A_line_past_the_cap_is_refused_before_much_more_than_the_cap_is_read(int chunk)
    {
        const int cap = 100_000;
        // The second line is ten times the cap and has no newline, so only the cap can stop the
        // reader before the stream ends.
        var stream = new Trickle(Encoding.ASCII.GetBytes("ok\n" + new string('x', 10 * cap)), chunk);
        var reader = new RelayLineReader(stream, cap, new ManualClock());
        Assert.Equal("ok", Encoding.ASCII.GetString((await reader.ReadLineAsync(CancellationToken.None))!.Value.Span));
        var e = await Assert.ThrowsAsync<InvalidDataException>(async () => await reader.ReadLineAsync(CancellationToken.None));
        Assert.Contains("relay line too long", e.Message);
        // The upper limit is the cap, the 3 bytes of the first line, 2 more and one chunk: 100,006
        // bytes for chunks of 1 and 104,101 for chunks of 4096.
        Assert.InRange(stream.Taken, cap, cap + 3 + 2 + chunk);
    }

    [Fact]
    public async Task The_reader_notes_when_the_line_under_way_began()
    {
        var clock = new ManualClock();
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        using var writer = new System.Net.Sockets.TcpClient();
        await writer.ConnectAsync((System.Net.IPEndPoint)listener.LocalEndpoint);
        using var read = await listener.AcceptTcpClientAsync();
        var reader = new RelayLineReader(read.GetStream(), 64, clock);
        Assert.Equal(-1, reader.LineStarted);
        // The read is pending before the clock moves, so a start of 5 s below shows that a line
        // begins with its first bytes and not with the call.
        var next = reader.ReadLineAsync(CancellationToken.None).AsTask();
        clock.Advance(TimeSpan.FromSeconds(5));
        await writer.GetStream().WriteAsync("{\"op\""u8.ToArray());
        Assert.True(SpinWait.SpinUntil(() => reader.LineStarted >= 0, RelayClient.Patience));
        Assert.Equal(TimeSpan.FromSeconds(5).Ticks, reader.LineStarted);
        clock.Advance(TimeSpan.FromSeconds(5));
        await writer.GetStream().WriteAsync(":1}\n{\"next\""u8.ToArray());
        Assert.Equal("{\"op\":1}", Encoding.ASCII.GetString((await next.WaitAsync(RelayClient.Patience))!.Value.Span));
        // The bytes after the newline are the next line, begun when they came (in that read or the next).
        _ = reader.ReadLineAsync(CancellationToken.None).AsTask();
        Assert.True(SpinWait.SpinUntil(() => reader.LineStarted >= 0, RelayClient.Patience));
        // Ten seconds and not five: the start is noted anew for each line.
        Assert.Equal(TimeSpan.FromSeconds(10).Ticks, reader.LineStarted);
    }
}
