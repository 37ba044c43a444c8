using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Logging;

namespace Tessel.Testing;

/// <summary>What the test server does to requests for one path instead of serving the file.</summary>
public abstract record Fault
{
    /// <summary>Answers with this status and a short body.</summary>
    public sealed record Status(int Code) : Fault;

    /// <summary>The first <paramref name="Times"/> requests get <paramref name="Code"/>, the later ones the file.</summary>
    public sealed record FailTimes(int Times, int Code = 500) : Fault;

    /// <summary>Announces the file's length, sends the first <paramref name="Bytes"/> bytes, then drops the connection.</summary>
    public sealed record CutShort(int Bytes) : Fault;

    /// <summary>
    /// Announces <paramref name="Length"/> as Content-Length. Longer than the file: the whole file,
    /// then the connection drops. Shorter: Kestrel never puts bytes past the announced length on the
    /// wire, so the client gets the file cut to it (RawHttpServer sends real surplus bytes).
    /// </summary>
    public sealed record AnnounceLength(long Length) : Fault;

    /// <summary>Sends the file without Content-Length (chunked).</summary>
    public sealed record Chunked : Fault;

    /// <summary>Sends the headers and the first <paramref name="Bytes"/> bytes, then nothing until the client goes away.</summary>
    public sealed record StallBody(int Bytes) : Fault;

    /// <summary>Sends the file in pieces of <paramref name="Bytes"/> bytes, one every <paramref name="IntervalMs"/> milliseconds.</summary>
    public sealed record Trickle(int Bytes, int IntervalMs) : Fault;

    /// <summary>Sends nothing at all until the client goes away.</summary>
    public sealed record StallHeaders : Fault;

    /// <summary>Holds the request until <see cref="TestHttpServer.ReleaseHeld"/>, then serves the file.</summary>
    public sealed record Hold : Fault;

    /// <summary>Resets the connection before any answer.</summary>
    public sealed record Reset : Fault;

    /// <summary>Serves the file whole, with the byte at <paramref name="Offset"/> inverted: right length, wrong content.</summary>
    public sealed record FlipByte(int Offset) : Fault;

    /// <summary>Serves these bytes instead of the file (an older or another version of it).</summary>
    public sealed record Serve(byte[] Bytes) : Fault;

    /// <summary>Applies <paramref name="Inner"/> to the first <paramref name="Count"/> requests, then serves the file.</summary>
    public sealed record First(int Count, Fault Inner) : Fault;
}

/// <summary>
/// Kestrel on a free loopback port serving a folder (GET and HEAD), with faults injected per path,
/// request counts, the peak number of requests in flight and the headers of each request.
/// </summary>
public sealed class TestHttpServer : IAsyncDisposable
{
    private readonly WebApplication app;
    private readonly string root;
    private readonly ConcurrentDictionary<string, Fault> faults = new();
    private readonly ConcurrentDictionary<string, int> requestCounts = new();
    private readonly ConcurrentQueue<RequestRecord> requests = new();
    private readonly CancellationTokenSource stopping = new();
    private TaskCompletionSource held = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly SemaphoreSlim stalled = new(0);
    private int inFlight;
    private int peakInFlight;
    private long trickledBytes;

    public sealed record RequestRecord(string Method, string Path, string ConnectionId, IReadOnlyDictionary<string, string> Headers);

    private TestHttpServer(WebApplication app, string root)
    {
        this.app = app;
        this.root = root;
    }

    /// <summary>Base URL ending in "/", e.g. http://127.0.0.1:41234/.</summary>
    public string BaseUrl { get; private set; } = "";

    public int TotalRequests => requests.Count;
    public int PeakInFlight => Volatile.Read(ref peakInFlight);
    public int InFlight => Volatile.Read(ref inFlight);
    public IReadOnlyList<RequestRecord> Requests => [.. requests];

    /// <summary>Body bytes sent so far by <see cref="Fault.Trickle"/> responses, all paths together.</summary>
    public long TrickledBytes => Interlocked.Read(ref trickledBytes);

    public int RequestCount(string path) => requestCounts.GetValueOrDefault(Normalize(path));

    public void Inject(string path, Fault fault) => faults[Normalize(path)] = fault;

    /// <summary>Serves the file normally again from the next request on.</summary>
    public void Clear(string path) => faults.TryRemove(Normalize(path), out _);

    /// <summary>Lets every held request go on; requests held later wait for the next release.</summary>
    public void ReleaseHeld() => Interlocked.Exchange(ref held, new(TaskCreationOptions.RunContinuationsAsynchronously)).TrySetResult();

    /// <summary>Completes when a stalling fault has sent all it is going to send for one more request.</summary>
    public Task WaitForStallAsync(TimeSpan timeout) => stalled.WaitAsync(timeout).ContinueWith(t =>
    {
        if (!t.Result) throw new TimeoutException("no request stalled in time");
    }, TaskScheduler.Default);

    /// <summary>Waits until <paramref name="count"/> requests are in flight at once.</summary>
    public async Task WaitForInFlightAsync(int count, TimeSpan timeout)
    {
        using var cancel = new CancellationTokenSource(timeout);
        while (InFlight < count)
        {
            try { await Task.Delay(5, cancel.Token); }
            catch (OperationCanceledException) { throw new TimeoutException($"{InFlight} of {count} requests in flight"); }
        }
    }

