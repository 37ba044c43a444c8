using Tessel.Engine;

namespace Tessel.Shell.Tests.Boot;

[Collection(HostCollection.Name)]
public sealed class AppConstTests
{
    private static readonly Dictionary<string, string> Deployment = new()
    {
        ["cdnIPAddress"] = "http://10.1.2.3",
        ["cdnDomainName"] = "http://cdn.example.com/",
        ["localAreaNetwork"] = "http://127.0.0.1:8123",
        ["debugApkCdn"] = "http://192.168.1.9/Orv_Android",
    };

    [Theory]
    [InlineData(RuntimePlatform.Android, "com.orv.android.game", "http://10.1.2.3/Orv/com.orv.android.game", "http://10.1.2.3/Tam/apk")]
    [InlineData(RuntimePlatform.Android, "com.other.game", "http://cdn.example.com/Orv/com.orv.portal.android", "http://10.1.2.3/Tam/apk")]
    [InlineData(RuntimePlatform.IPhonePlayer, "com.orv.android.game", "http://cdn.example.com/Orv/com.orv.portal.game", "http://127.0.0.1:8123/apk")]
    [InlineData(RuntimePlatform.WindowsPlayer, "com.orv.android.game", "http://127.0.0.1:8123", "http://127.0.0.1:8123/apk")]
    [InlineData(RuntimePlatform.EditorHost, "com.orv.android.game", "http://127.0.0.1:8123", "http://127.0.0.1:8123/apk")]
    public void The_content_server_follows_the_platform_and_identifier(RuntimePlatform platform, string identifier, string webServer, string apk)
    {
        using var host = new EngineHost(new EngineOptions { Platform = platform, Identifier = identifier, Settings = Deployment });
        Assert.Equal(webServer, AppConst.WebServer);
        Assert.Equal(apk, AppConst.WebServerApk);
        Assert.Equal("http://192.168.1.9/Orv_Android", AppConst.debugApkCdn());
        Assert.False(AppConst.isDebugApk());
        Assert.Equal(host.App.ExternalStorageRoot, AppConst.ExternalStorage);
        Assert.Equal(host.App.InternalStorageRoot, AppConst.InternalStorage);
    }

    [Fact]
    public void Without_settings_development_hosts_use_loopback()
    {
        using var host = new EngineHost(new EngineOptions { Platform = RuntimePlatform.EditorHost });
        Assert.Equal("http://127.0.0.1", AppConst.WebServer);
        Assert.Equal("http://127.0.0.1/apk", AppConst.WebServerApk);
        Assert.Equal(".ab", AppConst.ExtName);
        Assert.Equal(30, AppConst.GameFrameRate);
    }
}
