/*
 * Checks what booting does to the host and the session, and how the installer's first steps behave
 * frame by frame. A test boots the rig itself, because screen size, platform, settings and network
 * differ from case to case. When Boot returns, the creation step has already run; after that
 * nothing moves until the test steps a frame. No content server is started, so these cases stop at
 * the network check or go straight to the world.
 */
using Tessel.Engine;
using Tessel.Shell.Boot;
using Tessel.Shell.Update;

namespace Tessel.Shell.Tests.Boot;

public sealed class BootSequenceTests : IAsyncLifetime
{
    private readonly BootRig rig = new();

    public Task InitializeAsync() => Task.CompletedTask;
    public async Task DisposeAsync() => await rig.DisposeAsync();

    /// <summary>
    /// The expected values fit a 1334x750 reference: the adjustor is the reference ratio divided by
    /// the screen ratio, or 0 when the screen is at least as wide. For 1024x768 that is 1.7787 /
    /// 1.3333 = 1.334, matching width (0). 1920x1080 has the ratio 1.7778, just under 1.7787, so it
    /// gives 1.0005 and counts as narrow.
    /// </summary>
    [Theory]
    [InlineData(2400, 1080, 0f, 1f)]
    [InlineData(1334, 750, 0f, 1f)]
    [InlineData(1920, 1080, 1.0005f, 0f)]
    [InlineData(1024, 768, 1.334f, 0f)]
    public void InitScreen_matches_height_on_wide_screens_and_width_on_narrow_ones(int width, int height, float adjustor, float match)
    {
        // The line is logged during the creation step, so the capture must start before Boot.
        using var log = new LogCapture(rig.Log);
        rig.Boot(width: width, height: height, isUpgradeAB: false);

        var line = Assert.Single(log.StartingWith("InitScreen adjustor="));
        Assert.Equal(adjustor, float.Parse(line["InitScreen adjustor=".Length..], System.Globalization.CultureInfo.InvariantCulture), 3);
        Assert.Equal(match, rig.Host.Find("Canvas")!.GetComponent<CanvasScaler>()!.MatchWidthOrHeight);
    }

    [Fact]
    public void The_creation_step_sets_the_shared_state_and_tunes_the_process()
    {
        rig.Boot(settings: new() { ["localAreaNetwork"] = "http://127.0.0.1:8123/" }, identifier: "com.example.game", isUpgradeAB: false);

        var session = rig.Session;
        Assert.Same(rig.Host.Find("Boot")!.GetComponent<GameManager>(), session.Boot);
        Assert.Equal("com.example.game", rig.Gm.Identifier);
        Assert.Equal(rig.External, session.External.Location);
        // The setting ends in a slash and the session's address does not; paths such as "/apk" are
        // appended to it.
        Assert.Equal("http://127.0.0.1:8123", session.WebServer);
        Assert.Equal(rig.External + "/log", rig.Gm.RunLog!.Directory);
        Assert.Equal(rig.External + "/log/log1.txt", rig.Gm.RunLog.CurrentPath);
        Assert.Equal(ApplicationFacts.NeverSleep, rig.Host.App.SleepTimeout);
        Assert.Equal(30, rig.Host.App.TargetFrameRate);
        Assert.Equal(int.MaxValue, rig.Host.Web.Http.MaxConnectionsPerHost);
        Assert.Null(rig.Host.Web.Http.ServerCertificateValidation);
        Assert.True(rig.Host.Find("Boot")!.KeepAcrossLoads);
        var installer = rig.Host.Find("Canvas/Installer")!;
        Assert.Same(installer, rig.View.Screen);
        // Index Count - 1 means the installer screen is the last of its siblings.
        Assert.Equal(installer.Parent!.Children.Count - 1, installer.SiblingIndex);
    }