    /// <summary>Waits until trickling responses have sent at least <paramref name="bytes"/> body bytes.</summary>
    public async Task WaitForTrickledAsync(long bytes, TimeSpan timeout)
    {
        using var cancel = new CancellationTokenSource(timeout);
        while (TrickledBytes < bytes)
        {
            try { await Task.Delay(5, cancel.Token); }
            catch (OperationCanceledException) { throw new TimeoutException($"{TrickledBytes} of {bytes} bytes trickled"); }
        }
    }

    public static async Task<TestHttpServer> StartAsync(string root)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        var server = new TestHttpServer(app, root);
        app.Run(server.HandleAsync);
        await app.StartAsync();
        var address = app.Urls.Single();
        server.BaseUrl = address.TrimEnd('/') + "/";
        return server;
    }

    private static string Normalize(string path) => path.TrimStart('/');

    private async Task HandleAsync(HttpContext context)
    {
        // Taken before the request counts as in flight: a release that follows the count then frees it.
        var gate = Volatile.Read(ref held).Task;
        var now = Interlocked.Increment(ref inFlight);
        int peak;
        while (now > (peak = Volatile.Read(ref peakInFlight)) && Interlocked.CompareExchange(ref peakInFlight, now, peak) != peak) { }
        try
        {
            var path = Uri.UnescapeDataString(context.Request.Path.Value ?? "/").TrimStart('/');
            var count = requestCounts.AddOrUpdate(path, 1, (_, n) => n + 1);
            requests.Enqueue(new RequestRecord(context.Request.Method, path, context.Connection.Id,
                context.Request.Headers.ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase)));
            using var cancel = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, stopping.Token);
            await ServeAsync(context, path, count, faults.GetValueOrDefault(path), gate, cancel.Token);
        }
        catch (OperationCanceledException)
        {
            context.Abort();
        }
        finally
        {
            Interlocked.Decrement(ref inFlight);
        }
    }

    private async Task ServeAsync(HttpContext context, string path, int count, Fault? fault, Task gate, CancellationToken cancel)
    {
        var response = context.Response;
        if (fault is Fault.First first) fault = count <= first.Count ? first.Inner : null;
        switch (fault)
        {
            case Fault.Reset:
                context.Abort();
                return;
            case Fault.Status s:
                await WriteStatusAsync(response, s.Code);
                return;
            case Fault.FailTimes f when count <= f.Times:
                await WriteStatusAsync(response, f.Code);
                return;
            case Fault.StallHeaders:
                stalled.Release();
                await Task.Delay(Timeout.Infinite, cancel);
                return;
            case Fault.Hold:
                await gate.WaitAsync(cancel);
                break;
        }

        var file = Path.Join(root, path);
        if (path.Length == 0 || !File.Exists(file))
        {
            await WriteStatusAsync(response, 404);
            return;
        }
        var bytes = fault is Fault.Serve serve ? serve.Bytes : await File.ReadAllBytesAsync(file, cancel);
        var head = HttpMethods.IsHead(context.Request.Method);
        response.ContentType = "application/octet-stream";
        switch (fault)
        {
            case Fault.CutShort c:
                response.ContentLength = bytes.Length;
                await response.Body.WriteAsync(bytes.AsMemory(0, Math.Min(c.Bytes, bytes.Length)), cancel);
                await response.Body.FlushAsync(cancel);
                context.Abort();
                return;
            case Fault.AnnounceLength a:
                response.ContentLength = a.Length;
                if (head) return;
                await response.Body.WriteAsync(bytes.AsMemory(0, (int)Math.Min(a.Length, bytes.Length)), cancel);
                await response.Body.FlushAsync(cancel);
                if (a.Length > bytes.Length) context.Abort();
                return;
            case Fault.Chunked:
                if (head) return;
                await response.StartAsync(cancel);
                await response.Body.WriteAsync(bytes, cancel);
                return;
            case Fault.Trickle t:
                response.ContentLength = bytes.Length;
                for (var offset = 0; offset < bytes.Length; offset += t.Bytes)
                {
                    var piece = Math.Min(t.Bytes, bytes.Length - offset);
                    await response.Body.WriteAsync(bytes.AsMemory(offset, piece), cancel);
                    await response.Body.FlushAsync(cancel);
                    Interlocked.Add(ref trickledBytes, piece);
                    await Task.Delay(t.IntervalMs, cancel);
                }
                return;
            case Fault.FlipByte f:
                if (f.Offset < bytes.Length) bytes[f.Offset] = (byte)~bytes[f.Offset];
                break;
            case Fault.StallBody s:
                response.ContentLength = bytes.Length;
                await response.Body.WriteAsync(bytes.AsMemory(0, Math.Min(s.Bytes, bytes.Length)), cancel);
                await response.Body.FlushAsync(cancel);
                stalled.Release();
                await Task.Delay(Timeout.Infinite, cancel);
                return;
        }
        response.ContentLength = bytes.Length;
        if (!head) await response.Body.WriteAsync(bytes, cancel);
    }

    private static async Task WriteStatusAsync(HttpResponse response, int code)
    {
        response.StatusCode = code;
        await response.WriteAsync("status " + code);
    }

    public async ValueTask DisposeAsync()
    {
        stopping.Cancel();
        held.TrySetCanceled();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        await app.StopAsync(timeout.Token);
        await app.DisposeAsync();
        stopping.Dispose();
    }
}
