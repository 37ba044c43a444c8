/*
 * Sends engine web requests to a local HTTP server, to file URLs and into a zip package, and
 * checks the result, status code, error text and handler calls they end with. xUnit builds a new
 * instance per test, so the temporary directory, server and host are not shared between tests.
 * InitializeAsync writes the served files under www and then starts the server on that folder.
 * Tests usually go through Finish, which sends a request and polls until its operation is done;
 * those that act in mid-request hold the operation themselves. Server faults have to be injected
 * before the request they are meant for is sent.
 */
using System.Collections;
using System.IO.Compression;
using System.Text;
using Tessel.Engine;
using Tessel.Testing;

namespace Tessel.Shell.Tests.Engine;

public sealed class NetRequestTests : IAsyncLifetime
{
    private readonly TempDir dir = new();
    private readonly EngineHost host = new(new EngineOptions { Log = Log.Quiet() });
    private TestHttpServer server = null!;
    /// <summary>
    /// The cast keeps the low 8 bits, so i = 37 gives 259 and is stored as 3. At 200,000 bytes the
    /// body needs at least four pieces through a 65536-byte buffer.
    /// </summary>
    private readonly byte[] body = Enumerable.Range(0, 200_000).Select(i => (byte)(i * 7)).ToArray();

    public async Task InitializeAsync()
    {
        dir.File("www/data.bin", body);
        // The first three bytes are the UTF-8 byte order mark. The tests expect the text without
        // it, so they also check that reading Text drops the mark.
        dir.File("www/text.txt", [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("1.0.0|1.0.3\n版本")]);
        server = await TestHttpServer.StartAsync(Path.Join(dir.Path, "www"));
    }

    public async Task DisposeAsync()
    {
        // The server goes first because it serves files from the directory that is deleted last.
        await server.DisposeAsync();
        host.Dispose();
        dir.Dispose();
    }

    /// <summary>Records the order and sizes of the handler calls.</summary>
    private sealed class RecordingHandler(int bufferSize) : BodyHandler(new byte[bufferSize])
    {
        /// <summary>
        /// Holds "length:n", "data:n" and "complete" entries in the order the calls arrive, so a
        /// test can check both order and sizes.
        /// </summary>
        public readonly List<string> Calls = [];
        public readonly MemoryStream Body = new();
        /// <summary>
        /// Supplies the return value of ReceiveData: false declines the rest of the body, and a
        /// throwing delegate stands for a handler that fails.
        /// </summary>
        public Func<bool> Accept { get; init; } = () => true;

        protected override bool ReceiveData(byte[] data, int dataLength)
        {
            lock (Calls) Calls.Add("data:" + dataLength);
            // Only the first dataLength bytes belong to this piece, so the array's own length must
            // not be used. The piece is recorded before Accept runs, which leaves a declined piece
            // visible in Calls.
            Body.Write(data, 0, dataLength);
            return Accept();
        }

        protected override void ReceiveContentLength(int contentLength)
        {
            lock (Calls) Calls.Add("length:" + contentLength);
        }

        protected override void CompleteContent()
        {
            lock (Calls) Calls.Add("complete");
        }
    }

    /// <summary>
    /// Sends the request and waits up to 20 seconds for it to end, then hands it back for the
    /// asserts. The host is not stepped here, so a request has to reach IsDone without any frame
    /// running.
    /// </summary>
    private static async Task<NetRequest> Finish(NetRequest request)
    {
        var op = request.Send();
        var done = new TaskCompletionSource();
        _ = Task.Run(async () => { while (!op.IsDone) await Task.Delay(5); done.SetResult(); });
        await done.Task.WaitAsync(TimeSpan.FromSeconds(20));
        return request;
    }

