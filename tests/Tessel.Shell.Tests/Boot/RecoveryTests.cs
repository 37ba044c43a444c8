using Tessel.Shell.Update;

namespace Tessel.Shell.Tests.Boot;

/// <summary>A damaged or missing commit mark beside downloaded content: the installer recovers instead of stopping for ever.</summary>
public sealed class RecoveryTests : IAsyncLifetime
{
    private readonly BootRig rig = new();
    private static readonly byte[] Alpha = BootRig.Bytes("alpha, new");
    private static readonly byte[] Beta = BootRig.Bytes("beta, new");
    private static readonly byte[] OldBeta = BootRig.Bytes("beta, old");

    public async Task InitializeAsync() => await rig.StartServerAsync();
    public async Task DisposeAsync() => await rig.DisposeAsync();

    [Theory]
    [InlineData("", "an empty version file (killed while it was written in place)")]
    [InlineData("1.0.0", "a version text without its second field")]
    [InlineData("1.0.0|1.0.1|", "a version text with a third field")]
    [InlineData(null, "no version file beside downloaded content")]
    public void Content_of_unknown_version_is_compared_file_by_file_and_committed_once_all_match(string? local, string why)
    {
        // Half an update arrived before the mark was lost: a.ab is new, sub/b.ab is old.
        rig.Shipped("1.0.0|1.0.0").Local(local, ("a.ab", Alpha), ("sub/b.ab", OldBeta));
        // The remote resource version equals the shipped one: only the unknown mark makes the installer look.
        rig.Remote("1.0.0|1.0.0", [("a.ab", Alpha), ("sub/b.ab", Beta)]);
        using var log = new LogCapture(rig.Log);
        rig.Boot();
        rig.StepUntilWorld();

        Assert.True(rig.Installer.LocalVersionUnknown, why);
        Assert.Equal(InstallerState.Finished, rig.Installer.State);
        Assert.Equal(0, rig.Requests("ABWorld/a.ab"));
        Assert.Equal(1, rig.Requests("ABWorld/sub/b.ab"));
        Assert.Equal(Beta, File.ReadAllBytes(Path.Join(rig.External, "sub", "b.ab")));
        Assert.Equal("1.0.0|1.0.0", rig.LocalText("version.txt"));
        Assert.Contains(log.Lines, l => l.StartsWith("InstallerBegin unknown local version"));
        Assert.Empty(Directory.GetFiles(rig.External, "*.downloading", SearchOption.AllDirectories));
    }

    [Fact]
    public void A_first_start_with_only_the_log_is_not_an_unknown_version()
    {
        rig.Shipped("1.0.0|1.0.0").Remote("1.0.0|1.0.0", [("a.ab", Alpha)]);
        rig.Boot();
        rig.StepUntilWorld();
        Assert.False(rig.Installer.LocalVersionUnknown);
        Assert.Equal(0, rig.Requests("files.txt"));
        Assert.Equal("本地游戏资源已更新到最新", rig.Status);
    }

    [Fact]
    public void The_version_is_committed_through_a_partial_file_so_a_crash_before_the_rename_keeps_the_old_mark()
    {
        rig.Shipped("1.0.0|1.0.0").Local("1.0.0|1.0.0").Remote("1.0.0|1.0.1", [("a.ab", Alpha)]);
        string? seen = null;
        rig.Options = new InstallerOptions
        {
            Retry = rig.Options.Retry,
            Checkpoint = point =>
            {
                if (point != Checkpoints.VersionWritten) return;
                // At this point a crash leaves the old mark whole and the new one beside it.
                seen = rig.LocalText("version.txt") + " / " + rig.LocalText("version.txt.downloading");
                throw new InvalidOperationException("killed at " + point);
            },
        };
        rig.Boot();
        rig.StepUntil(() => seen is not null);
        rig.StepFrames(3);
        Assert.Equal("1.0.0|1.0.0 / 1.0.0|1.0.1", seen);
        Assert.Equal("1.0.0|1.0.0", rig.LocalText("version.txt"));
        Assert.True(rig.InstallerVisible);

        // The next start clears the leftover, finds a.ab complete and commits.
        rig.Quit();
        rig.Options = new InstallerOptions { Retry = rig.Options.Retry };
        rig.Boot();
        rig.StepUntilWorld();
        Assert.Equal("1.0.0|1.0.1", rig.LocalText("version.txt"));
        Assert.Equal(1, rig.Requests("ABWorld/a.ab"));
        Assert.False(File.Exists(Path.Join(rig.External, "version.txt.downloading")));
    }
}
