using System.IO.Compression;
using System.Net;
using System.Net.Http.Headers;
using Tessel.Engine;

namespace Tessel.Shell.Net;

/// <summary>
/// The one resumable download of a host, shared by its <see cref="WebDownload"/> components: the
/// request, the figures the scripts see, the result and the worker thread that polls for work.
/// </summary>
public sealed class WebTransfer
{
    public const string UserAgent = "Mozilla/5.0 (Windows NT 6.1; WOW64; rv:5.0) Gecko/20100101 Firefox/5.0";
    public const string Accept = "text/html,application/xhtml+xml,application/xml;q=0.9,*/*;q=0.8";
    public const string AcceptLanguage = "en-us,en;q=0.5";
    public const string AcceptCharset = "ISO-8859-1,utf-8;q=0.7,*;q=0.7";
    public const string AcceptEncoding = "gzip";

    public const int Idle = 0;
    public const int Requested = 1;
    // Claimed by a worker; to the scripts this is still "in progress", as Requested is.
    public const int Transferring = 2;
    public const int Finished = 3;
    public const int Failed = 4;

    public const int BufferSize = 1024;
    public const int PollMilliseconds = 10;

    private readonly Log log;
    private readonly HttpClient http;
    private readonly byte[] buffer = new byte[BufferSize];
    private Request? request;
    private Thread? thread;
    private CancellationTokenSource? cancel;
    private int state;
    private int loadedSize;
    private int totalSize = -1;
    private int fileSize;
    private string? error;
    private volatile bool reporting;

    private sealed record Request(string WebPath, string SavePath, bool ResumeBroken, object Owner);

    public WebTransfer(Log log, TimeSpan? idleTimeout = null)
    {
        this.log = log;
        IdleTimeout = idleTimeout ?? TimeSpan.FromSeconds(10);
        http = CreateClient();
    }

    /// <summary>The transfer of <paramref name="host"/>, made the first time it is asked for.</summary>
    public static WebTransfer Of(EngineHost host) => host.Services.GetOrAdd(() => new WebTransfer(host.Log));

    /// <summary>How long one read of the body may wait for bytes before the transfer fails.</summary>
    public TimeSpan IdleTimeout { get; }

    public int State => Volatile.Read(ref state);
    public int LoadedSize => Volatile.Read(ref loadedSize);
    public int TotalSize => Volatile.Read(ref totalSize);
    public int FileSize => Volatile.Read(ref fileSize);
    public string? Error => Volatile.Read(ref error);

    /// <summary>Whether the figures belong to the current transfer (set once it knows where it starts).</summary>
    public bool IsReporting => reporting;

    /// <summary>The component whose download this is, until its result has been taken.</summary>
    public object? Owner => Volatile.Read(ref request)?.Owner;

    public bool IsBusy => State != Idle;

    /// <summary>Whether a worker thread is polling (it ends within one poll after <see cref="Stop"/>).</summary>
    public bool HasWorker => Volatile.Read(ref thread) is not null;

    /// <summary>The last worker thread started, kept for tests that wait for it to end.</summary>
    internal Thread? LastWorker { get; private set; }

    /// <summary>Accepts a download when none is in progress or waiting to be delivered; false otherwise.</summary>
    public bool TryStart(string webPath, string savePath, bool resumeBroken, object owner)
    {
        if (Volatile.Read(ref state) != Idle) return false;
        Volatile.Write(ref request, new Request(webPath, savePath, resumeBroken, owner));
        // A new download never shows the figures of the previous one.
        reporting = false;
        Volatile.Write(ref loadedSize, 0);
        Volatile.Write(ref totalSize, -1);
        Volatile.Write(ref error, null);
        if (Interlocked.CompareExchange(ref state, Requested, Idle) != Idle) return false;
        if (Volatile.Read(ref thread) is null)
        {
            var worker = new Thread(Run) { Name = "WebDownload" };
            LastWorker = worker;
            Volatile.Write(ref thread, worker);
            worker.Start(worker);
        }
        return true;
    }

    /// <summary>Takes a finished or failed result: the state goes back to idle.</summary>
    public bool TryTake(out bool succeeded, out string? failure, out int size)
    {
        succeeded = false;
        failure = null;
        size = -1;
        var s = Volatile.Read(ref state);
        if (s is not (Finished or Failed)) return false;
        succeeded = s == Finished;
        failure = Error;
        size = FileSize;
        Volatile.Write(ref request, null);
        Volatile.Write(ref state, Idle);
        return true;
    }

