using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tessel.Testing;

/// <summary>
/// A TCP listener on loopback that reads one request head per connection and lets the test write
/// whatever bytes it likes back, for responses no well-behaved server would send.
/// </summary>
public sealed class RawHttpServer : IAsyncDisposable
{
    private readonly TcpListener listener;
    private readonly Func<string, NetworkStream, CancellationToken, Task> respond;
    private readonly CancellationTokenSource stopping = new();
    private readonly Task acceptLoop;
    private int connections;

    /// <param name="respond">Gets the request head (request line and headers) and the connection's stream.</param>
    public RawHttpServer(Func<string, NetworkStream, CancellationToken, Task> respond)
    {
        this.respond = respond;
        listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        BaseUrl = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/";
        acceptLoop = AcceptAsync();
    }

    public string BaseUrl { get; }
    public int Connections => Volatile.Read(ref connections);

    /// <summary>A response with the given head lines, then <paramref name="body"/>, then a clean close.</summary>
    public static RawHttpServer Answering(string head, byte[] body) => new(async (_, stream, cancel) =>
    {
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ReplaceLineEndings("\r\n").TrimEnd() + "\r\n\r\n"), cancel);
        await stream.WriteAsync(body, cancel);
    });

    private async Task AcceptAsync()
    {
        while (!stopping.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stopping.Token); }
            catch (OperationCanceledException) { return; }
            catch (SocketException) { return; }
            Interlocked.Increment(ref connections);
            _ = Task.Run(() => ServeAsync(client));
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var head = await ReadHeadAsync(stream, stopping.Token);
                await respond(head, stream, stopping.Token);
                client.Client.Shutdown(SocketShutdown.Send);
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
                // The client went away or the server stopped; nothing to report.
            }
        }
    }

    private static async Task<string> ReadHeadAsync(NetworkStream stream, CancellationToken cancel)
    {
        var head = new List<byte>();
        var one = new byte[1];
        while (!EndsWithBlankLine(head))
        {
            if (await stream.ReadAsync(one, cancel) == 0) break;
            head.Add(one[0]);
        }
        return Encoding.ASCII.GetString([.. head]);
    }

    private static bool EndsWithBlankLine(List<byte> b) =>
        b.Count >= 4 && b[^4] == '\r' && b[^3] == '\n' && b[^2] == '\r' && b[^1] == '\n';

    public async ValueTask DisposeAsync()
    {
        stopping.Cancel();
        listener.Stop();
        await acceptLoop;
        stopping.Dispose();
    }
}
