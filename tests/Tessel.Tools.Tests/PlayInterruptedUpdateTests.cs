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
        await using var server = await TestHttpServer.StartAsync(temp.Sub("server"));
        var url = server.BaseUrl.TrimEnd('/');
        // Slow bodies keep the first run's downloads in flight long enough to be cut by the kill.
        foreach (var (name, _) in files) server.Inject("ABWorld/" + name, new Fault.Trickle(16 * 1024, 15));

        using (var first = player.Start(temp.Sub("package"), data, url))
        {
            await server.WaitForTrickledAsync(5_400_000, TimeSpan.FromSeconds(90));
            first.Kill();
        }
        var arrived = files.Where(f => File.Exists(Path.Join(data, f.Name))).Select(f => f.Name).ToList();
        Assert.False(File.Exists(Path.Join(data, "version.txt")), "the update was committed before it was complete");
        Assert.InRange(arrived.Count, 1, files.Count - 1);
        Assert.All(arrived, name => Assert.Equal(files.Single(f => f.Name == name).Bytes, File.ReadAllBytes(Path.Join(data, name))));
        Assert.NotEmpty(Directory.GetFiles(data, "*.downloading", SearchOption.AllDirectories));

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