    /// <summary>
    /// Ends the worker and cancels a transfer in flight; what it received stays on disk. A request
    /// no worker has taken and a result nobody has taken are dropped with it: the component they
    /// belong to is going away, and the next download must not be refused for ever.
    /// </summary>
    public void Stop()
    {
        Volatile.Write(ref thread, null);
        try { Volatile.Read(ref cancel)?.Cancel(); }
        catch (ObjectDisposedException) { }
        if (Interlocked.CompareExchange(ref state, Idle, Requested) == Requested) return;
        var s = Volatile.Read(ref state);
        if (s is Finished or Failed) Interlocked.CompareExchange(ref state, Idle, s);
    }

    private void Run(object? self)
    {
        var me = (Thread)self!;
        while (ReferenceEquals(Volatile.Read(ref thread), me))
        {
            Thread.Sleep(PollMilliseconds);
            // A worker that is no longer the current one never takes work; of two that are, only one wins the claim.
            if (!ReferenceEquals(Volatile.Read(ref thread), me)) break;
            if (Interlocked.CompareExchange(ref state, Transferring, Requested) != Requested) continue;
            var r = Volatile.Read(ref request)!;
            using var source = new CancellationTokenSource();
            Volatile.Write(ref cancel, source);
            // Stopped between the claim and here, when there was nothing yet to cancel.
            if (!ReferenceEquals(Volatile.Read(ref thread), me)) source.Cancel();
            var outcome = Transfer(r, source);
            Volatile.Write(ref cancel, null);
            Volatile.Write(ref state, outcome);
        }
    }

    private int Transfer(Request r, CancellationTokenSource source)
    {
        var token = source.Token;
        FileStream? file = null;
        try
        {
            token.ThrowIfCancellationRequested();
            var dir = Path.GetDirectoryName(Path.GetFullPath(r.SavePath));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            Volatile.Write(ref fileSize, 0);

            var validator = QuerySize(r.WebPath, token);

            var resume = File.Exists(r.SavePath) && r.ResumeBroken;
            long start = 0;
            // Unbuffered: every write is flushed at once anyway.
            if (!resume) file = new FileStream(r.SavePath, FileMode.Create, FileAccess.Write, FileShare.Read, bufferSize: 0);
            else
            {
                file = new FileStream(r.SavePath, FileMode.Open, FileAccess.Write, FileShare.Read, bufferSize: 0);
                start = file.Length;
                CheckSize(start);
                if (start > 0) file.Position = start;
            }

            if (start == TotalSize)
            {
                Volatile.Write(ref fileSize, TotalSize);
                return Finished;
            }

            HttpResponseMessage response;
            var retried = false;
            try
            {
                response = Get(r.WebPath, start, validator, token);
                RequireResumable(response, start);
            }
            catch (Exception first) when (!token.IsCancellationRequested)
            {
                response = Get(r.WebPath, 0, null, token);
                try { RequireResumable(response, 0); }
                catch { response.Dispose(); throw; }
                log.Info("[WebDownload] Error retry error:" + first);
                retried = true;
            }

            using (response)
            {
                if (resume && (retried || response.StatusCode == HttpStatusCode.OK))
                {
                    file.Position = 0;
                    file.SetLength(0);
                    start = 0;
                }
                using var body = Decode(response, token);
                Volatile.Write(ref fileSize, WriteStream(body, file, (int)start, token));
            }

            var total = TotalSize;
            if (total != -1 && FileSize != total)
            {
                Volatile.Write(ref error, $"total size error: fileSize:{FileSize} totalSize:{total}");
                return Failed;
            }
            return Finished;
        }
        catch (Exception e)
        {
            // Stopped by the destruction or quit step: the owner is gone and nobody takes a result.
            if (token.IsCancellationRequested) return Idle;
            Volatile.Write(ref error, e.ToString());
            return Failed;
        }
        finally
        {
            file?.Dispose();
        }
    }

    /// <summary>HEAD for the size; returns what lets a range request check that the file has not changed.</summary>
    private RangeConditionHeaderValue? QuerySize(string url, CancellationToken token)
    {
        using var head = CreateRequest(HttpMethod.Head, url, full: false);
        using var response = http.Send(head, HttpCompletionOption.ResponseHeadersRead, token);
        EnsureSuccess(response, url);
        var length = response.Content.Headers.ContentLength ?? -1;
        CheckSize(length);
        Volatile.Write(ref totalSize, (int)length);
        if (response.Headers.ETag is { IsWeak: false } tag) return new RangeConditionHeaderValue(tag);
        if (response.Content.Headers.LastModified is { } modified) return new RangeConditionHeaderValue(modified);
        return null;
    }

