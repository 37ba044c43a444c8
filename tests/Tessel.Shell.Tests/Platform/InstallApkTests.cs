/*
 * Checks how PackageInstaller hands an APK path to Android, using a SimulatedAndroid that records
 * each started activity. The tests set the API level, call the installer, then compare the
 * recorded intent, the log and the count of open handles. From level 24 the path travels as a
 * content URI of the file provider, below it as a file URI to a named system activity. A refusal
 * by the device comes back as false plus a logged error. A second class covers the bridge without
 * Java and the iOS calls, which only log.
 */
using Tessel.Engine;
using Tessel.Platforms.Android;
using Tessel.Shell.Platform;
using Tessel.Testing;

namespace Tessel.Shell.Tests.Platform;

public sealed class InstallApkTests : IDisposable
{
    private const string Mime = "application/vnd.android.package-archive";
    /// <summary>
    /// Doubles as the root of the simulated file provider, so a file made here has a content URI
    /// and a file in another TempDir has none.
    /// </summary>
    private readonly TempDir external = new();
    private readonly SimulatedAndroid device;
    private readonly PackageInstaller installer;
    private readonly string apk;
    private readonly LogCapture log;

    public InstallApkTests()
    {
        // The package name gives the authority com.orv.android.game.fileprovider, and a file
        // directly under the root appears in the URI as external_files/ plus its name.
        device = new SimulatedAndroid("com.orv.android.game") { FileProviderRoot = external.Path };
        var appLog = Log.Quiet();
        log = new LogCapture(appLog);
        installer = new PackageInstaller(device, appLog);
        // Three bytes are enough, because the assertions look at the intent built from the path
        // and not at the package's content.
        apk = external.File("com.orv.android.game_1.0.1.apk", [1, 2, 3]);
    }

