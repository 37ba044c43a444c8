using Tessel.Testing;
using Tessel.Tools.Publishing;

namespace Tessel.Tools.Tests;

/// <summary>The player simulating Android: shipped files come out of a package zip, the content from the platform's server path.</summary>
[Collection(PlayerCollection.Name)]
public sealed class PlayAndroidTests(PlayerFixture player) : IDisposable
{
    private readonly TempDir temp = new();

    public void Dispose() => temp.Dispose();

    [Fact]
    public async Task A_simulated_android_reads_its_shipped_versions_from_the_package_and_updates()
    {
        ContentFolder.Write(temp.Sub("content"));
        // Android reads its scripts from bundles: the sample's, shipped with the manifest bundle.
        var sample = await player.BuiltSampleAsync();
        var bundles = Commands.PlayContent.StageBundles(sample.ContentDir, temp.Sub("bundles"), temp.Sub("content"), sample.GeneratedDir);
        // Any identifier but the IP mirror's own reads from the domain under this fixed path.
        var serverDir = temp.Sub("www/Orv/com.orv.portal.android");
        Publisher.Publish(new PublishOptions
        {
            ContentDir = temp.Sub("content"),
            ServerDir = serverDir,
            PackageDir = temp.Sub("package"),
            Version = "1.0.0|1.0.1",
            PackageVersion = "1.0.0|1.0.0",
            Ship = ["ui/**", .. bundles.Shipped.Select(b => b.File)],
            OnDemand = [.. bundles.Bundles.Where(b => b.OnDemand).Select(b => b.File)],
        });
        await using var server = await Serving.ContentServer.StartAsync(temp.Sub("www"), 0);
        var data = temp.Sub("data");
        Directory.CreateDirectory(data);

        using var run = player.Start(temp.Sub("package"), data, "http://unused.invalid",
            "--platform", "android", "--set", "cdnDomainName=" + server.Url);
        await run.WaitForOutputAsync("Pulse started");
        Assert.Equal(143, await run.StopAsync());
        Assert.Contains("InstallerBegin versionInternalStorage=1.0.0|1.0.0", run.Output);
        Assert.Contains("Asset Old", run.Output);
        Assert.Contains($"downloadCount={ContentFolder.Names.Length - 3}", run.Output);
        Assert.Contains("InitWorld scripts from bundles scripts=", run.Output);
        Assert.Equal("1.0.0|1.0.1", File.ReadAllText(Path.Join(data, "version.txt")));
        Assert.False(File.Exists(Path.Join(data, "ui", "main.ab")));
    }
}