    private HttpResponseMessage Get(string url, long start, RangeConditionHeaderValue? validator, CancellationToken token)
    {
        using var get = CreateRequest(HttpMethod.Get, url, full: true);
        if (start > 0)
        {
            get.Headers.Range = new RangeHeaderValue(start, null);
            // Without a validator a changed file would be spliced onto the old one's first part.
            if (validator is not null) get.Headers.IfRange = validator;
        }
        var response = http.Send(get, HttpCompletionOption.ResponseHeadersRead, token);
        try
        {
            EnsureSuccess(response, url);
            return response;
        }
        catch
        {
            response.Dispose();
            throw;
        }
    }

    // A 206 must continue exactly where the file ends, and a coded range cannot be appended to decoded bytes.
    private static void RequireResumable(HttpResponseMessage response, long start)
    {
        if (response.StatusCode != HttpStatusCode.PartialContent) return;
        var range = response.Content.Headers.ContentRange;
        if (range?.From != start)
        {
            response.Dispose();
            throw new HttpRequestException($"partial content from {range?.From?.ToString() ?? "unknown"} does not continue the file at {start}");
        }
        if (response.Content.Headers.ContentEncoding.Count > 0)
        {
            var encoding = string.Join(",", response.Content.Headers.ContentEncoding);
            response.Dispose();
            throw new HttpRequestException($"partial content with Content-Encoding {encoding} cannot be resumed");
        }
    }

    private static void EnsureSuccess(HttpResponseMessage response, string url)
    {
        if (response.IsSuccessStatusCode) return;
        var code = (int)response.StatusCode;
        throw new HttpRequestException($"url={url} status={code} {response.ReasonPhrase}", null, response.StatusCode);
    }

    private Stream Decode(HttpResponseMessage response, CancellationToken token)
    {
        // The copy loop takes 1024 bytes at a time; the socket is read in larger pieces below it.
        // What a piece holds beyond one kilobyte is handed on before the next read can fail, so an
        // interruption still loses nothing that arrived.
        var raw = new BufferedStream(new IdleTimeoutStream(response.Content.ReadAsStream(token), IdleTimeout, token), 1 << 16);
        var encoding = string.Join(",", response.Content.Headers.ContentEncoding);
        if (encoding.StartsWith("gzip", StringComparison.OrdinalIgnoreCase)) return new GZipStream(raw, CompressionMode.Decompress);
        if (encoding.StartsWith("deflate", StringComparison.OrdinalIgnoreCase)) return new ZLibStream(raw, CompressionMode.Decompress);
        return raw;
    }

    /// <summary>The copy loop: everything received is on disk at once, so a later download can resume from the file's length.</summary>
    private int WriteStream(Stream body, FileStream file, int start, CancellationToken token)
    {
        var loaded = start;
        Volatile.Write(ref loadedSize, loaded);
        reporting = true;
        while (true)
        {
            token.ThrowIfCancellationRequested();
            var n = body.Read(buffer, 0, buffer.Length);
            if (n <= 0) break;
            CheckSize((long)loaded + n);
            loaded += n;
            Volatile.Write(ref loadedSize, loaded);
            file.Write(buffer, 0, n);
            file.Flush();
        }
        return (int)file.Position;
    }

    // Sizes are 32-bit figures to the scripts: a larger file fails instead of wrapping to a negative size.
    private static void CheckSize(long size)
    {
        if (size > int.MaxValue)
            throw new NotSupportedException($"file of {size} bytes: files of 2 GiB or more are not supported");
    }

    private static HttpRequestMessage CreateRequest(HttpMethod method, string url, bool full)
    {
        var request = new HttpRequestMessage(method, url);
        // Servers behind old proxies answer https more reliably over HTTP/1.0.
        if (url.StartsWith("https", StringComparison.OrdinalIgnoreCase))
        {
            request.Version = HttpVersion.Version10;
            request.VersionPolicy = HttpVersionPolicy.RequestVersionExact;
        }
        if (!full) return request;
        var h = request.Headers;
        h.TryAddWithoutValidation("Accept", Accept);
        h.TryAddWithoutValidation("User-Agent", UserAgent);
        h.TryAddWithoutValidation("Accept-Language", AcceptLanguage);
        h.TryAddWithoutValidation("Accept-Encoding", AcceptEncoding);
        h.TryAddWithoutValidation("Accept-Charset", AcceptCharset);
        return request;
    }

    private static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            Credentials = CredentialCache.DefaultCredentials,
            // The body is decoded by the copy loop, which must see the server's own encoding.
            AutomaticDecompression = DecompressionMethods.None,
            UseCookies = false,
            Expect100ContinueTimeout = TimeSpan.Zero,
            // A body closed under a stalled or cancelled read is dropped with its connection, never drained.
            MaxResponseDrainSize = 0,
            ResponseDrainTimeout = TimeSpan.Zero,
        };
        var client = new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(100) };
        client.DefaultRequestHeaders.ExpectContinue = false;
        return client;
    }
}
