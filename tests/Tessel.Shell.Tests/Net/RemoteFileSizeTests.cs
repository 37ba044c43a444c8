/*
 * Checks RemoteFileSize.Get over loopback: an announced Content-Length comes back as the size,
 * while a missing length, a 404, a refused connection or a silent server gives -1. Each test goes
 * through Size, which wraps the shared HttpClient in a new DownloadClient with its own log and
 * time limit. RawHttpServer plays a canned head or silence, and TestHttpServer serves a real
 * folder so that the request method can be checked.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Tessel.Engine;
using Tessel.Shell.Net;
using Tessel.Testing;

namespace Tessel.Shell.Tests.Net;

public sealed class RemoteFileSizeTests
{
    private static readonly HttpClient Http = new HttpClientFactory().Downloads;

    private static long Size(string url, Log? log = null, int timeout = 10000) => RemoteFileSize.Get(new DownloadClient(Http, log ?? Log.Quiet(), timeout), url);

    /// <summary>
    /// A length of 0 is a real answer and differs from -1. The 404 row shows that the
    /// Content-Length of an error page is not taken for the file's size.
    /// </summary>
    [Theory]
    [InlineData("HTTP/1.1 200 OK\nContent-Length: 123456\nConnection: close", 123456)]
    [InlineData("HTTP/1.1 200 OK\nContent-Length: 0\nConnection: close", 0)]
    [InlineData("HTTP/1.1 200 OK\nConnection: close", -1)]
    [InlineData("HTTP/1.1 404 Not Found\nContent-Length: 9\nConnection: close", -1)]
    public async Task Answers_the_announced_length_or_minus_one(string head, long expected)
    {
        await using var server = RawHttpServer.Answering(head, []);
        Assert.Equal(expected, Size(server.BaseUrl + "com.orv.android.game_1.0.1.apk"));
    }

    [Fact]
    public async Task Sends_HEAD_and_logs_the_size()
    {
        using var root = new TempDir();
        root.File("apk/game_1.0.1.apk", new byte[70000]);
        await using var server = await TestHttpServer.StartAsync(root.Path);
        var url = server.BaseUrl + "apk/game_1.0.1.apk";
        var lines = new List<string>();
        var log = Log.Quiet();
        log.MessageReceivedThreaded += (condition, _, _) =>
        {
            // The event may come from another thread, so the list is locked here and again when it
            // is read.
            if (condition.StartsWith("GetRemoteFileSize ")) lock (lines) lines.Add(condition);
        };
        Assert.Equal(70000, Size(url, log));
        Assert.Equal("HEAD", Assert.Single(server.Requests).Method);
        lock (lines) Assert.Equal(["GetRemoteFileSize url=" + url, "GetRemoteFileSize remoteFileSize=70000"], lines.Where(l => l.Contains(url) || l.EndsWith("=70000")));
    }

    [Fact]
    public void Refused_connection_gives_minus_one()
    {
        // Port 0 lets the system pick a free port; after Stop nothing listens there, so the
        // connect is refused.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        Assert.Equal(-1, Size($"http://127.0.0.1:{port}/a.apk"));
    }

    [Fact]
    public async Task Silent_server_gives_minus_one_after_the_timeout()
    {
        await using var server = new RawHttpServer(async (_, _, cancel) => await Task.Delay(Timeout.Infinite, cancel));
        var clock = Stopwatch.StartNew();
        Assert.Equal(-1, Size(server.BaseUrl + "a.apk", timeout: 300));
        // Not before the time limit (the timer may fire a millisecond early), and not much after.
        Assert.InRange(clock.Elapsed.TotalMilliseconds, 290, 9000);
    }
}
