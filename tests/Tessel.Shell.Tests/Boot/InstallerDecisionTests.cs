/*
 * Covers what the installer decides once it has compared the local or shipped version with the
 * server's: start the world, update the resources, stop, or keep asking. Each test lays out the
 * three sets, boots the rig and steps until the world starts or an expected status shows. The
 * outcome is read from the status line, the log, the server's request counts and the local
 * version.txt. Request counts matter as much as the status, since they show which steps were
 * skipped.
 */
using Tessel.Engine;
using Tessel.Shell.Update;
using Tessel.Testing;

namespace Tessel.Shell.Tests.Boot;

public sealed class InstallerDecisionTests : IAsyncLifetime
{
    private readonly BootRig rig = new();
    private static readonly (string, byte[])[] Files = [("a.ab", BootRig.Bytes("alpha")), ("b.ab", BootRig.Bytes("beta"))];

    public async Task InitializeAsync() => await rig.StartServerAsync();
    public async Task DisposeAsync() => await rig.DisposeAsync();

    /// <summary>
    /// Columns are the shipped version, the local one, the server's text, and the reason shown on
    /// failure. A null local version means no version.txt in external storage. In the second row
    /// the server's padded text trims to "1.0.0|1.0.3" and so equals the local version, although
    /// the shipped one is older.
    /// </summary>
    public static TheoryData<string, string?, string, string> NothingToDo => new()
    {
        { "1.0.0|1.0.0", null, "1.0.0|1.0.0", "no local version: the shipped one counts" },
        { "1.0.0|1.0.0", "1.0.0|1.0.3", " 1.0.0 | 1.0.3 \r\n", "blanks and a line end are trimmed" },
        { "1.0.0A|1.0.0", null, "1.0.0a|1.0.0", "lower-casing is the only folding" },
    };

    [Theory, MemberData(nameof(NothingToDo))]
    public void Equal_versions_start_the_world_without_the_remote_manifest(string shipped, string? local, string remote, string why)
    {
        rig.Shipped(shipped).Local(local).Remote(remote, Files);
        rig.Boot();
        rig.StepUntilWorld();

        Assert.True(rig.Status == "本地游戏资源已更新到最新", why + ": " + rig.Status);
        Assert.Equal(InstallerState.Finished, rig.Installer.State);
        // Equal versions skip the manifest, yet the on-demand list is still fetched once.
        Assert.Equal(0, rig.Requests("files.txt"));
        Assert.Equal(1, rig.Requests("dlc.txt"));
        Assert.Equal(1, rig.Requests("version.txt"));
        Assert.Equal(0, rig.Requests("ABWorld/a.ab"));
        // The label shows the local version when there is one, otherwise the shipped one.
        Assert.Equal("Version " + (local ?? shipped), rig.View.VersionLabel);
        // Nothing is committed when there is nothing to do: a missing local version file stays
        // missing.
        Assert.Equal(local ?? "(none)", rig.LocalText("version.txt"));
        Assert.Equal(0, rig.Host.AssetUnloadCount); // nothing was replaced: the window keeps its textures
    }

    [Fact]
    public void The_installer_walks_the_status_lines_and_the_four_steps_of_the_bar()
    {
        rig.Shipped("1.0.0|1.0.0").Remote("1.0.0|1.0.0", Files);
        rig.Boot();
        rig.StepUntil(() => !rig.InstallerVisible);
        var fills = rig.ProgressHistory;
        // The network check passes within the creation step, so its lines are overwritten before the first frame.
        Assert.Equal(["检查版本更新中, 请您稍后...", "本地游戏资源已更新到最新"], rig.StatusHistory.Where(s => s.Length > 0));
        // The history drops repeats and the filter drops blank texts, leaving one entry per step
        // of the bar.
        Assert.Equal(["25%", "50%", "75%", "100%"], fills.Where(f => f.Length > 0));
        Assert.Equal(1f, rig.View.ProgressFill);
    }

    [Theory]
    [InlineData("1.0.0|1.0.3", "1.0.0|1.0.2")]
    [InlineData("1.0.0|1.0.0", "1.0.0|1.0.1")]
    public void A_different_resource_version_brings_the_resources_to_the_remote_set_whatever_its_order(string local, string remote)
    {
        rig.Shipped("1.0.0|1.0.0").Local(local).Remote(remote, Files);
        // Capture starts before the boot, because the installer's first steps already run during
        // it.
        using var log = new LogCapture(rig.Log);
        rig.Boot();
        rig.StepUntilWorld();

        Assert.Equal("下载资源文件完成", rig.Status);
        Assert.Equal(remote, rig.LocalText("version.txt"));
        Assert.Equal("alpha", rig.LocalText("a.ab"));
        Assert.Equal("beta", rig.LocalText("b.ab"));
        Assert.Equal(1, rig.Requests("files.txt"));
        // The decision (a status that may last less than a frame when the manifest comes at once).
        Assert.Contains("Asset Old", log.Lines);
        Assert.Contains("InstallerUpdate end", log.Lines);
        // Files were replaced: cached images are dropped so the window reads them again.
        Assert.Equal(1, rig.Host.AssetUnloadCount);
    }

