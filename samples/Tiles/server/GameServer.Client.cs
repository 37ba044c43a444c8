using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Threading.Channels;

namespace Tiles.Server;

public sealed partial class GameServer
{
    /// <summary>
    /// One connection: a reader that cuts its frames and a writer that drains what waits for it.
    /// What waits is counted in bytes; past the bound the client is dropped as not reading. The
    /// reader marks when a frame begins and ends, for the step's time limits.
    /// </summary>
    private sealed class Client(GameServer server, Socket socket, int id, IPAddress from)
    {
        private readonly Channel<byte[]> outgoing = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });
        private readonly CancellationTokenSource ended = new();
        private long queued;
        private int dropped;
        private int overflowing;
        // Clock ticks: when the frame being read began (−1 between frames), and when the last one ended.
        private long frameStart = -1;
        private long lastFrameEnd = server.clock.Elapsed.Ticks;

        public int Id { get; } = id;
        public IPAddress From { get; } = from;
        public string? Name { get; set; }
        public string? Room { get; set; }

        public bool InsideAFrame => Volatile.Read(ref frameStart) >= 0;

        public void Run()
        {
            socket.NoDelay = true;
            _ = ReadLoop();
            _ = WriteLoop();
        }

        public void Send(byte[] payload) => SendFrame(GameProtocol.ServerFrame(payload));

        public void SendFrame(byte[] frame)
        {
            if (Volatile.Read(ref dropped) != 0) return;
            var waiting = Interlocked.Add(ref queued, frame.Length);
            if (waiting > server.options.SendQueueBytes)
            {
                Interlocked.Add(ref queued, -frame.Length);
                // Not under the caller's lock: dropping leaves the room, which a broadcast is walking.
                if (Interlocked.Exchange(ref overflowing, 1) == 0) _ = Task.Run(() => Drop("not reading"));
                return;
            }
            server.Queued(waiting);
            outgoing.Writer.TryWrite(frame);
        }

        public void Fail(byte code, string text)
        {
            var p = GameProtocol.WithText(GameProtocol.Error, text, 100);
            Send([p[0], code, .. p.AsSpan(1)]);
        }

        /// <summary>Why the client is past a time limit at <paramref name="now"/>, or null.</summary>
        public string? Overdue(TimeSpan now)
        {
            var start = Volatile.Read(ref frameStart);
            if (start >= 0)
                return now.Ticks - start >= server.options.FrameTimeout.Ticks ? $"frame not finished within {server.options.FrameTimeout.TotalSeconds:0.###} s" : null;
            return now.Ticks - Volatile.Read(ref lastFrameEnd) >= server.options.IdleTimeout.Ticks ? $"silent for {server.options.IdleTimeout.TotalSeconds:0.###} s" : null;
        }

        public void Drop(string? reason)
        {
            if (Interlocked.Exchange(ref dropped, 1) != 0) return;
            outgoing.Writer.TryComplete();
            ended.Cancel();
            socket.Dispose();
            server.Ended(this, reason);
        }

        private async Task ReadLoop()
        {
            var header = new byte[2];
            var body = new byte[GameProtocol.MaxClientPayload];
            try
            {
                while (true)
                {
                    var got = await socket.ReceiveAsync(header, SocketFlags.None, ended.Token);
                    if (got == 0) { Drop("closed"); return; }
                    Volatile.Write(ref frameStart, server.clock.Elapsed.Ticks);
                    if (got == 1 && !await Fill(header.AsMemory(1))) { Drop("closed inside a frame"); return; }
                    var n = BinaryPrimitives.ReadUInt16LittleEndian(header);
                    if (n == 0 || n > GameProtocol.MaxClientPayload) { Drop("frame length " + n + " outside 1.." + GameProtocol.MaxClientPayload); return; }
                    if (!await Fill(body.AsMemory(0, n))) { Drop("closed inside a frame"); return; }
                    // The end first: a check that sees no frame open must see this frame's end.
                    Volatile.Write(ref lastFrameEnd, server.clock.Elapsed.Ticks);
                    Volatile.Write(ref frameStart, -1);
                    server.Handle(this, body.AsSpan(0, n));
                    if (Volatile.Read(ref dropped) != 0) return;
                }
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or OperationCanceledException)
            {
                Drop(ended.IsCancellationRequested ? null : "lost: " + e.Message);
            }
        }

        // Reads exactly the buffer's length; false at the end of the stream.
        private async Task<bool> Fill(Memory<byte> buffer)
        {
            var got = 0;
            while (got < buffer.Length)
            {
                var n = await socket.ReceiveAsync(buffer[got..], SocketFlags.None, ended.Token);
                if (n == 0) return false;
                got += n;
            }
            return true;
        }

        private async Task WriteLoop()
        {
            try
            {
                await foreach (var frame in outgoing.Reader.ReadAllAsync(ended.Token))
                {
                    var sent = 0;
                    while (sent < frame.Length) sent += await socket.SendAsync(frame.AsMemory(sent), SocketFlags.None, ended.Token);
                    Interlocked.Add(ref queued, -frame.Length);
                }
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or OperationCanceledException)
            {
                if (!ended.IsCancellationRequested) Drop("lost: " + e.Message);
            }
        }
    }
}
