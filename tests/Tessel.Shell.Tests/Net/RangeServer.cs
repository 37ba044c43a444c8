using System.Collections.Concurrent;
using System.IO.Compression;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Microsoft.Net.Http.Headers;

namespace Tessel.Shell.Tests.Net;

/// <summary>How <see cref="RangeServer"/> answers for one path.</summary>
public enum RangeMode
{
    /// <summary>Ranges, If-Range, 416, ETag and Last-Modified as ASP.NET Core serves a file.</summary>
    Ranges,
    /// <summary>The whole file with 200 whatever the request asks.</summary>
    IgnoresRanges,
    /// <summary>HEAD gives the decoded length; GET sends the file gzip-coded without a length.</summary>
    Gzip,
    /// <summary>HEAD gives the decoded length; GET sends the file zlib-coded ("deflate").</summary>
    Deflate,
    /// <summary>A range is answered with 206 and a gzip-coded part; a whole request with 200 and the gzip-coded file.</summary>
    GzipRanges,
    /// <summary>A range is answered with 206 but Content-Range from 0 and the whole file.</summary>
    WrongRangeStart,
    /// <summary>HEAD and GET without a Content-Length; the body comes slowly, in pieces.</summary>
    NoLength,
    /// <summary>Honours "bytes=N-" with a 206 and sends the body slowly, in pieces.</summary>
    TrickleRanges,
    /// <summary>The first GET announces the length, sends <see cref="RangeServer.CutAt"/> bytes and drops; later ones serve ranges.</summary>
    CutShortOnce,
    /// <summary>GET sends <see cref="RangeServer.CutAt"/> bytes, then nothing until the client goes away.</summary>
    StallBody,
    /// <summary>Serves ranges; between the HEAD and the GET the file is replaced by <see cref="RangeServer.Replacement"/>.</summary>
    ChangesAfterHead,
    /// <summary>Honours "bytes=N-" with a 206 but names no version: neither ETag nor Last-Modified.</summary>
    NoValidators,
    /// <summary>Answers every range with a 206 of the current file, whatever If-Range names.</summary>
    IgnoresIfRange,
    /// <summary>HEAD announces <see cref="RangeServer.AnnouncedLength"/>; GET sends the whole file, chunked.</summary>
    LongerThanAnnounced,
}

/// <summary>
/// Kestrel on loopback serving a folder with the range behaviours a download must cope with; it
/// records every request. Every mode but <see cref="RangeMode.NoValidators"/> names the file's
/// version as a static file server does: an ETag of its contents and its Last-Modified time.
/// </summary>
public sealed class RangeServer : IAsyncDisposable
{
    private readonly WebApplication app;
    private readonly string root;
    private readonly ConcurrentDictionary<string, RangeMode> modes = new();
    private readonly ConcurrentQueue<(string Method, string Path, string? Range, string? IfRange)> requests = new();
    private readonly CancellationTokenSource stopping = new();
    private int gets;

    private RangeServer(WebApplication app, string root)
    {
        this.app = app;
        this.root = root;
    }

    public string BaseUrl { get; private set; } = "";
    public int CutAt { get; set; } = 1000;
    public byte[]? Replacement { get; set; }
    public long AnnouncedLength { get; set; } = 100;
    public IReadOnlyList<(string Method, string Path, string? Range, string? IfRange)> Requests => [.. requests];
    public int Gets(string path) => requests.Count(r => r.Method == "GET" && r.Path == path);
    public void ClearRequests() => requests.Clear();

    /// <summary>The entity tag this server gives a file's contents.</summary>
    public static string ETagOf(byte[] bytes) => $"\"{Convert.ToHexString(System.Security.Cryptography.MD5.HashData(bytes))}\"";

    public void Set(string path, RangeMode mode) => modes[path] = mode;