    [Fact]
    public void An_update_whose_files_all_match_writes_the_new_version_at_once()
    {
        // The shipped manifest lists the same files as the server's, but no file bodies are laid
        // out. The match therefore rests on names, digests and sizes in the manifests.
        rig.Shipped("1.0.0|1.0.0", Files).Remote("1.0.0|1.0.1", Files);
        rig.Boot();
        rig.StepUntilWorld();

        Assert.Equal(["开始下载资源文件", "下载资源文件完成"], rig.StatusHistory.SkipWhile(s => s != "开始下载资源文件").Take(2));
        Assert.DoesNotContain("更新完成", rig.StatusHistory);
        Assert.Equal("1.0.0|1.0.1", rig.LocalText("version.txt"));
        Assert.Equal(0, rig.Requests("ABWorld/a.ab"));
        Assert.Equal(0, rig.Installer.Comparison!.Plan!.DownloadSize);
        // With an empty plan the download stage is never created, hence null and not a finished
        // count of zero.
        Assert.Null(rig.Installer.Downloads);
    }

    /// <summary>
    /// Columns are shipped, local and remote versions, then the expected status. Rows one and two
    /// have no usable local version: none at all, and one without the "|" part. In rows three and
    /// four the part before "|" differs, which asks for a new package instead of a resource update.
    /// </summary>
    public static TheoryData<string?, string?, string, string> Stops => new()
    {
        { null, null, "1.0.0|1.0.0", "获取本地游戏框架版本失败" },
        { "1.0.0", null, "1.0.0|1.0.0", "获取本地游戏框架版本失败" },
        { "1.0.0|1.0.0", null, "1.0.1|1.0.0", "游戏安装包过期，请下载最新的安装包" },
        { "1.0.0|1.0.0", null, "1.0.0A|1.0.0", "游戏安装包过期，请下载最新的安装包" },
        // A version that breaks a rule stops; one that is no version at all is fetched again (ListFaultTests).
        { "1.0.0|1.0.0", null, "../../../apkevil|1.0.2", "获取服务器游戏版本失败" },
        { "1.0.0|1.0.0", null, "1.0.0|c:1.0.2", "获取服务器游戏版本失败" },
    };

    [Theory, MemberData(nameof(Stops))]
    public void A_stop_leaves_the_installer_screen_with_its_status_and_commits_nothing(string? shipped, string? local, string remote, string status)
    {
        rig.Shipped(shipped).Local(local).Remote(remote, Files);
        using var log = new LogCapture(rig.Log);
        rig.Boot();
        rig.StepUntil(() => rig.Status == status);
        // Ten more frames show that the stop is final and that no later step replaces the status
        // or starts a fetch.
        rig.StepFrames(10);

        Assert.Equal(status, rig.Status);
        Assert.Equal(InstallerState.Stopped, rig.Installer.State);
        // What the player saw is in the log file too.
        Assert.Contains("InstallerStop status=" + status, log.Lines);
        Assert.True(rig.InstallerVisible);
        Assert.Equal(local ?? "(none)", rig.LocalText("version.txt"));
        Assert.Equal(0, rig.Requests("files.txt"));
        Assert.False(File.Exists(Path.Join(rig.External, "a.ab")));
    }

    [Fact]
    public void A_server_that_is_down_is_asked_again_until_it_answers()
    {
        rig.Shipped("1.0.0|1.0.0").Remote("1.0.0|1.0.0", Files);
        // This fault lasts until another replaces it, so the installer cannot get past the version
        // step by itself.
        rig.Server!.Inject("version.txt", new Fault.Status(503));
        // Filled by a log handler that may run on other threads, hence the lock around each use.
        var traces = new List<string>();
        rig.Log.MessageReceivedThreaded += (text, trace, type) =>
        {
            if (type == LogType.Error) lock (traces) traces.Add(trace);
        };
        using var log = new LogCapture(rig.Log);
        rig.Boot();
        rig.StepUntil(() => rig.Requests("version.txt") >= 4);
        rig.StepFrames(2);
        // The player is told that the server does not answer and that the installer keeps trying.
        Assert.Matches(@"^无法连接服务器, \d+秒后重试 \(已失败[3-9]次\)$", rig.Status);
        // One line per failed attempt, naming the URL and the cause, with no stack trace.
        var failures = log.Messages.Where(m => m.Type == LogType.Error).Select(m => m.Text).ToList();
        // The newest request may not have been logged yet, so four requests guarantee only three
        // failure lines, and there can never be more lines than requests.
        Assert.InRange(failures.Count, 3, rig.Requests("version.txt"));
        Assert.All(failures, f => Assert.Matches(@"^http://127\.0\.0\.1:\d+/version\.txt e=HttpRequestException: .*503", f));
        lock (traces) Assert.All(traces, t => Assert.Equal("", t));
        // The server recovers during the same boot; the world must start without a restart.
        rig.Server.Inject("version.txt", new Fault.FailTimes(0));
        rig.StepUntilWorld();
        Assert.Equal("本地游戏资源已更新到最新", rig.Status);
    }
}
