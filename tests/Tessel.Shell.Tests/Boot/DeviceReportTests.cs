/*
 * Checks the device report that the shell writes to the log while booting: which lines appear, in
 * what order and with which values. BootAndReport captures the log around a single boot and hands
 * back the lines for the tests to search. The network is unreachable in these boots, so the
 * installer waits and the report is the main content. On Android a simulated device supplies the
 * identifiers and counts open Java handles, which must be back at zero afterwards.
 */
using Tessel.Engine;
using Tessel.Platforms.Android;

namespace Tessel.Shell.Tests.Boot;

public sealed class DeviceReportTests : IAsyncLifetime
{
    private readonly BootRig rig = new();

    public Task InitializeAsync() => Task.CompletedTask;
    public async Task DisposeAsync() => await rig.DisposeAsync();

    private List<string> BootAndReport(RuntimePlatform platform, SimulatedAndroid? device = null)
    {
        // Opened before Boot, since the report is written inside the creation step. The lines are
        // copied into a new list before the capture is disposed on return.
        using var log = new LogCapture(rig.Log);
        rig.Boot(platform: platform, isUpgradeAB: false, network: NetworkReachability.NotReachable, android: device);
        return [.. log.Lines];
    }

    [Fact]
    public void The_report_probes_then_lists_every_non_negative_format_in_code_order_then_the_identifiers()
    {
        var lines = BootAndReport(RuntimePlatform.DesktopPlayer);
        var start = lines.IndexOf("GameManager.Init depthTextureMode=None");
        // IndexOf gives -1 for a missing line, and Skip(start + 1) would then quietly compare from
        // the top of the log.
        Assert.True(start >= 0);
        Assert.Equal(
        [
            "GameManager.Init SupportsTextureFormat ASTC_RGBA_4x4=False",
            "GameManager.Init SupportsTextureFormat ETC_RGB4=False",
            "GameManager.Init SupportsTextureFormat ETC2_RGBA8=False",
            "GameManager.Init SupportsTextureFormat PVRTC_RGBA4=False",
            "GameManager.Init SupportsTextureFormat RGBA32=True",
        ], lines.Skip(start + 1).Take(5));

        // Matching at the start of the line leaves out the five probe lines, which begin with
        // "GameManager.Init ". Cutting at the equals sign turns "DXT1=True" into "DXT1".
        var textures = lines.Where(l => l.StartsWith("SupportsTextureFormat ")).Select(l => l["SupportsTextureFormat ".Length..].Split('=')[0]).ToList();
        // The expected list comes from the enum itself, so a newly added format must show up in
        // the report without a change here. Formats with negative codes are left out.
        var expected = Enum.GetValues<TextureFormat>().Where(f => (int)f >= 0).OrderBy(f => (int)f).Select(f => f.ToString()).ToList();
        Assert.Equal(expected, textures);
        Assert.DoesNotContain("ATC_RGB4", textures);
        Assert.Contains("SupportsTextureFormat DXT1=True", lines);
        // Splitting "SupportsRenderTextureFormat R16=True" on space and equals sign gives three
        // parts, and index 1 is the format name "R16".
        var render = lines.Where(l => l.StartsWith("SupportsRenderTextureFormat ")).Select(l => l.Split(' ', '=')[1]).ToList();
        var blend = lines.Where(l => l.StartsWith("SupportsBlendingOnRenderTextureFormat ")).Select(l => l.Split(' ', '=')[1]).ToList();
        Assert.Equal(Enum.GetValues<RenderTextureFormat>().Where(f => (int)f >= 0).OrderBy(f => (int)f).Select(f => f.ToString()), render);
        Assert.Equal(render, blend);
        Assert.Contains("SupportsBlendingOnRenderTextureFormat Depth=False", lines);
        Assert.True(lines.IndexOf("SupportsRenderTextureFormat R16=True") < lines.IndexOf("SupportsBlendingOnRenderTextureFormat ARGB32=True"));

        // Six lines: the unique identifier, then the application identifier and four phone
        // identifiers, which are empty on a desktop.
        var tail = lines.SkipWhile(l => !l.StartsWith("GameManager.Init deviceUniqueIdentifier=")).Take(6).ToList();
        Assert.Equal("GameManager.Init deviceUniqueIdentifier=" + rig.Host.App.Device.DeviceUniqueIdentifier, tail[0]);
        Assert.Equal(
        [
            "GameManager.Init identifier=com.tessel.sample",
            "GameManager.Init IMEI 0=", "GameManager.Init IMEI 1=", "GameManager.Init MEID 0=", "GameManager.Init MEID 1=",
        ], tail.Skip(1));
        Assert.DoesNotContain(lines, l => l.StartsWith("DeviceProfile ") || l.StartsWith("ApplicationFacts "));
    }

