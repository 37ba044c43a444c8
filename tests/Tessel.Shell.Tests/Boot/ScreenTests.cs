/*
 * Checks what the installer screen displays and how the size of a remote file is found. Each test
 * boots the rig offline with updating off, so that no update writes to the view, and then calls
 * the view or the game manager directly. Setup starts no server; the file size test starts its own
 * before it boots.
 */
using Tessel.Engine;
using Tessel.Shell.Content;
using Tessel.Testing;

namespace Tessel.Shell.Tests.Boot;

public sealed class ScreenTests : IAsyncLifetime
{
    private readonly BootRig rig = new();

    public Task InitializeAsync() => Task.CompletedTask;
    public async Task DisposeAsync() => await rig.DisposeAsync();

    [Theory]
    [InlineData(10, 30, "33%")]
    [InlineData(3, 4, "75%")]
    [InlineData(0, 4, "0%")]
    [InlineData(4, 4, "100%")]
    public void The_bar_shows_the_floored_percentage(int done, int total, string text)
    {
        rig.Boot(isUpgradeAB: false, network: NetworkReachability.NotReachable);
        // 10 of 30 gives 0.333, which the text floors to 33% while the image keeps the unrounded
        // fraction.
        var fraction = (float)done / total;
        rig.View.ProgressBar(fraction);
        Assert.Equal(text, rig.View.ProgressText);
        Assert.Equal(fraction, rig.Host.Find("Canvas/Installer/progress/Image")!.GetComponent<Image>()!.FillAmount);
    }

    [Fact]
    public void A_single_download_shows_its_size_and_speed_and_reset_clears_the_screen()
    {
        rig.Boot(isUpgradeAB: false, network: NetworkReachability.NotReachable);
        rig.View.ProgressShow("安装包", 1_288_490_189f, 0.5f, 1_572_864f);
        // Megabytes are counted as 1,048,576 bytes: 1,288,490,189 becomes 1,228.80 and 1,572,864
        // becomes 1.50.
        Assert.Equal("安装包更新1,228.80MB, 下载速度1.50MB/S", rig.Status);
        Assert.Equal("50%", rig.View.ProgressText);
        rig.View.Reset();
        Assert.Equal("", rig.Status);
        Assert.Equal("", rig.View.ProgressText);
        Assert.Equal(0f, rig.View.ProgressFill);
    }

    [Fact]
    public async Task GetRemoteFileSize_gives_the_length_or_minus_one()
    {
        await rig.StartServerAsync();
        File.WriteAllBytes(Path.Join(rig.Www, "x.bin"), new byte[1234]);
        // A chunked response carries no Content-Length, so the size is -1 although the file
        // exists.
        rig.Server!.Inject("chunked.bin", new Fault.Chunked());
        File.WriteAllBytes(Path.Join(rig.Www, "chunked.bin"), new byte[10]);
        rig.Boot(isUpgradeAB: false, network: NetworkReachability.NotReachable);
        using var log = new LogCapture(rig.Log);
        Assert.Equal(1234, rig.Gm.RemoteFileSize(rig.Server.BaseUrl + "x.bin"));
        Assert.Equal(-1, rig.Gm.RemoteFileSize(rig.Server.BaseUrl + "missing.bin"));
        Assert.Equal(-1, rig.Gm.RemoteFileSize(rig.Server.BaseUrl + "chunked.bin"));
        Assert.Contains("GetRemoteFileSize url=" + rig.Server.BaseUrl + "x.bin", log.Lines);
        Assert.Contains("GetRemoteFileSize remoteFileSize=1234", log.Lines);
        Assert.Contains(log.Lines, l => l.StartsWith("message="));
    }
}