    [Fact]
    public async Task Get_delivers_length_then_pieces_within_the_buffer_then_completion()
    {
        var handler = new RecordingHandler(65536);
        using var request = await Finish(host.Web.Get(server.BaseUrl + "data.bin", handler));

        Assert.Equal(NetRequestResult.Success, request.Result);
        Assert.Equal(200, request.ResponseCode);
        Assert.Null(request.Error);
        Assert.Equal(body.Length, request.ContentLength);
        Assert.Equal(body.Length, request.DownloadedBytes);
        Assert.Equal(body, handler.Body.ToArray());
        Assert.Equal("length:" + body.Length, handler.Calls[0]);
        Assert.Equal("complete", handler.Calls[^1]);
        // Drops the leading length entry and the trailing completion entry, then parses the rest:
        // "data:4096" becomes 4096. Any other entry in between would make the parse fail.
        var pieces = handler.Calls.Skip(1).SkipLast(1).Select(c => int.Parse(c["data:".Length..])).ToList();
        Assert.All(pieces, n => Assert.InRange(n, 1, 65536));
        Assert.Equal(body.Length, pieces.Sum());
        Assert.True(handler.IsDone);
    }

    [Fact]
    public async Task Head_reports_the_length_without_a_body()
    {
        var handler = new RecordingHandler(1024);
        using var request = await Finish(new NetRequest(host.Web, server.BaseUrl + "data.bin", "HEAD", handler));
        Assert.Equal(NetRequestResult.Success, request.Result);
        Assert.Equal(body.Length, request.ContentLength);
        Assert.Equal(0, request.DownloadedBytes);
        // The length comes from the response headers alone; the handler is told neither a length
        // nor a completion.
        Assert.Empty(handler.Calls);
        Assert.Equal(["HEAD"], server.Requests.Select(r => r.Method));
    }

    /// <summary>
    /// The last value is the expected status code; a negative one skips that check.
    /// </summary>
    public static TheoryData<string, Fault?, NetRequestResult, long> Failures => new()
    {
        { "missing.bin", null, NetRequestResult.ProtocolError, 404 },
        { "data.bin", new Fault.Status(500), NetRequestResult.ProtocolError, 500 },
        // A reset can overtake the headers on the wire, so the status of a cut body is not fixed.
        { "data.bin", new Fault.CutShort(5000), NetRequestResult.ConnectionError, -1 },
    };

    [Theory, MemberData(nameof(Failures))]
    public async Task Failures_end_the_request_with_an_error_and_no_completion(string name, Fault? fault, NetRequestResult expected, long code)
    {
        if (fault is not null) server.Inject(name, fault);
        var handler = new RecordingHandler(4096);
        using var request = await Finish(host.Web.Get(server.BaseUrl + name, handler));
        Assert.Equal(expected, request.Result);
        if (code >= 0) Assert.Equal(code, request.ResponseCode);
        Assert.False(string.IsNullOrEmpty(request.Error));
        Assert.DoesNotContain("complete", handler.Calls);
    }

    [Fact]
    public async Task A_refused_connection_is_a_connection_error()
    {
        // Port 0 lets the system pick a free port. It is read before Stop, after which nothing
        // listens there and a connect is refused.
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        using var request = await Finish(host.Web.Get($"http://127.0.0.1:{port}/x"));
        Assert.Equal(NetRequestResult.ConnectionError, request.Result);
        // No response ever arrived, so the code stays 0 while the error is set.
        Assert.Equal(0, request.ResponseCode);
        Assert.NotNull(request.Error);
    }

    [Fact]
    public async Task Abort_and_timeout_end_a_stalled_request()
    {
        server.Inject("data.bin", new Fault.StallBody(1000));
        using var aborted = host.Web.Get(server.BaseUrl + "data.bin");
        var op = aborted.Send();
        // Waiting for the stall makes sure the abort hits a request whose body has begun, not one
        // still connecting.
        await server.WaitForStallAsync(TimeSpan.FromSeconds(10));
        aborted.Abort();
        await WaitDone(op);
        Assert.Equal(NetRequestResult.ConnectionError, aborted.Result);
        Assert.Equal("Request aborted", aborted.Error);

        server.Inject("text.txt", new Fault.StallHeaders());
        // The one-second limit is set in the initializer, before Finish sends the request. The
        // server withholds even the headers, so only the timeout can end it.
        using var timed = new NetRequest(host.Web, server.BaseUrl + "text.txt", "GET", new BufferBodyHandler()) { TimeoutSeconds = 1 };
        await Finish(timed);
        Assert.Equal(NetRequestResult.ConnectionError, timed.Result);
        Assert.Equal("Request timeout", timed.Error);
    }