    /// <summary>
    /// At level 22 the four queries all answer with the single device id. At 23 the slot counts,
    /// but the MEID queries still return the IMEI values; at 26 they return the real MEIDs.
    /// </summary>
    [Theory]
    [InlineData(22, "DEVICE-ID", "DEVICE-ID", "DEVICE-ID", "DEVICE-ID")]
    [InlineData(23, "IMEI-0", "IMEI-1", "IMEI-0", "IMEI-1")]
    [InlineData(26, "IMEI-0", "IMEI-1", "MEID-0", "MEID-1")]
    public void Android_identifiers_follow_the_api_level(int api, string imei0, string imei1, string meid0, string meid1)
    {
        var device = new SimulatedAndroid("com.tessel.sample")
        {
            ApiLevel = api,
            Imei = ["IMEI-0", "IMEI-1"],
            Meid = ["MEID-0", "MEID-1"],
            DeviceId = "DEVICE-ID",
        };
        var lines = BootAndReport(RuntimePlatform.Android, device);
        Assert.Contains("GameManager.Init IMEI 0=" + imei0, lines);
        Assert.Contains("GameManager.Init IMEI 1=" + imei1, lines);
        Assert.Contains("GameManager.Init MEID 0=" + meid0, lines);
        Assert.Contains("GameManager.Init MEID 1=" + meid1, lines);
        Assert.Equal(api, rig.Gm.AndroidApiLevel());
        // Handles taken while querying must have been released, both during boot and in the direct
        // API-level call above.
        Assert.Equal(0, device.OpenHandles);
    }

    [Fact]
    public void A_refused_identifier_is_reported_empty_and_the_start_goes_on()
    {
        var device = new SimulatedAndroid("com.tessel.sample") { ReadPhoneStateGranted = false };
        var lines = BootAndReport(RuntimePlatform.Android, device);
        // Contains on a list compares whole lines, so this matches only when nothing follows the
        // equals sign.
        Assert.Contains("GameManager.Init IMEI 0=", lines);
        Assert.Contains("GameManager.Init MEID 1=", lines);
        Assert.Contains(lines, l => l.StartsWith("GameManager.Init GetIMEI e=java.lang.SecurityException"));
        // The network status is set by the installer, which shows that boot got past the refused
        // query.
        Assert.Equal("网络连接不上", rig.Status);
        Assert.Equal(0, device.OpenHandles);
    }

    [Fact]
    public void Phones_dump_the_device_facts_then_the_application_facts()
    {
        var lines = BootAndReport(RuntimePlatform.Android, new SimulatedAndroid("com.tessel.sample"));
        var device = lines.FindIndex(l => l == "DeviceProfile DeviceModel=Tessel Simulated Android");
        var app = lines.FindIndex(l => l == "ApplicationFacts Platform=Android");
        // FindIndex gives -1 when nothing matches; with device at 0 or more, app > device also
        // proves that the second line was found.
        Assert.True(device >= 0 && app > device);
        Assert.Contains("ApplicationFacts Identifier=com.tessel.sample", lines);
        // An index of 5 gives null and no exception.
        Assert.Null(rig.Gm.Imei(5, true));
    }

    [Fact]
    public void Off_android_GetIMEI_is_null()
    {
        BootAndReport(RuntimePlatform.IPhonePlayer);
        // Null comes back for either value of the second argument, and no simulated device is
        // supplied here.
        Assert.Null(rig.Gm.Imei(0, true));
        Assert.Null(rig.Gm.Imei(1, false));
    }
}