    public void Dispose() => external.Dispose();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void From_api_24_the_installer_gets_a_content_uri_of_the_file_provider(bool retry)
    {
        // 24 is the lowest level that takes the provider way; the test below uses 23, so the pair
        // pins the boundary from both sides.
        device.ApiLevel = 24;
        Assert.True(installer.Install(apk, retry));

        var intent = Assert.Single(device.StartedActivities);
        Assert.Equal("android.intent.action.VIEW", intent.Action);
        Assert.Equal("content://com.orv.android.game.fileprovider/external_files/com.orv.android.game_1.0.1.apk", intent.DataUri);
        Assert.Equal(Mime, intent.MimeType);
        // The installer is another app, so it can open the game's content URI only with the read
        // grant; the file URI below goes without that flag.
        Assert.Equal(SimulatedAndroid.FlagActivityNewTask | SimulatedAndroid.FlagGrantReadUriPermission, intent.Flags);
        Assert.Equal("com.orv.android.game.fileprovider", intent.Authority);
        // No component is named here: Android picks the activity by action and MIME type.
        Assert.Null(intent.ComponentClass);
        Assert.Contains("installAPK androidAPILevel=24", log.Lines);
        // Java references taken during the call must be given back, on the refused paths as well.
        Assert.Equal(0, device.OpenHandles);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Below_api_24_the_system_installer_activity_gets_a_file_uri(bool retry)
    {
        device.ApiLevel = 23;
        Assert.True(installer.Install(apk, retry));

        var intent = Assert.Single(device.StartedActivities);
        Assert.Equal("android.intent.action.VIEW", intent.Action);
        Assert.Equal(new Uri(apk).AbsoluteUri, intent.DataUri);
        // The expected value above comes from the Uri class; this checks the scheme independently
        // of it.
        Assert.StartsWith("file:///", intent.DataUri);
        Assert.Equal(Mime, intent.MimeType);
        Assert.Equal(SimulatedAndroid.FlagActivityNewTask, intent.Flags);
        Assert.Equal("com.android.packageinstaller", intent.ComponentPackage);
        Assert.Equal("com.android.packageinstaller.PackageInstallerActivity", intent.ComponentClass);
        Assert.Null(intent.Authority);
        Assert.Contains("installAPK androidAPILevel=23", log.Lines);
        Assert.Equal(0, device.OpenHandles);
    }

    /// <summary>
    /// Each row holds the start of the expected error, the step that breaks the device and the API
    /// level as text. A missing provider and one with another authority give the same message,
    /// since the lookup goes by authority. The last row stops at "e=", leaving the exception text
    /// open.
    /// </summary>
    public static TheoryData<string, Action<SimulatedAndroid>, string> Refusals => new()
    {
        { "InstallAPK_API24 e=java.lang.IllegalArgumentException: Couldn't find meta-data for provider with authority com.orv.android.game.fileprovider", d => d.HasFileProvider = false, "24" },
        { "InstallAPK_API24 e=java.lang.IllegalArgumentException: Couldn't find meta-data for provider with authority com.orv.android.game.fileprovider", d => d.FileProviderAuthority = "other.fileprovider", "24" },
        { "InstallAPK_API24 e=android.content.ActivityNotFoundException: No Activity found", d => d.HasPackageViewer = false, "24" },
        { "InstallAPK_UnderAPI24 e=android.content.ActivityNotFoundException: Unable to find explicit activity class", d => d.HasPackageInstallerActivity = false, "22" },
        { "InstallAPK_UnderAPI24 e=", d => d.HasCurrentActivity = false, "23" },
    };

    [Theory, MemberData(nameof(Refusals))]
    public void A_refusal_on_the_java_side_is_logged_and_answered_false(string logged, Action<SimulatedAndroid> breakDevice, string level)
    {
        device.ApiLevel = int.Parse(level);
        breakDevice(device);
        Assert.False(installer.Install(apk, true));
        Assert.Empty(device.StartedActivities);
        Assert.Contains(log.Messages, m => m.Type == LogType.Error && m.Text.StartsWith(logged, StringComparison.Ordinal));
        Assert.Equal(0, device.OpenHandles);
    }

    [Fact]
    public void Each_way_can_be_called_on_its_own_and_a_file_uri_is_refused_from_api_24()
    {
        device.ApiLevel = 24;
        // Called directly, this way does not choose by API level, so the device itself refuses the
        // file URI at 24 and the exception turns into false.
        Assert.False(installer.InstallWithFileUri(apk));
        Assert.Contains(log.Lines, l => l.StartsWith("InstallAPK_UnderAPI24 e=android.os.FileUriExposedException", StringComparison.Ordinal));
        Assert.True(installer.InstallWithFileProvider(apk));
        device.ApiLevel = 21;
        Assert.True(installer.InstallWithFileUri(apk));
        // One start through the provider at 24 and one with a file URI at 21; the refused call
        // added none.
        Assert.Equal(2, device.StartedActivities.Count);
    }

    [Fact]
    public void A_file_outside_the_provider_paths_gets_no_content_uri()
    {
        // This directory is not under FileProviderRoot, so the provider cannot map the file to any
        // configured path.
        using var elsewhere = new TempDir();
        device.ApiLevel = 30;
        Assert.False(installer.Install(elsewhere.File("x.apk", [1])));
        Assert.Contains(log.Lines, l => l.StartsWith("InstallAPK_API24 e=java.lang.IllegalArgumentException: Failed to find configured root", StringComparison.Ordinal));
    }
}

public sealed class PlatformOffAndroidTests
{
    [Fact]
    public void Off_android_the_api_level_query_fails_and_reaches_the_caller_of_installAPK()
    {
        var installer = new PackageInstaller(new NoJavaBridge(RuntimePlatform.DesktopPlayer), Log.Quiet());
        // Install needs the API level before it can choose a way, so this failure surfaces as an
        // exception, unlike refusals inside either way, which become false.
        var e = Assert.Throws<JavaException>(() => installer.Install("/tmp/x.apk"));
        Assert.Equal("java.lang.UnsupportedOperationException", e.JavaClass);
    }

    [Fact]
    public void The_ios_calls_only_log_and_answer_neutral_values()
    {
        var appLog = Log.Quiet();
        using var log = new LogCapture(appLog);
        var ios = new IosNativeCalls(appLog);
        // The second round shows that a repeated call answers and logs just like the first.
        for (var i = 0; i < 2; i++)
        {
            Assert.Equal("", ios.AdvertisingIdentifier());
            Assert.False(ios.IsNotchedScreen());
        }
        ios.CallStatic("share", "{\"a\":1}");
        Assert.Equal(["call getIDFA", "call isPhoneX", "call getIDFA", "call isPhoneX", "CallStatic methodName=share jsonStr={\"a\":1}"],
            log.Messages.Where(m => m.Type == LogType.Log).Select(m => m.Text));
    }
}
