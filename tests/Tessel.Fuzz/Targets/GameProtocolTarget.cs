using System.Net.Sockets;
using Tiles.Server;

namespace Tessel.Fuzz.Targets;

/// <summary>
/// The sample's game server against a client that sends anything. Each input is one connection:
/// the bytes, then the end of the stream. The server answers in well-formed frames of its own
/// message types and closes the connection (garbage, or the end of the stream) in bounded time;
/// a fresh player can still log in afterwards.
/// </summary>
public sealed class GameProtocolTarget : FuzzTarget
{
    private static readonly HashSet<byte> ServerTypes =
    [
        GameProtocol.Welcome, GameProtocol.Pong, GameProtocol.Joined, GameProtocol.Piece, GameProtocol.Gone, GameProtocol.ChatLine,
        GameProtocol.EchoReply, GameProtocol.Roster, GameProtocol.State, GameProtocol.Scores, GameProtocol.RoomList, GameProtocol.LevelInfo, GameProtocol.Error,
    ];

    private readonly LastLines log = new();
    private readonly GameServer server;

    public GameProtocolTarget()
    {
        server = GameServer.Start(0, new GameServerOptions { Log = log, LogMoves = false, StandingRooms = 2 });
    }

    public override string Name => "game-protocol";

    public override int MaxInput => 16 << 10;

    public override int Threads => 2;

    public override IEnumerable<byte[]> Seeds() => Frames.ClientSessions();

    public override void Run(byte[] input)
    {
        using var s = Connect(input);
        var frames = new ServerFrames();
        var reading = Peer.ReadUntilClosed(s, chunk => frames.Add(chunk.Span));
        if (Peer.Send(s, input))
        {
            try { s.Shutdown(SocketShutdown.Send); }
            catch (SocketException) { }
        }
        if (!reading.GetAwaiter().GetResult())
            throw new FuzzFault(Name, $"the server neither closed nor finished answering within {Peer.Patience.TotalSeconds:0} s; its log:\n{log.Tail()}", input);
        if (frames.Fault is { } fault) throw new FuzzFault(Name, fault, input);
    }

    private Socket Connect(byte[] input)
    {
        try { return Peer.Connect(server.Port); }
        catch (Exception e) when (e is SocketException or OperationCanceledException)
        {
            throw new FuzzFault(Name, "the server no longer accepts connections: " + e.Message + "\n" + log.Tail(), input, e);
        }
    }

    /// <summary>
    /// Checks the server's stream as it comes: whole frames of known types. A frame cut at the
    /// end is no fault: the server closes a connection it drops under its own write.
    /// </summary>
    private sealed class ServerFrames
    {
        private readonly byte[] head = new byte[3];
        private int headLength;
        private int payloadLeft;

        public string? Fault { get; private set; }

            public bool Add(ReadOnlySpan<byte> chunk)
        {
            while (chunk.Length > 0 && Fault is null)
            {
                if (payloadLeft > 0)
                {
                    var n = Math.Min(payloadLeft, chunk.Length);
                    payloadLeft -= n;
                    chunk = chunk[n..];
                    continue;
                }
                head[headLength++] = chunk[0];
                chunk = chunk[1..];
                if (headLength < 3) continue;
                headLength = 0;
                var payload = head[0] + 256 * head[1] + 1;
                if (payload > GameProtocol.MaxServerPayload) Fault = $"the server sent a frame of {payload} payload bytes";
                else if (!ServerTypes.Contains(head[2])) Fault = $"the server sent a message of unknown type 0x{head[2]:x2}";
                payloadLeft = payload - 1;
            }
            return false;
        }
    }

    public override void CheckAlive()
    {
        byte[] probe = [.. Frames.Client([GameProtocol.Login, .. "probe"u8]), .. Frames.Client([GameProtocol.Heartbeat])];
        using var s = Connect(probe);
        var got = new List<byte>();
        var reading = Peer.ReadUntilClosed(s, chunk => { got.AddRange(chunk.Span); return got.Count >= 10; });
        Peer.Send(s, probe);
        var answered = reading.GetAwaiter().GetResult();
        if (!answered || got.Count < 10 || got[2] != GameProtocol.Welcome || got[9] != GameProtocol.Pong)
            throw new FuzzFault(Name, "a fresh player is no longer served: " + Convert.ToHexString([.. got]) + "\n" + log.Tail(), probe);
    }

    public override void Dispose()
    {
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        base.Dispose();
    }
}
