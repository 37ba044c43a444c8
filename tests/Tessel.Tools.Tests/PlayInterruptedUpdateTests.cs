using System.Security.Cryptography;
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

    [Fact]
    public async Task A_killed_update_is_finished_by_the_next_start_with_nothing_lost()
    {
        // Twelve files of 600 KB, eight at a time. The first eight are served at once; the last
        // four send 64 KB each and then stall, so the kill finds them half done whatever the
        // machine's speed.
        var random = new Random(7);
        var files = Enumerable.Range(0, 12).Select(i =>
        {
            var bytes = new byte[600_000];
            random.NextBytes(bytes);
            return (Name: $"pack/{i:D2}.ab", Bytes: bytes);
        }).ToList();
        var stalling = files.Skip(8).Select(f => f.Name).ToList();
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
        await using var server = await TestHttpServer.StartAsync(temp.Sub("server"));
        var url = server.BaseUrl.TrimEnd('/');
        foreach (var name in stalling) server.Inject("ABWorld/" + name, new Fault.StallBody(64 * 1024));

        using (var first = player.Start(temp.Sub("package"), data, url))
        {
            // The server says when each stalled file has had its bytes; a stalled file is asked
            // for only once an earlier one has arrived. The client then holds it open as a
            // partial file, which it creates as soon as the headers came.
            for (var i = 0; i < stalling.Count; i++) await server.WaitForStallAsync(TimeSpan.FromSeconds(90));
            Assert.True(SpinWait.SpinUntil(() => stalling.All(n => File.Exists(Path.Join(data, n + ".downloading"))), TimeSpan.FromSeconds(30)),
                "the stalled files were not opened:\n" + first.Output);
            first.Kill();
        }
        var arrived = files.Where(f => File.Exists(Path.Join(data, f.Name))).Select(f => f.Name).ToList();
        Assert.False(File.Exists(Path.Join(data, "version.txt")), "the update was committed before it was complete");
        Assert.InRange(arrived.Count, 4, 8);
        Assert.DoesNotContain(arrived, stalling.Contains);
        Assert.All(arrived, name => Assert.Equal(files.Single(f => f.Name == name).Bytes, File.ReadAllBytes(Path.Join(data, name))));
        Assert.Equal(stalling.Count, Directory.GetFiles(data, "*.downloading", SearchOption.AllDirectories).Length);

        foreach (var (name, _) in files) server.Clear("ABWorld/" + name);
        var before = Gets(server);
        using (var second = player.Start(temp.Sub("package"), data, url))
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

        var after = Gets(server);
        foreach (var (name, bytes) in files)
        {
            Assert.Equal(Convert.ToHexStringLower(MD5.HashData(bytes)), Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(Path.Join(data, name)))));
            var fetchedAgain = after.GetValueOrDefault("ABWorld/" + name) - before.GetValueOrDefault("ABWorld/" + name);
            Assert.Equal(arrived.Contains(name) ? 0 : 1, fetchedAgain);
        }
        Assert.Empty(Directory.GetFiles(data, "*.downloading", SearchOption.AllDirectories));
    }

    private static Dictionary<string, int> Gets(TestHttpServer server) =>
        server.Requests.Where(r => r.Method == "GET").GroupBy(r => r.Path).ToDictionary(g => g.Key, g => g.Count());

    private static string? ReadVersion(string data)
    {
        try { return File.ReadAllText(Path.Join(data, "version.txt")); }
        catch (IOException) { return null; }
    }
}