    public static async Task<RangeServer> StartAsync(string root)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        var server = new RangeServer(app, root);
        app.Run(server.HandleAsync);
        await app.StartAsync();
        server.BaseUrl = app.Urls.Single().TrimEnd('/') + "/";
        return server;
    }

    private async Task HandleAsync(HttpContext context)
    {
        var request = context.Request;
        var path = (request.Path.Value ?? "/").TrimStart('/');
        requests.Enqueue((request.Method, path, request.Headers.Range.FirstOrDefault(), request.Headers.IfRange.FirstOrDefault()));
        var file = Path.Join(root, path);
        var mode = modes.GetValueOrDefault(path);
        if (mode == RangeMode.ChangesAfterHead && HttpMethods.IsGet(request.Method) && Replacement is not null)
            await File.WriteAllBytesAsync(file, Replacement);
        if (!File.Exists(file))
        {
            context.Response.StatusCode = 404;
            return;
        }
        var bytes = await File.ReadAllBytesAsync(file);
        var head = HttpMethods.IsHead(request.Method);
        var response = context.Response;
        var hasRange = request.Headers.Range.Count > 0;
        using var cancel = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, stopping.Token);
        var info = new FileInfo(file);
        var tag = ETagOf(bytes);
        if (mode is not (RangeMode.Ranges or RangeMode.ChangesAfterHead or RangeMode.NoValidators))
        {
            response.Headers.ETag = tag;
            response.Headers.LastModified = info.LastWriteTimeUtc.ToString("R");
        }
        try
        {
            switch (mode)
            {
                case RangeMode.Ranges or RangeMode.ChangesAfterHead:
                    break;
                case RangeMode.CutShortOnce when !head && Interlocked.Increment(ref gets) == 1:
                case RangeMode.StallBody when !head:
                    response.ContentLength = bytes.Length;
                    await response.Body.WriteAsync(bytes.AsMemory(0, CutAt), cancel.Token);
                    await response.Body.FlushAsync(cancel.Token);
                    if (mode == RangeMode.StallBody) await Task.Delay(Timeout.Infinite, cancel.Token);
                    // A reset that overtakes the bytes makes the client drop them unread.
                    await Task.Delay(200, cancel.Token);
                    context.Abort();
                    return;
                case RangeMode.CutShortOnce or RangeMode.StallBody:
                    break;
                case RangeMode.IgnoresRanges:
                    response.ContentLength = bytes.Length;
                    if (!head) await response.Body.WriteAsync(bytes, cancel.Token);
                    return;
                case RangeMode.NoLength:
                    await response.StartAsync(cancel.Token);
                    if (!head) await TrickleAsync(response, bytes, cancel.Token);
                    return;
                case RangeMode.TrickleRanges or RangeMode.NoValidators or RangeMode.IgnoresIfRange:
                    var start = hasRange ? int.Parse(request.Headers.Range.ToString()["bytes=".Length..].TrimEnd('-')) : 0;
                    if (hasRange)
                    {
                        response.StatusCode = 206;
                        response.Headers.ContentRange = $"bytes {start}-{bytes.Length - 1}/{bytes.Length}";
                    }
                    response.ContentLength = bytes.Length - start;
                    if (head) return;
                    if (mode == RangeMode.TrickleRanges) await TrickleAsync(response, bytes[start..], cancel.Token);
                    else await response.Body.WriteAsync(bytes.AsMemory(start), cancel.Token);
                    return;
                case RangeMode.LongerThanAnnounced:
                    if (head) { response.ContentLength = AnnouncedLength; return; }
                    await response.StartAsync(cancel.Token);
                    await response.Body.WriteAsync(bytes, cancel.Token);
                    return;
                case RangeMode.Gzip or RangeMode.Deflate:
                    if (head) { response.ContentLength = bytes.Length; return; }
                    response.Headers.ContentEncoding = mode == RangeMode.Gzip ? "gzip" : "deflate";
                    await response.Body.WriteAsync(Code(bytes, mode == RangeMode.Gzip), cancel.Token);
                    return;
                case RangeMode.GzipRanges:
                    if (head) { response.ContentLength = bytes.Length; return; }
                    response.Headers.ContentEncoding = "gzip";
                    if (hasRange)
                    {
                        var from = long.Parse(request.Headers.Range.ToString()["bytes=".Length..].TrimEnd('-'));
                        response.StatusCode = 206;
                        response.Headers.ContentRange = $"bytes {from}-{bytes.Length - 1}/{bytes.Length}";
                        await response.Body.WriteAsync(Code(bytes[(int)from..], gzip: true), cancel.Token);
                        return;
                    }
                    await response.Body.WriteAsync(Code(bytes, gzip: true), cancel.Token);
                    return;
                case RangeMode.WrongRangeStart:
                    if (hasRange && !head)
                    {
                        response.StatusCode = 206;
                        response.Headers.ContentRange = $"bytes 0-{bytes.Length - 1}/{bytes.Length}";
                    }
                    response.ContentLength = bytes.Length;
                    if (!head) await response.Body.WriteAsync(bytes, cancel.Token);
                    return;
            }
            await Results.File(bytes, "application/octet-stream", enableRangeProcessing: true, entityTag: EntityTagHeaderValue.Parse(tag),
                lastModified: info.LastWriteTimeUtc).ExecuteAsync(context);
        }
        catch (OperationCanceledException)
        {
            context.Abort();
        }
    }

    private static async Task TrickleAsync(HttpResponse response, byte[] bytes, CancellationToken cancel)
    {
        for (var offset = 0; offset < bytes.Length; offset += 4000)
        {
            await response.Body.WriteAsync(bytes.AsMemory(offset, Math.Min(4000, bytes.Length - offset)), cancel);
            await response.Body.FlushAsync(cancel);
            await Task.Delay(15, cancel);
        }
    }

    private static byte[] Code(byte[] bytes, bool gzip)
    {
        var output = new MemoryStream();
        using (Stream coder = gzip ? new GZipStream(output, CompressionLevel.Fastest) : new ZLibStream(output, CompressionLevel.Fastest))
            coder.Write(bytes);
        return output.ToArray();
    }

    public async ValueTask DisposeAsync()
    {
        stopping.Cancel();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        await app.StopAsync(timeout.Token);
        await app.DisposeAsync();
        stopping.Dispose();
    }
}
