using System.Net;
using System.Net.Security;
using System.Net.Sockets;

namespace Tessel.Engine;

/// <summary>
/// The HTTP clients of one host, built from one set of settings: the engine's web requests and
/// the shell's file downloads both take theirs here. Like a platform HTTP stack it starts with a
/// small per-host connection limit and normal certificate validation; the application may change
/// both, and requests sent afterwards use the new settings.
/// </summary>
public sealed class HttpClientFactory
{
    public const int InitialConnectionLimit = 2;

    private readonly Lock gate = new();
    private int connectionLimit = InitialConnectionLimit;
    private RemoteCertificateValidationCallback? certificateValidation;
    private HttpClient? requests;
    private HttpClient? downloads;

    /// <summary>Connections open at once to one host.</summary>
    public int MaxConnectionsPerHost
    {
        get { lock (gate) return connectionLimit; }
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
            lock (gate)
            {
                if (connectionLimit == value) return;
                connectionLimit = value;
                requests = downloads = null;
            }
        }
    }

    /// <summary>Custom certificate check; null means the platform's normal validation.</summary>
    public RemoteCertificateValidationCallback? ServerCertificateValidation
    {
        get { lock (gate) return certificateValidation; }
        set
        {
            lock (gate)
            {
                if (certificateValidation == value) return;
                certificateValidation = value;
                requests = downloads = null;
            }
        }
    }

    /// <summary>The client of web requests: pooled connections. A replaced client is not disposed: requests in flight still use it.</summary>
    public HttpClient Requests
    {
        get { lock (gate) return requests ??= Create(keepAlive: true); }
    }

    /// <summary>
    /// The client of file downloads: every request gets a connection of its own (no keep-alive,
    /// Nagle off), so parallel downloads never wait on each other.
    /// </summary>
    public HttpClient Downloads
    {
        get { lock (gate) return downloads ??= Create(keepAlive: false); }
    }

    private HttpClient Create(bool keepAlive)
    {
        var handler = new SocketsHttpHandler
        {
            MaxConnectionsPerServer = connectionLimit,
            AutomaticDecompression = DecompressionMethods.None,
            UseCookies = false,
            Expect100ContinueTimeout = TimeSpan.Zero,
            ConnectCallback = ConnectNoDelayAsync,
        };
        // A connection never returned to the pool, with "Connection: close" on every request,
        // gives one short-lived connection per download.
        if (!keepAlive) handler.PooledConnectionLifetime = TimeSpan.Zero;
        if (certificateValidation is not null) handler.SslOptions.RemoteCertificateValidationCallback = certificateValidation;
        // Time limits belong to each request.
        var client = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
        client.DefaultRequestHeaders.ExpectContinue = false;
        if (!keepAlive) client.DefaultRequestHeaders.ConnectionClose = true;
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
}
