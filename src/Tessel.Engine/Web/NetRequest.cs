using System.IO.Compression;
using System.Net;

namespace Tessel.Engine;

/// <summary>How a <see cref="NetRequest"/> ended.</summary>
public enum NetRequestResult
{
    InProgress,
    Success,
    /// <summary>No answer: refused, unreachable, timed out, aborted, body cut off, file unreadable.</summary>
    ConnectionError,
    /// <summary>The server answered with an error status (or a file or package entry does not exist).</summary>
    ProtocolError,
    /// <summary>The body handler failed or asked to stop.</summary>
    DataProcessingError,
}

/// <summary>
/// One web request (GET or HEAD) run on the network in the background. <see cref="Send"/> returns
/// an <see cref="AsyncOperation"/> that routines can yield. Besides http and https it reads
/// "file://" URLs and entries of package files ("jar:file:///app.apk!/assets/x"), which is how a
/// simulated Android reads the files shipped in its package.
/// </summary>
public sealed class NetRequest : IDisposable
{
    private readonly CancellationTokenSource abort = new();
    private readonly Dictionary<string, string> responseHeaders = new(StringComparer.OrdinalIgnoreCase);
    private readonly object gate = new();
    private NetRequestOperation? operation;
    private BodyHandler? bodyHandler;
    private long downloadedBytes;
    private long contentLength = -1;
    private long responseCode;
    private volatile NetRequestResult result;
    private volatile string? error;
    private bool disposed;

    private readonly WebRequests web;

    public NetRequest(WebRequests web, string url, string method, BodyHandler? bodyHandler)
    {
        ArgumentNullException.ThrowIfNull(web);
        ArgumentException.ThrowIfNullOrEmpty(url);
        this.web = web;
        if (method is not ("GET" or "HEAD")) throw new ArgumentException($"method \"{method}\" is not supported (GET, HEAD)", nameof(method));
        Url = url;
        Method = method;
        this.bodyHandler = bodyHandler;
    }

    public string Url { get; }
    public string Method { get; }

    /// <summary>Receives the body; may be replaced until the request is sent. Disposed with the request.</summary>
    public BodyHandler? BodyHandler
    {
        get => bodyHandler;
        set
        {
            if (operation is not null) throw new InvalidOperationException("the body handler cannot change once the request is sent");
            bodyHandler = value;
        }
    }

    /// <summary>Whole-request time limit in seconds; 0 means none.</summary>
    public int TimeoutSeconds { get; set; }

    public bool IsDone => result != NetRequestResult.InProgress;
    public NetRequestResult Result => result;

    /// <summary>The HTTP status (200 for a file or package entry that was read); 0 before an answer.</summary>
    public long ResponseCode => Interlocked.Read(ref responseCode);

    /// <summary>What went wrong, or null.</summary>
    public string? Error => error;

    public bool IsNetworkError => result == NetRequestResult.ConnectionError;
    public bool IsHttpError => result == NetRequestResult.ProtocolError;

    /// <summary>Body bytes received so far.</summary>
    public long DownloadedBytes => Interlocked.Read(ref downloadedBytes);

    /// <summary>The announced body length, or −1.</summary>
    public long ContentLength => Interlocked.Read(ref contentLength);

    public float DownloadProgress
    {
        get
        {
            if (IsDone) return 1f;
            var total = ContentLength;
            return total > 0 ? (float)System.Math.Min(1.0, (double)DownloadedBytes / total) : 0f;
        }
    }

    /// <summary>The body as text when the handler keeps it in memory.</summary>
    public string? Text => bodyHandler?.Text;

    public string? GetResponseHeader(string name)
    {
        lock (gate) return responseHeaders.GetValueOrDefault(name);
    }

