/*
 * Tests `FileBodyHandler`, which writes a response body to a file as it arrives. Most tests go
 * through `Download`, which fetches a known body from a local server, optionally with an injected
 * fault, and returns the finished request for inspection. One test calls the handler directly, to
 * control the order of delivery, cancel and completion.
 */
using Tessel.Engine;
using Tessel.Shell.Net;
using Tessel.Testing;

namespace Tessel.Shell.Tests.Engine;

public sealed class FileBodyHandlerTests : IAsyncLifetime
{
    private readonly TempDir dir = new();
    private readonly EngineHost host = new(new EngineOptions { Log = Log.Quiet() });
    private TestHttpServer server = null!;
    /// <summary>
    /// Larger than the 65536-byte buffer handed to the handler, so it cannot fit in a single piece.
    /// The bytes vary with position, so pieces that were lost or swapped would show.
    /// </summary>
    private readonly byte[] body = Enumerable.Range(0, 300_001).Select(i => (byte)(i * 13 + 5)).ToArray();

    public async Task InitializeAsync()
    {
        dir.File("www/app.apk", body);
        server = await TestHttpServer.StartAsync(Path.Join(dir.Path, "www"));
    }

    public async Task DisposeAsync()
    {
        await server.DisposeAsync();
        host.Dispose();
        dir.Dispose();
    }

    /// <summary>
    /// The fault has to be injected before the request is sent. The wait gives up after 20 seconds
    /// by cancelling the delay, which throws. The caller owns the returned request and must dispose
    /// it.
    /// </summary>
    private async Task<NetRequest> Download(string target, Fault? fault = null)
    {
        if (fault is not null) server.Inject("app.apk", fault);
        var request = host.Web.Get(server.BaseUrl + "app.apk", new FileBodyHandler(new byte[65536], target));
        var op = request.Send();
        using var cancel = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        while (!op.IsDone) await Task.Delay(5, cancel.Token);
        return request;
    }

    [Fact]
    public async Task A_body_in_pieces_becomes_a_file_of_exactly_its_bytes()
    {
        var target = Path.Join(dir.Path, "app.apk");
        File.WriteAllBytes(target, new byte[1_000_000]); // longer than the body: must be truncated
        using var request = await Download(target);
        var handler = (FileBodyHandler)request.BodyHandler!;
        Assert.Equal(NetRequestResult.Success, request.Result);
        Assert.Equal(body, File.ReadAllBytes(target));
        Assert.Equal(body.Length, handler.Expected);
        Assert.Equal(body.Length, handler.Received);
        Assert.Equal(1f, handler.Progress);
        Assert.Null(handler.Data);
    }

    /// <summary>
    /// A chunked response names no length, so `Expected` stays at -1 and there is nothing to divide
    /// by: `Progress` is 0 even when the whole body has arrived.
    /// </summary>
    [Fact]
    public async Task Without_an_announced_length_progress_stays_zero()
    {
        var target = Path.Join(dir.Path, "app.apk");
        using var request = await Download(target, new Fault.Chunked());
        var handler = (FileBodyHandler)request.BodyHandler!;
        Assert.Equal(NetRequestResult.Success, request.Result);
        Assert.Equal(-1, handler.Expected);
        Assert.Equal(0f, handler.Progress);
        Assert.Equal(body, File.ReadAllBytes(target));
    }

    [Fact]
    public void An_existing_file_is_emptied_at_construction_and_cancel_deletes_it_for_good()
    {
        var target = Path.Join(dir.Path, "old.apk");
        File.WriteAllBytes(target, [1, 2, 3]);
        using var handler = new FileBodyHandler(new byte[16], target);
        Assert.Equal(0, new FileInfo(target).Length);

        Assert.True(handler.DeliverData([9, 9, 9, 9], 4));
        // The bytes are visible in the file right after delivery, before completion.
        Assert.Equal(4, new FileInfo(target).Length);
        handler.Cancel();
        Assert.False(File.Exists(target));
        // After a cancel, data is still accepted and counted (4 + 2 = 6 received) but not written,
        // so neither a late piece nor the completion brings the file back.
        Assert.True(handler.DeliverData([7, 7], 2));
        handler.DeliverCompletion();
        Assert.False(File.Exists(target));
        Assert.Equal(6, handler.Received);
        Assert.False(handler.DeliverData([], 0));
    }

    [Fact]
    public async Task A_dropped_connection_keeps_the_partial_file_after_release_and_the_next_attempt_starts_from_byte_zero()
    {
        var target = Path.Join(dir.Path, "app.apk");
        // The request is disposed at the end of this block, so the length below is what remains
        // once the handler has let go of the file.
        using (var cut = await Download(target, new Fault.CutShort(100_000)))
            Assert.Equal(NetRequestResult.ConnectionError, cut.Result);
        var partial = new FileInfo(target).Length;
        Assert.InRange(partial, 1, body.Length - 1);

        // The new handler empties the partial file when constructed, and the body is fetched
        // whole. Appending instead would leave the old bytes in front and break the comparison.
        using var again = await Download(target, new Fault.FailTimes(0));
        Assert.Equal(NetRequestResult.Success, again.Result);
        Assert.Equal(body, File.ReadAllBytes(target));
    }
}
