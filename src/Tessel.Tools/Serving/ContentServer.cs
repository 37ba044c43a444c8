using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.ResponseCompression;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Logging;

namespace Tessel.Tools.Serving;

public sealed class ContentServerOptions
{
    /// <summary>Compress text responses with gzip when the client asks for it.</summary>
    public bool Gzip { get; init; }

    /// <summary>Gets one line per request: method, path, status, bytes sent.</summary>
    public TextWriter? RequestLog { get; init; }

    /// <summary>
    /// Bytes a second for all responses together, as a slow link would carry them (so an
    /// installer's progress can be watched); 0 is as fast as loopback goes.
    /// </summary>
    public long RateBytesPerSecond { get; init; }
}

/// <summary>
/// A development content server: the files of one directory on 127.0.0.1, as a static server or a
/// CDN would serve them (GET and HEAD, Content-Length, byte ranges, optional gzip for text).
/// Packages lie in the directory's "apk" folder, which is the base URL + "/apk". A first path
/// segment "~NAME" names a client of its own (a `play --join` player): the files are the same, the
/// counts are kept apart, so a run reports what its own player fetched.
/// </summary>
public sealed class ContentServer : IAsyncDisposable
{
    public const int DefaultPort = 8123;

    // Only text is worth compressing; bundles are compressed already, and the shell's downloader
    // never asks for compression.
    private static readonly string[] CompressedTypes =
        ["text/plain", "text/html", "text/css", "text/xml", "text/javascript", "text/x-lua", "application/json", "application/xml", "application/javascript"];

    private readonly WebApplication app;

    private ContentServer(WebApplication app, string url, string root)
    {
        this.app = app;
        Url = url;
        Root = root;
    }

    /// <summary>Base URL without a trailing "/", e.g. http://127.0.0.1:8123.</summary>
    public string Url { get; }

    public string Root { get; }

    public int Port => new Uri(Url).Port;

    public static async Task<ContentServer> StartAsync(string dir, int port = DefaultPort, ContentServerOptions? options = null)
    {
        options ??= new ContentServerOptions();
        var root = Path.GetFullPath(dir);
        if (!Directory.Exists(root)) throw new DirectoryNotFoundException($"directory \"{dir}\" does not exist");

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = root });
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Listen(IPAddress.Loopback, port);
        });
        if (options.Gzip)
        {
            builder.Services.AddResponseCompression(c =>
            {
                c.Providers.Add<GzipCompressionProvider>();
                c.MimeTypes = CompressedTypes;
            });
        }
        var app = builder.Build();

        var log = options.RequestLog is null ? null : TextWriter.Synchronized(options.RequestLog);
        var served = new ServedCounts();
        var pace = options.RateBytesPerSecond > 0 ? new Pace(options.RateBytesPerSecond) : null;
        app.Use((context, next) => CountRequestAsync(context, next, served, log, pace));
        if (options.Gzip) app.UseResponseCompression();

        var types = new FileExtensionContentTypeProvider();
        types.Mappings[".lua"] = "text/x-lua";
        types.Mappings[".ab"] = "application/octet-stream";
        types.Mappings[".apk"] = "application/vnd.android.package-archive";
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = new PhysicalFileProvider(root),
            ContentTypeProvider = types,
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
        });
        app.Run(context =>
        {
            context.Response.StatusCode = HttpMethods.IsGet(context.Request.Method) || HttpMethods.IsHead(context.Request.Method)
                ? StatusCodes.Status404NotFound
                : StatusCodes.Status405MethodNotAllowed;
            return Task.CompletedTask;
        });

        try
        {
            await app.StartAsync();
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
        var bound = new Uri(app.Urls.First());
        return new ContentServer(app, $"http://127.0.0.1:{bound.Port}", root) { Served = served };
    }

    /// <summary>Successful GET responses so far: how many and how many body bytes.</summary>
    public ServedCounts Served { get; private set; } = new();

    /// <summary>The base URL a client named <paramref name="client"/> is counted under.</summary>
    public string UrlFor(string client) => Url + ClientPrefix + client;

    private const string ClientPrefix = "/~";

    private static async Task CountRequestAsync(HttpContext context, RequestDelegate next, ServedCounts served, TextWriter? log, Pace? pace)
    {
        var client = "";
        var path = context.Request.Path.Value ?? "";
        if (path.StartsWith(ClientPrefix, StringComparison.Ordinal))
        {
            var end = path.IndexOf('/', ClientPrefix.Length);
            client = end < 0 ? path[ClientPrefix.Length..] : path[ClientPrefix.Length..end];
            context.Request.PathBase = context.Request.PathBase.Add(path[..(end < 0 ? path.Length : end)]);
            context.Request.Path = end < 0 ? PathString.Empty : path[end..];
        }
        var original = context.Response.Body;
        var counter = new CountingStream(pace is null ? original : new PacedStream(original, pace));
        context.Response.Body = counter;
        try
        {
            await next(context);
        }
        finally
        {
            context.Response.Body = original;
            if (HttpMethods.IsGet(context.Request.Method) && context.Response.StatusCode is >= 200 and < 300) served.Add(client, counter.Written);
            log?.WriteLine($"{context.Request.Method} {context.Request.PathBase}{context.Request.Path}{context.Request.QueryString} {context.Response.StatusCode} {counter.Written}");
        }
    }

    public async ValueTask DisposeAsync()
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        await app.StopAsync(timeout.Token);
        await app.DisposeAsync();
    }
}

/// <summary>Counts of responses, in all and per client ("" for requests without a client's prefix), safe to read while the server runs.</summary>
public sealed class ServedCounts
{
    private readonly Lock gate = new();
    private readonly Dictionary<string, (long Files, long Bytes)> byClient = new(StringComparer.Ordinal);
    private (long Files, long Bytes) all;

    public long Files
    {
        get { lock (gate) return all.Files; }
    }

    public long Bytes
    {
        get { lock (gate) return all.Bytes; }
    }

    /// <summary>What the client <paramref name="client"/> was served ("" for the one without a prefix).</summary>
    public (long Files, long Bytes) For(string client)
    {
        lock (gate) return byClient.GetValueOrDefault(client);
    }

    internal void Add(string client, long body)
    {
        lock (gate)
        {
            all = (all.Files + 1, all.Bytes + body);
            var (files, bytes) = byClient.GetValueOrDefault(client);
            // Names come from requests: a peer inventing new ones is counted in all, not kept apart.
            if (byClient.Count < MaxClients || byClient.ContainsKey(client)) byClient[client] = (files + 1, bytes + body);
        }
    }

    private const int MaxClients = 256;
}
