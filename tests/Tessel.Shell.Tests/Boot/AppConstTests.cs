/*
 * Checks how the content and package server addresses follow from platform, application identifier
 * and deployment settings, and what they fall back to when no settings exist.
 */
using Tessel.Engine;
using Tessel.Shell.Boot;

namespace Tessel.Shell.Tests.Boot;

public sealed class AppConstTests
{
    /// <summary>
    /// The domain entry ends in a slash and the others don't, so the expected addresses also show
    /// that joining doesn't double it.
    /// </summary>
    private static readonly Dictionary<string, string> Deployment = new()
    {
        ["cdnIPAddress"] = "http://10.1.2.3",
        ["cdnDomainName"] = "http://cdn.example.com/",
        ["localAreaNetwork"] = "http://127.0.0.1:8123",
        ["debugApkCdn"] = "http://192.168.1.9/Orv_Android",
    };

    /// <summary>
    /// On Android the known identifier selects the IP address and its own folder, while another one
    /// gets the domain name and the portal folder. The iPhone row uses the domain although its
    /// identifier is the Android one. Windows and the editor use the local network address.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.Android, "com.orv.android.game", "http://10.1.2.3/Orv/com.orv.android.game", "http://10.1.2.3/Tam/apk")]
    [InlineData(RuntimePlatform.Android, "com.other.game", "http://cdn.example.com/Orv/com.orv.portal.android", "http://10.1.2.3/Tam/apk")]
    [InlineData(RuntimePlatform.IPhonePlayer, "com.orv.android.game", "http://cdn.example.com/Orv/com.orv.portal.game", "http://127.0.0.1:8123/apk")]
    [InlineData(RuntimePlatform.WindowsPlayer, "com.orv.android.game", "http://127.0.0.1:8123", "http://127.0.0.1:8123/apk")]
    [InlineData(RuntimePlatform.EditorHost, "com.orv.android.game", "http://127.0.0.1:8123", "http://127.0.0.1:8123/apk")]
    public void The_content_server_follows_the_platform_and_identifier(RuntimePlatform platform, string identifier, string webServer, string apk)
    {
        var addresses = new ServerAddresses(platform, identifier, new Settings(Deployment));
        Assert.Equal(webServer, addresses.WebServer);
        Assert.Equal(apk, addresses.WebServerApk);
        Assert.Equal("http://192.168.1.9/Orv_Android", addresses.DebugApkCdn);
        Assert.False(AppConst.IsDebugApk);
    }

    /// <summary>
    /// With no local network entry the address becomes plain loopback, without a port, and the
    /// package path is still appended.
    /// </summary>
    [Fact]
    public void Without_settings_development_hosts_use_loopback()
    {
        var addresses = new ServerAddresses(RuntimePlatform.EditorHost, "com.tessel.sample", Settings.Empty);
        Assert.Equal("http://127.0.0.1", addresses.WebServer);
        Assert.Equal("http://127.0.0.1/apk", addresses.WebServerApk);
        Assert.Equal(".ab", AppConst.ExtName);
        Assert.Equal(30, AppConst.GameFrameRate);
    }
}
