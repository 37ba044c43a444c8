using System.Buffers.Binary;
using System.Net.Sockets;
using System.Text;

namespace Tiles.Server;

/// <summary>One server message as a client reads it.</summary>
public readonly record struct GameMessage(byte[] Payload)
{
    public byte Type => Payload[0];
    public int Id => BinaryPrimitives.ReadUInt16LittleEndian(Payload.AsSpan(1));
    public int X => Payload[3];
    public int Y => Payload[4];
    public string Name => Encoding.UTF8.GetString(Payload, 6, Payload[5]);
}

/// <summary>A client of the sample game's server over its wire format: the bots, the tests and the benchmark use it.</summary>
public sealed class GameClient : IAsyncDisposable
{
    private readonly Socket socket;
    private readonly byte[] header = new byte[2];

    private GameClient(Socket socket) => this.socket = socket;

    public static async Task<GameClient> ConnectAsync(string host, int port, CancellationToken cancel = default)
    {
        var s = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            await s.ConnectAsync(host, port, cancel);
            return new GameClient(s);
        }
        catch
        {
            s.Dispose();
            throw;
        }
    }

    public Socket Socket => socket;

    public async Task SendAsync(byte[] payload, CancellationToken cancel = default)
    {
        var frame = GameProtocol.ClientFrame(payload);
        var sent = 0;
        while (sent < frame.Length) sent += await socket.SendAsync(frame.AsMemory(sent), SocketFlags.None, cancel);
    }

    public Task LoginAsync(string name, CancellationToken cancel = default) => SendAsync(GameProtocol.WithText(GameProtocol.Login, name, GameProtocol.MaxName), cancel);
    public Task JoinAsync(string room, CancellationToken cancel = default) => SendAsync(GameProtocol.WithText(GameProtocol.Join, room, GameProtocol.MaxName), cancel);
    public Task MoveAsync(int x, int y, CancellationToken cancel = default) => SendAsync([GameProtocol.Move, (byte)x, (byte)y], cancel);

    /// <summary>Asks for an echo reply of <paramref name="length"/> bytes.</summary>
    public Task EchoAsync(int length, byte seed, CancellationToken cancel = default) =>
        SendAsync([GameProtocol.Echo, (byte)length, (byte)(length >> 8), seed], cancel);

    /// <summary>The next message, or null when the server closed the connection.</summary>
    public async Task<GameMessage?> ReceiveAsync(CancellationToken cancel = default)
    {
        if (!await Fill(header, cancel)) return null;
        var n = BinaryPrimitives.ReadUInt16LittleEndian(header) + 1;
        var payload = new byte[n];
        if (!await Fill(payload, cancel)) return null;
        return new GameMessage(payload);
    }

    /// <summary>Messages until one of <paramref name="type"/>; null when the connection ends first.</summary>
    public async Task<GameMessage?> ReceiveAsync(byte type, CancellationToken cancel = default)
    {
        while (await ReceiveAsync(cancel) is { } m)
            if (m.Type == type) return m;
        return null;
    }

    private async Task<bool> Fill(Memory<byte> buffer, CancellationToken cancel)
    {
        var got = 0;
        while (got < buffer.Length)
        {
            int n;
            // A server that drops a client with bytes unread resets the connection: that is its end too.
            try { n = await socket.ReceiveAsync(buffer[got..], SocketFlags.None, cancel); }
            catch (SocketException e) when (e.SocketErrorCode == SocketError.ConnectionReset) { return false; }
            if (n == 0) return false;
            got += n;
        }
        return true;
    }

    public ValueTask DisposeAsync()
    {
        socket.Dispose();
        return ValueTask.CompletedTask;
    }
}