    /// <summary>Starts the request; the operation completes when it has ended, however it ended.</summary>
    public NetRequestOperation Send()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (operation is not null) throw new InvalidOperationException("a request is sent once");
        operation = new NetRequestOperation(this, web.Completions);
        _ = Task.Run(RunAsync);
        return operation;
    }

    /// <summary>Stops a running request; it ends with a connection error.</summary>
    public void Abort()
    {
        try { abort.Cancel(); }
        catch (ObjectDisposedException) { }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Abort();
        // A running worker still writes to the handler; it disposes it when it ends.
        if (operation is null || IsDone) bodyHandler?.Dispose();
    }

    private async Task RunAsync()
    {
        using var timeout = TimeoutSeconds > 0 ? new CancellationTokenSource(TimeSpan.FromSeconds(TimeoutSeconds)) : new CancellationTokenSource();
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(abort.Token, timeout.Token);
        var token = linked.Token;
        NetRequestResult outcome;
        string? failure = null;
        try
        {
            if (PackageUrl.IsPackageUrl(Url)) (outcome, failure) = ReadPackageEntry(token);
            else if (Uri.TryCreate(Url, UriKind.Absolute, out var uri) && uri.IsFile) (outcome, failure) = ReadFile(uri.LocalPath, token);
            else (outcome, failure) = await ReadHttpAsync(token).ConfigureAwait(false);
        }
        catch (BodyHandlerException e)
        {
            outcome = NetRequestResult.DataProcessingError;
            failure = e.Message;
        }
        catch (OperationCanceledException) when (abort.IsCancellationRequested)
        {
            outcome = NetRequestResult.ConnectionError;
            failure = "Request aborted";
        }
        catch (OperationCanceledException) when (timeout.IsCancellationRequested)
        {
            outcome = NetRequestResult.ConnectionError;
            failure = "Request timeout";
        }
        catch (Exception e)
        {
            // Whatever failed, the operation must complete, or a routine waiting on it hangs.
            outcome = NetRequestResult.ConnectionError;
            failure = e.InnerException is { } inner ? e.Message + " (" + inner.Message + ")" : e.Message;
        }
        error = failure;
        result = outcome;
        if (disposed) bodyHandler?.Dispose();
        operation!.SetDone();
    }

    private async Task<(NetRequestResult, string?)> ReadHttpAsync(CancellationToken token)
    {
        using var request = new HttpRequestMessage(Method == "HEAD" ? HttpMethod.Head : HttpMethod.Get, Url);
        using var response = await web.Http.Requests.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        Interlocked.Exchange(ref responseCode, (long)response.StatusCode);
        lock (gate)
        {
            foreach (var h in response.Headers) responseHeaders[h.Key] = string.Join(", ", h.Value);
            foreach (var h in response.Content.Headers) responseHeaders[h.Key] = string.Join(", ", h.Value);
        }
        if (response.Content.Headers.ContentLength is { } length) Interlocked.Exchange(ref contentLength, length);
        if (!response.IsSuccessStatusCode)
            return (NetRequestResult.ProtocolError, $"HTTP/{response.Version} {(int)response.StatusCode} {response.ReasonPhrase}");
        if (Method == "HEAD") return (NetRequestResult.Success, null);
        await using var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        return await PumpAsync(body, token).ConfigureAwait(false);
    }

    private (NetRequestResult, string?) ReadFile(string path, CancellationToken token)
    {
        FileStream stream;
        try { stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read); }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            Interlocked.Exchange(ref responseCode, 404);
            return (NetRequestResult.ProtocolError, "Cannot read file: " + path);
        }
        using (stream)
        {
            Interlocked.Exchange(ref responseCode, 200);
            Interlocked.Exchange(ref contentLength, stream.Length);
            if (Method == "HEAD") return (NetRequestResult.Success, null);
            return PumpAsync(stream, token).GetAwaiter().GetResult();
        }
    }

    private (NetRequestResult, string?) ReadPackageEntry(CancellationToken token)
    {
        if (!PackageUrl.TryParse(Url, out var packageFile, out var entryName))
            return (NetRequestResult.ConnectionError, "Malformed package URL: " + Url);
        if (!File.Exists(packageFile))
        {
            Interlocked.Exchange(ref responseCode, 404);
            return (NetRequestResult.ProtocolError, "Cannot open package: " + packageFile);
        }
        using var archive = ZipFile.OpenRead(packageFile);
        var entry = archive.GetEntry(entryName);
        if (entry is null || entry.FullName.EndsWith('/'))
        {
            Interlocked.Exchange(ref responseCode, 404);
            return (NetRequestResult.ProtocolError, "Cannot find entry " + entryName + " in " + packageFile);
        }
        Interlocked.Exchange(ref responseCode, 200);
        Interlocked.Exchange(ref contentLength, entry.Length);
        if (Method == "HEAD") return (NetRequestResult.Success, null);
        using var body = entry.Open();
        return PumpAsync(body, token).GetAwaiter().GetResult();
    }

    private async Task<(NetRequestResult, string?)> PumpAsync(Stream body, CancellationToken token)
    {
        var handler = bodyHandler;
        var announced = ContentLength;
        if (handler is not null && announced >= 0) Guard(() => handler.DeliverContentLength(announced));
        var buffer = handler?.ReceiveBuffer ?? new byte[BodyHandler.DefaultBufferSize];
        while (true)
        {
            var read = await body.ReadAsync(buffer, token).ConfigureAwait(false);
            if (read <= 0) break;
            Interlocked.Add(ref downloadedBytes, read);
            if (handler is not null && !Guard(() => handler.DeliverData(buffer, read)))
                return (NetRequestResult.DataProcessingError, "The body handler stopped receiving");
        }
        if (handler is not null) Guard(handler.DeliverCompletion);
        return (NetRequestResult.Success, null);
    }

    private static T Guard<T>(Func<T> call)
    {
        try { return call(); }
        catch (Exception e) { throw new BodyHandlerException(e); }
    }

    private static void Guard(Action call)
    {
        try { call(); }
        catch (Exception e) { throw new BodyHandlerException(e); }
    }

    // Keeps a handler's own failure (a full disk) apart from failures of the transfer.
    private sealed class BodyHandlerException(Exception inner) : Exception("Body handler failed: " + inner.Message, inner);
}

/// <summary>A sent <see cref="NetRequest"/>; done when the request has ended.</summary>
public sealed class NetRequestOperation : AsyncOperation
{
    internal NetRequestOperation(NetRequest request, TaskScheduler completions) : base(completions) => Request = request;

    public NetRequest Request { get; }
}