    private static async Task WaitDone(AsyncOperation op)
    {
        using var cancel = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        while (!op.IsDone) await Task.Delay(5, cancel.Token);
    }

    [Fact]
    public async Task A_handler_that_throws_or_declines_ends_with_a_data_processing_error()
    {
        var declining = new RecordingHandler(4096) { Accept = () => false };
        using var declined = await Finish(host.Web.Get(server.BaseUrl + "data.bin", declining));
        Assert.Equal(NetRequestResult.DataProcessingError, declined.Result);
        // After the first false no further piece may be delivered, although the body would fill
        // dozens of 4096-byte buffers.
        Assert.Single(declining.Calls, c => c.StartsWith("data:"));

        var throwing = new RecordingHandler(4096) { Accept = () => throw new IOException("disk full") };
        using var failed = await Finish(host.Web.Get(server.BaseUrl + "data.bin", throwing));
        Assert.Equal(NetRequestResult.DataProcessingError, failed.Result);
        Assert.Contains("disk full", failed.Error);
    }

    [Fact]
    public async Task File_urls_and_package_entries_are_read_like_responses()
    {
        var package = Path.Join(dir.Path, "base.apk");
        // The archive has to be disposed before it is read, because the zip directory is written
        // on closing.
        using (var zip = ZipFile.Open(package, ZipArchiveMode.Create))
        {
            zip.CreateEntryFromFile(Path.Join(dir.Path, "www/text.txt"), "assets/version.txt");
            zip.CreateEntryFromFile(Path.Join(dir.Path, "www/data.bin"), "assets/sub dir/data.bin");
        }

        using var file = await Finish(host.Web.Get(new Uri(Path.Join(dir.Path, "www/text.txt")).AbsoluteUri));
        Assert.Equal(NetRequestResult.Success, file.Result);
        Assert.Equal("1.0.0|1.0.3\n版本", file.Text);

        using var entry = await Finish(host.Web.Get(PackageUrl.For(package, "assets/version.txt")));
        Assert.Equal(NetRequestResult.Success, entry.Result);
        Assert.Equal(200, entry.ResponseCode);
        Assert.Equal("1.0.0|1.0.3\n版本", entry.Text);

        // Built by hand with an escaped space, so the entry is found only if %20 is decoded to
        // match "assets/sub dir/data.bin".
        var url = "jar:" + new Uri(package).AbsoluteUri + "!/assets/sub%20dir/data.bin";
        using var spaced = await Finish(host.Web.Get(url));
        Assert.Equal(body, spaced.BodyHandler!.Data);

        // Covers a missing entry, a missing package and a missing plain file; all three must look
        // like an HTTP 404.
        foreach (var missing in new[] { PackageUrl.For(package, "assets/none.txt"), PackageUrl.For(package + ".gone", "assets/version.txt"), new Uri(Path.Join(dir.Path, "none.txt")).AbsoluteUri })
        {
            using var request = await Finish(host.Web.Get(missing));
            Assert.Equal(NetRequestResult.ProtocolError, request.Result);
            Assert.Equal(404, request.ResponseCode);
        }
    }

    [Fact]
    public void A_routine_that_yields_the_operation_resumes_in_the_frame_after_the_request_has_ended()
    {
        // A separate host that hides the field, so this test alone decides when a frame runs.
        using var host = new EngineHost(new EngineOptions());
        NetRequestOperation? sent = null;
        string? seen = null;
        IEnumerator Routine()
        {
            using var request = host.Web.Get(server.BaseUrl + "text.txt");
            sent = request.Send();
            yield return sent;
            seen = request.Result + ":" + request.Text;
        }
        var task = host.StartTask(Routine());
        // StartTask has already run the routine up to its first yield, so the request is sent
        // without a step.
        Assert.NotNull(sent);
        Assert.True(SpinWait.SpinUntil(() => sent!.IsDone, TimeSpan.FromSeconds(20)));
        // The operation is done but the routine has not moved on: finishing a request does not
        // resume it, only the next Step does.
        Assert.Null(seen);
        host.Step(1f / 30);
        Assert.True(task.IsDone);
        Assert.Equal("Success:1.0.0|1.0.3\n版本", seen);
    }
}
