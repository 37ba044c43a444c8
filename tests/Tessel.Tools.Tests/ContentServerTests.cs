/*
 * Checks the static content server over real loopback connections: headers, ranges, compression,
 * logging, per-client counts, path confinement, the command that starts it, and its rate limit.
 * The main class starts a new server on a temporary site before each test, so counters and log
 * begin empty and exact totals can be asserted. The other two classes set up their own servers,
 * because one goes through the command line and the other needs a rate. Port 0 is requested
 * throughout, and the real port is read back from the server or from its printed line.
 */
using System.Diagnostics;
using System.IO.Compression;
using System.Net.Sockets;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Tessel.Testing;
using Tessel.Tools.Serving;

namespace Tessel.Tools.Tests;

public sealed class ContentServerTests : IAsyncLifetime
{
    private readonly TempDir root = new();
    private readonly StringWriter log = new();
    /// <summary>
    /// With automatic decompression on, the handler would unpack gzip bodies and drop their
    /// Content-Encoding and Content-Length headers, which the tests need to see as sent.
    /// </summary>
    private readonly HttpClient client = new(new SocketsHttpHandler { AutomaticDecompression = DecompressionMethods.None });
    /// <summary>
    /// The values wrap at 256 (index 37 gives 259, stored as 3), so neighbouring bytes differ and a
    /// range shifted by one byte cannot compare equal.
    /// </summary>
    private readonly byte[] bundle = Enumerable.Range(0, 50_000).Select(i => (byte)(i * 7)).ToArray();
    private readonly string manifest = string.Concat(Enumerable.Range(0, 200).Select(i => $"b{i}.ab|0123456789abcdef0123456789abcdef|{i}\n"));
    private ContentServer server = null!;

    public async Task InitializeAsync()
    {
        root.File("site/ABWorld/a.ab", bundle);
        root.File("site/files.txt", Encoding.UTF8.GetBytes(manifest));
        root.File("site/apk/com.orv.android.game_1.0.1.apk", [0x50, 0x4B, 3, 4]);
        // Lies beside the served folder, not in it; the path tests try to reach this text and look
        // for its word "outside" in the answer.
        root.File("secret.txt", Encoding.ASCII.GetBytes("outside the site"));
        server = await ContentServer.StartAsync(root.Sub("site"), 0, new ContentServerOptions { Gzip = true, RequestLog = log });
    }

    public async Task DisposeAsync()
    {
        // The server goes first, since it serves from the folder that the last call cleans up.
        await server.DisposeAsync();
        client.Dispose();
        root.Dispose();
    }

    /// <summary>
    /// The optional callback edits the request headers before sending, which is how tests add Range
    /// or Accept-Encoding without building a request themselves.
    /// </summary>
    private Task<HttpResponseMessage> SendAsync(HttpMethod method, string path, Action<HttpRequestHeaders>? headers = null)
    {
        var request = new HttpRequestMessage(method, server.Url + path);
        headers?.Invoke(request.Headers);
        return client.SendAsync(request);
    }

    [Fact]
    public void Url_is_loopback_with_the_bound_port()
    {
        Assert.Matches(@"^http://127\.0\.0\.1:\d+$", server.Url);
        Assert.NotEqual(0, server.Port);
    }

    [Fact]
    public async Task A_client_named_in_the_path_gets_the_same_files_counted_apart()
    {
        // One plain request and two under the name join-2 make three files: 50,000 bytes counted
        // under the empty name, 100,000 under join-2 and 150,000 in total.
        Assert.Equal(bundle, await client.GetByteArrayAsync(server.Url + "/ABWorld/a.ab"));
        Assert.Equal(bundle, await client.GetByteArrayAsync(server.UrlFor("join-2") + "/ABWorld/a.ab"));
        Assert.Equal(bundle, await client.GetByteArrayAsync(server.UrlFor("join-2") + "/ABWorld/a.ab"));
        Assert.Equal((1L, (long)bundle.Length), server.Served.For(""));
        Assert.Equal((2L, 2L * bundle.Length), server.Served.For("join-2"));
        Assert.Equal((3L, 3L * bundle.Length), (server.Served.Files, server.Served.Bytes));
        // The log keeps the path as requested, with the /~join-2 prefix, although the file found
        // is the same as without it.
        Assert.Contains("GET /~join-2/ABWorld/a.ab 200 " + bundle.Length, log.ToString());
    }

