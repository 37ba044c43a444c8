using System.Collections.Concurrent;
using System.Net;
using System.Security.Cryptography;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Tessel.Testing;
using Tessel.Tools.Publishing;

namespace Tessel.Tools.Tests;

/// <summary>
/// The player process killed in the middle of an update, then started again: the second run
/// finishes the update without fetching again what had arrived, and leaves no partial file.
/// </summary>
[Collection(PlayerCollection.Name)]
public sealed class PlayInterruptedUpdateTests(PlayerFixture player) : IDisposable
{
    private readonly TempDir temp = new();

    public void Dispose() => temp.Dispose();

    /// <summary>Kestrel serving a folder; while slow, bodies under ABWorld trickle out in small timed pieces.</summary>
    private sealed class ThrottledServer : IAsyncDisposable
    {
        private readonly WebApplication app;
        private long bodyBytes;
        public volatile bool Slow = true;
        public readonly ConcurrentDictionary<string, int> Gets = new();
        public readonly TaskCompletionSource HalfwayThere = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public long Threshold { get; init; }

        private ThrottledServer(WebApplication app) => this.app = app;

        public string Url => app.Urls.Single().TrimEnd('/');

        public static async Task<ThrottledServer> StartAsync(string root, long threshold)
        {
            var builder = WebApplication.CreateSlimBuilder();
            builder.Logging.ClearProviders();
            builder.WebHost.UseKestrel(k => k.Listen(IPAddress.Loopback, 0));
            var app = builder.Build();
            var server = new ThrottledServer(app) { Threshold = threshold };
            app.Run(context => server.ServeAsync(context, root));
            await app.StartAsync();
            return server;
        }

        private async Task ServeAsync(HttpContext context, string root)
        {
            var path = Uri.UnescapeDataString(context.Request.Path.Value ?? "").TrimStart('/');
            var file = Path.Join(root, path);
            if (!File.Exists(file))
            {
                context.Response.StatusCode = 404;
                return;
            }
            if (HttpMethods.IsGet(context.Request.Method)) Gets.AddOrUpdate(path, 1, (_, n) => n + 1);
            var bytes = await File.ReadAllBytesAsync(file);
            context.Response.ContentLength = bytes.Length;
            if (HttpMethods.IsHead(context.Request.Method)) return;
            var slow = Slow && path.StartsWith("ABWorld/");
            for (var offset = 0; offset < bytes.Length;)
            {
                var n = Math.Min(slow ? 16 * 1024 : bytes.Length, bytes.Length - offset);
                await context.Response.Body.WriteAsync(bytes.AsMemory(offset, n), context.RequestAborted);
                await context.Response.Body.FlushAsync(context.RequestAborted);
                offset += n;
                if (path.StartsWith("ABWorld/") && Interlocked.Add(ref bodyBytes, n) >= Threshold) HalfwayThere.TrySetResult();
                if (slow) await Task.Delay(15, context.RequestAborted);
            }
        }

        public async ValueTask DisposeAsync()
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5));
            await app.StopAsync(timeout.Token);
            await app.DisposeAsync();
        }
    }

    [Fact]
    public async Task A_killed_update_is_finished_by_the_next_start_with_nothing_lost()
    {
        // Twelve files of 600 KB, eight at a time: the kill comes once the first eight are in and
        // the last four are on their way.
        var random = new Random(7);
        var files = Enumerable.Range(0, 12).Select(i =>
        {
            var bytes = new byte[600_000];
            random.NextBytes(bytes);
            return (Name: $"pack/{i:D2}.ab", Bytes: bytes);
        }).ToList();
        foreach (var (name, bytes) in files) temp.File("content/" + name, bytes);
        Publisher.Publish(new PublishOptions
        {
            ContentDir = temp.Sub("content"),
            ServerDir = temp.Sub("server"),
            PackageDir = temp.Sub("package"),
            Version = "1.0.0|1.0.1",
            PackageVersion = "1.0.0|1.0.0",
        });
        var data = temp.Sub("data");
        Directory.CreateDirectory(data);
        await using var server = await ThrottledServer.StartAsync(temp.Sub("server"), threshold: 5_400_000);

        using (var first = player.Start(temp.Sub("package"), data, server.Url))
        {
            await server.HalfwayThere.Task.WaitAsync(TimeSpan.FromSeconds(90));
            first.Kill();
        }
        var arrived = files.Where(f => File.Exists(Path.Join(data, f.Name))).Select(f => f.Name).ToList();
        Assert.False(File.Exists(Path.Join(data, "version.txt")), "the update was committed before it was complete");
        Assert.InRange(arrived.Count, 1, files.Count - 1);
        Assert.All(arrived, name => Assert.Equal(files.Single(f => f.Name == name).Bytes, File.ReadAllBytes(Path.Join(data, name))));
        Assert.NotEmpty(Directory.GetFiles(data, "*.downloading", SearchOption.AllDirectories));

        server.Slow = false;
        var before = new Dictionary<string, int>(server.Gets);
        using (var second = player.Start(temp.Sub("package"), data, server.Url))
        {
            var deadline = DateTime.UtcNow.AddSeconds(90);
            while (ReadVersion(data) != "1.0.0|1.0.1")
            {
                Assert.True(DateTime.UtcNow < deadline, "the second run did not finish the update:\n" + second.Output);
                Assert.False(second.Process.HasExited, "the player exited:\n" + second.Output);
                await Task.Delay(50);
            }
            second.Kill();
        }

        foreach (var (name, bytes) in files)
        {
            Assert.Equal(Convert.ToHexStringLower(MD5.HashData(bytes)), Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(Path.Join(data, name)))));
            var fetchedAgain = server.Gets.GetValueOrDefault("ABWorld/" + name) - before.GetValueOrDefault("ABWorld/" + name);
            Assert.Equal(arrived.Contains(name) ? 0 : 1, fetchedAgain);
        }
        Assert.Empty(Directory.GetFiles(data, "*.downloading", SearchOption.AllDirectories));
    }

    private static string? ReadVersion(string data)
    {
        try { return File.ReadAllText(Path.Join(data, "version.txt")); }
        catch (IOException) { return null; }
    }
}
