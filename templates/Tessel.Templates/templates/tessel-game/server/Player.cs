using System.Net.Sockets;
using System.Text;

namespace MyGame.Server;

/// <summary>
/// One connected player. Frames from the client: a 2-byte little-endian count of the bytes that
/// follow, then the payload; to the client: a 2-byte little-endian header of the payload length
/// minus one, then the payload (the player's socket transport counts the two directions so).
/// </summary>
public sealed class Player(TcpClient client, ServerOptions options)
{
    /// <summary>A client frame is at most 254 payload bytes (the player's send buffer is 256).</summary>
    private const int MaxPayload = 254;

    /// <summary>How long a started frame may take to arrive, and how long a player may stay silent.</summary>
    private static readonly TimeSpan FrameTime = TimeSpan.FromSeconds(30), IdleTime = TimeSpan.FromMinutes(10);

    private readonly Random random = new();
    private Round? round;
    private int best;
    private string name = "player";

    public async Task RunAsync(CancellationToken stop)
    {
        using var _ = client;
        var stream = client.GetStream();
        var header = new byte[2];
        var payload = new byte[MaxPayload];
        try
        {
            while (true)
            {
                using (var idle = CancellationTokenSource.CreateLinkedTokenSource(stop))
                {
                    idle.CancelAfter(IdleTime);
                    await stream.ReadExactlyAsync(header.AsMemory(0, 1), idle.Token);
                }
                using var frame = CancellationTokenSource.CreateLinkedTokenSource(stop);
                frame.CancelAfter(FrameTime);
                await stream.ReadExactlyAsync(header.AsMemory(1, 1), frame.Token);
                var length = header[0] | header[1] << 8;
                if (length is 0 or > MaxPayload)
                {
                    await SendAsync(stream, [Messages.Error, .. Encoding.UTF8.GetBytes($"bad frame length {length}")], stop);
                    return;
                }
                await stream.ReadExactlyAsync(payload.AsMemory(0, length), frame.Token);
                await HandleAsync(stream, payload.AsSpan(0, length).ToArray(), stop);
            }
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or SocketException or EndOfStreamException)
        {
            // Gone, silent for too long, or the server is stopping: nothing more to say to this player.
        }
    }

    private async Task HandleAsync(NetworkStream stream, byte[] message, CancellationToken stop)
    {
        switch (message[0])
        {
            case Messages.Hello:
                name = Encoding.UTF8.GetString(message, 1, Math.Min(message.Length - 1, 32));
                Console.WriteLine($"MyGame.Server: {name} is here");
                await SendAsync(stream, [Messages.Welcome, .. Encoding.UTF8.GetBytes($"Hello {name}! {options.Cards} cards a round: higher or lower?")], stop);
                break;
            case Messages.Deal:
                round = new Round(options.Cards, random);
                await SendCardAsync(stream, verdict: 0, stop);
                break;
            case Messages.Guess when round is { Over: false } && message.Length == 2:
                var right = round.Guess(higher: message[1] == 1);
                if (!round.Over) await SendCardAsync(stream, verdict: right ? (byte)1 : (byte)2, stop);
                else
                {
                    best = Math.Max(best, round.Score);
                    Console.WriteLine($"MyGame.Server: {name} scored {round.Score} of {round.Cards}");
                    await SendAsync(stream, [Messages.Over, (byte)round.Score, (byte)round.Cards, (byte)best], stop);
                }
                break;
            default:
                await SendAsync(stream, [Messages.Error, .. Encoding.UTF8.GetBytes($"unexpected message 0x{message[0]:x2}")], stop);
                break;
        }
    }

    private Task SendCardAsync(NetworkStream stream, byte verdict, CancellationToken stop) =>
        SendAsync(stream, [Messages.Card, (byte)round!.Card, (byte)round.Score, (byte)round.Left, verdict], stop);

    private static async Task SendAsync(NetworkStream stream, byte[] payload, CancellationToken stop)
    {
        var length = payload.Length - 1;
        await stream.WriteAsync(new byte[] { (byte)length, (byte)(length >> 8) }, stop);
        await stream.WriteAsync(payload, stop);
    }
}