    [Fact]
    public async Task Head_announces_the_length_without_a_body()
    {
        using var response = await SendAsync(HttpMethod.Head, "/ABWorld/a.ab");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // The length is that of the file a GET would send, here 50,000, while the body read below
        // is empty.
        Assert.Equal(bundle.Length, response.Content.Headers.ContentLength);
        Assert.Empty(await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task Get_serves_the_bytes_with_their_length()
    {
        using var response = await SendAsync(HttpMethod.Get, "/ABWorld/a.ab");
        Assert.Equal(bundle.Length, response.Content.Headers.ContentLength);
        Assert.Equal(bundle, await response.Content.ReadAsByteArrayAsync());
        Assert.Equal("application/octet-stream", response.Content.Headers.ContentType?.MediaType);
    }

    [Theory]
    [InlineData(100, 199)]
    [InlineData(0, 0)]
    [InlineData(49_000, 49_999)]
    public async Task Range_answers_partial_content(int from, int to)
    {
        // Both ends of an HTTP range are inclusive: 100 to 199 is 100 bytes and 0 to 0 is one
        // byte. The slice below excludes its end, hence the to + 1. The last case ends at 49,999,
        // the final byte of the file.
        using var response = await SendAsync(HttpMethod.Get, "/ABWorld/a.ab", h => h.Range = new RangeHeaderValue(from, to));
        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        Assert.Equal($"bytes {from}-{to}/{bundle.Length}", response.Content.Headers.ContentRange?.ToString());
        Assert.Equal(bundle[from..(to + 1)], await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task Gzip_only_for_text_and_only_when_asked()
    {
        // Three cases separate the two conditions: text with gzip asked for is compressed, text
        // without the request is not, and a bundle stays as it is even when gzip is asked for. The
        // uncompressed answers must also announce their full length.
        using (var asked = await SendAsync(HttpMethod.Get, "/files.txt", h => h.AcceptEncoding.ParseAdd("gzip")))
        {
            Assert.Equal(["gzip"], asked.Content.Headers.ContentEncoding);
            await using var unzip = new GZipStream(await asked.Content.ReadAsStreamAsync(), CompressionMode.Decompress);
            Assert.Equal(manifest, await new StreamReader(unzip).ReadToEndAsync());
        }
        using (var plain = await SendAsync(HttpMethod.Get, "/files.txt"))
        {
            Assert.Empty(plain.Content.Headers.ContentEncoding);
            Assert.Equal(Encoding.UTF8.GetByteCount(manifest), plain.Content.Headers.ContentLength);
        }
        using (var binary = await SendAsync(HttpMethod.Get, "/ABWorld/a.ab", h => h.AcceptEncoding.ParseAdd("gzip")))
        {
            Assert.Empty(binary.Content.Headers.ContentEncoding);
            Assert.Equal(bundle.Length, binary.Content.Headers.ContentLength);
        }
    }

    [Fact]
    public async Task Apk_path_serves_the_packages_folder()
    {
        using var response = await SendAsync(HttpMethod.Get, "/apk/com.orv.android.game_1.0.1.apk");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(4, response.Content.Headers.ContentLength);
        Assert.Equal("application/vnd.android.package-archive", response.Content.Headers.ContentType?.MediaType);
    }

    /// <summary>
    /// A missing file gives 404 for GET and HEAD alike, and so does a folder that exists, so no
    /// listing is offered. A POST to an existing file gives 405, which shows that the method is
    /// refused and not the path.
    /// </summary>
    [Theory]
    [InlineData("GET", "/ABWorld/none.ab", HttpStatusCode.NotFound)]
    [InlineData("HEAD", "/none.txt", HttpStatusCode.NotFound)]
    [InlineData("GET", "/ABWorld/", HttpStatusCode.NotFound)]
    [InlineData("POST", "/files.txt", HttpStatusCode.MethodNotAllowed)]
    public async Task Other_requests_are_answered_plainly(string method, string path, HttpStatusCode status)
    {
        using var response = await SendAsync(new HttpMethod(method), path);
        Assert.Equal(status, response.StatusCode);
    }

    [Fact]
    public async Task Each_request_is_logged_with_status_and_bytes()
    {
        (await SendAsync(HttpMethod.Get, "/ABWorld/a.ab")).Dispose();
        (await SendAsync(HttpMethod.Head, "/ABWorld/a.ab")).Dispose();
        (await SendAsync(HttpMethod.Get, "/nothing")).Dispose();
        (await SendAsync(HttpMethod.Get, "/ABWorld/a.ab", h => h.Range = new RangeHeaderValue(0, 9))).Dispose();
        // The line is written once the response is done, which may be just after the client has it.
        string[] lines = [];
        // Polls every 10 ms until four lines are there, for at most 10 seconds. On a timeout the
        // loop just ends, and the comparison below then fails showing the lines that did arrive.
        for (var wait = Stopwatch.StartNew(); wait.Elapsed < TimeSpan.FromSeconds(10) && lines.Length < 4; await Task.Delay(10))
            lines = log.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // The last number is the body bytes sent, not the file size: HEAD and the 404 log 0, and
        // the range 0 to 9 logs 10. The order holds because each request was awaited before the
        // next was sent.
        Assert.Equal(["GET /ABWorld/a.ab 200 50000", "HEAD /ABWorld/a.ab 200 0", "GET /nothing 404 0", "GET /ABWorld/a.ab 206 10"], lines);
    }

    [Theory]
    [InlineData("/../secret.txt")]
    [InlineData("/%2e%2e/secret.txt")]
    [InlineData("/ABWorld/..%2f..%2fsecret.txt")]
    public async Task Paths_outside_the_directory_are_not_served(string target)
    {
        // Requests go out raw: HttpClient would remove the dot segments before sending.
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, server.Port);
        var stream = tcp.GetStream();
        // Connection: close makes the server end the connection after answering; without it,
        // reading to the end below would wait on a connection kept alive.
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"GET {target} HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n"));
        var answer = await new StreamReader(stream).ReadToEndAsync();
        // Either status is accepted, because a bad path may be rejected while the request is
        // parsed or later when no file is found. What matters is that the text of the secret file
        // is absent.
        Assert.Matches(@"^HTTP/1\.1 (400|404) ", answer);
        Assert.DoesNotContain("outside", answer);
    }
}

/// <summary>
/// Runs the serve command as a whole: it waits for the announcement line, fetches a file from the
/// URL printed there, then cancels and expects exit code 0.
/// </summary>
public sealed class ServeCommandTests
{
    /// <summary>Hands each written line to a callback as soon as it is complete.</summary>
    private sealed class LineWriter(Action<string> onLine) : TextWriter
    {
        private readonly System.Text.StringBuilder line = new();
        public override System.Text.Encoding Encoding => System.Text.Encoding.UTF8;

