using System.Net;
using System.Net.Sockets;
using Tessel.Engine;

namespace Tessel.Shell.Net;

/// <summary>
/// The one HTTP client that every download of the shell shares. Each request still gets a
/// connection of its own (no keep-alive), so parallel downloads never wait on each other.
/// </summary>
public static class ShellHttp
{
    public static HttpClient Client { get; } = CreateClient();

    private static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            MaxConnectionsPerServer = int.MaxValue,
            // A connection is never returned to the pool; with "Connection: close" on every
            // request this gives one short-lived connection per download.
            PooledConnectionLifetime = TimeSpan.Zero,
            AutomaticDecompression = DecompressionMethods.None,
            UseCookies = false,
            Expect100ContinueTimeout = TimeSpan.Zero,
            ConnectCallback = ConnectNoDelayAsync,
        };
        // Time limits are per download (to the response, then per read), so the client has none.
        var client = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
        client.DefaultRequestHeaders.ExpectContinue = false;
        client.DefaultRequestHeaders.ConnectionClose = true;
        return client;
    }

    private static async ValueTask<Stream> ConnectNoDelayAsync(SocketsHttpConnectionContext context, CancellationToken cancellationToken)
    {
        // Dual-mode socket: reaches IPv4 and IPv6 hosts alike. Nagle off: small requests go out at once.
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            await socket.ConnectAsync(context.DnsEndPoint, cancellationToken).ConfigureAwait(false);
            return new NetworkStream(socket, ownsSocket: true);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Size of a remote file from a HEAD request: its Content-Length, or −1 when the server sends
    /// none or the request fails (time-out, refused, error status). Blocks the caller.
    /// </summary>
    public static long GetRemoteFileSize(string url, int timeout = 10000)
    {
        Log.Info("GetRemoteFileSize url=" + url);
        try
        {
            using var cancel = new CancellationTokenSource(timeout);
            using var request = new HttpRequestMessage(HttpMethod.Head, url);
            using var response = Client.Send(request, HttpCompletionOption.ResponseHeadersRead, cancel.Token);
            response.EnsureSuccessStatusCode();
            var size = response.Content.Headers.ContentLength ?? -1;
            Log.Info("GetRemoteFileSize remoteFileSize=" + size);
            return size;
        }
        catch (Exception e)
        {
            Log.Error("message=" + e.Message);
            return -1;
        }
    }
}
