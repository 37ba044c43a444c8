using System.Net.Security;

namespace Tessel.Engine;

/// <summary>
/// The HTTP client behind every <see cref="NetRequest"/> of the process. Like a platform HTTP stack
/// it starts with a small per-host connection limit and normal certificate validation; the
/// application may change both, and requests sent afterwards use the new settings.
/// </summary>
public static class NetClient
{
    public const int InitialConnectionLimit = 2;

    private static readonly object Gate = new();
    private static int connectionLimit = InitialConnectionLimit;
    private static RemoteCertificateValidationCallback? certificateValidation;
    private static HttpClient? client;

    /// <summary>Connections open at once to one host.</summary>
    public static int MaxConnectionsPerHost
    {
        get { lock (Gate) return connectionLimit; }
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
            lock (Gate)
            {
                if (connectionLimit == value) return;
                connectionLimit = value;
                client = null;
            }
        }
    }

    /// <summary>Custom certificate check; null means the platform's normal validation.</summary>
    public static RemoteCertificateValidationCallback? ServerCertificateValidation
    {
        get { lock (Gate) return certificateValidation; }
        set
        {
            lock (Gate)
            {
                if (certificateValidation == value) return;
                certificateValidation = value;
                client = null;
            }
        }
    }

    /// <summary>The current client. A replaced client is not disposed: requests in flight still use it.</summary>
    internal static HttpClient Client
    {
        get
        {
            lock (Gate) return client ??= Create(connectionLimit, certificateValidation);
        }
    }

    private static HttpClient Create(int limit, RemoteCertificateValidationCallback? validation)
    {
        var handler = new SocketsHttpHandler
        {
            MaxConnectionsPerServer = limit,
            AutomaticDecompression = System.Net.DecompressionMethods.None,
            UseCookies = false,
        };
        if (validation is not null)
        {
            handler.SslOptions.RemoteCertificateValidationCallback = validation;
        }
        // Time limits belong to each request.
        return new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }
}
