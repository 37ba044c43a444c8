/*
 * Publishes a small content set with one file shipped in the package, serves it through nginx and
 * starts the player twice on one data folder. The first start has to download the rest and record
 * the new version; the test then compares the data folder with the server's tree and reads nginx's
 * access log. The second start relies on what the first left behind and has to report the content
 * as newest.
 */
using Tessel.Testing;
using Tessel.Tools.Publishing;

namespace Tessel.Tools.Tests;

/// <summary>The player's installer against Debian's nginx serving a published content set.</summary>
[Collection(PlayerCollection.Name)]
public sealed class PlayNginxTests(PlayerFixture player) : IDisposable
{
    private readonly TempDir temp = new();

    public void Dispose() => temp.Dispose();

    [Fact]
    public async Task The_installer_updates_from_nginx_and_the_next_start_finds_the_content_newest()
    {
        ContentFolder.Write(temp.Sub("content"));
        Publisher.Publish(new PublishOptions
        {
            ContentDir = temp.Sub("content"),
            ServerDir = temp.Sub("server"),
            PackageDir = temp.Sub("package"),
            Version = "1.0.0|1.0.1",
            PackageVersion = "1.0.0|1.0.0",
            Ship = ["ui/main.ab"],
        });
        var set = (ServerDir: temp.Sub("server"), PackageDir: temp.Sub("package"), ServerVersion: "1.0.0|1.0.1");
        using var nginx = NginxServer.Start(set.ServerDir);
        var data = temp.Sub("data");
        Directory.CreateDirectory(data);

        using (var first = player.Start(set.PackageDir, data, nginx.Url))
        {
            // The world starts once the update is complete; then the player is stopped and quits cleanly.
            await first.WaitForOutputAsync("Pulse started");
            // 143 is 128 + 15, the exit code of a process stopped by SIGTERM.
            Assert.Equal(143, await first.StopAsync());
            Assert.Contains("Asset Old", first.Output);
            Assert.Contains("download files end", first.Output);
            // Everything but the file shipped in the package (same digest there) is fetched.
            Assert.Contains($"downloadCount={ContentFolder.Names.Length - 1}", first.Output);
            Assert.DoesNotContain("[Error]", first.Output);
        }
        Assert.Equal(set.ServerVersion, File.ReadAllText(Path.Join(data, "version.txt")));
        // In the log the quote closes the request line and the status follows, so a request
        // answered with 404 would not match.
        Assert.Contains("GET /version.txt HTTP/1.1\" 200", nginx.AccessLog);
        Assert.Contains("GET /files.txt HTTP/1.1\" 200", nginx.AccessLog);
        Assert.Contains("GET /dlc.txt HTTP/1.1\" 200", nginx.AccessLog);
        foreach (var file in Directory.EnumerateFiles(Path.Join(set.ServerDir, "ABWorld"), "*", SearchOption.AllDirectories))
        {
            var name = Path.GetRelativePath(Path.Join(set.ServerDir, "ABWorld"), file);
            // The shipped file is not downloaded, so no copy of it is expected in the data folder.
            if (name == "ui/main.ab") continue;
            Assert.Equal(File.ReadAllBytes(file), File.ReadAllBytes(Path.Join(data, name)));
        }

        // Declared after nginx, so it is disposed first and the server outlives the player.
        using var second = player.Start(set.PackageDir, data, nginx.Url);
        await second.WaitForOutputAsync("Pulse started");
        Assert.Equal(143, await second.StopAsync());
        Assert.Contains("Asset Newest", second.Output);
        Assert.DoesNotContain("[Error]", second.Output);
    }
}