    [Fact]
    public void Without_the_update_switch_the_world_starts_after_the_network_check_at_the_end_of_that_frame()
    {
        rig.Shipped("1.0.0|1.0.0");
        rig.Boot(isUpgradeAB: false);
        // The installer ran up to InstallerEnd inside the creation step; the screen goes at the end of the next frame.
        Assert.True(rig.InstallerVisible);
        var installer = rig.Host.Find("Canvas/Installer")!;
        // Null means the probe never ran, which Assert.True rejects just as it rejects false.
        bool? activeDuringFrame = null;
        // The screen is hidden within the same Step call, so only a task running inside the frame
        // can see that it was still active before the end.
        var probe = rig.Host.StartTask(ProbeBeforeEndOfFrame(() => activeDuringFrame = installer.ActiveSelf));
        rig.Step();
        Assert.True(activeDuringFrame);
        Assert.False(rig.InstallerVisible);
        Assert.Equal("检查版本更新中, 请您稍后...", rig.Status);
        // A shipped version exists, yet both texts stay null: with the switch off the installer
        // does not read versions at all.
        Assert.Null(rig.Installer.ShippedVersionText);
        Assert.Null(rig.Installer.LocalVersionText);
        Assert.Equal(InstallerState.Finished, rig.Installer.State);
        Assert.True(probe.IsDone);
    }

    private static System.Collections.IEnumerator ProbeBeforeEndOfFrame(Action probe)
    {
        // Puts the probe off to a later resume, so it looks during the stepped frame and not when
        // the task is started.
        yield return null;
        probe();
    }

    /// <summary>
    /// The first three platforms expect true although the switch is false; the desktop player and
    /// the editor host follow the switch.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.Android, false, true)]
    [InlineData(RuntimePlatform.IPhonePlayer, false, true)]
    [InlineData(RuntimePlatform.WindowsPlayer, false, true)]
    [InlineData(RuntimePlatform.DesktopPlayer, false, false)]
    [InlineData(RuntimePlatform.DesktopPlayer, true, true)]
    [InlineData(RuntimePlatform.EditorHost, true, true)]
    public void Release_hosts_ignore_the_scene_switches(RuntimePlatform platform, bool sceneSwitch, bool expected)
    {
        rig.Boot(platform: platform, isUpgradeAB: false, network: NetworkReachability.NotReachable);
        var gm = rig.Gm;
        // The switches change after boot and the results below still follow them, so the
        // properties work out their answer when read.
        gm.CheckUpdatesInDevelopment = gm.LoadBundlesInDevelopment = gm.DownloadOnDemandInDevelopment = sceneSwitch;
        Assert.Equal(expected, gm.ChecksForUpdates);
        Assert.Equal(expected, gm.LoadsFromBundles);
        Assert.Equal(expected, gm.DownloadsOnDemand);
    }

    [Fact]
    public void Without_a_network_the_installer_waits_and_goes_on_when_it_comes()
    {
        rig.Shipped("1.0.0|1.0.0");
        rig.Boot(isUpgradeAB: false, network: NetworkReachability.NotReachable);
        // Ninety frames are 3 seconds on the rig's clock, enough for many checks at its short
        // retry pauses.
        rig.StepFrames(90);
        Assert.Equal("网络连接不上", rig.Status);
        Assert.True(rig.InstallerVisible);
        rig.Host.App.Reachability = NetworkReachability.ReachableViaCarrierDataNetwork;
        rig.StepUntilWorld();
        // The history leaves out repeats, so the long wait counts as one entry, and carrier data
        // is accepted without any status in between.
        Assert.Equal(["网络连接不上", "检查版本更新中, 请您稍后..."], rig.StatusHistory);
    }

    [Fact]
    public void Escape_before_the_scripts_exist_is_ignored_and_the_shell_does_not_quit()
    {
        rig.Boot(isUpgradeAB: false, network: NetworkReachability.NotReachable);
        // Capturing starts after boot, so only lines from the frame with the key press are
        // examined.
        using var log = new LogCapture(rig.Log);
        rig.Host.Input.InjectKeyDown(KeyCode.Escape);
        rig.Step();
        Assert.DoesNotContain(log.Lines, l => l.Contains("onApplicationQuit"));
        Assert.False(rig.Host.QuitRequested);
    }

    [Fact]
    public void Destruction_marks_the_installer_as_ended()
    {
        rig.Boot(isUpgradeAB: false, network: NetworkReachability.NotReachable);
        // The component is kept in a local because rig.Gm looks it up through the session and
        // throws when there is none.
        var gm = rig.Gm;
        GameObject.Destroy(rig.Host.Find("Boot")!);
        Assert.True(gm.Installer.IsStopped);
    }
}
