/*
 * Publishes six small files, kills the player while it pauses with the new version written beside
 * the old one, and starts it again. The first half checks that the old version file and the
 * downloaded content are whole; the second checks that the restart commits the update without
 * fetching content. Both runs share the data folder and the server, whose request log shows what
 * the second one asked for.
 */
using Tessel.Testing;
using Tessel.Tools.Publishing;

namespace Tessel.Tools.Tests;

/// <summary>
/// The player process killed (SIGKILL) at the moment it commits an update's version file, at a
/// point the player names, then started again.
/// </summary>
[Collection(PlayerCollection.Name)]
public sealed class PlayKilledAtCommitTests(PlayerFixture player) : IDisposable
{
    private readonly TempDir temp = new();

    public void Dispose() => temp.Dispose();

    [Fact]
    public async Task A_kill_while_the_version_is_written_leaves_the_old_mark_and_the_next_start_commits()
    {
        // The cast wraps at 256, so file 0 begins 0, 1, 2 and file 1 begins 1, 2, 3: equal
        // lengths, different bytes.
        var files = Enumerable.Range(0, 6).Select(i => (Name: $"pack/{i}.ab", Bytes: Enumerable.Range(0, 20_000).Select(b => (byte)(b + i)).ToArray())).ToList();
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
        File.WriteAllText(Path.Join(data, "version.txt"), "1.0.0|1.0.0");
        await using var server = await TestHttpServer.StartAsync(temp.Sub("server"));
        var url = server.BaseUrl.TrimEnd('/');

        using (var first = player.Start(temp.Sub("package"), data, url, new Dictionary<string, string> { ["TESSEL_TEST_PAUSE_AT"] = "version-written" }))
        {
            await first.WaitForOutputAsync("InstallerPause at=version-written");
            first.Kill();
        }
        // Killed with the new mark on disk beside the old one: the old one is whole.
        Assert.Equal("1.0.0|1.0.0", File.ReadAllText(Path.Join(data, "version.txt")));
        Assert.Equal("1.0.0|1.0.1", File.ReadAllText(Path.Join(data, "version.txt.downloading")));
        Assert.All(files, f => Assert.Equal(f.Bytes, File.ReadAllBytes(Path.Join(data, f.Name))));

        // Counted after the kill, so the comparison at the end covers the second run alone.
        var before = server.Requests.Count(r => r.Path.StartsWith("ABWorld/"));
        using (var second = player.Start(temp.Sub("package"), data, url))
        {
            // Every file is whole: nothing to fetch, and the version is committed.
            await second.WaitForOutputAsync("downloadCount=0");
            // The download count can be printed before the version is in place, so the file is
            // polled before the player is stopped.
            Assert.True(SpinWait.SpinUntil(() => ReadVersion(data) == "1.0.0|1.0.1", TimeSpan.FromSeconds(30)), second.Output);
            Assert.Equal(143, await second.StopAsync());
        }
        Assert.Equal("1.0.0|1.0.1", File.ReadAllText(Path.Join(data, "version.txt")));
        Assert.Equal(before, server.Requests.Count(r => r.Path.StartsWith("ABWorld/")));
        Assert.Empty(Directory.GetFiles(data, "*.downloading", SearchOption.AllDirectories));
    }

    /// <summary>
    /// Gives null while the file is missing or cannot be opened, which the polling above takes as
    /// not committed yet.
    /// </summary>
    private static string? ReadVersion(string data)
    {
        try { return File.ReadAllText(Path.Join(data, "version.txt")); }
        catch (IOException) { return null; }
    }
}
