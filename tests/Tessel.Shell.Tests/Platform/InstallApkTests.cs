using Tessel.Engine;
using Tessel.Testing;

namespace Tessel.Shell.Tests.Platform;

[Collection(HostCollection.Name)]
public sealed class InstallApkTests : IDisposable
{
    private const string Mime = "application/vnd.android.package-archive";
    private readonly TempDir external = new();
    private readonly EngineHost host;
    private readonly AndroidDevice device;
    private readonly string apk;
    private readonly LogCapture log = new();

    public InstallApkTests()
    {
        host = new EngineHost(new EngineOptions
        {
            Platform = RuntimePlatform.Android,
            Identifier = "com.orv.android.game",
            ExternalStorageRoot = external.Path,
        });
        device = new AndroidDevice("com.orv.android.game") { FileProviderRoot = external.Path };
        AndroidDevice.Attach(host, device);
        apk = external.File("com.orv.android.game_1.0.1.apk", [1, 2, 3]);
    }

    public void Dispose()
    {
        log.Dispose();
        host.Dispose();
        external.Dispose();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void From_api_24_the_installer_gets_a_content_uri_of_the_file_provider(bool retry)
    {
        device.ApiLevel = 24;
        Assert.True(Util.installAPK(apk, retry));

        var intent = Assert.Single(device.StartedActivities);
        Assert.Equal("android.intent.action.VIEW", intent.Action);
        Assert.Equal("content://com.orv.android.game.fileprovider/external_files/com.orv.android.game_1.0.1.apk", intent.DataUri);
        Assert.Equal(Mime, intent.MimeType);
        Assert.Equal(AndroidDevice.FlagActivityNewTask | AndroidDevice.FlagGrantReadUriPermission, intent.Flags);
        Assert.Equal("com.orv.android.game.fileprovider", intent.Authority);
        Assert.Null(intent.ComponentClass);
        Assert.Contains("installAPK androidAPILevel=24", log.Lines);
        Assert.Equal(0, device.OpenHandles);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Below_api_24_the_system_installer_activity_gets_a_file_uri(bool retry)
    {
        device.ApiLevel = 23;
        Assert.True(Util.installAPK(apk, retry));

        var intent = Assert.Single(device.StartedActivities);
        Assert.Equal("android.intent.action.VIEW", intent.Action);
        Assert.Equal(new Uri(apk).AbsoluteUri, intent.DataUri);
        Assert.StartsWith("file:///", intent.DataUri);
        Assert.Equal(Mime, intent.MimeType);
        Assert.Equal(AndroidDevice.FlagActivityNewTask, intent.Flags);
        Assert.Equal("com.android.packageinstaller", intent.ComponentPackage);
        Assert.Equal("com.android.packageinstaller.PackageInstallerActivity", intent.ComponentClass);
        Assert.Null(intent.Authority);
        Assert.Contains("installAPK androidAPILevel=23", log.Lines);
        Assert.Equal(0, device.OpenHandles);
    }

    public static TheoryData<string, Action<AndroidDevice>, string> Refusals => new()
    {
        { "InstallAPK_API24 e=java.lang.IllegalArgumentException: Couldn't find meta-data for provider with authority com.orv.android.game.fileprovider", d => d.HasFileProvider = false, "24" },
        { "InstallAPK_API24 e=java.lang.IllegalArgumentException: Couldn't find meta-data for provider with authority com.orv.android.game.fileprovider", d => d.FileProviderAuthority = "other.fileprovider", "24" },
        { "InstallAPK_API24 e=android.content.ActivityNotFoundException: No Activity found", d => d.HasPackageViewer = false, "24" },
        { "InstallAPK_UnderAPI24 e=android.content.ActivityNotFoundException: Unable to find explicit activity class", d => d.HasPackageInstallerActivity = false, "22" },
        { "InstallAPK_UnderAPI24 e=", d => d.HasCurrentActivity = false, "23" },
    };

    [Theory, MemberData(nameof(Refusals))]
    public void A_refusal_on_the_java_side_is_logged_and_answered_false(string logged, Action<AndroidDevice> breakDevice, string level)
    {
        device.ApiLevel = int.Parse(level);
        breakDevice(device);
        Assert.False(Util.installAPK(apk, true));
        Assert.Empty(device.StartedActivities);
        Assert.Contains(log.Messages, m => m.Type == LogType.Log && m.Text.StartsWith(logged, StringComparison.Ordinal));
        Assert.Equal(0, device.OpenHandles);
    }

    [Fact]
    public void Each_way_can_be_called_on_its_own_and_a_file_uri_is_refused_from_api_24()
    {
        device.ApiLevel = 24;
        Assert.False(Util.InstallAPK_UnderAPI24(apk));
        Assert.Contains(log.Lines, l => l.StartsWith("InstallAPK_UnderAPI24 e=android.os.FileUriExposedException", StringComparison.Ordinal));
        Assert.True(Util.InstallAPK_API24(apk));
        device.ApiLevel = 21;
        Assert.True(Util.InstallAPK_UnderAPI24(apk));
        Assert.Equal(2, device.StartedActivities.Count);
    }

    [Fact]
    public void A_file_outside_the_provider_paths_gets_no_content_uri()
    {
        using var elsewhere = new TempDir();
        device.ApiLevel = 30;
        Assert.False(Util.installAPK(elsewhere.File("x.apk", [1])));
        Assert.Contains(log.Lines, l => l.StartsWith("InstallAPK_API24 e=java.lang.IllegalArgumentException: Failed to find configured root", StringComparison.Ordinal));
    }
}

[Collection(HostCollection.Name)]
public sealed class PlatformOffAndroidTests
{
    [Fact]
    public void Off_android_the_api_level_query_fails_and_reaches_the_caller_of_installAPK()
    {
        using var host = new EngineHost(new EngineOptions { Platform = RuntimePlatform.DesktopPlayer });
        var e = Assert.Throws<JavaException>(() => Util.installAPK("/tmp/x.apk"));
        Assert.Equal("java.lang.UnsupportedOperationException", e.JavaClass);
    }

    [Fact]
    public void The_ios_calls_only_log_and_answer_neutral_values()
    {
        using var log = new LogCapture();
        for (var i = 0; i < 2; i++)
        {
            Assert.Equal("", EngineToIOS.getIDFA());
            Assert.False(EngineToIOS.isPhoneX());
        }
        EngineToIOS.CallStatic("share", "{\"a\":1}");
        Assert.Equal(["call getIDFA", "call isPhoneX", "call getIDFA", "call isPhoneX", "CallStatic methodName=share jsonStr={\"a\":1}"],
            log.Messages.Where(m => m.Type == LogType.Log).Select(m => m.Text));
    }
}
