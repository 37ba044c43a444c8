using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using Tessel.Engine;
using Tessel.Shell.Content;
using Tessel.Shell.Net;
using Tessel.Testing;

namespace Tessel.Shell.Tests.Net;

public sealed class HttpDownloaderTests : IAsyncLifetime
{
    /// <summary>
    /// The served files and the saved files live in separate directories, so a listing of saveDir
    /// shows only what a test or a download put there.
    /// </summary>
    private readonly TempDir serverRoot = new();
    private readonly TempDir saveDir = new();
    private TestHttpServer server = null!;

    public async Task InitializeAsync() => server = await TestHttpServer.StartAsync(serverRoot.Path);

    public async Task DisposeAsync()
    {
        await server.DisposeAsync();
        serverRoot.Dispose();
        saveDir.Dispose();
    }

    /// <summary>
    /// Random bytes make a body that a stale or partly written file will not match by chance.
    /// </summary>
    private static byte[] Body(int length) => RandomNumberGenerator.GetBytes(length);

    /// <summary>
    /// Put in place of the target before a download, so a test can tell a kept file from a replaced
    /// one.
    /// </summary>
    private static readonly byte[] OldTarget = Encoding.ASCII.GetBytes("previous version of the file");
    /// <summary>
    /// Longer than several of the bodies. If a 10,000-byte download wrote over it without
    /// truncating, 10,000 old bytes would remain at the end and the content comparison would fail.
    /// </summary>
    private static readonly byte[] LeftoverTemp = new byte[20000];

    /// <summary>
    /// A body without an announced length counts as a failure even when it arrives whole, which is
    /// why the chunked row expects false. The "longer" row announces 12,000 bytes but has only
    /// 10,000 to send, and the "nodir" row fails because its folder is not created.
    /// </summary>
    public static TheoryData<string, int, Fault?, bool, bool> WriteCases => new()
    {
        // name, body length, fault, expected success, checked against size and MD5
        { "a.ab", 10000, null, true, false },
        { "big.ab", 300_000, null, true, false },
        { "empty.ab", 0, null, true, false },
        { "lua/main.ab", 5000, null, true, false },
        { "chunked.ab", 10000, new Fault.Chunked(), false, false },
        { "cut.ab", 10000, new Fault.CutShort(4000), false, false },
        { "longer.ab", 10000, new Fault.AnnounceLength(12000), false, false },
        { "missing.ab", 10000, new Fault.Status(404), false, false },
        { "broken.ab", 10000, new Fault.Status(500), false, false },
        { "nodir/a.ab", 100, null, false, false },
        // Checked: the hash runs behind the reads over many buffers, and a break leaves nothing behind.
        { "checked.ab", 1_000_003, null, true, true },
        { "checked-cut.ab", 1_000_003, new Fault.CutShort(500_000), false, true },
    };

    [Theory]
    [MemberData(nameof(WriteCases))]
    public async Task Write_mode_replaces_the_target_only_on_success(string name, int length, Fault? fault, bool success, bool check)
    {
        var body = Body(length);
        serverRoot.File(name, body);
        if (fault is not null) server.Inject(name, fault);
        var target = Path.Join(saveDir.Path, name);
        var directoryExists = !name.StartsWith("nodir/");
        if (directoryExists)
        {
            saveDir.File(name, OldTarget);
            saveDir.File(name + ContentSet.PartialSuffix, LeftoverTemp);
        }

        var expected = check ? new FileHash(Convert.ToHexStringLower(MD5.HashData(body)), length) : null;
        var run = await DownloadRun.Write(server.BaseUrl, saveDir.Slash, name, expected).WaitAsync();

        Assert.Equal(1, run.EndCalls);
        Assert.Equal((success, name), (run.Ok, run.EndName));
        Assert.False(File.Exists(target + ContentSet.PartialSuffix), "temporary file left behind");
        if (success)
        {
            Assert.Equal(body, File.ReadAllBytes(target));
            Assert.Equal(length, run.BytesReported);
            if (length == 0) Assert.Empty(run.ProgressCalls);
        }
        else
        {
            Assert.Equal(directoryExists, File.Exists(target));
            if (directoryExists) Assert.Equal(OldTarget, File.ReadAllBytes(target));
        }
        // The fraction of the announced length grows with the bytes received and ends at 1.
        Assert.Equal(run.ProgressCalls.Select(p => p.Progress).Order(), run.ProgressCalls.Select(p => p.Progress));
        if (success && length > 0) Assert.Equal(1f, run.ProgressCalls.Last().Progress);
        Assert.All(run.ProgressCalls, p =>
        {
            Assert.InRange(p.Progress, 0f, 1f);
            Assert.True(p.Progress > 0f || fault is Fault.Chunked, "a known length gives a fraction");
            Assert.InRange(p.Speed, 1, 4096);
            Assert.Equal(name, p.Name);
            Assert.NotEqual(run.TestThreadId, p.Thread);
        });
        Assert.True(run.EndedOnBackgroundWorker);
    }