        /// <summary>
        /// TextWriter's other Write and WriteLine overloads end up here one character at a time, so
        /// this single override sees all the text. The newline triggers the callback and is not
        /// passed on; text without a final newline stays in the buffer.
        /// </summary>
        public override void Write(char value)
        {
            if (value != '\n')
            {
                line.Append(value);
                return;
            }
            onLine(line.ToString());
            line.Clear();
        }
    }

    [Fact]
    public async Task Serve_prints_the_bound_url_and_serves_until_stopped()
    {
        using var root = new TempDir();
        root.File("version.txt", "1.0.0|1.0.1"u8.ToArray());
        // Continuations run asynchronously so that the rest of the test does not resume inside the
        // command's own write call, which happens under the synchronized writer's lock.
        var announced = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        var output = TextWriter.Synchronized(new LineWriter(l =>
        {
            if (l.StartsWith("serving ")) announced.TrySetResult(l);
        }));
        using var stop = new CancellationTokenSource();
        var serving = new Tessel.Tools.Commands.ServeCommand().RunAsync([root.Path, "--port", "0"], output, TextWriter.Null, stop.Token);

        var line = await announced.Task.WaitAsync(TimeSpan.FromSeconds(20));
        // The first group is the served folder and the second the URL. The pattern is anchored at
        // both ends, so extra text on the line fails the test, and the line itself is shown as the
        // message.
        var match = System.Text.RegularExpressions.Regex.Match(line, @"^serving (.+) at (http://127\.0\.0\.1:\d+)$");
        Assert.True(match.Success, line);
        Assert.Equal(root.Path, match.Groups[1].Value);
        using (var client = new HttpClient())
            Assert.Equal("1.0.0|1.0.1", await client.GetStringAsync(match.Groups[2].Value + "/version.txt"));

        stop.Cancel();
        Assert.Equal(0, await serving.WaitAsync(TimeSpan.FromSeconds(20)));
    }
}

/// <summary>
/// Measures the rate limit by the clock. Only lower bounds on time are asserted, so a slow machine
/// cannot fail the test, while bytes sent too early do.
/// </summary>
public sealed class ContentServerPaceTests : IDisposable
{
    private readonly TempDir root = new();

