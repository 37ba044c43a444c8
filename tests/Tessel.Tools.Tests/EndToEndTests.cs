/*
 * Publishes a content set to a temporary server folder, then downloads it with the shell's own
 * client code and compares each file with the manifest. The constructor publishes before each
 * test, and the two tests differ only in the web server placed in front of that folder, nginx or
 * the content server. Both pass their URL to one shared routine, so the two servers are held to
 * the same checks.
 */
using System.Collections.Concurrent;
using Tessel.Shell.Files;
using Tessel.Shell.Content;
using Tessel.Shell.Net;
using Tessel.Testing;
using Tessel.Tools.Publishing;
using Tessel.Tools.Serving;

namespace Tessel.Tools.Tests;

/// <summary>A published content set fetched by the shell's downloader from a real server, checked digest by digest.</summary>
public sealed class EndToEndTests : IDisposable
{
    private readonly TempDir temp = new();

    public EndToEndTests()
    {
        ContentFolder.Write(temp.Sub("content"));
        // Enough files that eight downloads at a time overlap and queue.
        for (var i = 0; i < 40; i++) temp.File($"content/bundles/{i:D2}.ab", new byte[1000 * i + 1].Select((_, j) => (byte)(i ^ j)).ToArray());
        // The version and the on-demand pattern given here come back as version.txt and dlc.txt,
        // which the download routine compares with the same values.
        Publisher.Publish(new PublishOptions
        {
            ContentDir = temp.Sub("content"),
            ServerDir = temp.Sub("server"),
            PackageDir = temp.Sub("package"),
            Version = "1.0.0|1.0.9",
            OnDemand = ["lua/**"],
        });
    }

    public void Dispose() => temp.Dispose();

    [Fact]
    public async Task Nginx_serves_a_published_set_to_the_downloader()
    {
        using var nginx = NginxServer.Start(temp.Sub("server"));
        await DownloadAndVerifyAsync(nginx.Url);
        Assert.Contains("GET /ABWorld/ABWorld HTTP/1.1\" 200", nginx.AccessLog);
    }

    [Fact]
    public async Task ContentServer_serves_a_published_set_to_the_downloader()
    {
        await using var server = await ContentServer.StartAsync(temp.Sub("server"), 0, new ContentServerOptions { Gzip = true });
        await DownloadAndVerifyAsync(server.Url);
    }

    /// <summary>
    /// Follows the client's order: the three text files first, then the files the manifest names,
    /// fetched from under /ABWorld/ into an empty device folder.
    /// </summary>
    private async Task DownloadAndVerifyAsync(string webServer)
    {
        var version = await FetchTextAsync(webServer + "/", "version.txt");
        Assert.True(VersionText.TryParse(version, out var package, out var resource));
        Assert.Equal(("1.0.0", "1.0.9"), (package, resource));
        var manifest = ManifestFile.Parse(await FetchTextAsync(webServer + "/", "files.txt"));
        var onDemand = DlcList.Parse(await FetchTextAsync(webServer + "/", "dlc.txt"));
        // The 40 bundles added in the constructor come on top of the standard names, and on-demand
        // files are counted in the manifest too.
        Assert.Equal(ContentFolder.Names.Length + 40, manifest.Count);
        Assert.Equal(["lua/Main.lua", "lua/logic/battle.lua"], onDemand);

        var device = temp.Sub("device");
        Directory.CreateDirectory(device);
        var run = await InstallerStyleDownload.RunAsync(manifest.Keys, webServer + "/ABWorld/", device + "/", manifest);

        // One attempt per file: an extra attempt fails the test even if the files end up right.
        Assert.Equal(manifest.Count, run.Attempts);
        // Digests are computed in two ways, here and by FileDigest in the loop, and both must
        // match the manifest, so a mistake in one cannot hide.
        var sums = ContentFolder.Md5sum(device, manifest.Keys);
        foreach (var (name, hash) in manifest)
        {
            Assert.Equal(hash.Md5, FileDigest.Md5Hex(Path.Join(device, name)));
            Assert.Equal(hash.Md5, sums[name]);
            Assert.Equal(hash.Size, new FileInfo(Path.Join(device, name)).Length);
        }
        // No file with the partial-download suffix may remain once the run is over.
        Assert.Empty(Directory.GetFiles(device, "*" + ContentSet.PartialSuffix, SearchOption.AllDirectories));
        // A size query for a file the server lacks gives -1 instead of throwing.
        Assert.Equal(-1, RemoteFileSize.Get(InstallerStyleDownload.Client, webServer + "/apk/none.apk"));
    }

    private async Task<string> FetchTextAsync(string baseUrl, string name)
    {
        var result = new TaskCompletionSource<(bool, string?)>(TaskCreationOptions.RunContinuationsAsynchronously);
        // The instance is discarded because the outcome arrives only through the callback, which
        // completes the task awaited below; the wait is limited to 20 seconds in case it is not
        // called.
        _ = new HttpDownloader(InstallerStyleDownload.Client, baseUrl, temp.Path + "/", name, null, (ok, _, text) => result.TrySetResult((ok, text)));
        var (ok, text) = await result.Task.WaitAsync(TimeSpan.FromSeconds(20));
        Assert.True(ok, "fetch of " + name + " failed");
        return text!;
    }
}