    /// <summary>
    /// An empty body is a success with empty text, distinct from the null that marks a failure. The
    /// "files" row is 9,007 bytes in UTF-8 (9,000 + 1 + 6), so its multi-byte characters come well
    /// after the first 4096 bytes. The "bom" row expects the byte order mark to be dropped.
    /// </summary>
    public static TheoryData<string, byte[], Fault?, string?> ContentCases => new()
    {
        // name, body, fault, expected text (null: failure)
        { "version.txt", Encoding.UTF8.GetBytes("1.0.0|1.0.3\n"), null, "1.0.0|1.0.3\n" },
        { "files.txt", Encoding.UTF8.GetBytes(new string('x', 9000) + "|中文"), null, new string('x', 9000) + "|中文" },
        { "bom.txt", [0xEF, 0xBB, 0xBF, (byte)'a', (byte)'|', (byte)'b'], null, "a|b" },
        { "empty.txt", [], null, "" },
        { "chunked.txt", Encoding.UTF8.GetBytes("a|b"), new Fault.Chunked(), null },
        { "cut.txt", new byte[10000], new Fault.CutShort(5000), null },
        { "longer.txt", Encoding.UTF8.GetBytes("a|b"), new Fault.AnnounceLength(10), null },
        { "missing.txt", Encoding.UTF8.GetBytes("a|b"), new Fault.Status(404), null },
    };

    [Theory]
    [MemberData(nameof(ContentCases))]
    public async Task Content_mode_passes_the_whole_body_or_fails(string name, byte[] body, Fault? fault, string? text)
    {
        serverRoot.File(name, body);
        if (fault is not null) server.Inject(name, fault);
        var stale = saveDir.File(name + ContentSet.PartialSuffix, LeftoverTemp);

        var run = await DownloadRun.Content(server.BaseUrl, saveDir.Slash, name).WaitAsync();

        Assert.Equal(1, run.EndCalls);
        Assert.Equal((text is not null, name, text), (run.Ok, run.EndName, run.Text));
        Assert.True(run.EndedOnBackgroundWorker);
        // Content mode writes nothing; a stale partial file is removed only on failure.
        string[] left = text is not null ? [Path.GetFileName(stale)] : [];
        Assert.Equal(left, Directory.GetFiles(saveDir.Path).Select(Path.GetFileName));
    }