    public void Dispose() => root.Dispose();

    [Fact]
    public async Task A_paced_server_sends_all_the_bytes_and_shares_its_rate_among_parallel_downloads()
    {
        const int rate = 400_000, size = 60_000;
        var bytes = Enumerable.Range(0, size).Select(i => (byte)(i * 13)).ToArray();
        root.File("site/ABWorld/a.ab", bytes);
        root.File("site/ABWorld/b.ab", bytes);
        root.File("site/ABWorld/c.ab", bytes);
        await using var server = await ContentServer.StartAsync(root.Sub("site"), 0, new ContentServerOptions { RateBytesPerSecond = rate });
        using var client = new HttpClient();

        // The pace sends chunks of rate / 50 bytes, each when its slot on the server's timeline has
        // passed: N bytes take at least N / rate, and (N - chunk) / rate leaves a chunk of slack.
        const int chunk = rate / 50;

        // Three files at once: 180 kB at 400 kB/s take at least 0.43 s however the requests
        // interleave, because the rate is the server's, not each connection's.
        var clock = Stopwatch.StartNew();
        var bodies = await Task.WhenAll(((string[])["a", "b", "c"]).Select(n => client.GetByteArrayAsync(server.Url + "/ABWorld/" + n + ".ab")));
        var elapsed = clock.Elapsed;
        Assert.All(bodies, b => Assert.Equal(bytes, b));
        // The bound is (180,000 - 8,000) / 400,000 = 0.43 s. If each connection had the full rate
        // to itself, 60,000 bytes would need only about 0.15 s and this would fail.
        Assert.True(elapsed >= TimeSpan.FromSeconds((3.0 * size - chunk) / rate), $"180 kB arrived after {elapsed.TotalSeconds:0.000} s, faster than 400 kB/s");

        // Bytes over time: the body comes in pieces, and half of it is not there before its share
        // of the rate allows. The clock runs from before the request, so it can only read late.
        clock.Restart();
        // Returning once the headers are read leaves the body to be streamed below; the default
        // would buffer it whole first, and its arrival could not be timed.
        using var response = await client.GetAsync(server.Url + "/ABWorld/a.ab", HttpCompletionOption.ResponseHeadersRead);
        await using var body = await response.Content.ReadAsStreamAsync();
        var buffer = new byte[4096];
        long received = 0;
        var reads = 0;
        TimeSpan half = default;
        for (int n; (n = await body.ReadAsync(buffer)) > 0; reads++)
        {
            received += n;
            // The default value means "not reached yet", so only the first read that brings the
            // total to 30,000 bytes sets the time.
            if (half == default && received >= size / 2) half = clock.Elapsed;
        }
        Assert.Equal(size, received);
        Assert.True(reads > 4, $"{reads} reads: the body came in one burst");
        // Half the file less one chunk is 22,000 bytes, so the earliest accepted time is 22,000 /
        // 400,000 = 0.055 s.
        Assert.True(half >= TimeSpan.FromSeconds((size / 2.0 - chunk) / rate), $"half the file after {half.TotalSeconds:0.000} s");
    }
}