    [Fact]
    public async Task Write_mode_logs_the_length_mismatch()
    {
        serverRoot.File("chunked.ab", Body(5000));
        server.Inject("chunked.ab", new Fault.Chunked());
        var url = server.BaseUrl + "chunked.ab";
        var errors = new List<string>();
        var pending = DownloadRun.Write(server.BaseUrl, saveDir.Slash, "chunked.ab");
        pending.Log.MessageReceivedThreaded += (condition, _, type) =>
        {
            if (type == LogType.Error && condition.StartsWith(url + " e=")) lock (errors) errors.Add(condition);
        };
        var run = await pending.WaitAsync();
        Assert.False(run.Ok);
        var error = Assert.Single(errors);
        Assert.Contains($"url={url} fileLength=5000 contentLength=-1", error);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3000)]
    public async Task Stalled_server_fails_after_the_timeout(int bytesBeforeStall)
    {
        serverRoot.File("stall.ab", Body(10000));
        server.Inject("stall.ab", bytesBeforeStall == 0 ? new Fault.StallHeaders() : new Fault.StallBody(bytesBeforeStall));
        saveDir.File("stall.ab", OldTarget);
        // The server's first answer, on a machine starting many test processes at once, can take
        // longer than the limit below: it has given one before the timed request.
        serverRoot.File("warm.ab", Body(10));
        using (var warm = new HttpClient()) await warm.GetByteArrayAsync(server.BaseUrl + "warm.ab");
        var clock = Stopwatch.StartNew();

        // A limit long enough that a loaded machine's server sends what it sends before it passes.
        var run = DownloadRun.Write(server.BaseUrl, saveDir.Slash, "stall.ab", timeout: 1000);
        await server.WaitForStallAsync(TimeSpan.FromSeconds(10));
        await run.WaitAsync(seconds: 10);

        Assert.False(run.Ok);
        // Not before the time limit (the timer may fire a millisecond early), and not much after.
        Assert.InRange(clock.Elapsed.TotalMilliseconds, 990, 9000);
        Assert.Equal(bytesBeforeStall, run.BytesReported);
        Assert.Equal(OldTarget, File.ReadAllBytes(Path.Join(saveDir.Path, "stall.ab")));
        Assert.False(File.Exists(Path.Join(saveDir.Path, "stall.ab" + ContentSet.PartialSuffix)));
    }

    [Fact]
    public async Task Connect_that_hangs_fails_after_the_timeout()
    {
        // A listener that never accepts: once its queue is full the kernel drops further SYNs, so a
        // connect hangs as it does towards an unreachable host.
        using var listener = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
        listener.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        listener.Listen(0);
        var port = ((System.Net.IPEndPoint)listener.LocalEndPoint!).Port;
        var fillers = new List<System.Net.Sockets.Socket>();
        try
        {
            for (var i = 0; i < 4; i++)
            {
                var s = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp) { Blocking = false };
                fillers.Add(s);
                try { s.Connect(System.Net.IPAddress.Loopback, port); } catch (System.Net.Sockets.SocketException) { }
            }
            var clock = Stopwatch.StartNew();

            var run = await DownloadRun.Write($"http://127.0.0.1:{port}/", saveDir.Slash, "a.ab", timeout: 500).WaitAsync(seconds: 15);

            Assert.False(run.Ok);
            Assert.InRange(clock.Elapsed.TotalMilliseconds, 490, 9000);
            Assert.False(File.Exists(Path.Join(saveDir.Path, "a.ab" + ContentSet.PartialSuffix)));
        }
        finally
        {
            foreach (var s in fillers) s.Dispose();
        }
    }

    [Fact]
    public async Task Slow_but_steady_body_outlasts_the_timeout()
    {
        // Twelve pieces 150 ms apart take 1.8 s, well past the 1 s limit: it holds per read, not per download.
        var body = Body(12 * 500);
        serverRoot.File("slow.ab", body);
        server.Inject("slow.ab", new Fault.Trickle(500, 150));

        var run = await DownloadRun.Write(server.BaseUrl, saveDir.Slash, "slow.ab", timeout: 1000).WaitAsync();

        Assert.True(run.Ok);
        Assert.Equal(body, File.ReadAllBytes(Path.Join(saveDir.Path, "slow.ab")));
    }

    [Theory]
    [InlineData("../escape.ab")]
    [InlineData("sub/../../escape.ab")]
    [InlineData("..")]
    [InlineData("sub/..")]
    [InlineData("sub\\escape.ab")]
    [InlineData("")]
    public async Task Unsafe_names_are_refused_without_a_request_or_a_write(string name)
    {
        var inner = Path.Join(saveDir.Path, "inner");
        Directory.CreateDirectory(Path.Join(inner, "sub"));
        var before = Directory.GetFileSystemEntries(saveDir.Path, "*", SearchOption.AllDirectories);

        var write = await DownloadRun.Write(server.BaseUrl, inner + "/", name).WaitAsync();
        var content = await DownloadRun.Content(server.BaseUrl, inner + "/", name).WaitAsync();

        Assert.Equal((false, name), (write.Ok, write.EndName));
        Assert.Equal((false, name, (string?)null), (content.Ok, content.EndName, content.Text));
        Assert.Equal(0, server.TotalRequests);
        Assert.Equal(before, Directory.GetFileSystemEntries(saveDir.Path, "*", SearchOption.AllDirectories));
    }

    [Fact]
    public async Task Absolute_name_is_refused()
    {
        var victim = saveDir.File("victim.txt", OldTarget);
        var run = await DownloadRun.Write(server.BaseUrl, saveDir.Slash + "inner/", victim).WaitAsync();
        Assert.False(run.Ok);
        Assert.Equal(0, server.TotalRequests);
        Assert.Equal(OldTarget, File.ReadAllBytes(victim));
    }

    public static TheoryData<bool, bool, bool, int> IntegrityCases => new()
    {
        // right md5, right size, upper-case digits, body length
        { true, true, false, 9000 },
        { true, true, true, 9000 },
        { false, true, false, 9000 },
        { true, false, false, 9000 },
        // Many times the buffers the hash runs behind on: every chunk is hashed, in order.
        { true, true, false, 1_000_003 },
        { false, true, false, 1_000_003 },
    };

    [Theory]
    [MemberData(nameof(IntegrityCases))]
    public async Task Integrity_check_keeps_the_old_file_on_a_mismatch(bool rightMd5, bool rightSize, bool upperCase, int length)
    {
        var body = Body(length);
        serverRoot.File("a.ab", body);
        saveDir.File("a.ab", OldTarget);
        var md5 = Convert.ToHexStringLower(MD5.HashData(rightMd5 ? body : OldTarget));
        var expected = new FileHash(upperCase ? md5.ToUpperInvariant() : md5, rightSize ? body.Length : body.Length + 1);

        var run = await DownloadRun.Write(server.BaseUrl, saveDir.Slash, "a.ab", expected).WaitAsync();

        var success = rightMd5 && rightSize;
        Assert.Equal(success, run.Ok);
        Assert.Equal(success ? body : OldTarget, File.ReadAllBytes(Path.Join(saveDir.Path, "a.ab")));
        Assert.False(File.Exists(Path.Join(saveDir.Path, "a.ab" + ContentSet.PartialSuffix)));
    }

    [Fact]
    public async Task Body_longer_than_announced_is_cut_at_the_announced_length_and_caught_by_the_integrity_check()
    {
        var body = Encoding.ASCII.GetBytes("0123456789");
        await using var raw = RawHttpServer.Answering("HTTP/1.1 200 OK\nContent-Length: 5\nConnection: close", body);
        var expected = new FileHash(Convert.ToHexStringLower(MD5.HashData(body)), body.Length);

        var plain = await DownloadRun.Write(raw.BaseUrl, saveDir.Slash, "plain.ab").WaitAsync();
        var text = await DownloadRun.Content(raw.BaseUrl, saveDir.Slash, "text.txt").WaitAsync();
        var checkedRun = await DownloadRun.Write(raw.BaseUrl, saveDir.Slash, "checked.ab", expected).WaitAsync();

        // The HTTP client ends the body at Content-Length and never hands over the surplus bytes.
        Assert.True(plain.Ok);
        Assert.Equal("01234"u8.ToArray(), File.ReadAllBytes(Path.Join(saveDir.Path, "plain.ab")));
        Assert.Equal((true, "01234"), (text.Ok, text.Text));
        Assert.False(checkedRun.Ok);
        Assert.False(File.Exists(Path.Join(saveDir.Path, "checked.ab")));
    }

    [Fact]
    public async Task Throwing_end_callback_is_called_once()
    {
        serverRoot.File("a.ab", Body(100));
        var calls = 0;
        var done = new TaskCompletionSource<Thread>(TaskCreationOptions.RunContinuationsAsynchronously);
        _ = new HttpDownloader(new DownloadClient(new HttpClientFactory().Downloads, Log.Quiet()), server.BaseUrl, saveDir.Slash, "a.ab", null, (ok, _) =>
        {
            Interlocked.Increment(ref calls);
            done.TrySetResult(Thread.CurrentThread);
            throw new InvalidOperationException("receiver failed");
        });
        var worker = await done.Task.WaitAsync(TimeSpan.FromSeconds(20));
        Assert.True(worker.Join(TimeSpan.FromSeconds(20)));
        Assert.Equal(1, calls);
        Assert.True(File.Exists(Path.Join(saveDir.Path, "a.ab")));
    }

    [Fact]
    public async Task Parallel_downloads_each_use_a_connection_of_their_own()
    {
        const int count = 12;
        serverRoot.File("held.ab", Body(2000));
        server.Inject("held.ab", new Fault.Hold());
        var runs = Enumerable.Range(0, count)
            .Select(i => DownloadRun.Write(server.BaseUrl, saveDir.Slash + "d" + i + "/", "held.ab"))
            .ToList();
        foreach (var i in Enumerable.Range(0, count)) Directory.CreateDirectory(Path.Join(saveDir.Path, "d" + i));

        await server.WaitForInFlightAsync(count, TimeSpan.FromSeconds(20));
        server.ReleaseHeld();
        foreach (var run in runs) await run.WaitAsync();

        Assert.All(runs, r => Assert.True(r.Ok));
        Assert.Equal(count, server.PeakInFlight);
        var requests = server.Requests;
        Assert.Equal(count, requests.Select(r => r.ConnectionId).Distinct().Count());
        Assert.All(requests, r =>
        {
            Assert.Equal("GET", r.Method);
            Assert.Equal("close", r.Headers["Connection"], ignoreCase: true);
            foreach (var absent in (string[])["Range", "User-Agent", "Accept-Encoding", "Expect"])
                Assert.False(r.Headers.ContainsKey(absent), absent + " header sent");
        });
    }

    [Theory]
    [InlineData(10_000)]
    [InlineData(200_000)]
    public async Task Full_disk_fails_without_taking_the_process_down(int length)
    {
        // The temporary file is a link to /dev/full, where every write that reaches the device
        // fails: the small body only when the buffered file is closed, the large one mid-way.
        Assert.True(File.Exists("/dev/full"), "needs Linux's /dev/full");
        serverRoot.File("a.ab", Body(length));
        saveDir.File("a.ab", OldTarget);
        var temp = Path.Join(saveDir.Path, "a.ab" + ContentSet.PartialSuffix);
        File.CreateSymbolicLink(temp, "/dev/full");

        var run = await DownloadRun.Write(server.BaseUrl, saveDir.Slash, "a.ab").WaitAsync();

        Assert.Equal((1, false), (run.EndCalls, run.Ok));
        Assert.Equal(OldTarget, File.ReadAllBytes(Path.Join(saveDir.Path, "a.ab")));
        Assert.False(Path.Exists(temp));
    }

    [Fact]
    public async Task Failed_download_can_be_repeated_until_the_server_answers()
    {
        var body = Body(3000);
        serverRoot.File("flaky.ab", body);
        server.Inject("flaky.ab", new Fault.FailTimes(2));
        var outcomes = new List<bool>();
        for (var i = 0; i < 3; i++) outcomes.Add((await DownloadRun.Write(server.BaseUrl, saveDir.Slash, "flaky.ab").WaitAsync()).Ok);
        Assert.Equal([false, false, true], outcomes);
        Assert.Equal(3, server.RequestCount("flaky.ab"));
        Assert.Equal(body, File.ReadAllBytes(Path.Join(saveDir.Path, "flaky.ab")));
    }

    [Fact]
    public async Task Sequential_downloads_do_not_reuse_connections()
    {
        serverRoot.File("a.ab", Body(100));
        for (var i = 0; i < 5; i++) Assert.True((await DownloadRun.Write(server.BaseUrl, saveDir.Slash, "a.ab").WaitAsync()).Ok);
        Assert.Equal(5, server.Requests.Select(r => r.ConnectionId).Distinct().Count());
    }

    /// <summary>
    /// The first length is 647 below the largest int, so it still fits one and cannot be refused as
    /// an overflow. The second is one byte past the cap and is really sent in full.
    /// </summary>
    public static TheoryData<string, string, int> OversizedTexts => new()
    {
        // why, response head, body bytes actually sent
        { "a huge announced length and ten bytes", "HTTP/1.1 200 OK\nContent-Length: 2147483000\nConnection: close", 10 },
        { "a body longer than a text may be", $"HTTP/1.1 200 OK\nContent-Length: {HttpDownloader.MaxTextBytes + 1}\nConnection: close", HttpDownloader.MaxTextBytes + 1 },
    };

    [Theory]
    [MemberData(nameof(OversizedTexts))]
    public async Task Content_mode_refuses_a_text_longer_than_the_cap_without_sizing_a_buffer_from_the_header(string why, string head, int sent)
    {
        await using var raw = RawHttpServer.Answering(head, new byte[sent]);
        var before = GC.GetTotalAllocatedBytes(precise: true);
        var run = await DownloadRun.Content(raw.BaseUrl, saveDir.Slash, "version.txt").WaitAsync();
        Assert.False(run.Ok, why);
        Assert.Null(run.Text);
        Assert.Equal(0, run.BytesReported);
        // Refused on the header: the process never reserved anything near the announced size
        // (the margin leaves room for what other tests allocate meanwhile).
        Assert.True(GC.GetTotalAllocatedBytes(precise: true) - before < 512L << 20, why);
    }
}
